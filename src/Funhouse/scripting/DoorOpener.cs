using System.Numerics;
using Funhouse.Platform;

namespace Funhouse.Scripting;

/// <summary>Swings a door open or shut, easing each axis along the shorter arc every frame.</summary>
public class DoorOpener : Component
{
    /// <summary>Local angles of the open door, degrees.</summary>
    public Vector3 targetAngle;
    /// <summary>Local angles of the closed door, taken when first enabled.</summary>
    public Vector3 originalAngle;
    /// <summary>The angles the door shows now.</summary>
    public Vector3 currentAngle;
    public bool opendoor;
    public EventList opendoorEvent = new();
    private bool shift;

    protected override void Start()
    {
        originalAngle = Transform.LocalEulerAngles;
    }

    protected override void Update()
    {
        var goal = opendoor ? targetAngle : originalAngle;
        float t = MathUtil.Clamp01(Time.DeltaTime);
        currentAngle = new Vector3(
            Step(currentAngle.X, goal.X, t),
            Step(currentAngle.Y, goal.Y, t),
            Step(currentAngle.Z, goal.Z, t));
        Transform.LocalEulerAngles = currentAngle;
    }

    /// <summary>One frame's move toward the goal along the shorter arc.</summary>
    internal static float Step(float current, float goal, float t)
    {
        float diff = goal - current;
        float d = diff - MathF.Floor(diff / 360f) * 360f;
        d = Math.Clamp(d, 0f, 360f);
        if (d > 180f) d -= 360f;
        return current + d * t;
    }

    /// <summary>Toggles the door; the event list runs on every opening.</summary>
    public void doorOpenFunc()
    {
        if (!shift)
        {
            opendoorEvent.Invoke();
            opendoor = true;
            shift = true;
        }
        else
        {
            opendoor = false;
            shift = false;
        }
    }
}
