using System.Diagnostics;
using Funhouse.Platform;
using Funhouse.Platform.Rendering;
using Funhouse.Platform.UI;
using Raylib_cs;

namespace Funhouse.Tools.Bench;

/// <summary>
/// What the interface adds to a frame at 1280×720: the busiest level's HUD while the bot fights, the same level
/// paused, with the death overlay up, and the main menu. Each moment is held still (no game logic) and drawn
/// whole (world, interface, swap) in three ways, taken in turns in the same run: without the interface (the
/// reference), as shipped, and with the renderer's shortcuts for large images off (every graphic drawn the
/// plain way, as before they existed).
/// </summary>
public sealed class HudBench : Benchmark
{
    public override string Name => "hud";
    public override string Title => "The interface: what it adds to a frame at 1280×720";

    private const int Rounds = 14, PerRound = 8;
    /// <summary>A quarter of a 60 fps frame for everything the interface draws.</summary>
    private const double BudgetMs = 4.0;

    public override string? CannotRun => WindowHost.DisplayAvailable ? null : "no display (run under `xvfb-run -a -s \"-screen 0 1280x720x24\"`)";

    private sealed record Moment(string Label, string Scene, LevelRef? Level, Action<Engine>? Stage);

    private readonly record struct Figures(double Ms, double CpuMs);

    public override IEnumerable<string> Run()
    {
        var lib = GameSetup.LoadContent();
        Log.SetSinks();
        var story10 = LevelRef.All().FirstOrDefault(l => l.Label == "Story 10") ?? LevelRef.All()[0];
        var moments = new List<Moment>
        {
            new($"{story10.Label}, the bot fighting", story10.Scene, story10, null),
            new($"{story10.Label}, paused", story10.Scene, story10, _ => Funhouse.Level.GameManager.Instance?.pauseFuncIntClosed()),
            new($"{story10.Label}, the death overlay up", story10.Scene, story10, e => e.Find("/Panels/DeathPanel")?.SetActive(true)),
            new("main menu", "MainMenu", null, null),
        };
        var rows = new List<(Moment M, Figures World, Figures Shipped, Figures Plain)>();
        foreach (var m in moments)
        {
            var (world, shipped, plain) = Measure(lib, m);
            rows.Add((m, world, shipped, plain));
            Console.Error.WriteLine($"  {m.Label}: world {world.Ms:0.00} ms, shipped {shipped.Ms:0.00} ms, plain {plain.Ms:0.00} ms");
        }
        yield return $"Window 1280×720, vsync and the frame cap off ({Rlgl.GetVersion()}). Each moment is reached by playing (the bot fights " +
                     "150 frames; the pause and the death overlay are then put up), then held still: the frame (world, interface, swap; no game logic) " +
                     $"is drawn in three ways taken in turns, {Rounds} rounds of {PerRound} frames each, medians. \"Plain\" is the interface with the " +
                     "renderer's shortcuts for large images off (plain fills and stretched textures drawn through raylib's own shader, as before). " +
                     "CPU is the process's processor time per frame, all threads (software GL draws on every core): it is steadier than the wall " +
                     "clock on a busy machine.";
        yield return "";
        yield return $"| moment | frame without the interface | frame as shipped | frame, plain interface | interface as shipped (budget ≤ {BudgetMs:0} ms) | interface, plain | CPU: interface as shipped / plain |";
        yield return "| --- | ---: | ---: | ---: | ---: | ---: | ---: |";
        foreach (var (m, world, shipped, plain) in rows)
        {
            double ui = shipped.Ms - world.Ms, uiPlain = plain.Ms - world.Ms;
            yield return $"| {m.Label} | {world.Ms:0.00} ms | {shipped.Ms:0.00} ms | {plain.Ms:0.00} ms | {ui:0.00} ms {(ui <= BudgetMs ? "" : "✗")} | {uiPlain:0.00} ms | " +
                         $"{shipped.CpuMs - world.CpuMs:0.0} / {plain.CpuMs - world.CpuMs:0.0} ms |";
        }
        yield return "";
        int met = rows.Count(r => r.Shipped.Ms - r.World.Ms <= BudgetMs);
        int faster = rows.Count(r => r.Shipped.CpuMs <= r.Plain.CpuMs);
        yield return $"Verdicts: the interface within {BudgetMs:0} ms of the frame in {met} of {rows.Count} moments: {LevelPlay.Verdict(met == rows.Count)}; " +
                     $"as shipped no dearer than plain (CPU) in {faster} of {rows.Count}: {LevelPlay.Verdict(faster == rows.Count)}.";
    }

