using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.Rendering;
using Funhouse.Platform.Tests.Rendering;
using Funhouse.Platform.UI;
using Xunit.Abstractions;

namespace Funhouse.Tests.Look;

/// <summary>
/// The window leaves out a frame that would look like the one it shows. Played through the shipped scenes:
/// the paused level shows a frame only when something on it changes (a panel opened, a slider moved), and
/// the main menu (backdrop, banner and all) no more often than its backdrop moves; a frame the sign calls
/// unchanged is, pixel for pixel, the frame before it.
/// </summary>
[Collection("window")]
public class LeftOutFrameTests(ITestOutputHelper output)
{
    private static Frame Capture() { var (w, h, px) = Screenshots.Capture(); return new Frame(w, h, px); }

    private static int Differing(Frame a, Frame b)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (a.At(x, y) != b.At(x, y)) n++;
        return n;
    }

    /// <summary>Steps as the game's own loop does: frames that would look like the last are left out.</summary>
    private static (long Shown, long LeftOut) Run(WindowHost host, int frames)
    {
        long shown = host.FramesShown, left = host.FramesLeftOut;
        for (int i = 0; i < frames; i++) host.Step(1f / 60f, readInput: false, leaveOutUnchanged: true);
        return (host.FramesShown - shown, host.FramesLeftOut - left);
    }

    /// <summary>
    /// The game with the house advertising (as a player has it, banner and cards), in a 640×360 window at full
    /// resolution, on the main menu with the advertising started, the card that comes up closed once it can be.
    /// </summary>
    private static (Engine Engine, WindowHost Host, HouseAds Ads) OnTheMenu(MemorySettingsStore store, int frames)
    {
        var ads = new HouseAds();
        var engine = GameSetup.CreateEngine(new Services { Settings = store, Analytics = new RecordingAnalytics(), Ads = ads }, GameHarness.Content);
        var host = new WindowHost(engine, "Funhouse tests");
        host.Open(640, 360, vsync: false);
        var rs = engine.GetSystem<RenderSystem>();
        rs.AutoScale = false; rs.RenderScale = 1f;
        engine.LoadNow(Scenes.MainMenu);
        ads.Initialize();
        for (int i = 0; i < frames; i++)
        {
            host.Step(1f / 60f, readInput: false);
            if (ads.Current is { Closable: true }) ads.Close();
        }
        return (engine, host, ads);
    }

    [WindowFact]
    public void The_paused_level_shows_a_frame_only_when_its_panels_change()
    {
        TestDisplay.Ensure();
        using var h = new GameHarness();
        h.Store.SetString(Keys.Mode, Values.Story);
        h.Store.SetInt(Keys.Level, 4);
        using var host = new WindowHost(h.Engine, "Funhouse tests");
        host.Open(640, 360, vsync: false);
        h.Load(Scenes.MainScene);
        var (playShown, _) = Run(host, 40);
        Assert.Equal(40, playShown); // the level runs: every frame is new

        h.Engine.Input.SetKey(KeyCode.Escape, true);
        Run(host, 1);
        h.Engine.Input.SetKey(KeyCode.Escape, false);
        Run(host, 5);
        Assert.True(h.Obj("/Panels/PausePanel").ActiveInHierarchy, "the pause panel should be open");
        var (shown, leftOut) = Run(host, 50);
        output.WriteLine($"paused: {shown} shown, {leftOut} left out");
        Assert.InRange(shown, 0, 1);

        // The settings panel opens: shown at once, then left alone again.
        h.Click("/Panels/PausePanel/Box/Settings");
        (shown, _) = Run(host, 1);
        Assert.Equal(1, shown);
        (shown, _) = Run(host, 30);
        Assert.InRange(shown, 0, 1);

        // A slider dragged: the frame it moves in is shown.
        var slider = h.Get<Slider>("/Panels/SettingsPanel/Box/FieldOfView");
        slider.Value = (slider.MinValue + slider.MaxValue) / 2f;
        (shown, _) = Run(host, 1);
        Assert.Equal(1, shown);

        h.Click("/Panels/SettingsPanel/Box/Back");
        h.Click("/Panels/PausePanel/Box/Resume");
        Run(host, 3);
        (shown, _) = Run(host, 20);
        Assert.Equal(20, shown);
    }

    [WindowFact]
    public void Paused_under_the_moving_banner_the_kept_frame_is_the_frame_drawn_whole()
    {
        TestDisplay.Ensure();
        var store = new MemorySettingsStore();
        store.SetString(Keys.Mode, Values.Story);
        store.SetInt(Keys.Level, 4);
        // Through the menu, so its banner is up in the level.
        var (engine, host, ads) = OnTheMenu(store, 200);
        using var _e = engine;
        using var _h = host;
        var rs = engine.GetSystem<RenderSystem>();
        void Steps(int n) { for (int i = 0; i < n; i++) { host.Step(1f / 60f, readInput: false); if (ads.Current is { Closable: true }) ads.Close(); } }
        Assert.True(ads.BannerVisible, "the banner should be up");
        engine.LoadNow(Scenes.MainScene);
        Steps(30);
        engine.Input.SetKey(KeyCode.Escape, true);
        Steps(1);
        engine.Input.SetKey(KeyCode.Escape, false);
        for (int i = 0; i < 600 && (ads.Current != null || !engine.Find("/Panels/PausePanel")!.ActiveInHierarchy); i++) Steps(1);
        Assert.True(engine.Find("/Panels/PausePanel")!.ActiveInHierarchy, "the pause panel should be open");
        Steps(30);

        // The banner moves a step: the frame is shown, from the kept frame and the banner drawn over it.
        var (shown, _) = Run(host, 30);
        output.WriteLine($"paused under the banner: {shown} of 30 shown");
        Assert.InRange(shown, 6, 9);
        Frame? kept = null, whole = null;
        host.Step(0f, readInput: false, () => kept = Capture());
        rs.KeepFrame = false;
        try { host.Step(0f, readInput: false, () => whole = Capture()); }
        finally { rs.KeepFrame = true; }
        int differing = Differing(kept!, whole!);
        Assert.True(differing == 0, $"{differing} pixels of the kept frame differ from the frame drawn whole");
    }

    [WindowFact]
    public void The_menu_shows_frames_at_its_backdrops_rate_and_every_frame_it_leaves_out_is_the_one_before()
    {
        TestDisplay.Ensure();
        // The app-open card and the banner come up in the first seconds; the card is closed as a player does.
        var (engine, host, ads) = OnTheMenu(new MemorySettingsStore(), 240);
        using var _e = engine;
        using var _h = host;
        Assert.True(ads.BannerVisible, "the banner should be up");
        Assert.Null(ads.Current);

        var (shown, leftOut) = Run(host, 60);
        output.WriteLine($"menu: {shown} of 60 shown");
        Assert.InRange(shown, 14, 17);

        // Every frame drawn and read back: one signed as unchanged is the very frame before it.
        host.SignEveryFrame = true;
        Frame? last = null; int? lastSign = null;
        int same = 0;
        for (int i = 0; i < 40; i++)
        {
            Frame? now = null;
            host.Step(1f / 60f, readInput: false, () => now = Capture());
            var (sign, must) = host.LastSign;
            if (last != null && !must && sign == lastSign)
            {
                same++;
                Assert.Equal(0, Differing(last, now!));
            }
            last = now; lastSign = sign;
        }
        output.WriteLine($"{same} of 40 frames signed as the one before");
        Assert.True(same >= 25, $"most menu frames should be unchanged ({same} of 40)");

        // The settings panel opened by a click on the menu: shown in the frame it opens.
        engine.Input.InjectClick(UiSystem.RectOf(engine.Find("/Canvas/Main/Settings")!).Center * UiSystem.Scale);
        long before = host.FramesShown;
        for (int i = 0; i < 3; i++) host.Step(1f / 60f, readInput: false, leaveOutUnchanged: true);
        Assert.True(engine.Find("/Canvas/SettingsPanel")!.ActiveInHierarchy, "the settings panel should open");
        Assert.True(host.FramesShown > before, "the frame the panel opens in should be shown");

        // Back, then Play: the card that comes up moves thirty times a second, so about half the frames are shown.
        engine.Input.InjectClick(UiSystem.RectOf(engine.Find("/Canvas/SettingsPanel/Box/Back")!).Center * UiSystem.Scale);
        Run(host, 5);
        engine.Input.InjectClick(UiSystem.RectOf(engine.Find("/Canvas/Main/Play")!).Center * UiSystem.Scale);
        for (int i = 0; i < 240 && ads.Current == null; i++) Run(host, 1);
        Assert.NotNull(ads.Current);
        var (cardShown, _) = Run(host, 30);
        output.WriteLine($"card up: {cardShown} of 30 shown");
        Assert.InRange(cardShown, 13, 18);
    }
}
