using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Enemies;

/// <summary>A fireball is gone once it touches the player; the player's side takes the health.</summary>
public class FireballHitScript : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == Tags.Player) Objects.Destroy(GameObject);
    }
}
