using System.Numerics;
using Funhouse.Platform.UI;

namespace Funhouse.Platform;

/// <summary>The root of an interface: its children are laid out on a 1280×720 reference scaled to the window.</summary>
public class Canvas : Component
{
    /// <summary>Canvases with a higher order draw later (on top) and are hit first.</summary>
    public int SortOrder { get; set; }

    internal override void PlatformEnable() => GameObject.Engine?.GetSystem<UiSystem>().Add(this);
    internal override void PlatformDisable() => GameObject.Engine?.FindSystem<UiSystem>()?.Remove(this);
}

/// <summary>Where an interface element sits inside its parent (see <see cref="UiLayout.Place"/>). Units are the canvas's.</summary>
public class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 Position { get; set; }
    public Vector2 Size { get; set; } = new(100f, 100f);

    /// <summary>Stretches over the whole parent.</summary>
    public void Stretch() { AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Size = Vector2.Zero; Position = Vector2.Zero; }
}

/// <summary>Something an interface draws; <see cref="RaycastTarget"/> makes it catch the pointer (and block what is behind).</summary>
public abstract class Graphic : Component
{
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The rectangle in canvas units (layout of the current screen size).</summary>
    public UiRect Rect => UiSystem.RectOf(GameObject);
}

public enum FillMethod { Horizontal, Vertical, Radial }

/// <summary>An image: a colour or a texture, filled by <see cref="FillAmount"/> horizontally, vertically or radially.</summary>
public class Image : Graphic
{
    private float _fill = 1f;
    public float FillAmount { get => _fill; set => _fill = MathUtil.Clamp01(float.IsNaN(value) ? 0f : value); }
    /// <summary>A procedural texture by name ("circle", "ring", "soft", "rounded", "arrow", "hand", "crosshair", or a material); empty for plain colour.</summary>
    public string Texture { get; set; } = "";
    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: from 12 o'clock.</summary>
    public int FillOrigin { get; set; }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Keeps the (square) texture square: drawn as the largest centred square that fits the rectangle.</summary>
    public bool PreserveAspect { get; set; }
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>Common ground of the two text labels.</summary>
public abstract class TextElement : Graphic
{
    protected TextElement() { RaycastTarget = false; }
    public string Text { get; set; } = "";
    /// <summary>Height of a line in canvas units.</summary>
    public float FontSize { get; set; } = 32f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    /// <summary>Breaks lines between words to fit the rectangle's width.</summary>
    public bool Wrap { get; set; } = true;
    /// <summary>
    /// When set and <see cref="Text"/> is the start of it, the label is placed and wrapped as if it held all of
    /// this text and draws only the part it holds, so text typed in letter by letter grows from a fixed left
    /// edge instead of re-centring with every letter.
    /// </summary>
    [RuntimeOnly] public string LayoutText { get; set; } = "";

    // The game reads and writes labels through these (get text, set text).
    public string GetText() => Text;
    public void SetText(string text) => Text = text ?? "";
}

/// <summary>The engine's plain text label.</summary>
public class TextLabel : TextElement { }

public enum TextStyle { None, Outline, Shadow }

/// <summary>The styled text label: display font with an outline or a drop shadow.</summary>
public class StyledTextLabel : TextElement
{
    public TextStyle Style { get; set; } = TextStyle.Outline;
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Outline thickness or shadow distance, in canvas units.</summary>
    public float OutlineWidth { get; set; } = 2f;
    public StyledTextLabel() { Bold = true; }
}

/// <summary>Marks an interface object shown only outside touch mode (key hints): the opposite of a screen control.</summary>
public class DesktopOnly : Component { }

/// <summary>Marks a panel that takes the pointer: while one is shown, mouse-look is released.</summary>
public class Panel : Component
{
    public bool Modal { get; set; } = true;
    internal override void PlatformEnable() => GameObject.Engine?.GetSystem<UiSystem>().Panels.Add(this);
    internal override void PlatformDisable() => GameObject.Engine?.FindSystem<UiSystem>()?.Panels.Remove(this);
}

/// <summary>Gets pointer presses, drags and releases from the interface system.</summary>
public interface IPointerHandler
{
    bool AcceptsPointer { get; }
    void PointerDown(UiPointer p);
    void PointerDrag(UiPointer p);
    /// <summary><paramref name="inside"/>: released over this handler.</summary>
    void PointerUp(UiPointer p, bool inside);
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A slider between a minimum and a maximum; the value is kept inside the range. Draggable when interactable.</summary>
public class Slider : Graphic, IPointerHandler
{
    private float _value, _min, _max = 1f;
    public float MinValue { get => _min; set { _min = value; Reclamp(); } }
    public float MaxValue { get => _max; set { _max = value; Reclamp(); } }
    /// <summary>Kept inside [MinValue, MaxValue]. Scene data may set it before the range; it is kept inside the range once the slider is created.</summary>
    public float Value
    {
        get => _value;
        set
        {
            float v = float.IsNaN(value) ? _min : value;
            v = Awoken ? Clamp(v) : v;
            if (WholeNumbers && Awoken) v = MathF.Round(v);
            if (v == _value) return;
            _value = v;
            if (Awoken) OnValueChanged.Invoke();
        }
    }
    public bool WholeNumbers { get; set; }
    public bool Interactable { get; set; } = true;
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public Color BackgroundColor { get; set; } = new(0.1f, 0.1f, 0.1f, 0.7f);
    public Color FillColor { get; set; } = new(0.7f, 0.05f, 0.05f);
    public Color HandleColor { get; set; } = new(0.95f, 0.92f, 0.85f);
    public bool ShowHandle { get; set; }
    public EventList OnValueChanged { get; set; } = new();

