using Funhouse.Platform;

namespace Funhouse.Enemies;

/// <summary>Moves a fireball along its own forward axis.</summary>
public class FireballScript : Component
{
    public float bulletSpeed;

    protected override void Update() => Transform.Position += Transform.Forward * (bulletSpeed * Time.DeltaTime);
}
