using Funhouse.Platform;

namespace Funhouse.Player;

/// <summary>
/// Field of view from the scroll wheel: scrolling up narrows the view toward <see cref="maxZoomFOV"/>. On the
/// desktop, holding the right mouse button zooms in as well (to <see cref="holdZoom"/> of the way) and letting go
/// returns to the wheel's zoom.
/// </summary>
public class Zoom : Component
{
    public Camera? camera;
    public float defaultFOV = 60f;
    public float maxZoomFOV = 15f;
    public float currentZoom;
    public float sensitivity = 1f;
    /// <summary>How far the held right button zooms, 0..1 of the way to <see cref="maxZoomFOV"/>.</summary>
    public float holdZoom = 0.55f;
    private float _held;

    protected override void Awake()
    {
        camera = GetComponent<Camera>() ?? camera;
        if (camera != null) defaultFOV = camera.FieldOfView;
    }

    /// <summary>The field-of-view setting: the view's width when not zoomed.</summary>
    public void SetDefaultFov(float fov) => defaultFOV = fov;

    /// <summary>The mouse button held to zoom while the mouse looks (a setting; the right one by default, none: the wheel only).</summary>
    [RuntimeOnly] public MouseButton? zoomButton = MouseButton.Right;
    /// <summary>A key held to zoom (a setting; none by default).</summary>
    [RuntimeOnly] public KeyCode zoomKey = KeyCode.None;

    protected override void Update()
    {
        currentZoom = MathUtil.Clamp01(currentZoom + Input.MouseScrollDelta.Y * sensitivity * 0.05f);
        bool right = (zoomButton is { } b && Input.GetMouseButton(b) && Engine.Require.Input.PointerCaptured)
                     || (zoomKey != KeyCode.None && Input.GetKey(zoomKey));
        _held = MathUtil.MoveTowards(_held, right ? holdZoom : 0f, Time.DeltaTime * 6f);
        float zoom = MathF.Max(currentZoom, _held);
        if (camera != null) camera.FieldOfView = MathUtil.LerpUnclamped(defaultFOV, maxZoomFOV, zoom);
    }
}
