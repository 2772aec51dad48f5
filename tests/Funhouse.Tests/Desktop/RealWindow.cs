using System.Diagnostics;
using System.Drawing;
using System.Numerics;
using System.Runtime.InteropServices;
using Funhouse.Platform;
using Funhouse.Platform.UI;

namespace Funhouse.Tests.Desktop;

/// <summary>
/// The real game in a real window: its own X server (Xvfb), the game process with an empty data folder, and
/// xdotool for the mouse and the keyboard, as a user's devices would send them. Positions of buttons come from
/// the scene data's layout, never from pixels written into a test.
/// </summary>
public sealed class RealWindow : IDisposable
{
    public const int Width = 1280, Height = 720;
    public string DataFolder { get; } = Directory.CreateTempSubdirectory("funhouse-window-").FullName;
    public string Display { get; }
    public Process Game { get; }
    public string Window { get; private set; } = "";
    private readonly Process _xvfb;
    private readonly System.Text.StringBuilder _stderr = new();

    /// <summary>Why the real-window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux()) return "real-window tests run on Linux with Xvfb";
        foreach (var tool in new[] { "Xvfb", "xdotool" })
            if (Which(tool) == null) return $"{tool} is not installed (.ci/run installs it)";
        return null;
    }

    private static string? Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin").Split(':').Select(d => Path.Combine(d, tool)).FirstOrDefault(File.Exists);

    public RealWindow(Dictionary<string, string>? env = null)
    {
        var x = new ProcessStartInfo(Which("Xvfb")!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp" }) x.ArgumentList.Add(a);
        _xvfb = Process.Start(x)!;
        var number = _xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb did not report its display");
        Display = ":" + number.Trim();

        var dll = Path.Combine(AppContext.BaseDirectory, "Funhouse.dll");
        var g = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        g.ArgumentList.Add(dll);
        g.Environment["DISPLAY"] = Display;
        g.Environment["FUNHOUSE_DATA"] = DataFolder;
        g.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (k, v) in env ?? new()) g.Environment[k] = v;
        Game = Process.Start(g)!;
        Game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_stderr) _stderr.AppendLine(e.Data); };
        Game.OutputDataReceived += (_, _) => { };
        Game.BeginErrorReadLine();
        Game.BeginOutputReadLine();
    }

    public string Stderr { get { lock (_stderr) return _stderr.ToString(); } }

    // ---- what the game wrote ----------------------------------------------------------------------

    public string[] LogLines => ReadLines(Path.Combine(DataFolder, "funhouse.log"));
    public string[] AnalyticsLines => ReadLines(Path.Combine(DataFolder, "analytics.jsonl"));

    private static string[] ReadLines(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(fs);
            return r.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        }
        catch (IOException) { return []; }
    }

    public int LogCount(string text) => LogLines.Count(l => l.Contains(text, StringComparison.Ordinal));
    public bool Analytics(string name) => AnalyticsLines.Any(l => l.Contains($"\"{name}\"", StringComparison.Ordinal));

    // ---- the devices ------------------------------------------------------------------------------

    public string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display;
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return o.Trim();
    }

    /// <summary>Waits for the game's window to be mapped.</summary>
    public void WaitForWindow(TimeSpan timeout)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (Game.HasExited) throw new InvalidOperationException($"the game ended early ({Game.ExitCode}):\n{Stderr}");
            var id = Xdotool("search", "--name", "^Funhouse$").Split('\n').FirstOrDefault(s => s.Length > 0);
            if (id != null) { Window = id; return; }
            Thread.Sleep(200);
        }
        throw new TimeoutException("the game's window did not appear");
    }

    /// <summary>An instant click (press and release in the same moment) at a window pixel.</summary>
    public void ClickAt(Vector2 pixel)
    {
        // The pointer arrives in two steps, as a hand moves a mouse: a warp onto the very spot the window library
        // last put the pointer on is not reported as motion.
        Xdotool("mousemove", "--window", Window, ((int)pixel.X + 4).ToString(), ((int)pixel.Y + 4).ToString());
        Thread.Sleep(40);
        Xdotool("mousemove", "--window", Window, ((int)pixel.X).ToString(), ((int)pixel.Y).ToString());
        Thread.Sleep(60);
        Xdotool("click", "1");
    }

    public Vector2 MouseLocation()
    {
        var parts = Xdotool("getmouselocation").Split(' ');
        float x = float.Parse(parts[0][2..]), y = float.Parse(parts[1][2..]);
        return new(x, y);
    }

    /// <summary>
    /// Whether the game holds the pointer for looking: a captured pointer is grabbed by the game's window, so
    /// nobody else can grab it; a free one can be grabbed (and is let go at once).
    /// </summary>
    public bool PointerCaptured() => X11.PointerGrabbedByOther(Display);

    public static bool WaitUntil(Func<bool> condition, TimeSpan timeout, Action? meanwhile = null)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed < timeout)
        {
            if (condition()) return true;
            meanwhile?.Invoke();
            Thread.Sleep(150);
        }
        return condition();
    }

    private static readonly SizeF ScreenSize = new(Width, Height);

    /// <summary>
    /// Closes every house-ad card the game shows until <paramref name="until"/> holds: waits out its countdown
    /// and clicks its close button (placed by the ad layout).
    /// </summary>
    public bool CloseCardsUntil(Func<bool> until, TimeSpan timeout)
    {
        var kinds = new[] { AdKind.AppOpen, AdKind.Interstitial };
        return WaitUntil(until, timeout, () =>
        {
            foreach (var kind in kinds)
            {
                var name = HouseAds.Describe(kind);
                if (LogCount($"ads: showing {name}") <= LogCount($"ads: {name} closed")) continue;
                Thread.Sleep(3300); // the card's countdown
                for (int i = 0; i < 6 && LogCount($"ads: showing {name}") > LogCount($"ads: {name} closed"); i++)
                {
                    var r = AdLayout.CloseButton(kind, ScreenSize);
                    ClickAt(new(r.X + r.Width / 2f, r.Y + r.Height / 2f));
                    Thread.Sleep(700);
                }
            }
        });
    }

    /// <summary>Asks the window to close, as a window manager's close button does.</summary>
    public void CloseWindow() => X11.SendDeleteWindow(Display, ulong.Parse(Window));

    public void Dispose()
    {
        try { if (!Game.HasExited) { Game.Kill(true); Game.WaitForExit(5000); } } catch (InvalidOperationException) { }
        try { if (!_xvfb.HasExited) { _xvfb.Kill(); _xvfb.WaitForExit(5000); } } catch (InvalidOperationException) { }
        Game.Dispose();
        _xvfb.Dispose();
        try { Directory.Delete(DataFolder, true); } catch (IOException) { }
    }

    /// <summary>The centre of a scene object's rectangle in window pixels, from the scene's own layout.</summary>
    public static Vector2 ButtonCentre(GameHarness h, string path)
    {
        Screen.Report(Width, Height);
        var r = UiSystem.RectOf(h.Obj(path));
        return r.Center * UiSystem.Scale;
    }

    private static class X11
    {
        [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(string name);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint d);
        [DllImport("libX11.so.6")] private static extern ulong XInternAtom(nint d, string name, bool onlyIfExists);
        [DllImport("libX11.so.6")] private static extern int XSendEvent(nint d, ulong w, bool propagate, long mask, ref ClientMessage e);
        [DllImport("libX11.so.6")] private static extern int XFlush(nint d);
        [DllImport("libX11.so.6")] private static extern ulong XDefaultRootWindow(nint d);
        [DllImport("libX11.so.6")] private static extern int XGrabPointer(nint d, ulong w, bool ownerEvents, uint mask, int pointerMode, int keyboardMode, ulong confineTo, ulong cursor, ulong time);
        [DllImport("libX11.so.6")] private static extern int XUngrabPointer(nint d, ulong time);

        public static bool PointerGrabbedByOther(string display)
        {
            var d = XOpenDisplay(display);
            if (d == 0) throw new InvalidOperationException($"cannot open {display}");
            try
            {
                int r = XGrabPointer(d, XDefaultRootWindow(d), false, 0, 1, 1, 0, 0, 0);
                if (r == 0) { XUngrabPointer(d, 0); XFlush(d); return false; }
                return r == 1; // AlreadyGrabbed
            }
            finally { XCloseDisplay(d); }
        }

        [StructLayout(LayoutKind.Explicit, Size = 192)]
        private struct ClientMessage
        {
            [FieldOffset(0)] public int Type;
            [FieldOffset(16)] public int SendEvent;
            [FieldOffset(24)] public nint Display;
            [FieldOffset(32)] public ulong Window;
            [FieldOffset(40)] public ulong MessageType;
            [FieldOffset(48)] public int Format;
            [FieldOffset(56)] public long Data0;
            [FieldOffset(64)] public long Data1;
        }

        public static void SendDeleteWindow(string display, ulong window)
        {
            var d = XOpenDisplay(display);
            if (d == 0) throw new InvalidOperationException($"cannot open {display}");
            try
            {
                var e = new ClientMessage
                {
                    Type = 33, SendEvent = 1, Display = d, Window = window,
                    MessageType = XInternAtom(d, "WM_PROTOCOLS", false), Format = 32,
                    Data0 = (long)XInternAtom(d, "WM_DELETE_WINDOW", false), Data1 = 0,
                };
                XSendEvent(d, window, false, 0, ref e);
                XFlush(d);
            }
            finally { XCloseDisplay(d); }
        }
    }
}
