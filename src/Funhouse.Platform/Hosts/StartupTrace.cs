using System.Diagnostics;

namespace Funhouse.Platform;

/// <summary>
/// Milestones of a launch, written to stderr with the milliseconds since the process started when
/// FUNHOUSE_STARTUP_TRACE is set (for finding where a slow start spends its time); nothing otherwise.
/// </summary>
public static class StartupTrace
{
    public static readonly bool On = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("FUNHOUSE_STARTUP_TRACE"));
    private static readonly DateTime Start = On ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    public static void Mark(string what)
    {
        if (!On) return;
        Console.Error.WriteLine($"[startup {(DateTime.UtcNow - Start).TotalMilliseconds,7:F1} ms, thread {Environment.CurrentManagedThreadId}] {what}");
    }
}
