using System.Globalization;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Tools.Autoplay;

namespace Funhouse.Tools;

[Command("run", "run SCENE headless: run SCENE [--seconds S] [--set KEY=VALUE ...] [--press PATH@SECONDS ...] [--data DIR] [--autoplay]")]
public sealed class RunCommand : ToolCommand
{
    private const string Usage = "usage: run SCENE [--seconds S] [--set KEY=VALUE ...] [--press PATH@SECONDS ...] [--data DIR] [--autoplay]";

    public override int Run(string[] args)
    {
        var (pos, opts) = ParseOptions(args, ["seconds", "set", "press", "data"], "autoplay");
        if (pos.Count != 1) throw new UsageException(Usage);
        string sceneName = pos[0];
        float seconds = Seconds(opts, 1f, zeroAllowed: true);
        var presses = (opts.GetValueOrDefault("press") ?? new()).Select(ScheduledPress.Parse).OrderBy(p => p.Seconds).ToList();

        Log.SetSinks(new ConsoleSink());
        // A scratch store in memory, or the folder given with --data: the player's own data is never touched.
        using var data = RunData.Open(opts.GetValueOrDefault("data")?[^1], name => Console.WriteLine($"analytics: {name}"));
        ApplySettings(data.Store, opts);
        var services = new Services { Settings = data.Store, Analytics = data.Analytics };
        using var engine = GameSetup.CreateEngine(services);
        if (!engine.Scenes.Contains(sceneName)) { Console.Error.WriteLine($"run: no scene named '{sceneName}'"); return 1; }
        // A headless run lays out and clicks on a 1280×720 screen, whatever size a window opened earlier
        // in this process (a picture test, a capture) left behind.
        Screen.Report(1280, 720);
        var host = new HeadlessHost(engine);
        engine.LoadNow(sceneName);
        bool autoplay = opts.ContainsKey("autoplay");
        bool? won = null; // with --autoplay: whether the bot won the level it played
        int frames = 0;
        double now = 0; // real seconds from the start of the run
        while (now + 1e-4 < seconds)
        {
            // Presses count real seconds from the start of the run, whatever the game's time scale.
            presses = ScheduledPress.Due(engine, presses, (float)now, Console.WriteLine);
            frames++;
            now += host.FrameTime;
            if (!engine.Frame(host.FrameTime)) break;
            // With --autoplay the bot plays the first level scene the run reaches, for what is left of the run.
            if (autoplay && GameManager.Instance is { IsDestroyed: false, playerScript: not null } gm && gm.GameObject.Scene == engine.ActiveScene)
            {
                autoplay = false;
                float frame = host.FrameTime;
                var bot = new Autoplayer(engine, host, line => Console.WriteLine(line));
                var result = bot.Play((float)(seconds - now));
                now += bot.GameSeconds;
                frames += (int)MathF.Round(bot.GameSeconds / host.FrameTime);
                host.FrameTime = frame;
                won = result.Won;
                Console.WriteLine(result.Won
                    ? $"autoplay: {engine.ActiveScene.Name} won in {result.Seconds.ToString("0.0", CultureInfo.InvariantCulture)} s"
                    : $"autoplay: {engine.ActiveScene.Name} stuck: {result.Reason}");
            }
        }
        foreach (var p in presses) Console.WriteLine($"--press {p.Text}: the run ended first; nothing clicked");
        Console.WriteLine($"ran {sceneName} for {seconds.ToString(CultureInfo.InvariantCulture)} s ({frames} frames)");
        if (data.Folder != null) Console.WriteLine($"data kept in {data.Folder}");
        if (autoplay) Console.WriteLine("autoplay: the run reached no level scene");
        // A bot that did not win (or never played) fails the run, as `autoplay` does.
        return won == false || autoplay ? 1 : 0;
    }
}
