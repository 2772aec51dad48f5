using Funhouse.Frontend;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.UI;
using Funhouse.Player;

namespace Funhouse.Tests.Desktop;

/// <summary>The settings panel of the shipped menu and level: changes stored and applied at once, keys rebound, defaults back.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    private readonly GameHarness _h = new();
    private InputState In => _h.Engine.Input;

    public SettingsPanelTests() { GameManager.nextBool = false; GameManager.homeBool = false; Screen.Report(1280, 720); }
    public void Dispose() { GameManager.nextBool = false; GameManager.homeBool = false; _h.Engine.Clock.TimeScale = 1f; _h.Dispose(); }

    private void Tap(KeyCode k) { In.SetKey(k, true); _h.Frames(1); In.SetKey(k, false); _h.Frames(1); }
    private string Caption(string panel, string button) => _h.Get<TextElement>($"{panel}/Box/{button}/Label").GetText();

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
        Assert.Equal(ScreenControlsMode.Always, _h.Engine.GetSystem<UiSystem>().ControlsMode);
        Assert.Contains(_h.Obj("/GameCanvas/Joystick"), _h.Engine.GetSystem<UiSystem>().DrawOrder());

        // Keys: the use key becomes G; F is the fire key and is refused for it with a message.
        _h.Click($"{P}/Box/Key1");
        Tap(KeyCode.F);
        Assert.Contains("F IS ALREADY USED FOR FIRE", _h.Get<TextElement>($"{P}/Box/Message").GetText());
        Tap(KeyCode.G);
        Assert.Equal("USE: G", Caption(P, "Key1"));
        Assert.Equal(KeyCode.G, _h.Get<Button>("/GameCanvas/Use").KeyBinding);

        Tap(KeyCode.Escape);                                                      // back to the pause panel
        Assert.False(_h.Obj(P).ActiveSelf);
        Assert.True(_h.Obj("/Panels/PausePanel").ActiveSelf);
        Tap(KeyCode.Escape);                                                      // and on into the level
        Assert.Equal(1f, _h.Engine.Clock.TimeScale);
        Assert.Equal(90f, _h.Engine.GetSystem<Funhouse.Platform.Rendering.RenderSystem>().ActiveCamera!.FieldOfView, 1);
        int used = 0;
        _h.Get<Button>("/GameCanvas/Use").OnClick.AddListener(() => used++);
        Tap(KeyCode.G);
        Tap(KeyCode.E);
        Assert.Equal(1, used);
    }

    [Fact]
    public void The_settings_survive_a_restart_and_reset_puts_the_defaults_back()
    {
        var data = Directory.CreateTempSubdirectory("funhouse-settings-").FullName;
        using (var store = new FileSettingsStore(data))
        using (var h = new GameHarness(store))
        {
            h.Load(Scenes.MainMenu).Frames(1);
            h.Click("/Canvas/Main/Settings");
            h.Frames(1);
            h.Click("/Canvas/SettingsPanel/Box/CameraShake");
            h.Get<Slider>("/Canvas/SettingsPanel/Box/Music").Value = 0.25f; h.Frames(1);
            h.Click("/Canvas/SettingsPanel/Box/Key0");
            h.Engine.Input.SetKey(KeyCode.K, true); h.Frames(1); h.Engine.Input.SetKey(KeyCode.K, false); h.Frames(1);
        }
        using (var store = new FileSettingsStore(data))
        using (var h = new GameHarness(store))
        {
            h.Load(Scenes.MainMenu).Frames(1);
            Assert.False(DesktopSettings.CameraShake);
            Assert.Equal(0.25f, h.Engine.GetSystem<AudioSystem>().MusicVolume, 3);
            Assert.Equal(KeyCode.K, DesktopSettings.KeyOf("FIRE"));
            h.Click("/Canvas/Main/Settings");
            h.Frames(1);
            Assert.Equal("FIRE: K", h.Get<TextElement>("/Canvas/SettingsPanel/Box/Key0/Label").GetText());
            h.Click("/Canvas/SettingsPanel/Box/Reset");
            h.Frames(1);
            Assert.True(DesktopSettings.CameraShake);
            Assert.Equal(1f, h.Engine.GetSystem<AudioSystem>().MusicVolume);
            Assert.Equal(KeyCode.F, DesktopSettings.KeyOf("FIRE"));
            Assert.Equal("FIRE: F", h.Get<TextElement>("/Canvas/SettingsPanel/Box/Key0/Label").GetText());
        }
    }

    [Theory]
    [InlineData(DesktopSettings.FovKey, "int", "500")]
    [InlineData(DesktopSettings.InvertYKey, "string", "maybe")]
    [InlineData(DesktopSettings.ControlsKey, "string", "Sometimes")]
    [InlineData("Key.FIRE", "string", "Escape")]
    [InlineData("Key.USE", "string", "NoSuchKey")]
    [InlineData(AudioSystem.EffectsVolumeKey, "float", "7")]
    public void A_damaged_setting_falls_back_to_its_default_with_an_error_line(string key, string kind, string value)
    {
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
        Assert.Equal(1f, _h.Engine.GetSystem<AudioSystem>().EffectsVolume);
        Assert.Contains(_h.Errors, e => e.Contains(key, StringComparison.Ordinal));
    }
}
