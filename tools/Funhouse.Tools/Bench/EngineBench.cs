/*
 * Measures three costs and yields them as rows of one markdown table: a frame of a synthetic scene
 * with its allocations, loads of the real scenes, and a read of all content. Run is a lazy
 * iterator, so each part is measured only as the caller enumerates, and the table header comes
 * from the first part.
 */
using System.Diagnostics;
using Funhouse.Platform;

namespace Funhouse.Tools.Bench;

/// <summary>A component that does next to nothing each frame, to measure the engine's own cost.</summary>
public sealed class BenchSpinner : Component
{
    public float angle;
    protected internal override void Update() => angle += Time.DeltaTime;
}

public sealed class EngineBench : Benchmark
{
    public override string Name => "engine";
    public override string Title => "Engine frame overhead and scene loads";

    public override IEnumerable<string> Run()
    {
        var catalog = new SceneCatalog();
        catalog.Register("Big", scene =>
        {
            int made = 0;
            for (int r = 0; r < 100; r++)
            {
                var root = new GameObject($"Root{r}", scene);
                for (int c = 0; c < 99; c++)
                {
                    var child = new GameObject($"Child{c}", null);
                    child.Transform.SetParent(root.Transform, false);
                    // Every fifth child (c = 0, 5 … 95) gets a spinner: 20 per root, so 100 roots
                    // give exactly 2000, just as the cap is reached.
                    if (made < 2000 && c % 5 == 0) { child.AddComponent(new BenchSpinner()); made++; }
                }
            }
        });
        using (var e = new Engine(catalog, new Services()))
        {
            e.LoadNow("Big");
            int objects = e.ActiveScene.AllObjects().Count();
            var host = new HeadlessHost(e);
            // These frames run before either measurement, so first-frame work stays out of the
            // figures.
            host.RunFrames(120);
            double us = PerfDoc.MicrosPer(300, () => e.Frame(1f / 60f));
            // The counter covers this thread only; the 600 frames below must match the divisor.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(600);
            double bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 600.0;
            yield return $"| measure | value | budget |";
            yield return $"|---|---|---|";
            yield return $"| frame, {objects} objects, {e.RegisteredCount} active components | {us:F1} µs | < 1000 µs (whole game logic) |";
            yield return $"| allocated per frame in steady state | {bytesPerFrame:F0} bytes | ~0 |";
        }

        var lib = GameSetup.LoadContent();
        foreach (var scene in new[] { "MainScene", "MainSceneHalloween" })
        {
            // A scene absent from the content gets no row.
            if (!lib.SceneDocuments.ContainsKey(scene)) continue;
            using var e = GameSetup.CreateEngine(new Services(), lib);
            var times = new List<double>();
            for (int i = 0; i < 11; i++)
            {
                var sw = Stopwatch.StartNew();
                e.LoadNow(scene);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            // Sorting puts the median of the 11 loads at index 5, so one slow first load cannot
            // shift it.
            times.Sort();
            yield return $"| load \"{scene}\" ({e.ActiveScene.AllObjects().Count()} objects), median of 11 | {times[5]:F1} ms | < 200 ms |";
        }
        // Timed once, after the earlier LoadContent call has already run the same code.
        var parse = Stopwatch.StartNew();
        GameSetup.LoadContent();
        yield return $"| read and parse all content files | {parse.Elapsed.TotalMilliseconds:F1} ms | (part of start-up, < 1 s) |";
    }
}
