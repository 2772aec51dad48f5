using System.Globalization;
using Funhouse.Platform;

namespace Funhouse.Tools;

[Command("run", "run SCENE headless: run SCENE [--seconds S] [--set KEY=VALUE ...] [--press PATH@SECONDS ...] [--data DIR]")]
public sealed class RunCommand : ToolCommand
{
    private const string Usage = "usage: run SCENE [--seconds S] [--set KEY=VALUE ...] [--press PATH@SECONDS ...] [--data DIR]";

    public override int Run(string[] args)
    {
        var (pos, opts) = ParseOptions(args, ["seconds", "set", "press", "data"]);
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
        var host = new HeadlessHost(engine);
        engine.LoadNow(sceneName);
        int frames = 0, total = (int)MathF.Ceiling(seconds / host.FrameTime - 1e-4f);
        for (; frames < total; frames++)
        {
            // Presses count real seconds from the start of the run, whatever the game's time scale.
            presses = ScheduledPress.Due(engine, presses, frames * host.FrameTime, Console.WriteLine);
            if (!engine.Frame(host.FrameTime)) { frames++; break; }
        }
        foreach (var p in presses) Console.WriteLine($"--press {p.Text}: the run ended first; nothing clicked");
        Console.WriteLine($"ran {sceneName} for {seconds.ToString(CultureInfo.InvariantCulture)} s ({frames} frames)");
        if (data.Folder != null) Console.WriteLine($"data kept in {data.Folder}");
        return 0;
    }
}
