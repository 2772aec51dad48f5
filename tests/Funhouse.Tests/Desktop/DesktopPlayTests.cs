/*
 * Plays the shipped levels and the main menu through simulated keys, mouse and touches, then
 * checks what the player would notice: movement, shots, panels, the clock's time scale, pointer
 * capture and which controls are drawn. Input is set on the engine's InputState or on the static
 * PointerInput.Touches, and takes effect only when the harness steps frames. Level stores the
 * story settings before loading the scene, so tests of play call it first. Static flags and
 * touches are cleared before and after each test, because they would carry over into the next.
 */
using System.Numerics;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.UI;
using Funhouse.Player;

namespace Funhouse.Tests.Desktop;

/// <summary>The shipped levels played with the keyboard and the mouse only, as a desktop player does.</summary>
public sealed class DesktopPlayTests : IDisposable
{
    private readonly GameHarness _h = new();
    private InputState In => _h.Engine.Input;
    private UiSystem Ui => _h.Engine.GetSystem<UiSystem>();

    public DesktopPlayTests()
    {
        GameManager.nextBool = false; GameManager.homeBool = false;
        Screen.Report(1280, 720);
        PointerInput.Touches.Clear();
    }

    public void Dispose()
    {
        GameManager.nextBool = false; GameManager.homeBool = false;
        PointerInput.Touches.Clear();
        _h.Engine.Clock.TimeScale = 1f;
        _h.Dispose();
    }

    /// <summary>
    /// Stores the chosen level as both current and completed, then runs two frames so the scene has
    /// started before a test takes hold of its objects.
    /// </summary>
    private GameManager Level(int level = 3)
    {
        _h.Store.SetString(Keys.Mode, Values.Story);
        _h.Store.SetInt(Keys.Level, level);
        _h.Store.SetInt(Keys.LevelCompleted, level);
        _h.Load(Scenes.MainScene).Frames(2);
        return GameManager.Instance!;
    }

    /// <summary>
    /// Press and release each get a frame of their own; without the second, a following tap of the
    /// same key would not be a new press.
    /// </summary>
    private void Tap(KeyCode k) { In.SetKey(k, true); _h.Frames(1); In.SetKey(k, false); _h.Frames(1); }
    private void Click(MouseButton b) { In.SetMouseButton(b, true); _h.Frames(1); In.SetMouseButton(b, false); _h.Frames(1); }

    [Fact]
    public void Keys_and_the_mouse_walk_look_fire_use_pause_and_resume_with_the_pointer_captured_in_play()
    {
        var gm = Level();
        var player = _h.Obj("/Player").Transform;
        var used = 0;
        // These counters listen on the screen buttons themselves, so they show that the E key and
        // the left mouse button act through Use and Fire.
        _h.Get<Button>("/GameCanvas/Use").OnClick.AddListener(() => used++);
        var shots = 0;
        _h.Get<Button>("/GameCanvas/Fire").OnPress.AddListener(() => shots++);

        Assert.True(In.PointerCaptured, "captured from the level's first frames");
        Assert.DoesNotContain(_h.Obj("/GameCanvas/Joystick"), Ui.DrawOrder());     // no touch circles
        Assert.DoesNotContain(_h.Obj("/GameCanvas/Fire"), Ui.DrawOrder());
        // The button is left out of the drawing but stays active, and the left click further down
        // still has to raise its OnPress.
        Assert.True(_h.Obj("/GameCanvas/Fire").ActiveInHierarchy);

        var start = player.Position;
        In.SetKey(KeyCode.W, true); _h.Seconds(1f); In.SetKey(KeyCode.W, false); _h.Frames(10);
        // Only X and Z are compared, so a change in height cannot pass for walking.
        Assert.True(Vector2.Distance(new(start.X, start.Z), new(player.Position.X, player.Position.Z)) > 1f, "W walks");
        Assert.True(In.PointerCaptured);

        var yaw = player.Forward;
        // The delta is set again before every frame, ten times 30 to the right, so the turn does
        // not depend on one delta lasting.
        for (int i = 0; i < 10; i++) { In.MouseDelta = new(30, 0); _h.Frames(1); }
        // For unit vectors a dot product below 0.99 means a turn of more than about 8 degrees.
        Assert.True(Vector3.Dot(yaw, player.Forward) < 0.99f, "moving the mouse turns the body");
        Assert.True(In.PointerCaptured);

        Click(MouseButton.Left);
        Assert.Equal(1, shots);
        Assert.True(In.PointerCaptured);

        Tap(KeyCode.E);
        Assert.Equal(1, used);

        Tap(KeyCode.Escape);
        Assert.Equal(0f, _h.Engine.Clock.TimeScale);
        Assert.True(gm.pausePanel!.ActiveSelf);
        Assert.False(In.PointerCaptured, "the pause panel frees the pointer");
        Click(MouseButton.Left);
        Assert.Equal(1, shots);                                                     // no shot under the panel

        Tap(KeyCode.Escape);
        Assert.Equal(1f, _h.Engine.Clock.TimeScale);
        Assert.False(gm.pausePanel.ActiveSelf);
        Assert.True(In.PointerCaptured, "captured again after the pause");
    }

