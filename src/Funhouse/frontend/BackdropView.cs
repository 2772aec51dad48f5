using Funhouse.Platform;
using Funhouse.Platform.Rendering;

namespace Funhouse.Frontend;

/// <summary>
/// Sits on the camera of the scenery behind the front-end screens (the splash, the main menu, the loading
/// screen): that world is only a backdrop, so while this camera draws the view it is drawn
/// <see cref="frameRate"/> times a second, and the interface over it keeps the window's full rate. A lamp's
/// flicker or the clown's idling at that rate looks the same behind the panels, and the menus leave the
/// machine idle. A scene that films the same scenery with a camera of its own (a cutscene) draws live.
/// </summary>
public class BackdropView : Component
{
    /// <summary>Frames a second the backdrop's world is drawn at (0: every frame).</summary>
    public float frameRate = 30f;
    private bool _asked;

    protected override void LateUpdate()
    {
        if (GameObject.Engine?.FindSystem<RenderSystem>() is not { } render) return;
        bool mine = render.ActiveCamera is { } cam && cam.GameObject == GameObject;
        if (mine) { render.WorldFrameRate = MathF.Max(0f, frameRate); _asked = true; }
        else if (_asked) { render.WorldFrameRate = 0f; _asked = false; }
    }

    protected override void OnDisable()
    {
        if (_asked && GameObject.Engine?.FindSystem<RenderSystem>() is { } render) render.WorldFrameRate = 0f;
        _asked = false;
    }
}
