/*
 * Turns JSON scenes and templates into live objects and checks the values, references, event calls
 * and overrides that result, and the messages for broken data. Load writes the files, registers
 * the library's scenes with a catalog and returns an engine that has not booted. The test then
 * calls Boot, which builds Room because it is first in the build list, and looks objects up by
 * path. Problems come from two places: the library's LoadProblems for what fails while reading,
 * and the captured log for what fails while building. The caller must dispose the engine.
 */
using System.Numerics;
using Funhouse.Platform;
using Funhouse.Platform.Data;

namespace Funhouse.Platform.Tests;

public class SceneDataTests
{
    private const string Build = """{ "scenes": ["Room"] }""";

    private static (Engine Engine, ContentLibrary Lib) Load(string scene, params (string, string)[] more)
    {
        var files = new List<(string, string)> { ("build.json", Build), ("scenes/Room.json", scene) };
        files.AddRange(more);
        var lib = TestKit.Content(files.ToArray());
        var catalog = new SceneCatalog();
        lib.RegisterWith(catalog);
        var e = new Engine(catalog, new Services()) { Content = lib };
        // The journal and the captured log are static, so what an earlier test left is dropped
        // here. This happens before Boot, so that all Boot writes is kept.
        Recorder.Journal.Clear();
        Log.ClearCaptured();
        return (e, lib);
    }

    [Fact]
    public void Values_of_every_kind_and_references_by_path_are_set()
    {
        // In a reference, a path without a leading slash starts at the object holding the
        // component, "/" starts at the scene's root, and "." is the object itself.
        var (e, _) = Load("""
        // comments and trailing commas are fine
        {
          "name": "Room",
          "objects": [
            { "name": "A", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
              "components": [
                { "type": "Holder", "speed": 2.5, "count": 3, "word": "boo", "flag": true, "offset": [0, 1, 0],
                  "tint": "#ff000080", "mask": ["Default", "Enemy"], "key": "LeftShift",
                  "target": "Arm", "targetTransform": "/B", "recorder": "Arm", "many": ["/B", "."],
                  "recorders": ["Arm#Recorder"],
                  "onFire": [ { "target": "Arm", "call": "tick" }, { "target": "Arm", "call": "say", "arg": "hi" },
                              { "target": "/B", "call": "SetActive", "arg": false } ], },
              ],
              "children": [ { "name": "Arm", "components": [ { "type": "Recorder", "label": "arm" } ] } ],
            },
            { "name": "B", "tag": "Untagged" },
          ],
        }
        """);
        // A deconstructed variable cannot be declared with using, so a second name takes over the
        // disposal.
        using var _e = e;
        e.Boot();
        Assert.Empty(TestKit.Errors());
        var a = e.Find("/A")!;
        var h = a.GetComponent<Holder>()!;
        Assert.Equal((2.5f, 3, "boo", true), (h.speed, h.count, h.word, h.flag));
        Assert.Equal(new Vector3(0, 1, 0), h.offset);
        // The last two hex digits are alpha: 80 is 128, and 128 / 255 is about 0.502.
        Assert.Equal(128 / 255f, h.tint.A, 3);
        // Each layer name in the list sets the bit at that layer's index.
        Assert.Equal((1 << Layers.Default) | (1 << Layers.Enemy), h.mask.Value);
        Assert.Equal(KeyCode.LeftShift, h.key);
        Assert.Same(e.Find("/A/Arm"), h.target);
        Assert.Same(e.Find("/B")!.Transform, h.targetTransform);
        Assert.Same(a, h.many[1]);
        Assert.Equal(new Vector3(2), a.Transform.LocalScale);
        h.onFire.Invoke();
        // The calls run in the order the data lists them. The filter drops what the recorder wrote
        // during boot.
        Assert.Equal(["arm.tick", "arm.say:hi"], Recorder.Journal.Where(j => !j.EndsWith("Awake") && !j.EndsWith("OnEnable")));
        // The third call reached the object itself, as SetActive belongs to the object and not to
        // a component.
        Assert.False(e.Find("/B")!.ActiveSelf);
    }