    private static (Figures World, Figures Shipped, Figures Plain) Measure(Funhouse.Platform.Data.ContentLibrary lib, Moment m)
    {
        using var engine = m.Level != null ? m.Level.CreateEngine(lib) : GameSetup.CreateEngine(new Services { Settings = new MemorySettingsStore() }, lib);
        using var host = new WindowHost(engine, "Funhouse bench");
        host.Open(1280, 720, vsync: false);
        Raylib.SetTargetFPS(0);
        var rs = engine.GetSystem<RenderSystem>();
        rs.AutoScale = false;
        rs.RenderScale = 1f;
        // The interface is measured as it draws: a kept frame would skip its drawing.
        rs.KeepFrame = false;
        engine.LoadNow(m.Scene);
        if (m.Level != null) LevelPlay.Play(engine, 150, 0, () => host.Step(1f / 60f, readInput: false));
        else for (int i = 0; i < 120; i++) host.Step(1f / 60f, readInput: false);
        if (m.Stage != null)
        {
            m.Stage(engine);
            for (int i = 0; i < 3; i++) host.Step(1f / 60f, readInput: false);
        }
        var variants = new (Action Setup, Action Undo)[]
        {
            (() => RenderDevice.SkipInterface = true, () => RenderDevice.SkipInterface = false),
            (() => { }, () => { }),
            (() => UiRenderer.Shortcuts = false, () => UiRenderer.Shortcuts = true),
        };
        var times = variants.Select(_ => new List<double>()).ToArray();
        var cpu = new double[variants.Length];
        var proc = Process.GetCurrentProcess();
        void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            RenderDevice.Shared.DrawFrame(rs);
            Raylib.EndDrawing();
        }
        for (int round = -1; round < Rounds; round++)
            for (int v = 0; v < variants.Length; v++)
            {
                variants[v].Setup();
                Frame(); // the first frame of a turn settles it (a shortcut's first use makes its textures)
                proc.Refresh();
                var c0 = proc.TotalProcessorTime;
                for (int i = 0; i < PerRound; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    Frame();
                    if (round >= 0) times[v].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
                proc.Refresh();
                if (round >= 0) cpu[v] += (proc.TotalProcessorTime - c0).TotalMilliseconds / PerRound / Rounds;
                variants[v].Undo();
            }
        Figures F(int v) { var t = times[v]; t.Sort(); return new Figures(LevelPlay.Percentile(t, 0.5), cpu[v]); }
        return (F(0), F(1), F(2));
    }
}

/// <summary>The interface renderer's shortcuts for large images, for the tests that hold them to the plain drawing.</summary>
public static class InterfaceShortcuts
{
    /// <summary>Off: every graphic is drawn the plain way.</summary>
    public static bool On { get => UiRenderer.Shortcuts; set => UiRenderer.Shortcuts = value; }

    /// <summary>Bakes of large images made so far in this process (a scene built ahead makes its own before it starts).</summary>
    public static int BakesMade => UiRenderer.BakesMade;

    /// <summary>Of the last frame drawn: images drawn by a shortcut.</summary>
    public static int Used => UiRenderer.ShortcutDraws;

    /// <summary>Of the last frame drawn: fully transparent pixels of large images that were not drawn at all.</summary>
    public static long PixelsLeftOut => UiRenderer.PixelsLeftOut;

    /// <summary>Bytes the interface's drawing allocated on this thread over <paramref name="frames"/> frames of the present moment.</summary>
    public static long AllocatedDrawing(Engine engine, int frames)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        long bytes = 0;
        for (int i = 0; i < frames; i++)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            UiRenderer.DrawAll(engine, w, h);
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            Raylib.EndDrawing();
        }
        return bytes;
    }

    /// <summary>Draws the engine's present moment again (the world and, unless told not to, the interface; no game logic) and returns its pixels.</summary>
    public static (int Width, int Height, byte[] Rgba) DrawStill(Engine engine, bool withInterface = true)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        RenderDevice.SkipInterface = !withInterface;
        // The interface drawn each time: a kept frame would show what an earlier call drew.
        var rs = engine.GetSystem<RenderSystem>();
        bool kept = rs.KeepFrame;
        rs.KeepFrame = false;
        try { RenderDevice.Shared.DrawFrame(rs); }
        finally { RenderDevice.SkipInterface = false; rs.KeepFrame = kept; }
        var shot = Screenshots.Capture();
        Raylib.EndDrawing();
        return shot;
    }
}
