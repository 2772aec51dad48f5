/*
 * Checks how the renderer cuts down its work: culling against the view, merging still props into
 * cells, instancing moving ones, grouping cells by light, and coarser meshes at a distance.
 * BatchingLogicTests calls the calculations and the render system's update without drawing.
 * BatchingPixelTests draws real frames and counts pixels, draw calls and triangles.
 * PreparedResourcesTests checks shared textures and compares a level cut into cells with the same
 * level built whole.
 */
using System.Numerics;
using Funhouse.Platform.Rendering;
using PColor = Funhouse.Platform.Color;

namespace Funhouse.Platform.Tests.Rendering;

/// <summary>Merging still props, instancing moving ones, leaving out what is outside the view.</summary>
public sealed class BatchingLogicTests
{
    private static Matrix4x4 ViewProj(Vector3 eye, float yawDegrees = 0f)
    {
        // Vectors are rows here, so the view comes first in the product and the projection second.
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
        // At z = 10 this view is about 5.8 high and 10.3 wide to each side of the centre. A sphere
        // at x = 30 is some 14 m outside the right plane, so a radius of 0.5 stays out and one of
        // 25 reaches in.
        Batching.FrustumPlanes(ViewProj(Vector3.Zero), planes);
        Assert.Equal(visible, Batching.SphereVisible(planes, new Vector3(x, y, z), radius));
        // The box that just encloses the sphere must give the same answer in all these cases.
        var ext = new Vector3(radius);
        Assert.Equal(visible, Batching.BoxVisible(planes, new Vector3(x, y, z) - ext, new Vector3(x, y, z) + ext));
    }

    [Fact]
    public void Turning_round_brings_what_was_behind_into_view()
    {
        Span<Vector4> planes = stackalloc Vector4[5];
        Batching.FrustumPlanes(ViewProj(Vector3.Zero, 180f), planes);
        // The same two points as in the ahead and behind cases above, with the answers swapped by
        // the half turn.
        Assert.True(Batching.SphereVisible(planes, new Vector3(0, 0, -10), 0.5f));
        Assert.False(Batching.SphereVisible(planes, new Vector3(0, 0, 10), 0.5f));
    }

    [Theory]
    [InlineData(1f, 0f, 0f, 1f)]
    [InlineData(0.2f, 0.6f, 1f, 0.5f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void An_instances_look_survives_packing_into_its_matrix(float r, float g, float b, float a)
    {
        // Different scales on each axis and a translation, so a mixed-up matrix element would
        // show.
        var world = Matrix4x4.CreateScale(2, 3, 4) * Matrix4x4.CreateTranslation(5, 6, 7);
        // The three colours are the same channels in rotated order, which shows where each one
        // lands. The first goes to M14, the second to M34 and the third to M24, elements that a
        // plain scale and translation leave at zero.
        var packed = Batching.PackInstance(world, new PColor(r, g, b, a), new PColor(b, r, g), new PColor(g, b, r), 2.5f, unlit: true);
        var tint = Batching.Unpack(packed.M14);
        // Two decimals only, because packing a colour into one float rounds its channels.
        Assert.Equal(r, tint.R, 2); Assert.Equal(g, tint.G, 2); Assert.Equal(b, tint.B, 2);
        Assert.Equal(g, Batching.Unpack(packed.M24).R, 2);
        Assert.Equal(b, Batching.Unpack(packed.M34).R, 2);
        var (alpha, tiling, unlit) = Batching.UnpackRest(packed);
        Assert.Equal(a, alpha, 2); Assert.Equal(2.5f, tiling); Assert.True(unlit);
        // The transform itself is untouched.
        Assert.Equal(new Vector3(5, 6, 7), packed.Translation);
        Assert.Equal(world.M11, packed.M11); Assert.Equal(world.M33, packed.M33);
    }

    /// <summary>
    /// The level follows radius over distance: 0.5 keeps full detail, 0.5 / 15 = 0.033 takes level
    /// 1, and 0.1 / 30 = 0.0033 takes level 2.
    /// </summary>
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
            // Starts above any triangle count, so level 0 passes and each later level must be
            // strictly smaller than the one before.
            int last = int.MaxValue;
            for (int d = 0; d < MeshData.DetailLevels; d++)
            {
                var m = MeshData.Primitive(name, d)!;
                Assert.True(m.TriangleCount < last, $"{name} detail {d}: {m.TriangleCount} triangles");
                // A coarser level must keep about the size of the shape, or the prop would shrink
                // when the levels switch.
                Assert.InRange(Batching.Radius(m), 0.49f, 1.01f);
                last = m.TriangleCount;
            }
        }
    }

