extern alias tools;
using Funhouse.Platform;
using Funhouse.Platform.Rendering;
using Funhouse.Platform.Tests.Rendering;
using tools::Funhouse.Tools.Bench;
using Xunit.Abstractions;

namespace Funhouse.Tests.Look;

/// <summary>
/// The busiest shipped levels drawn in a window while the bot fights: few draws, and a picture that shows
/// the level (lit walls and floor, not an empty or black screen); a level cut into cells for its lights
/// looks as it did in one piece.
/// </summary>
[Collection("window")]
public class LevelDrawTests(ITestOutputHelper output)
{
    [WindowTheory]
    [InlineData("Story 10")]
    [InlineData("Story 15")]
    [InlineData("Halloween 9")]
    [InlineData("Halloween 10")]
    public void A_busy_level_is_drawn_in_at_most_40_draws_while_the_bot_fights(string label)
    {
        TestDisplay.Ensure();
        var level = LevelRef.All().Single(l => l.Label == label);
        using var engine = level.CreateEngine(GameHarness.Content);
        using var host = new WindowHost(engine, "Funhouse tests");
        host.Open(640, 360, vsync: false);
        var rs = engine.GetSystem<RenderSystem>();
        rs.AutoScale = false; rs.RenderScale = 1f;
        engine.LoadNow(level.Scene);
        int most = 0;
        LevelPlay.Play(engine, 20, 60, () => host.Step(1f / 60f, readInput: false), _ => most = Math.Max(most, rs.DrawCalls));
        Frame? f = null;
        host.Step(1f / 60f, readInput: false, () => { var (w, h, px) = Screenshots.Capture(); f = new Frame(w, h, px); if (Environment.GetEnvironmentVariable("FUNHOUSE_LOOK_PNG") is { } dir) Screenshots.SavePng(Path.Combine(dir, label + ".png")); });
        output.WriteLine($"{label}: at most {most} draws, last frame {rs.DrawCalls} draws, {rs.TrianglesDrawn} triangles");
        Assert.InRange(most, 1, 40);
        // The world (these levels are dark): the left of the view's middle band, clear of the gun and the
        // interface, is not one flat colour but walls and floor in shades of their lights and textures.
        var shades = new HashSet<(int, int, int)>();
        for (int y = f!.Height / 3; y < 2 * f.Height / 3; y++)
            for (int x = 0; x < 2 * f.Width / 5; x++) shades.Add(f.At(x, y));
        output.WriteLine($"{shades.Count} colours in the left of the middle band");
        Assert.True(shades.Count > 8, $"only {shades.Count} colours in the world's part of the view");
    }

    [WindowFact]
    public void A_level_cut_into_cells_looks_as_it_did_in_one_piece_and_a_lamp_still_lights_the_floor_beneath_it()
    {
        TestDisplay.Ensure();
        var level = LevelRef.All().Single(l => l.Label == "Story 10");
        using var engine = level.CreateEngine(GameHarness.Content);
        using var host = new WindowHost(engine, "Funhouse tests");
        host.Open(640, 360, vsync: false);
        var rs = engine.GetSystem<RenderSystem>();
        rs.AutoScale = false; rs.RenderScale = 1f;
        engine.LoadNow(level.Scene);
        // A second of frames: still props finish merging on their worker, so both shots draw them the same way.
        for (int i = 0; i < 60; i++) host.Step(1f / 60f, readInput: false);
        // Steady light and no grain, so that two frames differ only by how the level is cut.
        SceneLook.Of(engine.ActiveScene).Grain = 0f;
        var lights = engine.ActiveScene.AllObjects().Where(go => go.ActiveInHierarchy)
            .SelectMany(go => go.Components.OfType<Light>()).Where(l => l.IsActiveAndEnabled).ToList();
        foreach (var l in lights) l.Flicker = 0f;
        var start = rs.ActiveCamera!.Transform.Position;
        var lamp = lights.Where(l => l.Transform.Parent?.GameObject.Name.StartsWith("Lamp", StringComparison.Ordinal) == true)
            .OrderBy(l => System.Numerics.Vector3.Distance(l.Transform.Position, start)).First();
        var below = lamp.Transform.Position with { Y = 1.6f };

        var eye = new GameObject("Eye");
        var cam = eye.AddComponent<Camera>();
        cam.Depth = 100; cam.FieldOfView = 70;
        Frame Shot()
        {
            Frame? f = null;
            host.Step(0f, readInput: false, () => { var (w, h, px) = Screenshots.Capture(); f = new Frame(w, h, px); });
            return f!;
        }
        // Straight down under the lamp, then along the level at a slant, across many cells and their borders.
        foreach (var (pos, euler) in new[] { (below, new System.Numerics.Vector3(90, 0, 0)), (below, new System.Numerics.Vector3(25, 90, 0)), (below, new System.Numerics.Vector3(20, -90, 0)) })
        {
            eye.Transform.Position = pos;
            eye.Transform.EulerAngles = euler;
            rs.LayoutCellSize = Funhouse.Platform.Rendering.LevelGeometry.LayoutCellSize;
            var cut = Shot();
            Assert.True(rs.DrawCalls <= 40, $"{rs.DrawCalls} draws");
            rs.LayoutCellSize = 1e5f;
            var whole = Shot();
            // Alike block by block (a light missing from a cell, or a texture that jumps at a cut, changes a
            // whole block); single pixels may differ along the edges where the cut moved a corner of a triangle.
            const int block = 20;
            double worst = 0;
            int differ = 0;
            for (int y = 0; y + block <= cut.Height; y += block)
                for (int x = 0; x + block <= cut.Width; x += block)
                {
                    double d = Math.Abs(cut.Brightness(x, y, x + block, y + block) - whole.Brightness(x, y, x + block, y + block));
                    worst = Math.Max(worst, d);
                    if (d > 3) differ++;
                }
            output.WriteLine($"view {euler}: {differ} blocks of {block}×{block} differ by more than 3 (worst {worst:0.00}); {rs.DrawCalls} draws in one piece");
            Assert.True(differ == 0, $"view {euler}: {differ} blocks differ between the cut level and the whole one (worst by {worst:0.0})");
        }

        // The lamp's light reaches the floor under it through the cut: without it that floor is darker.
        eye.Transform.Position = below;
        eye.Transform.EulerAngles = new System.Numerics.Vector3(90, 0, 0);
        rs.LayoutCellSize = Funhouse.Platform.Rendering.LevelGeometry.LayoutCellSize;
        var lit = Shot();
        lamp.Enabled = false;
        var unlit = Shot();
        double withLamp = lit.Brightness(280, 140, 360, 220), without = unlit.Brightness(280, 140, 360, 220);
        output.WriteLine($"floor under the lamp: {withLamp:0.0} lit, {without:0.0} without the lamp");
        Assert.True(withLamp > without + 10, $"the lamp does not light the floor beneath it ({withLamp:0.0} against {without:0.0} without it)");
    }
}
