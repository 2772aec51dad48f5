using System.Numerics;
using Funhouse.Platform;

namespace Funhouse.Player;

/// <summary>First-person look. The level controller resets its accumulated look angles.</summary>
public class FirstPersonLook : Component
{
    /// <summary>Accumulated look angles in degrees: x = yaw, y = pitch.</summary>
    public Vector2 velocity;
}
