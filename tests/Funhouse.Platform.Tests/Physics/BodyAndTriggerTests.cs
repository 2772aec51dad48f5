/*
 * Exercises rigid bodies, collision and trigger callbacks, copied objects and child colliders in
 * an engine that holds only what each test builds. A test makes a PhysicsFixture, adds objects
 * with Box and Body, advances time with Steps, then reads velocities, positions, ray hits or the
 * counts of a ContactRecorder. One step is 0.02 s and many expected numbers are worked from that
 * length, so another step length would shift them. Rays cast through the static physics class see
 * the objects of the fixture's engine.
 */
using System.Numerics;
using Funhouse.Platform;
using PhysicsApi = Funhouse.Platform.Physics;

namespace Funhouse.Platform.Tests.Physics;

public class ForceTests
{
    // Mass 2, no gravity, one step of 0.02 s: the continuous modes act over the step, the instant ones at once.
    [Theory]
    [InlineData(ForceMode.Force, 0.1f)]
    [InlineData(ForceMode.Acceleration, 0.2f)]
    [InlineData(ForceMode.Impulse, 5f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void ForceModesChangeVelocityByTheUsualAmounts(ForceMode mode, float expected)
    {
        using var f = new PhysicsFixture();
        var rb = f.Body(new GameObject("Ball"), mass: 2f, gravity: false);
        // With 10 on a mass of 2: Force gives 10 / 2 * 0.02 = 0.1, Acceleration ignores mass and
        // gives 10 * 0.02 = 0.2, Impulse gives 10 / 2 = 5, VelocityChange gives 10.
        rb.AddForce(new Vector3(10, 0, 0), mode);
        f.Steps(1);
        Assert.Equal(expected, rb.Velocity.X, 4);
        // The step moves the body with the velocity it has just gained; moving with the old one
        // would leave it at 0.
        Assert.Equal(expected * 0.02f, rb.Transform.Position.X, 4);
    }

    [Fact]
    public void ContinuousForceActsForOneStepOnly()
    {
        using var f = new PhysicsFixture();
        var rb = f.Body(new GameObject("Ball"), mass: 1f, gravity: false);
        rb.AddForce(new Vector3(0, 100, 0));
        f.Steps(3);
        // The first step adds 100 * 0.02 = 2 and the next two add nothing. A force that was not
        // cleared would reach 6.
        Assert.Equal(2f, rb.Velocity.Y, 4);
    }

    [Fact]
    public void TorqueImpulseSpinsBySphereInertiaAndFrozenAxesStayStill()
    {
        using var f = new PhysicsFixture();
        var go = new GameObject("Ball");
        go.AddComponent<SphereCollider>().Radius = 0.5f;
        var rb = f.Body(go, mass: 2f, gravity: false);
        // Without this, drag would eat into the 5 rad/s expected below.
        rb.AngularDrag = 0f;
        f.Steps(1);
        rb.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);
        // A solid sphere: I = 2/5 m r² = 0.2
        Assert.Equal(5f, rb.AngularVelocity.Y, 2);
        // A kick far beyond the limit spins at the limit.
        rb.AddTorque(new Vector3(0, 30000, 0), ForceMode.Impulse);
        // 30000 / 0.2 asks for 150000 rad/s. No limit has been set yet, so 7 is the default, and
        // it is applied without waiting for a step.
        Assert.Equal(7f, rb.AngularVelocity.Length(), 3);
        rb.MaxAngularVelocity = 50f;
        rb.AddTorque(new Vector3(0, 30000, 0), ForceMode.Impulse);
        // The step must hold the spin to the raised limit as well, so the read comes after it.
        f.Steps(1);
        Assert.Equal(50f, rb.AngularVelocity.Length(), 2);
        rb.FreezeRotation = true;
        rb.AddTorque(new Vector3(0, 1, 0), ForceMode.VelocityChange);
        f.Steps(2);
        // Freezing drops the 50 rad/s the ball already had as well as refusing the new torque,
        // hence an exact zero.
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
    }

    [Fact]
    public void GravityDragAndKinematicBodies()
    {
        using var f = new PhysicsFixture();
        var falling = f.Body(new GameObject("Falling"));
        var dragged = f.Body(new GameObject("Dragged"), gravity: false);
        dragged.Drag = 5f;
        // Drag takes 5 * 0.02 = 0.1 of the velocity each step, leaving a factor of 0.9 per step
        // and 0.9^50, about 0.005, after fifty.
        dragged.Velocity = new Vector3(1, 0, 0);
        var kinematic = f.Body(new GameObject("Kinematic"));
        // Gravity stays on for this body, so any movement would show that the kinematic flag is
        // not respected.
        kinematic.IsKinematic = true;
        f.Steps(50);
        Assert.InRange(falling.Velocity.Y, -9.82f, -9.5f); // one second of fall
        // Half g t² gives 4.9 m; summing the velocity step by step gives about 5.0 m. The range
        // takes in both.
        Assert.InRange(falling.Transform.Position.Y, -5.1f, -4.7f);
        Assert.Equal(MathF.Pow(0.9f, 50), dragged.Velocity.X, 3);
        Assert.Equal(Vector3.Zero, kinematic.Transform.Position);
    }

    [Fact]
    public void BadMassIsRefusedWithAnErrorLine()
    {
        using var f = new PhysicsFixture();
        var rb = f.Body(new GameObject("Ball"), mass: 3f);
        // Empties the capture first, so the error found below can only come from the refused mass.
        Log.ClearCaptured();
        rb.Mass = 0f;
        Assert.Equal(3f, rb.Mass);
        Assert.Contains(Log.TakeCaptured(), l => l.Level == Log.Level.Error && l.Line.Contains("mass"));
    }
}

public class BodyTests
{
    [Fact]
    public void BoxFallsOntoALevelFloorAndRestsThereWithOneCollisionEnter()
    {
        using var f = new PhysicsFixture();
        var level = new GameObject("Level");
        var layout = level.AddComponent<LevelLayout>();
        // The cells are 2 m wide and the five columns span x = -5 to 5. The wall takes the last
        // column, so its inner face is at x = 3, which the ray at the end measures.
        layout.Grid = ["#####", "#...#", "#...#", "#####"];
        var box = f.Box("Crate", new Vector3(0, 3, 0), Vector3.One);
        var rec = box.AddComponent<ContactRecorder>();
        f.Body(box);
        f.Steps(150);
        // A crate 1 m high rests with its centre at 0.5. One decimal leaves room for the small
        // sink or gap of a resting contact.
        Assert.Equal(0.5f, box.Transform.Position.Y, 1);
        // Many steps of resting contact follow the landing, and none of them may count as a new
        // collision.
        Assert.Equal(1, rec.Collisions);
        Assert.Same(level, rec.LastCollision!.GameObject);
        // The normal points from the floor towards the crate that receives the call, and the
        // relative velocity is the crate's as seen from the floor, so it is negative on the way
        // down.
        Assert.True(rec.LastCollision.Normal.Y > 0.9f);
        Assert.True(rec.LastCollision.RelativeVelocity.Y < -5f); // it fell about 2.5 m
        // The walls stand too: a ray along the floor stops at the wall's inner face.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 1, 0), Vector3.UnitX, out var hit, 20f, LayerMask.Everything));
        Assert.Equal(3f, hit.Distance, 2);
    }

