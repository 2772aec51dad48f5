/*
 * Drives the settings panel and the running level with injected mouse and key input, to check that
 * a mouse button can be bound to an action, is refused when taken, takes effect at once and can be
 * reset. The first test goes through the panel; the others write the binding to the store before
 * loading the level, so they cover bindings read from saved settings. Tap, Press and LeftClickAt
 * send the input and run the frames that let the game see it.
 */
using Funhouse.Frontend;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.UI;
using Funhouse.Player;

namespace Funhouse.Tests.Desktop;

/// <summary>Mouse buttons on the actions: bound from the settings panel's key row, refused when taken, applied in the level, reset.</summary>
public sealed class MouseBindingTests : IDisposable
{
    private readonly GameHarness _h = new();
    private const string P = "/Panels/SettingsPanel";
    private InputState In => _h.Engine.Input;
    private UiSystem Ui => _h.Engine.GetSystem<UiSystem>();

    /// <summary>
    /// The harness already exists here, as field initialisers run before the constructor body. The
    /// fixed screen size goes with the layout positions that LeftClickAt turns into pixels.
    /// </summary>
    public MouseBindingTests() { GameManager.nextBool = false; GameManager.homeBool = false; Screen.Report(1280, 720); }
    public void Dispose() { GameManager.nextBool = false; GameManager.homeBool = false; _h.Engine.Clock.TimeScale = 1f; _h.Dispose(); }

    /// <summary>
    /// Down and up fall in separate frames, so the game sees both the press and the release; set
    /// within one frame, they would cancel out.
    /// </summary>
    private void Tap(KeyCode k) { In.SetKey(k, true); _h.Frames(1); In.SetKey(k, false); _h.Frames(1); }
    private void Press(MouseButton b) { In.SetMouseButton(b, true); _h.Frames(1); In.SetMouseButton(b, false); _h.Frames(1); }
    private string Caption(string button) => _h.Get<TextElement>($"{P}/Box/{button}/Label").GetText();
    private static readonly string Fire = SettingsPanelTests.KeyButton("FIRE"), ZoomKey = SettingsPanelTests.KeyButton("ZOOM");
    private string Message => _h.Get<TextElement>($"{P}/Box/Message").GetText();

    /// <summary>A real left click (press and release) at the centre of an object, through the engine's input.</summary>
    private void LeftClickAt(string path)
    {
        // The layout's rectangle is in interface units, and the scale turns its centre into the
        // pixels that input uses.
        In.InjectClick(UiSystem.RectOf(_h.Obj(path)).Center * UiSystem.Scale);
        _h.Frames(3);
    }

    [Fact]
    public void A_mouse_button_is_taken_in_the_key_row_refused_when_used_and_works_in_the_level()
    {
        _h.Store.SetString(Keys.Mode, Values.Story);
        _h.Store.SetInt(Keys.Level, 3);
        _h.Store.SetInt(Keys.LevelCompleted, 3);
        _h.Load(Scenes.MainScene).Frames(2);
        Assert.Equal(LookModeMouse.Left, _h.Get<Button>("/GameCanvas/Fire").MouseBinding); // the defaults
        Tap(KeyCode.Escape);
        LeftClickAt("/Panels/PausePanel/Box/Settings");
        Assert.True(_h.Obj(P).ActiveInHierarchy);
        Assert.Equal("FIRE: F / LEFT CLICK", Caption(Fire));
        Assert.Equal("ZOOM: RIGHT CLICK", Caption(ZoomKey));

        LeftClickAt($"{P}/Box/{Fire}");                                             // the click that starts the wait is not taken
        Assert.Equal("FIRE: ...", Caption(Fire));
        // A refusal leaves the row waiting: the middle button pressed next is taken without
        // another click on the row.
        Press(MouseButton.Right);
        Assert.Equal("RIGHT CLICK IS ALREADY USED FOR ZOOM", Message);
        Press(MouseButton.Middle);
        Assert.Equal("FIRE: F / MIDDLE CLICK", Caption(Fire));
        Assert.Equal(LookModeMouse.Middle, _h.Get<Button>("/GameCanvas/Fire").MouseBinding);

        // A left click while zoom waits binds it and presses nothing beneath (here: RESET TO DEFAULTS).
        LeftClickAt($"{P}/Box/{ZoomKey}");
        // Left is free by now, since FIRE moved to the middle button. Had this click reached
        // Reset, FIRE would be back on LEFT CLICK, which the caption check below rules out.
        LeftClickAt($"{P}/Box/Reset");
        Assert.Equal("ZOOM: LEFT CLICK", Caption(ZoomKey));
        Assert.Equal("FIRE: F / MIDDLE CLICK", Caption(Fire));
        Assert.Equal("Left", _h.Store.GetString(DesktopSettings.MousePrefix + "ZOOM"));
        Assert.False(_h.Obj($"{P}/Box/BindCatcher").ActiveSelf);

        Tap(KeyCode.Escape);                                                      // back to the pause panel
        Tap(KeyCode.Escape);                                                      // and into the level
        Assert.True(In.PointerCaptured);
        int fired = 0;
        // Counts from here, so the clicks made in the panels are not included.
        _h.Get<Button>("/GameCanvas/Fire").OnClick.AddListener(() => fired++);
        Press(MouseButton.Middle);
        Assert.Equal(1, fired);
        var zoom = _h.Obj("/Player/CameraHolder").GetComponentInChildren<Zoom>()!;
        Assert.Equal(MouseButton.Left, zoom.zoomButton);
        var camera = _h.Engine.GetSystem<Funhouse.Platform.Rendering.RenderSystem>().ActiveCamera!;
        // Read before the button goes down, as the value to compare with while it is held.
        float wide = camera.FieldOfView;
        In.SetMouseButton(MouseButton.Left, true);
        _h.Seconds(0.5f);
        Assert.NotEqual(wide, camera.FieldOfView);                                // holding the left button zooms now
        In.SetMouseButton(MouseButton.Left, false);
        _h.Frames(1);
        Assert.Equal(1, fired);                                                   // and it no longer fires

        Tap(KeyCode.Escape);
        LeftClickAt("/Panels/PausePanel/Box/Settings");
        // No row is waiting now, so the same click on Reset really presses it. The checks below
        // look at the loaded level's own objects too, which must follow without a reload.
        LeftClickAt($"{P}/Box/Reset");
        Assert.Equal("FIRE: F / LEFT CLICK", Caption(Fire));
        Assert.Equal("ZOOM: RIGHT CLICK", Caption(ZoomKey));
        Assert.Equal(LookModeMouse.Left, _h.Get<Button>("/GameCanvas/Fire").MouseBinding);
        Assert.Equal(MouseButton.Right, zoom.zoomButton);
    }

