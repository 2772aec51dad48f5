/*
 * Times three operations on a file-backed settings store in a scratch folder: writing the value
 * already held, reading it, and writing a changing value. PerfDoc.MicrosPer does the timing, and
 * the store's own write counter, read before and after, tells how many file writes the calls
 * caused. The folder is filled first with a typical save and its deletion is attempted at the end,
 * even when a measurement throws.
 */
using System.Globalization;
using Funhouse.Platform;

namespace Funhouse.Tools.Bench;

/// <summary>The settings store: what a write costs when the value is unchanged (the look slider writes every frame) and when it changes (written through to disk).</summary>
public sealed class StoreBench : Benchmark
{
    public override string Name => "store";
    public override string Title => "Settings store writes";

    public override IEnumerable<string> Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "funhouse-bench-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        try
        {
            // Declared inside the try, so the store is disposed before the finally block deletes
            // its folder.
            using var store = new FileSettingsStore(folder);
            // A save of typical size: the game's dozen keys.
            foreach (var k in new[] { "Cash", "Level", "LevelH", "LevelCompleted", "LevelCompletedHalloween", "GunBought0", "GunBought1", "GunBought2", "GunSelected", "CutScene" })
                store.SetInt(k, 1);
            store.SetString("Mode", "Story");
            store.SetString("Gun", "Fire");
            store.SetFloat("sens", 1.5f);

            int writes0 = store.WriteCount;
            long before = GC.GetAllocatedBytesForCurrentThread();
            double unchanged = PerfDoc.MicrosPer(200_000, () => store.SetFloat("sens", 1.5f));
            long allocs = GC.GetAllocatedBytesForCurrentThread() - before;
            int unchangedWrites = store.WriteCount - writes0;
            int writesBefore = store.WriteCount;
            double read = PerfDoc.MicrosPer(200_000, () => store.GetFloat("sens"));
            int n = 0;
            // Counts up so that each call brings a new value: 5 warm-up calls and 5 batches of 40
            // make 205, of which only the first, 1, equals the Cash stored above.
            double changed = PerfDoc.MicrosPer(40, () => store.SetInt("Cash", ++n), warmup: 5);
            string F(double us) => us.ToString(us < 10 ? "0.000" : "0.0", CultureInfo.InvariantCulture);
            return
            [
                "| operation | µs per call | file writes |",
                "|---|---|---|",
                $"| unchanged write (SetFloat of the value held) | {F(unchanged)} | {unchangedWrites} ({allocs} bytes allocated over 1.2 million calls, the timing harness included) |",
                $"| read (GetFloat) | {F(read)} | 0 |",
                $"| changed write (SetInt, temp file + flush to disk + rename) | {F(changed)} | {store.WriteCount - writesBefore} |",
                "",
                "Budget: an unchanged write costs well under a microsecond and allocates nothing, so a per-frame write of the same value is free; "
                + "a changed write pays one flush to disk (milliseconds on slow disks) and happens only when a value really changes.",
            ];
        }
        finally
        {
            // An IOException here leaves the folder behind rather than costing the figures already
            // taken.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
