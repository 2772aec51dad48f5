using System.Diagnostics;
using Funhouse.Platform;
using Funhouse.Tests.Look;
using Xunit.Abstractions;

namespace Funhouse.Tests.Desktop;

/// <summary>The volume settings as a sound card hears them (a virtual one, where it can be had).</summary>
[Collection("sound card")] // one recording at a time: the recordings share one sound server
public class VolumeSoundTests(ITestOutputHelper output)
{
    /// <summary>Records the main menu (its music, nothing else) for a few seconds with the given volumes; the loudest sample.</summary>
    private int MenuPeak(float master, float music, float effects)
    {
        var data = Directory.CreateTempSubdirectory("funhouse-volume-").FullName;
        using (var store = new FileSettingsStore(data))
        {
            store.SetFloat(AudioSystem.MasterVolumeKey, Math.Max(master, AudioSystem.StoredSilence));
            store.SetFloat(AudioSystem.MusicVolumeKey, Math.Max(music, AudioSystem.StoredSilence));
            store.SetFloat(AudioSystem.EffectsVolumeKey, Math.Max(effects, AudioSystem.StoredSilence));
        }
        var wav = Path.Combine(data, "menu.wav");
        var psi = new ProcessStartInfo(Hear.Script) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { wav, "xvfb-run", "-a", "dotnet", Hear.ToolsDll, "capture", "MainMenu", Path.Combine(data, "menu.png"), "--seconds", "3", "--realtime", "--data", data })
            psi.ArgumentList.Add(a);
        psi.Environment["FUNHOUSE_DATA"] = data;
        psi.Environment["HEAR_RUNTIME_DIR"] = Hear.PrivateRuntime(); // a sound server of its own: other recordings on the machine do not stop it
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var textTask = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the recording did not end in 120 s"); }
        var text = textTask.Result;
        output.WriteLine($"master {master}, music {music}, effects {effects}: {text.Split('\n').FirstOrDefault(l => l.StartsWith("hear:"))}");
        // The recorder's own ending may report an error after the game ran; what counts is that the game ran.
        Assert.True(text.Contains("saved ", StringComparison.Ordinal), $"the menu did not run (exit {p.ExitCode}):\n{text}{err.Result}");
        if (!File.Exists(wav) || new FileInfo(wav).Length < 64) return 0; // nothing played at all: the card recorded nothing
        var onsets = Hear.Onsets(wav);
        return onsets.Count == 0 ? 0 : onsets.Max(o => o.Peak);
    }

    [HearFact]
    public void Master_zero_is_silent_effects_zero_keeps_the_music_and_music_zero_silences_it()
    {
        int full = MenuPeak(1f, 1f, 1f);
        Assert.True(full > 1000, $"the menu's music is not heard at full volume (peak {full})");
        Assert.True(MenuPeak(0f, 1f, 1f) < 200, "master volume 0 is not silent");
        int noEffects = MenuPeak(1f, 1f, 0f);
        Assert.True(noEffects > full / 2, $"effects at 0 took the music away (peak {noEffects} of {full})");
        Assert.True(MenuPeak(1f, 0f, 1f) < 200, "music volume 0 still plays the menu's music");
    }
}
