using Funhouse.Platform.Rendering;

namespace Funhouse.Platform;

/// <summary>
/// The look of one part of a scene: while its object is active, the scene's ambient light, fog colour,
/// fog density are these, and the background is the fog. A scene holding several levels, one active at a time, gives each
/// its own air this way; the scene's "settings" stay the look of everything else.
/// </summary>
public class LevelLook : Component
{
    public Color Ambient { get; set; } = new(0.05f, 0.04f, 0.055f);
    public Color Fog { get; set; } = new(0.03f, 0.02f, 0.03f);
    public float FogDensity { get; set; } = 0.07f;

    protected internal override void OnEnable() => Apply();

    public void Apply()
    {
        var scene = GameObject.Scene;
        if (scene == null) return;
        var look = SceneLook.Of(scene);
        look.Ambient = Ambient;
        look.Fog = Fog;
        look.FogDensity = MathF.Max(0f, FogDensity);
        look.Background = Fog;
    }
}
