/*
 * Checks ray queries against box colliders: which hit is nearest, how layer masks, distance limits
 * and triggers filter it, and whether changes to colliders are seen. Most tests share Corridor,
 * three walls in a row on different layers, and look along +z from the origin. The last test needs
 * no colliders; it turns screen points into rays from a camera's transform.
 */
using System.Numerics;
using Funhouse.Platform;
using PhysicsApi = Funhouse.Platform.Physics;

namespace Funhouse.Platform.Tests.Physics;

public class RaycastTests
{
    // Three walls straight ahead at z = 5, 10 and 15, on different layers.
    private static PhysicsFixture Corridor()
    {
        // Each wall is 1 m thick, so the front faces are at z = 4.5, 9.5 and 14.5. The caller owns
        // the fixture and must dispose it.
        var f = new PhysicsFixture();
        f.Box("Near", new Vector3(0, 0, 5), new Vector3(2, 2, 1), Layers.Default);
        f.Box("Middle", new Vector3(0, 0, 10), new Vector3(2, 2, 1), Layers.Enemy);
        f.Box("Far", new Vector3(0, 0, 15), new Vector3(2, 2, 1), Layers.Level);
        return f;
    }

    [Theory]
    [InlineData(new string[0], "Near", 4.5f)]
    [InlineData(new[] { "Near" }, "Middle", 9.5f)]
    [InlineData(new[] { "Near", "Middle" }, "Far", 14.5f)]
    public void NearestHitOnTheMaskWins(string[] skipped, string expected, float distance)
    {
        using var f = Corridor();
        int mask = ~0;
        // Starts from all layers and clears the bit of each skipped wall's layer. Skipping "Near"
        // hides layer Default, so the ray goes on to "Middle" at 9.5.
        foreach (var name in skipped) mask &= ~(1 << GameObject.Find("/" + name)!.Layer);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, new LayerMask(mask)));
        Assert.Equal(expected, hit.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), hit.Point);
        // The normal of the struck face points back at the ray's origin.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, hit.Normal) < 1e-3f);
    }

    [Fact]
    public void MaxDistanceAndEmptyMaskMiss()
    {
        using var f = Corridor();
        // The nearest face is at 4.5, just past the limit of 4.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 4f, LayerMask.Everything));
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out _, 100f, LayerMask.Nothing));
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, -Vector3.UnitZ, out _, 100f, LayerMask.Everything));
        // A direction of zero length points nowhere and must count as a miss.
        Assert.False(PhysicsApi.Raycast(Vector3.Zero, Vector3.Zero, out _, 100f, LayerMask.Everything));
    }

    [Fact]
    public void RayStartingInsideAColliderPassesThroughIt()
    {
        using var f = Corridor();
        // The ray starts at the centre of "Near". Neither the start nor the way out through the
        // far face counts as a hit.
        Assert.True(PhysicsApi.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out var hit, 100f, LayerMask.Everything));
        Assert.Equal("Middle", hit.GameObject.Name);
    }

    [Fact]
    public void TriggersAreHitUnlessOnIgnoreRaycastOrAskedNotTo()
    {
        using var f = new PhysicsFixture();
        var sensor = f.Box("Sensor", new Vector3(0, 0, 3), Vector3.One, Layers.Default, trigger: true);
        f.Box("Wall", new Vector3(0, 0, 8), Vector3.One);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 50f, LayerMask.Everything));
        Assert.Equal("Sensor", hit.GameObject.Name);
        // The same ray with triggers left out passes the sensor and reaches the wall behind it.
        Assert.True(f.System.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f, ~0, hitTriggers: false));
        Assert.Equal("Wall", hit.GameObject.Name);
        // The mask is still Everything, yet this layer is left out; the change holds for the next
        // ray without a step in between.
        sensor.Layer = Layers.IgnoreRaycast;
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 50f, LayerMask.Everything));
        Assert.Equal("Wall", hit.GameObject.Name);
    }

    [Fact]
    public void DisabledInactiveAndMovedCollidersAreSeenAsTheyStandNow()
    {
        using var f = Corridor();
        var near = GameObject.Find("/Near")!;
        // Also seen without a step, as the ray follows at once.
        near.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit, 100f, LayerMask.Everything));
        Assert.Equal("Middle", hit.GameObject.Name);
        near.GetComponent<BoxCollider>()!.Enabled = true;
        GameObject.Find("/Middle")!.SetActive(false);
        // Puts "Near" behind the place of the hidden "Middle" and before "Far". Its front face is
        // at 12 - 0.5 = 11.5; a hit at 9.5 would mean the hidden wall is still there.
        near.Transform.Position = new Vector3(0, 0, 12);
        f.Steps(1);
        Assert.True(PhysicsApi.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, LayerMask.Everything));
        Assert.Equal("Near", hit.GameObject.Name);
        Assert.Equal(11.5f, hit.Distance, 3);
    }

    [Fact]
    public void ScreenCentreRayLooksAlongTheCameraAndCornersSpreadByTheFieldOfView()
    {
        using var f = new PhysicsFixture();
        var cam = new GameObject("Cam");
        cam.Transform.Position = new Vector3(1, 2, 3);
        cam.Transform.Rotation = MathUtil.Euler(0, 90, 0);
        // The point (640, 360) is the middle of a 1280 by 720 screen, so the ray must run along
        // the camera's forward direction.
        var centre = PhysicsApi.ScreenPointToRay(cam.Transform, 60f, new Vector2(1280, 720), new Vector2(640, 360));
        Assert.Equal(new Vector3(1, 2, 3), centre.Origin);
        Assert.True(Vector3.Distance(cam.Transform.Forward, centre.Direction) < 1e-5f);
        // Screen y counts down from the top, so 0 is the top edge. The 60 degrees are the vertical
        // field of view, and the edge lies half of it, 30 degrees, from the centre.
        var top = PhysicsApi.ScreenPointToRay(cam.Transform, 60f, new Vector2(1280, 720), new Vector2(640, 0));
        float angle = MathF.Acos(Vector3.Dot(top.Direction, centre.Direction)) * 180f / MathF.PI;
        Assert.Equal(30f, angle, 2);
        Assert.True(top.Direction.Y > 0f); // the top edge of the screen looks up
    }
}
