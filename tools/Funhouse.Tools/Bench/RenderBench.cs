/*
 * Measures drawing speed in a 1280×720 window: an empty window, each level at full resolution, and
 * the three slowest again in several variants. Measure plays one level through LevelPlay.Play and
 * can record the camera matrices of each measured frame; ReferenceDraw replays that path over the
 * level's merged triangles, so a level must be measured before its reference is drawn. The
 * variants are chosen through static switches on RenderDevice, which affect every later draw until
 * they are reset. All measuring is done before the first line is yielded.
 */
using System.Diagnostics;
using System.Numerics;
using Funhouse.Platform;
using Funhouse.Platform.Rendering;
using Raylib_cs;

namespace Funhouse.Tools.Bench;

/// <summary>
/// Every level drawn at full 1280×720 in a window while the bot fights; the three slowest again at the
/// adaptive scale and beside a reference draw of the same level (its triangles merged, one plain textured
/// shader, a bare loop, the same camera path), and an empty window, all in one run.
/// </summary>
public sealed class RenderBench : Benchmark
{
    public override string Name => "render";
    public override string Title => "Drawing: every level at 1280×720 while the bot fights";

    private const int Warmup = 60, Frames = 150;
    /// <summary>
    /// Frames per second and ratio pass at the goal itself, while the 95th percentile must stay
    /// below it. The headings and verdict sentences repeat these goals as text.
    /// </summary>
    private const double FpsGoal = 60, P95Goal = 20, RatioGoal = 0.7;
    private const int DrawCallGoal = 40;

    /// <summary>
    /// Result of one Measure call. Fps comes from the sum of the frame times, P95 and Max are in
    /// milliseconds, and Scale is the render scale when play ended.
    /// </summary>
    private sealed record Row(LevelRef Level, double Fps, double P95, double Max, int Draws, int Triangles, string Outcome, float Scale);

    /// <summary>
    /// Null means the benchmark can run; any other value is the reason shown.
    /// </summary>
    public override string? CannotRun => WindowHost.DisplayAvailable ? null : "no display (run under `xvfb-run -a -s \"-screen 0 1280x720x24\"`)";

