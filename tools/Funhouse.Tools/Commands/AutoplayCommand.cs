using System.Globalization;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Tools.Autoplay;

namespace Funhouse.Tools;

[Command("autoplay", "play a level headless with the bot: autoplay SCENE --set Mode=Story --set Level=N [--seconds LIMIT] [--log] [--data DIR]")]
public sealed class AutoplayCommand : ToolCommand
{
    public override int Run(string[] args)
    {
        var (pos, opts) = ParseOptions(args, ["seconds", "set", "data"], "log");
        if (pos.Count != 1) throw new UsageException("usage: autoplay SCENE --set Mode=Story --set Level=N [--seconds LIMIT] [--log] [--data DIR]");
        string sceneName = pos[0];
        float seconds = Seconds(opts, 300f, zeroAllowed: false);

        // The game's log only with --log: the bot's milestones are the output. With --data it goes to the folder's log as well.
        if (opts.ContainsKey("log")) Log.SetSinks(new ConsoleSink());
        else Log.SetSinks();
        using var data = RunData.Open(opts.GetValueOrDefault("data")?[^1], name => Console.WriteLine($"analytics: {name}"));
        ApplySettings(data.Store, opts);
        var services = new Services { Settings = data.Store, Analytics = data.Analytics };
        using var engine = GameSetup.CreateEngine(services);
        if (!engine.Scenes.Contains(sceneName)) { Console.Error.WriteLine($"autoplay: no scene named '{sceneName}'"); return 1; }
        // A headless run lays out and clicks on a 1280×720 screen, whatever size a window opened earlier
        // in this process (a picture test, a capture) left behind.
        Screen.Report(1280, 720);
        var host = new HeadlessHost(engine);
        engine.LoadNow(sceneName);

        var bot = new Autoplayer(engine, host, Console.WriteLine);
        var result = bot.Play(seconds);
        bool halloween = data.Store.GetString(Keys.Mode) == Values.Halloween;
        // The level the scene plays, as the level controller chose it (the stored choice when it has none).
        int level = GameManager.Instance is { } gm && !gm.IsDestroyed ? (halloween ? gm.currentLevelHalloween : gm.currentLevel)
            : data.Store.GetInt(halloween ? Keys.LevelH : Keys.Level);
        string time = result.Seconds.ToString("0.0", CultureInfo.InvariantCulture);
        Console.WriteLine($"health: lowest {result.LowestHealth.ToString("0", CultureInfo.InvariantCulture)}");
        if (data.Folder != null) Console.WriteLine($"data kept in {data.Folder}");
        if (result.Won)
        {
            Console.WriteLine($"autoplay: {sceneName} level {level} won in {time} s");
            return 0;
        }
        Console.WriteLine($"autoplay: {sceneName} level {level} stuck: {result.Reason}");
        return 1;
    }
}
