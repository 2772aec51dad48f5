/*
 * Checks jointed bodies over time: a whole ragdoll pushed over onto a floor, and a single joint
 * whose other end is switched off and on. Both tests run the simulation long enough to settle,
 * then compare positions with ranges, since the exact resting pose does not matter.
 */
using System.Numerics;
using Funhouse.Platform;

namespace Funhouse.Platform.Tests.Physics;

public class RagdollTests
{
    [Fact]
    public void AHumanoidRagdollFallsInAHeapOnTheFloorAndItsLimbsStayJointed()
    {
        using var f = new PhysicsFixture();
        f.Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var root = new GameObject("Ragdoll");
        var ragdoll = root.AddComponent<Ragdoll>();
        Assert.Equal(11, ragdoll.Bodies.Count);
        var head = root.Transform.Find("Head")!;
        var chest = root.Transform.Find("Chest")!;
        // Measured before anything moves, as the length the neck joint must still hold after the
        // fall.
        float neck = Vector3.Distance(head.Position, chest.Position);
        ragdoll.AddForce(new Vector3(0, 0, 300f), ForceMode.Impulse); // 5 m/s forward for the whole body
        f.Steps(10);
        // Ten steps at 5 m/s would cover 1 m; half of that allows for what the limbs and floor
        // take away.
        Assert.True(chest.Position.Z > 0.5f);
        f.Steps(240);
        Assert.True(head.Position.Y < 0.6f, $"head at {head.Position}"); // fell over
        Assert.True(head.Position.Y > 0f); // and lies on the floor, not through it
        Assert.InRange(Vector3.Distance(head.Position, chest.Position), neck - 0.1f, neck + 0.1f);
        foreach (var j in root.GetComponentsInChildren<CharacterJoint>()) Assert.True(j.IsConnected);
    }

    [Fact]
    public void JointsLetGoWhenAPartIsSwitchedOffAndHoldAgainWhenItReturns()
    {
        using var f = new PhysicsFixture();
        var anchor = new GameObject("Anchor");
        f.Body(anchor).IsKinematic = true;
        var bob = f.Box("Bob", new Vector3(0, -1, 0), new Vector3(0.2f, 0.2f, 0.2f));
        f.Body(bob);
        var joint = bob.AddComponent<CharacterJoint>();
        joint.ConnectedBody = anchor.GetComponent<Rigidbody>();
        // The anchor is in the bob's own space: 1 m above a bob at y = -1 is the origin, where the
        // anchor body stands.
        joint.Anchor = new Vector3(0, 1, 0);
        joint.SwingLimit = 90f;
        f.Steps(50);
        Assert.True(joint.IsConnected);
        Assert.InRange(bob.Transform.Position.Y, -1.05f, -0.95f); // hangs from the anchor
        anchor.SetActive(false);
        f.Steps(1);
        Assert.False(joint.IsConnected);
        f.Steps(25);
        // About half a second of free fall is more than 1 m, so a bob below -1.5 is no longer
        // held.
        Assert.True(bob.Transform.Position.Y < -1.5f); // falls free
        bob.Transform.Position = new Vector3(0, -1, 0);
        // Clears the speed gained in the fall, so the joint takes hold of a bob that is at rest in
        // its first position.
        bob.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        anchor.SetActive(true);
        f.Steps(50);
        Assert.True(joint.IsConnected);
        Assert.InRange(bob.Transform.Position.Y, -1.05f, -0.95f);
    }
}
