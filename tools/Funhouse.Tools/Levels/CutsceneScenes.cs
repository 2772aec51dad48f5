/*
 * Builds the two cutscene scenes as JSON: a typed story, a 16 second countdown, a skip offer, and
 * a timed list of camera, clown and lamp events. Scene assembles the canvas, the props and the
 * Director object, whose components are the cutscene script, the timer and the Sequence made by
 * Staging. Staging asks ShotTimes where the parts of the story begin, so the story text and
 * TypeSpeed together decide the camera cuts. Objects find one another by path, and the room, lamps
 * and Watcher come from FrontScenes.Backdrop.
 */
using System.Text.Json.Nodes;
using static Funhouse.Tools.Levels.Ui;

namespace Funhouse.Tools.Levels;

/// <summary>CutScene and CutSceneHalloween: the story told over a dark room, a countdown and a skip offer.</summary>
public static class CutsceneScenes
{
    /// <summary>
    /// The keys are the scene names, and an unknown name throws on lookup. The full stops and
    /// commas in the text set the shot times, so rewording a story also moves its cuts.
    /// </summary>
    private static readonly Dictionary<string, string> Story = new()
    {
        ["CutScene"] = "The carnival came to town with the first frost. By morning the children were gone, and the big top was "
                     + "glowing in the fog. Tonight you go in after them. Somewhere inside, a child is crying in a cage.",
        ["CutSceneHalloween"] = "Halloween night. The pumpkins on the porches have opened their eyes, and the clowns have come back "
                              + "to help them. Clear the fields before the candles burn down.",
    };

    /// <summary>The story a cutscene types.</summary>
    public static string StoryOf(string scene) => Story[scene];

    /// <summary>Real seconds between two typed letters of the story.</summary>
    private const double TypeSpeed = 0.045;

    /// <summary>When each part of the story starts being typed: the start, then after each sentence or clause that begins a new shot.</summary>
    public static List<double> ShotTimes(string story)
    {
        var times = new List<double> { 0 };
        // Stopping two short of the end keeps story[i + 1] in range and stops the closing full
        // stop from opening a shot. The cap of four matches the four shots Staging has to place.
        for (int i = 0; i + 2 < story.Length && times.Count < 4; i++)
            if ((story[i] == '.' || story[i] == ',') && story[i + 1] == ' ' && i > 12)
            {
                double t = (i + 2) * TypeSpeed;
                // At 0.045 seconds a letter, 0.7 seconds is about 16 letters, so a short clause
                // stays in the running shot. The CutScene story gives 0, 2.16, 3.735 and 5.535.
                if (t - times[^1] >= 0.7) times.Add(t);
            }
        return times;
    }

    /// <summary>
    /// The staging: the camera cuts to a new slow move as each part of the story starts to be typed, the
    /// clown winds up its mallet in its close shot, the pumpkin lunges, and the lamps fail now and then.
    /// </summary>
    private static JsonObject Staging(string name, string story)
    {
        bool halloween = name == "CutSceneHalloween";
        string[] shots = halloween ? ["HalloweenWide", "HalloweenPumpkin", "HalloweenClown", "HalloweenField"] : ["StoryWide", "StoryRoom", "StoryClown", "StoryCage"];
        var times = ShotTimes(story);
        var steps = new List<object>();
        // Inside this method the name hides Ui.At, the rectangle helper that Scene uses. Steps are
        // appended actor by actor, so the list is not in order of Time.
        void At(double t, params Call[] calls) => steps.Add(J.O(("Time", Math.Round(t, 3)), ("Events", Calls(calls))));
        // A story with fewer breaks than shots falls back to 3 second spacing by index: a missing
        // third time becomes 6.
        for (int i = 0; i < shots.Length; i++) At(i < times.Count ? times[i] : 3.0 * i, C("/Crane", "Play", shots[i]));
        // The third shot is the clown's, and the fallback of 6 equals 3.0 * 2 above. In CutScene
        // the attack runs from 3.935 to 6.135.
        double clown = times.Count > 2 ? times[2] : 6;
        At(clown + 0.2, C("/Clown", "On", "Attack"));
        At(clown + 2.4, C("/Clown", "Off", "Attack"));
        // The watching clown comes from Backdrop without an AnimatorCue, so it is cued through the
        // Cues/Watcher object, which targets it.
        At(1.0, C("/Cues/Watcher", "On", "Attack"));
        At(3.2, C("/Cues/Watcher", "Off", "Attack"));
        if (halloween)
        {
            // The pumpkin's shot is the second. The Halloween story breaks first at 0.765, so the
            // throws fall at 1.765 and 3.765.
            double pumpkin = times.Count > 1 ? times[1] : 3;
            At(pumpkin + 1.0, C("/Pumpkin", "SetTrigger", "Throw"));
            At(pumpkin + 3.0, C("/Pumpkin", "SetTrigger", "Throw"));
        }
        // The lamps die for a moment, twice, and the second lamp gives out near the end.
        foreach (var (lamp, off, on) in new[] { ("/LampA", 4.1, 4.3), ("/LampA", 4.45, 4.6), ("/LampB", 9.5, 9.8), ("/LampA", 12.2, 12.35), ("/LampB", 14.6, 16.5) })
        {
            // The last pair, 14.6 to 16.5, runs past the 16 second countdown.
            At(off, C(lamp, "SetActive", false));
            At(on, C(lamp, "SetActive", true));
        }
        return J.O(("type", "Sequence"), ("Steps", J.A(steps.ToArray())));
    }

