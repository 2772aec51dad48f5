using System.Diagnostics;

namespace Funhouse.Platform;

/// <summary>
/// Holds the window's loop to a frame rate so that menus and the pause panel idle instead of spinning a
/// core: the settings key "FrameCap" is frames per second (0 or absent: automatic, the display's refresh
/// where vsync works, else 60; below 0: no cap). The wait sleeps, and only the last fraction of a
/// millisecond is spent polling the clock.
/// </summary>
public sealed class FramePacer
{
    public const string SettingKey = "FrameCap";
    public const int Fallback = 60, Min = 15, Max = 1000;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _next = double.NaN;

    /// <summary>The frame rate a "FrameCap" setting asks for: 0 for no cap; <paramref name="refresh"/> is the display's, 0 when unknown or when vsync is off.</summary>
    public static int CapFor(int setting, int refresh)
    {
        if (setting < 0) return 0;
        if (setting > 0) return Math.Clamp(setting, Min, Max);
        return refresh >= 30 && refresh <= 500 ? refresh : Fallback;
    }

    /// <summary>Waits until the next frame is due at <paramref name="fps"/> frames per second (0: returns at once). Returns the seconds slept.</summary>
    public double Wait(int fps)
    {
        double now = _clock.Elapsed.TotalSeconds;
        if (fps <= 0) { _next = double.NaN; return 0; }
        double period = 1.0 / fps;
        // A frame that ran late starts the schedule afresh instead of rushing the next ones to catch up.
        if (double.IsNaN(_next) || now > _next + period) _next = now;
        _next += period;
        double start = now;
        for (double left = _next - now; left > 0; left = _next - now)
        {
            if (left > 0.0015) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
            else Thread.Yield();
            now = _clock.Elapsed.TotalSeconds;
        }
        return now - start;
    }
}
