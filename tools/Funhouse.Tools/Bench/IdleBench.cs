using System.Diagnostics;
using Funhouse.Level;
using Funhouse.Platform;
using Raylib_cs;

namespace Funhouse.Tools.Bench;

/// <summary>
/// What a screen that waits for the player costs the machine: the main menu and the pause panel over the
/// busiest level, each in the window's own loop with its frame cap, measured as processor time over real
/// time (every thread of the process: software GL's too), beside a bare window held to the same cap in the
/// same run.
/// </summary>
public sealed class IdleBench : Benchmark
{
    public override string Name => "idle";
    public override string Title => "Idle screens: the main menu and the pause panel";

    private const double Settle = 1.5, Seconds = 5, CoresGoal = 1.0;

    public override string? CannotRun => WindowHost.DisplayAvailable ? null : "no display (run under `xvfb-run -a -s \"-screen 0 1280x720x24\"`)";

    public override IEnumerable<string> Run()
    {
        var lib = GameSetup.LoadContent();
        Log.SetSinks();
        var busiest = new LevelRef("Story 15", "MainScene", Values.Story, Keys.Level, Values.StoryLevels - 1);

        // The menu: as a player meets it, its cards and music included.
        double menuCores, menuFps, bareCores, bareFps, pauseCores, pauseFps;
        int cap;
        using (var engine = busiest.CreateEngine(lib))
        using (var host = new WindowHost(engine, "Funhouse bench"))
        {
            host.Open(1280, 720, vsync: false);
            cap = host.FrameCap;
            (bareCores, bareFps) = Bare(cap);
            engine.LoadNow("MainMenu");
            (menuCores, menuFps) = Measure(engine, host);
        }
        // The pause panel over the busiest level, the bot's first steps taken.
        using (var engine = busiest.CreateEngine(lib))
        using (var host = new WindowHost(engine, "Funhouse bench"))
        {
            host.Open(1280, 720, vsync: false);
            engine.LoadNow(busiest.Scene);
            host.Run(maxSeconds: 1f);
            GameManager.Instance!.pauseFunc();
            (pauseCores, pauseFps) = Measure(engine, host);
        }

        string V(double cores) => cores < CoresGoal ? "met" : "**missed**";
        yield return $"Window 1280×720, vsync off (not honoured under Xvfb), so the frame cap is the automatic {cap} frames a second. " +
                     $"Each screen runs {Settle:0.#} s unmeasured, then {Seconds:0} s in the window's own loop; cores used = processor time of every thread of the process ÷ real time.";
        yield return "";
        yield return "| screen | frames per second | cores used | budget | verdict |";
        yield return "|---|---:|---:|---|---|";
        yield return $"| bare Raylib-cs window held to the same cap (the reference) | {bareFps:0} | {bareCores:0.00} | | |";
        yield return $"| main menu | {menuFps:0} | {menuCores:0.00} | < {CoresGoal:0} core | {V(menuCores)} |";
        yield return $"| pause panel over Story 15 | {pauseFps:0} | {pauseCores:0.00} | < {CoresGoal:0} core | {V(pauseCores)} |";
    }

    private static (double Cores, double Fps) Measure(Engine engine, WindowHost host)
    {
        host.Run(maxSeconds: (float)Settle);
        long f0 = engine.Clock.FrameCount;
        var (cpu0, wall0) = Now();
        host.Run(maxSeconds: (float)Seconds);
        var (cpu1, wall1) = Now();
        double wall = (wall1 - wall0).TotalSeconds;
        return ((cpu1 - cpu0).TotalSeconds / wall, (engine.Clock.FrameCount - f0) / wall);
    }

    private static (double Cores, double Fps) Bare(int cap)
    {
        var pacer = new FramePacer();
        void Loop(double seconds, ref int frames)
        {
            var sw = Stopwatch.StartNew();
            while (sw.Elapsed.TotalSeconds < seconds)
            {
                Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.Black); Raylib.EndDrawing();
                pacer.Wait(cap);
                frames++;
            }
        }
        int n = 0;
        Loop(Settle, ref n);
        n = 0;
        var (cpu0, wall0) = Now();
        Loop(Seconds, ref n);
        var (cpu1, wall1) = Now();
        double wall = (wall1 - wall0).TotalSeconds;
        return ((cpu1 - cpu0).TotalSeconds / wall, n / wall);
    }

    private static (TimeSpan Cpu, TimeSpan Wall) Now()
    {
        using var p = Process.GetCurrentProcess();
        return (p.TotalProcessorTime, TimeSpan.FromTicks(Stopwatch.GetTimestamp() * TimeSpan.TicksPerSecond / Stopwatch.Frequency));
    }
}
