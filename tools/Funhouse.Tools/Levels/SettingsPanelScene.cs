using System.Text.Json.Nodes;
using static Funhouse.Tools.Levels.Ui;

namespace Funhouse.Tools.Levels;

/// <summary>The settings panel, the same in the main menu and in a level (opened from the pause panel).</summary>
public static class SettingsPanelScene
{
    public static readonly string[] Sliders = ["Sensitivity", "FieldOfView", "Master", "Music", "Effects"];
    private static readonly string[] SliderCaptions = ["LOOK SENSITIVITY", "FIELD OF VIEW", "MASTER VOLUME", "MUSIC VOLUME", "EFFECTS VOLUME"];
    public static readonly string[] Toggles = ["InvertY", "Fullscreen", "VSync", "CameraShake", "ScreenControls", "Captions", "ResolutionScale"];
    public static readonly string[] Actions = Funhouse.Frontend.DesktopSettings.Actions.Select(a => a.Action).ToArray();

    /// <summary>A button on another panel that opens the settings panel at <paramref name="panelPath"/>.</summary>
    public static JsonObject OpenButton(string panelPath, JsonObject rect, int size = 18)
        => Button("Settings", rect, "SETTINGS", size: size, click: [C(panelPath, "SetActive", true)]);

    // The box fills the screen below the top banner (which stays up in the menu and in a level).
    // The sliders and the toggles end above the keys, four to a row.
    private const int BoxHeight = 720 - MainMenuScene.BannerClear - 10, Pitch = 48, Top = 70, TogglePitch = 34,
        KeysTop = Top + 5 * Pitch + 10, KeyPitch = 38;

    /// <summary>The panel itself; <paramref name="path"/> is where it sits in its scene.</summary>
    public static JsonObject Panel(string path)
    {
        var rows = new List<JsonObject> { Label("Title", "SETTINGS", At((0.5, 0), (0, 8), (400, 52)), 40, styled: true) };
        for (int i = 0; i < Sliders.Length; i++)
        {
            double y = Top + i * Pitch;
            rows.Add(Label(Sliders[i] + "Caption", SliderCaptions[i], At((0, 0), (40, y), (420, 24)), 18, "#c0b0a0", "Left"));
            rows.Add(Node(Sliders[i], At((0, 0), (40, y + 25), (420, 22)),
                          [J.O(("type", "Slider"), ("MinValue", 0), ("MaxValue", 1), ("Value", 1), ("ShowHandle", true), ("FillColor", "#c08030"))]));
        }
        for (int i = 0; i < Toggles.Length; i++)
            rows.Add(Button(Toggles[i], At((1, 0), (-40, Top + i * TogglePitch), (420, TogglePitch - 4)), "", size: 16,
                            click: [C(path, "toggle", Toggles[i])], children: [Node("Label", Full(), [Text("", 16, "#f3e9d2", "Center", styled: true)])]));
        rows.Add(Label("KeysCaption", "KEYS (CLICK ONE, THEN PRESS THE NEW KEY OR CLICK A MOUSE BUTTON; THE ARROWS ALWAYS WALK)", At((0.5, 0), (0, KeysTop), (940, 24)), 16, "#c0b0a0"));
        for (int i = 0; i < Actions.Length; i++)
        {
            int col = i % 4, row = i / 4;
            rows.Add(Button("Key" + i, At((0, 0), (40 + col * 232, KeysTop + 28 + row * KeyPitch), (220, KeyPitch - 4)), "", size: 16,
                            click: [C(path, "startBind", Actions[i])], children: [Node("Label", Full(), [Text("", 16, "#f3e9d2", "Center", styled: true)])]));
        }
        rows.Add(Label("Message", "", At((0.5, 1), (0, -68), (900, 28)), 20, "#ffb040"));
        rows.Add(Button("Reset", At((0, 1), (24, -16), (260, 50)), "RESET TO DEFAULTS", size: 16, click: [C(path, "resetDefaults")]));
        rows.Add(Button("Back", At((1, 1), (-24, -16), (180, 50)), "BACK", key: "Escape", color: "#6a1010f0",
                        click: [C(path, "SetActive", false)]));
        // While an action waits for its new key, this takes every click on the box, so the click that binds a
        // mouse button presses nothing beneath it.
        rows.Add(Node("BindCatcher", Full(), [Image("#00000000", raycast: true)], active: false));
        var panel = Ui.Panel("SettingsPanel", rows, dim: "#000000e0", box: (1000, BoxHeight), boxColor: "#1c0c0aff",
                             boxAt: (0, (MainMenuScene.BannerClear - 10) / 2.0));
        panel["components"]!.AsArray().Add(J.O(("type", "SettingsPanel"), ("pauseSlider", path.StartsWith("/Panels") ? "/Panels/PausePanel/Box/Sens" : null)));
        return panel;
    }
}
