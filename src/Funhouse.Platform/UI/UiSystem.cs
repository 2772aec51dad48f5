using System.Numerics;

namespace Funhouse.Platform.UI;

/// <summary>A pointer the interface follows: the mouse (id 0) or a touch (id 1 and up). Position in canvas units.</summary>
public sealed class UiPointer
{
    public int Id { get; init; }
    public Vector2 Position { get; internal set; }
    public Vector2 ScreenPosition { get; internal set; }
    public IPointerHandler? Handler { get; internal set; }
    internal GameObject? HandlerObject;
}

/// <summary>When the screen controls are drawn: in touch mode (Auto), always, or never.</summary>
public enum ScreenControlsMode { Auto, Always, Never }

/// <summary>The window's touches, written by the host each frame (tests write them too).</summary>
public static class PointerInput
{
    /// <summary>Touch points now: id and pixel position. Empty on a desktop without a touch screen.</summary>
    public static List<(int Id, Vector2 Position)> Touches { get; } = new();
}

/// <summary>
/// The interface's logic: canvases and their layout, hit tests, pointer presses and drags, key bindings,
/// the joystick and look-pad axes, map icons and the mouse-look capture. Pure maths over rectangles; it runs
/// headless as well as in a window. Drawing is done by the renderer (<see cref="UiRenderer"/>).
/// </summary>
public sealed class UiSystem : EngineSystem
{
    public override int Order => -100;

    internal readonly List<Canvas> Canvases = new();
    internal readonly List<Button> Buttons = new();
    internal readonly List<Joystick> Joysticks = new();
    internal readonly List<LookPad> LookPads = new();
    internal readonly List<Panel> Panels = new();
    internal readonly List<MapIcon> Icons = new();
    private readonly Dictionary<int, UiPointer> _pointers = new();
    private readonly List<int> _gone = new();
    private readonly List<GameObject> _order = new();
    private readonly List<Canvas> _roots = new();
    private bool _captureLocked, _captureFreed, _lookerSeen, _panelWasUp, _touchSeen;
    private GameObject? _topModal;
    private readonly List<Component> _lookers = new();

    /// <summary>Key that frees the captured pointer (and takes it back) while the game looks with the mouse.</summary>
    public KeyCode MouseLookToggle { get; set; } = KeyCode.Tab;

    /// <summary>When the screen controls (joystick, look pad, round action buttons) are drawn: Auto = in touch mode.</summary>
    public ScreenControlsMode ControlsMode { get; set; } = ScreenControlsMode.Auto;

    /// <summary>
    /// Touch mode: the screen controls are drawn and catch the pointer. In Auto it starts with the first touch on
    /// a touch screen and ends with the next key, mouse-look motion or gamepad input; a mouse alone never starts it.
    /// </summary>
    public bool TouchMode => ControlsMode switch
    {
        ScreenControlsMode.Always => true,
        ScreenControlsMode.Never => false,
        _ => _touchSeen,
    };

    /// <summary>
    /// A component that looks with the mouse (the first-person view) asks for the pointer while it is enabled: the
    /// pointer is captured from then on, released while a modal panel, the pause, an overlay or a lost focus
    /// holds the game, captured again when that ends or when the player clicks on the view.
    /// </summary>
    public void WantMouseLook(Component looker, bool on)
    {
        if (on) { if (!_lookers.Contains(looker)) _lookers.Add(looker); }
        else _lookers.Remove(looker);
    }

    /// <summary>Whether something in the scene looks with the mouse now.</summary>
    public bool MouseLookWanted => _lookers.Count > 0;

    public IReadOnlyList<MapIcon> MapIcons => Icons;

    internal void Add(Canvas c) { if (!Canvases.Contains(c)) Canvases.Add(c); }
    internal void Remove(Canvas c) => Canvases.Remove(c);

    // ---- layout ------------------------------------------------------------------------------------

    public static float Scale => UiLayout.CanvasScale(Screen.Width, Screen.Height);

    /// <summary>An element's rectangle in canvas units for the current screen size.</summary>
    public static UiRect RectOf(GameObject go)
    {
        var canvas = UiLayout.CanvasRect(Screen.Width, Screen.Height);
        return RectOf(go, canvas);
    }

    private static UiRect RectOf(GameObject go, UiRect canvas)
    {
        if (go.GetComponent<Canvas>() != null) return canvas;
        var parent = go.Transform.Parent;
        var pr = parent == null ? canvas : RectOf(parent.GameObject, canvas);
        var rt = go.GetComponent<RectTransform>();
        return rt == null ? pr : UiLayout.Place(pr, rt.AnchorMin, rt.AnchorMax, rt.Pivot, rt.Position, rt.Size);
    }

