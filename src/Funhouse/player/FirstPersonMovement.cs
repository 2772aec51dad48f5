using System.Numerics;
using Funhouse.Platform;

namespace Funhouse.Player;

/// <summary>Walking and running: sets the body's velocity every physics step from the joystick axes.</summary>
public class FirstPersonMovement : Component
{
    public float speed = 5f;
    public bool canRun = true;
    /// <summary>Whether the body counts as running this physics step.</summary>
    public bool IsRunning { get; private set; }
    public float runSpeed = 9f;
    public KeyCode runningKey = KeyCode.LeftShift;
    /// <summary>A mouse button held to run while the mouse looks (a setting; none by default).</summary>
    [RuntimeOnly] public MouseButton? runningMouse;
    public Rigidbody? rigidbody;
    /// <summary>While not empty, the function added last supplies the speed.</summary>
    public List<Func<float>> speedOverrides = new();
    /// <summary>The on-screen run button is held.</summary>
    public bool runButtonBool;
    public Crouch? crouchScript;

    private bool _reportedMissingBody;

    protected override void Awake()
    {
        rigidbody = GetComponent<Rigidbody>() ?? rigidbody;
    }

    protected override void FixedUpdate()
    {
        if (rigidbody == null)
        {
            if (!_reportedMissingBody) Log.Error($"FirstPersonMovement on '{GameObject.Path}' has no rigid body to move");
            _reportedMissingBody = true;
            return;
        }
        IsRunning = canRun && Input.GetHeld(runningKey, runningMouse);
        float target = speedOverrides.Count > 0 ? speedOverrides[^1]() : IsRunning ? runSpeed : speed;
        float h = Input.GetAxis("Horizontal");
        float v = Input.GetAxis("Vertical");
        var rotation = rigidbody.Transform.Rotation;
        rigidbody.Velocity = Vector3.Transform(new Vector3(h * target, rigidbody.Velocity.Y, v * target), rotation);

        // The run button drives the body straight ahead, unless the screen crouch holds it down; falling and
        // jumping go on as they were (the vertical speed is kept).
        if (runButtonBool && !(crouchScript?.crouchBool ?? false))
        {
            IsRunning = canRun;
            var ahead = MathUtil.Forward(rotation) * runSpeed;
            rigidbody.Velocity = new Vector3(ahead.X, rigidbody.Velocity.Y, ahead.Z);
        }
    }

    /// <summary>The screen run button: true on press, false on release.</summary>
    public void runFunc(bool run)
    {
        runButtonBool = run;
    }
}
