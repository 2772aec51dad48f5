using Funhouse.Platform;
using Funhouse.Platform.UI;

namespace Funhouse.Frontend;

/// <summary>
/// The settings panel: sliders (sensitivity, field of view, master, music and effects volume), toggles
/// (invert Y, fullscreen, vertical sync, camera shake, when the screen controls show, sound captions,
/// fixed or adaptive resolution) and the keys of the
/// actions. Every change is stored at once and put into the running scene. Its widgets are its box's children
/// by name (scene data builds them).
/// </summary>
public class SettingsPanel : Component
{
    /// <summary>The pause panel's sensitivity slider, kept in step (the look reads it every frame).</summary>
    public Slider? pauseSlider;

    private static readonly string[] SliderNames = ["Sensitivity", "FieldOfView", "Master", "Music", "Effects"];
    private readonly Slider?[] _sliders = new Slider?[5];
    private readonly float[] _shown = new float[5];
    private string? _binding;
    private static readonly KeyCode[] AllKeys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

    private GameObject? Box => Transform.Find("Box")?.GameObject;
    private T? Part<T>(string name) where T : Component => Box?.Transform.Find(name)?.GameObject.GetComponent<T>();
    private AudioSystem Audio => Engine.Require.GetSystem<AudioSystem>();

    protected override void OnEnable()
    {
        _binding = null;
        Catcher(false);
        Message("");
        for (int i = 0; i < SliderNames.Length; i++) _sliders[i] = Part<Slider>(SliderNames[i]);
        SetRange(0, DesktopSettings.MinSensitivity, DesktopSettings.MaxSensitivity, DesktopSettings.Sensitivity);
        SetRange(1, DesktopSettings.MinFov, DesktopSettings.MaxFov, DesktopSettings.FieldOfView, whole: true);
        SetRange(2, 0, 1, Audio.MasterVolume);
        SetRange(3, 0, 1, Audio.MusicVolume);
        SetRange(4, 0, 1, Audio.EffectsVolume);
        Refresh();
    }

    private void SetRange(int i, float min, float max, float value, bool whole = false)
    {
        if (_sliders[i] is not { } s) return;
        s.WholeNumbers = whole;
        s.MinValue = min; s.MaxValue = max; s.Value = value;
        _shown[i] = s.Value;
    }

    protected override void Update()
    {
        for (int i = 0; i < _sliders.Length; i++)
        {
            if (_sliders[i] is not { } s || s.Value == _shown[i]) continue;
            _shown[i] = s.Value;
            switch (i)
            {
                case 0: DesktopSettings.Sensitivity = s.Value; if (pauseSlider != null) pauseSlider.Value = s.Value; break;
                case 1: DesktopSettings.FieldOfView = (int)MathF.Round(s.Value); break;
                case 2: Audio.MasterVolume = s.Value; break;
                case 3: Audio.MusicVolume = s.Value; break;
                case 4: Audio.EffectsVolume = s.Value; break;
            }
            DesktopSettings.Apply(Engine.Require);
        }
        if (_binding != null) TakeKey();
    }

    private static readonly LookModeMouse[] MouseButtons = [LookModeMouse.Left, LookModeMouse.Right, LookModeMouse.Middle];

    private void TakeKey()
    {
        var input = Engine.Require.Input;
        foreach (var k in AllKeys)
        {
            if (!input.GetKeyDown(k)) continue;
            if (k == KeyCode.Escape) { Bound(null); return; }
            var refused = DesktopSettings.Bind(_binding!, k);
            if (refused != null) { Message(refused); return; }
            Bound($"{_binding} IS NOW {KeyText(k)}");
            return;
        }
        foreach (var m in MouseButtons)
        {
            if (!input.GetMouseButtonDown((MouseButton)(int)m)) continue;
            var refused = DesktopSettings.BindMouse(_binding!, m);
            if (refused != null) { Message(refused); return; }
            Bound($"{_binding} IS NOW ON THE {DesktopSettings.MouseName(m)}");
            return;
        }
    }

    /// <summary>Ends the wait for a new binding, with a message (null: kept as it was).</summary>
    private void Bound(string? message)
    {
        _binding = null;
        Catcher(false);
        Message(message ?? "");
        if (message != null) DesktopSettings.Apply(Engine.Require);
        Refresh();
    }

