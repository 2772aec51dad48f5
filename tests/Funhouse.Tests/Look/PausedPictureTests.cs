using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.Rendering;
using Funhouse.Platform.Tests.Rendering;
using Funhouse.Platform.UI;
using Xunit.Abstractions;

namespace Funhouse.Tests.Look;

/// <summary>
/// The shipped level paused as a player pauses it: its world is drawn once and kept under the live panels,
/// and drawn again the moment something it shows changes (the field of view from the settings panel, the
/// window's size); resumed, it is drawn every frame again. The menu's backdrop is drawn at its own rate
/// (fifteen frames a second).
/// </summary>
[Collection("window")]
public class PausedPictureTests(ITestOutputHelper output)
{
    private static Frame Step(WindowHost host, bool capture = false)
    {
        Frame? f = null;
        host.Step(1f / 60f, readInput: false, capture ? () => { var (w, h, px) = Screenshots.Capture(); f = new Frame(w, h, px); } : null);
        return f!;
    }

    private static void Steps(WindowHost host, int n) { for (int i = 0; i < n; i++) Step(host); }

    /// <summary>Mean difference of the two pictures' colours over the world's part of the view (left of the middle band).</summary>
    private static double Difference(Frame a, Frame b)
    {
        double sum = 0; int n = 0;
        for (int y = a.Height / 4; y < 3 * a.Height / 4; y++)
            for (int x = 0; x < a.Width / 3; x++)
            {
                var p = a.At(x, y); var q = b.At(x, y);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                n++;
            }
        return sum / (3.0 * n);
    }

    [WindowFact]
    public void Paused_the_level_is_drawn_once_follows_the_field_of_view_and_the_window_and_runs_live_on_resume()
    {
        TestDisplay.Ensure();
        using var h = new GameHarness();
        h.Store.SetString(Keys.Mode, Values.Story);
        h.Store.SetInt(Keys.Level, 2);
        using var host = new WindowHost(h.Engine, "Funhouse tests");
        host.Open(640, 360, vsync: false);
        var rs = h.Engine.GetSystem<RenderSystem>();
        rs.AutoScale = false; rs.RenderScale = 1f;
        h.Load(Scenes.MainScene);
        Steps(host, 40);

        // Escape, as the player pauses.
        h.Engine.Input.SetKey(KeyCode.Escape, true);
        Step(host);
        h.Engine.Input.SetKey(KeyCode.Escape, false);
        Steps(host, 3);
        Assert.Equal(0f, h.Engine.Clock.TimeScale);
        Assert.True(h.Obj("/Panels/PausePanel").ActiveInHierarchy, "the pause panel should be open");
        int drawn = rs.WorldFramesDrawn;
        var before = Step(host, capture: true);
        Steps(host, 20);
        Assert.Equal(drawn, rs.WorldFramesDrawn);

        // The settings panel opens over it: the world is not drawn again for a panel.
        h.Click("/Panels/PausePanel/Box/Settings");
        Steps(host, 3);
        Assert.True(h.Obj("/Panels/SettingsPanel").ActiveInHierarchy);
        Assert.Equal(drawn, rs.WorldFramesDrawn);

        // A wider field of view: the kept picture follows it.
        var camera = rs.ActiveCamera!;
        float fov = camera.FieldOfView;
        var slider = h.Get<Slider>("/Panels/SettingsPanel/Box/FieldOfView");
        slider.Value = slider.MaxValue;
        Steps(host, 3);
        output.WriteLine($"field of view {fov} -> {camera.FieldOfView}; world drawn {rs.WorldFramesDrawn - drawn} times meanwhile");
        Assert.True(camera.FieldOfView > fov + 10, $"the camera's field of view should widen ({fov} -> {camera.FieldOfView})");
        Assert.InRange(rs.WorldFramesDrawn - drawn, 1, 3);
        h.Click("/Panels/SettingsPanel/Box/Back");
        Steps(host, 3);
        drawn = rs.WorldFramesDrawn;
        var held = Step(host, capture: true);
        Assert.Equal(drawn, rs.WorldFramesDrawn);
        rs.KeepWorldPicture = false;
        Frame live;
        try { live = Step(host, capture: true); }
        finally { rs.KeepWorldPicture = true; }
        double stale = Difference(before, live), kept = Difference(held, live);
        output.WriteLine($"difference from a live frame: the picture before the change {stale:0.00}, the kept one {kept:0.00}");
        Assert.True(kept < stale / 3, $"the kept picture should show the new view (difference {kept:0.00} from live, {stale:0.00} before the change)");

        // A new window size.
        drawn = rs.WorldFramesDrawn;
        host.Open(800, 450, vsync: false);
        var resized = Step(host, capture: true);
        Assert.Equal(800, resized.Width);
        Assert.True(rs.WorldFramesDrawn > drawn, "a resized window should get a new picture");
        drawn = rs.WorldFramesDrawn;
        Steps(host, 5);
        Assert.Equal(drawn, rs.WorldFramesDrawn);

        // Resumed: live, every frame.
        h.Click("/Panels/PausePanel/Box/Resume");
        Steps(host, 2);
        Assert.Equal(1f, h.Engine.Clock.TimeScale);
        drawn = rs.WorldFramesDrawn;
        Steps(host, 10);
        Assert.Equal(drawn + 10, rs.WorldFramesDrawn);
    }

    [WindowFact]
    public void The_menu_draws_its_backdrop_at_a_quarter_of_the_rate_and_a_cutscene_and_a_level_draw_live()
    {
        TestDisplay.Ensure();
        using var h = new GameHarness();
        using var host = new WindowHost(h.Engine, "Funhouse tests");
        host.Open(640, 360, vsync: false);
        var rs = h.Engine.GetSystem<RenderSystem>();
        rs.AutoScale = false; rs.RenderScale = 1f;
        h.Load(Scenes.MainMenu);
        Steps(host, 10);
        int drawn = rs.WorldFramesDrawn, frames = rs.FramesDrawn;
        Steps(host, 60);
        output.WriteLine($"menu: {rs.WorldFramesDrawn - drawn} world frames in {rs.FramesDrawn - frames}");
        Assert.InRange(rs.WorldFramesDrawn - drawn, 14, 16);
        var menu = Step(host, capture: true);
        Assert.True(new HashSet<(int, int, int)>(Enumerable.Range(0, menu.Width / 4).Select(x => menu.At(x, menu.Height / 2))).Count > 8,
                    "the backdrop should show behind the menu");

        // The cutscene films the same scenery with a camera of its own: every frame.
        h.Store.SetString(Keys.Mode, Values.Story);
        h.Store.SetInt(Keys.Level, 0);
        h.Load(Scenes.CutScene);
        Steps(host, 5);
        drawn = rs.WorldFramesDrawn;
        Steps(host, 20);
        Assert.Equal(drawn + 20, rs.WorldFramesDrawn);

        h.Store.SetInt(Keys.Level, 2);
        h.Load(Scenes.MainScene);
        Steps(host, 5);
        drawn = rs.WorldFramesDrawn;
        Steps(host, 20);
        Assert.Equal(drawn + 20, rs.WorldFramesDrawn);
    }
}