    public static JsonObject Scene(string name)
    {
        // The dial's opening text "00:16" repeats this number by hand, so change both together.
        // The longer text of CutScene takes about 9 seconds to type.
        const int seconds = 16;
        var ui = Canvas("Canvas", [
            Node("Bars", Full(), [], [Node("Top", Rect((0, 0), (1, 0), (0.5, 0), (0, 0), (0, 90)), [Image("#000000")]),
                                      Node("Bottom", Rect((0, 1), (1, 1), (0.5, 1), (0, 0), (0, 90)), [Image("#000000")])]),
            Node("Story", At((0.5, 1), (0, -110), (1000, 120)), [
                Text(Story[name], 26, "#e8dcc8", "Center"), J.O(("type", "UiTextTypeWriter"), ("speed", TypeSpeed))]),
            Node("Timer", At((1, 0), (-24, 100), (74, 74)), [Image("#12080890", "circle")], [
                Node("Dial", Rect((0, 0), (1, 1), (0.5, 0.5), (0, 0), (-8, -8)), [Image("#d02020", "ring", fill: 1, method: "Radial")]),
                Node("Time", Full(), [Text("00:16", 17, "#ffffff", "Center", bold: true)]),
            ]),
            Button("Skip", At((1, 0), (-110, 110), (140, 54)), "SKIP", key: "Escape", click: [C("/Director", "skipButtonFunc")]),
            Panel("SkipPanel", [
                Label("Title", "SKIP THE STORY?", At((0.5, 0), (0, 30), (480, 60)), 44, styled: true),
                Label("Text", "WATCH AN ADVERTISEMENT TO SKIP", Centre((0, -10), (480, 40)), 22),
                Button("Confirm", At((0, 1), (24, -24), (240, 64)), "WATCH", key: "Enter", color: "#0c4a14e0", click: [C("/Director", "cutSceneRewardAd")]),
                Button("Close", At((1, 1), (-24, -24), (200, 64)), "NO", click: [C("/Director", "skipPanelCloseFunc")])]),
            Notice("NoAd", "NO ADVERTISEMENT RIGHT NOW", -160),
        ], sort: 5);
        var timer = J.O(("type", "Timer"), ("seconds", seconds), ("minutesDisplay", true), ("secondsDisplay", true), ("countMethod", "CountDown"),
            ("outputType", "Dial"), ("standardText", "/Canvas/Timer/Time"), ("dialSlider", "/Canvas/Timer/Dial"),
            ("onTimerEnd", Calls(C("/Director", "loadScene"))));
        bool halloween = name == "CutSceneHalloween";
        // Names here are the paths Staging calls: /Crane, /Clown, /Pumpkin and /Cues/Watcher. The
        // Lens camera hangs under the Crane, whose Animator plays the shots, and has Depth 1,
        // where Backdrop's camera sets none.
        var props = new[]
        {
            halloween
                ? J.O(("template", "FlyingPumpkin"), ("name", "Pumpkin"), ("position", J.A(0.5, 1.4, 3.5)), ("rotation", J.A(0, 180, 0)))
                : J.O(("template", "Cage"), ("name", "Cage"), ("position", J.A(0, 0, 4))),
            J.O(("template", "Clown"), ("name", "Clown"), ("position", J.A(-1.8, 0, 2.6)), ("rotation", J.A(0, 150, 0)),
                ("components", J.A(J.O(("type", "ClownAttackScript")), J.O(("type", "AnimatorCue"))))),
            J.O(("name", "Crane"), ("components", J.A(J.O(("type", "Animator"), ("Controller", "CutsceneCamera")))), ("children", J.A(
                J.O(("name", "Lens"), ("components", J.A(J.O(("type", "Camera"), ("FieldOfView", 50), ("Depth", 1)))))))),
            J.O(("name", "Cues"), ("children", J.A(J.O(("name", "Watcher"), ("components", J.A(J.O(("type", "AnimatorCue"), ("target", "/Watcher")))))))),
        };
        return J.O(("name", name), ("settings", J.O(("ambient", "#0a080c"), ("fog", "#050306"), ("fogDensity", 0.08))), ("objects", J.A([
            .. FrontScenes.Backdrop(),
            .. props,
            J.O(("name", "Director"), ("components", J.A(
                J.O(("type", "CutsceneScript"), ("skipButton", "/Canvas/Skip"), ("Timer", "/Canvas/Timer"),
                    ("skipPanel", "/Canvas/SkipPanel"), ("adNotAvailablePanel", "/Canvas/NoAd"), ("storyText", "/Canvas/Story")), timer, Staging(name, Story[name])))),
            J.O(("name", "Music"), ("components", J.A(J.O(("type", "AudioSource"), ("Clip", "level_drone"), ("Loop", true), ("PlayOnAwake", true), ("Volume", 0.6), ("Group", "Music"))))),
            ui])));
    }
}
