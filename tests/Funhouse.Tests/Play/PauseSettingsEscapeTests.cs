/*
 * Plays the level with injected keys and clicks and reads off which panel is active and whether
 * the clock stands still. The steps build on one another: Escape pauses, a click on the pause
 * panel opens the settings, and each later Escape must close just one panel. The static
 * GameManager flags outlive a harness, so they are cleared before and after the test.
 */
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.UI;

namespace Funhouse.Tests.Play;

/// <summary>Escape steps back one panel at a time: from the settings opened on the pause panel to the pause panel, then into play.</summary>
public sealed class PauseSettingsEscapeTests : IDisposable
{
    private readonly GameHarness _h = new();
    private InputState In => _h.Engine.Input;

    public PauseSettingsEscapeTests()
    {
        GameManager.nextBool = false; GameManager.homeBool = false;
        Screen.Report(1280, 720);
    }

    public void Dispose()
    {
        GameManager.nextBool = false; GameManager.homeBool = false;
        _h.Engine.Clock.TimeScale = 1f;
        _h.Dispose();
    }

    /// <summary>
    /// The key is down for one frame and up for one, so the next tap of the same key counts as a
    /// new press.
    /// </summary>
    private void Tap(KeyCode k) { In.SetKey(k, true); _h.Frames(1); In.SetKey(k, false); _h.Frames(1); }

    private void ClickOn(string path)
    {
        var go = _h.Obj(path);
        var centre = UiSystem.RectOf(go).Center;
        var hit = (_h.Engine.GetSystem<UiSystem>().HitTest(centre).Handler as Component)?.GameObject;
        // The hit must be the button itself, so a panel lying over it fails here and not as a
        // puzzling later assertion.
        Assert.True(hit == go, $"a click at the centre of {path} lands on {hit?.Path ?? "nothing"}");
        In.InjectClick(centre * UiSystem.Scale);
        _h.Frames(2);
    }

    [Fact]
    public void Escape_in_the_settings_over_the_pause_panel_goes_back_to_the_pause_panel_not_into_play()
    {
        _h.Store.SetString(Keys.Mode, Values.Story);
        _h.Load(Scenes.MainScene).Frames(2);
        var gm = GameManager.Instance!;
        var settings = _h.Obj("/Panels/SettingsPanel");

        Tap(KeyCode.Escape);
        Assert.True(gm.pausePanel!.ActiveSelf);
        ClickOn("/Panels/PausePanel/Box/Settings");
        Assert.True(settings.ActiveSelf);

        Tap(KeyCode.Escape);
        Assert.False(settings.ActiveSelf, "Escape closes the settings");
        Assert.True(gm.pausePanel.ActiveSelf, "and leaves the pause panel open");
        Assert.Equal(0f, _h.Engine.Clock.TimeScale);
        // Five more frames catch a clock that starts again late.
        _h.Frames(5);
        Assert.Equal(0f, _h.Engine.Clock.TimeScale);

        Tap(KeyCode.Escape);
        Assert.False(gm.pausePanel.ActiveSelf);
        Assert.Equal(1f, _h.Engine.Clock.TimeScale);
    }
}
