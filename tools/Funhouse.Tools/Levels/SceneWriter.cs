/*
 * Turns the level files of a content folder into scene text, writes that text, and compares it
 * with what is on disk. Build checks the levels through BuildProblems, loads them with LoadLevels
 * and returns a map from relative path to text, writing nothing itself. Write and OutOfDate both
 * take such a map: Write replaces files whose text differs, while OutOfDate only reports files
 * whose data differs. A problem in the levels ends Build with a LevelFileException, so no partial
 * set of scenes comes back.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Funhouse.Tools.Levels;

/// <summary>
/// Writes the game's scenes: the level scenes from the files in content/levels/, and the front-end scenes
/// (Logo, SplashScreen, MainMenu, Loading, the cutscenes) and build.json from the code in this folder.
/// </summary>
public static class SceneWriter
{
    /// <summary>
    /// Goes before each scene's JSON as a comment, which the default parser settings reject; Parse
    /// reads with options that skip it.
    /// </summary>
    public const string Header = "// Written by `build-scenes` (tools/Funhouse.Tools/Levels) from content/levels; edit those and run it again.\n";

    /// <summary>The level files of a content folder, by campaign, in level order.</summary>
    public static (List<LevelFile> Story, List<LevelFile> Halloween) LoadLevels(string contentRoot)
    {
        var dir = Path.Combine(contentRoot, "levels");
        // A missing folder gives two empty lists here; BuildProblems is what reports it.
        var all = Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.txt").Order(StringComparer.Ordinal).Select(LevelFile.Load).ToList()
            : new List<LevelFile>();
        // A file of another campaign, or with a number of 0 or less, joins neither list. The sort
        // is stable, so two files with the same number keep their path order.
        return (all.Where(l => l.Campaign == "Story" && l.Number > 0).OrderBy(l => l.Number).ToList(),
                all.Where(l => l.Campaign == "Halloween" && l.Number > 0).OrderBy(l => l.Number).ToList());
    }

    /// <summary>
    /// Problems that stop a level from being built at all: its file's own problems, a missing or second
    /// start, a Story level without its cage, and gaps in the numbering.
    /// </summary>
    public static List<LevelProblem> BuildProblems(string contentRoot)
    {
        var dir = Path.Combine(contentRoot, "levels");
        var problems = new List<LevelProblem>();
        // GetFiles would throw on a missing folder, so this problem is returned alone.
        if (!Directory.Exists(dir)) { problems.Add(new("levels", 0, 0, $"no folder {dir}")); return problems; }
        // Takes in the files that LoadLevels leaves out of both campaigns too.
        foreach (var path in Directory.GetFiles(dir, "*.txt").Order(StringComparer.Ordinal))
            problems.AddRange(BuildProblems(LevelFile.Load(path)));
        var (story, halloween) = LoadLevels(contentRoot);
        foreach (var (campaign, list) in new[] { ("story", story), ("halloween", halloween) })
        {
            if (list.Count == 0) problems.Add(new("levels", 0, 0, $"no {campaign} levels ({campaign}-01.txt ...)"));
            // After sorting, place i must hold number i + 1. With levels 1, 3 and 4, level 3 is
            // told to be 02 and level 4 to be 03; a duplicate number pushes the later ones out of
            // step in the same way.
            for (int i = 0; i < list.Count; i++)
                if (list[i].Number != i + 1)
                    problems.Add(new(list[i].File, 1, 1, $"{campaign} levels are numbered from 01 without gaps: this one should be {campaign}-{i + 1:00}.txt"));
        }
        if (story.Count > 15) problems.Add(new(story[15].File, 1, 1, "the Story campaign holds at most 15 levels (the level controller's start directions)"));
        return problems;
    }

    /// <summary>
    /// Checks one level by itself, without the numbering. The list is a copy, so additions leave
    /// level.Problems as it was. A missing mark has no cell to point at and is reported at the
    /// map's line; three starts give two problems, each at its own place.
    /// </summary>
    public static List<LevelProblem> BuildProblems(LevelFile level)
    {
        var problems = new List<LevelProblem>(level.Problems);
        var starts = level.Marks('S');
        if (starts.Count == 0) problems.Add(new(level.File, level.MapLine, 1, "no start: draw one 'S' where the player begins"));
        foreach (var (c, r) in starts.Skip(1))
        {
            var (ln, col) = level.Where(c, r);
            problems.Add(new(level.File, ln, col, "a second start: a level has one 'S'"));
        }
        if (level.IsStory && level.Marks('G').Count == 0)
            problems.Add(new(level.File, level.MapLine, 1, "no cage: a Story level ends at a cage 'G' with the child in it"));
        return problems;
    }

    /// <summary>Every file the builder writes, by path under the content folder, with its text.</summary>
    public static SortedDictionary<string, string> Build(string contentRoot)
    {
        var problems = BuildProblems(contentRoot);
        if (problems.Count > 0)
            throw new LevelFileException(problems);
        var (story, halloween) = LoadLevels(contentRoot);
        var docs = new Dictionary<string, JsonNode>
        {
            ["scenes/Logo.json"] = FrontScenes.Logo(),
            ["scenes/SplashScreen.json"] = FrontScenes.SplashScreen(),
            ["scenes/MainMenu.json"] = MainMenuScene.Scene(story.Count, halloween.Count),
            ["scenes/Loading.json"] = FrontScenes.Loading(),
            ["scenes/CutScene.json"] = CutsceneScenes.Scene("CutScene"),
            ["scenes/CutSceneHalloween.json"] = CutsceneScenes.Scene("CutSceneHalloween"),
            ["scenes/MainScene.json"] = LevelScene.Scene("Story", story),
            ["scenes/MainSceneHalloween.json"] = LevelScene.Scene("Halloween", halloween),
        };
        // Ordinal order does not depend on the culture, so the files come in the same order on
        // each machine.
        var output = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (path, doc) in docs) output[path] = Header + J.Write(doc) + "\n";
        // Goes in as it stands, with no Header added here.
        output["build.json"] = FrontScenes.BuildList;
        return output;
    }

    /// <summary>Writes the built files; returns the paths whose text changed.</summary>
    public static List<string> Write(string contentRoot, SortedDictionary<string, string> files)
    {
        var changed = new List<string>();
        foreach (var (rel, text) in files)
        {
            var path = Path.Combine(contentRoot, rel);
            // A file with the same text is left alone, so it keeps its time stamp and stays out of
            // the returned list.
            if (File.Exists(path) && File.ReadAllText(path) == text) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // The text goes to a temporary file in the same folder and then takes the old file's
            // place by a move, so a failure during the writing leaves the old file whole.
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, text);
            File.Move(tmp, path, overwrite: true);
            changed.Add(rel);
        }
        return changed;
    }

    /// <summary>
    /// The built files whose content differs from what the content folder holds, compared as data (comments,
    /// spacing and number spelling aside), each with the first difference found.
    /// </summary>
    public static List<(string Path, string Difference)> OutOfDate(string contentRoot, SortedDictionary<string, string> files)
    {
        var stale = new List<(string, string)>();
        // Goes through the built files only; an extra file in the folder is not reported.
        foreach (var (rel, text) in files)
        {
            var path = Path.Combine(contentRoot, rel);
            if (!File.Exists(path)) { stale.Add((rel, "missing")); continue; }
            string? diff;
            // Text that does not parse counts as out of date, with the parser's message as the
            // difference, and the loop goes on.
            try { diff = FirstDifference(Parse(File.ReadAllText(path)), Parse(text), "$"); }
            catch (JsonException ex) { diff = $"not readable: {ex.Message}"; }
            if (diff != null) stale.Add((rel, diff));
        }
        return stale;
    }

    private static readonly JsonDocumentOptions Lenient = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// The JSON text null comes back as a null reference, which FirstDifference accepts on either
    /// side.
    /// </summary>
    public static JsonNode? Parse(string text) => JsonNode.Parse(text, documentOptions: Lenient);

    /// <summary>Where two documents first differ as data, or null when they hold the same.</summary>
    public static string? FirstDifference(JsonNode? had, JsonNode? want, string at)
    {
        // Walks both trees together, and the path grows on the way down, as in $.children[2].name.
        // The order of keys in an object does not count; the order of items in an array does.
        switch (had, want)
        {
            case (null, null): return null;
            case (JsonObject a, JsonObject b):
                foreach (var (k, v) in b)
                {
                    // The indexer gives null both for an absent key and for a null value, so
                    // presence is asked first.
                    if (!a.ContainsKey(k)) return $"{at}.{k}: missing";
                    if (FirstDifference(a[k], v, $"{at}.{k}") is string d) return d;
                }
                foreach (var (k, _) in a)
                    if (!b.ContainsKey(k)) return $"{at}.{k}: no longer built";
                return null;
            case (JsonArray a, JsonArray b):
                // Shared places are compared before the counts: [1, 2] against [1, 3, 4] reports
                // item [1], while [1, 2] against [1, 2, 3] reports "2 items, built 3".
                for (int i = 0; i < Math.Min(a.Count, b.Count); i++)
                    if (FirstDifference(a[i], b[i], $"{at}[{i}]") is string d) return d;
                return a.Count == b.Count ? null : $"{at}: {a.Count} items, built {b.Count}";
            case (JsonValue a, JsonValue b):
                // Compared as doubles, so 1 and 1.0 are equal; DeepEquals below handles strings,
                // booleans and a number against a string.
                if (a.GetValueKind() == JsonValueKind.Number && b.GetValueKind() == JsonValueKind.Number)
                    return a.GetValue<double>() == b.GetValue<double>() ? null : $"{at}: {a} here, built {b}";
                return JsonNode.DeepEquals(a, b) ? null : $"{at}: {a.ToJsonString()} here, built {b.ToJsonString()}";
            // Reached when the two kinds of node differ, such as an object against an array, or
            // when just one side is null.
            default:
                return $"{at}: {had?.ToJsonString() ?? "null"} here, built {want?.ToJsonString() ?? "null"}";
        }
    }
}

/// <summary>
/// Carries the problems to the caller in two forms: a message with one problem a line, and the list
/// itself for code that needs each one apart.
/// </summary>
public sealed class LevelFileException(List<LevelProblem> problems)
    : Exception(string.Join("\n", problems))
{
    public List<LevelProblem> Problems { get; } = problems;
}
