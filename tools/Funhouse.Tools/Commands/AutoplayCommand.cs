using System.Globalization;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Tools.Autoplay;

namespace Funhouse.Tools;

[Command("autoplay", "play a level headless with the bot: autoplay SCENE --set Mode=Story --set Level=N [--seconds LIMIT]")]
public sealed class AutoplayCommand : ToolCommand
{
    public override int Run(string[] args)
    {
        var (pos, opts) = Parse(args, "log");
        if (pos.Count != 1) throw new UsageException("usage: autoplay SCENE --set Mode=Story --set Level=N [--seconds LIMIT] [--log]");
        string sceneName = pos[0];
        float seconds = 300f;
        if (opts.TryGetValue("seconds", out var s) && !float.TryParse(s[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds))
            throw new UsageException($"--seconds takes a number, not '{s[^1]}'");
        if (!(seconds > 0)) throw new UsageException("--seconds must be more than 0");

        // A scratch store: the player's own settings are never touched.
        var store = new MemorySettingsStore();
        foreach (var kv in opts.GetValueOrDefault("set") ?? new())
            RunCommand.ApplySetting(store, kv);

        // The game's log only with --log: the bot's milestones are the output.
        if (opts.ContainsKey("log")) Log.SetSinks(new ConsoleSink());
        else Log.SetSinks();
        var services = new Services { Settings = store, Analytics = new RecordingAnalytics() };
        using var engine = GameSetup.CreateEngine(services);
        if (!engine.Scenes.Contains(sceneName)) { Console.Error.WriteLine($"autoplay: no scene named '{sceneName}'"); return 1; }
        var host = new HeadlessHost(engine);
        engine.LoadNow(sceneName);

        var bot = new Autoplayer(engine, host, Console.WriteLine);
        var result = bot.Play(seconds);
        bool halloween = store.GetString(Keys.Mode) == Values.Halloween;
        int level = store.GetInt(halloween ? Keys.LevelH : Keys.Level);
        string time = result.Seconds.ToString("0.0", CultureInfo.InvariantCulture);
        Console.WriteLine($"health: lowest {result.LowestHealth.ToString("0", CultureInfo.InvariantCulture)}");
        if (result.Won)
        {
            Console.WriteLine($"autoplay: {sceneName} level {level} won in {time} s");
            return 0;
        }
        Console.WriteLine($"autoplay: {sceneName} level {level} stuck: {result.Reason}");
        return 1;
    }

    private sealed class ConsoleSink : Log.ISink
    {
        public void Write(Log.Level level, string line) => Console.WriteLine(Log.Format(level, line));
    }
}
