/*
 * Checks Minimap.Overlaps, which decides whether a four-cornered box touches a rectangular view.
 * The first test feeds it upright boxes with known answers; the second sends world positions
 * through MapPoint on a turned map, so the boxes arrive rotated and the projection and the clip
 * are tested together.
 */
using System.Numerics;
using Funhouse.Platform.UI;

namespace Funhouse.Platform.Tests.UI;

/// <summary>The map leaves out layout boxes that fall wholly outside its view, and only those.</summary>
public sealed class MinimapCullTests
{
    /// <summary>
    /// Position, then width and height, so the view runs from 100 to 300 both ways. A box starting
    /// at exactly 300 still counts as overlapping.
    /// </summary>
    private static readonly UiRect View = new(100, 100, 200, 200);

    public static TheoryData<string, float, float, float, float, bool> Quads => new()
    {
        { "inside", 150, 150, 180, 180, true },
        { "covering the whole view", 0, 0, 400, 400, true },
        { "crossing the left edge", 50, 150, 120, 160, true },
        { "a thin wall through the view, every corner outside", 0, 199, 400, 201, true },
        { "touching the right edge", 300, 150, 340, 160, true },
        { "left of the view", 0, 150, 99, 160, false },
        { "below the view", 150, 301, 160, 400, false },
        { "beyond a corner", 310, 310, 400, 400, false },
    };

    [Theory, MemberData(nameof(Quads))]
    public void Quads_outside_the_view_are_left_out(string what, float x0, float y0, float x1, float y1, bool drawn)
    {
        // The corners go round the box in order; the second call below starts from the opposite
        // corner but keeps the same direction.
        var p0 = new Vector2(x0, y0); var p1 = new Vector2(x1, y0); var p2 = new Vector2(x1, y1); var p3 = new Vector2(x0, y1);
        Assert.True(Minimap.Overlaps(View, p0, p1, p2, p3) == drawn, what);
        // The order of the corners does not matter.
        Assert.True(Minimap.Overlaps(View, p2, p3, p0, p1) == drawn, what);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(37f)]
    [InlineData(135f)]
    public void A_turning_map_keeps_boxes_in_range_and_drops_distant_ones(float heading)
    {
        var map = new Minimap { Range = 20f, RotateWithTarget = true };
        var r = new UiRect(1000, 40, 200, 200);
        var view = Minimap.ContentClip(r, 1280, 720);
        Vector2 At(float x, float z) => map.MapPoint(r, Vector3.Zero, heading, new Vector3(x, 0, z));
        // Turns a box on the ground into four map points, in order round its edge. The map's half
        // width of 100 stands for 20 m, so its corners are about 28 m from the centre. The nearest
        // point of the last box is about 57 m away, so no heading can bring it into view.
        bool Drawn(float x0, float z0, float x1, float z1) => Minimap.Overlaps(view, At(x0, z0), At(x1, z0), At(x1, z1), At(x0, z1));

        Assert.True(Drawn(-1, -1, 1, 1));          // under the player
        Assert.True(Drawn(-200, -200, 200, 200));  // a floor larger than the map
        Assert.True(Drawn(15, -0.2f, 60, 0.2f));   // a wall reaching in from outside
        Assert.False(Drawn(80, 80, 90, 90));       // far across the level
        Assert.False(Drawn(-60, 40, -40, 60));
    }
}
