using System.Numerics;
using Funhouse.Platform;

namespace Funhouse.Player;

/// <summary>An upward push: the "Jump" button (late pass) or the screen button (<see cref="jumpFunc"/>).</summary>
public class Jump : Component
{
    public Rigidbody? rigidbody;
    public float jumpStrength = 2f;
    public event Action? Jumped;
    /// <summary>When set, jumps only while it reports the body grounded.</summary>
    public GroundCheck? groundCheck;

    protected override void Awake()
    {
        rigidbody = GetComponent<Rigidbody>() ?? rigidbody;
        groundCheck ??= GetComponentInChildren<GroundCheck>();
    }

    protected override void LateUpdate()
    {
        if (Input.GetButtonDown("Jump")) jumpFunc();
    }

    public void jumpFunc()
    {
        if (groundCheck != null && !groundCheck.isGrounded) return;
        // A continuous force over one step, so the push depends on mass and step length.
        rigidbody?.AddForce(Vector3.UnitY * 100f * jumpStrength, ForceMode.Force);
        Jumped?.Invoke();
    }
}
