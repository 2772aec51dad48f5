using System.Diagnostics;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.Data;
using Funhouse.Tools.Autoplay;

namespace Funhouse.Tools.Bench;

/// <summary>One level of a campaign, as the benchmarks play it.</summary>
public sealed record LevelRef(string Label, string Scene, string Mode, string Key, int Index)
{
    /// <summary>Every level of both campaigns, or those FUNHOUSE_BENCH_LEVELS names ("Story 15,Halloween 10").</summary>
    public static List<LevelRef> All()
    {
        var only = Environment.GetEnvironmentVariable("FUNHOUSE_BENCH_LEVELS");
        var all = Every();
        return string.IsNullOrEmpty(only) ? all : all.Where(l => only.Split(',').Select(x => x.Trim()).Contains(l.Label)).ToList();
    }

    private static List<LevelRef> Every()
    {
        var list = new List<LevelRef>();
        for (int i = 0; i < Values.StoryLevels; i++) list.Add(new($"Story {i + 1}", "MainScene", Values.Story, Keys.Level, i));
        for (int i = 0; i < Values.HalloweenLevels; i++) list.Add(new($"Halloween {i + 1}", "MainSceneHalloween", Values.Halloween, Keys.LevelH, i));
        return list;
    }

    /// <summary>An engine whose settings open this level when its scene loads (the scene is not loaded yet).</summary>
    public Engine CreateEngine(ContentLibrary lib)
    {
        var store = new MemorySettingsStore();
        store.SetString(Keys.Mode, Mode);
        store.SetInt(Key, Index);
        return GameSetup.CreateEngine(new Services { Settings = store, Analytics = new RecordingAnalytics() }, lib);
    }
}

/// <summary>
/// The bot plays a loaded level while a benchmark times each frame: the first <c>warmup</c> frames are not
/// measured, then up to <c>frames</c> are. The bot's own planning runs between frames and is never timed.
/// </summary>
public static class LevelPlay
{
    /// <summary>
    /// Plays; <paramref name="frame"/> runs one frame of the game (headless or in a window) and is timed.
    /// Returns the measured frame times in milliseconds and the bytes the frames allocated on this thread.
    /// </summary>
    public static (List<double> Ms, long Bytes, string Outcome) Play(Engine engine, int warmup, int frames, Action frame, Action<int>? measured = null)
    {
        var times = new List<double>(frames);
        long bytes = 0;
        int n = 0;
        var host = new HeadlessHost(engine);
        var bot = new Autoplayer(engine, host);
        bot.RunFrame = () =>
        {
            if (n++ < warmup || times.Count >= frames) { frame(); return; }
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            frame();
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            times.Add(ms);
            measured?.Invoke(times.Count - 1);
        };
        var result = bot.Play((warmup + frames + 2) / 60f);
        string outcome = result.Won ? "won" : result.Reason.StartsWith("out of time", StringComparison.Ordinal) ? "fighting" : result.Reason;
        return (times, bytes, outcome);
    }

    public static double Percentile(List<double> sorted, double p) =>
        sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * p))];

    public static string Verdict(bool met) => met ? "met" : "**missed**";
}
