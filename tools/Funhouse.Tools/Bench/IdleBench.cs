using System.Diagnostics;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.Rendering;
using Funhouse.Platform.UI;
using Raylib_cs;

namespace Funhouse.Tools.Bench;

/// <summary>
/// What a screen that waits for the player costs the machine: the main menu, its settings panel and level
/// selection, and the pause panel (and the settings panel over it) in the busiest level, each reached as a
/// player reaches it (through the clicks and the advertisements on the way) and run in the window's own loop
/// with its frame cap, measured as processor time over real time (every thread of the process: software
/// GL's too), beside a bare window held to the same cap in the same run. The main menu and the pause panel
/// are measured a second time with the world drawn every frame, as it was before its picture was kept, and
/// the main menu's frame is taken apart without the cap (whole, world alone, interface alone).
/// </summary>
public sealed class IdleBench : Benchmark
{
    public override string Name => "idle";
    public override string Title => "Idle screens: the menus and the pause panel";

    private const double Settle = 4, Seconds = 5, PartSeconds = 3, CoresGoal = 1.0;

    public override string? CannotRun => WindowHost.DisplayAvailable ? null : "no display (run under `xvfb-run -a -s \"-screen 0 1280x720x24\"`)";

    private sealed record Row(string Screen, double Fps, double ShownFps, double WorldFps, double Cores, float Scale, bool Judged);

    public override IEnumerable<string> Run()
    {
        var lib = GameSetup.LoadContent();
        Log.SetSinks();
        var busiest = new LevelRef("Story 15", "MainScene", Values.Story, Keys.Level, Values.StoryLevels - 1);
        var rows = new List<Row>();
        var parts = new List<Row>();
        int cap;

        using (var engine = CreateEngine(lib, busiest))
        using (var host = new WindowHost(engine, "Funhouse bench"))
        {
            host.Open(1280, 720, vsync: false);
            cap = host.FrameCap;
            var (bareCores, bareFps) = Bare(cap);
            rows.Add(new("bare Raylib-cs window held to the same cap (the reference)", bareFps, bareFps, 0, bareCores, 1f, false));
            var (picCores, picFps) = Bare(cap, picture: true);
            rows.Add(new("the same window showing one full-screen picture (the least a frame over a kept world picture costs)", picFps, picFps, 0, picCores, 1f, false));

            // The menu as a player meets it: come through the logo (the advertising started, so the banner is
            // up), its cards and music included.
            var ads = (HouseAds)engine.Services.Ads!;
            engine.LoadNow("MainMenu");
            ads.Initialize();
            rows.Add(Measure("main menu", engine, host));
            rows.Add(Measure("main menu, every frame shown and drawn whole (as before)", engine, host, leaveOut: false) with { Judged = false });
            rows.Add(Measure("main menu, every frame shown, world drawn every frame (as at first)", engine, host, keepPicture: false, leaveOut: false) with { Judged = false });

            TakeApart("main menu", engine, host, parts);

            Click(engine, host, "/Canvas/Main/Settings");
            rows.Add(Measure("main menu's settings panel", engine, host));
            Click(engine, host, "/Canvas/SettingsPanel/Box/Back");
            Click(engine, host, "/Canvas/Main/Play");
            Click(engine, host, "/Canvas/ModeSelect/Story");
            rows.Add(Measure("level selection (Story)", engine, host));
        }

        // The pause panel over the busiest level, come to through the menu (its banner up): Escape, the
        // advertisement that may come first watched and closed, then the panel.
        using (var engine = CreateEngine(lib, busiest))
        using (var host = new WindowHost(engine, "Funhouse bench"))
        {
            host.Open(1280, 720, vsync: false);
            var ads = (HouseAds)engine.Services.Ads!;
            // Through the menu, as a player comes: its banner stays up in the level.
            engine.LoadNow("MainMenu");
            ads.Initialize();
            WaitOutAds(engine, host);
            host.Run(maxSeconds: 2f);
            WaitOutAds(engine, host);
            if (!ads.BannerVisible) throw new InvalidOperationException("the menu's banner did not come up");
            engine.LoadNow(busiest.Scene);
            host.Run(maxSeconds: 3f);
            GameManager.Instance!.pauseFunc();
            WaitOutAds(engine, host);
            if (engine.Clock.TimeScale != 0f) throw new InvalidOperationException("the level did not pause");
            rows.Add(Measure("pause panel over Story 15", engine, host));
            rows.Add(Measure("pause panel over Story 15, every frame shown and drawn whole (as before)", engine, host, leaveOut: false) with { Judged = false });
            rows.Add(Measure("pause panel over Story 15, every frame shown, world drawn every frame (as at first)", engine, host, keepPicture: false, leaveOut: false) with { Judged = false });
            TakeApart("pause panel", engine, host, parts);
            Click(engine, host, "/Panels/PausePanel/Box/Settings");
            rows.Add(Measure("settings panel over the paused Story 15", engine, host));
        }

        string V(double cores) => cores < CoresGoal ? "met" : "**missed**";
        yield return $"Window 1280×720, vsync off (not honoured under Xvfb), so the frame cap is the automatic {cap} frames a second. " +
                     $"Each screen runs {Settle:0.#} s unmeasured, then {Seconds:0} s in the window's own loop; cores used = processor time of every thread of the process ÷ real time; " +
                     "frames = the loop's frames (logic and input), shown = those drawn and shown (the window leaves out a frame that would look like the one on the screen, and shows one at least every " +
                     $"{WindowHost.RefreshSeconds:0.#} s); world frames = how often the world itself was drawn (the rest show its kept picture); scale = the share of the window's resolution the world is drawn at (the adaptive resolution, as a player has it). " +
                     $"On the menus the backdrop's world moves at its own rate and the ad banner at {AdOverlaySystem.BannerFrameRate:0} frames a second.";
        yield return "";
        yield return "| screen | frames per second | shown per second | world frames per second | world scale | cores used | budget | verdict |";
        yield return "|---|---:|---:|---:|---:|---:|---|---|";
        foreach (var r in rows)
            yield return r.Judged
                ? $"| {r.Screen} | {r.Fps:0} | {r.ShownFps:0} | {r.WorldFps:0} | {r.Scale:0.0#} | {r.Cores:0.00} | < {CoresGoal:0} core | {V(r.Cores)} |"
                : $"| {r.Screen} | {r.Fps:0} | {r.ShownFps:0} | {(r.WorldFps > 0 ? r.WorldFps.ToString("0") : "")} | {(r.Judged || r.Scale < 1f || r.WorldFps > 0 ? r.Scale.ToString("0.0#") : "")} | {r.Cores:0.00} | (reference) | |";
        yield return "";
        yield return $"The main menu's and the pause panel's frames without the cap and with every frame shown ({PartSeconds:0} s each, after {Settle:0.#} s), to see where a shown frame's time goes:";
        yield return "";
        yield return "| uncapped | frames per second | world frames per second | world scale | cores used | processor ms per frame |";
        yield return "|---|---:|---:|---:|---:|---:|";
        foreach (var r in parts) yield return $"| {r.Screen} | {r.Fps:0} | {r.WorldFps:0} | {r.Scale:0.0#} | {r.Cores:0.00} | {1000 * r.Cores / Math.Max(r.ShownFps, 1e-9):0.0} |";
    }

