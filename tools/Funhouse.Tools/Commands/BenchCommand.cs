using System.Diagnostics;
using System.Runtime.InteropServices;
using Funhouse.Tools.Bench;

namespace Funhouse.Tools;

[Command("bench", "run the benchmarks (Release build) and write docs/perf.md; `bench NAME` runs one")]
public sealed class BenchCommand : ToolCommand
{
    public override int Run(string[] args)
    {
        var (pos, opts) = Parse(args, "no-write");
        var all = typeof(Benchmark).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(Benchmark).IsAssignableFrom(t))
            .Select(t => (Benchmark)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        var chosen = pos.Count == 0 ? all : all.Where(b => pos.Contains(b.Name)).ToList();
        if (chosen.Count == 0) throw new UsageException($"no benchmark named {string.Join(", ", pos)}; have {string.Join(", ", all.Select(b => b.Name))}");
#if DEBUG
        Console.Error.WriteLine("warning: this is a Debug build; figures are only meaningful with -c Release");
#endif
        var sections = new List<(string Name, string Title, List<string> Lines)>();
        foreach (var b in chosen)
        {
            Console.WriteLine($"## {b.Title}");
            if (b.CannotRun is { } why)
            {
                Console.WriteLine($"not measured: {why}; the figures of an earlier run in docs/perf.md are kept");
                Console.WriteLine();
                continue;
            }
            var lines = new List<string>();
            string before = PerfDoc.LoadAverage();
            foreach (var line in b.Run()) { Console.WriteLine(line); lines.Add(line); }
            // Other work on the machine slows every figure, software GL most (it draws on every core).
            lines.Add("");
            lines.Add($"Machine load (1-minute average, all processes) when this benchmark started and ended: {before} and {PerfDoc.LoadAverage()} on {Environment.ProcessorCount} cores.");
            Console.WriteLine();
            sections.Add((b.Name, b.Title, lines));
        }
        if (!opts.ContainsKey("no-write")) PerfDoc.Write(sections);
        return 0;
    }
}

/// <summary>Keeps docs/perf.md: one section per benchmark, replaced when that benchmark runs again.</summary>
public static class PerfDoc
{
    /// <summary>The machine's 1-minute load average, or "unknown".</summary>
    public static string LoadAverage()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }

    public static string? FindPath()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Funhouse.slnx"))) return Path.Combine(d.FullName, "docs", "perf.md");
        return null;
    }

    public static void Write(List<(string Name, string Title, List<string> Lines)> sections)
    {
        var path = FindPath();
        if (path == null) { Console.Error.WriteLine("docs/perf.md not found (not run from the repository); figures not written"); return; }
        var existing = new Dictionary<string, string>();
        if (File.Exists(path))
        {
            var text = File.ReadAllText(path);
            foreach (var part in text.Split("\n<!-- bench:", StringSplitOptions.None).Skip(1))
            {
                int end = part.IndexOf(" -->", StringComparison.Ordinal);
                if (end > 0) existing[part[..end]] = "<!-- bench:" + part.TrimEnd() + "\n";
            }
        }
        var machine = $"{Environment.ProcessorCount} cores, {RuntimeInformation.OSDescription}, .NET {Environment.Version}";
        foreach (var (name, title, lines) in sections)
            existing[name] = $"<!-- bench:{name} -->\n## {title}\n\nMeasured {DateTime.UtcNow:yyyy-MM-dd} on {machine}.\n\n{string.Join('\n', lines)}\n";
        var sb = new System.Text.StringBuilder();
        sb.Append("# Performance\n\nFigures written by `dotnet run -c Release --project tools/Funhouse.Tools -- bench`. ");
        sb.Append("Each section is replaced when its benchmark runs again. Budgets are in the design notes.\n");
        foreach (var key in existing.Keys.Order()) sb.Append('\n').Append(existing[key]);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, sb.ToString());
        Console.Error.WriteLine($"wrote {path}");
    }

    /// <summary>Times <paramref name="body"/> over <paramref name="iterations"/> runs after a warm-up; returns microseconds per run (median of 5 batches).</summary>
    public static double MicrosPer(int iterations, Action body, int warmup = 50)
    {
        for (int i = 0; i < warmup; i++) body();
        var batches = new double[5];
        for (int b = 0; b < batches.Length; b++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < iterations; i++) body();
            batches[b] = sw.Elapsed.TotalMicroseconds / iterations;
        }
        Array.Sort(batches);
        return batches[2];
    }
}
