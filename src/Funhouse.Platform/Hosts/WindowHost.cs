using Raylib_cs;

namespace Funhouse.Platform;

/// <summary>Runs an engine in a native window through raylib: 1280×720, resizable; closing the window quits.</summary>
public sealed class WindowHost : IDisposable
{
    public const int ReferenceWidth = 1280, ReferenceHeight = 720;

    public Engine Engine { get; }
    public string Title { get; }
    private bool _open;

    /// <summary>Called each frame after the engine drew, before the frame is shown (screenshots, overlays).</summary>
    public event Action? AfterDraw;

    public WindowHost(Engine engine, string title = "Funhouse")
    {
        Engine = engine;
        Title = title;
    }

    public static bool DisplayAvailable =>
        !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public void Open(int width = ReferenceWidth, int height = ReferenceHeight)
    {
        if (_open) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint);
        Raylib.InitWindow(width, height, Title);
        Raylib.SetExitKey(KeyboardKey.Null);
        _open = true;
        WindowOpened?.Invoke();
    }

    /// <summary>Raised once the window and its graphics context exist (subsystems load GPU resources then).</summary>
    public static event Action? WindowOpened;

    /// <summary>Runs until the window closes or the game quits. With <paramref name="maxSeconds"/> it stops after that much real time.</summary>
    public void Run(float? maxSeconds = null, Action? perFrame = null)
    {
        Open();
        double start = Raylib.GetTime();
        while (!Raylib.WindowShouldClose())
        {
            float dt = Raylib.GetFrameTime();
            if (Engine.Clock.FrameCount == 0) dt = 1f / 60f;
            WindowInput.Read(Engine.Input);
            Screen.Report(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            bool go = Engine.Frame(dt);
            if (!Engine.Systems.Any(s => s is IDrawsFrame)) DrawFallback();
            perFrame?.Invoke();
            AfterDraw?.Invoke();
            Raylib.EndDrawing();
            if (!go) break;
            if (maxSeconds.HasValue && Raylib.GetTime() - start >= maxSeconds.Value) break;
        }
    }

    private void DrawFallback()
    {
        var text = Engine.ActiveScene.Name;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        int size = Math.Max(20, h / 12);
        int tw = Raylib.MeasureText(text, size);
        Raylib.DrawText(text, (w - tw) / 2, (h - size) / 2, size, Raylib_cs.Color.RayWhite);
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        Raylib.CloseWindow();
    }
}

/// <summary>Marks an engine system that draws the whole frame (the renderer); without one the host draws the scene name.</summary>
public interface IDrawsFrame { }

/// <summary>Copies raylib's keyboard, mouse and gamepad state into the engine's input.</summary>
public static class WindowInput
{
    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

    public static void Read(InputState input)
    {
        foreach (var k in Keys) input.SetKey(k, Raylib.IsKeyDown((KeyboardKey)(int)k));
        for (int b = 0; b < 3; b++) input.SetMouseButton((MouseButton)b, Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b));
        input.MousePosition = Raylib.GetMousePosition();
        input.MouseDelta = Raylib.GetMouseDelta();
        input.ScrollDelta = Raylib.GetMouseWheelMoveV();
        if (Raylib.IsGamepadAvailable(0))
        {
            input.PadLeft = new(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
            input.PadRight = new(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
            if (Raylib.IsGamepadButtonPressed(0, GamepadButton.RightFaceDown)) input.PressButton("Jump");
        }
        else
        {
            input.PadLeft = default;
            input.PadRight = default;
        }
    }
}
