using System.Numerics;

namespace Funhouse.Platform;

/// <summary>
/// Walks (or flies) its object to a destination along the walkable grid. Without a non-kinematic rigid body
/// on the object it moves the transform itself; with one it sets the body's velocity and lets physics move it.
/// A disabled agent leaves the transform and the body alone.
/// </summary>
public class NavAgent : Component
{
    /// <summary>Top speed, units per second.</summary>
    public float Speed { get; set; } = 3.5f;
    /// <summary>How fast the velocity changes, units per second squared.</summary>
    public float Acceleration { get; set; } = 8f;
    /// <summary>Turning speed, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    /// <summary>The agent counts as arrived once this close to the destination along its path.</summary>
    public float StoppingDistance { get; set; }
    /// <summary>Slow down on the approach so the agent stops at the destination rather than overshooting.</summary>
    public bool AutoBraking { get; set; } = true;
    /// <summary>Body radius, for keeping apart from other agents.</summary>
    public float Radius { get; set; } = 0.35f;
    /// <summary>Height of the transform's origin above the ground the agent stands on (flying agents: their altitude).</summary>
    public float BaseOffset { get; set; }
    /// <summary>Flying agents keep <see cref="BaseOffset"/> above the ground and pass over low walls.</summary>
    public bool Flying { get; set; }
    /// <summary>Turn the object to face where it walks.</summary>
    public bool UpdateRotation { get; set; } = true;
    /// <summary>Steer around other agents.</summary>
    public bool Avoidance { get; set; } = true;

    private Vector3 _destination;
    private bool _stopped;
    private readonly List<Vector3> _corners = new();
    private int _cornerIndex;
    private bool _hasDestination, _pending, _hasPath, _arrived;
    private NavGrid? _grid;
    private int _gridVersion, _endX = int.MinValue, _endZ = int.MinValue;

    /// <summary>Where the agent is going. Setting it is <see cref="SetDestination"/>.</summary>
    [RuntimeOnly] public Vector3 Destination { get => _destination; set => SetDestination(value); }
    /// <summary>The agent's current velocity.</summary>
    [RuntimeOnly] public Vector3 Velocity { get; set; }
    /// <summary>A stopped agent brakes and stands; its path is kept for when it resumes.</summary>
    [RuntimeOnly] public bool IsStopped { get => _stopped; set => _stopped = value; }
    [RuntimeOnly] public bool HasPath => _hasPath;
    /// <summary>A destination was set and its path is searched at the next physics step.</summary>
    [RuntimeOnly] public bool PathPending => _pending;
    [RuntimeOnly] public NavPathStatus PathStatus { get; private set; } = NavPathStatus.Invalid;
    /// <summary>Path searches this agent ran.</summary>
    [RuntimeOnly] public int PlanCount { get; private set; }
    /// <summary>The corners of the current path (straight runs), in world space.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;
    public int CornerIndex => _cornerIndex;

    /// <summary>Distance still to walk along the path (straight-line while the path is pending).</summary>
    [RuntimeOnly]
    public float RemainingDistance
    {
        get
        {
            if (!_hasDestination) return 0f;
            var p = Transform.Position;
            if (_pending || _corners.Count == 0) return Flat(_destination - p).Length();
            float d = Flat(_corners[_cornerIndex] - p).Length();
            for (int i = _cornerIndex + 1; i < _corners.Count; i++) d += Flat(_corners[i] - _corners[i - 1]).Length();
            return d;
        }
    }

    public void Stop() => IsStopped = true;
    public void Resume() => IsStopped = false;

    internal override void PlatformEnable()
    {
        GameObject.Engine?.GetSystem<NavSystem>().Add(this);
        if (_hasDestination) _pending = true; // the body may have moved while the agent was off
    }

    internal override void PlatformDisable()
    {
        GameObject.Engine?.FindSystem<NavSystem>()?.Remove(this);
        Velocity = Vector3.Zero;
    }

    /// <summary>
    /// Sends the agent to <paramref name="target"/>. Setting the same or a nearby point again is cheap: the
    /// path is searched again only when the target moved to another cell and out of straight sight of the
    /// path's last corner.
    /// </summary>
    public bool SetDestination(Vector3 target)
    {
        _destination = target;
        _hasDestination = true;
        if (_pending || !_hasPath || _corners.Count == 0) { _pending = true; return true; }
        if (_grid == null) { _corners[^1] = target; return true; }
        if (!PathStillHolds()) { _pending = true; return true; }
        _grid.CellOf(target, out int x, out int z);
        if (x == _endX && z == _endZ) { _corners[^1] = target; return true; }
        var anchor = _cornerIndex < _corners.Count - 1 ? _corners[^2] : Transform.Position;
        if (_grid.LineWalkable(_grid.ToLocal(anchor), _grid.ToLocal(target), Mask) && _grid.Walkable(x, z, Mask))
        {
            _corners[^1] = target;
            _endX = x; _endZ = z;
            PathStatus = NavPathStatus.Complete;
            return true;
        }
        _pending = true;
        return true;
    }