    [Fact]
    public void A_mouse_button_on_jump_jumps_while_the_mouse_looks()
    {
        _h.Store.SetString(DesktopSettings.MousePrefix + "JUMP", "Middle");
        _h.Store.SetString(Keys.Mode, Values.Story);
        _h.Store.SetInt(Keys.Level, 3);
        _h.Store.SetInt(Keys.LevelCompleted, 3);
        _h.Load(Scenes.MainScene).Frames(2);
        _h.Seconds(1f);                                                           // on the ground
        Assert.True(In.PointerCaptured);
        bool jumped = false;
        In.SetMouseButton(MouseButton.Middle, true);
        // Looks after each of up to three frames and remembers a hit, so the test doesn't depend
        // on the exact frame in which the press arrives.
        for (int i = 0; i < 3 && !jumped; i++) { _h.Frames(1); jumped |= Input.GetButton("Jump"); }
        In.SetMouseButton(MouseButton.Middle, false);
        _h.Frames(1);
        Assert.True(jumped);
        Assert.False(Input.GetButton("Jump"));
    }

    [Theory]
    [InlineData("FORWARD")]
    [InlineData("RUN")]
    [InlineData("HOLD CROUCH")]
    public void A_mouse_button_on_a_movement_action_works_while_the_mouse_looks(string action)
    {
        _h.Store.SetString(DesktopSettings.MousePrefix + action, "Middle");
        _h.Store.SetString(Keys.Mode, Values.Story);
        _h.Store.SetInt(Keys.Level, 3);
        _h.Store.SetInt(Keys.LevelCompleted, 3);
        _h.Load(Scenes.MainScene).Frames(2);
        _h.Seconds(1f);
        Assert.True(In.PointerCaptured);
        var move = _h.Get<FirstPersonMovement>("/Player");
        var crouch = _h.Get<Crouch>("/Player");
        // Running and crouching are tried while walking with W. For FORWARD the key is left alone,
        // so that any movement must come from the mouse button.
        if (action != "FORWARD") In.SetKey(KeyCode.W, true);
        In.SetMouseButton(MouseButton.Middle, true);
        _h.Seconds(0.5f);
        // Judged while the button is still held, and asserted only after the release, so a failure
        // message comes with the input already let go.
        bool works = action switch
        {
            "FORWARD" => System.Numerics.Vector3.Dot(move.rigidbody!.Velocity, move.Transform.Forward) > 2f,
            "RUN" => move.IsRunning,
            _ => crouch.IsCrouched,
        };
        In.SetMouseButton(MouseButton.Middle, false);
        In.SetKey(KeyCode.W, false);
        _h.Seconds(0.2f);
        Assert.True(works, $"the middle button does not {action}");
        // Letting go must end the action as well; a button that stuck would leave the player
        // running or crouched.
        Assert.False(move.IsRunning || crouch.IsCrouched);
    }
}
