using System.Numerics;
using Funhouse.Platform.Rendering;
using PColor = Funhouse.Platform.Color;

namespace Funhouse.Platform.Tests.Rendering;

/// <summary>Merging still props, instancing moving ones, leaving out what is outside the view.</summary>
public sealed class BatchingLogicTests
{
    private static Matrix4x4 ViewProj(Vector3 eye, float yawDegrees = 0f)
    {
        var view = ViewMath.View(eye, MathUtil.Euler(new Vector3(0, yawDegrees, 0)));
        return view * ViewMath.Perspective(60f, 16f / 9f, 0.05f, 100f);
    }

    [Theory]
    [InlineData(0, 0, 10, 0.5f, true)]     // straight ahead
    [InlineData(0, 0, -10, 0.5f, false)]   // behind
    [InlineData(30, 0, 10, 0.5f, false)]   // far off to the right
    [InlineData(30, 0, 10, 25f, true)]     // off to the right but big enough to reach into the view
    [InlineData(0, 0, 150, 1f, false)]     // beyond the far plane
    [InlineData(0, 12, 10, 0.5f, false)]   // above the view
    public void Spheres_are_kept_only_when_they_reach_into_the_view(float x, float y, float z, float radius, bool visible)
    {
        Span<Vector4> planes = stackalloc Vector4[5];
        Batching.FrustumPlanes(ViewProj(Vector3.Zero), planes);
        Assert.Equal(visible, Batching.SphereVisible(planes, new Vector3(x, y, z), radius));
        var ext = new Vector3(radius);
        Assert.Equal(visible, Batching.BoxVisible(planes, new Vector3(x, y, z) - ext, new Vector3(x, y, z) + ext));
    }

