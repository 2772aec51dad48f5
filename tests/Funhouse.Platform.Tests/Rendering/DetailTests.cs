using System.Numerics;
using Funhouse.Platform.Rendering;
using PColor = Funhouse.Platform.Color;

namespace Funhouse.Platform.Tests.Rendering;

/// <summary>Levels of detail of primitives and built models, and what hides a figure from the eye: the level's walls.</summary>
public sealed class DetailLogicTests
{
    public static TheoryData<string> BuiltModels() => new(Models.Names);

    [Theory]
    [MemberData(nameof(BuiltModels))]
    public void Every_level_of_a_built_model_keeps_its_bounds_and_paint_with_no_more_triangles(string name)
    {
        var full = Batching.PrimitiveData(name, 0)!;
        var (min, max) = full.Bounds();
        float size = (max - min).Length();
        var paints = full.Colors!.ToHashSet();
        int last = full.TriangleCount;
        for (int d = 1; d < MeshData.DetailLevels; d++)
        {
            var m = Batching.PrimitiveData(name, d)!;
            Assert.True(m.TriangleCount <= last, $"{name} detail {d}: {m.TriangleCount} triangles after {last}");
            var (a, b) = m.Bounds();
            Assert.True(Vector3.Distance(a, min) < 0.04f * size && Vector3.Distance(b, max) < 0.04f * size,
                $"{name} detail {d}: bounds {a}..{b}, full {min}..{max}");
            Assert.True(paints.SetEquals(m.Colors!), $"{name} detail {d} lost or changed a part's paint");
            last = m.TriangleCount;
        }
        // Only a model of boxes and prisms (the arrow) has nothing to simplify.
        if (name != "arrow") Assert.True(last < full.TriangleCount, $"{name}: {last} triangles at the coarsest level, {full.TriangleCount} in full");
        else Assert.Same(full, Batching.PrimitiveData(name, MeshData.DetailLevels - 1));
    }

