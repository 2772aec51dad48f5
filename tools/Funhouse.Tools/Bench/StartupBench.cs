/*
 * Measures start-up in child processes: the benchmark launches this same tools assembly with
 * `startup-probe MODE`, and the command in the child opens one thing, prints its timings and
 * exits. The two halves talk over the child's stdout, one `key milliseconds` pair a line, plus a
 * bare `first-frame` that the parent stamps with its own clock. A key renamed in the child must be
 * renamed where the parent looks it up, or its figure turns into NaN. The children run one after
 * another, and the table holds medians over them.
 */
using System.Diagnostics;
using System.Globalization;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.Rendering;
using Raylib_cs;

namespace Funhouse.Tools.Bench;

/// <summary>
/// Fresh processes, each timed from launch to its first frame shown: a bare Raylib-cs window, the game's main
/// menu and the game's busiest level opened straight away; and the cold first entry of a level the way a
/// player meets it, from the end of the loading screen to the level's first frame.
/// </summary>
public sealed class StartupBench : Benchmark
{
    public override string Name => "startup";
    public override string Title => "Start-up and the cold first entry of a level";

    /// <summary>
    /// Odd, so that index Runs / 2 is the true middle: of 5 sorted values, index 2 is the third.
    /// </summary>
    private const int Runs = 5;

    public override string? CannotRun => WindowHost.DisplayAvailable ? null : "no display (run under xvfb-run)";

    /// <summary>
    /// All the children have ended before the first line is yielded. The first failure stops the
    /// remaining probes of that mode and of the modes after it, and its reason takes the place of
    /// the whole table, so no row rests on a partial set of runs.
    /// </summary>
    public override IEnumerable<string> Run()
    {
        var dll = typeof(StartupBench).Assembly.Location;
        var results = new Dictionary<string, List<Dictionary<string, double>>>();
        string? failure = null;
        foreach (var mode in new[] { "bare", "menu", "level", "entry", "cutscene" })
        {
            results[mode] = new();
            for (int i = 0; i < Runs && failure == null; i++)
            {
                var r = Probe(dll, mode, out failure);
                if (r != null) results[mode].Add(r);
            }
        }
        if (failure != null) { yield return $"not measured: {failure}"; yield break; }
        double Med(string mode, string key)
        {
            // Runs that did not report the key are left out, and NaN stands for a key that no run
            // gave. NaN fails each `<` below, so a missing figure gets the verdict of a missed
            // budget.
            var v = results[mode].Where(d => d.ContainsKey(key)).Select(d => d[key]).OrderBy(x => x).ToList();
            return v.Count == 0 ? double.NaN : v[v.Count / 2];
        }
        string V(bool met) => LevelPlay.Verdict(met);
        string Ms(double v) => double.IsNaN(v) ? "not prepared" : $"{v:F0} ms";
        double bare = Med("bare", "launch"), menu = Med("menu", "launch"), level = Med("level", "launch");
        double build = Med("entry", "build"), first = Med("entry", "first"), entry = Med("entry", "entry"), prepared = Med("entry", "prepared");
        double later = Med("entry", "later"), loadMax = Med("entry", "loadmax");
        double cutMedian = Med("cutscene", "cutmedian"), cutMax = Med("cutscene", "cutmax");
        double cBuild = Med("cutscene", "build"), cFirst = Med("cutscene", "first"), cEntry = Med("cutscene", "entry"), cLater = Med("cutscene", "later");
        yield return $"Each figure is the median of {Runs} fresh processes (`dotnet Funhouse.Tools.dll startup-probe MODE`), launched one after another in this run, window 1280×720, the world at full resolution.";
        yield return "";
        yield return "| measure | value | budget | verdict |";
        yield return "|---|---:|---|---|";
        yield return $"| launch to the first frame of a bare Raylib-cs window (the reference) | {bare:F0} ms | | |";
        yield return $"| launch to the first frame of the main menu | {menu:F0} ms | < 1000 ms | {V(menu < 1000)} |";
        yield return $"| launch to the first frame of Story 15 (the busiest level), opened straight away | {level:F0} ms | < 1000 ms | {V(level < 1000)} |";
        yield return $"| cold first entry: end of the loading screen to the level's first frame shown (Story 15) | {entry:F0} ms | | |";
        yield return $"| of which the cold scene build (what is left of it: its start) | {build:F0} ms | < 200 ms | {V(build < 200)} |";
        yield return $"| of which the level's first frame (logic, drawing, swap) | {first:F0} ms | < 50 ms | {V(first < 50)} |";
        yield return $"| a later frame of the level (the median of the 40 after the first; the reference for the first) | {later:F0} ms | | |";
        yield return $"| the level's objects built behind the loading screen while it shows (not part of the entry) | {Ms(prepared)} | | |";
        yield return $"| the loading screen's longest frame (the one that builds the level; its progress bar stands still so long) | {loadMax:F0} ms | | |";
        yield return $"| Story 1's cutscene (after its loading screen): the median frame | {cutMedian:F0} ms | | |";
        yield return $"| Story 1's cutscene: its slowest frame (nothing is built during it) | {cutMax:F0} ms | < median + 5 ms | {V(cutMax < cutMedian + 5)} |";
        yield return $"| the cutscene's end to Story 1's first frame shown | {cEntry:F0} ms | | |";
        yield return $"| of which the scene build (the level was built behind the loading screen before the cutscene) | {cBuild:F0} ms | < 200 ms | {V(cBuild < 200)} |";
        yield return $"| of which Story 1's first frame (a later one: {cLater:F0} ms) | {cFirst:F0} ms | < 50 ms | {V(cFirst < 50)} |";
        yield return "";
        // Only the difference is measured, say 620 - 250 = 370 ms; the rest is fixed text and has
        // to be edited by hand when the way the game starts changes.
        yield return $"The game's start-up beyond the bare window: {menu - bare:F0} ms to the menu (the runtime's start and the window are in both). " +
                     "The game and the tools are precompiled for this machine at build time (ReadyToRun); content files are parsed side by side; " +
                     "textures (the materials with their mipmaps) and sounds (the menu's music first) are made on workers from before the content is read; " +
                     "the textures are uploaded as they are, with the primitive meshes, at the first frame drawn. " +
                     "The loading screen builds the scene it leads to half a second after it shows, and before a cutscene the level the cutscene ends in " +
                     "a second later; with it the level's fonts are made, its meshes and textures uploaded and the physics' ray code run, and over the next " +
                     "frames its drawing is tried out in small steps (each world program with each kind of texture, solid and blended, on screen and off), " +
                     "so that software GL's shader variants are made behind the loading screen; the entry only starts the level's objects (the bodies go into " +
                     "the physics world then). Still props are merged on a worker while the first frames draw them instanced.";
    }

