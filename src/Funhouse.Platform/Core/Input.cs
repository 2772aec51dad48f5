using System.Numerics;

namespace Funhouse.Platform;

/// <summary>Keys the game can name in scene data. Values are the window layer's key codes.</summary>
public enum KeyCode
{
    None = 0,
    Space = 32, Apostrophe = 39, Comma = 44, Minus = 45, Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Escape = 256, Enter = 257, Tab = 258, Backspace = 259,
    Right = 262, Left = 263, Down = 264, Up = 265,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342,
    RightShift = 344, RightControl = 345, RightAlt = 346,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>
/// One frame's input, written by the host before the frame runs and read by components through
/// <see cref="Input"/>. Virtual axes combine on-screen controls (which write <see cref="SetVirtualAxis"/>)
/// with keyboard, mouse and gamepad.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = new(), _down = new(), _up = new();
    private readonly HashSet<MouseButton> _mouseHeld = new(), _mouseDown = new(), _mouseUp = new();
    private readonly Dictionary<string, float> _virtualAxes = new();
    private readonly Dictionary<string, float> _smoothed = new();
    private readonly Dictionary<string, float> _forcedAxes = new();
    private readonly HashSet<string> _buttonDown = new(), _buttonHeld = new();
    private float _dt;

    public Vector2 MousePosition { get; set; }
    /// <summary>Pointer motion this frame in pixels (only while the pointer is captured for looking).</summary>
    public Vector2 MouseDelta { get; set; }
    public Vector2 ScrollDelta { get; set; }
    public bool PointerCaptured { get; set; }
    /// <summary>The window has the keyboard focus and is not minimised (hosts write it; headless it stays true).</summary>
    public bool WindowFocused { get; set; } = true;
    /// <summary>A gamepad button or stick was used this frame.</summary>
    public bool GamepadUsed { get; set; }
    /// <summary>While an overlay (an advertisement) is up, the game beneath reads no input.</summary>
    public bool Blocked { get; set; }
    /// <summary>Gamepad sticks, −1..1.</summary>
    public Vector2 PadLeft { get; set; }
    public Vector2 PadRight { get; set; }
    /// <summary>Mouse-look degrees per pixel turned into axis units.</summary>
    public float MouseAxisScale { get; set; } = 0.1f;
    /// <summary>Axis units per second that smoothed axes move toward their raw value.</summary>
    public float AxisSensitivity { get; set; } = 3f;
    public float AxisGravity { get; set; } = 3f;

    // ---- written by hosts and tests ----------------------------------------------------------

    public void SetKey(KeyCode key, bool held)
    {
        if (held) { if (_held.Add(key)) _down.Add(key); }
        else if (_held.Remove(key)) _up.Add(key);
    }

    public void SetMouseButton(MouseButton b, bool held)
    {
        if (held) { if (_mouseHeld.Add(b)) _mouseDown.Add(b); }
        else if (_mouseHeld.Remove(b)) _mouseUp.Add(b);
    }

    /// <summary>An on-screen control's axis value this frame (the joystick, the look pad).</summary>
    public void SetVirtualAxis(string name, float value) => _virtualAxes[name] = Math.Clamp(value, -1f, 1f);
    public void ClearVirtualAxis(string name) => _virtualAxes.Remove(name);

    /// <summary>Tests and bots: pin an axis to a value until cleared; it overrides every other source.</summary>
    public void ForceAxis(string name, float value) { _forcedAxes[name] = Math.Clamp(value, -1f, 1f); _smoothed[name] = _forcedAxes[name]; }
    public void ReleaseAxis(string name) => _forcedAxes.Remove(name);

    /// <summary>A virtual button ("Jump") pressed this frame.</summary>
    public void PressButton(string name) { _buttonDown.Add(name); _buttonHeld.Add(name); }
    public void ReleaseButton(string name) => _buttonHeld.Remove(name);

    // ---- injected clicks (tools and tests) ---------------------------------------------------

    private readonly Queue<Vector2> _clicks = new();
    private bool _clickHeld;

