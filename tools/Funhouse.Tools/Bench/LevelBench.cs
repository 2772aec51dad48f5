using System.Diagnostics;
using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Tools.Bench;

/// <summary>Every level of both campaigns headless: game logic, physics, navigation and animation per frame.</summary>
public sealed class LevelBench : Benchmark
{
    public override string Name => "levels";
    public override string Title => "Levels in play: logic, physics, navigation and animation per frame";

    public override IEnumerable<string> Run()
    {
        var lib = GameSetup.LoadContent();
        var rows = new List<(string Name, double Us, double P95, double Bytes)>();
        foreach (var (scene, mode, key, count) in new[] { ("MainScene", Values.Story, Keys.Level, Values.StoryLevels), ("MainSceneHalloween", Values.Halloween, Keys.LevelH, Values.HalloweenLevels) })
        {
            for (int level = 0; level < count; level++)
            {
                var store = new MemorySettingsStore();
                store.SetString(Keys.Mode, mode);
                store.SetInt(key, level);
                using var e = GameSetup.CreateEngine(new Services { Settings = store }, lib);
                var host = new HeadlessHost(e);
                e.LoadNow(scene);
                host.RunSeconds(4f); // clowns wake, patrol and find the player
                var times = new double[600];
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < times.Length; i++)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    e.Frame(1f / 60f);
                    times[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                }
                double bytes = (GC.GetAllocatedBytesForCurrentThread() - a0) / (double)times.Length;
                Array.Sort(times);
                rows.Add(($"{(mode == Values.Story ? "Story" : "Halloween")} {level + 1}", times.Average(), times[(int)(times.Length * 0.95)], bytes));
            }
        }
        var busiest = rows.OrderByDescending(r => r.Us).First();
        yield return "| level | mean per frame | 95th percentile | allocated per frame |";
        yield return "|---|---|---|---|";
        foreach (var r in rows.OrderByDescending(r => r.Us).Take(6))
            yield return $"| {r.Name} | {r.Us:F0} µs | {r.P95:F0} µs | {r.Bytes:F0} bytes |";
        yield return $"| all {rows.Count} levels, mean | {rows.Average(r => r.Us):F0} µs | | {rows.Average(r => r.Bytes):F0} bytes |";
        yield return "";
        yield return $"Budget: the busiest level ({busiest.Name}) under 1000 µs per frame on one core: {(busiest.Us < 1000 ? "met" : "**missed**")}. " +
                     "Frames run at 60 per second, so a physics step (50 per second) falls in most frames. The player stands at the start while the clowns come.";
    }
}
