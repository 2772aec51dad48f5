using System.Diagnostics;
using System.Globalization;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Player;
using Funhouse.Tools.Look;

namespace Funhouse.Tools;

/// <summary>
/// Plays a scripted moment of a level in a window, in real time, with the sound device: the music is
/// silenced, the pistol fires at 1 s and the fists punch at 2 s, through the weapon component's own
/// buttons. Prints when each of the player's sounds started (real seconds), so a recording of the moment
/// can be checked against it.
/// </summary>
[Command("sound-moment", "sound-moment [--seconds S]: in a window, in real time: the pistol fires at 1 s, the fists punch at 2 s; prints when each sound starts")]
public sealed class SoundMomentCommand : ToolCommand
{
    public const float ShotAt = 1f, PunchAt = 2f;

    public override int Run(string[] args)
    {
        var (pos, opts) = Parse(args);
        if (pos.Count != 0) throw new UsageException("usage: sound-moment [--seconds S]");
        float seconds = opts.TryGetValue("seconds", out var s) && float.TryParse(s[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 3f;
        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("sound-moment: no display (run under xvfb-run -a)");
            return 1;
        }
        var store = new MemorySettingsStore();
        store.SetString(Keys.Mode, Values.Story);
        store.SetInt(Keys.Level, 4);
        using var engine = GameSetup.CreateEngine(new Services { Settings = store, Ads = new HouseAds() });
        using var host = new WindowHost(engine, "Funhouse sound");
        host.Open(640, 360, vsync: false);
        engine.LoadNow(Scenes.MainScene);
        engine.Find("/Music")?.SetActive(false);
        var gun = engine.Find(LookStage.ArmsPath)!.GetComponent<ShootingScript>()!;
        // Every sound of the scene is watched, so that the printout says what else played.
        var watched = engine.ActiveScene.AllObjects().SelectMany(o => o.Components.OfType<AudioSource>()).ToList();
        // Let the first frames (shaders, textures, clips) pass before the moment's clock starts.
        for (int i = 0; i < 30; i++) host.Step(1f / 60f, readInput: false);
        var counts = watched.ToDictionary(w => w, w => w.PlayCount);
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool shot = false, punched = false;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            double now = clock.Elapsed.TotalSeconds;
            if (!shot && now >= ShotAt) { shot = true; gun.shootButtonFunc(); }
            if (!punched && now >= PunchAt - 0.5)
            {
                // The change-weapon button until the fists are in hand (at most once round the cycle).
                punched = true;
                for (int i = 0; i < 4 && gun.currentGun != CurrentGun.Punch; i++) gun.changeGunFunc();
            }
            if (punched && !_punchPressed && now >= PunchAt)
            {
                _punchPressed = true;
                gun.shootButtonFunc();
            }
            host.Step((float)Math.Max(1e-3, now - last), readInput: false);
            last = now;
            foreach (var w in watched)
                if (w.PlayCount != counts[w])
                {
                    counts[w] = w.PlayCount;
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sound {w.Clip?.Name} at {clock.Elapsed.TotalSeconds:0.000} s ({w.GameObject.Path})"));
                }
            Thread.Sleep(5);
        }
        return 0;
    }

    private bool _punchPressed;
}
