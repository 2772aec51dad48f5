/*
 * Damages copies of the shipped content at random and checks that the validator reports the damage
 * instead of throwing. For each mutant the test builds a small content folder with one scene, then
 * either Mutate rewrites one file or Cycle links templates into a loop, and ValidateCommand.Check
 * reads the result. Mutate picks its spot from Targets and works through a marker that is swapped
 * for raw text at the end. Failures are collected over the whole run and asserted once, each with
 * the kind and place of its mutation.
 */
extern alias tools;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Funhouse.Platform.Data;
using ToolCommand = tools::Funhouse.Tools.ToolCommand;
using ValidateCommand = tools::Funhouse.Tools.ValidateCommand;

namespace Funhouse.Tests.Frontend;

/// <summary>
/// Seeded mutants of the shipped scenes and templates (truncations, swapped types, numbers too large to hold,
/// deep nesting, template cycles): `validate` prints a problem for each and never falls over.
/// </summary>
public class ContentFuzzTests
{
    private static readonly string Source = ContentLibrary.FindContentRoot();
    /// <summary>
    /// Lets content files with comments or trailing commas be parsed here; the strict defaults
    /// would throw before anything was mutated.
    /// </summary>
    private static readonly JsonDocumentOptions Read = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Holds the place of the struck value in the tree until the text is written. The control
    /// characters keep it from matching real content.
    /// </summary>
    private const string Marker = "\u0001MUTANT\u0001";

    // The demo scenes name components of the tools, as the command line registers them.
    static ContentFuzzTests() => ToolsTypes.Register();

    private enum Kind { Truncate, SwapType, NonFinite, DeepLists, DeepChildren, TemplateCycle }

    [Theory]
    [InlineData(1, 60)]
    [InlineData(2, 60)]
    [InlineData(3, 60)]
    [InlineData(4, 60)]
    [InlineData(5, 60)]
    public void Every_mutant_is_a_problem_line_never_a_crash(int seed, int mutants)
    {
        // With the names sorted, because the file system promises no order, the same seed over the
        // same content picks the same mutants, so a reported failure can be repeated.
        var rng = new Random(seed);
        var templates = Directory.GetFiles(Path.Combine(Source, "templates"), "*.json").Order(StringComparer.Ordinal).ToArray();
        var scenes = Directory.GetFiles(Path.Combine(Source, "scenes"), "*.json").Order(StringComparer.Ordinal).ToArray();
        var work = Directory.CreateTempSubdirectory("funhouse-fuzz-").FullName;
        var root = Path.Combine(work, "content");
        var failures = new List<string>();
        for (int m = 0; m < mutants; m++)
        {
            // The folder is rebuilt for every mutant, so no damage carries over into the next one.
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
            CopyFolder(Path.Combine(Source, "templates"), Path.Combine(root, "templates"));
            CopyFolder(Path.Combine(Source, "animations"), Path.Combine(root, "animations"));
            // The six kinds have the values 0 to 5, so the bound must grow along with the enum.
            var kind = (Kind)rng.Next(6);
            bool onTemplate = kind == Kind.TemplateCycle || rng.Next(2) == 0;
            // A scene to build: the mutated one, or for a template mutant a scene that places templates.
            var scene = onTemplate ? Path.Combine(Source, "scenes", "CutScene.json") : scenes[rng.Next(scenes.Length)];
            var sceneName = Path.GetFileNameWithoutExtension(scene);
            // The build names just the one scene copied below.
            File.WriteAllText(Path.Combine(root, "build.json"), $$"""{ "scenes": ["{{sceneName}}"] }""");
            Directory.CreateDirectory(Path.Combine(root, "scenes"));
            var target = onTemplate ? templates[rng.Next(templates.Length)] : scene;
            var targetCopy = Path.Combine(root, onTemplate ? "templates" : "scenes", Path.GetFileName(target));
            // Has to come before the mutation: when the scene itself is the target, targetCopy is
            // this same path and the mutated text overwrites the clean copy.
            File.Copy(scene, Path.Combine(root, "scenes", Path.GetFileName(scene)), overwrite: true);
            string what = $"{kind} of {Path.GetFileName(target)}";
            try
            {
                if (kind == Kind.TemplateCycle) what += Cycle(rng, root, target, templates);
                else File.WriteAllText(targetCopy, Mutate(rng, File.ReadAllText(target), kind, onTemplate, ref what));
                var (problems, _, _) = ValidateCommand.Check(root);
                // A problem in the mutated file (a cycle may be reported where it closes, in the other template).
                if (!problems.Any(p => p.Contains("/" + Path.GetFileName(target) + ":") || (kind == Kind.TemplateCycle && p.Contains("contains itself"))))
                    failures.Add($"mutant {m} ({what}): no problem named the file:\n  {string.Join("\n  ", problems)}");
                // This wording counts as a failure even when the right file is named, because the
                // check gave up instead of finding the problem.
                foreach (var p in problems.Where(p => p.Contains("could not be checked")))
                    failures.Add($"mutant {m} ({what}): {p}");
            }
            catch (Exception ex) { failures.Add($"mutant {m} ({what}): {ex.GetType().Name}: {ex.Message}"); }
        }
        Directory.Delete(work, recursive: true);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    /// <summary>
    /// Copies top-level files only. An existing target file would make File.Copy throw, which
    /// cannot happen after the folder was deleted.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
    }