    /// <summary>Forgets the destination and the path.</summary>
    public void ResetPath()
    {
        _hasDestination = _pending = _hasPath = false;
        _corners.Clear();
        _cornerIndex = 0;
    }

    /// <summary>Moves the agent to <paramref name="position"/> at once; a destination it had is searched again from there.</summary>
    public bool Warp(Vector3 position)
    {
        Transform.Position = position;
        Velocity = Vector3.Zero;
        _arrived = false;
        if (_hasDestination) _pending = true;
        return true;
    }

    private byte Mask => Flying ? NavGrid.FlyBit : NavGrid.GroundBit;

    /// <summary>
    /// Whether the path still stands after the walkable area changed (a door swung, a crate moved): a path that
    /// reached its end and whose straight runs ahead still cross open cells is kept; one that fell short (a shut
    /// door) is searched again, since the change may have opened the way.
    /// </summary>
    private bool PathStillHolds()
    {
        if (_grid == null || _grid.Version == _gridVersion) return true;
        if (PathStatus != NavPathStatus.Complete || _corners.Count == 0) return false;
        var at = _grid.ToLocal(Transform.Position);
        for (int i = _cornerIndex; i < _corners.Count; i++)
        {
            var next = _grid.ToLocal(_corners[i]);
            if (!_grid.LineOpen(at, next, Mask)) return false;
            at = next;
        }
        _gridVersion = _grid.Version;
        return true;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private void Plan(NavSystem sys)
    {
        _pending = false;
        var from = Transform.Position;
        _grid = sys.GridFor(from) ?? sys.GridFor(_destination);
        _corners.Clear();
        _cornerIndex = 0;
        _arrived = false;
        if (_grid == null)
        {
            _corners.Add(_destination);
            _hasPath = true;
            PathStatus = NavPathStatus.Complete;
            return;
        }
        PlanCount++;
        sys.Plans++;
        PathStatus = _grid.FindPath(from, _destination, Mask, _corners);
        _hasPath = PathStatus != NavPathStatus.Invalid && _corners.Count > 0;
        _gridVersion = _grid.Version;
        _grid.CellOf(_destination, out _endX, out _endZ);
    }

    internal void Step(NavSystem sys, float dt)
    {
        if (_hasPath && !PathStillHolds()) _pending = true;
        // A first path is always searched; a new one for an agent that has a path may wait for the step's budget.
        if (_pending && (!_hasPath || sys.TakePlan())) Plan(sys);

        var t = Transform;
        var pos = t.Position;
        var desired = Vector3.Zero;
        if (_hasPath && _corners.Count > 0)
        {
            while (_cornerIndex < _corners.Count - 1 && Flat(_corners[_cornerIndex] - pos).Length() < MathF.Max(0.15f, Speed * dt))
                _cornerIndex++;
            float remaining = RemainingDistance;
            float stopAt = MathF.Max(StoppingDistance, 0.05f);
            if (_arrived && remaining > stopAt + 0.05f) _arrived = false;
            if (!_arrived && remaining <= stopAt) _arrived = true;
            if (!_stopped && !_arrived)
            {
                var to = Flat(_corners[_cornerIndex] - pos);
                float len = to.Length();
                if (len > 1e-5f)
                {
                    float speed = Speed;
                    if (AutoBraking) speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(Acceleration, 0.01f) * MathF.Max(0f, remaining - StoppingDistance)) + 0.05f);
                    desired = to / len * speed;
                }
            }
        }

        if (Avoidance) desired += Separation(sys, pos);
        var flatVel = Flat(Velocity);
        flatVel = MathUtil.MoveTowards(flatVel, desired, MathF.Max(Acceleration, 0.01f) * dt);
        if (flatVel.Length() > Speed * 1.5f) flatVel = Vector3.Normalize(flatVel) * Speed * 1.5f;

