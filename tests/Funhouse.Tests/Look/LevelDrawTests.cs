extern alias tools;
using Funhouse.Platform;
using Funhouse.Platform.Rendering;
using Funhouse.Platform.Tests.Rendering;
using tools::Funhouse.Tools.Bench;
using Xunit.Abstractions;

namespace Funhouse.Tests.Look;

/// <summary>
/// The busiest shipped levels drawn in a window while the bot fights: few draws, and a picture that shows
/// the level (lit walls and floor, not an empty or black screen).
/// </summary>
[Collection("window")]
public class LevelDrawTests(ITestOutputHelper output)
{
    [WindowTheory]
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
}
