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
            Transform.LookAt(taskTrigger.Transform.Position);
        if (findClownBool)
        {
            // With no clown in sight yet, the summon circle that brings the next ones is where to go.
            var engine = GameObject.Engine ?? Engine.Require;
            var clown = engine.FindWithTag(Tags.Clown) ?? engine.FindWithTag(Tags.SummonCircle);
            if (clown != null) Transform.LookAt(clown.Transform.Position);
        }
    }
}