        var grid = _grid ?? sys.GridFor(pos);
        float? ground = grid != null ? grid.GroundY(pos) : null;
        var body = GetComponent<Rigidbody>();
        float vy = 0f;
        if (Flying && ground.HasValue) vy = MathUtil.Clamp((ground.Value + BaseOffset - pos.Y) * 4f, -Speed, Speed);

        if (body != null && !body.IsKinematic)
        {
            var bv = body.Velocity;
            body.Velocity = new Vector3(flatVel.X, Flying ? vy : bv.Y, flatVel.Z);
            Velocity = new Vector3(flatVel.X, Flying ? vy : bv.Y, flatVel.Z);
        }
        else
        {
            var next = pos + flatVel * dt;
            if (grid != null && grid.IsWalkable(pos, Mask) && !grid.IsWalkable(next, Mask))
            {
                // Slide along the edge rather than stepping off the walkable area.
                var xOnly = new Vector3(next.X, pos.Y, pos.Z);
                var zOnly = new Vector3(pos.X, pos.Y, next.Z);
                if (grid.IsWalkable(xOnly, Mask)) { next = xOnly; flatVel.Z = 0; }
                else if (grid.IsWalkable(zOnly, Mask)) { next = zOnly; flatVel.X = 0; }
                else { next = pos; flatVel = Vector3.Zero; }
            }
            if (Avoidance) next = KeepApart(sys, next, grid);
            if (ground.HasValue)
                next.Y = Flying ? MathUtil.MoveTowards(pos.Y, ground.Value + BaseOffset, Speed * dt) : ground.Value + BaseOffset;
            else next.Y = pos.Y;
            t.Position = next;
            if (Slot >= 0 && Slot < sys.Slots) sys.Positions[Slot] = next;
            Velocity = new Vector3(flatVel.X, (next.Y - pos.Y) / MathF.Max(dt, 1e-6f), flatVel.Z);
        }

        if (UpdateRotation && flatVel.LengthSquared() > 0.01f)
        {
            var want = MathUtil.LookRotation(Vector3.Normalize(flatVel));
            t.Rotation = RotateTowards(t.Rotation, want, AngularSpeed * dt);
        }
    }

    /// <summary>This agent's place in the navigation system's per-step tables.</summary>
    internal int Slot { get; set; } = -1;

    private Vector3 Separation(NavSystem sys, Vector3 pos)
    {
        var push = Vector3.Zero;
        var at = sys.Positions; var radii = sys.Radii;
        Span<int> buckets = stackalloc int[9];
        int nb = sys.NearBuckets(pos, buckets);
        for (int b = 0; b < nb; b++)
        for (int k = sys.BucketStart(buckets[b]), end = sys.BucketEnd(buckets[b]); k < end; k++)
        {
            int i = sys.BucketItem(k);
            if (i == Slot || radii[i] < 0f) continue;
            var d = Flat(pos - at[i]);
            float reach = Radius + radii[i] + 0.1f;
            float dist2 = d.LengthSquared();
            if (dist2 >= reach * reach) continue;
            float dist = MathF.Sqrt(dist2);
            var dir = dist > 1e-4f ? d / dist : new Vector3(MathF.Cos(i), 0, MathF.Sin(i));
            push += dir * ((reach - dist) / reach) * Speed;
        }
        return push;
    }

    /// <summary>Pushes a kinematic agent out of the bodies of the others (each pair shares the correction).</summary>
    private Vector3 KeepApart(NavSystem sys, Vector3 next, NavGrid? grid)
    {
        var at = sys.Positions; var radii = sys.Radii;
        Span<int> buckets = stackalloc int[9];
        int nb = sys.NearBuckets(next, buckets);
        for (int b = 0; b < nb; b++)
        for (int k = sys.BucketStart(buckets[b]), end = sys.BucketEnd(buckets[b]); k < end; k++)
        {
            int i = sys.BucketItem(k);
            if (i == Slot || radii[i] < 0f) continue;
            var d = Flat(next - at[i]);
            float min = Radius + radii[i];
            if (d.LengthSquared() >= min * min) continue;
            float dist = d.Length();
            var dir = dist > 1e-4f ? d / dist : new Vector3(MathF.Cos(i + 1), 0, MathF.Sin(i + 1));
            var moved = next + dir * ((min - dist) * 0.5f);
            if (grid == null || grid.IsWalkable(moved, Mask)) next = moved;
        }
        return next;
    }

    internal static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = MathF.Abs(Quaternion.Dot(from, to));
        float angle = 2f * MathF.Acos(MathF.Min(1f, dot)) * 180f / MathF.PI;
        if (angle <= maxDegrees || angle < 1e-3f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
