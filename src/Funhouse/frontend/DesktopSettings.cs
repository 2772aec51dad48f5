using System.Globalization;
using Funhouse.Platform;
using Funhouse.Platform.UI;

namespace Funhouse.Frontend;

/// <summary>
/// The desktop settings, kept in the settings store beside the progress: look sensitivity (the same "sens" the
/// pause slider writes), invert Y, field of view, the three volumes, fullscreen, vertical sync, camera shake,
/// when the screen controls show, and the keys of the actions. Unset values read as their defaults; a damaged
/// value (out of range, an unknown word) reads as its default and writes one error line.
/// </summary>
public static class DesktopSettings
{
    public const string InvertYKey = "InvertY", FovKey = "FieldOfView", FullscreenKey = "Fullscreen", VsyncKey = "VSync",
        ShakeKey = "CameraShake", ControlsKey = "ScreenControls", BindingPrefix = "Key.", CaptionsKey = "Captions",
        ScaleKey = "ResolutionScale";
    public const float DefaultSensitivity = 2f, MinSensitivity = 0.2f, MaxSensitivity = 5f;
    public const int DefaultFov = 60, MinFov = 60, MaxFov = 100;

    /// <summary>The rebindable actions, in the panel's order: name, the screen button it works, and its default key.</summary>
    public static readonly (string Action, string Button, KeyCode Default)[] Actions =
    [
        ("FORWARD", "", KeyCode.W), // the walking keys, read by the input's movement axes (the arrows walk too)
        ("BACK", "", KeyCode.S),
        ("LEFT", "", KeyCode.A),
        ("RIGHT", "", KeyCode.D),
        ("RUN", "", KeyCode.LeftShift), // held, read by the player's movement
        ("JUMP", "", KeyCode.Space), // the input's jump key, not a button's
        ("CROUCH", "/GameCanvas/Crouch", KeyCode.C), // the screen button's toggle
        ("HOLD CROUCH", "", KeyCode.LeftControl), // crouched while held
        ("FIRE", "/GameCanvas/Fire", KeyCode.F),
        ("ZOOM", "", KeyCode.None), // held, read by the view's zoom; the wheel zooms as well
        ("USE", "/GameCanvas/Use", KeyCode.E),
        ("CHANGE WEAPON", "/GameCanvas/Gun", KeyCode.Q),
        ("INVENTORY", "/GameCanvas/Bag", KeyCode.I),
        ("RELOAD OFFER", "/GameCanvas/Reload", KeyCode.R),
    ];

    /// <summary>The walking actions in the input's order.</summary>
    private static readonly (string Action, InputState.Walk Way)[] Walks =
        [("FORWARD", InputState.Walk.Forward), ("BACK", InputState.Walk.Back), ("LEFT", InputState.Walk.Left), ("RIGHT", InputState.Walk.Right)];

    /// <summary>The mouse buttons the actions have by default (the others have none).</summary>
    public static LookModeMouse DefaultMouseOf(string action) => action switch
    {
        "FIRE" => LookModeMouse.Left,
        "ZOOM" => LookModeMouse.Right,
        _ => LookModeMouse.None,
    };

    public const string MousePrefix = "Mouse.";

    private static readonly HashSet<string> Reported = new();

    private static void Damaged(string key, string value, string fallback)
    {
        if (!Reported.Add(key + "=" + value)) return;
        Log.Error($"settings: {key} = \"{value}\" is not a valid value; using {fallback}");
    }

    private static bool OnOff(string key, bool dflt)
    {
        var v = Prefs.GetString(key);
        if (v == "") return dflt;
        if (v == "on") return true;
        if (v == "off") return false;
        Damaged(key, v, dflt ? "on" : "off");
        return dflt;
    }

    private static void SetOnOff(string key, bool on) => Prefs.SetString(key, on ? "on" : "off");

    public static float Sensitivity
    {
        get
        {
            float v = Prefs.GetFloat(Level.Keys.Sens);
            if (v == 0f) return DefaultSensitivity;
            if (!float.IsFinite(v) || v < MinSensitivity || v > MaxSensitivity)
            {
                Damaged(Level.Keys.Sens, v.ToString(CultureInfo.InvariantCulture), DefaultSensitivity.ToString(CultureInfo.InvariantCulture));
                return DefaultSensitivity;
            }
            return v;
        }
        set => Prefs.SetFloat(Level.Keys.Sens, Math.Clamp(value, MinSensitivity, MaxSensitivity));
    }