    [Fact]
    public void Paused_the_reload_key_does_not_open_the_hidden_ammunition_offer()
    {
        var gm = Level();
        // The button is shown by hand, which spares the test from emptying the weapon first.
        _h.Obj("/GameCanvas/Reload").SetActive(true);                              // out of ammunition: the button shows
        Tap(KeyCode.Escape);
        Assert.Equal(0f, _h.Engine.Clock.TimeScale);
        Tap(KeyCode.R);
        Assert.False(_h.Obj("/Panels/AmmoOffer").ActiveSelf);
        Assert.Equal(0f, _h.Engine.Clock.TimeScale);
        // Once play resumes, the same key must open the offer; this proves that the pause held it
        // back before, and not a dead key or a missing button.
        Tap(KeyCode.Escape);
        Tap(KeyCode.R);                                                             // in play it works
        Assert.True(_h.Obj("/Panels/AmmoOffer").ActiveSelf);
        GC.KeepAlive(gm);
    }

    [Theory]
    [InlineData("won")]
    [InlineData("lost")]
    public void Escape_under_an_end_panel_neither_pauses_nor_resumes(string end)
    {
        // The end panel is switched on directly, without a win or a death, so the clock still runs
        // at 1 and both taps of Escape must leave it there.
        var gm = Level();
        (end == "won" ? gm.youWinPanel : gm.youLosePanel)!.SetActive(true);
        _h.Frames(1);
        Tap(KeyCode.Escape);
        Tap(KeyCode.Escape);
        Assert.False(gm.pausePanel!.ActiveSelf);
        Assert.Equal(1f, _h.Engine.Clock.TimeScale);
        Assert.False(In.PointerCaptured, "an end panel frees the pointer");
    }

    [Fact]
    public void Losing_the_focus_in_play_pauses_without_an_advertisement()
    {
        var gm = Level();
        // Interstitials are switched on, so that their absence from Shown says something about
        // this way of pausing.
        _h.Ads.Interstitial = true;
        In.WindowFocused = false; _h.Frames(2);
        Assert.True(gm.pausePanel!.ActiveSelf);
        Assert.Equal(0f, _h.Engine.Clock.TimeScale);
        Assert.DoesNotContain("interstitial", _h.Ads.Shown);
        // Getting the focus back must not resume by itself; only the Escape below does.
        In.WindowFocused = true; _h.Frames(2);
        Assert.True(gm.pausePanel.ActiveSelf, "it stays paused until the player resumes");
        Tap(KeyCode.Escape);
        Assert.Equal(1f, _h.Engine.Clock.TimeScale);
        Assert.True(In.PointerCaptured);
    }

    [Fact]
    public void A_touch_shows_the_screen_controls_and_a_key_hides_them_again()
    {
        Level();
        var stick = _h.Obj("/GameCanvas/Joystick");
        PointerInput.Touches.Add((0, new Vector2(100, 600))); _h.Frames(1);
        // The finger is already lifted when the controls are checked: touch mode outlasts the
        // touch and ends with the next key.
        PointerInput.Touches.Clear(); _h.Frames(1);
        Assert.Contains(stick, Ui.DrawOrder());
        Assert.Contains(_h.Obj("/GameCanvas/Jump"), Ui.DrawOrder());
        Tap(KeyCode.W);
        Assert.DoesNotContain(stick, Ui.DrawOrder());
    }

