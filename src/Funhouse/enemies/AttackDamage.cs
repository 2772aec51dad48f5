using Funhouse.Platform;

namespace Funhouse.Enemies;

/// <summary>
/// What one blow of an attack volume costs the player, where a level tunes it (a lesson's clowns hit softer);
/// an attack volume without it costs the player's standard 20.
/// </summary>
public class AttackDamage : Component
{
    public float damage = 20f;
}