    public static bool InvertY { get => OnOff(InvertYKey, false); set => SetOnOff(InvertYKey, value); }
    public static bool Fullscreen { get => OnOff(FullscreenKey, false); set => SetOnOff(FullscreenKey, value); }
    public static bool VSync { get => OnOff(VsyncKey, true); set => SetOnOff(VsyncKey, value); }
    public static bool CameraShake { get => OnOff(ShakeKey, true); set => SetOnOff(ShakeKey, value); }
    /// <summary>Captions for the sounds that matter, with the side they come from (off unless chosen).</summary>
    public static bool Captions { get => OnOff(CaptionsKey, false); set => SetOnOff(CaptionsKey, value); }

    /// <summary>Adaptive resolution: the world drops below full resolution while frames are slow; else fixed at full.</summary>
    public static bool AdaptiveResolution
    {
        get
        {
            var v = Prefs.GetString(ScaleKey);
            if (v is "" or "adaptive") return true;
            if (v == "fixed") return false;
            Damaged(ScaleKey, v, "adaptive");
            return true;
        }
        set => Prefs.SetString(ScaleKey, value ? "adaptive" : "fixed");
    }

    public static int FieldOfView
    {
        get
        {
            int v = Prefs.GetInt(FovKey);
            if (v == 0) return DefaultFov;
            if (v < MinFov || v > MaxFov) { Damaged(FovKey, v.ToString(CultureInfo.InvariantCulture), DefaultFov.ToString(CultureInfo.InvariantCulture)); return DefaultFov; }
            return v;
        }
        set => Prefs.SetInt(FovKey, Math.Clamp(value, MinFov, MaxFov));
    }

    public static ScreenControlsMode ScreenControls
    {
        get
        {
            var v = Prefs.GetString(ControlsKey);
            if (v == "") return ScreenControlsMode.Auto;
            if (Enum.TryParse<ScreenControlsMode>(v, out var m) && Enum.IsDefined(m) && !int.TryParse(v, out _)) return m;
            Damaged(ControlsKey, v, "Auto");
            return ScreenControlsMode.Auto;
        }
        set => Prefs.SetString(ControlsKey, value.ToString());
    }

    /// <summary>The key of an action: the stored one, or its default.</summary>
    public static KeyCode KeyOf(string action)
    {
        var dflt = DefaultKeyOf(action);
        var v = Prefs.GetString(BindingPrefix + action);
        if (v == "" || (dflt == KeyCode.None && v == nameof(KeyCode.None))) return dflt;
        if (Enum.TryParse<KeyCode>(v, out var k) && k != KeyCode.None && Enum.IsDefined(k) && !int.TryParse(v, out _) && !Reserved(k)) return k;
        Damaged(BindingPrefix + action, v, dflt.ToString());
        return dflt;
    }

    /// <summary>The key an action has until the player gives it another.</summary>
    public static KeyCode DefaultKeyOf(string action)
    {
        foreach (var (a, _, k) in Actions) if (a == action) return k;
        throw new ArgumentException($"no action called {action}", nameof(action));
    }

    /// <summary>The mouse button of an action while the mouse looks: the stored one, or its default ("None": no button).</summary>
    public static LookModeMouse MouseOf(string action)
    {
        var dflt = DefaultMouseOf(action);
        var v = Prefs.GetString(MousePrefix + action);
        if (v == "") return dflt;
        if (Enum.TryParse<LookModeMouse>(v, out var m) && Enum.IsDefined(m) && !int.TryParse(v, out _)) return m;
        Damaged(MousePrefix + action, v, dflt.ToString());
        return dflt;
    }

    /// <summary>A mouse button as the panel names it ("LEFT CLICK").</summary>
    public static string MouseName(LookModeMouse m) => m == LookModeMouse.None ? "" : m.ToString().ToUpperInvariant() + " CLICK";

    /// <summary>What an action is worked by, as the panel shows it: "F / LEFT CLICK", "SPACE", "RIGHT CLICK".</summary>
    public static string BindingText(string action)
    {
        var key = KeyOf(action);
        var mouse = MouseOf(action);
        if (mouse == LookModeMouse.None) return key == KeyCode.None ? "-" : KeyName(key);
        return key == KeyCode.None ? MouseName(mouse) : $"{KeyName(key)} / {MouseName(mouse)}";
    }

    /// <summary>Gives an action a mouse button; null when done, else why it was refused (the button is taken).</summary>
    public static string? BindMouse(string action, LookModeMouse button)
    {
        if (button == LookModeMouse.None) return null;
        foreach (var (other, _, _) in Actions)
            if (other != action && MouseOf(other) == button) return $"{MouseName(button)} IS ALREADY USED FOR {other}";
        Prefs.SetString(MousePrefix + action, button.ToString());
        return null;
    }