    [Theory]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("cylinder")]
    [InlineData("cone")]
    public void Every_level_of_a_round_primitive_reaches_as_far_as_the_full_one(string name)
    {
        var (min, max) = MeshData.Primitive(name, 0)!.Bounds();
        for (int d = 1; d < MeshData.DetailLevels; d++)
        {
            var (a, b) = MeshData.Primitive(name, d)!.Bounds();
            Assert.True(Vector3.Distance(a, min) < 1e-4f && Vector3.Distance(b, max) < 1e-4f, $"{name} detail {d}: {a}..{b}, full {min}..{max}");
        }
    }

    [Fact]
    public void The_coarsest_level_leaves_out_only_small_inner_parts_whose_paint_shows_elsewhere()
    {
        var b = new ModelBuilder();
        b.Paint("#808080").Box(Vector3.Zero, new Vector3(1, 1, 1));
        b.Box(new Vector3(0.2f, 0.2f, 0.51f), new Vector3(0.02f, 0.02f, 0.02f));         // small, inside, grey like the body: dropped
        b.Box(new Vector3(0, 0, 0.52f), new Vector3(0.02f, 0.02f, 0.04f));              // small but it is the front of the model: kept
        b.Paint("#ff0000", 1f).Box(new Vector3(-0.2f, 0.2f, 0.51f), new Vector3(0.02f, 0.02f, 0.02f)); // small, the only red part: kept
        var full = b.Build(0);
        var coarse = b.Build(MeshData.DetailLevels - 1);
        Assert.Equal(4 * 12, full.TriangleCount);
        Assert.Equal(3 * 12, coarse.TriangleCount);
        Assert.Equal(full.Bounds(), coarse.Bounds());
        Assert.True(full.Colors!.ToHashSet().SetEquals(coarse.Colors!));
        Assert.Equal(4 * 12, b.Build(1).TriangleCount);
    }

    [Fact]
    public void A_mirrored_model_is_built_at_every_level_as_the_mirror_image()
    {
        for (int d = 0; d < MeshData.DetailLevels; d++)
        {
            var right = Models.Build("hand_r", d)!;
            var left = Models.Build("hand_l", d)!;
            Assert.Equal(right.TriangleCount, left.TriangleCount);
            var (a, b) = right.Bounds();
            var (c, e) = left.Bounds();
            Assert.Equal(-b.X, c.X, 4); Assert.Equal(-a.X, e.X, 4);
            Assert.Equal(a.Y, c.Y, 4); Assert.Equal(b.Z, e.Z, 4);
        }
    }

    // ---- walls ---------------------------------------------------------------------------------

    /// <summary>Two rooms side by side over a corridor, joined by gaps: walls, a door gap in the middle wall, gaps to the corridor.</summary>
    private static readonly string[] Plan =
    [
        "##########",
        "#....#...#",
        "#....#...#",
        "#........#",
        "#....#...#",
        "##.###.###",
        "#........#",
        "#..#..#..#",
        "#........#",
        "##########",
    ];

    private static LevelLayout Layout(Engine e)
    {
        var go = new GameObject("Level");
        var l = go.AddComponent<LevelLayout>();
        l.Grid = Plan;
        l.CellSize = 2f; l.WallHeight = 3.6f;
        return l;
    }

    private static Vector3 At(LevelLayout l, float col, float row, float y)
        => l.CellCenter(0, 0) + new Vector3(col * l.CellSize, y, -row * l.CellSize);

    [Theory]
    [InlineData(2, 2, 3, 2, 0.6f, 1.0f, false)]     // same room, in plain sight
    [InlineData(2, 1, 7, 1, 0.6f, 1.0f, true)]      // the other room, behind the middle wall
    [InlineData(2, 2, 4, 7, 0.6f, 1.0f, true)]      // the corridor below, behind the wall between, off the line of its gap
    [InlineData(4.5f, 3, 6.5f, 3, 0.6f, 1.0f, false)] // through the door gap in the middle wall
    [InlineData(2, 3, 7, 2.2f, 0.9f, 1.0f, false)]  // its centre behind the wall's end, its side round the corner of the gap
    [InlineData(2, 1, 7, 1, 0.6f, 3.3f, false)]     // reaching above the wall tops: not for the plan to say
    [InlineData(2, 1, 7, 1, 0.3f, -0.3f, false)]    // reaching below the floor slab
    public void The_walls_hide_what_every_sight_line_to_it_meets_a_wall_before(float ec, float er, float tc, float tr, float radius, float y, bool hidden)
    {
        using var e = new Engine();
        var l = Layout(e);
        var walls = new WallOcclusion(l);
        var eye = At(l, ec, er, 1.6f);
        Assert.True(walls.CanHideFrom(eye));
        Assert.Equal(hidden, walls.Hides(eye, At(l, tc, tr, y), radius));
    }

    [Theory]
    [InlineData(0, 0, 1.6f)]     // inside a wall cell
    [InlineData(2, 2, 4.0f)]     // above the wall tops
    [InlineData(-3, 2, 1.6f)]    // outside the grid
    public void Walls_hide_nothing_from_an_eye_that_is_not_inside_the_rooms(float col, float row, float y)
    {
        using var e = new Engine();
        var l = Layout(e);
        Assert.False(new WallOcclusion(l).CanHideFrom(At(l, col, row, y)));
    }

    [Fact]
    public void Walls_never_hide_a_sphere_of_which_any_sight_line_gets_through()
    {
        // Random eyes and spheres on the plan, against sight lines drawn to many points of the sphere's disc
        // and tested against every wall cell: whatever the test hides, no sight line may reach.
        using var e = new Engine();
        var l = Layout(e);
        var walls = new WallOcclusion(l);
        var cells = new List<(Vector2 Min, Vector2 Max)>();
        for (int r = 0; r < l.Rows; r++)
            for (int c = 0; c < l.Columns; c++)
                if (l.CellAt(c, r) == '#')
                {
                    var m = l.CellCenter(c, r);
                    cells.Add((new Vector2(m.X - 1, m.Z - 1), new Vector2(m.X + 1, m.Z + 1)));
                }
        var rng = new Random(7);
        int hiddenCount = 0, cases = 0;
        while (cases < 1500)
        {
            var eye = At(l, 1 + (float)rng.NextDouble() * 7.999f - 0.5f, 1 + (float)rng.NextDouble() * 7.999f - 0.5f, 1.6f);
            if (!walls.CanHideFrom(eye)) continue;
            var c = At(l, (float)rng.NextDouble() * 10 - 0.5f, (float)rng.NextDouble() * 10 - 0.5f, 1f);
            float radius = 0.1f + (float)rng.NextDouble() * 1.1f;
            cases++;
            if (!walls.Hides(eye, c, radius)) continue;
            hiddenCount++;
            var e2 = new Vector2(eye.X, eye.Z);
            for (int k = 0; k < 720; k++)
            {
                // Points round the rim and across the disc.
                float ang = k * MathF.Tau / 360f, rr = k < 360 ? radius : radius * (k - 360) / 360f;
                var p = new Vector2(c.X, c.Z) + new Vector2(MathF.Cos(ang), MathF.Sin(ang)) * rr;
                Assert.True(cells.Any(w => SegmentMeetsBox(e2, p, w.Min, w.Max)),
                    $"eye {eye}, sphere at {c} r {radius}: hidden, yet the sight line to {p} meets no wall");
            }
        }
        Assert.InRange(hiddenCount, 150, 1350); // the test hides a good share, not everything
    }

    /// <summary>Whether the segment from a to b passes through the box (slab clipping).</summary>
    private static bool SegmentMeetsBox(Vector2 a, Vector2 b, Vector2 min, Vector2 max)
    {
        float t0 = 0f, t1 = 1f;
        var d = b - a;
        for (int axis = 0; axis < 2; axis++)
        {
            float o = axis == 0 ? a.X : a.Y, v = axis == 0 ? d.X : d.Y, lo = axis == 0 ? min.X : min.Y, hi = axis == 0 ? max.X : max.Y;
            if (MathF.Abs(v) < 1e-9f) { if (o < lo || o > hi) return false; continue; }
            float ta = (lo - o) / v, tb = (hi - o) / v;
            if (ta > tb) (ta, tb) = (tb, ta);
            t0 = MathF.Max(t0, ta); t1 = MathF.Min(t1, tb);
            if (t0 > t1) return false;
        }
        return true;
    }
}