    public override IEnumerable<string> Run()
    {
        var levels = LevelRef.All();
        var lib = GameSetup.LoadContent();
        Log.SetSinks();
        // This engine only serves to open the window; the levels are played on engines of their
        // own. EmptyWindow and ReferenceDraw issue raylib draw calls without opening a window
        // themselves, so one must already be open.
        using var first = levels[0].CreateEngine(lib);
        using var host = new WindowHost(first, "Funhouse bench");
        host.Open(1280, 720, vsync: false);
        // Zero removes raylib's frame cap; with a cap, its waiting would be counted as frame time.
        Raylib.SetTargetFPS(0);

        double emptyFps = EmptyWindow();

        var rows = new List<Row>();
        // LevelRef is a record and compares by value, so the levels taken from rows find their
        // paths here.
        var paths = new Dictionary<LevelRef, List<(Matrix4x4 View, Matrix4x4 Proj)>>();
        foreach (var level in levels)
        {
            var path = new List<(Matrix4x4, Matrix4x4)>();
            rows.Add(Measure(lib, level, fullResolution: true, path));
            paths[level] = path;
            // Progress goes to standard error, apart from the report lines this method yields.
            Console.Error.WriteLine($"  {rows[^1]}");
        }
        // Lowest mean rate first, so busiest[0] is the slowest level. With fewer than three
        // levels, all are taken.
        var busiest = rows.OrderBy(r => r.Fps).Take(3).ToList();
        var detail = new List<(Row Full, Row Adaptive, double RefFps, double RefP95, int RefTriangles)>();
        foreach (var b in busiest)
        {
            // No path is recorded here, since the reference replays the camera of the
            // full-resolution run.
            var adaptive = Measure(lib, b.Level, fullResolution: false, null);
            var (refFps, refP95, refTris) = ReferenceDraw(lib, b.Level, paths[b.Level]);
            detail.Add((b, adaptive, refFps, refP95, refTris));
        }
        // Where the slowest level's frame goes: the same run without the interface, then with the world shaded plainly.
        var slowest = busiest[0];
        // These switches are static, so each must be put back before the next variant or it would
        // carry over into it.
        RenderDevice.SkipInterface = true;
        var noUi = Measure(lib, slowest.Level, fullResolution: true, null);
        RenderDevice.SkipInterface = false;
        // Release is called on both sides of the PlainShading change, so neither shading mode
        // draws with what the other left loaded. Keep the two calls paired with the switch.
        RenderDevice.Release();
        RenderDevice.PlainShading = true;
        var plain = Measure(lib, slowest.Level, fullResolution: true, null);
        RenderDevice.SkipInterface = true;
        var plainNoUi = Measure(lib, slowest.Level, fullResolution: true, null);
        RenderDevice.SkipInterface = false;
        RenderDevice.Release();
        RenderDevice.PlainShading = false;
        // detail was filled in the order of busiest, so entry 0 is the same level as slowest.
        var refOfSlowest = detail[0].RefFps;

        string renderer = Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == "1" ? "software GL (forced)" : "the default GL driver";
        yield return $"Window 1280×720, vsync and the frame cap off, {renderer} ({Raylib_cs.Rlgl.GetVersion()}); " +
                     $"{Frames} frames a level after {Warmup} unmeasured, the bot fighting (Autoplayer), one process. A frame is the whole window frame: game logic, drawing and the swap.";
        yield return "";
        yield return $"Empty window (clear and swap only): {emptyFps:0} frames per second.";
        yield return "";
        yield return "### The three slowest levels: full resolution, adaptive scale and the reference draw";
        yield return "";
        yield return "| level | full 1280×720: fps / p95 | adaptive scale: fps / p95 (scale at the end) | reference draw: fps / p95 | full ÷ reference (goal ≥ 0.7) | draw calls (goal ≤ 40) |";
        yield return "| --- | ---: | ---: | ---: | ---: | ---: |";
        foreach (var (full, ad, rf, rp, _) in detail)
            yield return $"| {full.Level.Label} | {full.Fps:0} / {full.P95:0.0} ms | {ad.Fps:0} / {ad.P95:0.0} ms ({ad.Scale:0.00}) | {rf:0} / {rp:0.0} ms | {full.Fps / rf:0.00} {Mark(full.Fps / rf >= RatioGoal)} | {full.Draws} {Mark(full.Draws <= DrawCallGoal)} |";
        yield return "";
        yield return "The reference draw is the level's world triangles as they stood at the start of the measured frames " +
                     "(layout and every drawn mesh, " + string.Join(", ", detail.Select(d => $"{d.Full.Level.Label} {d.RefTriangles / 1000.0:0.0}k")) +
                     " triangles), merged into one mesh (split at 65 535 vertices), drawn with raylib's plain textured shader and a procedural texture, " +
                     "replaying the camera path of the full-resolution run, with nothing else in the loop.";
        yield return "";
        yield return $"### Where the frame of {slowest.Level.Label} goes (full resolution, same bot, same run)";
        yield return "";
        yield return "| variant | fps | p95 | ÷ reference draw |";
        yield return "| --- | ---: | ---: | ---: |";
        yield return $"| as shipped | {slowest.Fps:0} | {slowest.P95:0.0} ms | {slowest.Fps / refOfSlowest:0.00} |";
        yield return $"| without the interface | {noUi.Fps:0} | {noUi.P95:0.0} ms | {noUi.Fps / refOfSlowest:0.00} |";
        yield return $"| world shaded by texture × colour only (no lights, fog, grain), interface on | {plain.Fps:0} | {plain.P95:0.0} ms | {plain.Fps / refOfSlowest:0.00} |";
        yield return $"| both: the renderer's own draws with the reference's shading | {plainNoUi.Fps:0} | {plainNoUi.P95:0.0} ms | {plainNoUi.Fps / refOfSlowest:0.00} |";
        yield return $"| reference draw | {refOfSlowest:0} | {detail[0].RefP95:0.0} ms | 1.00 |";
        yield return "";
        yield return "### Every level at full resolution";
        yield return "";
        yield return "| level | fps (goal ≥ 60) | p95 (goal < 20 ms) | slowest frame | draw calls (goal ≤ 40) | triangles drawn | bot |";
        yield return "| --- | ---: | ---: | ---: | ---: | ---: | --- |";
        foreach (var r in rows)
            yield return $"| {r.Level.Label} | {r.Fps:0} {Mark(r.Fps >= FpsGoal)} | {r.P95:0.0} ms {Mark(r.P95 < P95Goal)} | {r.Max:0.0} ms | {r.Draws} {Mark(r.Draws <= DrawCallGoal)} | {r.Triangles / 1000.0:0.0}k | {r.Outcome} |";
        yield return "";
        int fpsMet = rows.Count(r => r.Fps >= FpsGoal), p95Met = rows.Count(r => r.P95 < P95Goal), drawsMet = rows.Count(r => r.Draws <= DrawCallGoal);
        // The ratio is known only for the levels in detail, so its verdict covers those and not
        // every level.
        int ratioMet = detail.Count(d => d.Full.Fps / d.RefFps >= RatioGoal);
        yield return $"Verdicts: ≥ 60 fps at full resolution in {fpsMet} of {rows.Count} levels: {LevelPlay.Verdict(fpsMet == rows.Count)}; " +
                     $"p95 under 20 ms in {p95Met} of {rows.Count}: {LevelPlay.Verdict(p95Met == rows.Count)}; " +
                     $"≤ 40 draw calls in {drawsMet} of {rows.Count}: {LevelPlay.Verdict(drawsMet == rows.Count)}; " +
                     $"≥ 0.7 of the reference draw in {ratioMet} of {detail.Count} slowest: {LevelPlay.Verdict(ratioMet == detail.Count)}.";
        yield return "Draw calls and triangles are those of the last measured frame (world and weapon view; the interface is drawn by raylib's batch and not counted).";
    }

