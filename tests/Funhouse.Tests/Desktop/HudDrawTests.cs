extern alias tools;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.Rendering;
using Funhouse.Platform.Tests.Rendering;
using tools::Funhouse.Tools.Bench;
using Xunit.Abstractions;

namespace Funhouse.Tests.Desktop;

/// <summary>
/// The shipped interface drawn at 1280×720 with the renderer's shortcuts for large images (the vignette, the dark
/// veil, a panel's dim, the death overlay) and without them: the same moment gives the same pixels, the shortcuts
/// are really taken, and what they leave out (the vignette's clear middle) is really nothing.
/// </summary>
[Collection("window")]
public class HudDrawTests(ITestOutputHelper output)
{
    public static TheoryData<string> Moments => new() { "Story 10 in play", "Story 10 paused", "Story 5 the death overlay", "main menu" };

    [WindowTheory]
    [MemberData(nameof(Moments))]
    public void The_shortcuts_draw_the_shipped_interface_pixel_for_pixel_as_the_plain_drawing(string moment)
    {
        TestDisplay.Ensure();
        var level = moment.StartsWith("Story", StringComparison.Ordinal) ? LevelRef.All().Single(l => l.Label == string.Join(' ', moment.Split(' ')[..2])) : null;
        using var engine = level != null ? level.CreateEngine(GameHarness.Content)
            : GameSetup.CreateEngine(new Services { Settings = new MemorySettingsStore() }, GameHarness.Content);
        using var host = new WindowHost(engine, "Funhouse tests");
        host.Open(1280, 720, vsync: false);
        var rs = engine.GetSystem<RenderSystem>();
        rs.AutoScale = false; rs.RenderScale = 1f;
        engine.LoadNow(level?.Scene ?? "MainMenu");
        // The level a second in: its name and hint up, the HUD, the minimap; then the panel of the moment.
        for (int i = 0; i < 60; i++) host.Step(1f / 60f, readInput: false);
        if (moment.EndsWith("paused", StringComparison.Ordinal)) engine.Find("/GameCanvas/Pause")!.GetComponent<Button>()!.Click();
        if (moment.EndsWith("overlay", StringComparison.Ordinal)) engine.Find("/Panels/DeathPanel")!.SetActive(true);
        for (int i = 0; i < 3; i++) host.Step(1f / 60f, readInput: false);

        try
        {
            // The world may still change between two draws of one moment (still props merged on a worker swap in
            // for their instanced draws): a comparison counts only when the plain drawing before and after agree.
            int w = 0, h = 0, differ = -1, first = -1, used = 0;
            long leftOut = 0;
            byte[] plain = [], fast = [];
            for (int attempt = 0; attempt < 6 && differ != 0; attempt++)
            {
                if (attempt > 0) for (int i = 0; i < 20; i++) host.Step(0f, readInput: false);
                InterfaceShortcuts.On = true;
                InterfaceShortcuts.DrawStill(engine); // the first use bakes
                InterfaceShortcuts.On = false;
                (w, h, plain) = InterfaceShortcuts.DrawStill(engine);
                Assert.Equal(0, InterfaceShortcuts.Used);
                InterfaceShortcuts.On = true;
                (_, _, fast) = InterfaceShortcuts.DrawStill(engine);
                used = InterfaceShortcuts.Used;
                leftOut = InterfaceShortcuts.PixelsLeftOut;
                InterfaceShortcuts.On = false;
                var (_, _, again) = InterfaceShortcuts.DrawStill(engine);
                InterfaceShortcuts.On = true;
                if (!plain.AsSpan().SequenceEqual(again)) { output.WriteLine("the world changed between two plain draws; again"); continue; }
                differ = 0; first = -1;
                for (int i = 0; i < plain.Length; i += 4)
                    if (plain[i] != fast[i] || plain[i + 1] != fast[i + 1] || plain[i + 2] != fast[i + 2]) { differ++; if (first < 0) first = i / 4; }
            }
            output.WriteLine($"{moment}: {used} images by a shortcut, {leftOut} clear pixels left out, {differ} pixels differ" +
                             (first >= 0 ? $" (first at {first % w},{first / w})" : ""));
            Assert.Equal(0, differ);
            Assert.True(used >= 1, "no image of this interface went by a shortcut");
            if (level != null)
            {
                // In a level the dark veil and the vignette both go by them, and the vignette's clear middle is skipped.
                Assert.True(used >= 2, $"only {used} images by a shortcut in a level");
                Assert.True(leftOut > w * h / 20, $"the vignette's clear middle is drawn ({leftOut} pixels left out)");
            }
            // What shows still shows: at the left edge, clear of the HUD's panels, the vignette and the veil darken the view.
            if (moment == "Story 10 in play")
            {
                var (_, _, bare) = InterfaceShortcuts.DrawStill(engine, withInterface: false);
                long Sum(byte[] px) { long n = 0; for (int y = 300; y < 420; y++) for (int x = 0; x < 24; x++) { int k = (y * w + x) * 4; n += px[k] + px[k + 1] + px[k + 2]; } return n; }
                output.WriteLine($"left edge: {Sum(bare)} without the interface, {Sum(fast)} with it");
                Assert.True(Sum(bare) > 24 * 120 * 3 * 8, "the view at the left edge is lit (the wall)");
                Assert.True(Sum(fast) < Sum(bare) / 2, "the vignette and the veil do not darken the edge of the view");
            }
        }
        finally { InterfaceShortcuts.On = true; }
        // Once drawn, the same interface is drawn again without allocating: no collection pauses in play.
        InterfaceShortcuts.AllocatedDrawing(engine, 2);
        long bytes = InterfaceShortcuts.AllocatedDrawing(engine, 20);
        output.WriteLine($"{bytes / 20} bytes allocated a frame by the interface's drawing");
        Assert.Equal(0, bytes);
    }

    [WindowFact]
    public void A_level_built_ahead_behind_the_loading_screen_bakes_its_vignette_before_its_first_frame()
    {
        TestDisplay.Ensure();
        var level = LevelRef.All().Single(l => l.Label == "Story 4");
        using var engine = level.CreateEngine(GameHarness.Content);
        using var host = new WindowHost(engine, "Funhouse tests");
        // A window size of its own, so that nothing baked by another test fits.
        host.Open(1200, 675, vsync: false);
        var rs = engine.GetSystem<RenderSystem>();
        rs.AutoScale = false; rs.RenderScale = 1f;
        // The shipped loading screen builds the level ahead in one of its frames, then loads it.
        engine.LoadNow("Loading");
        int before = InterfaceShortcuts.BakesMade, prepared = before;
        for (int i = 0; i < 1200 && engine.ActiveScene.Name != level.Scene; i++)
        {
            if (!engine.IsPrepared(level.Scene)) before = InterfaceShortcuts.BakesMade;
            prepared = InterfaceShortcuts.BakesMade;
            host.Step(1f / 60f, readInput: false);
        }
        Assert.Equal(level.Scene, engine.ActiveScene.Name);
        // From the frame that loaded the level through the one after it, nothing is baked.
        int atLoad = prepared;
        host.Step(1f / 60f, readInput: false);
        output.WriteLine($"bakes: {before} before the level was built ahead, {prepared} after, {atLoad} at its load, {InterfaceShortcuts.BakesMade} after its first frame ({InterfaceShortcuts.Used} images by a shortcut)");
        Assert.True(prepared > before, "building the level ahead baked nothing");
        Assert.Equal(atLoad, InterfaceShortcuts.BakesMade);
        Assert.True(InterfaceShortcuts.Used >= 2, "the level's first frame draws its veils the plain way");
    }
}