/// <summary>Instanced figures drawn at their own levels of detail, in few draws; what the fog and the walls hide is left out.</summary>
[Collection("window")]
public sealed class DetailPixelTests
{
    private static RenderDevice Device => RenderDevice.Shared;

    [WindowFact]
    public void Near_and_far_figures_of_one_mesh_are_drawn_at_their_own_levels_and_a_thin_split_joins_the_finer_draw()
    {
        using var rig = new DrawRig(640, 360);
        rig.Camera(Vector3.Zero, Vector3.Zero);
        var rs = rig.Engine.GetSystem<RenderSystem>();
        var near = rig.Mesh("Near", "sphere", new(0, 0, 3), new(1, 1, 1), PColor.Red);
        var far = Enumerable.Range(0, 6).Select(i => rig.Mesh($"Far{i}", "sphere", new(-5 + 2 * i, 0, 60), new(1, 1, 1), PColor.Green)).ToList();
        rig.Draw();
        Assert.Equal(2, rs.DrawCalls);
        Assert.Equal(0, near.GetComponent<MeshRenderer>()!.DrawnDetail);
        Assert.All(far, f => Assert.Equal(MeshData.DetailLevels - 1, f.GetComponent<MeshRenderer>()!.DrawnDetail));
        int full = MeshData.Primitive("sphere", 0)!.TriangleCount, coarse = MeshData.Primitive("sphere", 2)!.TriangleCount;
        Assert.Equal(full + 6 * coarse, rs.TrianglesDrawn);

        // Far instances of a cheap mesh (a cone is a few dozen triangles) are not worth a draw of their own.
        foreach (var f in far) f.GetComponent<MeshRenderer>()!.Mesh = "cone";
        near.GetComponent<MeshRenderer>()!.Mesh = "cone";
        rig.Draw();
        Assert.Equal(1, rs.DrawCalls);
        Assert.All(far, f => Assert.Equal(0, f.GetComponent<MeshRenderer>()!.DrawnDetail));
    }

    [WindowTheory]
    [InlineData("cylinder", 0.05f, 2f, 0.05f, 2)]  // a long thin pole: as coarse as its girth allows, however long
    [InlineData("cylinder", 2f, 0.1f, 2f, 0)]      // a wide disc: its rings are big on screen
    [InlineData("capsule", 0.1f, 1.5f, 0.1f, 0)]   // a long capsule: its caps' curve runs along its length
    [InlineData("sphere", 0.1f, 0.1f, 0.1f, 2)]
    public void A_figures_level_follows_the_size_of_its_rounds_on_screen(string mesh, float sx, float sy, float sz, int detail)
    {
        using var rig = new DrawRig(640, 360);
        rig.Camera(Vector3.Zero, Vector3.Zero);
        var part = rig.Mesh("Part", mesh, new(0, 0, 4), new(sx, sy, sz), PColor.White);
        rig.Draw();
        Assert.Equal(detail, part.GetComponent<MeshRenderer>()!.DrawnDetail);
    }