    [Fact]
    public void ObjectsMovedByHandTeleportAndKeepTheirVelocity()
    {
        using var f = new PhysicsFixture();
        var go = new GameObject("Ball");
        var rb = f.Body(go, gravity: false);
        rb.Velocity = new Vector3(1, 0, 0);
        f.Steps(5);
        // Five steps have carried the ball to x = 0.1. The written position must win over the
        // simulated one: one more step gives x = 0.02, not 0.12, and y stays 10.
        go.Transform.Position = new Vector3(0, 10, 0);
        f.Steps(1);
        Assert.Equal(10f, go.Transform.Position.Y, 4);
        Assert.Equal(0.02f, go.Transform.Position.X, 4);
        Assert.Equal(1f, rb.Velocity.X, 4);
    }

    [Fact]
    public void CapsuleHeightAndCentreChangeAtRunTime()
    {
        using var f = new PhysicsFixture();
        var go = new GameObject("Standing");
        var cap = go.AddComponent<CapsuleCollider>();
        cap.Height = 2f; cap.Radius = 0.5f; cap.Center = new Vector3(0, 1, 0);
        // No step runs between the change and the ray, so queries have to pick up the new shape
        // themselves. The top is at centre 1 + half height 1 = 2.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, LayerMask.Everything));
        Assert.Equal(2f, hit.Point.Y, 2);
        cap.Height = 1.2f; cap.Center = new Vector3(0, 0.6f, 0);
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10f, LayerMask.Everything));
        Assert.Equal(1.2f, hit.Point.Y, 2);
        // Shorter than its width: a sphere of the radius.
        cap.Height = 0.4f; cap.Center = Vector3.Zero;
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit, 10f, LayerMask.Everything));
        // A height of 0.4 is less than the width of 1, so the radius decides and the top is at
        // 0.5, not 0.2.
        Assert.Equal(0.5f, hit.Point.Y, 2);
    }

    [Fact]
    public void ABodyStandsOnItsShortenedCapsule()
    {
        using var f = new PhysicsFixture();
        f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var go = new GameObject("Player");
        var cap = go.AddComponent<CapsuleCollider>();
        // Centre 1 and height 2 put the foot of the capsule at the object's origin, so a body
        // standing on the floor has y = 0.
        cap.Height = 2f; cap.Center = new Vector3(0, 1, 0);
        var rb = f.Body(go, mass: 70f);
        // Keeps the capsule upright; a free one could topple and spoil the height checks.
        rb.FreezeRotation = true;
        go.Transform.Position = new Vector3(0, 0.5f, 0);
        f.Steps(60);
        Assert.Equal(0f, go.Transform.Position.Y, 1);
        // Height and centre shrink together to keep the foot at the origin: 0.5 - 0.5 = 0.
        // Changing the height alone would leave the foot 0.5 m above it.
        cap.Height = 1f; cap.Center = new Vector3(0, 0.5f, 0);
        // Time enough for a body that lost its support to fall about 0.8 m, far outside the
        // tolerance below.
        f.Steps(20);
        Assert.Equal(0f, go.Transform.Position.Y, 1);
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var hit, 10f, LayerMask.Everything));
        Assert.Equal(1f, hit.Point.Y, 1);
    }
}