    private static Dictionary<string, double>? Probe(string dll, string mode, out string? failure)
    {
        failure = null;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(dll); psi.ArgumentList.Add("startup-probe"); psi.ArgumentList.Add(mode);
        psi.Environment["FUNHOUSE_DATA"] = Directory.CreateTempSubdirectory("funhouse-bench-").FullName;
        var result = new Dictionary<string, double>();
        // Started before the process, so that the launch time takes in creating the process and
        // starting the runtime in the child.
        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        // Runs on a pool thread while this one waits, hence the lock on the dictionary. A null
        // line marks the end of the stream. `first-frame` is timed here on arrival; `build 12.5`
        // splits into two parts and becomes result["build"] = 12.5; lines of another shape are
        // dropped.
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            var parts = e.Data.Split(' ');
            lock (result)
            {
                if (parts[0] == "first-frame") result["launch"] = sw.Elapsed.TotalMilliseconds;
                else if (parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) result[parts[0]] = v;
            }
        };
        // Both pipes are drained while the child runs; a child that filled a pipe nobody reads
        // would block on its write and never exit.
        p.BeginOutputReadLine();
        var err = p.StandardError.ReadToEndAsync();
        // The cutscene probe plays the loading screen and the whole cutscene (about 20 s of frames).
        int limit = mode == "cutscene" ? 240 : 60;
        if (!p.WaitForExit(limit * 1000)) { p.Kill(true); failure = $"startup-probe {mode} did not end within {limit} s"; return null; }
        // The timed overload can return before the last output lines have been handled; this one
        // waits for the end of the redirected output, so that `later`, printed last, is not lost.
        p.WaitForExit();
        if (p.ExitCode != 0) { failure = $"startup-probe {mode} failed: {err.Result.Trim().Split('\n').LastOrDefault()}"; return null; }
        lock (result) return result;
    }
}