    [WindowFact]
    public void Splits_past_the_allowance_fold_into_the_finer_draw_of_their_mesh()
    {
        using var rig = new DrawRig(640, 360);
        rig.Camera(Vector3.Zero, Vector3.Zero);
        var rs = rig.Engine.GetSystem<RenderSystem>();
        string[] textures = ["", "noise", "stripes", "checks", "planks", "stains"];
        int families = 0;
        foreach (var mesh in new[] { "sphere", "capsule" })
            foreach (var tex in textures)
            {
                families++;
                var n = rig.Mesh($"{mesh}{tex}Near", mesh, new(families * 0.1f - 0.6f, 0, 3), new(1, 1, 1), PColor.White);
                n.GetComponent<MeshRenderer>()!.Material = tex;
                for (int i = 0; i < families; i++)
                {
                    var f = rig.Mesh($"{mesh}{tex}Far{i}", mesh, new(-8 + i, families - 6, 50), new(1, 1, 1), PColor.White);
                    f.GetComponent<MeshRenderer>()!.Material = tex;
                }
            }
        rig.Draw();
        Assert.Equal(families + RenderDevice.MaxDetailSplits, rs.DrawCalls);
        // The families with the fewest far instances (the least saved) are the ones folded.
        var first = rig.Engine.Find("/sphereFar0")!.GetComponent<MeshRenderer>()!;
        var last = rig.Engine.Find("/capsulestainsFar0")!.GetComponent<MeshRenderer>()!;
        Assert.True(first.DrawnDetail < last.DrawnDetail, $"{first.DrawnDetail} vs {last.DrawnDetail}");
    }

    [WindowFact]
    public void What_the_fog_would_hide_is_left_out_but_never_what_still_shows()
    {
        using var rig = new DrawRig(320, 180);
        var look = SceneLook.Of(rig.Engine.ActiveScene);
        look.Fog = new PColor(0.1f, 0.05f, 0.1f); look.Background = look.Fog; look.FogDensity = 0.2f; look.Ambient = PColor.White;
        rig.Camera(Vector3.Zero, Vector3.Zero);
        float hides = RenderDevice.FogHidesAt / look.FogDensity;
        // A bright, glowing ball just short of where the fog hides it: drawn, yet already the fog's colour.
        var ball = rig.Mesh("Ball", "sphere", new(0, 0, hides + 0.5f - 0.05f), new(1, 1, 1), PColor.White, unlit: false);
        var r = ball.GetComponent<MeshRenderer>()!;
        r.Emission = PColor.White;
        var f = rig.Draw();
        Assert.Equal(0, Device.InstancesInFog);
        Assert.Equal(1, rig.Engine.GetSystem<RenderSystem>().DrawCalls);
        var bg = f.At(2, 2);
        var mid = f.At(f.Width / 2, f.Height / 2);
        Assert.True(Math.Abs(mid.R - bg.R) <= 1 && Math.Abs(mid.G - bg.G) <= 1 && Math.Abs(mid.B - bg.B) <= 1, $"{mid} against the fog {bg}");

        ball.Transform.Position = new Vector3(0, 0, hides + 0.5f + 0.05f);
        rig.Draw();
        Assert.Equal(1, Device.InstancesInFog);
        Assert.Equal(0, rig.Engine.GetSystem<RenderSystem>().DrawCalls);

        // Unlit surfaces take only half the fog, and a background of another colour would show where it stood.
        r.Unlit = true;
        rig.Draw();
        Assert.Equal(1, rig.Engine.GetSystem<RenderSystem>().DrawCalls);
        r.Unlit = false;
        look.Background = PColor.Black;
        rig.Draw();
        Assert.Equal(1, rig.Engine.GetSystem<RenderSystem>().DrawCalls);
    }

    [WindowFact]
    public void A_figure_behind_a_wall_is_left_out_and_one_in_the_doorway_is_drawn()
    {
        using var rig = new DrawRig(320, 180);
        var level = new GameObject("Level");
        var layout = level.AddComponent<LevelLayout>();
        layout.Grid = ["#######", "#..#..#", "#..#..#", "#.....#", "#######"];
        rig.Engine.GetSystem<RenderSystem>().RefreshLayouts();
        // From the bottom row of the left room looking right (+X) along the gap in the middle wall.
        var eye = layout.CellCenter(1, 3) + new Vector3(0, 1.6f, 0);
        rig.Camera(eye, new Vector3(0, 90, 0));
        var hidden = rig.Mesh("Behind", "sphere", layout.CellCenter(5, 1) + new Vector3(0, 1, 0), new(1, 1, 1), PColor.Red);
        var seen = rig.Mesh("Doorway", "sphere", layout.CellCenter(5, 3) + new Vector3(0, 1, 0), new(1, 1, 1), PColor.Green);
        rig.Draw();
        Assert.Equal(1, Device.InstancesBehindWalls);
        int frame = rig.Engine.GetSystem<RenderSystem>().FramesDrawn - 1;
        Assert.NotEqual(frame, hidden.GetComponent<MeshRenderer>()!.DrawnFrame);
        Assert.Equal(frame, seen.GetComponent<MeshRenderer>()!.DrawnFrame);
    }
}
