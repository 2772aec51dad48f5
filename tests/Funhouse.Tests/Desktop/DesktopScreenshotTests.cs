using System.Diagnostics;
using System.Numerics;
using Funhouse.Platform;
using Funhouse.Platform.UI;
using Funhouse.Tests.Look;
using Xunit.Abstractions;

namespace Funhouse.Tests.Desktop;

/// <summary>Screenshots of the shipped scenes under Xvfb, each checked for what must show on it.</summary>
public class DesktopScreenshotTests(ITestOutputHelper output)
{
    private static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return "screenshots need Linux with Xvfb";
        if (!(Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "xvfb-run")))) return "xvfb-run is not installed";
        if (!File.Exists(Hear.ToolsDll)) return $"the tools are not built ({Hear.ToolsDll})";
        return null;
    }

    /// <summary>Captures a scene with a data folder prepared by <paramref name="prepare"/>; the picture's RGB rows.</summary>
    private (int W, int H, byte[] Rgb) Capture(string scene, Action<FileSettingsStore> prepare, params string[] extra)
        => Capture(scene, prepare, out _, extra);

    private (int W, int H, byte[] Rgb) Capture(string scene, Action<FileSettingsStore> prepare, out string printed, params string[] extra)
    {
        var data = Directory.CreateTempSubdirectory("funhouse-shot-").FullName;
        using (var store = new FileSettingsStore(data)) prepare(store);
        var png = Path.Combine(data, "shot.png");
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // "--seconds" among the extras replaces the usual 3.
        var seconds = extra.Contains("--seconds") ? [] : new[] { "--seconds", "3" };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet", Hear.ToolsDll, "capture", scene, png, "--data", data }.Concat(seconds).Concat(extra))
            psi.ArgumentList.Add(a);
        psi.Environment["FUNHOUSE_DATA"] = data;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(300_000)) { p.Kill(true); p.WaitForExit(5000); }
        var text = outp.Wait(5000) ? outp.Result : "(the capture did not end within the time allowed)";
        printed = text;
        Assert.True(File.Exists(png), $"no screenshot (exit {p.ExitCode}):\n{text}{err.Result}");
        output.WriteLine($"{scene} {string.Join(' ', extra)}: {png}");
        var img = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            var rgb = new byte[img.Width * img.Height * 3];
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    var c = Raylib_cs.Raylib.GetImageColor(img, x, y);
                    int i = (y * img.Width + x) * 3;
                    rgb[i] = c.R; rgb[i + 1] = c.G; rgb[i + 2] = c.B;
                }
            return (img.Width, img.Height, rgb);
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    private static Vector3 At((int W, int H, byte[] Rgb) shot, Vector2 p)
    {
        int i = ((int)p.Y * shot.W + (int)p.X) * 3;
        return new(shot.Rgb[i], shot.Rgb[i + 1], shot.Rgb[i + 2]);
    }

    /// <summary>A point of a scene object's rectangle (0..1 across it) in window pixels, from the shipped layout.</summary>
    private static Vector2 PointOf(string scene, string path, Vector2 inside)
    {
        using var h = new GameHarness().Load(scene);
        Screen.Report(1280, 720);
        var r = UiSystem.RectOf(h.Obj(path));
        return new Vector2(r.X + r.Width * inside.X, r.Y + r.Height * inside.Y) * UiSystem.Scale;
    }

    private static void Level(FileSettingsStore s, string controls)
    {
        s.SetString("Mode", "Story"); s.SetInt("Level", 4); s.SetInt("LevelCompleted", 4);
        if (controls != "") s.SetString(Funhouse.Frontend.DesktopSettings.ControlsKey, controls);
    }

    [Fact]
    public void A_level_shows_its_round_screen_controls_only_in_touch_mode()
    {
        if (Unavailable() is { } why) { output.WriteLine("skipped: " + why); return; }
        // Inside the fire circle, below its caption: the circle's dark red where it is drawn.
        var fire = PointOf("MainScene", "/GameCanvas/Fire", new(0.5f, 0.82f));
        var knob = PointOf("MainScene", "/GameCanvas/Joystick", new(0.5f, 0.5f));
        var desk = Capture("MainScene", s => Level(s, ""));
        var touch = Capture("MainScene", s => Level(s, "Always"));
        static bool CircleRed(Vector3 c) => c.X > 50 && c.X > 2.2f * c.Y && c.X > 2.2f * c.Z;
        Assert.True(CircleRed(At(touch, fire)), $"touch mode: no fire circle at {fire} ({At(touch, fire)})");
        Assert.False(CircleRed(At(desk, fire)), $"keyboard and mouse: a fire circle is drawn at {fire} ({At(desk, fire)})");
        Assert.True(At(touch, knob).X > 110, $"touch mode: no joystick knob at {knob} ({At(touch, knob)})");
        Assert.True(At(desk, knob).X < 80, $"keyboard and mouse: a joystick is drawn at {knob} ({At(desk, knob)})");
    }

    [Fact]
    public void The_settings_panel_opens_from_the_main_menu_with_its_sliders_set()
    {
        if (Unavailable() is { } why) { output.WriteLine("skipped: " + why); return; }
        var box = PointOf("MainMenu", "/Canvas/SettingsPanel/Box", new(0.5f, 0.3f));
        var master = PointOf("MainMenu", "/Canvas/SettingsPanel/Box/Master", new(0.5f, 0.5f));
        var effects = PointOf("MainMenu", "/Canvas/SettingsPanel/Box/Effects", new(0.9f, 0.5f));
        var shot = Capture("MainMenu", s => s.SetFloat(AudioSystem.EffectsVolumeKey, 0.5f), "--press", "/Canvas/Main/Settings@1");
        var panel = At(shot, box);
        Assert.True(Vector3.Distance(panel, new(0x1c, 0x0c, 0x0a)) < 12f, $"the panel's box is not under {box} ({panel})");
        var fill = At(shot, master);
        Assert.True(fill.X > 150 && fill.Y > 90 && fill.Z < 90, $"the master volume slider is not full ({fill} at {master})");
        var half = At(shot, effects);
        Assert.False(half.X > 150 && half.Y > 90 && half.Z < 90, $"the effects slider shows full, its setting is half ({half} at {effects})");
    }

    /// <summary>How many pixels of a layout rectangle (from the shipped scene) pass <paramref name="test"/>.</summary>
    private static int Count((int W, int H, byte[] Rgb) shot, string scene, string path, Func<Vector3, bool> test)
    {
        var a = PointOf(scene, path, Vector2.Zero);
        var b = PointOf(scene, path, Vector2.One);
        int n = 0;
        for (int y = (int)a.Y; y < (int)b.Y; y++)
            for (int x = (int)a.X; x < (int)b.X; x++)
                if (test(At(shot, new Vector2(x, y)))) n++;
        return n;
    }

    [Fact]
    public void A_real_death_in_a_level_ends_on_the_loss_panel_with_one_title_readable_coins_and_live_buttons()
    {
        if (Unavailable() is { } why) { output.WriteLine("skipped: " + why); return; }
        // Story 5: the player stands at the start; the clowns come and beat them to death (about 11 s), the loss
        // panel and its advertisement come 2 s later, and Escape closes the advertisement, as a player would.
        // The last moment's clicks are only aimed (they land after the picture): they say what lies on top.
        var shot = Capture("MainScene", s => { Level(s, ""); s.SetInt("Cash", 1234); }, out var printed,
            "--seconds", "19.5", "--key", "Escape@16.5", "--key", "Escape@17.5", "--key", "Escape@18.5",
            "--press", "/Panels/YouLosePanel/Box/Restart@19.48");
        output.WriteLine(printed);
        const string S = "MainScene", L = "/Panels/YouLosePanel/Box";
        Assert.Contains($"presses {L}/Restart", printed);                        // on top and taking the click

        static bool Red(Vector3 c) => c.X > 150 && c.Y < 70 && c.Z < 70;
        static bool Light(Vector3 c) => c.X > 180 && c.Y > 160 && c.Z > 120;
        int title = Count(shot, S, $"{L}/Title", Red), coins = Count(shot, S, $"{L}/Cash/Value", Light),
            retry = Count(shot, S, $"{L}/Restart", Light), menu = Count(shot, S, $"{L}/Menu", Light);
        var retryFill = At(shot, PointOf(S, $"{L}/Restart", new(0.1f, 0.5f)));
        // The death overlay (a red veil with its own title) is gone: under it no pixel of the view is darker than
        // its red, while the loss panel's own dim leaves the dark of the level dark.
        int dark = 0;
        for (int y = 0; y < 720; y += 4)
            for (int x = 0; x < 330; x += 4) if (At(shot, new Vector2(x, y)).X < 30) dark++;
        output.WriteLine($"title {title} red px, coins {coins} light px, buttons {retry}/{menu} light px, try-again fill {retryFill}, dark pixels beside the box {dark} of {180 * 83}");
        Assert.True(title > 400, "no red \"YOU DIED\" on the panel");
        Assert.True(coins > 150, "the coins are not readable");
        Assert.True(retry > 100 && menu > 80, "a button's caption is not readable");
        Assert.True(retryFill.X > 40 && retryFill.X > 3f * retryFill.Y && retryFill.X > 3f * retryFill.Z, $"TRY AGAIN is not drawn in its own colour ({retryFill})");
        Assert.True(dark > 1000, $"the view beside the panel is veiled in red ({dark} dark pixels): the death overlay is still up");
    }
}
