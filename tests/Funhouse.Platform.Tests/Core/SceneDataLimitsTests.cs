/*
 * Feeds the content library template cycles, very deep nesting, numbers beyond their type's range
 * and a folder without a build list, and checks the problem lines that come back. Problems writes
 * the given texts to a content folder and gathers messages from three stages: loading the files,
 * building the scene and checking each template. Most tests search that list for a file, a line
 * and a message. The last test uses ContentLibrary directly, because it needs folders that the
 * helper does not make.
 */
using System.Text;
using Funhouse.Platform;
using Funhouse.Platform.Data;

namespace Funhouse.Platform.Tests;

/// <summary>Hostile scene data: template cycles, deep nesting and numbers too large to hold end in problem lines, never in a crash.</summary>
public class SceneDataLimitsTests
{
    /// <summary>
    /// The build list has to be there, since a folder without build.json is rejected as content.
    /// </summary>
    private const string Build = """{ "scenes": ["Room"] }""";

    private static List<string> Problems(string scene, params (string, string)[] templates)
    {
        var files = new List<(string, string)> { ("build.json", Build), ("scenes/Room.json", scene) };
        files.AddRange(templates);
        var lib = TestKit.Content(files.ToArray());
        // The engine is never booted; it only owns the scene that BuildScene fills.
        using var e = new Engine(new SceneCatalog(), new Services()) { Content = lib };
        var all = lib.LoadProblems.Select(p => p.ToString()).ToList();
        // A scene that could not be read has no document, so it is not built and its load problems
        // stand alone.
        if (lib.SceneDocuments.ContainsKey("Room")) all.AddRange(lib.BuildScene("Room", new Scene(e, "Room")).Select(p => p.ToString()));
        // Checking templates by themselves also finds faults in a template that no scene object
        // uses.
        foreach (var t in lib.TemplateDocuments.Keys) all.AddRange(lib.CheckTemplate(t).Select(p => p.ToString()));
        return all;
    }

    /// <summary>
    /// The third argument is the start of the expected position after "content/". The last case
    /// leaves the file open, because either template may be the one that closes the cycle.
    /// </summary>
    [Theory]
    // a template whose child is the template itself
    [InlineData("""{ "name": "A", "children": [ { "template": "A" } ] }""", null, "templates/A.json:1:", "template 'A' contains itself: A > A (content/templates/A.json:1 names 'A')")]
    // a cycle through two templates' children
    [InlineData("""{ "name": "A", "children": [ { "name": "Arm", "children": [ { "template": "B" } ] } ] }""",
                """{ "name": "B", "children": [ { "template": "A" } ] }""", "templates/A.json:1:", "A > B > A (content/templates/B.json:1 names 'A')")]
    // a template built on a template built on the first
    [InlineData("""{ "template": "B" }""", """{ "template": "A" }""", "templates/", "contains itself")]
    public void A_template_cycle_is_a_problem_naming_file_line_and_cycle(string a, string? b, string where, string message)
    {
        var templates = new List<(string, string)> { ("templates/A.json", a) };
        if (b != null) templates.Add(("templates/B.json", b));
        // The scene uses A, so the cycle is met twice: from the template check and from the object
        // in the scene.
        var problems = Problems("""{ "objects": [ { "template": "A", "name": "Thing" } ] }""", templates.ToArray());
        Assert.Contains(problems, p => p.StartsWith("content/" + where) && p.Contains(message));
        // the scene's own object is named, with its path
        Assert.Contains(problems, p => p.Contains("/Thing") && p.Contains("contains itself"));
    }

    [Fact]
    public void The_same_template_twice_side_by_side_is_no_cycle()
    {
        // Under L2 the scene, not Lamp.json, places the inner Lamp, so the expansion ends. Only a
        // template that leads back to itself through its own definition is a cycle.
        var problems = Problems("""{ "objects": [ { "template": "Lamp", "name": "L1" }, { "template": "Lamp", "name": "L2", "children": [ { "template": "Lamp" } ] } ] }""",
            ("templates/Lamp.json", """{ "name": "Lamp", "children": [ { "name": "Bulb" } ] }"""));
        Assert.Empty(problems);
    }

    /// <summary>
    /// One depth is just past the limit; the other is so far past it that recursion without a limit
    /// could exhaust the stack.
    /// </summary>
    [Theory]
    [InlineData(30000)]
    [InlineData(DataParser.MaxDepth + 1)]
    public void Lists_nested_past_the_limit_are_one_problem_line(int depth)
    {
        var text = "{ \"objects\": " + new string('[', depth) + new string(']', depth) + " }";
        var problems = Problems(text);
        Assert.Contains(problems, p => p.StartsWith("content/scenes/Room.json:1:") && p.Contains($"nest deeper than {DataParser.MaxDepth} levels"));
    }

