/*
 * Exercises the settings panel through the shipped scenes: clicks, sliders and key taps go in, and
 * the tests read back the store, the captions and the live objects that should have followed. Most
 * tests share one harness per test instance and start a level with Level(); the restart test
 * builds two harnesses of its own over one folder on disk. Input only takes effect as frames pass,
 * so a change is followed by at least one frame before its result is read.
 */
using Funhouse.Frontend;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.UI;
using Funhouse.Player;

namespace Funhouse.Tests.Desktop;

/// <summary>The settings panel of the shipped menu and level: changes stored and applied at once, keys rebound, defaults back.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case starts with its own
    /// harness.
    /// </summary>
    private readonly GameHarness _h = new();
    private InputState In => _h.Engine.Input;

    /// <summary>
    /// The GameManager flags and the reported screen size are static and outlive a harness, so they
    /// are set to known values before a test, and the flags again after it.
    /// </summary>
    public SettingsPanelTests() { GameManager.nextBool = false; GameManager.homeBool = false; Screen.Report(1280, 720); }
    /// <summary>
    /// A test may end while the level is paused. The clock is reached through the harness, so its
    /// time scale is put back before the harness goes.
    /// </summary>
    public void Dispose() { GameManager.nextBool = false; GameManager.homeBool = false; _h.Engine.Clock.TimeScale = 1f; _h.Dispose(); }

    /// <summary>The panel's button of an action (the buttons are in the order of the actions).</summary>
    public static string KeyButton(string action) => "Key" + Array.FindIndex(DesktopSettings.Actions, a => a.Action == action);

    /// <summary>
    /// Press and release get a frame each, so the game sees both edges and two taps of the same key
    /// in a row count as two presses.
    /// </summary>
    private void Tap(KeyCode k) { In.SetKey(k, true); _h.Frames(1); In.SetKey(k, false); _h.Frames(1); }
    private string Caption(string panel, string button) => _h.Get<TextElement>($"{panel}/Box/{button}/Label").GetText();

    /// <summary>
    /// The store is filled before the scene loads, because the level picks these values up as it
    /// starts. Only the mode and progress keys are written, so settings changed on the panel are
    /// still there when a test calls this a second time.
    /// </summary>
    private void Level()
    {
        _h.Store.SetString(Keys.Mode, Values.Story);
        _h.Store.SetInt(Keys.Level, 3);
        _h.Store.SetInt(Keys.LevelCompleted, 3);
        _h.Load(Scenes.MainScene).Frames(2);
    }

    [Fact]
    public void From_the_pause_panel_the_settings_change_the_level_at_once()
    {
        Level();
        const string P = "/Panels/SettingsPanel";
        Tap(KeyCode.Escape);
        _h.Click("/Panels/PausePanel/Box/Settings");
        _h.Frames(1);
        Assert.True(_h.Obj(P).ActiveInHierarchy);

        // The slider is set directly instead of dragged; the frame after it lets the change reach
        // the store.
        _h.Get<Slider>($"{P}/Box/FieldOfView").Value = 90; _h.Frames(1);
        Assert.Equal(90, _h.Store.GetInt(DesktopSettings.FovKey));
        _h.Get<Slider>($"{P}/Box/Sensitivity").Value = 4f; _h.Frames(2);
        Assert.Equal(4f, _h.Get<Slider>("/Panels/PausePanel/Box/Sens").Value);    // one sensitivity: the pause slider follows
        Assert.Equal(4f, _h.Store.GetFloat(Keys.Sens));
        _h.Get<Slider>($"{P}/Box/Master").Value = 0f; _h.Frames(1);
        Assert.Equal(0f, _h.Engine.GetSystem<AudioSystem>().MasterVolume);

        _h.Click($"{P}/Box/InvertY");
        Assert.Equal("INVERT Y: ON", Caption(P, "InvertY"));
        Assert.True(_h.Get<FirstPersonLook>("/Player/CameraHolder").invertY);
        _h.Click($"{P}/Box/ScreenControls");
        // One click moves the mode from Auto, the default, to Always. The joystick must then be
        // drawn although the level is still paused.
        Assert.Equal(ScreenControlsMode.Always, _h.Engine.GetSystem<UiSystem>().ControlsMode);
        Assert.Contains(_h.Obj("/GameCanvas/Joystick"), _h.Engine.GetSystem<UiSystem>().DrawOrder());

        // Keys: the use key becomes G; F is the fire key and is refused for it with a message.
        _h.Click($"{P}/Box/{KeyButton("USE")}");
        // The refused key does not end the wait: G below is accepted without another click on the
        // button.
        Tap(KeyCode.F);
        Assert.Contains("F IS ALREADY USED FOR FIRE", _h.Get<TextElement>($"{P}/Box/Message").GetText());
        Tap(KeyCode.G);
        Assert.Equal("USE: G", Caption(P, KeyButton("USE")));
        // The button in the level behind the panel has the new key already, with no reload.
        Assert.Equal(KeyCode.G, _h.Get<Button>("/GameCanvas/Use").KeyBinding);

        Tap(KeyCode.Escape);                                                      // back to the pause panel
        Assert.False(_h.Obj(P).ActiveSelf);
        Assert.True(_h.Obj("/Panels/PausePanel").ActiveSelf);
        Tap(KeyCode.Escape);                                                      // and on into the level
        Assert.Equal(1f, _h.Engine.Clock.TimeScale);
        Assert.Equal(90f, _h.Engine.GetSystem<Funhouse.Platform.Rendering.RenderSystem>().ActiveCamera!.FieldOfView, 1);
        // Counts uses after the rebinding: G adds one and the former key E adds none, so the total
        // is 1.
        int used = 0;
        _h.Get<Button>("/GameCanvas/Use").OnClick.AddListener(() => used++);
        Tap(KeyCode.G);
        Tap(KeyCode.E);
        Assert.Equal(1, used);
    }

    /// <summary>How fast the player walks ahead (its own forward), after holding <paramref name="keys"/> for half a second.</summary>
    private float AheadSpeed(params KeyCode[] keys)
    {
        // Each walk starts again a few steps into the room from the level's start (which looks into it), so that
        // a few walks one after another never reach a wall ahead or behind.
        var gm = GameManager.Instance!;
        // Height is dropped and the rest normalised, so the step below is 3.5 units along the
        // floor even if the player looks up or down.
        var look = gm.player!.Transform.Forward with { Y = 0 };
        gm.player.Transform.Position = gm.playerPos[gm.currentLevel].Transform.Position + System.Numerics.Vector3.Normalize(look) * 3.5f;
        _h.Frames(1);
        foreach (var k in keys) In.SetKey(k, true);
        _h.Seconds(0.5f);
        var body = _h.Get<Rigidbody>("/Player");
        // The dot product gives a signed speed: 3 units a second ahead reads 3, the same speed
        // backwards reads -3, and a pure sidestep reads 0. It is taken while the keys are still
        // down, since the body slows once they are released.
        float ahead = System.Numerics.Vector3.Dot(body.Velocity, body.Transform.Forward);
        foreach (var k in keys) In.SetKey(k, false);
        // Half a second without keys lets the body come to rest, so that one measurement does not
        // carry speed into the next.
        _h.Seconds(0.5f);
        return ahead;
    }

    [Fact]
    public void Walking_and_running_keys_are_rebound_on_the_panel_and_walk_in_the_level()
    {
        Level();
        const string P = "/Panels/SettingsPanel";
        string Message() => _h.Get<TextElement>($"{P}/Box/Message").GetText();
        Assert.True(AheadSpeed(KeyCode.W) > 2f);                                  // the default walks
        Tap(KeyCode.Escape);
        _h.Click("/Panels/PausePanel/Box/Settings");
        _h.Frames(1);
        Assert.Equal("FORWARD: W", Caption(P, KeyButton("FORWARD")));
        Assert.Equal("RUN: LEFT SHIFT", Caption(P, KeyButton("RUN")));

        // One click lasts through two refusals: E belongs to USE, Up is reserved, and then T is
        // accepted.
        _h.Click($"{P}/Box/{KeyButton("FORWARD")}");
        Tap(KeyCode.E);
        Assert.Equal("E IS ALREADY USED FOR USE", Message());
        Tap(KeyCode.Up);
        Assert.Equal("UP IS KEPT FOR THE GAME ITSELF", Message());
        Tap(KeyCode.T);
        Assert.Equal("FORWARD: T", Caption(P, KeyButton("FORWARD")));
        // BACK is tried after this with T, which shows that the check for taken keys uses the new
        // bindings and not the defaults.
        _h.Click($"{P}/Box/{KeyButton("RUN")}");
        Tap(KeyCode.K);
        Assert.Equal("RUN: K", Caption(P, KeyButton("RUN")));
        _h.Click($"{P}/Box/{KeyButton("BACK")}");
        Tap(KeyCode.T);
        Assert.Equal("T IS ALREADY USED FOR FORWARD", Message());
        Tap(KeyCode.Escape);                                                      // waiting for BACK's key: Escape keeps S
        Assert.Equal("BACK: S", Caption(P, KeyButton("BACK")));
        Assert.True(_h.Obj(P).ActiveSelf, "Escape while a key is awaited closed the panel");
        _h.Click($"{P}/Box/{KeyButton("USE")}");                                  // W is free now: use takes it
        Tap(KeyCode.W);
        // Written as Assert.True so that a failure prints the panel's message, which says why the
        // key was refused.
        Assert.True("USE: W" == Caption(P, KeyButton("USE")), Message());

        // The first Escape closes the settings panel and the second the pause panel; a time scale
        // of 1 shows that the level runs again.
        Tap(KeyCode.Escape);
        Tap(KeyCode.Escape);
        Assert.Equal(1f, _h.Engine.Clock.TimeScale);
        var move = _h.Get<FirstPersonMovement>("/Player");
        float walk = AheadSpeed(KeyCode.T);
        Assert.True(walk > 2f, $"T does not walk forward ({walk})");
        Assert.True(AheadSpeed(KeyCode.Up) > 2f);                                 // the arrows still walk
        // S still walks back because Escape cancelled the rebinding of BACK. At least 2 units a
        // second backwards are needed to pass.
        Assert.InRange(AheadSpeed(KeyCode.S), -99f, -2f);
        In.SetKey(KeyCode.LeftShift, true);
        float shifted = AheadSpeed(KeyCode.T);
        In.SetKey(KeyCode.LeftShift, false);
        // The margins separate walking from running: with a walk of 5, Shift and T together may
        // reach 6 at most, while T and K below must exceed 7.
        Assert.False(shifted > walk + 1f, "Left Shift still runs");
        float run = AheadSpeed(KeyCode.T, KeyCode.K);
        Assert.True(run > walk + 2f, $"K does not run ({run} against a walk of {walk})");
        Assert.Equal(KeyCode.K, move.runningKey);
        int used = 0;
        _h.Get<Button>("/GameCanvas/Use").OnClick.AddListener(() => used++);
        // W is held for half a second here, yet the count below is 1: holding the key is one use,
        // not one per frame.
        Assert.InRange(AheadSpeed(KeyCode.W), -0.5f, 0.5f);                       // W no longer walks: it uses
        Assert.Equal(1, used);

        // Loads the scene afresh over the same store, so T can only still work if the binding was
        // saved or kept outside the scene.
        Level();                                                                  // kept over a restart of the level
        Assert.True(AheadSpeed(KeyCode.T) > 2f);
        Tap(KeyCode.Escape);
        _h.Click("/Panels/PausePanel/Box/Settings");
        _h.Frames(1);
        _h.Click($"{P}/Box/Reset");
        Assert.Equal("FORWARD: W", Caption(P, KeyButton("FORWARD")));
        Tap(KeyCode.Escape);
        Tap(KeyCode.Escape);
        // After the reset both halves matter: W walks again and T has stopped doing so.
        Assert.True(AheadSpeed(KeyCode.W) > 2f);
        Assert.InRange(AheadSpeed(KeyCode.T), -0.5f, 0.5f);
    }

    [Fact]
    public void The_settings_survive_a_restart_and_reset_puts_the_defaults_back()
    {
        // Two harnesses, one after the other over the same folder, play the part of a restart. The
        // using blocks dispose the harness before its store, and both before the second pair
        // opens.
        var data = Directory.CreateTempSubdirectory("funhouse-settings-").FullName;
        using (var store = new FileSettingsStore(data))
        using (var h = new GameHarness(store))
        {
            h.Load(Scenes.MainMenu).Frames(1);
            h.Click("/Canvas/Main/Settings");
            h.Frames(1);
            h.Click("/Canvas/SettingsPanel/Box/CameraShake");
            h.Click("/Canvas/SettingsPanel/Box/Captions");
            h.Click("/Canvas/SettingsPanel/Box/ResolutionScale");
            h.Get<Slider>("/Canvas/SettingsPanel/Box/Music").Value = 0.25f; h.Frames(1);
            h.Click($"/Canvas/SettingsPanel/Box/{KeyButton("FIRE")}");
            // Written out because Tap and In work on the class's own harness, not on this one.
            h.Engine.Input.SetKey(KeyCode.K, true); h.Frames(1); h.Engine.Input.SetKey(KeyCode.K, false); h.Frames(1);
            h.Click($"/Canvas/SettingsPanel/Box/{KeyButton("ZOOM")}");
            // A mouse button answers a waiting key button too; ZOOM is bound to the middle one.
            h.Engine.Input.SetMouseButton(MouseButton.Middle, true); h.Frames(1); h.Engine.Input.SetMouseButton(MouseButton.Middle, false); h.Frames(1);
        }
        using (var store = new FileSettingsStore(data))
        using (var h = new GameHarness(store))
        {
            h.Load(Scenes.MainMenu).Frames(1);
            // One click each turned these away from their defaults: shake to off, captions to on,
            // adaptive resolution to off. The asserts after the reset show the opposite values.
            Assert.False(DesktopSettings.CameraShake);
            Assert.True(DesktopSettings.Captions);
            Assert.False(DesktopSettings.AdaptiveResolution);
            Assert.Equal(0.25f, h.Engine.GetSystem<AudioSystem>().MusicVolume, 3);
            Assert.Equal(KeyCode.K, DesktopSettings.KeyOf("FIRE"));
            Assert.Equal(KeyCode.K, WindowInput.PadKeyFor(KeyCode.F)); // the pad's trigger fires with the new key
            Assert.Equal(LookModeMouse.Middle, DesktopSettings.MouseOf("ZOOM"));
            h.Click("/Canvas/Main/Settings");
            h.Frames(1);
            // The caption joins key and mouse button. Rebinding the key left the mouse half of
            // FIRE as it was.
            Assert.Equal("FIRE: K / LEFT CLICK", h.Get<TextElement>($"/Canvas/SettingsPanel/Box/{KeyButton("FIRE")}/Label").GetText());
            h.Click("/Canvas/SettingsPanel/Box/Reset");
            h.Frames(1);
            Assert.True(DesktopSettings.CameraShake);
            Assert.False(DesktopSettings.Captions);
            Assert.True(DesktopSettings.AdaptiveResolution);
            Assert.Equal("SOUND CAPTIONS: OFF", h.Get<TextElement>("/Canvas/SettingsPanel/Box/Captions/Label").GetText());
            Assert.Equal(1f, h.Engine.GetSystem<AudioSystem>().MusicVolume);
            Assert.Equal(KeyCode.F, DesktopSettings.KeyOf("FIRE"));
            Assert.Equal(KeyCode.F, WindowInput.PadKeyFor(KeyCode.F));
            Assert.Equal(LookModeMouse.Right, DesktopSettings.MouseOf("ZOOM"));
            Assert.DoesNotContain(h.Errors, e => e.Contains("Key.ZOOM", StringComparison.Ordinal)); // "no key" is a valid value
            Assert.Equal("FIRE: F / LEFT CLICK", h.Get<TextElement>($"/Canvas/SettingsPanel/Box/{KeyButton("FIRE")}/Label").GetText());
        }
    }

    /// <summary>
    /// Each row spoils one setting in its own way: a number out of range, a word that is no valid
    /// choice, an existing key that may not be bound, an unknown key name, or a bare digit where a
    /// button name belongs. The test checks the whole set of defaults for each row, so one bad
    /// value must not disturb the other settings either.
    /// </summary>
    [Theory]
    [InlineData(DesktopSettings.FovKey, "int", "500")]
    [InlineData(DesktopSettings.InvertYKey, "string", "maybe")]
    [InlineData(DesktopSettings.ControlsKey, "string", "Sometimes")]
    [InlineData(DesktopSettings.CaptionsKey, "string", "loud")]
    [InlineData(DesktopSettings.ScaleKey, "string", "0.5")]
    [InlineData("Key.FIRE", "string", "Escape")]
    [InlineData("Key.USE", "string", "NoSuchKey")]
    [InlineData("Mouse.FIRE", "string", "Thumb")]
    [InlineData("Mouse.FIRE", "string", "7")]
    [InlineData(AudioSystem.EffectsVolumeKey, "float", "7")]
    public void A_damaged_setting_falls_back_to_its_default_with_an_error_line(string key, string kind, string value)
    {
        // The value is stored with the type the setting uses, and before Level(), so the loading
        // game meets it as it would meet a damaged file.
        switch (kind)
        {
            case "int": _h.Store.SetInt(key, int.Parse(value)); break;
            case "float": _h.Store.SetFloat(key, float.Parse(value)); break;
            default: _h.Store.SetString(key, value); break;
        }
        Level();
        Assert.Equal(60f, _h.Get<Zoom>("/Player/CameraHolder").defaultFOV);
        Assert.False(_h.Get<FirstPersonLook>("/Player/CameraHolder").invertY);
        Assert.Equal(ScreenControlsMode.Auto, _h.Engine.GetSystem<UiSystem>().ControlsMode);
        Assert.Equal(KeyCode.F, _h.Get<Button>("/GameCanvas/Fire").KeyBinding);
        Assert.Equal(KeyCode.E, _h.Get<Button>("/GameCanvas/Use").KeyBinding);
        Assert.Equal(LookModeMouse.Left, _h.Get<Button>("/GameCanvas/Fire").MouseBinding);
        Assert.Equal(1f, _h.Engine.GetSystem<AudioSystem>().EffectsVolume);
        Assert.False(DesktopSettings.Captions);
        Assert.True(DesktopSettings.AdaptiveResolution);
        // Falling back quietly is not enough: an error line has to name the key.
        Assert.Contains(_h.Errors, e => e.Contains(key, StringComparison.Ordinal));
    }
}
