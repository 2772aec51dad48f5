using System.Globalization;
using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Tools;

[Command("run", "run SCENE headless: run SCENE --seconds S [--set KEY=VALUE ...] [--press PATH@SECONDS ...]")]
public sealed class RunCommand : ToolCommand
{
    public override int Run(string[] args)
    {
        var (pos, opts) = Parse(args);
        if (pos.Count != 1) throw new UsageException("usage: run SCENE --seconds S [--set KEY=VALUE ...]");
        string sceneName = pos[0];
        float seconds = 1f;
        if (opts.TryGetValue("seconds", out var s) && !float.TryParse(s[^1], NumberStyles.Float, CultureInfo.InvariantCulture, out seconds))
            throw new UsageException($"--seconds takes a number, not '{s[^1]}'");
        if (seconds < 0 || float.IsNaN(seconds)) throw new UsageException("--seconds must be 0 or more");

        // A scratch store: the player's own settings are never touched.
        var store = new MemorySettingsStore();
        foreach (var kv in opts.GetValueOrDefault("set") ?? new())
            ApplySetting(store, kv);

        Log.SetSinks(new ConsoleSink());
        var analytics = new RecordingAnalytics();
        analytics.Logged += name => Console.WriteLine($"analytics: {name}");
        var services = new Services { Settings = store, Analytics = analytics };
        using var engine = GameSetup.CreateEngine(services);
        if (!engine.Scenes.Contains(sceneName)) { Console.Error.WriteLine($"run: no scene named '{sceneName}'"); return 1; }
        var presses = (opts.GetValueOrDefault("press") ?? new()).Select(ScheduledPress.Parse).ToList();
        var host = new HeadlessHost(engine);
        engine.LoadNow(sceneName);
        int frames = 0, total = (int)MathF.Ceiling(seconds / host.FrameTime - 1e-4f);
        for (; frames < total; frames++)
        {
            if (presses.Count > 0) presses = ScheduledPress.Due(engine, presses);
            if (!engine.Frame(host.FrameTime)) { frames++; break; }
        }
        Console.WriteLine($"ran {sceneName} for {seconds.ToString(CultureInfo.InvariantCulture)} s ({frames} frames)");
        return 0;
    }

    /// <summary>KEY=VALUE typed as the key is stored: integers, strings or floats.</summary>
    internal static void ApplySetting(ISettingsStore store, string kv)
    {
        int eq = kv.IndexOf('=');
        if (eq <= 0) throw new UsageException($"--set takes KEY=VALUE, not '{kv}'");
        string key = kv[..eq], value = kv[(eq + 1)..];
        var kind = Keys.Types.TryGetValue(key, out var k) ? k : Keys.Kind.String;
        switch (kind)
        {
            case Keys.Kind.Int:
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
                    throw new UsageException($"\"{key}\" holds a whole number, not '{value}'");
                store.SetInt(key, i);
                break;
            case Keys.Kind.Float:
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) || !float.IsFinite(f))
                    throw new UsageException($"\"{key}\" holds a number, not '{value}'");
                store.SetFloat(key, f);
                break;
            default:
                store.SetString(key, value);
                break;
        }
    }

    private sealed class ConsoleSink : Log.ISink
    {
        public void Write(Log.Level level, string line) => Console.WriteLine(Log.Format(level, line));
    }
}