    [Theory]
    [InlineData(1, 2)]
    [InlineData(7, 6)]
    [InlineData(42, 12)]
    [InlineData(99, 1)]
    public void Grouped_cells_keep_every_light_that_reaches_them_in_few_draws_of_one_material(int seed, int budget)
    {
        // A fixed seed makes each case repeat exactly, so a failing one can be run again.
        var rng = new Random(seed);
        int n = 5 + rng.Next(60);
        var part = new int[n]; var lights = new int[n]; var weight = new float[n];
        // Combining two random numbers with "and" leaves each of the eight light bits set about
        // one time in four, so cells have few lights and overlap only in part.
        for (int i = 0; i < n; i++) { part[i] = rng.Next(3); lights[i] = rng.Next(256) & rng.Next(256); weight[i] = (float)rng.NextDouble() * 0.2f; }
        // There can be at most one group per cell, so n entries are enough for the groups' lights
        // too.
        var groupOf = new int[n]; var groupLights = new int[n];
        int count = Batching.GroupCells(part, lights, weight, budget, groupOf, groupLights);
        int parts = part.Distinct().Count();
        // Cells of different parts can never share a draw, so the number of parts is the floor. It
        // also overrides a smaller budget: three parts with a budget of 1 still take three draws.
        Assert.InRange(count, parts, Math.Max(budget, parts));
        for (int g = 0; g < count; g++)
        {
            // The cells that were given group g. Groups are numbered from 0 without gaps, so none
            // of these lists may be empty.
            var members = Enumerable.Range(0, n).Where(i => groupOf[i] == g).ToList();
            Assert.NotEmpty(members);
            Assert.Single(members.Select(i => part[i]).Distinct());
            // A group takes exactly its cells' lights: none missing, none extra.
            Assert.Equal(members.Aggregate(0, (m, i) => m | lights[i]), groupLights[g]);
        }
    }

    [Fact]
    public void The_near_floor_keeps_its_few_lights_while_far_cells_share_a_draw()
    {
        // The floor at the player's feet (most of the screen) is lit by the player's lamp alone; three far cells
        // each by other lamps. Two draws: the near one keeps its two-slot program, the far ones go together.
        int[] part = [0, 0, 0, 0];
        int[] lights = [0b1, 0b1110, 0b1_0110, 0b11_0000];
        float[] weight = [0.6f, 0.02f, 0.02f, 0.01f];
        var groupOf = new int[4]; var groupLights = new int[4];
        // Four cells have to fit in two draws. Joining the three far ones gives 0b111110, five
        // lights on a tiny part of the screen; joining the near cell to any of them would put more
        // lights on 0.6 of it.
        Assert.Equal(2, Batching.GroupCells(part, lights, weight, 2, groupOf, groupLights));
        Assert.Equal(0b1, groupLights[groupOf[0]]);
        Assert.Equal(groupOf[1], groupOf[2]);
        Assert.Equal(groupOf[1], groupOf[3]);
        Assert.Equal(2, Batching.SlotsFor(groupLights[groupOf[0]]));
        // Cells that cost nothing to join (one light each, two slots either way) join even under the budget.
        Assert.Equal(1, Batching.GroupCells([0, 0], [0b1, 0b10], [0.5f, 0.5f], 8, groupOf, groupLights));
        Assert.Equal(0b11, groupLights[0]);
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
            // Moves before every update, so this prop never stands still long enough, while the
            // other two are not touched.
            mover.Transform.Position = new Vector3(i, 0, 0);
            rs.UpdateBatching();
        }
        Assert.NotNull(still.Batch.Chunk);
        Assert.Null(mover.Batch.Chunk);
        Assert.Null(glass.Batch.Chunk); // see-through props are drawn back to front, never merged
        var chunk = still.Batch.Chunk!;
        // The cell's generation must change when a member leaves, which shows that its merged mesh
        // is out of date.
        int generation = chunk.Generation;