    /// <summary>A key as the panel and the messages name it ("SPACE", "LEFT CTRL", "1").</summary>
    public static string KeyName(KeyCode k) => k switch
    {
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((int)k - (int)KeyCode.Alpha0).ToString(CultureInfo.InvariantCulture),
        KeyCode.LeftShift => "LEFT SHIFT", KeyCode.RightShift => "RIGHT SHIFT",
        KeyCode.LeftControl => "LEFT CTRL", KeyCode.RightControl => "RIGHT CTRL",
        KeyCode.LeftAlt => "LEFT ALT", KeyCode.RightAlt => "RIGHT ALT",
        _ => k.ToString().ToUpperInvariant(),
    };

    /// <summary>Keys that belong to the game itself and cannot be given to an action (the arrow keys always walk, beside the walking actions' keys).</summary>
    public static bool Reserved(KeyCode k) => k is KeyCode.Escape or KeyCode.F11 or KeyCode.F12 or KeyCode.Enter or KeyCode.Tab
        or KeyCode.Up or KeyCode.Down or KeyCode.Left or KeyCode.Right;

    /// <summary>Gives an action a key; null when done, else why it was refused (the key is taken or reserved).</summary>
    public static string? Bind(string action, KeyCode key)
    {
        if (Reserved(key)) return $"{KeyName(key)} IS KEPT FOR THE GAME ITSELF";
        foreach (var (other, _, _) in Actions)
            if (other != action && KeyOf(other) == key) return $"{KeyName(key)} IS ALREADY USED FOR {other}";
        Prefs.SetString(BindingPrefix + action, key.ToString());
        return null;
    }

    /// <summary>Every setting of this panel back to its default (progress is not touched).</summary>
    public static void ResetToDefaults(Engine engine)
    {
        foreach (var (action, _, dflt) in Actions)
        {
            Prefs.SetString(BindingPrefix + action, dflt.ToString());
            Prefs.SetString(MousePrefix + action, DefaultMouseOf(action).ToString());
        }
        Sensitivity = DefaultSensitivity;
        InvertY = false;
        FieldOfView = DefaultFov;
        VSync = true;
        CameraShake = true;
        Captions = false;
        AdaptiveResolution = true;
        ScreenControls = ScreenControlsMode.Auto;
        var audio = engine.GetSystem<AudioSystem>();
        audio.MasterVolume = 1f; audio.MusicVolume = 1f; audio.EffectsVolume = 1f;
    }

    private static MouseButton? AsButton(LookModeMouse m) => m == LookModeMouse.None ? null : (MouseButton)(int)m;

    /// <summary>Puts the settings into a running scene at once: keys on buttons, controls mode, view, look.</summary>
    public static void Apply(Engine engine)
    {
        if (engine.FindSystem<UiSystem>() is { } ui) ui.ControlsMode = ScreenControls;
        foreach (var (action, path, _) in Actions)
            if (path != "" && engine.Find(path)?.GetComponent<Button>() is { } b) { b.KeyBinding = KeyOf(action); b.MouseBinding = MouseOf(action); }
        // A pad's buttons work the actions (its trigger fires), whatever keys the player gave them.
        foreach (var (action, _, dflt) in Actions) if (dflt != KeyCode.None) WindowInput.PadFollows(dflt, KeyOf(action));
        engine.Input.JumpKey = KeyOf("JUMP");
        engine.Input.JumpMouse = AsButton(MouseOf("JUMP"));
        foreach (var (action, way) in Walks) engine.Input.SetWalkBinding(way, KeyOf(action), AsButton(MouseOf(action)));
        if (engine.Find("/Player") is { } player)
        {
            if (player.GetComponent<Player.FirstPersonMovement>() is { } move) { move.runningKey = KeyOf("RUN"); move.runningMouse = AsButton(MouseOf("RUN")); }
            if (player.GetComponent<Player.Crouch>() is { } crouch) { crouch.key = KeyOf("HOLD CROUCH"); crouch.mouse = AsButton(MouseOf("HOLD CROUCH")); }
        }
        var view = engine.Find("/Player/CameraHolder");
        if (view?.GetComponent<Player.FirstPersonLook>() is { } look) look.invertY = InvertY;
        if (view?.GetComponentInChildren<Player.Zoom>() is { } zoom)
        {
            zoom.SetDefaultFov(FieldOfView);
            zoom.zoomButton = AsButton(MouseOf("ZOOM"));
            zoom.zoomKey = KeyOf("ZOOM");
        }
        if (engine.FindSystem<Funhouse.Platform.Rendering.RenderSystem>() is { } render) render.AdaptiveAllowed = AdaptiveResolution;
        WindowHost.ApplyDisplaySettings(Fullscreen, VSync);
    }
}