    /// <summary>
    /// A left click at a screen pixel, as a player's: the pointer moves there and the left button goes down
    /// at the start of the next frame and up at the start of the one after. It does what a click there does.
    /// </summary>
    public void InjectClick(Vector2 screenPixel) => _clicks.Enqueue(screenPixel);

    /// <summary>Whether an injected click has not yet been released.</summary>
    public bool ClickPending => _clicks.Count > 0 || _clickHeld;

    private void ApplyInjectedClick()
    {
        if (_clickHeld) { SetMouseButton(MouseButton.Left, false); _clickHeld = false; }
        else if (_clicks.Count > 0) { MousePosition = _clicks.Dequeue(); SetMouseButton(MouseButton.Left, true); _clickHeld = true; }
    }

    /// <summary>The key that presses the virtual "Jump" button (a setting; Space by default).</summary>
    public KeyCode JumpKey { get; set; } = KeyCode.Space;
    /// <summary>A mouse button that presses "Jump" too while the pointer is captured (a setting; none by default).</summary>
    public MouseButton? JumpMouse { get; set; }

    private bool JumpMouseHeld => JumpMouse is { } m && PointerCaptured && _mouseHeld.Contains(m);

    /// <summary>The four ways to walk, each with a key and optionally a mouse button (settings).</summary>
    public enum Walk { Forward, Back, Left, Right }

    private readonly KeyCode[] _walkKeys = [KeyCode.W, KeyCode.S, KeyCode.A, KeyCode.D];
    private readonly MouseButton?[] _walkMice = new MouseButton?[4];

    /// <summary>Gives one way to walk its key and mouse button (W, S, A, D and none by default). The arrow keys walk as well, whatever these are.</summary>
    public void SetWalkBinding(Walk which, KeyCode key, MouseButton? mouse = null)
    {
        _walkKeys[(int)which] = key;
        _walkMice[(int)which] = mouse;
    }

    public KeyCode WalkKey(Walk which) => _walkKeys[(int)which];

    /// <summary>A key or a mouse button held: the key at any time, the mouse button only while the pointer is captured for looking.</summary>
    public bool GetHeld(KeyCode key, MouseButton? mouse)
        => !Blocked && ((key != KeyCode.None && _held.Contains(key)) || (mouse is { } m && PointerCaptured && _mouseHeld.Contains(m)));

    private bool WalkHeld(Walk which, KeyCode arrow)
    {
        int i = (int)which;
        var key = _walkKeys[i];
        return (key != KeyCode.None && Held(key)) || Held(arrow) || (_walkMice[i] is { } m && PointerCaptured && _mouseHeld.Contains(m));
    }

    internal void BeginFrame(float dt)
    {
        _dt = dt;
        if (_clickHeld || _clicks.Count > 0) ApplyInjectedClick();
        if (_held.Contains(JumpKey)) _buttonHeld.Add("Jump");
        if (_down.Contains(JumpKey)) _buttonDown.Add("Jump");
        if (JumpMouseHeld) { _buttonHeld.Add("Jump"); if (_mouseDown.Contains(JumpMouse!.Value)) _buttonDown.Add("Jump"); }
        foreach (var name in AxisNames) UpdateSmoothed(name);
    }

    internal void EndFrame()
    {
        _down.Clear(); _up.Clear();
        _mouseDown.Clear(); _mouseUp.Clear();
        _buttonDown.Clear();
        if (!_held.Contains(JumpKey) && !JumpMouseHeld) _buttonHeld.Remove("Jump");
        MouseDelta = Vector2.Zero;
        ScrollDelta = Vector2.Zero;
    }

    private static readonly string[] AxisNames = ["Horizontal", "Vertical", "CameraX", "CameraY"];

    // ---- read by components -----------------------------------------------------------------

