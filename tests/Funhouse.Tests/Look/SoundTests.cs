using System.Diagnostics;
using System.Globalization;
using Funhouse.Platform;
using Xunit.Abstractions;

namespace Funhouse.Tests.Look;

/// <summary>
/// How loud each sound is against the others, that the music loops without a jump, and (where a virtual
/// sound card can be had) a recording of a scripted moment of play.
/// </summary>
[Collection("sound card")] // one recording at a time: the recordings share one sound server
public class SoundTests(ITestOutputHelper output)
{
    // Louder first: each clip of a row peaks above every clip of the rows after it.
    public static readonly string[][] Ranks =
    [
        ["shotgun", "pistol", "fire_pistol", "rifle"],
        ["punch", "hammer", "pumpkin_break", "clown_laugh1", "clown_laugh2"],
        ["whoosh", "door_open", "pickup", "coin"],
        ["footstep1", "footstep2", "footstep3", "footstep4", "crouch_step1", "crouch_start"],
    ];

    private static float Peak(string name) => AudioSynth.Get(name)!.Samples.Max(MathF.Abs);

    [Fact]
    public void Shots_are_loudest_hits_and_laughs_clear_and_steps_soft()
    {
        for (int r = 0; r + 1 < Ranks.Length; r++)
        {
            float quietestHere = Ranks[r].Min(Peak), loudestBelow = Ranks.Skip(r + 1).SelectMany(x => x).Max(Peak);
            Assert.True(quietestHere > loudestBelow, $"row {r} ({quietestHere:0.00}) is not louder than the rows below ({loudestBelow:0.00})");
        }
        // The laugh is heard over the level's drone, and the steps are well under a shot.
        Assert.True(Peak("clown_laugh1") > 1.5f * Peak("level_drone"));
        Assert.True(Peak("footstep1") < 0.35f * Peak("pistol"));
    }

    [Theory]
    [InlineData("menu_music")]
    [InlineData("level_drone")]
    public void Music_runs_from_its_end_into_its_start_without_a_jump(string name)
    {
        var s = AudioSynth.Get(name)!.Samples;
        // The step from the last sample round to the first is no bigger than the steps the music takes anyway.
        double typical = 0, biggest = 0;
        for (int i = 1; i < s.Length; i++) { double d = Math.Abs(s[i] - s[i - 1]); typical += d; biggest = Math.Max(biggest, d); }
        typical /= s.Length - 1;
        double seam = Math.Abs(s[0] - s[^1]);
        output.WriteLine($"{name}: seam {seam:0.0000}, typical step {typical:0.0000}, biggest {biggest:0.0000}");
        Assert.True(seam <= Math.Max(4 * typical, 0.002), $"the loop jumps by {seam:0.0000} (typical step {typical:0.0000})");
        // No fade to silence at the seam either: the last and first 20 ms are as loud as the music around them.
        double Rms(int from, int count) => Math.Sqrt(Enumerable.Range(from, count).Average(i => (double)s[i] * s[i]));
        int n = AudioSynth.Rate / 50;
        Assert.True(Rms(0, n) > 0.3 * Rms(0, s.Length), "the loop starts from silence");
        Assert.True(Rms(s.Length - n, n) > 0.3 * Rms(0, s.Length), "the loop ends in silence");
    }

    [HearFact]
    public void A_recorded_shot_and_punch_start_when_the_game_plays_them()
    {
        string wav = Path.Combine(Path.GetTempPath(), $"funhouse-moment-{Environment.ProcessId}.wav");
        var (code, text) = Hear.Run(wav);
        output.WriteLine(text);
        Assert.True(code == 0, $"the moment did not run (exit {code})");
        // What the game says it played, in real seconds from the moment's start.
        var played = text.Split('\n').Where(l => l.StartsWith("sound ", StringComparison.Ordinal))
            .Select(l => l.Split(' ')).ToDictionary(p => p[1], p => double.Parse(p[3], CultureInfo.InvariantCulture));
        Assert.InRange(played["pistol"], 1.0, 1.15); // the fire button at 1 s, the shot at the arm's firing frame
        Assert.InRange(played["whoosh"], 2.0, 2.2);  // the punch at 2 s, its swing sound when the fist goes out
        // What the sound card heard: the shot is the loudest onset, the punch the next one after it.
        var onsets = Hear.Onsets(wav);
        File.Delete(wav);
        output.WriteLine("onsets: " + string.Join(", ", onsets.Select(o => $"{o.Time:0.000} s (peak {o.Peak})")));
        var shot = onsets.MaxBy(o => o.Peak);
        var punch = onsets.First(o => o.Time > shot.Time + 0.5);
        double heard = punch.Time - shot.Time, expected = played["whoosh"] - played["pistol"];
        Assert.True(Math.Abs(heard - expected) <= 0.05, $"heard the punch {heard:0.000} s after the shot, the game played it {expected:0.000} s after");
        Assert.True(shot.Peak > 2 * punch.Peak, "the shot is not clearly louder than the punch's swing");
    }
}

