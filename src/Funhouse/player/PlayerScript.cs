using Funhouse.Platform;

namespace Funhouse.Player;

/// <summary>The player's interaction and health. Filled in with interaction and pickups.</summary>
public class PlayerScript : Component
{
    public float Health = 100f;
}
