using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;

namespace Funhouse.Platform;

/// <summary>
/// A limited ball joint between this object's rigid body and <see cref="ConnectedBody"/> (or the world when
/// empty), as ragdoll limbs use: the bodies meet at <see cref="Anchor"/>, the limb may swing away from
/// <see cref="Axis"/> by up to <see cref="SwingLimit"/> degrees and twist about it between
/// <see cref="TwistMin"/> and <see cref="TwistMax"/>. The limits hold from the pose the bodies have when the
/// joint is made. The two jointed bodies do not collide with each other unless <see cref="EnableCollision"/>.
/// </summary>
public class CharacterJoint : Component
{
    public Rigidbody? ConnectedBody { get; set; }
    /// <summary>The joint point in this object's local space.</summary>
    public Vector3 Anchor { get; set; }
    /// <summary>The limb's twist axis in this object's local space.</summary>
    public Vector3 Axis { get; set; } = Vector3.UnitY;
    public float SwingLimit { get; set; } = 45f;
    public float TwistMin { get; set; } = -30f;
    public float TwistMax { get; set; } = 30f;
    public bool EnableCollision { get; set; }

    internal PhysicsSystem? System;
    internal BallSocket? Socket;
    internal ConeLimit? Cone;
    internal TwistAngle? Twist;
    internal Rigidbody? Body;
    internal Rigidbody? Other;

    /// <summary>Whether the joint holds its bodies now (both are in the simulation).</summary>
    public bool IsConnected => Socket != null;

    internal override void PlatformEnable() => GameObject.Engine?.GetSystem<PhysicsSystem>().AddJoint(this);
    internal override void PlatformDisable() => System?.RemoveJoint(this);
}

public sealed partial class PhysicsSystem
{
    private readonly List<CharacterJoint> _joints = new();
    private readonly HashSet<(ulong, ulong)> _ignoredBodies = new();
    private bool _jointsPending;

    internal void AddJoint(CharacterJoint j)
    {
        if (j.System == this) return;
        j.System = this;
        _joints.Add(j);
        _jointsPending = true;
    }

    internal void RemoveJoint(CharacterJoint j)
    {
        if (j.System != this) return;
        Disconnect(j, removeConstraints: true);
        _joints.Remove(j);
        j.System = null;
    }

    private void Disconnect(CharacterJoint j, bool removeConstraints)
    {
        if (removeConstraints)
        {
            foreach (var c in new Constraint?[] { j.Socket, j.Cone, j.Twist })
                if (c is { IsValid: true }) World.Remove(c);
        }
        if (j.Body?.Body != null && !j.EnableCollision)
            _ignoredBodies.Remove(BodyKey(j.Body.Body, j.Other?.Body ?? World.NullBody));
        j.Socket = null; j.Cone = null; j.Twist = null;
        j.Body = null; j.Other = null;
    }

    /// <summary>A body left the world: its joints lost their constraints with it and wait to be made again.</summary>
    private void BodyLeft(Rigidbody rb)
    {
        foreach (var j in _joints)
        {
            if (j.Body != rb && j.Other != rb) continue;
            // Jitter removed the constraints along with the body; the ones on the other side go too.
            Disconnect(j, removeConstraints: true);
            _jointsPending = true;
        }
        _jointsPending = true;
    }

    private static (ulong, ulong) BodyKey(Jitter2.Dynamics.RigidBody a, Jitter2.Dynamics.RigidBody b)
        => a.RigidBodyId < b.RigidBodyId ? (a.RigidBodyId, b.RigidBodyId) : (b.RigidBodyId, a.RigidBodyId);

    private void ConnectJoints()
    {
        if (!_jointsPending) return;
        _jointsPending = false;
        foreach (var j in _joints)
        {
            if (j.Socket != null) continue;
            var rb = j.GetComponent<Rigidbody>();
            if (rb?.Body == null || rb.System != this) { _jointsPending = true; continue; }
            var other = j.ConnectedBody;
            if (other != null && (other.Body == null || other.System != this)) { _jointsPending = true; continue; }
            var b1 = rb.Body;
            var b2 = other?.Body ?? World.NullBody;
            var t = j.Transform;
            var anchor = PhysicsMath.ToJitter(t.TransformPoint(j.Anchor));
            var axisWorld = Vector3.Normalize(t.TransformDirection(j.Axis == Vector3.Zero ? Vector3.UnitY : j.Axis));
            var axis = PhysicsMath.ToJitter(axisWorld);
            j.Socket = World.CreateConstraint<BallSocket>(b1, b2);
            j.Socket.Initialize(anchor);
            j.Cone = World.CreateConstraint<ConeLimit>(b1, b2);
            j.Cone.Initialize(axis, AngularLimit.FromDegree(0f, Math.Clamp(j.SwingLimit, 0f, 179f)));
            j.Twist = World.CreateConstraint<TwistAngle>(b1, b2);
            float lo = Math.Clamp(MathF.Min(j.TwistMin, j.TwistMax), -179f, 179f), hi = Math.Clamp(MathF.Max(j.TwistMin, j.TwistMax), -179f, 179f);
            j.Twist.Initialize(axis, axis, AngularLimit.FromDegree(lo, hi));
            j.Body = rb;
            j.Other = other;
            if (!j.EnableCollision) _ignoredBodies.Add(BodyKey(b1, b2));
            b1.SetActivationState(true);
        }
    }

    private bool BodiesIgnored(Jitter2.Dynamics.RigidBody? a, Jitter2.Dynamics.RigidBody? b)
        => a != null && b != null && _ignoredBodies.Count > 0 && _ignoredBodies.Contains(BodyKey(a, b));
}