    [Fact]
    public void Turning_round_brings_what_was_behind_into_view()
    {
        Span<Vector4> planes = stackalloc Vector4[5];
        Batching.FrustumPlanes(ViewProj(Vector3.Zero, 180f), planes);
        Assert.True(Batching.SphereVisible(planes, new Vector3(0, 0, -10), 0.5f));
        Assert.False(Batching.SphereVisible(planes, new Vector3(0, 0, 10), 0.5f));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(0.2f, 0.6f, 1f, 0.5f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void An_instances_look_survives_packing_into_its_matrix(float r, float g, float b, float a)
    {
        var world = Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateTranslation(5, 6, 7);
        var packed = Batching.PackInstance(world, new PColor(r, g, b, a), new PColor(b, r, g), new PColor(g, b, r), 2.5f, unlit: true);
        var tint = Batching.Unpack(packed.M14);
        Assert.Equal(r, tint.R, 2); Assert.Equal(g, tint.G, 2); Assert.Equal(b, tint.B, 2);
        Assert.Equal(g, Batching.Unpack(packed.M24).R, 2);
        Assert.Equal(b, Batching.Unpack(packed.M34).R, 2);
        var (alpha, tiling, unlit) = Batching.UnpackRest(packed);
        Assert.Equal(a, alpha, 2); Assert.Equal(2.5f, tiling); Assert.True(unlit);
        // The transform itself is untouched.
        Assert.Equal(new Vector3(5, 6, 7), packed.Translation);
        Assert.Equal(world.M11, packed.M11); Assert.Equal(world.M33, packed.M33);
    }

    [Theory]
    [InlineData(0.5f, 1f, 0)]    // close: full detail
    [InlineData(0.5f, 15f, 1)]
    [InlineData(0.1f, 30f, 2)]   // small and far: fewest segments
    public void Small_distant_primitives_take_fewer_segments(float radius, float distance, int detail)
        => Assert.Equal(detail, Batching.DetailFor(radius, distance, 620f));

    [Fact]
    public void Every_level_of_detail_of_a_primitive_is_a_closed_mesh_of_fewer_triangles()
    {
        foreach (var name in new[] { "sphere", "capsule", "cylinder", "cone" })
        {
            int last = int.MaxValue;
            for (int d = 0; d < MeshData.DetailLevels; d++)
            {
                var m = MeshData.Primitive(name, d)!;
                Assert.True(m.TriangleCount < last, $"{name} detail {d}: {m.TriangleCount} triangles");
                Assert.InRange(Batching.Radius(m), 0.49f, 1.01f);
                last = m.TriangleCount;
            }
        }
    }

    [Fact]
    public void Still_props_join_a_cell_and_leave_it_when_they_move()
    {
        using var e = new Engine();
        var rs = e.GetSystem<RenderSystem>();
        var still = new GameObject("Still").AddComponent<MeshRenderer>();
        var mover = new GameObject("Mover").AddComponent<MeshRenderer>();
        var glass = new GameObject("Glass").AddComponent<MeshRenderer>();
        glass.Color = new PColor(1, 1, 1, 0.5f);
        for (int i = 0; i < 10; i++)
        {
            mover.Transform.Position = new Vector3(i, 0, 0);
            rs.UpdateBatching();
        }
        Assert.NotNull(still.Batch.Chunk);
        Assert.Null(mover.Batch.Chunk);
        Assert.Null(glass.Batch.Chunk); // see-through props are drawn back to front, never merged
        var chunk = still.Batch.Chunk!;
        int generation = chunk.Generation;

        // It moves: out of the cell at once, and it must stand still longer before it is merged again.
        still.Transform.Position = new Vector3(0, 1, 0);
        rs.UpdateBatching();
        Assert.Null(still.Batch.Chunk);
        Assert.NotEqual(generation, chunk.Generation);
        for (int i = 0; i < Batching.FirstStill + 1; i++) rs.UpdateBatching();
        Assert.Null(still.Batch.Chunk);
        for (int i = 0; i < Batching.FirstStill * 4; i++) rs.UpdateBatching();
        Assert.NotNull(still.Batch.Chunk);

        // A change of look counts as a change too; a disabled prop leaves its cell.
        still.Color = PColor.Red;
        rs.UpdateBatching();
        Assert.Null(still.Batch.Chunk);
        for (int i = 0; i < 100; i++) rs.UpdateBatching();
        Assert.NotNull(still.Batch.Chunk);
        still.Enabled = false;
        Assert.Null(still.Batch.Chunk);
        Assert.DoesNotContain(still, chunk.Members);
    }

    [Fact]
    public void Setting_a_transform_to_where_it_already_is_does_not_count_as_moving()
    {
        using var e = new Engine();
        var rs = e.GetSystem<RenderSystem>();
        var r = new GameObject("Prop").AddComponent<MeshRenderer>();
        r.Transform.Position = new Vector3(3, 0, 3);
        for (int i = 0; i < 10; i++)
        {
            r.Transform.Position = new Vector3(3, 0, 3);
            rs.UpdateBatching();
        }
        Assert.NotNull(r.Batch.Chunk);
    }
}

[Collection("window")]
public sealed class BatchingPixelTests
{
    private static void UntilMerged(DrawRig rig, params GameObject[] props)
    {
        for (int i = 0; i < 120 && props.Any(p => p.GetComponent<MeshRenderer>()!.Batch.Chunk is not { Ready: true }); i++) rig.Draw();
        Assert.All(props, p => Assert.True(p.GetComponent<MeshRenderer>()!.Batch.Chunk is { Ready: true }, $"{p.Name} should be merged"));
    }

    [WindowFact]
    public void Merged_props_draw_where_they_stood_and_a_moved_one_follows_its_transform()
    {
        using var rig = new DrawRig();
        rig.Camera(Vector3.Zero, Vector3.Zero);
        var red = rig.Mesh("Right", "box", new(2, 0, 6), new(1, 1, 1), PColor.Red);
        var blue = rig.Mesh("Left", "box", new(-2, 0, 6), new(1, 1, 1), PColor.Blue);
        var green = rig.Mesh("Up", "sphere", new(0, 2, 6), new(1, 1, 1), PColor.Green);
        UntilMerged(rig, red, blue, green);
        var f = rig.Draw();
        var rs = rig.Engine.GetSystem<RenderSystem>();
        Assert.Equal(2, rs.DrawCalls); // one texture, two cells (x < 0 and x ≥ 0): three props in two merged draws
        int w = f.Width, h = f.Height;
        Assert.True(f.Count(w / 2, 0, w, h, Frame.Reddish) > 100, "the merged red box stays on the right");
        Assert.True(f.Count(0, 0, w / 2, h, Frame.Bluish) > 100, "the merged blue box stays on the left");
        Assert.True(f.Count(0, 0, w, h / 2, Frame.Greenish) > 100, "the merged sphere stays on top");

        red.Transform.Position = new Vector3(-2, -2, 6);
        f = rig.Draw();
        Assert.Equal(0, f.Count(w / 2, 0, w, h, Frame.Reddish));
        Assert.True(f.Count(0, h / 2, w / 2, h, Frame.Reddish) > 100, "the moved box is drawn where it went, not where it was merged");
        Assert.True(f.Count(0, 0, w / 2, h, Frame.Bluish) > 100, "the rest of its cell is still drawn");
    }

    [WindowFact]
    public void Moving_figures_are_drawn_instanced_and_each_follows_its_own_transform()
    {
        using var rig = new DrawRig();
        rig.Camera(Vector3.Zero, Vector3.Zero);
        var a = rig.Mesh("A", "sphere", new(-2, 0, 6), new(1, 1, 1), PColor.Red);
        var b = rig.Mesh("B", "sphere", new(2, 0, 6), new(1, 1, 1), PColor.Green);
        var rs = rig.Engine.GetSystem<RenderSystem>();
        Frame f = null!;
        for (int i = 0; i < 20; i++)
        {
            // They keep moving, so they are never merged.
            a.Transform.Position = new Vector3(-2, i % 2 * 0.01f, 6);
            b.Transform.Position = new Vector3(2, 1.5f - i * 0.1f, 6);
            f = rig.Draw();
        }
        Assert.Null(a.GetComponent<MeshRenderer>()!.Batch.Chunk);
        Assert.Equal(1, rs.DrawCalls); // both spheres in one instanced draw
        int w = f.Width, h = f.Height;
        Assert.True(f.Count(0, 0, w / 2, h, Frame.Reddish) > 100 && f.Count(w / 2, 0, w, h, Frame.Reddish) == 0, "each instance keeps its own colour and place");
        Assert.True(f.Count(w / 2, h / 2, w, h, Frame.Greenish) > 100, "the green sphere went down with its transform");
    }

    [WindowFact]
    public void What_is_behind_the_camera_is_not_drawn()
    {
        using var rig = new DrawRig();
        rig.Camera(Vector3.Zero, Vector3.Zero);
        rig.Mesh("Ahead", "sphere", new(0, 0, 6), new(1, 1, 1), PColor.Red);
        var rs = rig.Engine.GetSystem<RenderSystem>();
        rig.Draw();
        int alone = rs.TrianglesDrawn;
        var behind = rig.Mesh("Behind", "sphere", new(0, 0, -6), new(1, 1, 1), PColor.Red);
        var aside = rig.Mesh("Aside", "sphere", new(40, 0, 6), new(1, 1, 1), PColor.Red);
        rig.Draw();
        Assert.True(alone > 0);
        Assert.Equal(alone, rs.TrianglesDrawn);
        behind.Transform.Position = new Vector3(0, 0, 8);
        rig.Draw();
        Assert.Equal(2 * alone, rs.TrianglesDrawn); // brought into view, it is drawn
    }
}

public sealed class PreparedResourcesTests
{
    [Fact]
    public void Textures_are_made_once_and_shared()
    {
        ProceduralTextures.PrepareInBackground();
        var a = ProceduralTextures.Pixels("planks", out int size);
        var b = ProceduralTextures.Pixels("planks", out _);
        Assert.Same(a, b);
        Assert.Equal(ProceduralTextures.Size, size);
        Assert.Null(ProceduralTextures.Pixels("no such texture", out _));
    }

    [Fact]
    public void A_layout_cut_into_cells_keeps_every_triangle_where_it_stood()
    {
        var go = new GameObject("Level");
        go.Transform.Position = new Vector3(-30, 0, 5);
        var layout = go.AddComponent<LevelLayout>();
        layout.Grid = ["##############################", "#............................#", "#....o.........=.............#", "##############################"];
        var whole = LevelGeometry.Build(layout);
        var cells = LevelGeometry.BuildCells(layout, wholeBelow: 0);
        Assert.True(cells.Count > whole.Count, "a 60 m layout spans more than one 24 m cell");
        foreach (var (mat, mesh) in whole)
        {
            int inCells = cells.Where(c => c.Material == mat).Sum(c => c.Mesh.TriangleCount);
            Assert.Equal(mesh.TriangleCount, inCells);
        }
        // The cells' meshes are in world space: their bounds lie over the layout's world bounds.
        var (min, max) = whole.Aggregate((Min: new Vector3(float.MaxValue), Max: new Vector3(float.MinValue)),
            (acc, p) => { var (a, b) = p.Mesh.Bounds(); return (Vector3.Min(acc.Min, a), Vector3.Max(acc.Max, b)); });
        var worldMin = cells.Select(c => c.Mesh.Min).Aggregate(Vector3.Min);
        var worldMax = cells.Select(c => c.Mesh.Max).Aggregate(Vector3.Max);
        Assert.Equal(min + go.Transform.Position, worldMin);
        Assert.Equal(max + go.Transform.Position, worldMax);
    }
}
