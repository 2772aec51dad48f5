using System.Numerics;
using Funhouse.Platform.Rendering;
using Funhouse.Platform.UI;
using Raylib_cs;

namespace Funhouse.Platform;

/// <summary>
/// Runs an engine in a native window through raylib: 1280×720, resizable; closing the window quits.
/// One window exists per process; a second host on an open window shares it (tests run many engines in one).
/// F12 saves a screenshot into the user's data folder (see <see cref="Screenshots.Folder"/>).
/// </summary>
public sealed class WindowHost : IDisposable
{
    public const int ReferenceWidth = 1280, ReferenceHeight = 720;

    public Engine Engine { get; }
    public string Title { get; }
    private bool _ownsWindow;
    private bool _cursorLocked;

    /// <summary>The engine whose frame the window is running now; other engines (headless ones) never draw.</summary>
    public static Engine? DrawingEngine { get; private set; }

    /// <summary>Whether the process has a window with a graphics context now.</summary>
    public static bool IsOpen { get; private set; }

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

    /// <summary>Opens the window (or takes over the open one, resizing it when the size differs).</summary>
    public void Open(int width = ReferenceWidth, int height = ReferenceHeight, bool vsync = true)
    {
        if (IsOpen)
        {
            if (_openedAhead) { _openedAhead = false; _ownsWindow = true; }
            if (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height) Resize(width, height);
            return;
        }
        OpenWindow(Title, width, height, vsync);
        _ownsWindow = true;
    }

    private static bool _openedAhead;

    /// <summary>
    /// Opens the window before there is an engine to run in it, so that the content can be read on a worker
    /// meanwhile; the next host to open takes the window over (and closes it when disposed).
    /// </summary>
    public static void OpenAhead(string title, int width = ReferenceWidth, int height = ReferenceHeight, bool vsync = true)
    {
        if (IsOpen) return;
        OpenWindow(title, width, height, vsync);
        _openedAhead = true;
    }