public class TriggerTests
{
    [Fact]
    public void ABodyPassingThroughAVolumeEntersOnceStaysEachStepAndExitsOnce()
    {
        using var f = new PhysicsFixture();
        var volume = f.Box("Volume", new Vector3(0, 0, 0), new Vector3(2, 2, 2), trigger: true);
        var inVolume = volume.AddComponent<ContactRecorder>();
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(-3, 0, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        var onBall = ball.AddComponent<ContactRecorder>();
        var rb = f.Body(ball, gravity: false);
        rb.Velocity = new Vector3(5, 0, 0); // 0.1 per step
        // Sixty steps of 0.1 take the ball from x = -3 to x = 3, clear of the volume on both
        // sides.
        f.Steps(60);
        Assert.Equal(1, inVolume.Enters);
        Assert.Equal(1, inVolume.Exits);
        // Overlapping while the centre is within 1.5 of the volume's centre: 30 steps of 0.1.
        Assert.InRange(inVolume.Stays, 29, 31);
        // Both sides of the overlap are called, and equally often.
        Assert.Equal(inVolume.Stays, onBall.Stays);
        Assert.Equal("enter Ball", inVolume.Calls[0]);
        Assert.Equal("stay Ball", inVolume.Calls[1]);
        Assert.Equal("exit Ball", inVolume.Calls[^1]);
        Assert.Equal(new[] { 1, 1 }, new[] { onBall.Enters, onBall.Exits });
        Assert.Equal(0, inVolume.Collisions);
        Assert.True(ball.Transform.Position.X > 2.5f); // a volume never pushes
    }

    [Fact]
    public void StaticVolumesDoNotReportStaticGeometry()
    {
        using var f = new PhysicsFixture();
        var volume = f.Box("Volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var rec = volume.AddComponent<ContactRecorder>();
        // Neither object has a body, so their full overlap must stay silent.
        f.Box("Wall", Vector3.Zero, Vector3.One);
        f.Steps(5);
        Assert.Empty(rec.Calls);
    }

    [Fact]
    public void AKinematicVolumeSwitchedOnOverARestingBodyReportsIt()
    {
        using var f = new PhysicsFixture();
        f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        var crate = f.Box("Crate", new Vector3(0, 0.5f, 0), Vector3.One);
        var onCrate = crate.AddComponent<ContactRecorder>();
        f.Body(crate);
        var arm = new GameObject("Arm");
        arm.Transform.Position = new Vector3(0, 0.5f, 3);
        f.Body(arm).IsKinematic = true;
        var fist = f.Box("Fist", Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), trigger: true);
        // The fist keeps its local position of zero under the new parent, so it sits at the arm
        // and moves with it.
        fist.Transform.SetParent(arm.Transform, false);
        var onFist = fist.AddComponent<ContactRecorder>();
        fist.SetActive(false);
        f.Steps(400); // the crate settles and sleeps
        // The point of the test is that a sleeping body is still reported, so make sure that it
        // sleeps.
        Assert.True(crate.GetComponent<Rigidbody>()!.IsSleeping);

        // The fist now reaches from z = 0.15 to 0.65 and the crate ends at 0.5, so they overlap as
        // soon as the fist is shown.
        arm.Transform.Position = new Vector3(0, 0.5f, 0.4f); // moved by its animation, fist still hidden
        f.Steps(2);
        Assert.Equal(0, onFist.Enters);
        fist.SetActive(true);
        f.Steps(1);
        Assert.Equal(1, onFist.Enters);
        Assert.Equal(1, onCrate.Enters);
        f.Steps(3);
        // The step that reports the enter also reports a stay, so one step plus three more make
        // four.
        Assert.Equal(4, onFist.Stays);

        // Hidden again and shown again: a new contact, as a punch volume expects.
        fist.SetActive(false);
        f.Steps(1);
        fist.SetActive(true);
        f.Steps(1);
        Assert.Equal(2, onFist.Enters);
        // Hiding the volume ends the contact without an exit call; only moving apart, as below,
        // gives one.
        Assert.Equal(0, onFist.Exits);

        arm.Transform.Position = new Vector3(0, 0.5f, 3);
        f.Steps(1);
        Assert.Equal(1, onFist.Exits);
    }

    [Fact]
    public void OnlyEnabledComponentsOfActiveObjectsAreCalled()
    {
        using var f = new PhysicsFixture();
        var volume = f.Box("Volume", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        var off = volume.AddComponent<ContactRecorder>();
        // Two recorders share one object, so the difference in their calls comes from the enabled
        // flag alone.
        off.Enabled = false;
        var on = volume.AddComponent<ContactRecorder>();
        var ball = f.Box("Ball", Vector3.Zero, Vector3.One);
        f.Body(ball, gravity: false);
        f.Steps(2);
        Assert.Equal(1, on.Enters);
        Assert.Empty(off.Calls);
    }
}

public class CopiedBodyTests
{
    [Fact]
    public void AThrownCopyFliesAndItsVolumeHitsABodyItMeets()
    {
        using var f = new PhysicsFixture();
        // The template: outside every scene, a body with a trigger sphere and no gravity.
        var template = new GameObject("Fireball", null);
        template.AddComponent<SphereCollider>().IsTrigger = true;
        template.AddComponent<Rigidbody>().UseGravity = false;
        var target = f.Box("Target", new Vector3(0, 0, 5), Vector3.One);
        f.Body(target, gravity: false).IsKinematic = true;
        var onTarget = target.AddComponent<ContactRecorder>();

        var copy = f.Engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var onBall = copy.AddComponent<ContactRecorder>();
        copy.GetComponent<Rigidbody>()!.AddForce(new Vector3(0, 0, 10), ForceMode.Impulse);
        f.Steps(20); // 10 m/s for 0.4 s
        Assert.Equal(4f, copy.Transform.Position.Z, 2);
        Assert.Equal(1, onBall.Enters);
        Assert.Equal(1, onTarget.Enters);
        Assert.Equal(0, onTarget.Collisions); // a volume passes through
        // The recorder was added to the copy; finding it on the template would mean the two share
        // their component list.
        Assert.Empty(template.Components.OfType<ContactRecorder>());
    }
}

public class CompoundBodyTests
{
    [Fact]
    public void ChildCollidersRideOnTheBodyAndFollowTheirOwnLocalMoves()
    {
        using var f = new PhysicsFixture();
        var body = new GameObject("Cart");
        var rb = f.Body(body, gravity: false);
        var arm = f.Box("Arm", Vector3.Zero, Vector3.One);
        arm.Transform.SetParent(body.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0, 0, 3);
        rb.Velocity = new Vector3(5, 0, 0);
        f.Steps(10); // 1 m along x
        // The arm has no body of its own, so its collider belongs to the one on its parent.
        Assert.Same(rb, arm.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.True(Funhouse.Platform.Physics.Raycast(new Vector3(1, 0, -5), Vector3.UnitZ, out var hit, 20f, LayerMask.Everything));
        Assert.Same(arm, hit.GameObject);
        // The arm's near face is at z = 3 - 0.5 = 2.5, and the ray starts at -5. After the swing
        // the face is at 5.5, which gives 10.5.
        Assert.Equal(7.5f, hit.Distance, 2);
        arm.Transform.LocalPosition = new Vector3(0, 0, 6); // an animation swings the arm out
        f.Steps(1);
        // The cart keeps rolling, so the ray is aimed at where it is now and not at x = 1.
        Assert.True(Funhouse.Platform.Physics.Raycast(new Vector3(body.Transform.Position.X, 0, -5), Vector3.UnitZ, out hit, 20f, LayerMask.Everything));
        Assert.Equal(10.5f, hit.Distance, 2);
        // Without its body the arm stays behind as static geometry.
        Objects.Destroy(rb);
        f.Steps(3);
        Assert.Null(arm.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // Taken after the body is gone; from here on nothing may carry the arm further, yet rays
        // must still find it.
        float x = arm.Transform.Position.X;
        f.Steps(5);
        Assert.Equal(x, arm.Transform.Position.X, 4);
        Assert.True(Funhouse.Platform.Physics.Raycast(new Vector3(x, 0, -5), Vector3.UnitZ, out hit, 20f, LayerMask.Everything));
        Assert.Same(arm, hit.GameObject);
    }
}