    /// <summary>The active interface objects in drawing order: canvases by sort order, each tree depth first.</summary>
    public IReadOnlyList<GameObject> DrawOrder()
    {
        _order.Clear();
        _roots.Clear();
        foreach (var c in Canvases)
            if (c.IsActiveAndEnabled && (c.Transform.Parent == null || c.Transform.Parent.GameObject.GetComponentInParent<Canvas>() == null)) _roots.Add(c);
        // Stable by sort order (equal orders keep the order they were enabled in).
        for (int i = 1; i < _roots.Count; i++)
            for (int j = i; j > 0 && _roots[j - 1].SortOrder > _roots[j].SortOrder; j--) (_roots[j - 1], _roots[j]) = (_roots[j], _roots[j - 1]);
        foreach (var c in _roots) Collect(c.GameObject);
        return _order;
    }

    private void Collect(GameObject go)
    {
        if (!go.ActiveInHierarchy) return;
        if (!TouchMode && IsScreenControl(go)) return; // not drawn, not hit outside touch mode; still active
        if (TouchMode && go.GetComponent<DesktopOnly>() != null) return; // key hints: not in touch mode
        _order.Add(go);
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject);
    }

    /// <summary>Whether an object is one of the screen controls drawn only in touch mode.</summary>
    public static bool IsScreenControl(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is Joystick || c is LookPad || (c is Button b && b.ScreenControl)) return true;
        return false;
    }

    /// <summary>
    /// Whether a key (or a gamepad button standing for one) may work this screen button now: only when a pointer
    /// click on it could. The button is active and interactable, and no modal panel covers it: with one up, only
    /// buttons inside the topmost modal panel answer. Screen controls hidden outside touch mode still count as
    /// shown (their objects stay active; the keys are their desktop form).
    /// </summary>
    public bool KeyMayWork(Button b)
    {
        if (!b.IsActiveAndEnabled || !b.Interactable) return false;
        if (_topModal == null) return true;
        for (var t = b.Transform; t != null; t = t.Parent)
            if (ReferenceEquals(t.GameObject, _topModal)) return true;
        return false;
    }

    /// <summary>The topmost shown modal panel now (null when none is up).</summary>
    public GameObject? TopModalPanel { get { FindTopModal(); return _topModal; } }

    private void FindTopModal()
    {
        _topModal = null;
        var order = DrawOrder();
        for (int i = order.Count - 1; i >= 0 && _topModal == null; i--)
            foreach (var c in order[i].Components)
                if (c is Panel p && p.Modal && p.Enabled) { _topModal = order[i]; break; }
    }

    /// <summary>The topmost element under a point (canvas units) that catches the pointer, and the handler that takes it.</summary>
    public (GameObject? Element, IPointerHandler? Handler) HitTest(Vector2 canvasPoint)
    {
        var order = DrawOrder();
        var canvas = UiLayout.CanvasRect(Screen.Width, Screen.Height);
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var go = order[i];
            bool catches = false;
            foreach (var c in go.Components)
                if ((c is Graphic g && g.Enabled && g.RaycastTarget) || (c is IPointerHandler && c.Enabled)) { catches = true; break; }
            if (!catches) continue;
            if (!RectOf(go, canvas).Contains(canvasPoint)) continue;
            for (var t = go.Transform; t != null; t = t.Parent)
            {
                foreach (var c in t.GameObject.Components)
                    if (c is IPointerHandler h && c.IsActiveAndEnabled) return (go, h.AcceptsPointer ? h : null);
                if (t.GameObject.GetComponent<Canvas>() != null) break;
            }
            return (go, null);
        }
        return (null, null);
    }

    /// <summary>Whether any shown interface element catches the pointer at this screen pixel.</summary>
    public bool IsOverUi(Vector2 screenPixel) => HitTest(screenPixel / Scale).Element != null;

    // ---- the frame ---------------------------------------------------------------------------------

    protected internal override void BeforeFrame()
    {
        var input = Engine.Input;
        float scale = Scale;

        UpdateTouchMode(input);
        FindTopModal();

        // Pointers: touches when there are any, else the mouse's left button.
        _gone.Clear();
        foreach (var id in _pointers.Keys) _gone.Add(id);
        if (!input.Blocked)
        {
            if (PointerInput.Touches.Count > 0)
                foreach (var (id, pos) in PointerInput.Touches) Track(id + 1, pos, scale);
            else if (input.GetMouseButton(MouseButton.Left) && !_captureLocked) // a locked pointer looks; it does not press widgets
                Track(0, input.MousePosition, scale);
        }
        foreach (var id in _gone)
        {
            // The mouse lets go where it is now: a click counts on the widget where both press and release land.
            if (id == 0 && _pointers[0] is var m) { m.ScreenPosition = input.MousePosition; m.Position = input.MousePosition / scale; }
            Release(id);
        }
        FindTopModal(); // a click may have opened or closed a panel

        // Keys bound to buttons.
        for (int i = Buttons.Count - 1; i >= 0; i--)
        {
            if (i >= Buttons.Count) continue; // a handler may have hidden buttons
            var b = Buttons[i];
            bool may = KeyMayWork(b);
            if (b.MouseBinding != LookModeMouse.None && b.IsActiveAndEnabled)
            {
                var mb = (MouseButton)(int)b.MouseBinding;
                if (may && input.PointerCaptured && input.GetMouseButtonDown(mb)) b.KeyDown();
                else if (b.IsPressed && !input.GetMouseButton(mb) && (b.KeyBinding == KeyCode.None || !input.GetKey(b.KeyBinding))) b.KeyUp();
            }
            if (b.KeyBinding == KeyCode.None) continue;
            if (may && input.GetKeyDown(b.KeyBinding)) b.KeyDown();
            else if (b.IsPressed && !input.GetKey(b.KeyBinding) && (b.MouseBinding == LookModeMouse.None || !input.GetMouseButton((MouseButton)(int)b.MouseBinding))) b.KeyUp();
        }

        foreach (var j in Joysticks) if (j.IsActiveAndEnabled) j.Feed();
        foreach (var l in LookPads) if (l.IsActiveAndEnabled) l.Feed();
        UpdateCapture(input);
    }

    private void Track(int id, Vector2 screen, float scale)
    {
        _gone.Remove(id);
        var canvasPos = screen / scale;
        if (!_pointers.TryGetValue(id, out var p))
        {
            p = new UiPointer { Id = id, Position = canvasPos, ScreenPosition = screen };
            _pointers[id] = p;
            var (el, h) = HitTest(canvasPos);
            p.HandlerObject = el;
            if (h != null) { p.Handler = h; h.PointerDown(p); }
            return;
        }
        if (p.Position == canvasPos) return;
        p.Position = canvasPos; p.ScreenPosition = screen;
        p.Handler?.PointerDrag(p);
    }

    private void Release(int id)
    {
        var p = _pointers[id];
        _pointers.Remove(id);
        if (p.Handler == null) return;
        var (_, over) = HitTest(p.Position);
        p.Handler.PointerUp(p, ReferenceEquals(over, p.Handler));
    }

    /// <summary>Pointers pressed now (the mouse and touches).</summary>
    public IReadOnlyCollection<UiPointer> Pointers => _pointers.Values;

    /// <summary>Whether something holds the pointer: a modal panel is shown or the game is paused.</summary>
    public bool PanelUp
    {
        get
        {
            foreach (var p in Panels) if (p.Modal && p.IsActiveAndEnabled) return true;
            return Engine.Clock.TimeScale == 0f;
        }
    }

    private void UpdateCapture(InputState input)
    {
        bool looking = _lookers.Count > 0;
        if (!looking || TouchMode)
        {
            // Menus never capture the pointer; in touch mode the look pad looks and the pointer works the controls.
            _lookerSeen = false;
            _captureLocked = false;
            input.PointerCaptured = false;
            return;
        }
        if (!_lookerSeen) { _lookerSeen = true; _captureLocked = true; _captureFreed = false; } // a level's first frame
        bool held = PanelUp || input.Blocked || !input.WindowFocused;
        if (held) { _captureLocked = false; _panelWasUp = true; }
        else
        {
            if (_panelWasUp) { _panelWasUp = false; if (!_captureFreed) _captureLocked = true; } // a panel closed
            if (input.GetKeyDown(MouseLookToggle)) { _captureLocked = !_captureLocked; _captureFreed = !_captureLocked; }
            // A click on the view (not on the interface) takes the pointer back.
            if (!_captureLocked && input.GetMouseButtonDown(MouseButton.Left) && !IsOverUi(input.MousePosition))
            {
                _captureLocked = true;
                _captureFreed = false;
            }
        }
        input.PointerCaptured = _captureLocked && !held;
    }

    private void UpdateTouchMode(InputState input)
    {
        if (PointerInput.Touches.Count > 0) { _touchSeen = true; return; }
        if (!_touchSeen) return;
        if (input.AnyKeyDown || input.GamepadUsed || (input.PointerCaptured && input.MouseDelta != Vector2.Zero)) _touchSeen = false;
    }

    /// <summary>The fonts and baked images of a scene built ahead are made while the screen before it shows, not in its first frame.</summary>
    protected internal override void ScenePrepared(Scene scene)
    {
        // Only in the window's own frame: a headless engine (a test beside a window, on another thread) never touches the GL.
        if (!WindowHost.IsOpen || WindowHost.DrawingEngine != Engine) return;
        int w = Raylib_cs.Raylib.GetScreenWidth(), h = Raylib_cs.Raylib.GetScreenHeight();
        UiRenderer.MakeFonts(scene, w, h);
        UiRenderer.PrepareShortcuts(scene, w, h);
    }

    protected internal override void SceneUnloaded(Scene scene) { _pointers.Clear(); _captureLocked = false; _lookerSeen = false; _captureFreed = false; _topModal = null; }
}
