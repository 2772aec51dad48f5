using System.Numerics;

namespace Funhouse.Platform;

/// <summary>
/// Navigation: the walkable grids of the scene's level layouts, the carving obstacles and the agents. Runs in
/// the physics step before the physics system, so agents that drive a rigid body set its velocity in time.
/// </summary>
public sealed class NavSystem : EngineSystem
{
    public override int Order => -100;

    private readonly List<NavGrid> _grids = new();
    private readonly List<NavAgent> _agents = new();
    private readonly List<NavObstacle> _obstacles = new();
    private bool _scanned;

    /// <summary>Agent radius the grids are eroded by.</summary>
    public float AgentRadius { get; set; } = 0.3f;
    /// <summary>Path searches run since start (all grids).</summary>
    public int Plans { get; internal set; }
    /// <summary>Most path searches run in one physics step; agents beyond it keep their old path one more step.</summary>
    public int PlansPerStep { get; set; } = 8;
    private int _plansThisStep, _first;
    internal bool TakePlan() { if (_plansThisStep >= PlansPerStep) return false; _plansThisStep++; return true; }

    public IReadOnlyList<NavGrid> Grids { get { EnsureScanned(); return _grids; } }
    public IReadOnlyList<NavAgent> Agents => _agents;

    protected internal override void SceneBuilt(Scene scene) => Rebuild();

    protected internal override void SceneUnloaded(Scene scene)
    {
        _grids.RemoveAll(g => g.Layout.IsDestroyed || g.Layout.GameObject.Scene == scene);
        _scanned = false;
    }

    /// <summary>Builds the walkable grids afresh from every level layout of the active and persistent scenes.</summary>
    public void Rebuild()
    {
        _grids.Clear();
        _scanned = true;
        foreach (var scene in new[] { Engine.ActiveScene, Engine.PersistentScene })
            foreach (var go in scene.AllObjects())
                foreach (var layout in go.GetComponents<LevelLayout>())
                    if (layout.Rows > 0) _grids.Add(new NavGrid(layout, AgentRadius));
        foreach (var o in _obstacles) o.Uncarve();
    }

    private void EnsureScanned() { if (!_scanned) Rebuild(); }

    /// <summary>The grid under a world point: an active layout first, else any layout that covers it.</summary>
    public NavGrid? GridFor(Vector3 world)
    {
        EnsureScanned();
        NavGrid? fallback = null;
        foreach (var g in _grids)
        {
            if (g.Layout.IsDestroyed || !g.Covers(world)) continue;
            if (g.Layout.GameObject.ActiveInHierarchy) return g;
            fallback ??= g;
        }
        return fallback;
    }

    /// <summary>A path between two world points on the grid under <paramref name="from"/>; false when no grid covers it.</summary>
    public bool CalculatePath(Vector3 from, Vector3 to, List<Vector3> corners, bool flying = false)
    {
        var g = GridFor(from);
        if (g == null) { corners.Clear(); corners.Add(to); return true; }
        Plans++;
        return g.FindPath(from, to, flying ? NavGrid.FlyBit : NavGrid.GroundBit, corners) != NavPathStatus.Invalid;
    }

    internal void Add(NavAgent a) { if (!_agents.Contains(a)) _agents.Add(a); }
    internal void Remove(NavAgent a) => _agents.Remove(a);
    internal void Add(NavObstacle o) { if (!_obstacles.Contains(o)) _obstacles.Add(o); }
    internal void Remove(NavObstacle o) { o.Uncarve(); _obstacles.Remove(o); }

    protected internal override void PhysicsStep(float dt)
    {
        if (_agents.Count == 0 && _obstacles.Count == 0) return;
        EnsureScanned();
        foreach (var o in _obstacles) o.Refresh(this);
        _plansThisStep = 0;
        int n = _agents.Count;
        if (n == 0) return;
        _first = (_first + 1) % n; // whoever waited for a search goes first next time
        for (int k = 0; k < n && k < _agents.Count; k++)
        {
            var a = _agents[(_first + k) % _agents.Count];
            try { a.Step(this, dt); }
            catch (Exception ex) { Engine.ReportException(a, "navigation step", ex); }
        }
    }

    /// <summary>Moves every agent one step now (tests that drive the system without frames).</summary>
    public void StepNow(float dt) => PhysicsStep(dt);
}
