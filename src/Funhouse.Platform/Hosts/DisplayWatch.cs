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
    private static IDisposable? _probe;

    /// <summary>Lets go of the probe's connection (once the window holds its own).</summary>
    public static void EndProbe() { _probe?.Dispose(); _probe = null; }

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
    /// library crashes the process when it cannot open its display, so the host asks first. The probe's
    /// connection is held until <see cref="EndProbe"/>: an X server resets when its last client leaves, and a
    /// window opened during that reset would fail.
    /// </summary>
    public static bool CanReachDisplay(out string why)
    {
        why = "";
        EndProbe();
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return true;
            why = "DISPLAY is not set";
            return false;
        }
        if (!ConnectsTo(display)) { why = $"the display {display} cannot be reached"; return false; }
        return true;
    }

    /// <summary>Tries the X server's socket of a DISPLAY value (":N", ":N.S", "host:N", "unix:N"), without the X library.</summary>
    private static bool ConnectsTo(string display)
    {
        int colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display[..colon];
        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (!int.TryParse(dot < 0 ? rest : rest[..dot], out int n) || n < 0) return false;
        try
        {
            if (host.Length == 0 || host == "unix" || host.StartsWith('/'))
            {
                var path = host.StartsWith('/') ? display[..colon] : $"/tmp/.X11-unix/X{n}";
                foreach (var name in new[] { path, "\0" + path })
                {
                    var sock = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
                    try { sock.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(name)); }
                    catch (System.Net.Sockets.SocketException) { sock.Dispose(); continue; }
                    _probe = sock;
                    return true;
                }
                return false;
            }
            var tcp = new System.Net.Sockets.TcpClient();
            if (tcp.ConnectAsync(host, 6000 + n).Wait(TimeSpan.FromSeconds(2)) && tcp.Connected) { _probe = tcp; return true; }
            tcp.Dispose();
            return false;
        }
        catch (Exception ex) when (ex is System.Net.Sockets.SocketException or AggregateException or ArgumentException) { return false; }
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
