/*
 * Mirrors the scene's bodies and colliders into a Jitter2 world, steps it and turns its contacts
 * into component calls. Registration and property changes mark colliders dirty; Sync rebuilds
 * those, carries moved transforms into the world and connects joints. It runs at the start of
 * PhysicsStep and, through EnsureSynced, before queries. A step writes solved poses back and
 * records transform versions, so a version that differs from the recorded one means a move from
 * outside. Pairs are compared with those of the previous step to derive events, which are
 * delivered last. Scratch lists and ray settings are shared fields, so calls must not overlap on
 * several threads.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Funhouse.Platform;

/// <summary>A shape in the Jitter world that knows the collider it stands for.</summary>
internal interface IColliderShape { Collider Collider { get; } }

/// <summary>
/// The shape itself carries its collider, so a proxy found by a tree query or ray cast leads back
/// to the collider with a type test and no lookup.
/// </summary>
internal sealed class BoxPart(Collider c, JVector size) : BoxShape(size), IColliderShape { public Collider Collider { get; } = c; }
internal sealed class SpherePart(Collider c, float radius) : SphereShape(radius), IColliderShape { public Collider Collider { get; } = c; }
/// <summary>
/// The length is the straight part without the caps: an unscaled capsule of height 2 and radius 0.5
/// arrives here with length 2 - 2 * 0.5 = 1.
/// </summary>
internal sealed class CapsulePart(Collider c, float radius, float length) : CapsuleShape(radius, length), IColliderShape { public Collider Collider { get; } = c; }
/// <summary>A primitive moved and turned inside a body (a child collider, a centre off the body's origin).</summary>
internal sealed class OffsetPart(Collider c, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape { public Collider Collider { get; } = c; }

internal static class PhysicsMath
{
    public static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToNumerics(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    /// <summary>
    /// Normalised on the way out, so that rounding drift in the simulated orientation does not
    /// reach the transforms.
    /// </summary>
    public static Quaternion ToNumerics(JQuaternion q) => Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));
}

/// <summary>
/// Rigid bodies, colliders, ray casts, trigger volumes and collisions, simulated by Jitter2.
/// Each physics step (after the components' physics-step calls): objects moved by hand teleport, pending
/// forces turn into velocity, the world steps, drag applies, dynamic bodies write their pose back to their
/// transforms, then trigger enter/stay/exit and collision-enter calls are delivered.
/// </summary>
public sealed partial class PhysicsSystem : EngineSystem, IBroadPhaseFilter
{
    /// <summary>
    /// Null until Initialise has run; bodies can be added only after that.
    /// </summary>
    public World World { get; private set; } = null!;

    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    /// <summary>
    /// Colliders waiting for Rebuild, each listed once. An entry may be out of date by the time it
    /// is handled, so Sync checks its owner system and Dirty flag again.
    /// </summary>
    private readonly List<Collider> _dirty = new();
    /// <summary>
    /// A contact names its shapes by id, and this leads from the id to the shape. Rebuild fills it
    /// and DetachShapes empties it; the two must stay matched.
    /// </summary>
    private readonly Dictionary<ulong, RigidBodyShape> _shapeById = new();
    /// <summary>
    /// Holds collider ids, lower first. Removing a collider leaves its entries, so a pair stays
    /// ignored when one of the two is disabled and enabled again.
    /// </summary>
    private readonly HashSet<(int, int)> _ignoredPairs = new();

    /// <summary>
    /// The pairs of the last step and the ones being gathered now. The two dictionaries swap roles
    /// after each search, which keeps the old set for comparison and reuses the memory.
    /// </summary>
    private Dictionary<(int, int), (Collider A, Collider B)> _triggerPairs = new(), _triggerPairsNext = new();
    private Dictionary<(int, int), (Collider A, Collider B)> _contactPairs = new(), _contactPairsNext = new();
    /// <summary>
    /// Scratch for tree queries, shared by FindTriggerPairs and OverlapSphere. Both finish reading
    /// it before any handler runs, so a handler may call OverlapSphere.
    /// </summary>
    private readonly List<IDynamicTreeProxy> _candidates = new();
    /// <summary>
    /// Kind is 0 for trigger enter, 1 for stay, 2 for exit and 3 for collision enter; Info is set
    /// for kind 3 and null for the others.
    /// </summary>
    private List<(int Kind, Collider Self, Collider Other, Collision? Info)> _events = new();
    // Events are delivered from the other buffer, so handlers that cause new contacts cannot disturb the pass.
    private List<(int Kind, Collider Self, Collider Other, Collision? Info)> _delivering = new();
    /// <summary>
    /// Colliders found to need new shapes while Sync walks the bodies. They are rebuilt after the
    /// loops, because Rebuild edits the owner's collider list that is being walked.
    /// </summary>
    private readonly List<Collider> _rebuild = new();
    private readonly HashSet<GameObject> _scannedRootSet = new();
    private Scene? _scannedScene;
    private int _scannedRoots = -1;
    private int _queryFrame = -1;

    /// <summary>
    /// Both filters are made once in the constructor, so a ray cast does not allocate a delegate.
    /// </summary>
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    /// <summary>
    /// The filter delegate receives nothing but the proxy, so Raycast passes its mask and trigger
    /// choice through these two fields.
    /// </summary>
    private int _rayMask;
    private bool _rayTriggers;

    /// <summary>Time the last step spent in the Jitter solver, and in finding trigger and contact pairs.</summary>
    public double SolverMicroseconds { get; private set; }
    public double ContactsMicroseconds { get; private set; }
    /// <summary>The whole of the last step: syncing, solving, writing back, contacts and their calls.</summary>
    public double StepMicroseconds { get; private set; }

    /// <summary>Number of physics steps run so far.</summary>
    public int StepCount { get; private set; }

    public PhysicsSystem()
    {
        _rayPre = RayPre;
        // A hit at distance zero comes from a ray that starts inside the shape. Dropping it lets a
        // collider farther along the ray be found.
        _rayPost = static r => r.Lambda > 0f;
    }

    protected internal override void Initialise()
    {
        World = new World
        {
            SubstepCount = 1,
            SolverIterations = (6, 4),
            EnableAuxiliaryContactPoints = false,
            AllowDeactivation = true,
            Gravity = new JVector(0f, -9.81f, 0f),
            BroadPhaseFilter = this,
        };
        ScanLayouts(force: true);
    }

    public override void Dispose()
    {
        World?.Dispose();
    }

    public Vector3 Gravity
    {
        get => PhysicsMath.ToNumerics(World.Gravity);
        set => World.Gravity = PhysicsMath.ToJitter(value);
    }

    public IReadOnlyList<Rigidbody> Bodies => _bodies;
    public IReadOnlyList<Collider> Colliders => _colliders;

    // ---- registration ----------------------------------------------------------------------------

    internal void AddBody(Rigidbody rb)
    {
        if (rb.System == this) return;
        rb.System = this;
        var t = rb.Transform;
        var body = World.CreateRigidBody();
        body.Tag = rb;
        // The world's own damping is off because PhysicsStep applies Drag and AngularDrag itself;
        // leaving both on would slow bodies twice.
        body.Damping = (0f, 0f);
        body.Friction = rb.Friction;
        body.Restitution = rb.Bounciness;
        body.EnableCcd = rb.ContinuousCollision;
        body.Position = PhysicsMath.ToJitter(t.Position);
        body.Orientation = PhysicsMath.ToJitter(t.Rotation);
        rb.Body = body;
        // Reads rb.Body, so it must follow the assignment above.
        ApplyMotion(rb);
        body.SetMassInertia(rb.Mass);
        if (!rb.IsKinematic)
        {
            body.Velocity = PhysicsMath.ToJitter(rb.StoredVelocity);
            body.AngularVelocity = PhysicsMath.ToJitter(rb.StoredAngularVelocity);
        }
        // The pose was just copied, so this version counts as seen and the next Sync does not
        // teleport the body.
        rb.SyncedVersion = t.Version;
        _bodies.Add(rb);
        // These colliders may stand as static hosts or belong to a body higher up. The rebuild
        // looks for their nearest body again and finds this one where it is closer.
        foreach (var c in _colliders)
            if (c.Transform.IsChildOf(t)) MarkDirty(c);
        _jointsPending = true;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.System != this || rb.Body == null) return;
        var body = rb.Body;
        // Taken while the body is still in the world. A kinematic body keeps the values stored
        // earlier instead of those the world holds.
        rb.RememberVelocities(rb.IsKinematic ? rb.StoredVelocity : PhysicsMath.ToNumerics(body.Velocity),
            rb.IsKinematic ? rb.StoredAngularVelocity : PhysicsMath.ToNumerics(body.AngularVelocity));
        // Walks a copy, since DetachShapes removes each collider from this same list.
        foreach (var c in rb.Colliders.ToArray())
        {
            DetachShapes(c);
            MarkDirty(c);
        }
        rb.Colliders.Clear();
        // Must come before rb.Body is cleared: the joints need the body's id to take their pair
        // out of the ignored set.
        BodyLeft(rb);
        World.Remove(body);
        // From here FindOwner passes over this body, so the marked colliders go to a body higher
        // up or become static at the next Sync.
        rb.Body = null;
        rb.System = null;
        _bodies.Remove(rb);
        // Triggers that counted this body as theirs look for a new owner.
        foreach (var c in _colliders)
            if (c.Owner == rb || c.Transform.IsChildOf(rb.Transform)) MarkDirty(c);
    }

    /// <summary>
    /// Nothing is built yet: the collider enters the world at the next Sync, so many can be added
    /// or changed at the cost of one build each.
    /// </summary>
    internal void AddCollider(Collider c)
    {
        if (c.System == this) return;
        c.System = this;
        _colliders.Add(c);
        MarkDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.System != this) return;
        DetachShapes(c);
        _colliders.Remove(c);
        _dirty.Remove(c);
        c.System = null;
        // The pairs are dropped without exit calls. If the collider returns while still
        // overlapping, the pair counts as new and enter is called again.
        DropPairs(_triggerPairs, c);
        DropPairs(_contactPairs, c);
    }

    private static void DropPairs(Dictionary<(int, int), (Collider A, Collider B)> pairs, Collider c)
    {
        // Keys are gathered first so that the dictionary is not changed while it is walked, and
        // the list is created only once a match turns up.
        List<(int, int)>? gone = null;
        foreach (var (k, v) in pairs)
            if (v.A == c || v.B == c) (gone ??= new()).Add(k);
        if (gone != null) foreach (var k in gone) pairs.Remove(k);
    }

    internal void MarkDirty(Collider c)
    {
        // A collider registered elsewhere or nowhere is left alone; AddCollider marks it when it
        // joins.
        if (c.System != this) return;
        c.Dirty = true;
        if (!_dirty.Contains(c)) _dirty.Add(c);
    }

    internal void UpdateMass(Rigidbody rb)
    {
        // Without a body there is nothing to update, and AddBody reads the mass when it makes one.
        if (rb.Body == null) return;
        rb.Body.SetMassInertia(rb.Mass);
        ApplyMotion(rb);
    }

    internal void UpdateMotion(Rigidbody rb)
    {
        if (rb.Body == null) return;
        ApplyMotion(rb);
        // The rebuild of a solid collider also recomputes the body's mass and wakes it, so a
        // sleeping body takes notice of the change.
        foreach (var c in _colliders)
            if (c.Transform.IsChildOf(rb.Transform)) MarkDirty(c);
    }

    /// <summary>
    /// Copies kinematic state, gravity and frozen axes from the component to its world body. The
    /// body must exist.
    /// </summary>
    private static void ApplyMotion(Rigidbody rb)
    {
        var body = rb.Body!;
        var want = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (body.MotionType != want)
        {
            body.MotionType = want;
            // Motion stops only at the switch to kinematic; a later call on a body that is already
            // kinematic leaves its velocity as it is.
            if (want == MotionType.Kinematic) { body.Velocity = JVector.Zero; body.AngularVelocity = JVector.Zero; }
        }
        body.AffectedByGravity = rb.UseGravity;
        // Starts with every axis free and clears one for each freeze flag. FreezeRotationX with
        // FreezeRotationZ, for example, leaves the three linear axes and AngularY.
        var axes = MotionAxes.All;
        var k = rb.Constraints;
        if ((k & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((k & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((k & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((k & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((k & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((k & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        if (body.AllowedMotion != axes) body.AllowedMotion = axes;
    }

    /// <summary>Contacts between these two colliders are skipped (or allowed again).</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        var key = Key(a, b);
        // FindTriggerPairs reads this set too, so ignoring a trigger pair that overlaps now ends
        // it with exit calls at the next step.
        if (ignore) _ignoredPairs.Add(key); else _ignoredPairs.Remove(key);
    }

    /// <summary>
    /// Puts the lower id first, so that the order of the arguments does not matter: ids 7 and 3
    /// give (3, 7) either way round.
    /// </summary>
    private static (int, int) Key(Collider a, Collider b) => a.Id < b.Id ? (a.Id, b.Id) : (b.Id, a.Id);

    // ---- shapes -----------------------------------------------------------------------------------

    private readonly List<ShapeSpec> _built = new();

    /// <summary>
    /// Takes the collider out of the world, whether it is part of a body or stands on hosts of its
    /// own, and resets its state. On a collider that was not built yet the lists are empty and
    /// nothing happens.
    /// </summary>
    private void DetachShapes(Collider c)
    {
        foreach (var s in c.Shapes)
        {
            _shapeById.Remove(s.ShapeId);
            // Only shapes on the owner's body are taken off one by one; those on hosts go with the
            // host below. Preserve leaves the mass alone here, and it is recomputed once after the
            // loop.
            if (c.Owner?.Body != null && s.RigidBody == c.Owner.Body) c.Owner.Body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        }
        foreach (var h in c.Hosts) World.Remove(h.Body);
        if (c.Owner != null)
        {
            c.Owner.Colliders.Remove(c);
            if (c.Owner.Body != null) c.Owner.Body.SetMassInertia(c.Owner.Mass);
        }
        c.Shapes.Clear();
        c.Hosts.Clear();
        c.Owner = null;
        c.InWorld = false;
    }

    /// <summary>
    /// Makes a tagged primitive for a shape that sits exactly at the origin of its body.
    /// </summary>
    private static RigidBodyShape MakeShape(Collider c, in ShapeSpec spec) => spec.Kind switch
    {
        ShapeKind.Sphere => new SpherePart(c, spec.Size.X),
        ShapeKind.Capsule => new CapsulePart(c, spec.Size.X, spec.Size.Y),
        _ => new BoxPart(c, PhysicsMath.ToJitter(spec.Size)),
    };

    /// <summary>
    /// The same primitives without a collider tag, to be wrapped in an OffsetPart, which carries
    /// the tag instead.
    /// </summary>
    private static RigidBodyShape MakeInner(in ShapeSpec spec) => spec.Kind switch
    {
        ShapeKind.Sphere => new SphereShape(spec.Size.X),
        ShapeKind.Capsule => new CapsuleShape(spec.Size.X, spec.Size.Y),
        _ => new BoxShape(PhysicsMath.ToJitter(spec.Size)),
    };

    /// <summary>
    /// Offsets shorter than 1e-6 count as none. W is compared without its sign because a quaternion
    /// and its negation are the same rotation.
    /// </summary>
    private static bool IsIdentity(Vector3 offset, Quaternion rotation)
        => offset.LengthSquared() < 1e-12f && MathF.Abs(rotation.W) > 1f - 1e-7f;

    /// <summary>The nearest rigid body in the simulation on the collider's object or its parents.</summary>
    private Rigidbody? FindOwner(Collider c)
    {
        // Starts at the collider's own object and climbs. A rigid body without a body in this
        // world is skipped and the search goes on above it.
        for (var t = c.Transform; t != null; t = t.Parent)
            foreach (var comp in t.GameObject.Components)
                if (comp is Rigidbody rb && rb.System == this && rb.Body != null) return rb;
        return null;
    }

    /// <summary>
    /// Drops the old shapes, builds new ones at the present scale, then hangs them on the nearest
    /// body or on static hosts. It changes the owner's collider list, so it must not run inside a
    /// loop over that list.
    /// </summary>
    private void Rebuild(Collider c)
    {
        DetachShapes(c);
        // Cleared before building, so a collider whose build fails is not tried again until
        // something marks it dirty.
        c.Dirty = false;
        var t = c.Transform;
        var scale = t.LossyScale;
        _built.Clear();
        // A failed build leaves the collider registered with no shapes, and the other colliders
        // are still handled.
        try { c.BuildShapes(scale, _built); }
        catch (Exception ex) { Log.Error($"{c.GetType().Name} on '{c.GameObject.Path}': shape not built: {ex.Message}"); _built.Clear(); }

        var owner = FindOwner(c);
        // A trigger stays on static hosts even under a body; this link lets FindTriggerPairs treat
        // it as part of that body.
        c.TriggerOwner = owner;
        if (owner != null && !c.IsTrigger)
        {
            // Part of the body: shapes sit in the body's space.
            var ot = owner.Transform;
            // Brings the collider's pose into the body's space. For a body at (10, 0, 0) turned
            // half round about Y, a collider at (11, 0, 0) gets basePos (-1, 0, 0).
            var inv = Quaternion.Inverse(ot.Rotation);
            var basePos = Vector3.Transform(t.Position - ot.Position, inv);
            var baseRot = Quaternion.Normalize(inv * t.Rotation);
            c.Owner = owner;
            owner.Colliders.Add(c);
            // Kept so that Sync can tell a collider that moved within its body from one that
            // merely moved along with it.
            c.LocalToOwner = Matrix4x4.CreateFromQuaternion(baseRot) * Matrix4x4.CreateTranslation(basePos);
            foreach (var spec in _built)
            {
                // spec.Offset is already scaled by BuildShapes, so it needs turning and shifting
                // but no further scaling.
                var pos = basePos + Vector3.Transform(spec.Offset, baseRot);
                var q = Quaternion.Normalize(baseRot * spec.Rotation);
                RigidBodyShape shape = IsIdentity(pos, q)
                    ? MakeShape(c, spec)
                    : new OffsetPart(c, MakeInner(spec), PhysicsMath.ToJitter(pos), JMatrix.CreateFromQuaternion(PhysicsMath.ToJitter(q)));
                owner.Body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
                c.Shapes.Add(shape);
                _shapeById[shape.ShapeId] = shape;
            }
            // Done once after all shapes are on, so the inertia reflects the complete set.
            owner.Body!.SetMassInertia(owner.Mass);
            // A sleeping body would not react to its new shape, for instance when it no longer
            // rests on anything.
            owner.Body.SetActivationState(true);
        }
        else
        {
            // Static geometry and trigger volumes: a static body of their own per shape, at the shape's pose.
            foreach (var spec in _built)
            {
                // With one body per shape, the shape's offset goes into the body's pose, and a
                // later move needs a teleport and no new shape.
                var host = World.CreateRigidBody();
                host.Tag = c;
                host.Position = PhysicsMath.ToJitter(t.Position + Vector3.Transform(spec.Offset, t.Rotation));
                host.Orientation = PhysicsMath.ToJitter(Quaternion.Normalize(t.Rotation * spec.Rotation));
                var shape = MakeShape(c, spec);
                host.AddShape(shape, MassInertiaUpdateMode.Preserve);
                host.MotionType = MotionType.Static;
                c.Hosts.Add((host, spec.Offset, spec.Rotation));
                c.Shapes.Add(shape);
                _shapeById[shape.ShapeId] = shape;
            }
        }
        c.InWorld = true;
        // Version and scale are recorded as built; later syncs compare against them to choose
        // between doing nothing, moving and rebuilding.
        c.SyncedVersion = t.Version;
        c.SyncedScale = scale;
    }

    // ---- keeping the world in step with the transforms --------------------------------------------

    /// <summary>Applies pending shape changes and hand-made moves so that queries see the scene as it stands.</summary>
    internal void EnsureSynced()
    {
        int frame = Engine.Clock.FrameCount;
        // Transforms are checked once per frame for queries; later queries in that frame sync
        // again only when a collider is dirty.
        if (_dirty.Count == 0 && frame == _queryFrame) return;
        _queryFrame = frame;
        Sync();
    }

    /// <summary>
    /// The order matters: dirty colliders are rebuilt first, then bodies and hosts take their new
    /// poses, and joints come last because they take their anchor and limits from those poses.
    /// </summary>
    private void Sync()
    {
        ScanLayouts(force: false);
        if (_dirty.Count > 0)
        {
            // Copied and cleared first, so anything marked during the rebuilds waits for the next
            // sync instead of disturbing this loop.
            var batch = _dirty.ToArray();
            _dirty.Clear();
            foreach (var c in batch) if (c.System == this && c.Dirty) Rebuild(c);
        }
        foreach (var rb in _bodies)
        {
            var t = rb.Transform;
            if (rb.Body == null) continue;
            if (t.Version != rb.SyncedVersion)
            {
                // Only the pose changes, so a body moved by hand keeps its velocity.
                Teleport(rb.Body, t.Position, t.Rotation);
                rb.SyncedVersion = t.Version;
            }
            // Child colliders moved inside the body (an animation swinging a limb) reshape it.
            foreach (var c in rb.Colliders)
            {
                // A collider on the body's own object shares its transform and cannot move
                // relative to it.
                if (c.GameObject == rb.GameObject || c.Transform.Version == c.SyncedVersion) continue;
                var inv = Quaternion.Inverse(t.Rotation);
                // A new version does not prove a move within the body, so the relative pose is
                // worked out again and compared with the one the shapes were built from.
                var rel = Matrix4x4.CreateFromQuaternion(Quaternion.Normalize(inv * c.Transform.Rotation))
                    * Matrix4x4.CreateTranslation(Vector3.Transform(c.Transform.Position - t.Position, inv));
                if (!NearlyEqual(rel, c.LocalToOwner) || c.Transform.LossyScale != c.SyncedScale) _rebuild.Add(c);
                else c.SyncedVersion = c.Transform.Version;
            }
        }
        SyncStaticHosts();
        if (_rebuild.Count > 0)
        {
            foreach (var c in _rebuild) if (c.System == this) Rebuild(c);
            _rebuild.Clear();
        }
        ConnectJoints();
    }

    /// <summary>
    /// Moves static geometry and trigger volumes after their transforms. Colliders with a changed
    /// scale need new shapes and are put in _rebuild, which the caller must work off afterwards.
    /// </summary>
    private void SyncStaticHosts()
    {
        foreach (var c in _colliders)
        {
            if (c.Hosts.Count == 0) continue;
            var t = c.Transform;
            if (t.Version == c.SyncedVersion) continue;
            if (t.LossyScale != c.SyncedScale) { _rebuild.Add(c); continue; }
            var pos = t.Position; var rot = t.Rotation;
            foreach (var (body, offset, r) in c.Hosts)
                Teleport(body, pos + Vector3.Transform(offset, rot), Quaternion.Normalize(rot * r));
            c.SyncedVersion = t.Version;
        }
    }

    /// <summary>
    /// Writes position and orientation only where they differ, so a version change without a real
    /// move leaves the world body untouched.
    /// </summary>
    private static void Teleport(JBody body, Vector3 position, Quaternion rotation)
    {
        var p = PhysicsMath.ToJitter(position);
        var cur = body.Position;
        if (MathF.Abs(cur.X - p.X) > 1e-6f || MathF.Abs(cur.Y - p.Y) > 1e-6f || MathF.Abs(cur.Z - p.Z) > 1e-6f) body.Position = p;
        var q = body.Orientation;
        // The dot product of two unit quaternions is 1 or -1 for the same rotation, hence the
        // absolute value.
        float dot = MathF.Abs(q.X * rotation.X + q.Y * rotation.Y + q.Z * rotation.Z + q.W * rotation.W);
        if (dot < 1f - 1e-7f) body.Orientation = PhysicsMath.ToJitter(rotation);
    }

    /// <summary>
    /// The tolerance absorbs rounding in the relative pose, which would otherwise cause rebuilds
    /// for colliders that did not move.
    /// </summary>
    private static bool NearlyEqual(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int k = 0; k < 4; k++)
                if (MathF.Abs(a[r, k] - b[r, k]) > 1e-5f) return false;
        return true;
    }

    // ---- level layouts -----------------------------------------------------------------------------

    protected internal override void SceneBuilt(Scene scene) => ScanLayouts(force: true);
    // The new scene's bodies and colliders go into the world with the load, not at the first frame's first query.
    protected internal override void SceneStarted(Scene scene) => EnsureSynced();
    // A ray's first run is slow (the physics library's query code is made ready then): run one while the screen
    // before a scene built ahead still shows, not in that scene's first frame.
    protected internal override void ScenePrepared(Scene scene) => Raycast(Vector3.Zero, Vector3.UnitY, out _, 1f, ~0);

    /// <summary>Gives every level layout of the active scene its static geometry (a <see cref="LevelCollider"/>).</summary>
    private void ScanLayouts(bool force)
    {
        var scene = Engine.ActiveScene;
        // This is reached on each sync, so it leaves early while the scene and its number of roots
        // are unchanged.
        if (!force && scene == _scannedScene && scene.Roots.Count == _scannedRoots) return;
        // A forced scan or a new scene searches every root again.
        if (force || scene != _scannedScene) _scannedRootSet.Clear();
        _scannedScene = scene;
        _scannedRoots = scene.Roots.Count;
        // Only roots not searched yet: a fireball or a broken pumpkin copied to the root is one small tree to look
        // through, not the whole level again (that was a long search and a large list for every throw).
        foreach (var r in scene.Roots)
        {
            // Add returns false for a root that was searched before.
            if (!_scannedRootSet.Add(r)) continue;
            foreach (var l in r.GetComponentsInChildren<LevelLayout>(includeInactive: true))
                if (l.GetComponent<LevelCollider>() == null) l.GameObject.AddComponent<LevelCollider>();
        }
        // Keeps the set from growing with destroyed roots: with 10 roots in the scene it is reset
        // once it holds more than 2 * 10 + 16 = 36.
        if (_scannedRootSet.Count > 2 * scene.Roots.Count + 16)
        {
            // Roots that went (destroyed copies) are forgotten; every root there now has been searched.
            _scannedRootSet.Clear();
            foreach (var r in scene.Roots) _scannedRootSet.Add(r);
        }
    }

    // ---- the step ----------------------------------------------------------------------------------

    protected internal override void PhysicsStep(float dt)
    {
        if (dt <= 0f) return;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // Sync is called directly because a step needs the current transforms even when a query
        // has already synced this frame.
        Sync();
        _queryFrame = Engine.Clock.FrameCount;

        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            // Saved before forces and solving, since the solver changes the velocity on impact and
            // collision handlers are given the speed from before it.
            if (body != null && !rb.IsKinematic) rb.VelocityBeforeStep = PhysicsMath.ToNumerics(body.Velocity);
            if (body == null || rb.IsKinematic)
            {
                // Forces on a kinematic body are discarded, so they do not pile up and act at once
                // when it turns dynamic.
                rb.PendingAcceleration = rb.PendingTorque = rb.PendingAngularAcceleration = Vector3.Zero;
                continue;
            }
            if (rb.PendingAcceleration != Vector3.Zero)
            {
                // An acceleration of 10 over a step of 0.02 adds 0.2 to the velocity. Each pending
                // value is cleared after use and acts for one step.
                body.Velocity += PhysicsMath.ToJitter(rb.PendingAcceleration * dt);
                rb.PendingAcceleration = Vector3.Zero;
            }
            if (rb.PendingTorque != Vector3.Zero || rb.PendingAngularAcceleration != Vector3.Zero)
            {
                // Torque passes through the inverse inertia, so heavier bodies turn less; angular
                // acceleration is applied as given.
                var dw = rb.ApplyInverseInertia(rb.PendingTorque * dt) + rb.PendingAngularAcceleration * dt;
                rb.AngularVelocity = PhysicsMath.ToNumerics(body.AngularVelocity) + dw;
                rb.PendingTorque = rb.PendingAngularAcceleration = Vector3.Zero;
            }
        }

        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        World.Step(dt, multiThread: false);
        long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        SolverMicroseconds = (t1 - t0) * 1e6 / System.Diagnostics.Stopwatch.Frequency;
        StepCount++;

        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            // A sleeping body did not move, so its transform is not written and keeps its version.
            if (body == null || rb.IsKinematic || !body.IsActive) continue;
            // Drag 0.5 with a step of 0.02 keeps 0.99 of the velocity. The floor at zero stops a
            // large drag from reversing the motion.
            if (rb.Drag > 0f) body.Velocity *= MathF.Max(0f, 1f - rb.Drag * dt);
            if (rb.AngularDrag > 0f) body.AngularVelocity *= MathF.Max(0f, 1f - rb.AngularDrag * dt);
            var w = body.AngularVelocity;
            float wl = w.Length();
            // Scales the whole vector, which limits the speed and keeps the axis of rotation.
            if (wl > rb.MaxAngularVelocity) body.AngularVelocity = w * (rb.MaxAngularVelocity / wl);
            rb.Transform.Position = PhysicsMath.ToNumerics(body.Position);
            rb.Transform.Rotation = PhysicsMath.ToNumerics(body.Orientation);
        }
        // A separate loop, since writing one body's transform can affect objects below it.
        // Recording versions after all writes keeps the next Sync from taking the solver's moves
        // for moves by hand.
        foreach (var rb in _bodies)
        {
            rb.SyncedVersion = rb.Transform.Version;
            foreach (var c in rb.Colliders) c.SyncedVersion = c.Transform.Version;
        }
        // Trigger volumes carried by moving bodies follow them before overlaps are tested.
        SyncStaticHosts();
        if (_rebuild.Count > 0)
        {
            foreach (var c in _rebuild) if (c.System == this) Rebuild(c);
            _rebuild.Clear();
        }

        long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        // Both searches only queue events; no handler runs until the pairs are complete and
        // swapped.
        FindTriggerPairs();
        FindContactPairs();
        ContactsMicroseconds = (System.Diagnostics.Stopwatch.GetTimestamp() - t2) * 1e6 / System.Diagnostics.Stopwatch.Frequency;
        Deliver();
        StepMicroseconds = (System.Diagnostics.Stopwatch.GetTimestamp() - start) * 1e6 / System.Diagnostics.Stopwatch.Frequency;
    }

    // ---- triggers and collisions -------------------------------------------------------------------

    private void FindTriggerPairs()
    {
        _triggerPairsNext.Clear();
        foreach (var t in _colliders)
        {
            if (!t.IsTrigger || !t.InWorld) continue;
            var tOwner = t.TriggerOwner;
            foreach (var s in t.Shapes)
            {
                var box = s.WorldBoundingBox;
                _candidates.Clear();
                // The tree finds what touches the shape's bounding box; the exact shape test
                // follows further down, after the cheaper checks.
                World.DynamicTree.Query(_candidates, in box);
                foreach (var proxy in _candidates)
                {
                    if (proxy is not IColliderShape tagged || proxy is not RigidBodyShape os) continue;
                    var o = tagged.Collider;
                    if (o == t || !o.InWorld || o.System != this) continue;
                    // A trigger is tied to its body through TriggerOwner and a solid collider
                    // through Owner, so the right one is chosen before comparing bodies.
                    var oOwner = o.IsTrigger ? o.TriggerOwner : o.Owner;
                    // At least one of the two must be a body; colliders of one body never meet.
                    if (tOwner == null && oOwner == null) continue;
                    if (tOwner != null && tOwner == oOwner) continue;
                    var key = Key(t, o);
                    // Two triggers find each other from both sides, and a collider may have
                    // several shapes; the pair is counted once.
                    if (_triggerPairsNext.ContainsKey(key) || _ignoredPairs.Contains(key)) continue;
                    if (!Overlaps(s, os)) continue;
                    _triggerPairsNext[key] = t.Id < o.Id ? (t, o) : (o, t);
                }
            }
        }
        foreach (var (k, v) in _triggerPairsNext)
        {
            // A new pair gets its enter calls and, just below, stay calls in the same step. Both
            // colliders' objects are told.
            if (!_triggerPairs.ContainsKey(k))
            {
                _events.Add((0, v.A, v.B, null));
                _events.Add((0, v.B, v.A, null));
            }
            _events.Add((1, v.A, v.B, null));
            _events.Add((1, v.B, v.A, null));
        }
        foreach (var (k, v) in _triggerPairs)
        {
            // Pairs of the last step that were not found again have ended and get exit calls.
            if (_triggerPairsNext.ContainsKey(k)) continue;
            _events.Add((2, v.A, v.B, null));
            _events.Add((2, v.B, v.A, null));
        }
        (_triggerPairs, _triggerPairsNext) = (_triggerPairsNext, _triggerPairs);
    }

    /// <summary>
    /// Tests the exact shapes at the poses of their bodies. A shape that has no body overlaps
    /// nothing.
    /// </summary>
    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        if (ba == null || bb == null) return false;
        var pa = ba.Position; var pb = bb.Position;
        var qa = ba.Orientation; var qb = bb.Orientation;
        return NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb);
    }

    private void FindContactPairs()
    {
        _contactPairsNext.Clear();
        foreach (var rb in _bodies)
        {
            var body = rb.Body;
            if (body == null) continue;
            foreach (var arbiter in body.Contacts)
            {
                ref var cd = ref arbiter.Handle.Data;
                if ((cd.UsageMask & 0xF) == 0) continue;
                // A contact can name a shape that is no longer registered; it is passed over.
                if (!_shapeById.TryGetValue(cd.Key.Key1, out var s1) || !_shapeById.TryGetValue(cd.Key.Key2, out var s2)) continue;
                var a = ((IColliderShape)s1).Collider; var b = ((IColliderShape)s2).Collider;
                var key = Key(a, b);
                // Several contacts can join the same two colliders, and two bodies both list the
                // contact between them; the first one found stands for the pair.
                if (_contactPairsNext.ContainsKey(key)) continue;
                _contactPairsNext[key] = (a, b);
                // The pair is recorded either way, but only the step in which it first appears
                // produces an event.
                if (_contactPairs.ContainsKey(key)) continue;
                // The contact position is relative to the first body's centre, so adding that
                // body's position gives the world point.
                var point = PhysicsMath.ToNumerics(cd.Contact0.RelativePosition1 + arbiter.Body1.Position);
                var normal = PhysicsMath.ToNumerics(cd.Contact0.Normal);
                // The normal handed to a's handlers points from b toward a.
                var towardA = PhysicsMath.ToNumerics(s1.RigidBody!.Position) - point;
                // If a's body lies above the point and b's below, an upward normal gives 1 and -1
                // at unit distance and stays; a downward one gives -1 and 1 and is flipped.
                var towardB = PhysicsMath.ToNumerics(s2.RigidBody!.Position) - point;
                if (Vector3.Dot(normal, towardA) < Vector3.Dot(normal, towardB)) normal = -normal;
                var na = normal;
                var va = VelocityBefore(a) - VelocityBefore(b);
                // A contact is described only to an object that listens for collisions (most touch the floor unheard).
                if (HearsCollisions(a)) _events.Add((3, a, b, new Collision { Collider = b, Point = point, Normal = na, RelativeVelocity = va }));
                // The other side receives the same contact mirrored: normal and relative velocity
                // change sign.
                if (HearsCollisions(b)) _events.Add((3, b, a, new Collision { Collider = a, Point = point, Normal = -na, RelativeVelocity = -va }));
            }
        }
        (_contactPairs, _contactPairsNext) = (_contactPairsNext, _contactPairs);
    }

    /// <summary>
    /// Looks at the collider's own object, not at the body's, because Deliver calls the components
    /// on that same object.
    /// </summary>
    private static bool HearsCollisions(Collider c)
    {
        var go = c.GameObject;
        if (go == null) return false;
        foreach (var comp in go.Components)
            if (comp.TypeInfo.HasCollisionEnter) return true;
        return false;
    }

    /// <summary>
    /// Static geometry and kinematic bodies count as standing still here.
    /// </summary>
    private static Vector3 VelocityBefore(Collider c) => c.Owner is { IsKinematic: false } rb ? rb.VelocityBeforeStep : Vector3.Zero;

    private void Deliver()
    {
        if (_events.Count == 0) return;
        (_events, _delivering) = (_delivering, _events);
        // After the swap this is the buffer handlers may add to, so it starts empty while the
        // batch is read from the other one.
        _events.Clear();
        var batch = _delivering;
        for (int e = 0; e < batch.Count; e++)
        {
            var (kind, self, other, info) = batch[e];
            var go = self.GameObject;
            // Checked for each event, since an earlier handler in the batch may have disabled or
            // destroyed this object.
            if (go == null || !go.ActiveInHierarchy || go.IsDestroyed) continue;
            var comps = go.Components;
            // An index loop reads the count anew each time, so handlers can add or remove
            // components without breaking the walk.
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                var ti = c.TypeInfo;
                bool has = kind switch { 0 => ti.HasTriggerEnter, 1 => ti.HasTriggerStay, 2 => ti.HasTriggerExit, _ => ti.HasCollisionEnter };
                if (!has || !c.IsActiveAndEnabled) continue;
                // A handler that throws is reported, and the remaining handlers and events still
                // run.
                try
                {
                    switch (kind)
                    {
                        case 0: c.OnTriggerEnter(other); break;
                        case 1: c.OnTriggerStay(other); break;
                        case 2: c.OnTriggerExit(other); break;
                        default: c.OnCollisionEnter(info!); break;
                    }
                }
                catch (Exception ex) { Engine.ReportException(c, kind switch { 0 => "OnTriggerEnter", 1 => "OnTriggerStay", 2 => "OnTriggerExit", _ => "OnCollisionEnter" }, ex); }
                if (comps.Count <= i) break;
            }
        }
        batch.Clear();
    }

    /// <summary>
    /// Returning false keeps the pair from making contacts. Triggers are refused here so that they
    /// do not push, and FindTriggerPairs finds their overlaps separately.
    /// </summary>
    bool IBroadPhaseFilter.Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return true;
        if (a.Collider.IsTrigger || b.Collider.IsTrigger) return false;
        if (_ignoredPairs.Count > 0 && _ignoredPairs.Contains(Key(a.Collider, b.Collider))) return false;
        // Bodies held by a joint without EnableCollision are kept from colliding with each other.
        if (_ignoredBodies.Count > 0 && BodiesIgnored(((RigidBodyShape)proxyA).RigidBody, ((RigidBodyShape)proxyB).RigidBody)) return false;
        return true;
    }

    // ---- queries -----------------------------------------------------------------------------------

    private bool RayPre(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape s) return false;
        var c = s.Collider;
        if (c.System != this) return false;
        int layer = c.GameObject.Layer;
        // Each layer is one bit of the mask: layer 3 is tested against 1 << 3 = 8.
        if ((_rayMask & (1 << layer)) == 0) return false;
        // A trigger on the IgnoreRaycast layer is skipped even when the mask includes that layer;
        // a solid collider there is judged by the mask alone.
        if (c.IsTrigger && (!_rayTriggers || layer == Layers.IgnoreRaycast)) return false;
        return true;
    }

    /// <summary>The nearest collider on <paramref name="mask"/> along the ray; colliders the ray starts in are not hit.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int mask, bool hitTriggers = true)
    {
        hit = default;
        float len = direction.Length();
        // The comparisons are negated so that NaN fails them too, and one NaN or infinite
        // coordinate makes the sum non-finite.
        if (!(len > 1e-12f) || !(maxDistance > 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        // With a unit direction, lambda is the distance in world units: direction (0, 0, 5) with a
        // maxDistance of 10 reaches 10 units, not 50.
        var dir = direction / len;
        EnsureSynced();
        _rayMask = mask;
        _rayTriggers = hitTriggers;
        bool found;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        // An unlimited cast takes the overload without a length instead of handing infinity to the
        // tree.
        if (float.IsPositiveInfinity(maxDistance) || maxDistance >= float.MaxValue)
            found = World.DynamicTree.RayCast(PhysicsMath.ToJitter(origin), PhysicsMath.ToJitter(dir), _rayPre, _rayPost, out proxy, out normal, out lambda);
        else
            found = World.DynamicTree.RayCast(PhysicsMath.ToJitter(origin), PhysicsMath.ToJitter(dir), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape cs) return false;
        hit = new RaycastHit(origin + dir * lambda, PhysicsMath.ToNumerics(normal), lambda, cs.Collider);
        return true;
    }

    /// <summary>Colliders on <paramref name="mask"/> that overlap a sphere (triggers included).</summary>
    public List<Collider> OverlapSphere(Vector3 center, float radius, int mask)
    {
        var result = new List<Collider>();
        // Zero, negative and NaN radii give an empty list.
        if (!(radius > 0f)) return result;
        EnsureSynced();
        // The box around the sphere picks candidates cheaply; one near its corner can still miss
        // the sphere and is rejected by the exact test below.
        var box = new JBoundingBox(PhysicsMath.ToJitter(center - new Vector3(radius)), PhysicsMath.ToJitter(center + new Vector3(radius)));
        _candidates.Clear();
        World.DynamicTree.Query(_candidates, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        var pc = PhysicsMath.ToJitter(center);
        var qi = JQuaternion.Identity;
        foreach (var proxy in _candidates)
        {
            if (proxy is not IColliderShape tagged || proxy is not RigidBodyShape s || tagged.Collider.System != this || s.RigidBody == null) continue;
            var c = tagged.Collider;
            // A collider made of several shapes is listed once, and after its first hit its other
            // shapes are not tested.
            if ((mask & (1 << c.GameObject.Layer)) == 0 || result.Contains(c)) continue;
            var pb = s.RigidBody.Position; var qb = s.RigidBody.Orientation;
            if (NarrowPhase.Overlap(in sphere, in s, in qi, in qb, in pc, in pb)) result.Add(c);
        }
        return result;
    }
}
