using Funhouse.Platform;
using Funhouse.Platform.Rendering;

namespace Funhouse.Frontend;

/// <summary>
/// Sits on the camera of the scenery behind the front-end screens (the splash, the main menu, the loading
/// screen): that world is only a backdrop, so while this camera draws the view it is drawn
/// <see cref="frameRate"/> times a second (fifteen, on the ticks the ad banner moves on), and the window
/// shows a frame only when something in it changed. A lamp's flicker or the clown's idling at that rate
/// looks the same behind the panels, and the menus leave the machine idle. A scene that films the same
/// scenery with a camera of its own (a cutscene) draws live.
/// </summary>
public class BackdropView : Component
{
    /// <summary>Frames a second the backdrop's world is drawn at (0: every frame).</summary>
    public float frameRate = 15f;
    /// <summary>Frames a second while a panel covers the menu (settings, the choice of mode or level): the backdrop is mostly hidden under its veil.</summary>
    public float coveredFrameRate = 7.5f;
    private bool _asked;

    protected override void LateUpdate()
    {
        if (GameObject.Engine?.FindSystem<RenderSystem>() is not { } render) return;
        bool mine = render.ActiveCamera is { } cam && cam.GameObject == GameObject;
        if (mine)
        {
            bool covered = GameObject.Engine.FindSystem<Platform.UI.UiSystem>() is { PanelUp: true };
            render.WorldFrameRate = MathF.Max(0f, covered ? coveredFrameRate : frameRate);
            _asked = true;
        }
        else if (_asked) { render.WorldFrameRate = 0f; _asked = false; }
    }

    protected override void OnDisable()
    {
        if (_asked && GameObject.Engine?.FindSystem<RenderSystem>() is { } render) render.WorldFrameRate = 0f;
        _asked = false;
    }
}
