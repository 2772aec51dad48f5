using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Enemies;

/// <summary>A hammer that runs its events when it touches the player.</summary>
public class DeathClownHammerScript : Component
{
    public EventList UE = new();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == Tags.Player) UE.Invoke();
    }
}