        // It moves: out of the cell at once, and it must stand still longer before it is merged again.
        still.Transform.Position = new Vector3(0, 1, 0);
        rs.UpdateBatching();
        Assert.Null(still.Batch.Chunk);
        Assert.NotEqual(generation, chunk.Generation);
        // The first merge came within ten updates. After a move the wait is longer, so FirstStill
        // + 1 updates must not be enough, while the further FirstStill * 4 below must be.
        for (int i = 0; i < Batching.FirstStill + 1; i++) rs.UpdateBatching();
        Assert.Null(still.Batch.Chunk);
        for (int i = 0; i < Batching.FirstStill * 4; i++) rs.UpdateBatching();
        Assert.NotNull(still.Batch.Chunk);

        // A change of look counts as a change too; a disabled prop leaves its cell.
        still.Color = PColor.Red;
        rs.UpdateBatching();
        Assert.Null(still.Batch.Chunk);
        // Generous on purpose, since the wait has grown with each change.
        for (int i = 0; i < 100; i++) rs.UpdateBatching();
        Assert.NotNull(still.Batch.Chunk);
        still.Enabled = false;
        // No update runs in between: disabling takes the prop out of its cell at once.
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
            // Writes the same value before each update. Only a changed position may restart the
            // wait, or code that sets a transform every frame would keep its prop from being
            // merged.
            r.Transform.Position = new Vector3(3, 0, 3);
            rs.UpdateBatching();
        }
        Assert.NotNull(r.Batch.Chunk);
    }
}

/// <summary>
/// Tests of one collection do not run in parallel with each other, so those that need a window take
/// turns.
/// </summary>
[Collection("window")]
public sealed class BatchingPixelTests
{
    private static void UntilMerged(DrawRig rig, params GameObject[] props)
    {
        // Merging takes a number of frames, so this draws until each prop has a chunk that is
        // ready, with 120 frames as the limit. A prop with no chunk at all also counts as not
        // ready.
        for (int i = 0; i < 120 && props.Any(p => p.GetComponent<MeshRenderer>()!.Batch.Chunk is not { Ready: true }); i++) rig.Draw();
        // Fails here with the prop's name when the limit ran out, before any pixel is compared.
        Assert.All(props, p => Assert.True(p.GetComponent<MeshRenderer>()!.Batch.Chunk is { Ready: true }, $"{p.Name} should be merged"));
    }

