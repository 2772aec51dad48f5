using System.Numerics;
using Funhouse.Platform.UI;

namespace Funhouse.Platform;

/// <summary>
/// The on-screen joystick: dragging the knob from the centre of its rectangle feeds two virtual axes
/// ("Horizontal" and "Vertical" by default), −1..1, up and right positive. Works with the mouse and touch.
/// </summary>
public class Joystick : Graphic, IPointerHandler
{
    public string HorizontalAxis { get; set; } = "Horizontal";
    public string VerticalAxis { get; set; } = "Vertical";
    /// <summary>Knob travel in canvas units; 0 = half the rectangle's width.</summary>
    public float Radius { get; set; }
    /// <summary>Displacements below this fraction of the radius read as 0.</summary>
    public float DeadZone { get; set; } = 0.08f;
    public Color KnobColor { get; set; } = new(0.9f, 0.88f, 0.82f, 0.75f);

    [RuntimeOnly] public Vector2 Value { get; private set; }
    private bool _held;

    public Joystick() { Color = new Color(0.05f, 0.05f, 0.05f, 0.45f); }

    public float EffectiveRadius => Radius > 0 ? Radius : Rect.Width / 2f;

    bool IPointerHandler.AcceptsPointer => true;
    void IPointerHandler.PointerDown(UiPointer p) { _held = true; Track(p.Position); }
    void IPointerHandler.PointerDrag(UiPointer p) => Track(p.Position);
    void IPointerHandler.PointerUp(UiPointer p, bool inside) { _held = false; Value = Vector2.Zero; Feed(); }

    private void Track(Vector2 canvasPoint)
    {
        float r = MathF.Max(EffectiveRadius, 1e-3f);
        var d = (canvasPoint - Rect.Center) / r;
        if (d.Length() > 1f) d = Vector2.Normalize(d);
        if (d.Length() < DeadZone) d = Vector2.Zero;
        Value = new Vector2(d.X, -d.Y);
        Feed();
    }

    internal void Feed()
    {
        var input = GameObject.Engine?.Input;
        if (input == null) return;
        input.SetVirtualAxis(HorizontalAxis, Value.X);
        input.SetVirtualAxis(VerticalAxis, Value.Y);
    }

    protected internal override void OnDisable() { if (_held || Value != Vector2.Zero) { _held = false; Value = Vector2.Zero; Feed(); } }
    internal override void PlatformEnable() => GameObject.Engine?.GetSystem<UiSystem>().Joysticks.Add(this);
    internal override void PlatformDisable() => GameObject.Engine?.FindSystem<UiSystem>()?.Joysticks.Remove(this);
}

/// <summary>
/// The look pad: dragging across it turns the view, feeding "CameraX" and "CameraY" with the pointer's motion
/// this frame (canvas units × <see cref="Sensitivity"/>), 0 when the pointer rests.
/// </summary>
public class LookPad : Graphic, IPointerHandler
{
    public string HorizontalAxis { get; set; } = "CameraX";
    public string VerticalAxis { get; set; } = "CameraY";
    public float Sensitivity { get; set; } = 0.08f;

    [RuntimeOnly] public Vector2 Value { get; private set; }
    private Vector2 _last, _accum;
    private bool _held;

    public LookPad() { Color = Color.Clear; }

    bool IPointerHandler.AcceptsPointer => true;
    void IPointerHandler.PointerDown(UiPointer p) { _held = true; _last = p.Position; }
    void IPointerHandler.PointerDrag(UiPointer p) { _accum += p.Position - _last; _last = p.Position; }
    void IPointerHandler.PointerUp(UiPointer p, bool inside) { _held = false; }

    /// <summary>Once per frame: this frame's motion becomes the axis values.</summary>
    internal void Feed()
    {
        Value = new Vector2(_accum.X, -_accum.Y) * Sensitivity;
        _accum = Vector2.Zero;
        var input = GameObject.Engine?.Input;
        if (input == null) return;
        input.SetVirtualAxis(HorizontalAxis, Value.X);
        input.SetVirtualAxis(VerticalAxis, Value.Y);
    }

    public bool IsHeld => _held;

    protected internal override void OnDisable() { _held = false; _accum = Vector2.Zero; Feed(); }
    internal override void PlatformEnable() => GameObject.Engine?.GetSystem<UiSystem>().LookPads.Add(this);
    internal override void PlatformDisable() => GameObject.Engine?.FindSystem<UiSystem>()?.LookPads.Remove(this);
}

public enum MapIconKind { Enemy, Pickup, Goal, Player, Other }

/// <summary>Marks an object on the minimap. <see cref="Remove"/> takes the icon off at once (and for good).</summary>
public class MapIcon : Component, IMapIcon
{
    public MapIconKind Kind { get; set; } = MapIconKind.Enemy;
    /// <summary>Overrides the kind's colour when not fully transparent.</summary>
    public Color Color { get; set; } = Color.Clear;
    /// <summary>Dot size in canvas units.</summary>
    public float Size { get; set; } = 10f;
    [RuntimeOnly] public bool Removed { get; private set; }

    public Color DisplayColor => Color.A > 0f ? Color : KindColor(Kind);

