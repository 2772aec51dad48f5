using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.UI;

namespace Funhouse.Frontend;

/// <summary>
/// The desktop's conventions on top of the screen controls: Escape resumes from the pause panel (the pause button
/// pauses with it), a window that loses focus or is minimised during a level pauses it without an advertisement,
/// and the level's round screen controls are marked so that they are drawn only in touch mode.
/// </summary>
public sealed class DesktopPlay : EngineSystem
{
    /// <summary>After the interface system: the screen buttons have had this frame's keys.</summary>
    public override int Order => -90;

    private bool _pauseWasOpen, _focused = true;

    protected override void Initialise() => WindowHost.FullscreenToggled += StoreFullscreen;
    public override void Dispose() => WindowHost.FullscreenToggled -= StoreFullscreen;
    private void StoreFullscreen(bool on) { if (Engine.Current == Engine) DesktopSettings.Fullscreen = on; }

    protected override void SceneBuilt(Scene scene)
    {
        _pauseWasOpen = false;
        _apply = true; // at the scene's first frame, when its systems all exist
    }
    private bool _apply;

    protected override void BeforeFrame()
    {
        if (_apply) { _apply = false; DesktopSettings.Apply(Engine); }
        var gm = GameManager.Instance;
        var input = Engine.Input;
        if (gm == null || gm.pausePanel == null) { _focused = input.WindowFocused; return; }
        bool endPanel = gm.youWinPanel is { ActiveSelf: true } || gm.youLosePanel is { ActiveSelf: true };
        bool paused = gm.pausePanel.ActiveInHierarchy;

        // Escape under the pause panel (opened in an earlier frame) resumes; the pause button is under the panel.
        if (paused && _pauseWasOpen && !endPanel && input.GetKeyDown(KeyCode.Escape)
            && gm.pauseAdLoadPanel is not { ActiveSelf: true })
        {
            gm.resumeFunc();
            paused = false;
        }

        // Focus lost in play: pause at once, without the pause advertisement.
        bool focused = input.WindowFocused;
        if (_focused && !focused && !paused && !endPanel && !input.Blocked && gm.player is { ActiveInHierarchy: true })
        {
            gm.pauseFuncIntClosed();
            paused = true;
        }
        _focused = focused;
        // Only a pause panel on top answers Escape: a panel opened over it (the settings) goes back first.
        _pauseWasOpen = paused && ReferenceEquals(Engine.FindSystem<UiSystem>()?.TopModalPanel, gm.pausePanel);
    }
}
