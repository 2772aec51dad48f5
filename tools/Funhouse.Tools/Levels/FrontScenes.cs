/*
 * Builds the Logo, SplashScreen and Loading scenes as JSON, together with the dim tent room that
 * other scenes reuse and the list of scenes in build order. Each scene method first makes its
 * canvas, then passes it to Doc with the objects whose components drive it. Those components and
 * the buttons refer to nodes by path, such as /Canvas/Percent or /Intro, so a renamed node must be
 * renamed in each path too. SplashScreen and Loading share Backdrop, LoadingBar and SimpleLoading,
 * while Logo has a bare camera on black and carries the persistent ad object.
 */
using System.Text.Json.Nodes;
using static Funhouse.Tools.Levels.Ui;

namespace Funhouse.Tools.Levels;

/// <summary>The scenes before the menu (Logo, SplashScreen), the Loading scene, the menus' backdrop and build.json.</summary>
public static class FrontScenes
{
    /// <summary>A dark carnival room behind the menus: a striped tent, lamps and a clown that watches.</summary>
    public static IEnumerable<JsonObject> Backdrop(string name = "Backdrop") =>
    [
        J.O(("name", "Camera"), ("tag", "MainCamera"), ("position", J.A(0, 1.6, -6)), ("rotation", J.A(4, 0, 0)),
            ("components", J.A(J.O(("type", "Camera"), ("FieldOfView", 60)), J.O(("type", "AudioListener")), J.O(("type", "BackdropView"))))),
        J.O(("name", name), ("layer", "Level"), ("components", J.A(J.O(("type", "LevelLayout"), ("Grid", J.A(
                "#######", "#.....#", "#.....#", "#.....#", "#.....#", "#######")), ("CellSize", 2.4), ("WallHeight", 4.2),
            ("WallMaterial", "stripes"), ("FloorMaterial", "planks"), ("CeilingMaterial", "stains"))))),
        J.O(("template", "Lamp"), ("name", "LampA"), ("position", J.A(-2.5, 3.3, 0))),
        J.O(("template", "Lamp"), ("name", "LampB"), ("position", J.A(2.6, 3.3, 2.5))),
        J.O(("template", "Clown"), ("name", "Watcher"), ("position", J.A(1.8, 0, 3.2)), ("rotation", J.A(0, 200, 0)),
            ("components", J.A(J.O(("type", "ClownAttackScript"))))),
    ];

    /// <summary>The object that lives through every scene: the ad state, analytics and the house-ad network's settings.</summary>
    private static JsonObject Persistent()
        => J.O(("name", "AdState"), ("components", J.A(J.O(("type", "AdShowingScript")), J.O(("type", "DontDestroy")), J.O(("type", "AnalyticsSetup")),
            J.O(("type", "AdNetworkSettings"), ("Persistent", true), ("Seed", 1977),
                ("InterstitialFillRate", 0.9), ("InterstitialLoadDelay", 2), ("InterstitialCountdown", 3),
                ("AppOpenFillRate", 0.8), ("AppOpenLoadDelay", 1.5), ("AppOpenCountdown", 3),
                ("RewardedFillRate", 0.85), ("RewardedLoadDelay", 3), ("RewardedDuration", 6),
                ("BannerFillRate", 1), ("BannerLoadDelay", 1)))));

    private static JsonObject Look(string ambient = "#0c0a0e") => J.O(("ambient", ambient), ("fog", "#050306"), ("fogDensity", 0.05));

    /// <summary>
    /// Gives the same three keys, name, settings and objects, that CutsceneScenes.Scene writes by
    /// hand.
    /// </summary>
    private static JsonObject Doc(string name, JsonObject settings, IEnumerable<JsonObject> objects)
        => J.O(("name", name), ("settings", settings), ("objects", objects));

    /// <summary>
    /// Logo stands first in BuildList, so the AdState object from Persistent, with its DontDestroy
    /// component, enters the game here. TapUp covers the upper half of the screen and TapDown the
    /// lower half, and both start inactive.
    /// </summary>
    public static JsonObject Logo()
    {
        // A desktop player clicks or presses a key; either enters once the logo is complete.
        var tapDown = Button("TapDown", Rect((0, 0.5), (1, 1), (0.5, 0.5), (0, 0), (0, 0)), "", color: "#00000000",
                             click: [C("/Intro", "sceneLoad")], active: false,
                             children: [Label("Hint", "CLICK OR PRESS ANY KEY TO ENTER, IF YOU DARE", Centre((0, 120), (800, 40)), 28, "#c8b8a0", styled: true)]);
        // The key listener sits on TapDown itself, which starts inactive and is handed to
        // FirstScreenScript as gameClickDown. The line relies on Button having written a
        // "components" array and throws if there is none.
        tapDown["components"]!.AsArray().Add(J.O(("type", "AnyKey"), ("onKey", Calls(C("/Intro", "sceneLoad")))));
        var ui = Canvas("Canvas", [
            Node("Black", Full(), [Image("#000000")]),
            Node("Logo", Centre((0, -40), (620, 200)), [Image("#e8d8b0", "rounded", fill: 0, method: "Horizontal")], [
                Label("Name", "FUNHOUSE", Full(), 110, "#3a0808", styled: true)]),
            Button("TapUp", Rect((0, 0), (1, 0.5), (0.5, 0.5), (0, 0), (0, 0)), "", color: "#00000000",
                   click: [C("/Intro", "sceneLoad")], active: false),
            tapDown,
        ]);
        // The path "." means the object that holds the Sequence, here Intro. At 4.5 seconds it
        // calls SceneLoadWithTime, so the logo moves on even if nobody clicks or presses a key.
        return Doc("Logo", J.O(("background", "#000000")), [
            Persistent(),
            J.O(("name", "Camera"), ("components", J.A(J.O(("type", "Camera"))))),
            J.O(("name", "Intro"), ("components", J.A(
                J.O(("type", "FirstScreenScript"), ("gameLogo", "/Canvas/Logo"), ("speedLogo", 0.7), ("gameClickUp", "/Canvas/TapUp"), ("gameClickDown", "/Canvas/TapDown")),
                J.O(("type", "Sequence"), ("Steps", J.A(J.O(("Time", 4.5), ("Events", Calls(C(".", "SceneLoadWithTime", 0.5)))))))))),
            ui]);
    }