    public bool GetKey(KeyCode k) => !Blocked && _held.Contains(k);
    public bool GetKeyDown(KeyCode k) => !Blocked && _down.Contains(k);
    public bool GetKeyUp(KeyCode k) => !Blocked && _up.Contains(k);
    public bool GetMouseButton(MouseButton b) => !Blocked && _mouseHeld.Contains(b);
    public bool GetMouseButtonDown(MouseButton b) => !Blocked && _mouseDown.Contains(b);
    public bool GetMouseButtonUp(MouseButton b) => !Blocked && _mouseUp.Contains(b);
    public bool GetButtonDown(string name) => !Blocked && _buttonDown.Contains(name);
    /// <summary>Any key went down this frame.</summary>
    public bool AnyKeyDown => !Blocked && _down.Count > 0;
    public bool GetButton(string name) => !Blocked && _buttonHeld.Contains(name);

    /// <summary>
    /// The unsmoothed value of a named axis in −1..1. An on-screen control's value wins while it is not 0;
    /// otherwise keys and the gamepad answer. Mouse look on "CameraX"/"CameraY" is not clamped: a fast
    /// flick turns as far as the pointer moved.
    /// </summary>
    public float GetAxisRaw(string name)
    {
        if (_forcedAxes.TryGetValue(name, out var f)) return f;
        if (Blocked) return 0f;
        if (_virtualAxes.TryGetValue(name, out var v) && v != 0f) return v;
        float k = 0f;
        switch (name)
        {
            case "Horizontal":
                k = (WalkHeld(Walk.Right, KeyCode.Right) ? 1f : 0f) - (WalkHeld(Walk.Left, KeyCode.Left) ? 1f : 0f);
                if (k == 0f) k = Dead(PadLeft.X);
                break;
            case "Vertical":
                k = (WalkHeld(Walk.Forward, KeyCode.Up) ? 1f : 0f) - (WalkHeld(Walk.Back, KeyCode.Down) ? 1f : 0f);
                if (k == 0f) k = Dead(-PadLeft.Y);
                break;
            case "CameraX":
                if (PointerCaptured && MouseDelta.X != 0f) return MouseDelta.X * MouseAxisScale;
                k = Dead(PadRight.X);
                break;
            case "CameraY":
                if (PointerCaptured && MouseDelta.Y != 0f) return -MouseDelta.Y * MouseAxisScale;
                k = Dead(-PadRight.Y);
                break;
        }
        return Math.Clamp(k, -1f, 1f);
    }

    /// <summary>The smoothed value of a named axis: it eases toward the raw value.</summary>
    public float GetAxis(string name)
    {
        if (_forcedAxes.TryGetValue(name, out var f)) return f;
        if (Blocked) return 0f;
        return _smoothed.TryGetValue(name, out var s) ? s : GetAxisRaw(name);
    }

    private void UpdateSmoothed(string name)
    {
        float raw = GetAxisRaw(name);
        // Look axes follow the pad and mouse directly; movement axes ease in and out.
        if (name.StartsWith("Camera", StringComparison.Ordinal)) { _smoothed[name] = raw; return; }
        float cur = _smoothed.GetValueOrDefault(name);
        if (raw != 0f && MathF.Sign(raw) != MathF.Sign(cur) && cur != 0f) cur = 0f; // snap on reversal
        float rate = raw == 0f ? AxisGravity : AxisSensitivity;
        _smoothed[name] = MathUtil.MoveTowards(cur, raw, rate * _dt);
    }

    private bool Held(KeyCode k) => _held.Contains(k);
    private static float Dead(float v) => MathF.Abs(v) < 0.15f ? 0f : v;
}

/// <summary>The running engine's input, in the engine's usual shape.</summary>
public static class Input
{
    private static InputState S => Engine.Require.Input;
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool GetButtonDown(string name) => S.GetButtonDown(name);
    public static bool GetButton(string name) => S.GetButton(name);
    public static bool GetMouseButton(MouseButton b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(MouseButton b) => S.GetMouseButtonDown(b);
    public static bool GetHeld(KeyCode key, MouseButton? mouse) => S.GetHeld(key, mouse);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static Vector2 MouseScrollDelta => S.Blocked ? Vector2.Zero : S.ScrollDelta;
    public static Vector2 MousePosition => S.MousePosition;
    public static bool AnyKeyDown => S.AnyKeyDown;
}
