/*
 * Reads a level's text file into a LevelFile, noting faults in Problems instead of throwing, so
 * one pass can report many of them. Parse goes through the lines once, keeping track of the
 * section it is in, and sends header and legend lines to their readers. The drawing is kept raw
 * until the end, because the legend that explains it usually stands below it; ReadMap then
 * translates it. From then on Rows holds only the standard characters in rows of equal width,
 * which Marks, Where, the checks and the scene building rely on. A rejected value leaves null, a
 * default or the earlier value, so a level with problems is still a complete object.
 */
using System.Globalization;

namespace Funhouse.Tools.Levels;

/// <summary>A problem in a level file, where a text editor can jump to it.</summary>
public sealed record LevelProblem(string File, int Line, int Column, string Message)
{
    public override string ToString() => $"{File}:{Line}:{Column}: {Message}";
}

/// <summary>
/// One level as a text file in content/levels/: header lines ("key: value"), then "map:" and the drawing
/// (north at the top, one character a 2 m cell, ending at the first blank line), then "legend:" with one
/// "CHARACTER meaning" line per character drawn. Lines starting with "//" are comments.
/// </summary>
public sealed class LevelFile
{
    /// <summary>What a drawing may show, with the character the scenes use for it.</summary>
    public static readonly IReadOnlyDictionary<string, char> Kinds = new Dictionary<string, char>
    {
        ["wall"] = '#', ["floor"] = '.', ["low wall"] = '=', ["pillar"] = 'o', ["nothing"] = ' ',
        ["start"] = 'S', ["clown"] = 'C', ["jumping clown"] = 'J', ["boss"] = 'B', ["pumpkin"] = 'P',
        ["door"] = 'D', ["key"] = 'K', ["cage key"] = 'k', ["cage"] = 'G', ["lamp"] = 'L', ["patrol point"] = 'N',
        ["gem"] = 'g', ["gem circle"] = 'O', ["summon circle"] = 'X', ["summoned clown"] = 'Z',
        ["lever"] = 'T', ["gate"] = 'H', ["ambush"] = 'A', ["ambush clown"] = 'Y', ["crate"] = 'c', ["barrel"] = 'b',
    };

    /// <summary>The characters every file may use without listing them: each kind's own character.</summary>
    public static readonly IReadOnlyDictionary<char, string> StandardLegend = Kinds.ToDictionary(k => k.Value, k => k.Key);

    /// <summary>Header keys and what they hold.</summary>
    public static readonly IReadOnlyDictionary<string, string> HeaderKeys = new Dictionary<string, string>
    {
        ["title"] = "the name shown as the level starts",
        ["theme"] = "the kind of place (free text)",
        ["walls"] = "wall material", ["floor"] = "floor material", ["ceiling"] = "ceiling material",
        ["hint"] = "one hint text, in the order they show (Story)",
        ["clown health"] = "health of clowns and summoned clowns", ["jumping clown health"] = "health of jumping clowns",
        ["boss health"] = "health of the boss", ["pumpkin health"] = "health of pumpkins",
        ["clown damage"] = "health a clown's blow costs the player (20 unless set)",
        ["props"] = "material of the crates and barrels",
        ["ambient"] = "ambient light colour (#rrggbb)", ["fog"] = "fog colour (#rrggbb)", ["fog density"] = "fog per metre (0 = clear air)",
        ["lamp colour"] = "colour of the lamps' light (#rrggbb)", ["lamp flicker"] = "how much the lamps flicker, 0 (steady) to 1",
    };

    /// <summary>
    /// Names are matched exactly, lower case included, and listed in this order in the message
    /// about an unknown one.
    /// </summary>
    public static readonly string[] Materials = ["stripes", "planks", "stains", "noise", "checks", "white"];

