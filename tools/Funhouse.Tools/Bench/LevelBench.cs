/*
 * Plays each level headless with the bot and reports frame times, allocated bytes per frame and
 * the types that allocate most. Run gives every level its own engine, lets LevelPlay.Play drive
 * and time the frames, and brackets each frame after the warmup with AllocationSampler.Inside. The
 * sampler receives runtime events in the meantime and matches them to those brackets only when Top
 * is called, so Top belongs after the last frame. All levels are played before the first line is
 * yielded, and the samples are pooled over all of them.
 */
using System.Diagnostics.Tracing;
using Funhouse.Platform;

namespace Funhouse.Tools.Bench;

/// <summary>
/// Every level of both campaigns headless while the bot fights: game logic, physics, navigation, animation
/// and the interface's logic per frame, with what the frames allocate and which types allocate most.
/// </summary>
public sealed class LevelBench : Benchmark
{
    public override string Name => "levels";
    public override string Title => "Levels in play, the bot fighting: logic, physics, navigation, animation and interface per frame";

    /// <summary>
    /// At 1/60 s a frame, this is 2 s of unmeasured play and then up to 15 s measured.
    /// </summary>
    private const int Warmup = 120, Frames = 900;
    /// <summary>
    /// The time budget is strict and the byte budget inclusive: exactly 1000 µs misses, exactly 256
    /// B passes. The table header and the summary sentences spell both numbers out as text, so
    /// change them together.
    /// </summary>
    private const double P95BudgetUs = 1000, BytesBudget = 256;

    public override IEnumerable<string> Run()
    {
        var lib = GameSetup.LoadContent();
        Log.SetSinks();
        var rows = new List<(string Name, double Mean, double P95, double Max, double Bytes, string Outcome)>();
        var levels = LevelRef.All();
        // Room for every frame's marks up front: the sampler's own list growing inside a frame would count as the game's.
        using var allocs = new AllocationSampler(levels.Count * (Warmup + Frames + 16)); // the bot may run a few frames past the measured ones
        foreach (var level in levels)
        {
            using var e = level.CreateEngine(lib);
            e.LoadNow(level.Scene);
            // Counts calls in step with the counter inside LevelPlay.Play, which runs this
            // callback exactly once per frame. Both therefore treat calls 0 to 119 as warmup, and
            // call 120 is the first one measured.
            int k = 0;
            var (ms, bytes, outcome) = LevelPlay.Play(e, Warmup, Frames, () =>
            {
                bool measured = k++ >= Warmup;
                // The bracket sits inside the span Play measures, so whatever the setter allocates
                // is charged to the game. That is why the interval list gets its full capacity
                // beforehand.
                if (measured) allocs.Inside = true;
                e.Frame(1f / 60f);
                if (measured) allocs.Inside = false;
            });
            // Percentile and ms[^1] both rely on ascending order. With 900 times the 95th
            // percentile is index 855, and the last element is the slowest frame. Times arrive in
            // milliseconds, hence the factor 1000 for µs.
            ms.Sort();
            rows.Add((level.Label, ms.Average() * 1000, LevelPlay.Percentile(ms, 0.95) * 1000, ms[^1] * 1000, bytes / (double)ms.Count, outcome));
        }
        var busiest = rows.OrderByDescending(r => r.P95).First();
        yield return $"Each level: {Warmup} frames unmeasured, then up to {Frames} frames of 1/60 s while the bot (Autoplayer) fights, one core, interface logic on " +
                     "(headless: nothing is drawn). Only the game's frame is timed and its allocations counted; the bot's own planning between frames is not.";
        yield return "";
        yield return "| level | mean | 95th percentile (budget < 1000 µs) | slowest frame | allocated per frame (budget ≤ 256 B) | bot |";
        yield return "|---|---:|---:|---:|---:|---|";
        foreach (var r in rows)
            yield return $"| {r.Name} | {r.Mean:F0} µs | {r.P95:F0} µs {Mark(r.P95 < P95BudgetUs)} | {r.Max:F0} µs | {r.Bytes:F0} B {Mark(r.Bytes <= BytesBudget)} | {r.Outcome} |";
        yield return "";
        int p95Met = rows.Count(r => r.P95 < P95BudgetUs), bytesMet = rows.Count(r => r.Bytes <= BytesBudget);
        // Judging the busiest level alone settles the time budget for all of them, since no other
        // level has a higher 95th percentile. The allocation verdict instead needs every level to
        // pass.
        yield return $"Busiest level by 95th percentile: {busiest.Name}, {busiest.P95:F0} µs: {LevelPlay.Verdict(busiest.P95 < P95BudgetUs)} " +
                     $"(under 1000 µs in {p95Met} of {rows.Count} levels). Allocation at most 256 bytes per frame on average in {bytesMet} of {rows.Count} levels: " +
                     $"{LevelPlay.Verdict(bytesMet == rows.Count)}; mean over all levels {rows.Average(r => r.Bytes):F0} bytes per frame.";
        yield return "";
        var top = allocs.Top(8);
        if (top.Count == 0) yield return "Top allocators inside the frames: none sampled (the runtime samples about one allocation per 100 KB).";
        else
        {
            yield return "Top allocators inside the measured frames on the game's thread (the runtime's allocation sampling, about one sample per 100 KB allocated, all levels together):";
            yield return "";
            yield return "| type | samples | ~bytes |";
            yield return "|---|---:|---:|";
            foreach (var (type, n, b) in top) yield return $"| `{type}` | {n} | {b / 1024.0:F0} KB |";
        }
    }