/// <summary>The child of the start-up benchmark: opens one thing, shows its first frame, says so and ends.</summary>
[Command("startup-probe", "(for `bench startup`) startup-probe bare|menu|level|entry|cutscene: show one first frame and report timings")]
public sealed class StartupProbeCommand : ToolCommand
{
    /// <summary>The reference for a first frame: the median of the next frames of the same scene (logic, drawing, swap), ms.</summary>
    internal static double LaterFrame(WindowHost host, int frames = 40)
    {
        // These steps move the scene on, so a caller must have taken its first-frame figures
        // before. With 40 frames the result is index 20 of the sorted times, which a few slow
        // outliers hardly move.
        var times = new List<double>();
        for (int i = 0; i < frames; i++)
        {
            var sw = Stopwatch.StartNew();
            host.Step(1f / 60f, readInput: false);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        return times[times.Count / 2];
    }

    /// <summary>
    /// The invariant culture writes a decimal point whatever the machine's locale, as the parser in
    /// Probe expects. A key must hold no space, or the line splits into more than two parts and is
    /// dropped.
    /// </summary>
    private static void Report(string key, double ms) => Console.WriteLine($"{key} {ms.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>Steps frames until <paramref name="done"/> holds (at most <paramref name="most"/>), each one timed, ms.</summary>
    private static List<double> Frames(WindowHost host, Engine engine, Func<bool> done, int most)
    {
        var times = new List<double>();
        // The condition is tested before each step, so the step that makes it true is the last one
        // timed. Running out of frames returns a list just the same, so the caller has to test the
        // condition again.
        for (int i = 0; i < most && !done(); i++)
        {
            var sw = Stopwatch.StartNew();
            host.Step(1f / 60f, readInput: false);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        return times;
    }

    public override int Run(string[] args)
    {
        var mode = args.FirstOrDefault() ?? "";
        // The reference has no engine and no content: just the runtime's start, a window of the
        // same size and one frame. The line is printed after EndDrawing, which swaps the buffers.
        if (mode == "bare")
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(1280, 720, "bare");
            Raylib.BeginDrawing(); Raylib.ClearBackground(Raylib_cs.Color.Black); Raylib.EndDrawing();
            Console.WriteLine("first-frame");
            Raylib.CloseWindow();
            return 0;
        }
        if (mode is not ("menu" or "level" or "entry" or "cutscene")) throw new UsageException("startup-probe bare|menu|level|entry|cutscene");
        StartupTrace.Mark("probe start");
        // No sinks: stdout is the channel to the parent, where a log line made of a word and a
        // number would be taken for a timing.
        Log.SetSinks();
        var store = new MemorySettingsStore();
        store.SetString(Keys.Mode, Values.Story);
        // Levels count from 0, so this is the last story level, the one the report calls Story 15;
        // cutscene mode replaces it with 0, Story 1.
        store.SetInt(Keys.Level, Values.StoryLevels - 1);
        // As the game starts (Program.cs): the content is read on a worker while the window opens.
        var content = Task.Run(() => GameSetup.LoadContent());
        WindowHost.OpenAhead("Funhouse", 1280, 720, vsync: false);
        StartupTrace.Mark("window open");
        // Waits for the worker only now that the window is open, so the two together cost about
        // the longer one rather than their sum.
        var lib = content.Result;
        StartupTrace.Mark("content read");
        using var engine = GameSetup.CreateEngine(new Services { Settings = store, Analytics = new RecordingAnalytics() }, content.Result);
        using var host = new WindowHost(engine, "Funhouse");
        // Without vsync a step does not wait for the display's refresh, which would hide the cost
        // of short frames.
        host.Open(1280, 720, vsync: false);
        var rs = engine.GetSystem<RenderSystem>();
        rs.AutoScale = false; rs.RenderScale = 1f;
        if (mode is "entry" or "cutscene")
        {
            string level = Scenes.MainScene;
            if (mode == "cutscene") store.SetInt(Keys.Level, 0);
            // The loading screen as a player meets it, in fixed steps; its end is the frame that asks for what comes next.
            engine.LoadNow(Scenes.Loading);
            string next = mode == "cutscene" ? Scenes.CutScene : level;
            // At most 1200 steps, 20 s of game time. The loop ends once the next scene is pending,
            // before the step that loads it, so that load is not part of these times.
            var loading = Frames(host, engine, () => engine.PendingScene == next, 1200);
            if (engine.PendingScene != next) { Console.Error.WriteLine($"the loading screen never asked for {next}"); return 1; }
            Report("loadmax", loading.Max());
            if (mode == "cutscene")
            {
                // The cutscene from its first frame to its end (its timer loads the level), every frame timed.
                host.Step(1f / 60f, readInput: false);
                // The step above loads the cutscene and is left out of the list, so the load does
                // not count as the slowest frame. The limit is 60 * 40 = 2400 steps, 40 s of game
                // time.
                var cut = Frames(host, engine, () => engine.PendingScene == level, 60 * 40);
                if (engine.PendingScene != level) { Console.Error.WriteLine("the cutscene never asked for the level"); return 1; }
                // Has to come before the sort below, which loses the frame numbers.
                if (StartupTrace.On)
                    foreach (var (t, i) in cut.Select((t, i) => (t, i)).OrderByDescending(p => p.t).Take(8)) StartupTrace.Mark($"cutscene frame {i}: {t:F1} ms");
                cut.Sort();
                Report("cutmedian", cut[cut.Count / 2]);
                Report("cutmax", cut[^1]);
            }
            var sw = Stopwatch.StartNew();
            double build = 0;
            // The level is still pending here, so this one step both loads it and shows its first
            // frame. The callback picks up the load's own time and the rest counts as the first
            // frame: an entry of 180 ms with a build of 130 leaves 50.
            host.Step(1f / 60f, readInput: false, () => build = engine.LastLoadMilliseconds);
            double entry = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine("first-frame");
            Report("build", build);
            Report("first", entry - build);
            Report("entry", entry);
            // Left out when the level was not built ahead; the parent then finds no value for the
            // key and prints "not prepared".
            if (engine.LastLoadWasPrepared) Report("prepared", engine.LastPrepareMilliseconds);
            Report("later", LaterFrame(host));
            return 0;
        }
        StartupTrace.Mark("engine made");
        engine.LoadNow(mode == "menu" ? Scenes.MainMenu : Scenes.MainScene);
        StartupTrace.Mark("scene loaded");
        host.Step(1f / 60f, readInput: false);
        StartupTrace.Mark("first frame shown");
        // Printed before the window and the engine are disposed, so closing down is not in the
        // launch time.
        Console.WriteLine("first-frame");
        return 0;
    }
}
