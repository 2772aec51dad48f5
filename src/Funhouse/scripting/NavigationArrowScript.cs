using System.Numerics;
using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Scripting;

/// <summary>The guide arrow: faces the current task trigger, or a clown while asked to.</summary>
public class NavigationArrowScript : Component
{
    private static NavigationArrowScript? _instance;
    /// <summary>The arrow of the scene, or null when it has none.</summary>
    public static NavigationArrowScript? Instance => _instance;

    /// <summary>The task trigger the arrow faces; found by tag, may be empty.</summary>
    public GameObject? taskTrigger;
    /// <summary>While set, the arrow faces a clown instead.</summary>
    public bool findClownBool;
    /// <summary>
    /// Lie flat and turn about the vertical only, pointing along the ground, and keep to
    /// <see cref="viewOffset"/> in the parent's (the camera's) space: the lower middle of the view.
    /// </summary>
    public bool alongGround;
    /// <summary>Where the arrow sits in its parent's space while <see cref="alongGround"/> is set.</summary>
    public Vector3 viewOffset = new(0f, -0.36f, 1.4f);

    private Vector3? _facing;

    protected override void Awake()
    {
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    protected override void OnEnable() => findTarget();

    /// <summary>Looks up the current task trigger.</summary>
    public void findTarget()
    {
        taskTrigger = (GameObject.Engine ?? Engine.Require).FindWithTag(Tags.TaskTrigger);
    }

    /// <summary>Makes the arrow face a clown until the last enemy is gone.</summary>
    public void findClown() => findClownBool = true;

    protected override void Update()
    {
        if (taskTrigger != null && !taskTrigger.IsDestroyed && !findClownBool)
            Face(taskTrigger.Transform.Position);
        if (findClownBool)
        {
            // With no clown in sight yet, the summon circle that brings the next ones is where to go.
            var engine = GameObject.Engine ?? Engine.Require;
            var clown = engine.FindWithTag(Tags.Clown) ?? engine.FindWithTag(Tags.SummonCircle);
            if (clown != null) Face(clown.Transform.Position);
        }
    }

    private void Face(Vector3 target)
    {
        if (!alongGround) { Transform.LookAt(target); return; }
        var dir = target - Transform.Position;
        dir.Y = 0f;
        if (dir.LengthSquared() > 1e-6f) _facing = Vector3.Normalize(dir);
        Place();
    }

    // The camera turns after this component's frame step, so the place and the flat heading are set again
    // once every object has moved.
    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (!alongGround) return;
        if (Transform.Parent != null) Transform.LocalPosition = viewOffset;
        if (_facing is { } f) Transform.Rotation = MathUtil.LookRotation(f, Vector3.UnitY);
    }
}