    private void Catcher(bool on)
    {
        if (Box?.Transform.Find("BindCatcher")?.GameObject is { } c) c.SetActive(on);
        // While a key is awaited, Escape only ends the wait: the back button's Escape would close the panel too.
        if (Part<Button>("Back") is { } back)
        {
            if (on && back.KeyBinding != KeyCode.None) { _backKey = back.KeyBinding; back.KeyBinding = KeyCode.None; }
            else if (!on && _backKey != KeyCode.None) { back.KeyBinding = _backKey; _backKey = KeyCode.None; }
        }
    }

    private KeyCode _backKey;

    /// <summary>A toggle button: flips (or, for the screen controls, cycles) one setting.</summary>
    public void toggle(string which)
    {
        switch (which)
        {
            case "InvertY": DesktopSettings.InvertY = !DesktopSettings.InvertY; break;
            case "Fullscreen": DesktopSettings.Fullscreen = !DesktopSettings.Fullscreen; break;
            case "VSync": DesktopSettings.VSync = !DesktopSettings.VSync; break;
            case "CameraShake": DesktopSettings.CameraShake = !DesktopSettings.CameraShake; break;
            case "Captions": DesktopSettings.Captions = !DesktopSettings.Captions; break;
            case "ResolutionScale": DesktopSettings.AdaptiveResolution = !DesktopSettings.AdaptiveResolution; break;
            case "ScreenControls":
                DesktopSettings.ScreenControls = DesktopSettings.ScreenControls switch
                {
                    ScreenControlsMode.Auto => ScreenControlsMode.Always,
                    ScreenControlsMode.Always => ScreenControlsMode.Never,
                    _ => ScreenControlsMode.Auto,
                };
                break;
            default: Log.Error($"SettingsPanel: no setting called {which}"); return;
        }
        DesktopSettings.Apply(Engine.Require);
        Refresh();
    }

    /// <summary>
    /// A key button: the next key pressed becomes the action's key, the next mouse button clicked its mouse
    /// button (Escape keeps both as they are).
    /// </summary>
    public void startBind(string action)
    {
        _binding = action;
        Catcher(true);
        Message($"PRESS A KEY OR CLICK A MOUSE BUTTON FOR {action} (ESCAPE KEEPS {DesktopSettings.BindingText(action)})");
        Refresh();
    }

    public void resetDefaults()
    {
        DesktopSettings.ResetToDefaults(Engine.Require);
        if (pauseSlider != null) pauseSlider.Value = DesktopSettings.Sensitivity;
        DesktopSettings.Apply(Engine.Require);
        OnEnable();
        Message("EVERY SETTING IS BACK TO ITS DEFAULT");
    }

    private void Refresh()
    {
        Caption("InvertY", "INVERT Y: " + OnOff(DesktopSettings.InvertY));
        Caption("Fullscreen", "FULLSCREEN (F11): " + OnOff(DesktopSettings.Fullscreen));
        Caption("VSync", "VERTICAL SYNC: " + OnOff(DesktopSettings.VSync));
        Caption("CameraShake", "CAMERA SHAKE: " + OnOff(DesktopSettings.CameraShake));
        Caption("Captions", "SOUND CAPTIONS: " + OnOff(DesktopSettings.Captions));
        Caption("ResolutionScale", "RESOLUTION: " + (DesktopSettings.AdaptiveResolution ? "ADAPTIVE" : "FIXED (FULL)"));
        Caption("ScreenControls", "SCREEN CONTROLS: " + DesktopSettings.ScreenControls switch
        {
            ScreenControlsMode.Always => "ALWAYS",
            ScreenControlsMode.Never => "NEVER",
            _ => "ON TOUCH",
        });
        for (int i = 0; i < DesktopSettings.Actions.Length; i++)
        {
            var action = DesktopSettings.Actions[i].Action;
            Caption("Key" + i, _binding == action ? $"{action}: ..." : $"{action}: {DesktopSettings.BindingText(action)}");
        }
    }

    private static string KeyText(KeyCode k) => DesktopSettings.KeyName(k);

    private static string OnOff(bool on) => on ? "ON" : "OFF";

    private void Caption(string button, string text)
    {
        if (Box?.Transform.Find(button)?.Find("Label")?.GameObject.GetComponent<TextElement>() is { } t) t.SetText(text);
    }

    private void Message(string text) => Part<TextElement>("Message")?.SetText(text);
}
