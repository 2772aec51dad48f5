using System.Diagnostics;

namespace Funhouse.Tools.Bench;

/// <summary>The game's process from launch to its first frame shown (and out again), with the window.</summary>
public sealed class StartupBench : Benchmark
{
    public override string Name => "startup";
    public override string Title => "Start-up: the process to its first frame";

    public override IEnumerable<string> Run()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Funhouse.dll");
        if (!File.Exists(dll)) { yield return $"not measured: {dll} is missing"; yield break; }
        if (!Funhouse.Platform.WindowHost.DisplayAvailable) { yield return "not measured: no display (run under xvfb-run)"; yield break; }
        var times = new List<double>();
        string? failure = null;
        for (int i = 0; i < 5 && failure == null; i++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            psi.Environment["FUNHOUSE_QUIT_AFTER_FRAMES"] = "1";
            psi.Environment["FUNHOUSE_DATA"] = Directory.CreateTempSubdirectory("funhouse-bench-").FullName;
            var sw = Stopwatch.StartNew();
            using var p = Process.Start(psi)!;
            p.StandardError.ReadToEndAsync();
            p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(30_000)) { p.Kill(true); failure = "the game did not quit within 30 s"; break; }
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        if (failure != null) { yield return $"not measured: {failure}"; yield break; }
        times.Sort();
        yield return "| measure | value | budget |";
        yield return "|---|---|---|";
        yield return $"| launch to the first frame shown and the process ended, median of 5 | {times[2]:F0} ms | < 1000 ms |";
        yield return "";
        yield return "This includes the .NET runtime's start, opening the window, making the textures and sounds, reading the content and building the logo scene.";
    }
}
