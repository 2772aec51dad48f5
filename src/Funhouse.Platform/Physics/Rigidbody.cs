using System.Numerics;

namespace Funhouse.Platform;

/// <summary>How <see cref="Rigidbody.AddForce"/> and <see cref="Rigidbody.AddTorque"/> read their vector.</summary>
public enum ForceMode
{
    /// <summary>A continuous force (newtons): acts over the next physics step and depends on mass.</summary>
    Force = 0,
    /// <summary>A continuous acceleration: acts over the next physics step and ignores mass.</summary>
    Acceleration = 5,
    /// <summary>An instant kick (newton seconds): changes the velocity at once by impulse / mass.</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity that ignores mass.</summary>
    VelocityChange = 2,
}

/// <summary>Axes along or about which physics may not move a body (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// A rigid body, simulated by the physics system. Its colliders are those on its object and its children
/// (down to the next rigid body). Values set before the body is live (scene data, copies) take effect when
/// it joins the simulation. A body moved by hand (its transform set outside physics) teleports.
/// </summary>
public class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _useGravity = true, _isKinematic;
    private Vector3 _velocity, _angularVelocity;
    private RigidbodyConstraints _constraints;
    private float _drag, _angularDrag = 0.05f;
    private float _friction = 0.6f, _bounciness;

    /// <summary>Mass in kilograms; values of 0 or less (or not a number) are refused and keep the old mass.</summary>
    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) { Log.Error($"Rigidbody on '{GameObject?.Path}': mass {value} refused (must be above 0)"); return; }
            _mass = value;
            System?.UpdateMass(this);
        }
    }

    public bool UseGravity { get => _useGravity; set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; } }

    /// <summary>A kinematic body is moved by its transform only; it pushes dynamic bodies and is not pushed.</summary>
    public bool IsKinematic { get => _isKinematic; set { if (_isKinematic == value) return; _isKinematic = value; System?.UpdateMotion(this); } }

    public RigidbodyConstraints Constraints { get => _constraints; set { _constraints = value; System?.UpdateMotion(this); } }

    /// <summary>Shorthand for freezing all three rotation axes (first-person bodies stand upright).</summary>
    [RuntimeOnly]
    public bool FreezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => Constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Linear drag per second: each step the velocity is scaled by 1 − drag × dt (not below 0).</summary>
    public float Drag { get => _drag; set => _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }
    public float AngularDrag { get => _angularDrag; set => _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f; }

    /// <summary>Angular speed limit in radians per second (7 unless set): a huge torque kick spins fast, not wildly.</summary>
    public float MaxAngularVelocity { get => _maxAngular; set => _maxAngular = float.IsFinite(value) ? MathF.Max(0f, value) : 7f; }
    private float _maxAngular = 7f;

    /// <summary>Swept collision for fast bodies (thrown parts, projectiles), so they do not pass through thin walls.</summary>
    public bool ContinuousCollision { get => _ccd; set { _ccd = value; if (Body != null) Body.EnableCcd = value; } }
    private bool _ccd;

    public float Friction { get => _friction; set { _friction = Math.Clamp(value, 0f, 10f); if (Body != null) Body.Friction = _friction; } }
    public float Bounciness { get => _bounciness; set { _bounciness = Math.Clamp(value, 0f, 1f); if (Body != null) Body.Restitution = _bounciness; } }

    /// <summary>World-space velocity in units per second.</summary>
    public Vector3 Velocity
    {
        get => Body != null && !_isKinematic ? PhysicsMath.ToNumerics(Body.Velocity) : _velocity;
        set
        {
            if (!IsFinite(value)) { Log.Error($"Rigidbody on '{GameObject?.Path}': velocity {value} refused"); return; }
            _velocity = value;
            if (Body != null && !_isKinematic) Body.Velocity = PhysicsMath.ToJitter(value);
        }
    }

    /// <summary>World-space angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null && !_isKinematic ? PhysicsMath.ToNumerics(Body.AngularVelocity) : _angularVelocity;
        set
        {
            if (!IsFinite(value)) { Log.Error($"Rigidbody on '{GameObject?.Path}': angular velocity {value} refused"); return; }
            float len = value.Length();
            if (len > _maxAngular) value *= _maxAngular / len;
            _angularVelocity = value;
            if (Body != null && !_isKinematic) Body.AngularVelocity = PhysicsMath.ToJitter(value);
        }
    }

    /// <summary>The body's position in the simulation (its object's world position).</summary>
    public Vector3 Position => Transform.Position;
    public Quaternion Rotation => Transform.Rotation;

    /// <summary>Whether the simulation has let the body fall asleep (it wakes when pushed).</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    /// <summary>Adds a force, an acceleration, an impulse or a velocity change (see <see cref="ForceMode"/>).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(force)) { Log.Error($"Rigidbody on '{GameObject?.Path}': force {force} refused"); return; }
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / _mass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: Velocity += force / _mass; break;
            case ForceMode.VelocityChange: Velocity += force; break;
        }
        Body?.SetActivationState(true);
    }

    /// <summary>Adds a torque in the same four modes; the mass is replaced by the body's inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!IsFinite(torque)) { Log.Error($"Rigidbody on '{GameObject?.Path}': torque {torque} refused"); return; }
        if (_isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: AngularVelocity += ApplyInverseInertia(torque); break;
            case ForceMode.VelocityChange: AngularVelocity += torque; break;
        }
        Body?.SetActivationState(true);
    }

    /// <summary>A force at a world point: the force itself plus the torque about the body's position.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - Transform.Position, force), mode);
    }

    /// <summary>Velocity change a torque impulse causes: world inverse inertia × torque (a unit sphere's when not live).</summary>
    internal Vector3 ApplyInverseInertia(Vector3 torque)
    {
        if (Body == null) return torque / (0.4f * _mass * 0.25f);
        var inv = Body.Data.InverseInertiaWorld;
        var t = PhysicsMath.ToJitter(torque);
        var r = Jitter2.LinearMath.JVector.Transform(t, inv);
        return PhysicsMath.ToNumerics(r);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    // ---- physics system state ------------------------------------------------------------------

    internal PhysicsSystem? System;
    internal Jitter2.Dynamics.RigidBody? Body;
    internal int SyncedVersion = -1;
    internal Vector3 VelocityBeforeStep;
    internal Vector3 PendingAcceleration, PendingTorque, PendingAngularAcceleration;
    internal readonly List<Collider> Colliders = new();
    internal Vector3 StoredVelocity => _velocity;
    internal Vector3 StoredAngularVelocity => _angularVelocity;
    internal void RememberVelocities(Vector3 v, Vector3 w) { _velocity = v; _angularVelocity = w; }

    internal override void PlatformEnable() => GameObject.Engine?.GetSystem<PhysicsSystem>().AddBody(this);
    internal override void PlatformDisable() => System?.RemoveBody(this);
}
