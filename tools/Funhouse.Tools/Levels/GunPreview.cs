using System.Text.Json.Nodes;
using static Funhouse.Tools.Levels.Ui;

namespace Funhouse.Tools.Levels;

/// <summary>
/// The gun-selection panel's pages: each gun turning on a lit stand in front of the menu camera, with its
/// name above and what it does below. A page is the gun model list entry of the panel: showing it shows
/// its stand, its light and its labels.
/// </summary>
public static class GunPreview
{
    private static readonly (string Name, string Mesh, double Scale, double Centre, string Text)[] Guns =
    [
        ("PISTOL", "pistol", 2.2, 0.085, "Reliable. Twelve rounds, and it never jams."),
        ("ASSAULT RIFLE", "rifle", 0.95, 0.145, "Hold the trigger and keep them back."),
        ("SHOTGUN", "shotgun", 0.95, 0.18, "Close range. Sends clowns flying."),
    ];

    /// <summary>Where the stand stands: 1.45 m before the menu camera, a little below its line of sight.</summary>
    private static readonly double[] StandAt = [0, 1.47, -4.55];

    public static IEnumerable<JsonObject> Pages() => Guns.Select((g, i) => Node($"Gun{i}", Centre((0, -20), (640, 420)), [], [
        // The name sits below the panel's title (which ends 50 units into the page).
        Label("Name", g.Name, At((0.5, 0), (0, 56), (600, 52)), 42, "#f3e9d2", styled: true),
        Label("Text", g.Text, At((0.5, 1), (0, 0), (600, 40)), 24, "#e0d0b8"),
        Stand(g.Mesh, g.Scale, g.Centre),
    ], active: i == 0));

    private static JsonObject Piece(string name, string mesh, double scale, double centre)
        => J.O(("name", name), ("position", J.A(0, 0.04, -centre * scale)), ("scale", scale), ("components", J.A(
            J.O(("type", "MeshRenderer"), ("Mesh", mesh), ("Rim", "#30343c")))));

    private static JsonObject Stand(string mesh, double scale, double centre)
    {
        var parts = new List<JsonObject> { Piece("Gun", mesh, scale, centre) };
        if (mesh == "shotgun") parts.Add(Piece("Pump", "shotgun_pump", scale, centre));
        var model = J.O(("name", "Model"), ("children", J.N(parts)));
        return J.O(("name", "Stand"), ("position", J.A(StandAt[0], StandAt[1], StandAt[2])), ("components", J.A(
                J.O(("type", "Animator"), ("Controller", "GunStand")))), ("children", J.A(
            model,
            J.O(("name", "Pedestal"), ("position", J.A(0, -0.15, 0)), ("scale", J.A(0.5, 0.06, 0.5)), ("components", J.A(
                J.O(("type", "MeshRenderer"), ("Mesh", "cylinder"), ("Color", "#3a2a22"), ("Material", "planks"), ("Rim", "#402018"))))),
            J.O(("name", "Key"), ("position", J.A(0.3, 0.7, -0.5)), ("rotation", J.A(50, -30, 0)), ("components", J.A(
                J.O(("type", "Light"), ("Type", "Spot"), ("Color", "#fff0d8"), ("Intensity", 3.6), ("Range", 3), ("SpotAngle", 70))))),
            J.O(("name", "Back"), ("position", J.A(-0.4, 0.3, 0.6)), ("components", J.A(
                J.O(("type", "Light"), ("Type", "Point"), ("Color", "#ff5a20"), ("Intensity", 1.2), ("Range", 2.0), ("Flicker", 0.2))))))));
    }
}