    public static Color KindColor(MapIconKind k) => k switch
    {
        MapIconKind.Enemy => new Color(0.95f, 0.12f, 0.1f),
        MapIconKind.Pickup => new Color(1f, 0.85f, 0.2f),
        MapIconKind.Goal => new Color(0.25f, 0.95f, 0.35f),
        MapIconKind.Player => Color.White,
        _ => new Color(0.4f, 0.7f, 1f),
    };

    /// <summary>Removes this object's icon from every minimap now.</summary>
    public void Remove()
    {
        Removed = true;
        GameObject.Engine?.FindSystem<UiSystem>()?.Icons.Remove(this);
    }

    internal override void PlatformEnable() { if (!Removed) GameObject.Engine?.GetSystem<UiSystem>().Icons.Add(this); }
    internal override void PlatformDisable() => GameObject.Engine?.FindSystem<UiSystem>()?.Icons.Remove(this);
}

/// <summary>A corner map: the level's walls, the player's heading and the map icons, centred on the player.</summary>
public class Minimap : Graphic
{
    /// <summary>World metres from the centre to the edge of the map.</summary>
    public float Range { get; set; } = 20f;
    /// <summary>Whom the map follows; empty = the object tagged "Player", else the drawing camera.</summary>
    public Transform? Target { get; set; }
    /// <summary>Turns the map so that the player's heading points up.</summary>
    public bool RotateWithTarget { get; set; }
    public Color WallColor { get; set; } = new(0.75f, 0.7f, 0.62f, 0.9f);
    public Color FloorColor { get; set; } = new(0.18f, 0.16f, 0.15f, 0.8f);
    public Color PlayerColor { get; set; } = Color.White;

    public Minimap() { Color = new Color(0.02f, 0.02f, 0.03f, 0.75f); }

    private GameObject? _player;

    /// <summary>The followed transform now.</summary>
    public Transform? Followed()
    {
        if (Target != null && !Target.GameObject.IsDestroyed) return Target;
        // The player found last time, while it is still the active object tagged so: a search walks the scene.
        if (_player is { } known && !known.IsDestroyed && known.ActiveInHierarchy && known.Tag == "Player") return known.Transform;
        var p = _player = GameObject.Engine?.FindWithTag("Player");
        if (p != null) return p.Transform;
        return GameObject.Engine?.FindSystem<Rendering.RenderSystem>()?.ActiveCamera?.Transform;
    }

    /// <summary>Heading of the followed object in degrees (0 = +Z, 90 = +X).</summary>
    public static float Heading(Transform t)
    {
        var f = t.Forward;
        return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
    }

    /// <summary>Corner radius of the map's rounded face, as a share of its shorter side (the "rounded" shape).</summary>
    public const float CornerRadius = 0.18f;

    /// <summary>
    /// The part of the map's rectangle its walls, icons and arrow are drawn in: pulled in from the edges so far
    /// that the rounded corners of the face still cover it, and cut to the screen.
    /// </summary>
    public static UiRect ContentClip(UiRect r, float screenWidth, float screenHeight)
    {
        float inset = CornerRadius * MathF.Min(r.Width, r.Height) * (1f - MathF.Sqrt(0.5f));
        float x0 = MathF.Max(r.X + inset, 0f), y0 = MathF.Max(r.Y + inset, 0f);
        float x1 = MathF.Min(r.Right - inset, screenWidth), y1 = MathF.Min(r.Bottom - inset, screenHeight);
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>
    /// Whether a quad's bounds meet the view: the quads drawn wholly outside it would be cut away by the
    /// clip anyway, so large levels draw only the part of their layout near the player.
    /// </summary>
    public static bool Overlaps(UiRect view, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3)
    {
        float x0 = MathF.Min(MathF.Min(p0.X, p1.X), MathF.Min(p2.X, p3.X)), x1 = MathF.Max(MathF.Max(p0.X, p1.X), MathF.Max(p2.X, p3.X));
        float y0 = MathF.Min(MathF.Min(p0.Y, p1.Y), MathF.Min(p2.Y, p3.Y)), y1 = MathF.Max(MathF.Max(p0.Y, p1.Y), MathF.Max(p2.Y, p3.Y));
        return x1 >= view.X && x0 <= view.Right && y1 >= view.Y && y0 <= view.Bottom;
    }

    /// <summary>Where a world point falls on the map (canvas units), given the map's rectangle and centre.</summary>
    public Vector2 MapPoint(UiRect r, Vector3 centre, float headingDeg, Vector3 world)
    {
        var d = new Vector2(world.X - centre.X, world.Z - centre.Z);
        if (RotateWithTarget)
        {
            float a = -headingDeg * MathUtil.Deg2Rad;
            d = new Vector2(d.X * MathF.Cos(a) + d.Y * MathF.Sin(a), -d.X * MathF.Sin(a) + d.Y * MathF.Cos(a));
        }
        float k = MathF.Min(r.Width, r.Height) / 2f / MathF.Max(Range, 0.01f);
        // +X to the right, +Z up the screen.
        return r.Center + new Vector2(d.X * k, -d.Y * k);
    }
}