    /// <summary>A screen's frame without the cap, every frame shown and drawn whole: as it ships otherwise, with the world drawn every frame, the world alone, the interface alone, neither.</summary>
    private static void TakeApart(string screen, Engine engine, WindowHost host, List<Row> parts)
    {
        // The adaptive scale moves while the parts run; the screens measured after them start where it was.
        var rs = engine.GetSystem<RenderSystem>();
        float scale = rs.RenderScale;
        engine.Services.Settings.SetInt(FramePacer.SettingKey, -1);
        host.LeaveOutUnchangedFrames = false;
        rs.KeepFrame = false;
        try
        {
            parts.Add(Measure($"{screen}: whole frame as it ships", engine, host, seconds: PartSeconds));
            parts.Add(Measure($"{screen}: whole frame, world drawn every frame", engine, host, keepPicture: false, seconds: PartSeconds));
            RenderDevice.SkipInterface = true;
            parts.Add(Measure($"{screen}: world alone (as it ships), no interface", engine, host, seconds: PartSeconds));
            parts.Add(Measure($"{screen}: world alone, drawn every frame, no interface", engine, host, keepPicture: false, seconds: PartSeconds));
            RenderDevice.SkipInterface = false;
            WorldPicture.SkipWorld = true;
            parts.Add(Measure($"{screen}: interface alone", engine, host, seconds: PartSeconds));
            RenderDevice.SkipInterface = true;
            parts.Add(Measure($"{screen}: neither (clear and show)", engine, host, seconds: PartSeconds));
        }
        finally
        {
            RenderDevice.SkipInterface = false;
            WorldPicture.SkipWorld = false;
            engine.Services.Settings.SetInt(FramePacer.SettingKey, 0);
            host.LeaveOutUnchangedFrames = true;
            rs.KeepFrame = true;
            rs.RenderScale = scale;
        }
    }

