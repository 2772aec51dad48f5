using System.Numerics;
using Funhouse.Platform;

namespace Funhouse.Player;

/// <summary>A short downward ray from the feet: whether the body stands on something. Raises <see cref="Grounded"/> on landing.</summary>
public class GroundCheck : Component
{
    public float distanceThreshold = 0.15f;
    public bool isGrounded = true;
    public event Action? Grounded;
    public const float OriginOffset = 0.001f;

    public Vector3 RaycastOrigin => Transform.Position + Vector3.UnitY * OriginOffset;
    /// <summary>Length of the editor's debug line (the ray itself is twice <see cref="distanceThreshold"/>).</summary>
    public float RaycastDistance => distanceThreshold + OriginOffset;

    protected override void LateUpdate()
    {
        bool isGroundedNow = Physics.Raycast(RaycastOrigin, -Vector3.UnitY, out _, distanceThreshold * 2f, LayerMask.DefaultRaycast);
        if (isGroundedNow && !isGrounded) Grounded?.Invoke();
        isGrounded = isGroundedNow;
    }
}