    [Fact]
    public void In_the_menus_Escape_goes_back_one_panel_and_asks_before_quitting()
    {
        _h.Load(Scenes.MainMenu).Frames(2);
        Assert.False(In.PointerCaptured);
        // The panels are swapped by hand to start one step deep in the menu, without going through
        // the main panel's buttons.
        _h.Obj("/Canvas/Main").SetActive(false);
        _h.Obj("/Canvas/ModeSelect").SetActive(true);
        _h.Frames(1);
        Tap(KeyCode.Escape);                                                        // the campaign choice goes back
        Assert.False(_h.Obj("/Canvas/ModeSelect").ActiveSelf);
        Assert.True(_h.Obj("/Canvas/Main").ActiveSelf);
        Assert.False(_h.Obj("/Canvas/QuitConfirm").ActiveSelf);
        Tap(KeyCode.Escape);                                                        // the main panel asks
        Assert.True(_h.Obj("/Canvas/QuitConfirm").ActiveSelf);
        Assert.False(_h.Engine.QuitRequested);
        Tap(KeyCode.Escape);                                                        // and Escape stays
        Assert.False(_h.Obj("/Canvas/QuitConfirm").ActiveSelf);
        Assert.False(_h.Engine.QuitRequested);
        Tap(KeyCode.Escape);
        // The question lies over the main panel, so Enter must go to the question alone; a closed
        // ToModeAd shows that Play did not react as well.
        Tap(KeyCode.Enter);                                                         // Enter quits (not Play under the question)
        Assert.True(_h.Engine.QuitRequested);
        Assert.False(_h.Obj("/Canvas/ToModeAd").ActiveSelf);
    }

    [Fact]
    public void Outside_touch_mode_key_hints_sit_beside_the_hand_and_the_reload_offer()
    {
        Level();
        // The player steps up to the level's door and looks at it, from whichever side is open.
        var body = _h.Obj("/Player").Transform;
        var look = _h.Get<FirstPersonLook>("/Player/CameraHolder");
        var door = _h.Engine.FindAllWithTag(Tags.Door).First().Transform.Position;
        foreach (var yaw in new[] { 0f, 90f, 180f, 270f })
        {
            // Yaw 90 gives a facing of (1, 0, 0), so the player is put 1.6 units from the door on
            // its -X side, looking towards +X. The body keeps its own height.
            var facing = new Vector3(MathF.Sin(yaw * MathF.PI / 180f), 0, MathF.Cos(yaw * MathF.PI / 180f));
            var at = door - facing * 1.6f;
            body.Position = new Vector3(at.X, body.Position.Y, at.Z);
            // Despite its name, velocity is given the view's angles here, with the yaw in degrees
            // as X.
            look.velocity = new Vector2(yaw, -10f);
            _h.Frames(3);
            // The hand alone is not enough, as the ray might have met something else; the object
            // it found must carry the door's tag. Otherwise the next side is tried.
            if (_h.Obj("/GameCanvas/HandIcon").ActiveSelf && _h.Get<PlayerScript>("/Player").rayDetectObject?.Tag == Tags.Door) break;
        }
        Assert.True(_h.Obj("/GameCanvas/HandIcon").ActiveSelf, "the hand never pointed at the door");
        _h.Obj("/GameCanvas/Reload").SetActive(true);
        _h.Frames(1);
        var hand = _h.Obj("/GameCanvas/HandIcon/KeyHint");
        Assert.Equal("E  OPEN THE DOOR", hand.GetComponent<TextElement>()!.GetText());
        Assert.Equal("R", _h.Get<TextElement>("/GameCanvas/Reload/KeyHint").GetText());
        Assert.Contains(hand, Ui.DrawOrder());
        // A null result means the key was accepted. The hint must then show G within a frame, with
        // no reload of the level.
        Assert.Null(Funhouse.Frontend.DesktopSettings.Bind("USE", KeyCode.G));
        _h.Frames(1);
        Assert.Equal("G  OPEN THE DOOR", hand.GetComponent<TextElement>()!.GetText());
        PointerInput.Touches.Add((0, new Vector2(100, 600))); _h.Frames(1);
        PointerInput.Touches.Clear(); _h.Frames(1);
        Assert.DoesNotContain(hand, Ui.DrawOrder());                                 // touch mode: the circles instead
    }
}
