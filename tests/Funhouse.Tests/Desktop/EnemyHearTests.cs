using System.Diagnostics;
using System.Globalization;
using Funhouse.Tests.Look;
using Xunit.Abstractions;

namespace Funhouse.Tests.Desktop;

/// <summary>A clown's steps and the child's cry as a sound card hears them (a virtual one, where it can be had).</summary>
[Collection("sound card")] // one recording at a time: the recordings share one sound server
public class EnemyHearTests(ITestOutputHelper output)
{
    /// <summary>Records `sound-enemies WHAT`: when the game says each sound started, and the onsets the card heard.</summary>
    private (List<double> Played, List<(double Time, int Peak)> Heard) Record(string what)
    {
        var data = Directory.CreateTempSubdirectory("funhouse-enemies-").FullName;
        var wav = Path.Combine(data, what + ".wav");
        var psi = new ProcessStartInfo(Hear.Script) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The child's first cry comes 4 s into the level.
        foreach (var a in new[] { wav, "xvfb-run", "-a", "dotnet", Hear.ToolsDll, "sound-enemies", what, "--seconds", what == "cry" ? "6.5" : "3.5" }) psi.ArgumentList.Add(a);
        psi.Environment["FUNHOUSE_DATA"] = data;
        psi.Environment["HEAR_RUNTIME_DIR"] = Hear.PrivateRuntime();
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var outp = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); Assert.Fail("the recording did not end in 180 s"); }
        var text = outp.Result;
        output.WriteLine(text);
        Assert.True(p.ExitCode == 0, $"sound-enemies {what} did not run (exit {p.ExitCode}):\n{text}{err.Result}");
        var played = text.Split('\n').Where(l => l.StartsWith("sound ", StringComparison.Ordinal))
            .Select(l => double.Parse(l.Split(' ')[3], CultureInfo.InvariantCulture)).ToList();
        var heard = File.Exists(wav) && new FileInfo(wav).Length > 64 ? Hear.Onsets(wav) : [];
        output.WriteLine($"{what}: played at {string.Join(", ", played.Select(t => t.ToString("0.000")))}; heard onsets at "
                         + string.Join(", ", heard.Select(o => $"{o.Time:0.000} (peak {o.Peak})")));
        return (played, heard);
    }

    /// <summary>
    /// How many played sounds have an onset in the recording within 0.06 s of where they belong, the
    /// recording's times lined up by one pair of a heard onset and a played sound (the recording starts with
    /// its first sound, so the clock it keeps is its own).
    /// </summary>
    private static int Matched(List<double> played, List<(double Time, int Peak)> heard)
    {
        int best = 0;
        foreach (var anchor in heard)
            foreach (var start in played)
            {
                int n = played.Count(t => heard.Any(o => Math.Abs(o.Time - anchor.Time - (t - start)) <= 0.06));
                best = Math.Max(best, n);
            }
        return best;
    }

    [HearFact]
    public void A_clown_walking_past_and_the_child_crying_are_heard_when_they_happen()
    {
        var (steps, stepsHeard) = Record("steps");
        Assert.True(steps.Count >= 4, $"the clown took {steps.Count} steps walking past");
        // Every step is heard when it happens, except that the sound server's stream may still be starting under
        // the first two (the clown's first step comes 0.6 s into the run): they can come out together at its start.
        Assert.True(Matched(steps, stepsHeard) >= steps.Count - 2, $"only {Matched(steps, stepsHeard)} of {steps.Count} steps heard on time");
        Assert.True(stepsHeard.Count >= steps.Count - 1, $"{stepsHeard.Count} steps heard of {steps.Count} played");
        Assert.All(stepsHeard, o => Assert.True(o.Peak < 20000, $"a step as loud as a shot (peak {o.Peak})"));

        var (cries, cryHeard) = Record("cry");
        Assert.NotEmpty(cries);
        Assert.Equal(cries.Count, Matched(cries, cryHeard));
        Assert.Contains(cryHeard, o => o.Peak > 3000);
    }
}
