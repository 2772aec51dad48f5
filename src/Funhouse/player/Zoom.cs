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

    protected override void Update()
    {
        currentZoom = MathUtil.Clamp01(currentZoom + Input.MouseScrollDelta.Y * sensitivity * 0.05f);
        bool right = Input.GetMouseButton(MouseButton.Right) && Engine.Require.Input.PointerCaptured;
        _held = MathUtil.MoveTowards(_held, right ? holdZoom : 0f, Time.DeltaTime * 6f);
        float zoom = MathF.Max(currentZoom, _held);
        if (camera != null) camera.FieldOfView = MathUtil.LerpUnclamped(defaultFOV, maxZoomFOV, zoom);
    }
}