/// <summary>Runs only where the sound-checking script exists and a virtual sound card can be had; otherwise skipped, saying why.</summary>
public sealed class HearFactAttribute : FactAttribute
{
    public HearFactAttribute() { if (Hear.Unavailable is { } why) Skip = why; }
}

/// <summary>The `hear` script (a PulseAudio null sink that records what a command plays) and reading its recording.</summary>
public static class Hear
{
    /// <summary>A fresh runtime folder for one recording, so it starts (and ends) a sound server of its own.</summary>
    public static string PrivateRuntime()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"funhouse-pulse-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static string Script => Environment.GetEnvironmentVariable("FUNHOUSE_HEAR") ?? "/work/shared/tools/hear";

    private static bool OnPath(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    public static string Root
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Funhouse.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("no Funhouse.slnx above the tests");
        }
    }

    public static string ToolsDll => Path.Combine(Root, "tools", "Funhouse.Tools", "bin", "Debug", "net10.0", "Funhouse.Tools.dll");

    /// <summary>Why the recording test cannot run here, or null.</summary>
    public static string? Unavailable
    {
        get
        {
            if (!OperatingSystem.IsLinux()) return "sound recording needs Linux with PulseAudio; skipped";
            if (!File.Exists(Script)) return $"no sound-checking script at {Script} (set FUNHOUSE_HEAR); skipped";
            bool pulse = OnPath("pulseaudio") && OnPath("parec");
            bool canInstall = OnPath("apt-get") && Environment.UserName == "root";
            if (!pulse && !canInstall) return "PulseAudio is not installed and cannot be installed here (needs apt-get as root); sound recording skipped";
            if (!OnPath("xvfb-run") && Environment.GetEnvironmentVariable("DISPLAY") == null) return "no display and no xvfb-run; sound recording skipped";
            try { if (!File.Exists(ToolsDll)) return $"the tools are not built ({ToolsDll}); sound recording skipped"; }
            catch (InvalidOperationException e) { return e.Message; }
            return null;
        }
    }

    /// <summary>Records the scripted moment (`sound-moment`) into <paramref name="wav"/>; returns the exit code and everything printed.</summary>
    public static (int Code, string Output) Run(string wav)
    {
        var psi = new ProcessStartInfo(Script) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(wav);
        // The moment draws in a window: on this process's display when it has one (the window tests may have
        // started an Xvfb for it), else on an Xvfb of its own.
        bool display = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        if (!display) { psi.ArgumentList.Add("xvfb-run"); psi.ArgumentList.Add("-a"); }
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(ToolsDll);
        psi.ArgumentList.Add("sound-moment");
        psi.Environment["FUNHOUSE_DATA"] = Path.Combine(Path.GetTempPath(), $"funhouse-hear-{Environment.ProcessId}");
        psi.Environment["HEAR_RUNTIME_DIR"] = Hear.PrivateRuntime(); // a sound server of its own: other recordings on the machine do not stop it
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        // A sound server that goes away under the recording can leave the game waiting: never wait forever.
        if (!p.WaitForExit(180_000)) { p.Kill(true); return (-1, "(timed out after 180 s)"); }
        return (p.ExitCode, output.Result + err.Result);
    }

    /// <summary>
    /// Where sounds start in a 16-bit WAV recording: the first 5 ms window whose peak passes 1 % of full scale
    /// after at least 50 ms below it, with the loudest sample of the sound that follows.
    /// </summary>
    public static List<(double Time, int Peak)> Onsets(string wav)
    {
        var bytes = File.ReadAllBytes(wav);
        int channels = BitConverter.ToInt16(bytes, 22), rate = BitConverter.ToInt32(bytes, 24);
        int data = 12;
        while (data + 8 <= bytes.Length && System.Text.Encoding.ASCII.GetString(bytes, data, 4) != "data") data += 8 + BitConverter.ToInt32(bytes, data + 4);
        data += 8;
        int frames = (bytes.Length - data) / (2 * channels), win = rate / 200;
        var result = new List<(double, int)>();
        int quietWindows = 10, threshold = 328;
        for (int f = 0; f + win <= frames; f += win)
        {
            int peak = 0;
            for (int i = f; i < f + win; i++)
                for (int c = 0; c < channels; c++) peak = Math.Max(peak, Math.Abs((int)BitConverter.ToInt16(bytes, data + (i * channels + c) * 2)));
            if (peak >= threshold)
            {
                if (quietWindows >= 10) result.Add((f / (double)rate, peak));
                else if (result.Count > 0 && peak > result[^1].Item2) result[^1] = (result[^1].Item1, peak);
                quietWindows = 0;
            }
            else quietWindows++;
        }
        return result;
    }
}