    [Fact]
    public void Templates_merge_overrides_by_component_type_and_child_name()
    {
        // Bob's Holder matches the template's by type, so speed becomes 9 while word stays "honk".
        // Hat matches by name and is changed in place; Extra matches nothing and is added.
        var (e, lib) = Load("""
        { "objects": [
            { "template": "Clown", "name": "Bob", "position": [5, 0, 0],
              "components": [ { "type": "Holder", "speed": 9 } ],
              "children": [ { "name": "Hat", "active": false }, { "name": "Extra" } ] },
            { "template": "Clown" },
        ] }
        """, ("templates/Clown.json", """
        { "name": "Clown", "tag": "Untagged",
          "components": [ { "type": "Holder", "speed": 3, "word": "honk", "target": "Hat" } ],
          "children": [ { "name": "Hat" } ] }
        """));
        using var _e = e;
        e.Boot();
        Assert.Empty(TestKit.Errors());
        var bob = e.Find("/Bob")!;
        var h = bob.GetComponent<Holder>()!;
        Assert.Equal((9f, "honk"), (h.speed, h.word));
        // The template wrote this target as "Hat"; it is resolved within each instance, so Bob
        // points at his own Hat.
        Assert.Same(e.Find("/Bob/Hat"), h.target);
        Assert.False(e.Find("/Bob/Hat")!.ActiveSelf);
        Assert.NotNull(e.Find("/Bob/Extra"));
        // The second object gives no name and takes the template's. Its speed of 3 shows that
        // Bob's override did not alter the shared template.
        Assert.Equal(3f, e.Find("/Clown")!.GetComponent<Holder>()!.speed);

        // A template object to copy at run time.
        var prefab = lib.GetTemplateObject("Clown", out _)!;
        var copy = e.Instantiate(prefab);
        // A reference inside the copied tree must lead to the copy's own child, not back to the
        // prefab's.
        Assert.Same(copy.Transform.Find("Hat")!.GameObject, copy.GetComponent<Holder>()!.target);
    }

    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "sped": 1 } ] } ] }""", 1, "/A: Holder has no field 'sped'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", 1, "/A: no component type 'Nope'")]
    [InlineData("{ \"objects\": [\n { \"name\": \"A\",\n \"components\": [ { \"type\": \"Holder\", \"count\": 1.5 } ] } ] }", 3, "/A: 1.5 is not a whole number")]
    [InlineData("{ \"objects\": [\n { \"name\": \"A\", \"components\": [ { \"type\": \"Holder\",\n \"target\": \"/Missing\" } ] } ] }", 3, "/A: no object at \"/Missing\"")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "onFire": [ { "target": ".", "call": "nope" } ] } ] } ] }""", 1, "no component on '/A' has a public operation 'nope'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Holder", "key": "Shift" } ] } ] }""", 1, "\"Shift\" is not one of")]
    [InlineData("""{ "objects": [ { "name": "A", "template": "Ghost" } ] }""", 1, "no template named 'Ghost'")]
    [InlineData("""{ "objects": [ { "name": "A", "colour": 1 } ] }""", 1, "/A: objects have no member 'colour'")]
    [InlineData("{ \"objects\": [\n { \"name\": \"A\" \n \"tag\": 1 } ] }", 3, "expected ',' or '}'")]
    public void Broken_data_names_file_line_and_object(string scene, int line, string message)
    {
        var (e, lib) = Load(scene);
        using var _e = e;
        e.Boot();
        // Syntax faults appear on loading and wrong fields or references on building, so both
        // lists are searched. Boot must get through broken data without throwing.
        var problems = lib.LoadProblems.Select(p => p.ToString()).Concat(TestKit.Errors()).ToList();
        Assert.Contains(problems, p => p.StartsWith($"content/scenes/Room.json:{line}:") && p.Contains(message));
    }

    [Fact]
    public void An_unknown_tag_is_a_problem_when_the_game_names_its_tags()
    {
        var (e, lib) = Load("""{ "objects": [ { "name": "A", "tag": "Clwon" } ] }""");
        using var _e = e;
        // The tag list has to be filled before BuildScene, which does the check and returns its
        // problems directly, so no boot is needed.
        lib.KnownTags.Add("Clown");
        var problems = lib.BuildScene("Room", new Scene(e, "Room"));
        Assert.Contains(problems, p => p.Message == "unknown tag \"Clwon\"");
    }

    [Fact]
    public void The_build_list_opens_its_first_scene_and_names_missing_ones()
    {
        var lib = TestKit.Content(("build.json", """{ "scenes": ["Room", "Gone"] }"""), ("scenes/Room.json", """{ "objects": [ { "name": "Here" } ] }"""));
        // A scene that is listed but has no file is reported, and the remaining scenes stay
        // usable.
        Assert.Contains(lib.LoadProblems, p => p.Message.Contains("'Gone'"));
        var catalog = new SceneCatalog();
        lib.RegisterWith(catalog);
        using var e = new Engine(catalog, new Services());
        // Boot opens the first scene in the list; the missing second one does not prevent it.
        e.Boot();
        Assert.Equal("Room", e.ActiveScene.Name);
        Assert.NotNull(e.Find("/Here"));
    }
}
