using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Funhouse.Platform;

/// <summary>
/// Notices when the X display goes away under a running window (the X server stopped, the connection was
/// killed). The X library ends the process right after its handler returns, so the handler writes a log line
/// and runs <see cref="Lost"/> (the player's run flushes its settings store and closes its logs) first.
/// </summary>
public static unsafe class DisplayWatch
{
    /// <summary>Runs once when the display is lost, before the process ends.</summary>
    public static event Action? Lost;
    private static bool _installed, _fired;

    /// <summary>Installs the handler once a window is open on X11; nothing happens elsewhere.</summary>
    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
        if (!NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int>, nint>)set)(&OnIoError);
        _installed = true;
    }

    /// <summary>
    /// Whether an X display can be reached now (true where X is not used: Wayland, other systems). The window
    /// library crashes the process when it cannot open its display, so the host asks first.
    /// </summary>
    public static bool CanReachDisplay(out string why)
    {
        why = "";
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
            why = "DISPLAY is not set";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) { why = "the X library (libX11.so.6) is not installed"; return false; }
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return true;
        nint d = ((delegate* unmanaged[Cdecl]<nint, nint>)open)(0);
        if (d == 0) { why = $"the display {display} cannot be opened"; return false; }
        ((delegate* unmanaged[Cdecl]<nint, int>)close)(d);
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnIoError(nint display)
    {
        if (_fired) return 0;
        _fired = true;
        try
        {
            Log.Error("the display was lost: the window is gone and the game ends (progress is saved)");
            Lost?.Invoke();
        }
        catch (Exception ex) { Console.Error.WriteLine($"error: while ending after the display was lost: {ex.Message}"); }
        return 0;
    }
}
