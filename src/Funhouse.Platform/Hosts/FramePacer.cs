using System.Diagnostics;

namespace Funhouse.Platform;

/// <summary>
/// Holds the window's loop to a frame rate so that menus and the pause panel idle instead of spinning a
/// core: the settings key "FrameCap" is frames per second (0 or absent: automatic, the display's refresh
/// where vsync works, else 60; below 0: no cap). The wait sleeps, and only the last fraction of a
/// millisecond is spent polling the clock.
/// <para>
/// Where vertical sync works, the buffer swap already holds each frame to the display's refresh. A frame
/// that took (nearly) its whole period by the time it reaches the pacer is therefore not held any longer:
/// the schedule starts afresh from it. Otherwise a cap a little below the true refresh (a 59.94 Hz display
/// reported as 59) would drift against the refresh and make a frame miss its refresh now and then.
/// </para>
/// </summary>
public sealed class FramePacer
{
    public const string SettingKey = "FrameCap";
    public const int Fallback = 60, Min = 15, Max = 1000;
    /// <summary>A frame that took at least this share of its period is already paced (by vsync, or by its own work).</summary>
    public const double PacedShare = 0.95;

    private readonly Func<double> _now;
    private readonly Action<double> _sleepUntil;
    private double _next = double.NaN, _lastReturn = double.NaN;

    public FramePacer()
    {
        var clock = Stopwatch.StartNew();
        _now = () => clock.Elapsed.TotalSeconds;
        _sleepUntil = until =>
        {
            for (double left = until - _now(); left > 0; left = until - _now())
            {
                if (left > 0.0015) Thread.Sleep(TimeSpan.FromSeconds(left - 0.001));
                else Thread.Yield();
            }
        };
    }

    /// <summary>A pacer on another clock (seconds) and way of waiting until a moment of it (for checking the schedule).</summary>
    internal FramePacer(Func<double> now, Action<double> sleepUntil) { _now = now; _sleepUntil = sleepUntil; }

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
        double now = _now();
        double sinceLast = now - _lastReturn;
        _lastReturn = now;
        if (fps <= 0) { _next = double.NaN; return 0; }
        double period = 1.0 / fps;
        // The first frame: the schedule starts from it.
        if (double.IsNaN(sinceLast)) { _next = now; return 0; }
        // Already paced: the swap waited for the display, or the frame's own work took the period.
        if (sinceLast >= period * PacedShare) { _next = now; return 0; }
        // A frame that ran late starts the schedule afresh instead of rushing the next ones to catch up.
        if (double.IsNaN(_next) || now > _next + period) _next = now;
        _next += period;
        if (_next <= now) return 0;
        _sleepUntil(_next);
        _lastReturn = _now();
        return _lastReturn - now;
    }
}