    [WindowFact]
    public void Merged_props_draw_where_they_stood_and_a_moved_one_follows_its_transform()
    {
        using var rig = new DrawRig();
        rig.Camera(Vector3.Zero, Vector3.Zero);
        // The camera stands at the origin and looks along +z. Red is to the right, blue to the
        // left and green above, so each colour has a part of the picture to itself.
        var red = rig.Mesh("Right", "box", new(2, 0, 6), new(1, 1, 1), PColor.Red);
        var blue = rig.Mesh("Left", "box", new(-2, 0, 6), new(1, 1, 1), PColor.Blue);
        var green = rig.Mesh("Up", "sphere", new(0, 2, 6), new(1, 1, 1), PColor.Green);
        UntilMerged(rig, red, blue, green);
        var f = rig.Draw();
        var rs = rig.Engine.GetSystem<RenderSystem>();
        Assert.Equal(2, rs.DrawCalls); // one texture, two cells (x < 0 and x ≥ 0): three props in two merged draws
        int w = f.Width, h = f.Height;
        // Count takes the corners of a rectangle in pixels, with y counted from the top. A hundred
        // pixels are enough to tell a drawn prop from stray ones.
        Assert.True(f.Count(w / 2, 0, w, h, Frame.Reddish) > 100, "the merged red box stays on the right");
        Assert.True(f.Count(0, 0, w / 2, h, Frame.Bluish) > 100, "the merged blue box stays on the left");
        Assert.True(f.Count(0, 0, w, h / 2, Frame.Greenish) > 100, "the merged sphere stays on top");

        red.Transform.Position = new Vector3(-2, -2, 6);
        f = rig.Draw();
        // No red may be left on the right: the merged mesh still holds the box at its old place
        // and must not show it there in the very next frame.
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
            // Sinks from y = 1.5 to -0.4 over the twenty frames, while the red sphere only shifts
            // by 0.01 to and fro; even that counts as moving.
            b.Transform.Position = new Vector3(2, 1.5f - i * 0.1f, 6);
            f = rig.Draw();
        }
        Assert.Null(a.GetComponent<MeshRenderer>()!.Batch.Chunk);
        Assert.Equal(1, rs.DrawCalls); // both spheres in one instanced draw
        int w = f.Width, h = f.Height;
        // Red on the left and none on the right rules out both a swapped transform and a shared
        // colour.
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
        // The count for one sphere in view, used as the unit for the comparisons below.
        int alone = rs.TrianglesDrawn;
        var behind = rig.Mesh("Behind", "sphere", new(0, 0, -6), new(1, 1, 1), PColor.Red);
        var aside = rig.Mesh("Aside", "sphere", new(40, 0, 6), new(1, 1, 1), PColor.Red);
        rig.Draw();
        Assert.True(alone > 0);
        // Neither the sphere behind nor the one far to the side may add a triangle.
        Assert.Equal(alone, rs.TrianglesDrawn);
        behind.Transform.Position = new Vector3(0, 0, 8);
        rig.Draw();
        // The sphere now stands in line behind the first, and being covered does not leave it out.
        // Exactly twice the count also needs both to have the same level of detail at 6 m and 8 m.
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
        // The second request must return the very same array and not an equal copy, whether or not
        // the background work has finished.
        Assert.Same(a, b);
        Assert.Equal(ProceduralTextures.Size, size);
        // An unknown name gives null and does not throw.
        Assert.Null(ProceduralTextures.Pixels("no such texture", out _));
    }

    [Fact]
    public void A_layout_cut_into_cells_covers_the_same_surface_with_no_faces_inside_it()
    {
        var go = new GameObject("Level");
        // Away from the origin, so that mixing up the layout's local space and world space would
        // show.
        go.Transform.Position = new Vector3(-30, 0, 5);
        var layout = go.AddComponent<LevelLayout>();
        layout.Grid = ["##############################", "#............................#", "#....o...c.....=.............#", "##############################"];
        layout.PropMaterial = "checks";
        var whole = LevelGeometry.Build(layout);
        var cells = LevelGeometry.BuildCells(layout, cellSize: 8f);
        // Sorted before comparing, because only the set of materials has to agree, not their
        // order.
        Assert.Equal(whole.Select(p => p.Material).OrderBy(m => m), cells.Select(p => p.Material).OrderBy(m => m));
        Assert.Contains(cells, p => p.Material == "checks"); // the crate in the props' material, not the walls'
        foreach (var (mat, mesh) in whole)
        {
            var part = cells.Single(c => c.Material == mat);
            // The prop material is let off, since a single crate may fit inside one cell.
            if (mat != "checks") Assert.True(part.Cells.Count > 1, $"{mat}: a 60 m layout spans several 8 m cells");
            // The same area facing each way (a cut adds no face and loses none), and every cell's triangles
            // inside that cell, in world space.
            foreach (var axis in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
            {
                double a = Area(mesh.Positions, mesh.Normals, mesh.Indices, 0, mesh.Indices.Count, axis);
                // A cell is a range of indices, from First for Count entries, inside one of the
                // mesh's pieces, so the areas are summed range by range. The indices are cast
                // because Area takes a list of int.
                double b = part.Cells.Sum(c => Area(part.Mesh.Pieces[c.Piece].Positions, part.Mesh.Pieces[c.Piece].Normals,
                    part.Mesh.Pieces[c.Piece].Indices.Select(i => (int)i).ToList(), c.First, c.Count, axis));
                // The sums may differ by 0.01 m² from rounding; a face left inside the layout or a
                // lost strip would be larger.
                Assert.InRange(b, a - 1e-2, a + 1e-2);
            }
            // The texture runs on across every cut: each vertex has the coordinates the uncut face gives its place.
            // (Each face of a piece is four vertices; the uncut face is the one under the face's middle.)
            foreach (var piece in part.Mesh.Pieces)
                for (int f = 0; f < piece.Positions.Count; f += 4)
                {
                    // Corners f and f + 2 lie across from each other, so their mean is the middle
                    // of the face. Taking off the layout's position brings it into the local space
                    // of the uncut mesh.
                    var middle = (piece.Positions[f] + piece.Positions[f + 2]) / 2 - go.Transform.Position;
                    for (int i = f; i < f + 4; i++)
                    {
                        var p = piece.Positions[i] - go.Transform.Position;
                        // Looks up by the middle and not by the vertex, because a vertex on an
                        // edge can touch two uncut faces and the wrong one might be found.
                        var uv = UvOfUncut(mesh, middle, p, piece.Normals[i]);
                        Assert.True(uv.HasValue, $"{mat}: no uncut face under {middle}");
                        Assert.True(Vector2.Distance(uv!.Value, piece.UVs[i]) < 1e-3f, $"{mat}: at {p} the texture is at {piece.UVs[i]}, uncut {uv}");
                    }
                }
            foreach (var c in part.Cells)
            {
                // Cells divide the level along x and z only, so the height is not limited. The
                // extra millimetre absorbs rounding.
                Assert.True(c.Max.X - c.Min.X <= 8.001f && c.Max.Z - c.Min.Z <= 8.001f, $"{mat}: a cell {c.Min}..{c.Max} wider than 8 m");
                var piece = part.Mesh.Pieces[c.Piece];
                for (int i = c.First; i < c.First + c.Count; i++)
                {
                    var p = piece.Positions[piece.Indices[i]];
                    Assert.True(p.X >= c.Min.X - 1e-3f && p.X <= c.Max.X + 1e-3f && p.Z >= c.Min.Z - 1e-3f && p.Z <= c.Max.Z + 1e-3f);
                }
            }
        }
        // The cells' meshes are in world space: their bounds lie over the layout's world bounds.
        var (min, max) = whole.Aggregate((Min: new Vector3(float.MaxValue), Max: new Vector3(float.MinValue)),
            (acc, p) => { var (a, b) = p.Mesh.Bounds(); return (Vector3.Min(acc.Min, a), Vector3.Max(acc.Max, b)); });
        // The whole mesh is in local space, so the layout's position is added before its bounds
        // are compared.
        Assert.Equal(min + go.Transform.Position, cells.Select(c => c.Mesh.Min).Aggregate(Vector3.Min));
        Assert.Equal(max + go.Transform.Position, cells.Select(c => c.Mesh.Max).Aggregate(Vector3.Max));
    }

    /// <summary>The texture coordinates that the uncut box face (four vertices each, as boxes are made) under <paramref name="on"/> gives the point <paramref name="p"/> of its plane.</summary>
    private static Vector2? UvOfUncut(MeshData whole, Vector3 on, Vector3 p, Vector3 normal)
    {
        for (int f = 0; f * 4 < whole.Positions.Count; f++)
        {
            int a = f * 4;
            // Skips faces that look another way; 0.99 allows for rounding in the normal.
            if (Vector3.Dot(whole.Normals[a], normal) < 0.99f) continue;
            var pa = whole.Positions[a];
            // Skips parallel faces in other planes, by the distance from the point to the plane
            // along the normal.
            if (MathF.Abs(Vector3.Dot(on - pa, normal)) > 1e-3f) continue;
            // Three corners of an upright rectangle already give its full bounds, so the fourth is
            // not needed. The slack gives the flat box some depth for the test below.
            var lo = Vector3.Min(Vector3.Min(pa, whole.Positions[a + 1]), whole.Positions[a + 2]) - new Vector3(1e-3f);
            var hi = Vector3.Max(Vector3.Max(pa, whole.Positions[a + 1]), whole.Positions[a + 2]) + new Vector3(1e-3f);
            // Clamping leaves a point unchanged only when it lies inside the bounds.
            if (Vector3.Clamp(on, lo, hi) != on) continue;
            Vector3 du = whole.Positions[a + 1] - pa, dv = whole.Positions[a + 3] - pa;
            var ua = whole.UVs[a];
            // Each dot product over the squared edge length is the share of the way along that
            // edge, from 0 to 1. A point halfway along du and at the start of dv gets the
            // coordinates halfway between corners 0 and 1.
            return ua + Vector3.Dot(p - pa, du) / du.LengthSquared() * (whole.UVs[a + 1] - ua)
                      + Vector3.Dot(p - pa, dv) / dv.LengthSquared() * (whole.UVs[a + 3] - ua);
        }
        // No uncut face lies under the point; the caller turns this into a failure that names the
        // place.
        return null;
    }

    /// <summary>The area of the triangles [first, first + count) of an index list whose normal is <paramref name="facing"/>.</summary>
    private static double Area(IReadOnlyList<Vector3> pos, IReadOnlyList<Vector3> normals, IReadOnlyList<int> idx, int first, int count, Vector3 facing)
    {
        double sum = 0;
        for (int i = first; i < first + count; i += 3)
        {
            // One vertex stands for the triangle, as the three corners of a flat box face share
            // their normal.
            if (Vector3.Dot(normals[idx[i]], facing) < 0.99f) continue;
            // The cross product of two edges is as long as their parallelogram is large, and the
            // triangle is half of it.
            sum += Vector3.Cross(pos[idx[i + 1]] - pos[idx[i]], pos[idx[i + 2]] - pos[idx[i]]).Length() / 2;
        }
        return sum;
    }
}
