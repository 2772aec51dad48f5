using System.Diagnostics;
using Funhouse.Platform;
using Raylib_cs;

namespace Funhouse.Tools.Bench;

/// <summary>Frames per second of the "RenderTest" scene at 1280×720 against an empty window, in one run.</summary>
public sealed class RenderBench : Benchmark
{
    public override string Name => "render";
    public override string Title => "Drawing: RenderTest at 1280×720";
    private const double Seconds = 4;

    public override IEnumerable<string> Run()
    {
        if (!WindowHost.DisplayAvailable)
        {
            yield return "Skipped: no display (run under `xvfb-run -a -s \"-screen 0 1920x1080x24\"`).";
            yield break;
        }
        using var engine = Funhouse.GameSetup.CreateEngine(new Services());
        if (!engine.Scenes.Contains("RenderTest")) { yield return "Skipped: no RenderTest scene."; yield break; }
        using var host = new WindowHost(engine, "Funhouse bench");
        host.Open(1280, 720, vsync: false);
        Raylib.SetTargetFPS(0);

        // An empty window: clear and present only.
        for (int i = 0; i < 30; i++) { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.Black); Raylib.EndDrawing(); }
        var sw = Stopwatch.StartNew();
        int empty = 0;
        while (sw.Elapsed.TotalSeconds < Seconds) { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.Black); Raylib.EndDrawing(); empty++; }
        double emptyFps = empty / sw.Elapsed.TotalSeconds;

        engine.LoadNow("RenderTest");
        for (int i = 0; i < 60; i++) host.Step(1f / 60f, readInput: false);
        var rs = engine.GetSystem<Funhouse.Platform.Rendering.RenderSystem>();
        var frameTimes = new List<double>();
        sw.Restart();
        var last = sw.Elapsed.TotalMilliseconds;
        double cpu = 0;
        while (sw.Elapsed.TotalSeconds < Seconds)
        {
            double t0 = sw.Elapsed.TotalMilliseconds;
            host.Step(1f / 60f, readInput: false, () => cpu += sw.Elapsed.TotalMilliseconds - t0);
            var now = sw.Elapsed.TotalMilliseconds;
            frameTimes.Add(now - last);
            last = now;
        }
        double sceneFps = frameTimes.Count / sw.Elapsed.TotalSeconds;
        float scale = rs.RenderScale;
        frameTimes.Sort();
        double p95 = frameTimes[(int)(frameTimes.Count * 0.95)];
        double ratio = sceneFps / emptyFps;
        string renderer = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == "1" ? "software GL (forced)" : "the default GL driver";

        yield return $"Window 1280×720, vsync off, {renderer}; {Seconds:0} s each, same process.";
        yield return "";
        yield return "| what | frames per second | frame time p95 |";
        yield return "| --- | ---: | ---: |";
        yield return $"| empty window | {emptyFps:0} | |";
        yield return $"| RenderTest ({rs.DrawCalls} mesh draws per frame) | {sceneFps:0} | {p95:0.00} ms |";
        yield return "";
        yield return $"Of a frame, {cpu / frameTimes.Count:0.00} ms pass before the frame is handed to GL to show (game, drawing calls); the rest is GL finishing it.";
        yield return "";
        yield return $"The world was drawn at {scale:0.00} of the window's resolution at the end ({(rs.AutoScale ? "adaptive" : "fixed")}; FUNHOUSE_RENDER_SCALE=1 measures full resolution); the interface always at full resolution.";
        yield return $"Ratio RenderTest / empty: {ratio:0.00} (budget: at least 60 frames per second and a ratio of at least 0.5).";
        yield return $"60 frames per second: {(sceneFps >= 60 ? "met" : "**missed**")}; half the empty window's rate: {(ratio >= 0.5 ? "met" : "**missed**")}.";
    }
}
