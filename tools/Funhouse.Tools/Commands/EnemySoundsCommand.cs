using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Funhouse.Enemies;
using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Tools;

/// <summary>
/// A moment of Story level 4 in a window, in real time, with the sound device and the music off, for hearing
/// one kind of sound alone: "steps", a clown walking past a few metres from the player (the other clowns and the
/// child kept quiet), or "cry", the player standing by the cage while the child cries (the clowns away).
/// Prints when each of those sounds started (real seconds), so a recording can be checked against it.
/// </summary>
[Command("sound-enemies", "sound-enemies steps|cry [--seconds S]: in a window, in real time: a clown walking past the player, or the caged child crying; prints when each sound starts")]
public sealed class EnemySoundsCommand : ToolCommand
{
    private const int LevelIndex = 3;

    public override int Run(string[] args)
    {
        var (pos, opts) = ParseOptions(args, ["seconds"]);
        if (pos.Count != 1 || pos[0] is not ("steps" or "cry")) throw new UsageException("usage: sound-enemies steps|cry [--seconds S]");
        bool steps = pos[0] == "steps";
        float seconds = Seconds(opts, 3f, zeroAllowed: false);
        if (!WindowHost.DisplayAvailable)
        {
            Console.Error.WriteLine("sound-enemies: no display (run under xvfb-run -a)");
            return 1;
        }
        var store = new MemorySettingsStore();
        store.SetString(Keys.Mode, Values.Story);
        store.SetInt(Keys.Level, LevelIndex);
        store.SetInt(Keys.LevelCompleted, LevelIndex);
        using var engine = GameSetup.CreateEngine(new Services { Settings = store, Ads = new HouseAds() });
        using var host = new WindowHost(engine, "Funhouse sound");
        host.Open(640, 360, vsync: false);
        engine.LoadNow(Scenes.MainScene);
        engine.Find("/Music")?.SetActive(false);
        host.Step(1f / 60f, readInput: false);
        var level = GameManager.Instance!.levels[LevelIndex];
        var player = engine.Find("/Player")!;
        var clowns = level.GetComponentsInChildren<EnemyClownScript>();
        var kid = level.GetComponentInChildren<KidCry>();
        if (steps)
        {
            // One clown walks across the room past the player, not seeing them; nothing else makes a sound.
            if (kid != null) kid.Enabled = false;
            foreach (var c in clowns.Skip(1)) c.GameObject.SetActive(false);
            var clown = clowns[0];
            clown.playerDetectSphere?.GameObject.SetActive(false);
            var agent = clown.GetComponent<NavAgent>()!;
            var grid = engine.GetSystem<NavSystem>().GridFor(player.Transform.Position)!;
            var (from, to) = Crossing(grid, player.Transform.Position);
            agent.Warp(from);
            agent.SetDestination(to);
        }
        else
        {
            // The player stands by the cage, where the ending puts them; the clowns are elsewhere.
            foreach (var c in clowns) c.GameObject.SetActive(false);
            var end = level.Transform.Find("EndPlayer")!;
            player.Transform.Position = end.Position;
        }
        var audio = engine.GetSystem<AudioSystem>();
        var clock = Stopwatch.StartNew();
        var started = new List<string>();
        audio.SpatialSoundStarted += (_, clip, at) =>
        {
            if (clip.Name.StartsWith(steps ? "clown_step" : "child_cry", StringComparison.Ordinal))
                started.Add(string.Create(CultureInfo.InvariantCulture, $"sound {clip.Name} at {clock.Elapsed.TotalSeconds:0.000} s, {Vector3.Distance(at, player.Transform.Position):0.0} m away"));
        };
        double last = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            double now = clock.Elapsed.TotalSeconds;
            host.Step((float)Math.Clamp(now - last, 1e-3, 0.1), readInput: false);
            last = now;
            foreach (var line in started) Console.WriteLine(line);
            started.Clear();
            Thread.Sleep(5);
        }
        return 0;
    }

    /// <summary>Two open spots 6 m apart on a line beside <paramref name="at"/> (never through it), with open ground between them.</summary>
    private static (Vector3 From, Vector3 To) Crossing(NavGrid grid, Vector3 at)
    {
        foreach (float off in new[] { 2f, -2f, 1.5f, -1.5f, 3f, -3f })
            for (int a = 0; a < 360; a += 15)
                for (float k = -3f; k <= 0f; k += 1f)
                {
                    var dir = new Vector3(MathF.Sin(a * MathF.PI / 180f), 0f, MathF.Cos(a * MathF.PI / 180f));
                    var side = new Vector3(dir.Z, 0f, -dir.X) * off;
                    bool open = true;
                    for (float s = k; s <= k + 6f && open; s += 0.25f) open = grid.IsWalkable(at + side + dir * s);
                    if (open) return (at + side + dir * k, at + side + dir * (k + 6f));
                }
        throw new InvalidOperationException("no open ground round the player for a clown to walk past");
    }
}
