using System.Globalization;
using System.Numerics;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.UI;

namespace Funhouse.Tools;

[AttributeUsage(AttributeTargets.Class)]
public sealed class CommandAttribute(string name, string summary) : Attribute
{
    public string Name { get; } = name;
    public string Summary { get; } = summary;
}

public sealed class UsageException(string message) : Exception(message);

/// <summary>
/// A click on a screen button at a moment of real time from the start of the run: `--press /Canvas/Main/Play@2.5`.
/// The click lands on the screen at the button's centre and does what a player's click there does: nothing
/// when the button is hidden, the lock when a lock covers it.
/// </summary>
public sealed record ScheduledPress(string Path, float Seconds)
{
    public string Text => $"{Path}@{Seconds.ToString(CultureInfo.InvariantCulture)}";

    public static ScheduledPress Parse(string text)
    {
        int at = text.LastIndexOf('@');
        if (at <= 0 || !float.TryParse(text[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) || t < 0 || !float.IsFinite(t))
            throw new UsageException($"--press takes PATH@SECONDS (seconds 0 or more), not '{text}'");
        if (!text.StartsWith('/')) throw new UsageException($"--press takes an object path from the root, such as /Canvas/Main/Play@1, not '{text}'");
        return new ScheduledPress(text[..at], t);
    }

    /// <summary>
    /// Clicks for every press whose moment has come by <paramref name="realSeconds"/>, one click per frame
    /// (a click is a press in one frame and a release in the next); returns the presses still waiting.
    /// Each click is reported on <paramref name="report"/> with what it landed on.
    /// </summary>
    public static List<ScheduledPress> Due(Engine engine, List<ScheduledPress> waiting, float realSeconds, Action<string> report)
    {
        if (waiting.Count == 0 || engine.Input.ClickPending) return waiting;
        var p = waiting[0];
        if (realSeconds + 1e-4f < p.Seconds) return waiting;
        waiting.RemoveAt(0);
        var go = engine.Find(p.Path);
        if (go == null) { report($"--press {p.Text}: no object at {p.Path}; nothing clicked"); return waiting; }
        var ui = engine.GetSystem<UiSystem>();
        var rect = UiSystem.RectOf(go);
        var centre = rect.Center;
        var pixel = centre * UiSystem.Scale;
        var (element, handler) = ui.HitTest(centre);
        string at = $"clicked ({pixel.X.ToString("0", CultureInfo.InvariantCulture)}, {pixel.Y.ToString("0", CultureInfo.InvariantCulture)})";
        var target = (handler as Component)?.GameObject;
        string what = engine.Input.Blocked ? "an advertisement covers the screen; the click goes to it"
            : target == go ? $"presses {p.Path}"
            : target != null ? $"lands on {target.Path}, not on {p.Path}"
            : element != null ? $"lands on {element.Path}, which takes no click; nothing pressed"
            : go.ActiveInHierarchy ? "nothing there takes a click; nothing pressed"
            : $"{p.Path} is hidden and nothing there takes a click; nothing pressed";
        report($"--press {p.Text}: {at}: {what}");
        engine.Input.InjectClick(pixel);
        return waiting;
    }
}

/// <summary>Where a tool's run keeps the settings store, the analytics log and the debug log.</summary>
public sealed class RunData : IDisposable
{
    public ISettingsStore Store { get; }
    public IAnalytics Analytics { get; }
    public string? Folder { get; }
    private readonly FileLogSink? _log;

    private RunData(ISettingsStore store, IAnalytics analytics, string? folder, FileLogSink? log)
    {
        Store = store; Analytics = analytics; Folder = folder; _log = log;
    }

    /// <summary>
    /// In memory (the player's own data is never touched), or with <paramref name="folder"/> the store
    /// (settings.json), analytics.jsonl and funhouse.log of that folder, created if missing and kept.
    /// Each analytics event is also passed to <paramref name="onEvent"/>.
    /// </summary>
    public static RunData Open(string? folder, Action<string>? onEvent)
    {
        if (folder == null)
        {
            var rec = new RecordingAnalytics();
            if (onEvent != null) rec.Logged += onEvent;
            return new RunData(new MemorySettingsStore(), rec, null, null);
        }
        var full = System.IO.Path.GetFullPath(folder);
        try { Directory.CreateDirectory(full); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        { throw new UsageException($"--data: cannot use the folder '{folder}': {ex.Message}"); }
        var log = new FileLogSink(full);
        if (!log.Attach()) throw new UsageException($"--data: cannot write the debug log in '{full}'");
        var store = new FileSettingsStore(full);
        return new RunData(store, new EchoAnalytics(new AnalyticsLog(full), onEvent), full, log);
    }

    public void Dispose()
    {
        (Store as IDisposable)?.Dispose();
        if (_log != null) { Log.RemoveSink(_log); _log.Dispose(); }
    }

    private sealed class EchoAnalytics(IAnalytics inner, Action<string>? onEvent) : IAnalytics
    {
        public void LogEvent(string name) { inner.LogEvent(name); onEvent?.Invoke(name); }
        public void CheckDependencies(Action<int> completed) => inner.CheckDependencies(completed);
    }
}

public abstract class ToolCommand
{
    public abstract int Run(string[] args);