    /// <summary>
    /// The file name without its folder, as problems print it.
    /// </summary>
    public string File { get; }
    /// <summary>
    /// "Story" or "Halloween". A file with any other name is treated as Story with number 0, and
    /// the name is reported.
    /// </summary>
    public string Campaign { get; }
    /// <summary>The level's number in its campaign, from the file name: story-03.txt is Story level 3.</summary>
    public int Number { get; }
    /// <summary>
    /// Still empty after the header means a missing or blank title, which Parse reports.
    /// </summary>
    public string Title { get; private set; } = "";
    public string Theme { get; private set; } = "";
    /// <summary>
    /// The materials start with the values a file gets when it leaves the key out. An unknown name
    /// gives "stripes" for each of them, whatever the default was.
    /// </summary>
    public string Walls { get; private set; } = "stripes";
    public string Floor { get; private set; } = "planks";
    public string Ceiling { get; private set; } = "stains";
    /// <summary>
    /// LevelScene leaves the prop material out of the layout when it is "planks".
    /// </summary>
    public string Props { get; private set; } = "planks";
    /// <summary>The level's air; null leaves the campaign's.</summary>
    public string? Ambient { get; private set; }
    /// <summary>
    /// Null when the key is missing or its value was rejected; LevelScene then writes the
    /// campaign's own fog.
    /// </summary>
    public string? Fog { get; private set; }
    public double? FogDensity { get; private set; }
    /// <summary>
    /// When this and LampFlicker are both null, LevelScene adds no Bulb settings to the lamps.
    /// </summary>
    public string? LampColour { get; private set; }
    public double? LampFlicker { get; private set; }
    public List<string> Hints { get; } = new();
    /// <summary>
    /// Keyed by the header key without " health": "clown", "jumping clown", "boss" or "pumpkin".
    /// Only kinds the file sets are present.
    /// </summary>
    public Dictionary<string, double> Health { get; } = new();
    /// <summary>What a clown's blow costs the player; null leaves the game's standard.</summary>
    public double? ClownDamage { get; private set; }
    /// <summary>The drawing in the scenes' characters, every row as wide as the widest.</summary>
    public List<string> Rows { get; } = new();
    /// <summary>The file's line of the drawing's first row (1-based).</summary>
    public int MapLine { get; private set; }
    /// <summary>
    /// The file's own characters, each with a key of Kinds. They win over StandardLegend.
    /// </summary>
    public Dictionary<char, string> Legend { get; } = new();
    /// <summary>
    /// Empty after Parse means the file read without a fault; whether the level can be played is
    /// for LevelChecks.
    /// </summary>
    public List<LevelProblem> Problems { get; } = new();

    /// <summary>
    /// The first row speaks for all because ReadMap pads them to one width.
    /// </summary>
    public int Width => Rows.Count == 0 ? 0 : Rows[0].Length;
    public int Height => Rows.Count;
    public bool IsStory => Campaign == "Story";

    private LevelFile(string file, string campaign, int number)
    {
        File = file;
        Campaign = campaign;
        Number = number;
    }

    /// <summary>
    /// The caller supplies the standard health, so a header that is missing or rejected ends in the
    /// same fallback.
    /// </summary>
    public double HealthOf(string kind, double fallback) => Health.TryGetValue(kind, out var h) ? h : fallback;

