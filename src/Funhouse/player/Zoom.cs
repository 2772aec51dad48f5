using Funhouse.Platform;

namespace Funhouse.Player;

/// <summary>Field of view from the scroll wheel: scrolling up narrows the view toward <see cref="maxZoomFOV"/>.</summary>
public class Zoom : Component
{
    public Camera? camera;
    public float defaultFOV = 60f;
    public float maxZoomFOV = 15f;
    public float currentZoom;
    public float sensitivity = 1f;

    protected override void Awake()
    {
        camera = GetComponent<Camera>() ?? camera;
        if (camera != null) defaultFOV = camera.FieldOfView;
    }

    protected override void Update()
    {
        currentZoom = MathUtil.Clamp01(currentZoom + Input.MouseScrollDelta.Y * sensitivity * 0.05f);
        if (camera != null) camera.FieldOfView = MathUtil.LerpUnclamped(defaultFOV, maxZoomFOV, currentZoom);
    }
}
