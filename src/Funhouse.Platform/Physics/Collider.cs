using System.Numerics;


namespace Funhouse.Platform;

/// <summary>
/// Base of every collider. A collider under an enabled <see cref="Rigidbody"/> (on its object or a parent) is
/// part of that body; any other collider is static geometry that follows its object when moved by hand.
/// A trigger volume never pushes: it reports what enters, stays in and leaves it.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    /// <summary>A trigger volume reports contacts and never pushes.</summary>
    public bool IsTrigger { get => _isTrigger; set { if (_isTrigger == value) return; _isTrigger = value; Invalidate(); } }

    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get => _center; set { if (_center == value) return; _center = value; Invalidate(); } }

    /// <summary>The body this collider belongs to: the nearest rigid body on the object or its parents.</summary>
    public Rigidbody? AttachedRigidbody => GameObject.GetComponentInParent<Rigidbody>();

    // ---- physics system state ------------------------------------------------------------------

    internal PhysicsSystem? System;
    internal readonly List<Jitter2.Collision.Shapes.RigidBodyShape> Shapes = new();
    /// <summary>Static bodies of the collider's own, one per shape, with the shape's pose in the object's space.</summary>
    internal readonly List<(Jitter2.Dynamics.RigidBody Body, Vector3 Offset, Quaternion Rotation)> Hosts = new();
    internal bool InWorld;
    internal Rigidbody? Owner;
    /// <summary>The body a trigger volume rides on (it is not part of the body's shape).</summary>
    internal Rigidbody? TriggerOwner;
    internal bool Dirty = true;
    internal int SyncedVersion = -1;
    internal Vector3 SyncedScale;
    internal Matrix4x4 LocalToOwner = Matrix4x4.Identity;
    internal readonly int Id = Interlocked.Increment(ref _nextId);
    private static int _nextId;

    /// <summary>Marks the shape for a rebuild before the next step or query (size, centre, trigger flag changed).</summary>
    protected void Invalidate()
    {
        Dirty = true;
        System?.MarkDirty(this);
    }

    /// <summary>The shapes of this collider in its object's local space, scaled by <paramref name="scale"/>.</summary>
    internal abstract void BuildShapes(Vector3 scale, List<ShapeSpec> into);

    internal override void PlatformEnable() => GameObject.Engine?.GetSystem<PhysicsSystem>().AddCollider(this);
    internal override void PlatformDisable() => System?.RemoveCollider(this);

    /// <summary>The world-space box that holds the collider (empty when it is not in the simulation).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            System?.EnsureSynced();
            if (Shapes.Count == 0) return (Transform.Position, Transform.Position);
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var s in Shapes)
            {
                var b = s.WorldBoundingBox;
                min = Vector3.Min(min, PhysicsMath.ToNumerics(b.Min));
                max = Vector3.Max(max, PhysicsMath.ToNumerics(b.Max));
            }
            return (min, max);
        }
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 Size
    {
        get => _size;
        set
        {
            var v = Vector3.Abs(value);
            if (v == _size) return;
            _size = v;
            Invalidate();
        }
    }

    internal override void BuildShapes(Vector3 scale, List<ShapeSpec> into)
    {
        var s = Vector3.Max(_size * Vector3.Abs(scale), new Vector3(1e-3f));
        into.Add(new ShapeSpec(ShapeKind.Box, s, Center * scale, Quaternion.Identity));
    }
}

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>.</summary>
public class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            var v = float.IsFinite(value) ? MathF.Abs(value) : 0.5f;
            if (v == _radius) return;
            _radius = v;
            Invalidate();
        }
    }

    internal override void BuildShapes(Vector3 scale, List<ShapeSpec> into)
        => into.Add(new ShapeSpec(ShapeKind.Sphere, new Vector3(MathF.Max(_radius * MaxAbs(scale), 1e-3f), 0f, 0f), Center * scale, Quaternion.Identity));
}

/// <summary>The axis a capsule stands along, in its object's local space.</summary>
public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

/// <summary>
/// A capsule: <see cref="Height"/> is the whole length including both caps, along <see cref="Direction"/>.
/// Height and centre may change at run time (crouching); a height below twice the radius makes a sphere.
/// </summary>
public class CapsuleCollider : Collider
{
    private float _radius = 0.5f, _height = 2f;
    private CapsuleDirection _direction = CapsuleDirection.Y;

    public float Radius
    {
        get => _radius;
        set
        {
            var v = float.IsFinite(value) ? MathF.Abs(value) : 0.5f;
            if (v == _radius) return;
            _radius = v;
            Invalidate();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            var v = float.IsFinite(value) ? MathF.Max(0f, value) : 2f;
            if (v == _height) return;
            _height = v;
            Invalidate();
        }
    }

    public CapsuleDirection Direction { get => _direction; set { if (_direction == value) return; _direction = value; Invalidate(); } }

    internal override void BuildShapes(Vector3 scale, List<ShapeSpec> into)
    {
        var a = Vector3.Abs(scale);
        float along = _direction switch { CapsuleDirection.X => a.X, CapsuleDirection.Z => a.Z, _ => a.Y };
        float across = _direction switch { CapsuleDirection.X => MathF.Max(a.Y, a.Z), CapsuleDirection.Z => MathF.Max(a.X, a.Y), _ => MathF.Max(a.X, a.Z) };
        float r = MathF.Max(_radius * across, 1e-3f);
        float length = _height * along - 2f * r;
        var spec = length > 1e-4f ? (ShapeKind.Capsule, new Vector3(r, length, 0f)) : (ShapeKind.Sphere, new Vector3(r, 0f, 0f));
        // Jitter's capsule stands along local Y.
        var rot = _direction switch
        {
            CapsuleDirection.X => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
            CapsuleDirection.Z => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
            _ => Quaternion.Identity,
        };
        into.Add(new ShapeSpec(spec.Item1, spec.Item2, Center * scale, rot));
    }
}

/// <summary>
/// The walls, pillars and floor slabs of a <see cref="LevelLayout"/> on the same object, as static geometry.
/// The physics system adds one to every layout it finds; scene data may also list it.
/// </summary>
public sealed class LevelCollider : Collider
{
    internal override void BuildShapes(Vector3 scale, List<ShapeSpec> into)
    {
        var layout = GetComponent<LevelLayout>();
        if (layout == null) return;
        var a = Vector3.Abs(scale);
        foreach (var list in new[] { layout.Solids, layout.Floors })
            foreach (var b in list)
            {
                var s = Vector3.Max(b.Size * a, new Vector3(1e-3f));
                into.Add(new ShapeSpec(ShapeKind.Box, s, b.Center * scale, Quaternion.Identity));
            }
    }
}

internal enum ShapeKind { Box, Sphere, Capsule }

/// <summary>One primitive of a collider in its object's space: a box's size, a sphere's (radius, 0, 0) or a capsule's (radius, length of the straight part, 0).</summary>
internal readonly record struct ShapeSpec(ShapeKind Kind, Vector3 Size, Vector3 Offset, Quaternion Rotation);

/// <summary>A contact between two bodies, as collision handlers receive it: <see cref="Collider"/> is the other one.</summary>
public sealed class Collision
{
    public Collider Collider { get; init; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public Rigidbody? Rigidbody => Collider.Owner;
    public Vector3 Point { get; init; }
    /// <summary>Points from the other collider toward the receiver.</summary>
    public Vector3 Normal { get; init; }
    /// <summary>The receiver's velocity minus the other body's, at the moment of the contact.</summary>
    public Vector3 RelativeVelocity { get; init; }
}