    [Fact]
    public void Children_nested_thousands_deep_are_refused_quickly_with_the_path()
    {
        const int depth = 1000;
        var sb = new StringBuilder("{ \"objects\": [");
        // Children nesting below the parser's limit, then a template chain that goes on deeper.
        for (int i = 0; i < 60; i++) sb.Append($"{{ \"name\": \"N{i}\", \"children\": [");
        // The scene is 60 objects deep here. The chain from T0 adds one level per template and
        // passes 100 some forty templates in.
        sb.Append("{ \"template\": \"T0\" }");
        for (int i = 0; i < 60; i++) sb.Append("] }");
        sb.Append("] }");
        // Each template has the next as its only child and the last has none, so there is no cycle
        // to find. Each file is shallow too, so the parser's own limit does not stop the chain;
        // only the limit on object depth can.
        var templates = Enumerable.Range(0, depth).Select(i => ($"templates/T{i}.json",
            i + 1 < depth ? $$"""{ "name": "T{{i}}", "children": [ { "template": "T{{i + 1}}" } ] }""" : $$"""{ "name": "T{{i}}" }""")).ToArray();
        var problems = Problems(sb.ToString(), templates);
        Assert.Contains(problems, p => p.Contains("/N0/N1/") && p.Contains("objects nest deeper than 100 levels"));
    }

    /// <summary>
    /// 1e309 is beyond a double, while 1e39 fits a double but not a float, so both conversions are
    /// covered. The whole-number field has its own message.
    /// </summary>
    [Theory]
    [InlineData("\"speed\": 1e309", "1e309 is too large a number")]
    [InlineData("\"speed\": -1e309", "-1e309 is too large a number")]
    [InlineData("\"speed\": 1e39", "1e39 is too large a number")]
    [InlineData("\"offset\": [0, 1e309, 0]", "1e309 is too large a number")]
    [InlineData("\"tint\": [1, 1e400, 0]", "1e400 is too large a number")]
    [InlineData("\"count\": 1e309", "out of range")]
    public void A_number_too_large_for_a_field_is_a_problem(string field, string message)
    {
        var problems = Problems("{ \"objects\": [\n { \"name\": \"A\", \"components\": [ { \"type\": \"Holder\",\n " + field + " } ] } ] }");
        Assert.Contains(problems, p => p.StartsWith("content/scenes/Room.json:3: /A:") && p.Contains(message));
    }

    [Theory]
    [InlineData("\"position\": [0, 1e309, 0]")]
    [InlineData("\"scale\": 1e309")]
    [InlineData("\"rotation\": [1e309, 0, 0]")]
    public void A_transform_too_large_to_hold_is_a_problem(string member)
    {
        var problems = Problems("{ \"objects\": [\n { \"name\": \"A\",\n " + member + " } ] }");
        Assert.Contains(problems, p => p.StartsWith("content/scenes/Room.json:3: /A:") && p.Contains("1e309 is too large a number"));
    }

    [Fact]
    public void A_number_too_large_in_a_scene_setting_or_another_document_is_a_problem()
    {
        // The number sits on a later line than its key, and the problem must give the line of the
        // number: 2 here, 3 in the animation.
        var problems = Problems("{ \"settings\": { \"fog\": [0, 0,\n 1e309] }, \"objects\": [] }",
            ("animations/Walk.json", "{ \"clips\": [ { \"length\":\n\n 1e309 } ] }"));
        Assert.Contains(problems, p => p.StartsWith("content/scenes/Room.json:2:") && p.Contains("1e309 is too large a number"));
        Assert.Contains(problems, p => p.StartsWith("content/animations/Walk.json:3:") && p.Contains("1e309 is too large a number"));
    }

    [Fact]
    public void A_folder_without_a_build_list_is_not_content_and_a_relative_folder_works()
    {
        var dir = Directory.CreateTempSubdirectory("funhouse-notcontent-").FullName;
        var lib = new ContentLibrary(dir);
        lib.Load();
        // An empty folder is reported as a problem; Load does not throw.
        Assert.Contains(lib.LoadProblems, p => p.Message == "not a content folder: it has no build.json");

        var content = TestKit.Content(("build.json", Build), ("scenes/Room.json", """{ "objects": [] }"""));
        var rel = new ContentLibrary(Path.GetRelativePath(Environment.CurrentDirectory, content.Root));
        rel.Load();
        Assert.Empty(rel.LoadProblems);
        // The name shown starts with "content/" whatever the real folder is called and however its
        // path was given.
        Assert.Equal("content/scenes/Room.json", rel.SceneDocuments["Room"].File);
    }
}