    private static void OpenWindow(string title, int width, int height, bool vsync)
    {
        if (!DisplayWatch.CanReachDisplay(out var why))
            throw new DisplayUnavailableException($"no display to open the game's window on: {why} (run under xvfb-run on a machine without a screen)");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        try { Raylib.InitWindow(width, height, title); }
        finally { DisplayWatch.EndProbe(); }
        if (!Raylib.IsWindowReady())
            throw new DisplayUnavailableException("cannot open a window: no display could be reached (set DISPLAY, or run under xvfb-run)");
        Raylib.SetExitKey(KeyboardKey.Null);
        IsOpen = true;
        WindowInput.Reset();
        MouseEventHook.Install();
        DisplayWatch.Install();
        Screen.Report(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        WindowOpened?.Invoke();
    }

    /// <summary>Sets the window's size and waits until the window system has applied it.</summary>
    public static void Resize(int width, int height)
    {
        Raylib.SetWindowSize(width, height);
        for (int i = 0; i < 20 && (Raylib.GetScreenWidth() != width || Raylib.GetScreenHeight() != height); i++)
        {
            Raylib.BeginDrawing(); Raylib.EndDrawing();
        }
        // One more frame so the new size reaches the viewport before anything is drawn for real.
        Raylib.BeginDrawing(); Raylib.EndDrawing();
        Screen.Report(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>Raised once the window and its graphics context exist (subsystems load GPU resources then).</summary>
    public static event Action? WindowOpened;

    private readonly FramePacer _pacer = new();

    /// <summary>
    /// The frame rate <see cref="Run"/> holds to now (0: no cap), from the "FrameCap" setting and the window's
    /// vsync as it is now (the settings panel turns it on and off; a host taking over the window finds it as it is).
    /// </summary>
    public int FrameCap => FramePacer.CapFor(Engine.Services.Settings.GetInt(FramePacer.SettingKey),
        IsOpen && Raylib.IsWindowState(ConfigFlags.VSyncHint) ? Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()) : 0);

    /// <summary>
    /// Whether <see cref="Run"/> leaves out frames that would look like the one on the screen (see
    /// <see cref="Step"/>): on by default; off, every frame is drawn and shown.
    /// </summary>
    public bool LeaveOutUnchangedFrames { get; set; } = true;

    /// <summary>
    /// The longest the window goes without showing a frame while nothing changes: the window system may have
    /// lost what it showed (an uncovered window without a compositor), and it does not always say so.
    /// </summary>
    public const double RefreshSeconds = 1.0;

    /// <summary>For checking: every frame is signed (see <see cref="LastSign"/>), even one drawn whatever its sign.</summary>
    public bool SignEveryFrame { get; set; }
    /// <summary>The last frame's sign and whether it had to be drawn whatever the sign (null sign: not signed).</summary>
    public (int? Sign, bool Must) LastSign { get; private set; }

    /// <summary>Frames drawn and shown by this host.</summary>
    public long FramesShown { get; private set; }
    /// <summary>Frames whose logic ran but whose drawing was left out, the screen already showing what they would have drawn.</summary>
    public long FramesLeftOut { get; private set; }

    private int? _shownSign;
    private double _shownAt = double.NegativeInfinity;
    private int _shownWidth, _shownHeight;
    private bool _shownFocused;
    private readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();

    /// <summary>Runs until the window closes or the game quits, at most <see cref="FrameCap"/> frames a second. With <paramref name="maxSeconds"/> it stops after that much real time.</summary>
    public void Run(float? maxSeconds = null, Action? perFrame = null)
    {
        if (!IsOpen) Open();
        double start = _clock.Elapsed.TotalSeconds, last = double.NaN;
        while (!Raylib.WindowShouldClose())
        {
            // The frame's time from our own clock: raylib measures it only in frames it shows.
            double now = _clock.Elapsed.TotalSeconds;
            float dt = Engine.Clock.FrameCount == 0 || double.IsNaN(last) ? 1f / 60f : (float)(now - last);
            last = now;
            bool go = Step(dt, readInput: true, perFrame, LeaveOutUnchangedFrames);
            if (!go) break;
            if (maxSeconds.HasValue && _clock.Elapsed.TotalSeconds - start >= maxSeconds.Value) break;
            _pacer.Wait(FrameCap);
        }
    }

    /// <summary>
    /// One frame in the window: input (when asked), the engine's frame between begin and end of drawing.
    /// Returns false once the game quit. With <paramref name="leaveOutUnchanged"/>, a frame whose drawing
    /// would look exactly like the frame on the screen (same sign, see <see cref="Engine.FrameSign"/>) runs
    /// its logic but is neither drawn nor shown; the window's events are still read. A frame is always shown
    /// when the window's size or focus changed, the window system asks for it, a screenshot is due, something
    /// draws after the engine (<see cref="AfterDraw"/>), or <see cref="RefreshSeconds"/> passed.
    /// </summary>
    public bool Step(float dt, bool readInput = true, Action? perFrame = null, bool leaveOutUnchanged = false)
    {
        if (!IsOpen) Open();
        Screen.Report(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        if (readInput) { WindowInput.Read(Engine.Input); FullscreenKeys(Engine.Input); }
        // Only the frame's matrices and raylib's clock: nothing is drawn until the gate lets the frame through.
        Raylib.BeginDrawing();
        DrawingEngine = Engine;
        bool go;
        bool screenshot = readInput && WindowInput.ScreenshotAsked;
        Engine.DrawGate = () => Gate(leaveOutUnchanged && !screenshot);
        try { go = Engine.Frame(dt); }
        finally { DrawingEngine = null; Engine.DrawGate = null; }
        if (!Engine.LastFrameDrawn)
        {
            FramesLeftOut++;
            perFrame?.Invoke();
            Raylib.PollInputEvents();
            if (readInput) ApplyCursor();
            return go;
        }
        if (!DrawsFrame()) DrawFallback();
        perFrame?.Invoke();
        AfterDraw?.Invoke();
        if (screenshot)
        {
            var path = Screenshots.SaveNext();
            if (path != null) Log.Info($"screenshot saved to {path}");
        }
        Raylib.EndDrawing();
        FramesShown++;
        if (readInput) ApplyCursor();
        return go;
    }

    /// <summary>Whether this frame is drawn: see <see cref="Step"/>. When it is, the frame starts from a cleared screen.</summary>
    private bool Gate(bool mayLeaveOut)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool focused = Raylib.IsWindowFocused();
        double now = _clock.Elapsed.TotalSeconds;
        bool asked = MouseEventHook.TakeRefreshAsked();
        int? sign = null;
        bool must = true;
        if (mayLeaveOut || SignEveryFrame) (sign, must) = Engine.FrameSign();
        LastSign = (sign, must);
        bool same = mayLeaveOut && !must && sign == _shownSign && AfterDraw == null && !asked
                    && w == _shownWidth && h == _shownHeight && focused == _shownFocused
                    && now - _shownAt < RefreshSeconds;
        if (same)
        {
            Engine.FindSystem<RenderSystem>()?.FrameLeftOut();
            return false;
        }
        _shownSign = sign; _shownAt = now; _shownWidth = w; _shownHeight = h; _shownFocused = focused;
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        return true;
    }

    /// <summary>Hides and locks the cursor while the game captures the pointer for looking.</summary>
    private void ApplyCursor()
    {
        bool want = Engine.Input.PointerCaptured;
        // Compared with the window's own state: an overlay may have shown or hidden the cursor meanwhile.
        if (want == Raylib.IsCursorHidden() && want == _cursorLocked) return;
        _cursorLocked = want;
        if (want) { Raylib.DisableCursor(); return; }
        Raylib.EnableCursor();
        // The freed pointer shows in the middle of the window, and the game knows it is there: the window library
        // would put it back where it was captured, while the game would still think it in the middle.
        Raylib.SetMousePosition(Raylib.GetScreenWidth() / 2, Raylib.GetScreenHeight() / 2);
    }

    /// <summary>F11 or Alt+Enter toggled fullscreen; the argument is the new state (the game stores it).</summary>
    public static event Action<bool>? FullscreenToggled;

    /// <summary>Applies the fullscreen and vertical-sync settings to the open window (nothing without one).</summary>
    public static void ApplyDisplaySettings(bool fullscreen, bool vsync)
    {
        if (!IsOpen) return;
        if (Raylib.IsWindowFullscreen() != fullscreen) Raylib.ToggleFullscreen();
        if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint); else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    private static void FullscreenKeys(InputState input)
    {
        bool alt = input.GetKey(KeyCode.LeftAlt) || input.GetKey(KeyCode.RightAlt);
        if (!input.GetKeyDown(KeyCode.F11) && !(alt && input.GetKeyDown(KeyCode.Enter))) return;
        Raylib.ToggleFullscreen();
        FullscreenToggled?.Invoke(Raylib.IsWindowFullscreen());
    }

    /// <summary>Whether the window's pointer is captured (hidden and locked) now.</summary>
    public static bool CursorCaptured => IsOpen && Raylib.IsCursorHidden();

    private bool DrawsFrame()
    {
        var systems = Engine.Systems;
        for (int i = 0; i < systems.Count; i++) if (systems[i] is IDrawsFrame) return true;
        return false;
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
        if (!_ownsWindow || !IsOpen) return;
        CloseWindow();
    }

    /// <summary>Closes the process's window and drops every GPU resource.</summary>
    public static void CloseWindow()
    {
        if (!IsOpen) return;
        RenderDevice.Release();
        Fonts.Release();
        MouseEventHook.Uninstall();
        Raylib.CloseWindow();
        IsOpen = false;
        _openedAhead = false;
    }
}

/// <summary>The window could not be opened: there is no display to open it on.</summary>
public sealed class DisplayUnavailableException(string message) : Exception(message);

/// <summary>Marks an engine system that draws the whole frame (the renderer); without one the host draws the scene name.</summary>
public interface IDrawsFrame { }

/// <summary>Reading back what the window shows.</summary>
public static class Screenshots
{
    /// <summary>Where F12 saves: the user's data folder's shots/ ($FUNHOUSE_DATA/shots when set, else $XDG_DATA_HOME/Funhouse/shots, else ~/.local/share/Funhouse/shots).</summary>
    public static string Folder
    {
        get
        {
            var own = Environment.GetEnvironmentVariable("FUNHOUSE_DATA");
            if (!string.IsNullOrEmpty(own)) return Path.Combine(own, "shots");
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var baseDir = !string.IsNullOrEmpty(xdg) ? xdg
                : OperatingSystem.IsLinux() ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            return Path.Combine(baseDir, "Funhouse", "shots");
        }
    }

    /// <summary>The frame drawn so far (call before the frame is shown): width, height and RGBA rows from the top.</summary>
    public static (int Width, int Height, byte[] Rgba) Capture()
    {
        if (!WindowHost.IsOpen) throw new InvalidOperationException("no window is open");
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new byte[img.Width * img.Height * 4];
            unsafe { new ReadOnlySpan<byte>(img.Data, bytes.Length).CopyTo(bytes); }
            return (img.Width, img.Height, bytes);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Saves the frame drawn so far as a PNG; false with an error line when it cannot be written.</summary>
    public static bool SavePng(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception ex) { Log.Error($"cannot make the folder for {path}: {ex.Message}"); return false; }
        Rlgl.DrawRenderBatchActive();
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, Path.GetFullPath(path));
        Raylib.UnloadImage(img);
        if (!ok) Log.Error($"cannot write the screenshot {path}");
        return ok;
    }

    /// <summary>Saves a numbered screenshot into <see cref="Folder"/>; returns its path, or null when it failed.</summary>
    public static string? SaveNext()
    {
        var path = Path.Combine(Folder, $"shot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
        return SavePng(path) ? path : null;
    }
}

/// <summary>
/// Hands out queued button transitions one frame at a time: in the order they came, at most one change per
/// button per frame; once a button would change twice, it and everything after it wait for the next frame.
/// </summary>
internal static class ButtonSchedule
{
    public static void Next(Queue<MouseEventHook.ButtonEvent> pending, bool[] held, bool[] moved, List<MouseEventHook.ButtonEvent> later)
    {
        Array.Clear(moved);
        later.Clear();
        while (pending.TryDequeue(out var e))
        {
            if (later.Count > 0 || (moved[e.Button] && held[e.Button] != e.Down)) { later.Add(e); continue; }
            if (held[e.Button] == e.Down) continue;
            held[e.Button] = e.Down;
            moved[e.Button] = true;
        }
        foreach (var e in later) pending.Enqueue(e);
    }
}

/// <summary>Copies raylib's keyboard, mouse, touch and gamepad state into the engine's input.</summary>
public static class WindowInput
{
    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

    private static readonly HashSet<int> TappedKeys = new();

    /// <summary>Gamepad buttons that stand for keys, so they work the screen buttons bound to those keys.</summary>
    private static readonly (GamepadButton Pad, KeyCode Key)[] PadKeys =
    [
        (GamepadButton.RightTrigger2, KeyCode.F),       // fire
        (GamepadButton.RightTrigger1, KeyCode.F),
        (GamepadButton.RightFaceLeft, KeyCode.E),       // use
        (GamepadButton.RightFaceRight, KeyCode.C),      // crouch
        (GamepadButton.RightFaceUp, KeyCode.Q),         // change weapon
        (GamepadButton.LeftThumb, KeyCode.LeftShift),   // run while held
        (GamepadButton.MiddleRight, KeyCode.Escape),    // pause, back
        (GamepadButton.MiddleLeft, KeyCode.I),          // inventory
        (GamepadButton.LeftFaceDown, KeyCode.Enter),    // confirm on panels
    ];

    /// <summary>The key each pad button works now: its action's key, once the game says so (<see cref="PadFollows"/>).</summary>
    private static readonly KeyCode[] PadNow = PadKeys.Select(p => p.Key).ToArray();

    /// <summary>
    /// The pad buttons that stand for <paramref name="standsFor"/> (an action's default key: F fires) work
    /// <paramref name="now"/> instead, the key the player gave that action; None leaves them doing nothing.
    /// </summary>
    public static void PadFollows(KeyCode standsFor, KeyCode now)
    {
        for (int i = 0; i < PadKeys.Length; i++) if (PadKeys[i].Key == standsFor) PadNow[i] = now;
    }

    /// <summary>The key the pad buttons that stand for <paramref name="standsFor"/> work now.</summary>
    public static KeyCode PadKeyFor(KeyCode standsFor)
    {
        for (int i = 0; i < PadKeys.Length; i++) if (PadKeys[i].Key == standsFor) return PadNow[i];
        return standsFor;
    }

    /// <summary>F12 went down this frame (a tap included); the host saves a screenshot.</summary>
    public static bool ScreenshotAsked { get; private set; }

    internal static readonly bool[] MouseHeld = new bool[3];
    private static readonly bool[] MouseMoved = new bool[3];
    private static readonly List<MouseEventHook.ButtonEvent> Later = new();

    public static void Read(InputState input)
    {
        // A key tapped between two frames (pressed and released in one poll) still counts as pressed for one
        // frame: raylib's queue of pressed keys keeps it even when the key's state already reads released.
        TappedKeys.Clear();
        for (int q = Raylib.GetKeyPressed(); q != 0; q = Raylib.GetKeyPressed()) TappedKeys.Add(q);
        bool pad = Raylib.IsGamepadAvailable(0);
        bool padPressed = false;
        foreach (var k in Keys)
        {
            bool held = Raylib.IsKeyDown((KeyboardKey)(int)k) || Raylib.IsKeyPressed((KeyboardKey)(int)k) || TappedKeys.Contains((int)k);
            if (pad && !held)
                for (int i = 0; i < PadKeys.Length; i++)
                    if (PadNow[i] == k && Raylib.IsGamepadButtonDown(0, PadKeys[i].Pad)) { held = true; padPressed = true; break; }
            input.SetKey(k, held);
        }
        ScreenshotAsked = MouseEventHook.Installed
            ? MouseEventHook.TakeF12Presses() > 0
            : Raylib.IsKeyPressed(KeyboardKey.F12) || TappedKeys.Contains((int)KeyboardKey.F12);
        ReadMouseButtons(input);
        input.WindowFocused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        input.GamepadUsed = pad && (padPressed || Raylib.GetGamepadButtonPressed() != 0
            || MathF.Abs(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX)) > 0.3f || MathF.Abs(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)) > 0.3f
            || MathF.Abs(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX)) > 0.3f || MathF.Abs(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)) > 0.3f);
        input.MousePosition = Raylib.GetMousePosition();
        input.MouseDelta = Raylib.GetMouseDelta();
        input.ScrollDelta = Raylib.GetMouseWheelMoveV();
        PointerInput.Touches.Clear();
        int touches = Raylib.GetTouchPointCount();
        // A desktop reports the mouse as touch 0 while pressed; real touch screens report several.
        if (touches > 1 || (touches == 1 && !Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left)))
            for (int i = 0; i < touches; i++) PointerInput.Touches.Add((Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i)));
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

    /// <summary>
    /// The mouse buttons. With the event hook every press and release is delivered, in the order they came, one
    /// change per button per frame: a click that began and ended between two frames is down for one frame and
    /// up the next, so widgets and the fire button see its press, its release and its click. Without the hook
    /// the state is read once per frame (a press still held for one frame when raylib saw it go down).
    /// </summary>
    private static void ReadMouseButtons(InputState input)
    {
        if (!MouseEventHook.Installed)
        {
            for (int b = 0; b < 3; b++)
                input.SetMouseButton((MouseButton)b, Raylib.IsMouseButtonDown((Raylib_cs.MouseButton)b) || Raylib.IsMouseButtonPressed((Raylib_cs.MouseButton)b));
            return;
        }
        ButtonSchedule.Next(MouseEventHook.Pending, MouseHeld, MouseMoved, Later);
        for (int b = 0; b < 3; b++) input.SetMouseButton((MouseButton)b, MouseHeld[b]);
    }

    /// <summary>Forgets the buttons' state (a new window).</summary>
    internal static void Reset() { Array.Clear(MouseHeld); Later.Clear(); }
}