    private static string Mark(bool met) => met ? "" : "✗";

    private static double EmptyWindow()
    {
        // Thirty untimed swaps let the window settle first.
        for (int i = 0; i < 30; i++) { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.Black); Raylib.EndDrawing(); }
        var sw = Stopwatch.StartNew();
        int n = 0;
        while (sw.Elapsed.TotalSeconds < 2) { Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.Black); Raylib.EndDrawing(); n++; }
        // Divides by the time really elapsed, not by 2, because the last frame may end past the
        // two seconds.
        return n / sw.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Plays one level in a window with its own engine and host. With fullResolution the scale
    /// stays at 1; otherwise it starts at 1 and the renderer may adapt it. When path is given, it
    /// receives one view and projection pair per measured frame.
    /// </summary>
    private Row Measure(Funhouse.Platform.Data.ContentLibrary lib, LevelRef level, bool fullResolution, List<(Matrix4x4, Matrix4x4)>? path)
    {
        using var engine = level.CreateEngine(lib);
        using var host = new WindowHost(engine, "Funhouse bench");
        host.Open(1280, 720, vsync: false);
        var rs = engine.GetSystem<RenderSystem>();
        // Set before the scene loads, so warmup frames already run under the chosen scale mode.
        rs.AutoScale = !fullResolution;
        rs.RenderScale = 1f;
        engine.LoadNow(level.Scene);
        var sw = Stopwatch.StartNew();
        double start = 0;
        // Input is not read, so a real mouse or keyboard cannot disturb the bot. The second
        // callback runs after the frame has been timed, so recording the camera costs the result
        // nothing.
        var (ms, _, outcome) = LevelPlay.Play(engine, Warmup, Frames, () => host.Step(1f / 60f, readInput: false), i =>
        {
            if (i == 0) start = sw.Elapsed.TotalMilliseconds;
            path?.Add((rs.LastView, rs.LastProjection));
        });
        double total = ms.Sum();
        ms.Sort();
        // The rate is frames divided by their summed time, which leaves out the bot's planning:
        // 150 frames in 2000 ms give 75. Draw calls, triangles and scale are read once after play,
        // so they are closing values and not means.
        return new Row(level, ms.Count / (total / 1000.0), LevelPlay.Percentile(ms, 0.95), ms.Count > 0 ? ms[^1] : 0, rs.DrawCalls, rs.TrianglesDrawn, outcome, rs.RenderScale);
    }

    /// <summary>The level's world triangles merged and drawn with one plain textured shader, replaying a camera path.</summary>
    private static (double Fps, double P95, int Triangles) ReferenceDraw(Funhouse.Platform.Data.ContentLibrary lib, LevelRef level, List<(Matrix4x4 View, Matrix4x4 Proj)> path)
    {
        MeshData merged;
        // The engine is only needed to gather the triangles and is disposed before drawing starts.
        // It runs the warmup frames without the bot.
        using (var engine = level.CreateEngine(lib))
        {
            engine.LoadNow(level.Scene);
            var host = new HeadlessHost(engine);
            host.RunFrames(Warmup);
            merged = WorldTriangles.Merge(engine);
        }
        // Nothing to replay means no timing; returning here also avoids the upload.
        if (path.Count == 0) return (0, 0, merged.TriangleCount);
        var meshes = RenderDevice.Upload(merged);
        var material = Raylib.LoadMaterialDefault();
        var tex = RenderDevice.Shared.Texture("noise");
        RenderDevice.SetAlbedo(ref material, tex);
        var times = new List<double>();
        // The first round is an untimed rehearsal of the whole path and the second is timed. A
        // path of 150 frames is thus drawn 300 times and yields 150 times.
        for (int round = 0; round < 2; round++)
            for (int i = 0; i < path.Count; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.Black);
                // The camera given here is a dummy. The call is needed for raylib's 3D state, but
                // it also sets its own matrices, so the recorded ones must be put in after it and
                // before DrawMesh reads them.
                Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, CameraProjection.Perspective));
                Rlgl.SetMatrixProjection(ViewMath.ToRaylib(path[i].Proj));
                Rlgl.SetMatrixModelView(ViewMath.ToRaylib(path[i].View));
                foreach (var m in meshes) Raylib.DrawMesh(m, material, Matrix4x4.Identity);
                Raylib.EndMode3D();
                Raylib.EndDrawing();
                // Taken after EndDrawing, so the swap is included, as it is in the level frames
                // this is compared with.
                if (round == 1) times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        foreach (var m in meshes) Raylib.UnloadMesh(m);
        double total = times.Sum();
        times.Sort();
        return (times.Count / (total / 1000.0), LevelPlay.Percentile(times, 0.95), merged.TriangleCount);
    }
}
