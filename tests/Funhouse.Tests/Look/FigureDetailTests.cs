extern alias tools;
using System.Numerics;
using Funhouse.Platform;
using Funhouse.Platform.Rendering;
using Funhouse.Platform.Tests.Rendering;
using tools::Funhouse.Tools.Bench;
using Xunit.Abstractions;

namespace Funhouse.Tests.Look;

/// <summary>
/// The shipped clown at each level of detail, and a shipped level full of clowns drawn while the bot fights:
/// few draws, and the clowns far off drawn coarser than the near ones.
/// </summary>
[Collection("window")]
public class FigureDetailTests(ITestOutputHelper output)
{
    /// <summary>The clown's parts at one level of detail, in the figure's own space: mesh, look and where each lies.</summary>
    private static (int Triangles, Vector3 Min, Vector3 Max, List<(string Mesh, string Material, Color Color, Vector3 Min, Vector3 Max)> Parts) Figure(GameObject clown, int detail)
    {
        var parts = new List<(string, string, Color, Vector3, Vector3)>();
        int triangles = 0;
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var r in clown.GetComponentsInChildren<MeshRenderer>())
        {
            var mesh = Batching.PrimitiveData(r.Mesh, detail)!;
            var placed = new MeshData();
            placed.Append(mesh, r.Transform.WorldMatrix);
            var (a, b) = placed.Bounds();
            parts.Add((r.Mesh, r.Material, r.Color, a, b));
            triangles += mesh.TriangleCount;
            min = Vector3.Min(min, a); max = Vector3.Max(max, b);
        }
        return (triangles, min, max, parts);
    }

    [Fact]
    public void The_clowns_coarser_levels_keep_every_part_in_its_place_and_colour_for_a_fraction_of_the_triangles()
    {
        using var engine = GameSetup.CreateEngine(new Services(), GameHarness.Content);
        engine.LoadNow("AnimTest");
        var template = GameHarness.Content.GetTemplateObject("Clown", out var error) ?? throw new InvalidOperationException(error);
        var clown = engine.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        var full = Figure(clown, 0);
        Assert.True(full.Parts.Count >= 20, $"the clown has {full.Parts.Count} parts");
        float size = (full.Max - full.Min).Length();
        int last = full.Triangles;
        for (int d = 1; d < MeshData.DetailLevels; d++)
        {
            var level = Figure(clown, d);
            output.WriteLine($"detail {d}: {level.Triangles} triangles (full {full.Triangles})");
            Assert.True(level.Triangles < last, $"detail {d}: {level.Triangles} triangles after {last}");
            Assert.True(Vector3.Distance(level.Min, full.Min) < 0.01f * size && Vector3.Distance(level.Max, full.Max) < 0.01f * size,
                $"detail {d}: the figure spans {level.Min}..{level.Max}, in full {full.Min}..{full.Max}");
            Assert.Equal(full.Parts.Count, level.Parts.Count);
            for (int i = 0; i < full.Parts.Count; i++)
            {
                var (f, l) = (full.Parts[i], level.Parts[i]);
                Assert.Equal((f.Mesh, f.Material, f.Color), (l.Mesh, l.Material, l.Color));
                float partSize = (f.Max - f.Min).Length();
                Assert.True(Vector3.Distance(f.Min, l.Min) < 0.05f * partSize && Vector3.Distance(f.Max, l.Max) < 0.05f * partSize,
                    $"detail {d}: {f.Mesh} part {i} spans {l.Min}..{l.Max}, in full {f.Min}..{f.Max}");
            }
            last = level.Triangles;
        }
        // A far clown costs a fraction of a near one.
        Assert.True(last * 6 < full.Triangles, $"{last} triangles at the coarsest level, {full.Triangles} in full");
    }

    [WindowFact]
    public void Story_10s_clowns_far_off_are_drawn_coarser_than_near_ones_in_at_most_40_draws_while_the_bot_fights()
    {
        TestDisplay.Ensure();
        var level = LevelRef.All().Single(l => l.Label == "Story 10");
        using var engine = level.CreateEngine(GameHarness.Content);
        using var host = new WindowHost(engine, "Funhouse tests");
        host.Open(1280, 720, vsync: false);
        var rs = engine.GetSystem<RenderSystem>();
        rs.AutoScale = false; rs.RenderScale = 1f;
        engine.LoadNow(level.Scene);
        int most = 0;
        // Per clown drawn in a frame: its distance from the eye, and its triangles as drawn and in full.
        var seen = new List<(float Distance, int Drawn, int Full)>();
        LevelPlay.Play(engine, 20, 480, () => host.Step(1f / 60f, readInput: false), _ =>
        {
            most = Math.Max(most, rs.DrawCalls);
            Matrix4x4.Invert(rs.LastView, out var camera);
            var eye = camera.Translation;
            foreach (var clown in engine.FindAllWithTag("Clown"))
            {
                int drawn = 0, full = 0;
                foreach (var r in clown.GetComponentsInChildren<MeshRenderer>())
                {
                    if (r.DrawnFrame != rs.FramesDrawn - 1) continue;
                    drawn += Batching.PrimitiveData(r.Mesh, r.DrawnDetail)!.TriangleCount;
                    full += Batching.PrimitiveData(r.Mesh, 0)!.TriangleCount;
                }
                if (full > 0) seen.Add((Vector3.Distance(clown.Transform.Position, eye), drawn, full));
            }
        });
        var near = seen.Where(s => s.Distance < 6f).ToList();
        var far = seen.Where(s => s.Distance > 15f).ToList();
        output.WriteLine($"at most {most} draws; clowns drawn: {seen.Count}, {near.Count} nearer than 6 m at {Share(near):P0} of full detail, " +
                         $"{far.Count} farther than 15 m at {Share(far):P0}");
        Assert.InRange(most, 1, 40);
        Assert.NotEmpty(far);
        // Far off, a clown is drawn at a small part of its full triangles; near, much closer to all of them.
        Assert.True(Share(far) < 0.2, $"far clowns drawn at {Share(far):P0} of their full triangles");
        if (near.Count > 0) Assert.True(Share(near) > 2 * Share(far), $"near clowns at {Share(near):P0}, far ones at {Share(far):P0}");
    }

    private static double Share(List<(float Distance, int Drawn, int Full)> s) => s.Count == 0 ? 0 : s.Sum(x => (double)x.Drawn) / s.Sum(x => (double)x.Full);
}
