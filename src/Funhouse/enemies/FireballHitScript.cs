using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Enemies;

/// <summary>
/// A fireball is gone once it touches the player; the player's side takes the health. A fireball that has
/// burnt out (switched off after its flight time) is gone for good too, so missed throws do not pile up.
/// </summary>
public class FireballHitScript : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.Tag == Tags.Player) Objects.Destroy(GameObject);
    }

    protected override void OnDisable()
    {
        if (!GameObject.IsDestroyed) GameObject.Engine?.Destroy(GameObject);
    }
}