    /// <summary>The places a mutation may strike: every value inside the objects a file describes.</summary>
    private static List<JsonNode> Targets(JsonNode root, bool template)
    {
        var list = new List<JsonNode>();
        // A template file is itself an object description, while a scene keeps its descriptions
        // under "objects". Without that entry there is nothing to strike and the list is empty.
        var start = template ? root : root["objects"];
        if (start == null) return list;
        var stack = new Stack<JsonNode>();
        stack.Push(start);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            // The file's root and the starting node are left out, so a mutation strikes inside the
            // description and never replaces it whole.
            if (n != root && n != start) list.Add(n);
            if (n is JsonObject o) foreach (var kv in o) { if (kv.Value != null) stack.Push(kv.Value); }
            else if (n is JsonArray a) foreach (var it in a) { if (it != null) stack.Push(it); }
        }
        return list;
    }

    /// <summary>
    /// Truncation cuts the raw text. The other kinds parse it, put the marker at one place and
    /// replace the marker in the serialised text, since nodes could not carry such numbers and
    /// depths as easily.
    /// </summary>
    private static string Mutate(Random rng, string text, Kind kind, bool template, ref string what)
    {
        if (kind == Kind.Truncate)
        {
            int end = text.LastIndexOf('}');
            // The cut lands before the last closing brace: in a text of 10 characters whose brace
            // is at index 9, between 1 and 8.
            int at = rng.Next(1, end);
            what += $" at {at} of {text.Length}";
            return text[..at];
        }
        var root = JsonNode.Parse(text, documentOptions: Read)!;
        var targets = Targets(root, template);
        string replacement;
        switch (kind)
        {
            case Kind.SwapType:
            {
                var t = targets[rng.Next(targets.Count)];
                what += $" at {t.GetPath()}";
                // A leaf becomes an object, a list or an object becomes true: no field takes both.
                replacement = t is JsonValue ? """{ "¿": 1 }""" : "true";
                Replace(t);
                break;
            }
            case Kind.NonFinite:
            {
                var numbers = targets.Where(n => n is JsonValue v && v.GetValueKind() == JsonValueKind.Number).ToList();
                // A file without numbers still gets a mutant, at any other value.
                var t = numbers.Count > 0 ? numbers[rng.Next(numbers.Count)] : targets[rng.Next(targets.Count)];
                what += $" at {t.GetPath()}";
                // All three lie beyond the largest double, about 1.8e308. The last one is joined
                // to "3.5e380", not 3.5e38.
                replacement = rng.Next(3) switch { 0 => "1e309", 1 => "-1e400", _ => "3.5e38" + "0" };
                Replace(t);
                break;
            }
            case Kind.DeepLists:
            {
                var t = targets[rng.Next(targets.Count)];
                // Even the smallest depth is past 64, the default limit of System.Text.Json. The
                // lists are only put in as text, so that limit does not stop the test itself.
                int depth = new[] { 250, 3000, 30000 }[rng.Next(3)];
                what += $" at {t.GetPath()}, {depth} deep";
                replacement = new string('[', depth) + new string(']', depth);
                Replace(t);
                break;
            }
            default: // deep children under an object description
            {
                // Nodes with a name or a template are taken for object descriptions; if there are
                // none, the template's root or the scene's first object is the host.
                var objects = targets.OfType<JsonObject>().Where(o => o["name"] != null || o["template"] != null).ToList();
                JsonObject host = objects.Count > 0 ? objects[rng.Next(objects.Count)] : (template ? root.AsObject() : root["objects"]![0]!.AsObject());
                int depth = new[] { 120, 1000, 4000 }[rng.Next(3)];
                what += $" under {host.GetPath()}, {depth} deep";
                var sb = new StringBuilder();
                // A depth of 2 gives [{ "name": "N0", "children": [{ "name": "N1", "children": []
                // }] }] once the outer brackets are added.
                for (int i = 0; i < depth; i++) sb.Append("{ \"name\": \"N").Append(i).Append("\", \"children\": [");
                for (int i = 0; i < depth; i++) sb.Append("] }");
                replacement = "[" + sb + "]";
                host["children"] = Marker;
                break;
            }
        }
        // The serialised marker includes its quotes, so they vanish too and the replacement stands
        // as bare JSON, not as a string.
        return root.ToJsonString().Replace(JsonSerializer.Serialize(Marker), replacement);

        // Callers read GetPath first, because the path is found through the parents and a replaced
        // node has none.
        static void Replace(JsonNode t)
        {
            switch (t.Parent)
            {
                case JsonObject o: o[t.GetPropertyName()] = Marker; break;
                case JsonArray a: a[t.GetElementIndex()] = Marker; break;
            }
        }
    }

    /// <summary>Makes a template contain itself: directly, or through a second template that it contains.</summary>
    private static string Cycle(Random rng, string root, string target, string[] templates)
    {
        string a = Path.GetFileNameWithoutExtension(target);
        // Drawn from all templates, the target included; when both are the same, a single edit
        // makes it hold itself.
        string b = Path.GetFileNameWithoutExtension(templates[rng.Next(templates.Length)]);
        AddChild(Path.Combine(root, "templates", a + ".json"), b);
        if (b != a) AddChild(Path.Combine(root, "templates", b + ".json"), a);
        return b == a ? $" ({a} holds itself)" : $" ({a} holds {b} holds {a})";

        static void AddChild(string file, string template)
        {
            var node = JsonNode.Parse(File.ReadAllText(file), documentOptions: Read)!.AsObject();
            var kids = node["children"] as JsonArray ?? new JsonArray();
            kids.Add(new JsonObject { ["template"] = template, ["name"] = "Loop" + template });
            // A JsonNode can have only one parent and kids may already hang under this node; the
            // clone has none, so it can be set in either case.
            node["children"] = kids.DeepClone();
            File.WriteAllText(file, node.ToJsonString());
        }
    }
}

/// <summary>The tools' own component types (the demo scenes'), known to the loader as the command line makes them known.</summary>
internal static class ToolsTypes
{
    public static void Register()
    {
        var asm = typeof(ToolCommand).Assembly;
        // The list is static and shared, so checking and adding happen under one lock, and
        // repeated calls add the assembly once.
        lock (GameSetup.MoreComponents) if (!GameSetup.MoreComponents.Contains(asm)) GameSetup.MoreComponents.Add(asm);
    }
}