    /// <summary>
    /// The nodes must be spread directly into a canvas named Canvas, because SimpleLoading looks
    /// for /Canvas/Percent and /Canvas/BarBack/Bar. The number sits 36 units below the bar: 246 for
    /// the default y, 156 for the 120 that Loading passes. Each call builds new nodes, as a JSON
    /// node can have one parent.
    /// </summary>
    private static IEnumerable<JsonObject> LoadingBar(double y = 210) =>
    [
        Node("BarBack", Centre((0, y), (640, 22)), [Image("#1a0c0c", "rounded")], [
            Node("Bar", Rect((0, 0), (1, 1), (0.5, 0.5), (0, 0), (-6, -6)), [Image("#b01818", "rounded", fill: 0, method: "Horizontal")])]),
        Label("Percent", "1%", Centre((0, y + 36), (200, 30)), 22, "#e0d0c0"),
    ];

    /// <summary>
    /// Both callers pass a textSpeed 100 times the speed, 15 with 0.15 and 21 with 0.21, which
    /// keeps the percentage in step with the bar's 0 to 1 fill. The start number 1 matches the "1%"
    /// in LoadingBar.
    /// </summary>
    private static JsonObject SimpleLoading(int textSpeed, double speed)
        => J.O(("type", "SimpleLoadingScript"), ("loadingText", "/Canvas/Percent"), ("loadingSliderImage", "/Canvas/BarBack/Bar"),
               ("loadingTextNumber", 1), ("loadingTextSpeed", textSpeed), ("loadingSpeed", speed), ("loadingBool", true));

    public static JsonObject SplashScreen()
    {
        var ui = Canvas("Canvas", [
            Node("Shade", Full(), [Image("#000000a0")]),
            Label("Title", "FUNHOUSE", Centre((0, -120), (900, 140)), 120, "#e8d8b0", styled: true),
            Label("Sub", "THE CARNIVAL NEVER CLOSES", Centre((0, -20), (700, 40)), 28, "#b89880"),
            .. LoadingBar(),
        ]);
        // FirstLoadingScript receives the Ads object by path, so that name must match adInit.
        return Doc("SplashScreen", Look(), [
            .. Backdrop(),
            J.O(("name", "Ads"), ("components", J.A(J.O(("type", "AdsInitialize"))))),
            J.O(("name", "Splash"), ("components", J.A(J.O(("type", "FirstLoadingScript"), ("adInit", "/Ads")), SimpleLoading(15, 0.15)))),
            J.O(("name", "Music"), ("components", J.A(J.O(("type", "AudioSource"), ("Clip", "menu_music"), ("Loop", true), ("PlayOnAwake", true), ("Volume", 0.6), ("Group", "Music"))))),
            ui]);
    }

    public static JsonObject Loading()
    {
        // The OtherGame button calls /Loader, the object added below that also holds the progress
        // script. The bar is raised to 120 here.
        var ui = Canvas("Canvas", [
            Node("Shade", Full(), [Image("#000000b8")]),
            Label("Title", "LOADING", Centre((0, -80), (700, 100)), 80, "#e8d8b0", styled: true),
            Label("Tip", "A WOUNDED CLOWN NEVER STOPS HUNTING YOU. FINISH WHAT YOU START.", Centre((0, 20), (1000, 40)), 24, "#b89880"),
            Button("OtherGame", At((1, 0), (-24, 22), (280, 54)), "STORE: NIGHT CIRCUS", size: 16, click: [C("/Loader", "otherGameFunc")]),
            .. LoadingBar(120),
        ]);
        return Doc("Loading", Look(), [
            .. Backdrop(),
            J.O(("name", "Loader"), ("components", J.A(J.O(("type", "LoadingScript")), SimpleLoading(21, 0.21)))),
            ui]);
    }

    /// <summary>Scenes in build order; the first opens at start-up.</summary>
    public const string BuildList = """
        // Scenes in build order; the first opens at start-up.
        {
          "scenes": [
            "Logo",
            "SplashScreen",
            "MainMenu",
            "Loading",
            "CutScene",
            "CutSceneHalloween",
            "MainScene",
            "MainSceneHalloween",
            "TestRoom",
            "RenderTest",
            "AnimTest",
            "AdTest",
          ],
        }

        """;
}
