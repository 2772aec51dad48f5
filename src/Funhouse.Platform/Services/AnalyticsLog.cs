using System.Text;
using System.Text.Json;

namespace Funhouse.Platform;

/// <summary>
/// The analytics service of a desktop run: each event is appended as one JSON line
/// {"time": "2026-01-02T03:04:05.678Z", "event": "Level_Reached0"} to analytics.jsonl in the data folder,
/// and kept in memory (<see cref="Events"/>) for tests and tools. An event that cannot be written is kept in
/// memory and reported with an error line. Safe to call from any thread.
/// </summary>
public sealed class AnalyticsLog : IAnalytics
{
    public const string FileName = "analytics.jsonl";

    /// <summary>Status codes of <see cref="CheckDependencies"/>.</summary>
    public const int StatusAvailable = 0, StatusFolderUnavailable = 1, StatusLogNotWritable = 2;

    public readonly record struct Event(DateTime Time, string Name);

    private readonly object _gate = new();
    private readonly List<Event> _events = new();
    private bool _failing;

    public string FilePath { get; }
    /// <summary>The clock events are stamped with (UTC); tests replace it.</summary>
    public Func<DateTime> Clock { get; set; } = () => DateTime.UtcNow;

    public AnalyticsLog(string? folder = null)
    {
        FilePath = Path.Combine(folder ?? DataPaths.Folder, FileName);
    }

    /// <summary>Every event logged in this run, in order.</summary>
    public IReadOnlyList<Event> Events { get { lock (_gate) return _events.ToArray(); } }
    public IReadOnlyList<string> EventNames { get { lock (_gate) return _events.Select(e => e.Name).ToArray(); } }

    public void LogEvent(string name)
    {
        name ??= "";
        var ev = new Event(Clock().ToUniversalTime(), name);
        var line = Line(ev);
        lock (_gate)
        {
            _events.Add(ev);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                File.AppendAllText(FilePath, line + "\n", Utf8);
                if (_failing) { _failing = false; Log.Info($"analytics: writing to {FilePath} again"); }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // Reported once per spell of failures; the events stay in memory.
                if (!_failing) Log.Error($"analytics: could not write event '{name}' to {FilePath}: {ex.Message}");
                _failing = true;
            }
        }
    }

    /// <summary>The line an event is written as.</summary>
    public static string Line(Event ev)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("time", ev.Time.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("event", ev.Name);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    /// <summary>
    /// Checks on a worker thread that the log can be written: the folder exists or can be made and the file
    /// opens for appending. <paramref name="completed"/> runs on that thread with <see cref="StatusAvailable"/>,
    /// <see cref="StatusFolderUnavailable"/> or <see cref="StatusLogNotWritable"/>.
    /// </summary>
    public void CheckDependencies(Action<int> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        Task.Run(() =>
        {
            int status = Check();
            try { completed(status); }
            catch (Exception ex) { Log.Error($"analytics: the start-up check's continuation failed: {ex.GetType().Name}: {ex.Message}"); }
        });
    }

    private int Check()
    {
        try { Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException) { return StatusFolderUnavailable; }
        try
        {
            lock (_gate)
                using (new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { }
            return StatusAvailable;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException) { return StatusLogNotWritable; }
    }

    private static readonly UTF8Encoding Utf8 = new(false);
}
