using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Funhouse.Platform;
using Funhouse.Platform.UI;

namespace Funhouse.Platform.Tests.Rendering;

/// <summary>
/// Window tests need an X display. With none set, the fixture starts its own Xvfb; with neither, the tests
/// are skipped with a message saying so.
/// </summary>
public static class TestDisplay
{
    private static Process? _xvfb;
    private static readonly object Gate = new();

    [DllImport("libc", SetLastError = true)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    public static string? XvfbPath =>
        new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? Unavailable
    {
        get
        {
            if (!OperatingSystem.IsLinux() || WindowHost.DisplayAvailable) return null;
            return XvfbPath == null ? "no DISPLAY is set and Xvfb is not installed (apt-get install xvfb); window tests skipped" : null;
        }
    }

    /// <summary>Makes sure a display exists, starting Xvfb on a free display number when needed.</summary>
    public static void Ensure()
    {
        lock (Gate)
        {
            if (WindowHost.DisplayAvailable) return;
            var xvfb = XvfbPath ?? throw new InvalidOperationException(Unavailable);
            // Xvfb picks a free display itself (a lock left by a server that is gone does not count) and says
            // which once it is ready.
            var p = Process.Start(new ProcessStartInfo(xvfb, "-displayfd 1 -screen 0 2560x1440x24 -nolisten tcp")
            { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
            var number = p.StandardOutput.ReadLine()?.Trim();
            if (!string.IsNullOrEmpty(number) && !p.HasExited)
            {
                _xvfb = p;
                Environment.SetEnvironmentVariable("DISPLAY", $":{number}");
                setenv("DISPLAY", $":{number}", 1);
                // Asked to end (not killed), the server takes its lock file with it.
                AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { if (_xvfb is { HasExited: false }) kill(_xvfb.Id, 15); } catch (InvalidOperationException) { } };
                return;
            }
            throw new InvalidOperationException("could not start Xvfb");
        }
    }
}

/// <summary>A test that needs a window: skipped with a clear message where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { if (TestDisplay.Unavailable is { } why) Skip = why; }
}

public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { if (TestDisplay.Unavailable is { } why) Skip = why; }
}

/// <summary>One window for every window test of the run.</summary>
public sealed class WindowFixture : IDisposable
{
    public WindowFixture()
    {
        if (TestDisplay.Unavailable != null) return;
        TestDisplay.Ensure();
    }

    public void Dispose() => WindowHost.CloseWindow();
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture> { }

/// <summary>A captured frame with pixel helpers.</summary>
public sealed class Frame
{
    public int Width { get; }
    public int Height { get; }
    private readonly byte[] _rgba;
    public Frame(int w, int h, byte[] rgba) { Width = w; Height = h; _rgba = rgba; }

    public (int R, int G, int B) At(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1); y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    public (int R, int G, int B) At(Vector2 p) => At((int)p.X, (int)p.Y);

    /// <summary>Mean colour over a rectangle of pixels.</summary>
    public (double R, double G, double B) Mean(int x0, int y0, int x1, int y1)
    {
        double r = 0, g = 0, b = 0; int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++) { var c = At(x, y); r += c.R; g += c.G; b += c.B; n++; }
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    public double Brightness(int x0, int y0, int x1, int y1) { var m = Mean(x0, y0, x1, y1); return (m.R + m.G + m.B) / 3; }

    /// <summary>How many pixels in the rectangle are close to a colour.</summary>
    public int Count(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> test)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++) if (test(At(x, y))) n++;
        return n;
    }

    public static bool Reddish((int R, int G, int B) c) => c.R > 150 && c.G < 80 && c.B < 80;
    public static bool Bluish((int R, int G, int B) c) => c.B > 150 && c.R < 80 && c.G < 80;
    public static bool Greenish((int R, int G, int B) c) => c.G > 150 && c.R < 80 && c.B < 80;
}

/// <summary>Builds small scenes in code and draws them in the shared window.</summary>
public sealed class DrawRig : IDisposable
{
    public Engine Engine { get; } = new();
    public WindowHost Host { get; }

    public DrawRig(int width = 320, int height = 180)
    {
        Engine.RethrowComponentExceptions = true;
        var rs = Engine.GetSystem<Funhouse.Platform.Rendering.RenderSystem>();
        rs.AutoScale = false; rs.RenderScale = 1f;
        Host = new WindowHost(Engine, "Funhouse tests");
        Host.Open(width, height, vsync: false);
    }

    public GameObject Camera(Vector3 pos, Vector3 euler, float fov = 60f, float depth = 0f)
    {
        var go = new GameObject("Cam" + depth);
        go.Transform.Position = pos;
        go.Transform.EulerAngles = euler;
        var c = go.AddComponent<Camera>();
        c.FieldOfView = fov; c.Depth = depth;
        return go;
    }

    public GameObject Mesh(string name, string mesh, Vector3 pos, Vector3 scale, Platform.Color color, bool unlit = true, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = pos;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh; r.Color = color; r.Unlit = unlit;
        return go;
    }

    /// <summary>Runs <paramref name="frames"/> frames and captures the last.</summary>
    public Frame Draw(int frames = 1, float dt = 1f / 60f)
    {
        Frame? f = null;
        for (int i = 0; i < frames; i++)
        {
            bool last = i == frames - 1;
            Host.Step(dt, readInput: false, last ? () => { var (w, h, px) = Screenshots.Capture(); f = new Frame(w, h, px); } : null);
        }
        return f!;
    }

    public void Dispose() => Engine.Dispose();
}