    /// <summary>An engine whose level scene opens the level, with the house advertising (started when the caller says).</summary>
    private static Engine CreateEngine(Platform.Data.ContentLibrary lib, LevelRef level)
    {
        var store = new MemorySettingsStore();
        store.SetString(Keys.Mode, level.Mode);
        store.SetInt(level.Key, level.Index);
        return GameSetup.CreateEngine(new Services { Settings = store, Analytics = new RecordingAnalytics(), Ads = new HouseAds() }, lib);
    }

    private static Row Measure(string screen, Engine engine, WindowHost host, bool keepPicture = true, bool leaveOut = true, double seconds = Seconds)
    {
        var rs = engine.GetSystem<RenderSystem>();
        rs.KeepWorldPicture = keepPicture;
        bool was = host.LeaveOutUnchangedFrames;
        host.LeaveOutUnchangedFrames = leaveOut && was;
        // "As before": every frame shown, and its interface drawn each time over the world's kept picture.
        bool keptWas = rs.KeepFrame;
        rs.KeepFrame = leaveOut && keptWas;
        try
        {
            host.Run(maxSeconds: (float)Settle);
            long f0 = engine.Clock.FrameCount, w0 = rs.WorldFramesDrawn, s0 = host.FramesShown;
            var (cpu0, wall0) = Now();
            host.Run(maxSeconds: (float)seconds);
            var (cpu1, wall1) = Now();
            double wall = wall1 - wall0;
            return new(screen, (engine.Clock.FrameCount - f0) / wall, (host.FramesShown - s0) / wall, (rs.WorldFramesDrawn - w0) / wall, (cpu1 - cpu0) / wall, rs.RenderScale, true);
        }
        finally { rs.KeepWorldPicture = true; host.LeaveOutUnchangedFrames = was; rs.KeepFrame = keptWas; }
    }

    /// <summary>A player's click on a button (its press and release on the button's centre), then what follows it.</summary>
    private static void Click(Engine engine, WindowHost host, string path)
    {
        var go = engine.Find(path) ?? throw new InvalidOperationException($"no button at {path}");
        if (!go.ActiveInHierarchy) throw new InvalidOperationException($"{path} is hidden");
        engine.Input.InjectClick(UiSystem.RectOf(go).Center * UiSystem.Scale);
        // Stepped without reading the window's input, which would move the pointer off the button between the press and the release.
        for (int i = 0; i < 10; i++) host.Step(1f / 60f, readInput: false);
        WaitOutAds(engine, host);
    }

    /// <summary>An advertisement that comes up (now or in the next moments) is watched to its end and closed, as a player does.</summary>
    private static void WaitOutAds(Engine engine, WindowHost host)
    {
        var ads = (HouseAds)engine.Services.Ads!;
        for (int quiet = 0, i = 0; quiet < 60 && i < 60 * 30; i++)
        {
            host.Step(1f / 60f, readInput: false);
            if (ads.Current == null) { quiet++; continue; }
            quiet = 0;
            ads.Close();
        }
        if (ads.Current != null) throw new InvalidOperationException("an advertisement did not close");
    }

    /// <summary>A bare loop held to the cap: clear and show, or (with <paramref name="picture"/>) a full-window picture copied in as the world's kept picture is.</summary>
    private static (double Cores, double Fps) Bare(int cap, bool picture = false)
    {
        var pacer = new FramePacer();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        var rt = Raylib.LoadRenderTexture(w, h);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(Raylib_cs.Color.DarkPurple);
        Raylib.DrawCircle(w / 3, h / 3, h / 4f, Raylib_cs.Color.Orange);
        Raylib.EndTextureMode();
        void Loop(double seconds, ref int frames)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                if (picture) WorldPicture.Copy(rt.Texture, w, h);
                Raylib.EndDrawing();
                pacer.Wait(cap);
                frames++;
            }
        }
        try
        {
            int n = 0;
            Loop(Settle, ref n);
            n = 0;
            var (cpu0, wall0) = Now();
            Loop(Seconds, ref n);
            var (cpu1, wall1) = Now();
            double wall = wall1 - wall0;
            return ((cpu1 - cpu0) / wall, n / wall);
        }
        finally { Raylib.UnloadRenderTexture(rt); }
    }

    /// <summary>Processor seconds of the whole process and real seconds, now.</summary>
    private static (double Cpu, double Wall) Now()
    {
        using var p = Process.GetCurrentProcess();
        return (p.TotalProcessorTime.TotalSeconds, Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency);
    }
}