    public float NormalizedValue
    {
        get => _max == _min ? 0f : MathUtil.Clamp01((_value - _min) / (_max - _min));
        set => Value = _min + (_max - _min) * MathUtil.Clamp01(value);
    }

    private float Clamp(float v) => Math.Clamp(v, Math.Min(_min, _max), Math.Max(_min, _max));
    private void Reclamp() { if (Awoken) _value = Clamp(_value); }
    protected internal override void Awake() => _value = Clamp(float.IsNaN(_value) ? _min : _value);

    bool IPointerHandler.AcceptsPointer => Interactable;
    void IPointerHandler.PointerDown(UiPointer p) => DragTo(p.Position);
    void IPointerHandler.PointerDrag(UiPointer p) => DragTo(p.Position);
    void IPointerHandler.PointerUp(UiPointer p, bool inside) { }

    /// <summary>Sets the value from a point in canvas units along the slider's direction.</summary>
    public void DragTo(Vector2 canvasPoint)
    {
        var r = Rect;
        float t = Direction switch
        {
            SliderDirection.LeftToRight => (canvasPoint.X - r.X) / MathF.Max(r.Width, 1e-4f),
            SliderDirection.RightToLeft => (r.Right - canvasPoint.X) / MathF.Max(r.Width, 1e-4f),
            SliderDirection.BottomToTop => (r.Bottom - canvasPoint.Y) / MathF.Max(r.Height, 1e-4f),
            _ => (canvasPoint.Y - r.Y) / MathF.Max(r.Height, 1e-4f),
        };
        NormalizedValue = t;
    }
}

/// <summary>A screen button: click, press and release event lists; a key can work it too.</summary>
/// <summary>A mouse button that can stand in for a screen button while the mouse looks.</summary>
public enum LookModeMouse { None = -1, Left = 0, Right = 1, Middle = 2 }

public class Button : Component, IPointerHandler
{
    public EventList OnClick { get; set; } = new();
    public EventList OnPress { get; set; } = new();
    public EventList OnRelease { get; set; } = new();
    public bool Interactable { get; set; } = true;
    /// <summary>A key that works the button like a press on it (press on key down, release and click on key up).</summary>
    public KeyCode KeyBinding { get; set; } = KeyCode.None;
    /// <summary>While the mouse is locked for looking, this mouse button works the button (the fire button takes the left one).</summary>
    public LookModeMouse MouseBinding { get; set; } = LookModeMouse.None;
    /// <summary>One of the round screen controls (RUN, JUMP, FIRE...): drawn and hit only in touch mode; its key still works it.</summary>
    public bool ScreenControl { get; set; }
    /// <summary>Multiplies the colour of the button's own image while pressed.</summary>
    public Color PressedTint { get; set; } = new(0.7f, 0.7f, 0.7f);
    public Color DisabledTint { get; set; } = new(0.5f, 0.5f, 0.5f, 0.6f);

    [RuntimeOnly] public bool IsPressed => _pointers > 0 || _keyHeld;
    private int _pointers;
    private bool _keyHeld;

    bool IPointerHandler.AcceptsPointer => Interactable;
    void IPointerHandler.PointerDown(UiPointer p) { _pointers++; if (_pointers == 1 && !_keyHeld) OnPress.Invoke(); }
    void IPointerHandler.PointerDrag(UiPointer p) { }
    void IPointerHandler.PointerUp(UiPointer p, bool inside)
    {
        if (_pointers == 0) return;
        _pointers--;
        if (_pointers == 0 && !_keyHeld) OnRelease.Invoke();
        if (inside && Interactable) OnClick.Invoke();
    }

    internal void KeyDown() { if (!Interactable || _keyHeld) return; _keyHeld = true; if (_pointers == 0) OnPress.Invoke(); }
    internal void KeyUp()
    {
        if (!_keyHeld) return;
        _keyHeld = false;
        if (_pointers == 0) OnRelease.Invoke();
        if (Interactable) OnClick.Invoke();
    }

    /// <summary>Clicks it from code (tests, bots): press, release, click.</summary>
    public void Click() { if (!Interactable) return; OnPress.Invoke(); OnRelease.Invoke(); OnClick.Invoke(); }

    protected internal override void OnDisable()
    {
        // A button hidden while held lets go, so the rifle does not keep firing.
        bool was = IsPressed;
        _pointers = 0; _keyHeld = false;
        if (was) OnRelease.Invoke();
    }

    internal override void PlatformEnable() => GameObject.Engine?.GetSystem<UiSystem>().Buttons.Add(this);
    internal override void PlatformDisable() => GameObject.Engine?.FindSystem<UiSystem>()?.Buttons.Remove(this);
}

