namespace Funhouse.Platform;

/// <summary>The debug log: plain info lines and error-level lines, fanned out to sinks.</summary>
public static class Log
{
    public enum Level { Info, Error }

    /// <summary>A receiver of log lines. Sinks are called on whatever thread logs.</summary>
    public interface ISink
    {
        void Write(Level level, string line);
    }

    private static readonly object Gate = new();
    private static ISink[] _sinks = [new StderrSink()];

    /// <summary>Lines logged since the last <see cref="ClearCaptured"/>; tools and tests read them.</summary>
    public static readonly List<(Level Level, string Line)> Captured = new();
    public static bool Capture { get; set; } = true;
    /// <summary>At most this many captured lines are kept (the oldest go first), so a long run does not grow without end.</summary>
    public const int MaxCaptured = 10_000;

    public static void Info(string line) => Write(Level.Info, line);
    public static void Error(string line) => Write(Level.Error, line);

    public static void Write(Level level, string line)
    {
        ISink[] sinks;
        lock (Gate)
        {
            if (Capture)
            {
                if (Captured.Count >= MaxCaptured) Captured.RemoveRange(0, MaxCaptured / 10);
                Captured.Add((level, line));
            }
            sinks = _sinks;
        }
        foreach (var s in sinks)
        {
            try { s.Write(level, line); } catch (Exception) { /* a broken sink never takes the game down */ }
        }
    }

    public static void AddSink(ISink sink) { lock (Gate) _sinks = [.. _sinks, sink]; }
    public static void RemoveSink(ISink sink) { lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray(); }
    public static void SetSinks(params ISink[] sinks) { lock (Gate) _sinks = sinks; }

    public static List<(Level Level, string Line)> TakeCaptured()
    {
        lock (Gate)
        {
            var copy = new List<(Level, string)>(Captured);
            Captured.Clear();
            return copy;
        }
    }

    public static void ClearCaptured() { lock (Gate) Captured.Clear(); }

    public static string Format(Level level, string line) => level == Level.Error ? "error: " + line : line;

    public sealed class StderrSink : ISink
    {
        public bool Quiet { get; set; }
        public void Write(Level level, string line)
        {
            if (!Quiet) Console.Error.WriteLine(Format(level, line));
        }
    }
}
