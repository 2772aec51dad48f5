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
    private Vector3[] _positions = new Vector3[16];
    private float[] _radii = new float[16]; // below zero: the agent does not keep apart
    private int _slots;
    /// <summary>The agents' positions as the step goes (each agent writes its own after it moves), their radii, how many.</summary>
    internal Vector3[] Positions => _positions;
    internal float[] Radii => _radii;
    internal int Slots => _slots;

    // The agents by 2 m square of floor (a hashed table of squares, counting-sorted): keeping apart looks only
    // at the agents of the nine squares round a point. An agent moves far less than a square in a step, so the
    // squares taken at the step's start still hold everyone within reach.
    private float _bucketSize = 2f;
    private int[] _bucketStart = new int[65], _bucketItems = new int[16];
    private int _bucketMask = 63;

    private int BucketOf(float v) => (int)MathF.Floor(v / _bucketSize);
    private int Hash(int bx, int bz) => (bx * 73856093 ^ bz * 19349663) & _bucketMask;

    private void BucketAgents(int n)
    {
        int size = 64;
        while (size < n * 2) size *= 2;
        if (_bucketStart.Length != size + 1) { _bucketStart = new int[size + 1]; _bucketMask = size - 1; }
        if (_bucketItems.Length < n) _bucketItems = new int[n * 2];
        Array.Clear(_bucketStart);
        for (int i = 0; i < n; i++) _bucketStart[Hash(BucketOf(_positions[i].X), BucketOf(_positions[i].Z)) + 1]++;
        for (int b = 0; b < size; b++) _bucketStart[b + 1] += _bucketStart[b];
        for (int i = 0; i < n; i++)
        {
            int h = Hash(BucketOf(_positions[i].X), BucketOf(_positions[i].Z));
            _bucketItems[_bucketStart[h]++] = i;
        }
        // The fill moved each start to the next square's; shift them back.
        for (int b = size; b > 0; b--) _bucketStart[b] = _bucketStart[b - 1];
        _bucketStart[0] = 0;
    }

    /// <summary>
    /// The squares round <paramref name="p"/> to look in, each once (two of the nine may hash alike): written to
    /// <paramref name="into"/>, their count returned.
    /// </summary>
    internal int NearBuckets(Vector3 p, Span<int> into)
    {
        int bx = BucketOf(p.X), bz = BucketOf(p.Z), k = 0;
        for (int dz = -1; dz <= 1; dz++)
            for (int dx = -1; dx <= 1; dx++)
            {
                int h = Hash(bx + dx, bz + dz);
                bool seen = false;
                for (int j = 0; j < k; j++) if (into[j] == h) { seen = true; break; }
                if (!seen) into[k++] = h;
            }
        return k;
    }

    internal int BucketStart(int bucket) => _bucketStart[bucket];
    internal int BucketEnd(int bucket) => _bucketStart[bucket + 1];
    internal int BucketItem(int k) => _bucketItems[k];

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
        // Where every agent stands, read once: keeping apart looks at every other agent, and reading each
        // transform for each pair cost more than the rest of the step with a couple of hundred agents.
        if (_positions.Length < n) { Array.Resize(ref _positions, n * 2); Array.Resize(ref _radii, n * 2); }
        float widest = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            a.Slot = i;
            _positions[i] = a.Transform.Position;
            _radii[i] = a.Avoidance ? a.Radius : -1f;
            widest = MathF.Max(widest, _radii[i]);
        }
        // A square as wide as the farthest two agents keep apart, with room for a step's move.
        _bucketSize = MathF.Max(2f, 2f * widest + 0.6f);
        _slots = n;
        BucketAgents(n);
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