    /// <summary>The campaign and number a level file's name stands for, or null for another name.</summary>
    public static (string Campaign, int Number)? NameOf(string path)
    {
        var name = Path.GetFileNameWithoutExtension(path);
        int dash = name.LastIndexOf('-');
        // No dash gives -1 and a leading dash 0, both refused. NumberStyles.None takes digits
        // alone, without signs or spaces: "story-03" gives 3, while "story-0" and "story-+3" give
        // null.
        if (dash <= 0 || !int.TryParse(name[(dash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) return null;
        // The part before the last dash must match exactly, so "Story-03" and "story-old-3" are no
        // level names.
        return name[..dash] switch
        {
            "story" => ("Story", n),
            "halloween" => ("Halloween", n),
            _ => null,
        };
    }

    /// <summary>
    /// System.IO.File is written out because the File property hides the short name here. A failed
    /// read throws to the caller; it does not become a LevelProblem.
    /// </summary>
    public static LevelFile Load(string path) => Parse(path, System.IO.File.ReadAllText(path));

    public static LevelFile Parse(string path, string text)
    {
        var display = Path.GetFileName(path);
        var id = NameOf(path);
        var level = new LevelFile(display, id?.Campaign ?? "Story", id?.Number ?? 0);
        if (id == null) level.Problem(1, 1, "a level file is named story-NN.txt or halloween-NN.txt");
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var raw = new List<string>();
        // Goes from "header" to "map", "after map" and "legend". The legend may also come before
        // the map, but nothing leads back to the header: below "legend:", a line "title: X" is
        // read as the character 't' with an unknown meaning.
        string section = "header";
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int ln = i + 1;
            // Must come before the trimming and the comment test: in the drawing leading spaces
            // are columns, and a row starting with "//" is part of the map.
            if (section == "map")
            {
                // A row of spaces alone also ends the drawing, so a level can't have an empty row
                // in its middle.
                if (line.Trim().Length == 0) { section = "after map"; continue; }
                // Where and the messages of ReadMap count rows from this line, so it is set at the
                // first row and then left alone.
                if (raw.Count == 0) level.MapLine = ln;
                // Spaces at the end don't count towards the width; ReadMap pads the row again.
                raw.Add(line.TrimEnd());
                continue;
            }
            string t = line.Trim();
            if (t.Length == 0 || t.StartsWith("//", StringComparison.Ordinal)) continue;
            if (t == "map:")
            {
                // The section stays as it was, so the rows of a second drawing are not added to
                // the first.
                if (raw.Count > 0 || level.MapLine > 0) level.Problem(ln, 1, "a second map: a file holds one level");
                else section = "map";
                continue;
            }
            if (t == "legend:") { section = "legend"; continue; }
            if (section == "legend")
            {
                // Gets the untrimmed line, since the character must stand in its first column.
                level.ReadLegend(line, ln);
                continue;
            }
            if (section == "after map")
            {
                level.Problem(ln, 1, "after the map comes the legend: write \"legend:\" first");
                continue;
            }
            level.ReadHeader(line, ln);
        }
        // Reported at the end of the file. ReadMap then has no rows to add, and Width and Height
        // are 0.
        if (raw.Count == 0) level.Problem(lines.Length, 1, "no map: write \"map:\" and the drawing below it");
        // Runs after the loop, when the whole legend is known.
        level.ReadMap(raw);
        if (level.Title == "") level.Problem(1, 1, "no title: write \"title: ...\" in the header");
        return level;
    }

    private void Problem(int line, int col, string message) => Problems.Add(new LevelProblem(File, line, col, message));

    private void ReadHeader(string line, int ln)
    {
        // The first colon splits the line, so a value may hold colons itself. A colon in first
        // place leaves no key and is refused.
        int colon = line.IndexOf(':');
        if (colon <= 0) { Problem(ln, 1, $"a header line is \"key: value\", not '{line.Trim()}'"); return; }
        // Keys may be written in any case; values keep theirs.
        string key = line[..colon].Trim().ToLowerInvariant();
        string value = line[(colon + 1)..].Trim();
        // Column of the value's first character, counted from 1. For "fog: #12" the colon is at
        // index 3 and one space follows, so 3 + 2 + 1 = 6, where '#' stands.
        int vcol = colon + 2 + (line.Length - colon - 1 - line[(colon + 1)..].TrimStart().Length);
        switch (key)
        {
            // For keys that hold one value, a repeated line replaces the earlier one; hints add up
            // instead.
            case "title": Title = value; break;
            case "theme": Theme = value; break;
            case "walls": Walls = Material(value, ln, vcol); break;
            case "floor": Floor = Material(value, ln, vcol); break;
            case "ceiling": Ceiling = Material(value, ln, vcol); break;
            case "props": Props = Material(value, ln, vcol); break;
            case "ambient": Ambient = Colour(value, ln, vcol, key); break;
            case "fog": Fog = Colour(value, ln, vcol, key); break;
            case "lamp colour": LampColour = Colour(value, ln, vcol, key); break;
            case "fog density": FogDensity = ReadNumber(value, ln, vcol, key, 0, 1); break;
            case "lamp flicker": LampFlicker = ReadNumber(value, ln, vcol, key, 0, 1); break;
            case "hint":
                if (value == "") Problem(ln, vcol, "an empty hint");
                else Hints.Add(value);
                break;
            case "clown damage":
                // The upper limit shuts out infinity too, and NaN fails both comparisons.
                if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0 && d <= 100)
                    ClownDamage = d;
                else Problem(ln, vcol, $"{key} is a number above 0 and at most 100, not '{value}'");
                break;
            case "clown health" or "jumping clown health" or "boss health" or "pumpkin health":
                // The finite test is needed because "Infinity" parses and is above 0. Storing cuts
                // off the key's last seven characters, so "jumping clown health" becomes "jumping
                // clown", the name HealthOf is asked for.
                if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var h) && h > 0 && double.IsFinite(h))
                    Health[key[..^" health".Length]] = h;
                else Problem(ln, vcol, $"{key} is a number above 0, not '{value}'");
                break;
            default:
                // The list of known keys comes from HeaderKeys, so a new key needs an entry there
                // as well as a case in this switch.
                Problem(ln, 1, $"unknown header key '{key}' (known: {string.Join(", ", HeaderKeys.Keys)})");
                break;
        }
    }

    /// <summary>
    /// Takes '#' and exactly six hex digits, and lowers them: "#FF8000" becomes "#ff8000". Short
    /// forms such as "#f80" are reported and give null.
    /// </summary>
    private string? Colour(string value, int ln, int col, string key)
    {
        if (value.Length == 7 && value[0] == '#' && value[1..].All(Uri.IsHexDigit)) return value.ToLowerInvariant();
        Problem(ln, col, $"{key} is a colour written #rrggbb, not '{value}'");
        return null;
    }

    private double? ReadNumber(string value, int ln, int col, string key, double min, double max)
    {
        // Both limits are allowed, so a fog density of 0 or 1 passes. NaN fails the comparisons
        // and is reported.
        if (double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max) return v;
        Problem(ln, col, $"{key} is a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not '{value}'");
        return null;
    }

    private string Material(string value, int ln, int col)
    {
        if (Materials.Contains(value)) return value;
        Problem(ln, col, $"unknown material '{value}' (known: {string.Join(", ", Materials)})");
        // Keeps the material one that exists although the file named an unknown one.
        return "stripes";
    }

    /// <summary>
    /// The line is never blank here, because Parse skips blank lines; reading its first character
    /// would throw on an empty one.
    /// </summary>
    private void ReadLegend(string line, int ln)
    {
        // "X  meaning": the character is the line's first one, so even '#' and '.' can be listed.
        char ch = line[0];
        string kind = line[1..].Trim().ToLowerInvariant();
        // An indented line is refused, so a space can't be given a meaning and stays "nothing".
        if (char.IsWhiteSpace(ch)) { Problem(ln, 1, "a legend line starts with its character"); return; }
        if (!Kinds.ContainsKey(kind)) { Problem(ln, 3, $"unknown meaning '{kind}' for '{ch}' (known: {string.Join(", ", Kinds.Keys)})"); return; }
        // The same character listed twice with one meaning passes; with two meanings the first
        // stays.
        if (Legend.TryGetValue(ch, out var had) && had != kind) { Problem(ln, 1, $"'{ch}' already means {had}"); return; }
        // May give a standard character another meaning for this file: after "P clown", each 'P'
        // drawn becomes 'C' in Rows.
        Legend[ch] = kind;
    }

    private void ReadMap(List<string> raw)
    {
        // The widest row sets the width. With rows of 5 and 3 characters, the second gets two
        // cells of nothing on its right.
        int width = raw.Count == 0 ? 0 : raw.Max(r => r.Length);
        for (int r = 0; r < raw.Count; r++)
        {
            var row = new char[width];
            for (int c = 0; c < width; c++)
            {
                char ch = c < raw[r].Length ? raw[r][c] : ' ';
                // The file's legend is asked first, then the standard one. Kinds[kind] can't miss,
                // since ReadLegend stores only known meanings.
                if (Legend.TryGetValue(ch, out var kind)) row[c] = Kinds[kind];
                else if (StandardLegend.ContainsKey(ch)) row[c] = ch;
                else
                {
                    // Reported once for each cell that holds it, at its place in the file.
                    Problem(MapLine + r, c + 1, $"unknown character '{ch}' in the map (add it to the legend or see README's Levels)");
                    // A wall stands in, so code that looks characters up in StandardLegend finds
                    // every cell of Rows there.
                    row[c] = '#';
                }
            }
            Rows.Add(new string(row));
        }
    }

    /// <summary>Cells that carry a mark, in reading order (rows top to bottom, then columns).</summary>
    public List<(int C, int R)> Marks(char ch)
    {
        // Built anew on each call, and empty when the character isn't drawn. The order matters:
        // LevelScene numbers lamps, patrol points, doors and gates by their place in this list,
        // and levers open gates of the same place, so another order would rename objects and pair
        // levers with other gates.
        var list = new List<(int, int)>();
        for (int r = 0; r < Rows.Count; r++)
            for (int c = 0; c < Rows[r].Length; c++)
                if (Rows[r][c] == ch) list.Add((c, r));
        return list;
    }

    /// <summary>The file's line and column of a cell of the drawing.</summary>
    public (int Line, int Column) Where(int c, int r) => (MapLine + r, c + 1);
}