    /// <summary>Reads "--name value" options and positional arguments; any option not in <paramref name="known"/> is refused.</summary>
    protected static (List<string> Positional, Dictionary<string, List<string>> Options) ParseOptions(string[] args, string[] known, params string[] flags)
    {
        var (pos, opts) = Parse(args, flags);
        foreach (var name in opts.Keys)
            if (!known.Contains(name) && !flags.Contains(name))
                throw new UsageException($"unknown option --{name}; the options are {string.Join(", ", known.Concat(flags).Select(k => "--" + k))}");
        return (pos, opts);
    }

    /// <summary>Reads "--name value" options and positional arguments.</summary>
    protected static (List<string> Positional, Dictionary<string, List<string>> Options) Parse(string[] args, params string[] flags)
    {
        var pos = new List<string>();
        var opts = new Dictionary<string, List<string>>();
        for (int i = 0; i < args.Length; i++)
        {
            var a = args[i];
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                var name = a[2..];
                string value = "";
                if (!flags.Contains(name))
                {
                    if (i + 1 >= args.Length) throw new UsageException($"--{name} needs a value");
                    value = args[++i];
                }
                if (!opts.TryGetValue(name, out var l)) opts[name] = l = new();
                l.Add(value);
            }
            else pos.Add(a);
        }
        return (pos, opts);
    }

    /// <summary>The longest run a tool takes: a day of game time.</summary>
    public const float MaxSeconds = 86400f;

    /// <summary>"--seconds S": a finite number of seconds, 0 (when allowed) up to a day.</summary>
    protected static float Seconds(Dictionary<string, List<string>> opts, float fallback, bool zeroAllowed)
    {
        if (!opts.TryGetValue("seconds", out var s)) return fallback;
        string text = s[^1];
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v > MaxSeconds || (zeroAllowed ? v < 0 : v <= 0))
            throw new UsageException($"--seconds takes a number of seconds {(zeroAllowed ? "from 0" : "above 0")} up to {MaxSeconds.ToString(CultureInfo.InvariantCulture)}, not '{text}'");
        return v;
    }

    /// <summary>Every "--set KEY=VALUE", into the run's store.</summary>
    protected static void ApplySettings(ISettingsStore store, Dictionary<string, List<string>> opts)
    {
        foreach (var kv in opts.GetValueOrDefault("set") ?? new()) ApplySetting(store, kv);
    }

    /// <summary>The settings keys a tool may set: the game's keys and the addresses it opens.</summary>
    public static IEnumerable<string> KnownKeys => Keys.Types.Keys.Concat(Links.Defaults.Keys);

    /// <summary>Highest value of the keys that hold a level index.</summary>
    private static readonly Dictionary<string, int> LevelKeys = new()
    {
        [Keys.Level] = 14, [Keys.LevelCompleted] = 14, [Keys.LevelH] = 9, [Keys.LevelCompletedHalloween] = 9,
    };

    /// <summary>KEY=VALUE typed as the key is stored: integers, strings or floats. Keys are the game's own, in their own case.</summary>
    public static void ApplySetting(ISettingsStore store, string kv)
    {
        int eq = kv.IndexOf('=');
        if (eq <= 0) throw new UsageException($"--set takes KEY=VALUE, not '{kv}'");
        string key = kv[..eq], value = kv[(eq + 1)..];
        if (!KnownKeys.Contains(key))
        {
            var near = KnownKeys.FirstOrDefault(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase));
            throw new UsageException(near != null
                ? $"--set: no key \"{key}\"; keys are case-sensitive: did you mean \"{near}\"?"
                : $"--set: no key \"{key}\"; the keys are {string.Join(", ", KnownKeys)}");
        }
        var kind = Keys.Types.TryGetValue(key, out var k) ? k : Keys.Kind.String;
        switch (kind)
        {
            case Keys.Kind.Int:
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
                    throw new UsageException($"\"{key}\" holds a whole number, not '{value}'");
                if (LevelKeys.TryGetValue(key, out var last) && (i < 0 || i > last))
                    throw new UsageException($"\"{key}\" holds a level index from 0 to {last}, not {i}");
                if (key == Keys.Cash && i < 0) throw new UsageException($"\"{key}\" holds 0 or more coins, not {i}");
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

    /// <summary>Debug log lines on stdout, as the game writes them.</summary>
    protected sealed class ConsoleSink : Log.ISink
    {
        public void Write(Log.Level level, string line) => Console.WriteLine(Log.Format(level, line));
    }
}