    private static string Mark(bool met) => met ? "" : "✗";

    /// <summary>
    /// Collects the runtime's allocation samples (GC AllocationTick) and keeps those whose moment falls inside a
    /// measured frame (the events reach the listener later, on another thread, so they are matched by time).
    /// </summary>
    private sealed class AllocationSampler(int frames) : EventListener
    {
        /// <summary>
        /// Written by OnEventWritten on the listener's thread and read by Top, so both take the
        /// lock on this list. Field initialisers run before the base constructor, so the list
        /// exists even if events arrive while that constructor is still enabling sources.
        /// </summary>
        private readonly List<(DateTime At, string Type, long Bytes)> _samples = new();
        /// <summary>
        /// One interval per bracketed frame, appended in time order and without overlap. The binary
        /// search in Top depends on that.
        /// </summary>
        private readonly List<(DateTime From, DateTime To)> _frames = new(frames);
        private DateTime _from;
        // Only the game's thread counts: workers (textures, merging props) allocate at the same moments.
        private readonly long _gameThread = OsThreadId();

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
        private static extern int GetTid();

        /// <summary>
        /// Gives the kernel's thread id, the same kind of number that events carry in OSThreadId; a
        /// managed thread id would not match. It returns -1 where gettid is not available, which
        /// turns the thread filter off. The sampler must be constructed on the thread that runs the
        /// frames.
        /// </summary>
        private static long OsThreadId()
        {
            try { return OperatingSystem.IsLinux() ? GetTid() : -1; }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { return -1; }
        }

        /// <summary>
        /// Setting true notes the start of a frame, and setting false stores the finished interval.
        /// The two must alternate, because a false without a new true would reuse the previous
        /// start.
        /// </summary>
        public bool Inside
        {
            set
            {
                if (value) _from = DateTime.UtcNow;
                else _frames.Add((_from, DateTime.UtcNow));
            }
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            // Keyword 0x1 selects the runtime's GC events, and the allocation ticks among them are
            // raised only at Verbose level.
            if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // A prefix match is used because the runtime appends a version suffix to the event
            // name.
            if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null || e.PayloadNames == null) return;
            // Payload fields are found by name, as their positions depend on the event's version.
            // A missing type is counted as "?", and a missing amount as 100,000 bytes, roughly one
            // sampling interval.
            int ti = e.PayloadNames.IndexOf("TypeName"), ai = e.PayloadNames.IndexOf("AllocationAmount64");
            var type = ti >= 0 ? e.Payload[ti]?.ToString() ?? "?" : "?";
            long amount = ai >= 0 && e.Payload[ai] is ulong u ? (long)u : 100_000;
            if (_gameThread >= 0 && e.OSThreadId != _gameThread) return;
            // Intervals are taken with UtcNow and DateTime comparison ignores the kind, so the
            // stamp has to be converted to UTC before it is stored.
            lock (_samples) _samples.Add((e.TimeStamp.ToUniversalTime(), type, amount));
        }

        public List<(string Type, int Count, long Bytes)> Top(int n)
        {
            Thread.Sleep(500); // the last events are still on their way
            var frames = _frames.ToArray();
            // Binary search with both ends of an interval included. With frames 0–5, 10–14 and
            // 20–26, a sample at 12 hits the middle one at once; a sample at 7 goes left, then
            // right, runs out of range and is dropped.
            bool InFrame(DateTime t)
            {
                int lo = 0, hi = frames.Length - 1;
                while (lo <= hi)
                {
                    int mid = (lo + hi) / 2;
                    if (t < frames[mid].From) hi = mid - 1;
                    else if (t > frames[mid].To) lo = mid + 1;
                    else return true;
                }
                return false;
            }
            lock (_samples)
                return _samples.Where(s => InFrame(s.At)).GroupBy(s => s.Type)
                    .Select(g => (g.Key, g.Count(), g.Sum(s => s.Bytes))).OrderByDescending(x => x.Item3).Take(n).ToList();
        }
    }
}
