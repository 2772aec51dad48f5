using System.Diagnostics;

namespace Funhouse.Tests;

/// <summary>The game itself, as a player starts it: a real window (under Xvfb when there is no display).</summary>
public class GameProcessTests
{
    [Fact]
    public async Task The_game_starts_in_a_window_plays_its_opening_and_quits_cleanly()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Funhouse.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing");
        bool haveDisplay = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        var xvfbRun = new[] { "/usr/bin/xvfb-run", "/usr/local/bin/xvfb-run" }.FirstOrDefault(File.Exists);
        if (!haveDisplay && xvfbRun == null)
        {
            // Without any display there is no window to open; the headless tests cover the game's logic.
            return;
        }
        var psi = new ProcessStartInfo(haveDisplay ? "dotnet" : xvfbRun!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        if (!haveDisplay) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add("-s"); psi.ArgumentList.Add("-screen 0 1280x720x24"); psi.ArgumentList.Add("dotnet"); }
        psi.ArgumentList.Add(dll);
        psi.Environment["FUNHOUSE_QUIT_AFTER_FRAMES"] = "240";
        var data = Directory.CreateTempSubdirectory("funhouse-smoke-").FullName;
        psi.Environment["FUNHOUSE_DATA"] = data;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await p.WaitForExitAsync(timeout.Token);
        var stderr = await err;
        await outp;
        var errors = stderr.Split('\n').Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToList();
        Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{stderr}");
        Assert.Empty(errors);
        // The run kept its saves and logs in its own data folder.
        Assert.True(File.Exists(Path.Combine(data, "funhouse.log")));
    }
}
