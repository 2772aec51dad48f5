/*
 * Holds the level files to rules of design: growth from level to level, variety of places and use
 * of the game's pieces. Most tests read the parsed files loaded once into Levels and count map
 * letters with Marks. The last test goes further: it edits a copy of the content, runs the
 * build-scenes tool on it and asks the running game's navigation grid whether the new wall is
 * there.
 */
using System.Numerics;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.Data;
using Funhouse.Tools.Levels;

namespace Funhouse.Tests.Level;

/// <summary>The 25 level files grow from a lesson to the last level of each campaign, and use every piece the game has.</summary>
public class LevelGrowthTests
{
    /// <summary>
    /// Loaded once and shared by the tests, which only read it. The growth test relies on each list
    /// being in playing order.
    /// </summary>
    private static readonly (List<LevelFile> Story, List<LevelFile> Halloween) Levels = SceneWriter.LoadLevels(ContentLibrary.FindContentRoot());

    /// <summary>
    /// Adds up the health of the enemies on the map as a measure of difficulty. C, Z and Y marks
    /// all weigh in with clown health: three of them at 100 and one boss at 420 give 720.
    /// </summary>
    private static double Strength(LevelFile f)
        => f.Marks('C').Count * f.HealthOf("clown", 100) + f.Marks('Z').Count * f.HealthOf("clown", 100) + f.Marks('Y').Count * f.HealthOf("clown", 100)
         + f.Marks('J').Count * f.HealthOf("jumping clown", 80) + f.Marks('B').Count * f.HealthOf("boss", 420) + f.Marks('P').Count * f.HealthOf("pumpkin", 120);

    public static TheoryData<string> Campaigns => new() { "Story", "Halloween" };

    private static List<LevelFile> Of(string campaign) => campaign == "Story" ? Levels.Story : Levels.Halloween;

    /// <summary>
    /// Each level is compared with its direct predecessor, and one kind of growth is enough: a
    /// smaller map passes if its enemies have more health in total. Size is the area, so going from
    /// 20×30 to 24×25 is not larger.
    /// </summary>
    [Theory]
    [MemberData(nameof(Campaigns))]
    public void Each_level_is_larger_or_harder_than_the_one_before(string campaign)
    {
        var list = Of(campaign);
        for (int i = 1; i < list.Count; i++)
        {
            var (a, b) = (list[i - 1], list[i]);
            bool larger = b.Width * b.Height > a.Width * a.Height;
            bool harder = Strength(b) > Strength(a);
            Assert.True(larger || harder, $"{b.File} is neither larger ({b.Width}×{b.Height}) nor harder ({Strength(b)}) than {a.File} ({a.Width}×{a.Height}, {Strength(a)})");
        }
    }

    /// <summary>
    /// The limits are minimums, so a level can gain rooms or enemies without breaking the test.
    /// </summary>
    [Fact]
    public void The_story_runs_from_a_lesson_to_the_ringmaster()
    {
        var first = LevelSummary.Of(Levels.Story[0]);
        Assert.True(first.Rooms >= 3, $"Story 1 has {first.Rooms} rooms");
        Assert.True(Levels.Story[0].Marks('C').Count >= 3);
        var last = LevelSummary.Of(Levels.Story[^1]);
        Assert.True(last.Rooms >= 8, $"Story 15 has {last.Rooms} rooms");
        Assert.True(Levels.Story[^1].Marks('D').Count >= 2, "Story 15 has two locked doors");
        Assert.True(last.EnemyTotal >= 12);
        Assert.NotEmpty(Levels.Story[^1].Marks('J'));
        Assert.NotEmpty(Levels.Story[^1].Marks('B'));
        // From Story 3 on a level has a piece beyond the key and its door.
        foreach (var f in Levels.Story.Skip(2))
            Assert.True("gOXTHA".Any(ch => f.Marks(ch).Count > 0) || f.Marks('D').Count >= 2, $"{f.File} uses no piece beyond the key and the door");
    }

    [Fact]
    public void Halloween_runs_from_three_pumpkins_to_ten_with_clowns()
    {
        Assert.True(Levels.Halloween[0].Marks('P').Count >= 3);
        var last = Levels.Halloween[^1];
        Assert.True(last.Marks('P').Count >= 10);
        Assert.NotEmpty(last.Marks('C'));
    }

    [Theory]
    // Every piece the game has shows up somewhere in each campaign (Halloween has no keys, doors or cages).
    [InlineData("Story", "gOXZTHAYJBDKk")]
    [InlineData("Halloween", "gOXZTHAYJB")]
    public void Every_piece_is_used_in_the_campaign(string campaign, string pieces)
    {
        // A piece counts with one mark in any level, but a door needs two in the same level, so a
        // campaign with single doors only would fail on 'D'.
        foreach (char ch in pieces)
            Assert.True(Of(campaign).Any(f => f.Marks(ch).Count > (ch == 'D' ? 1 : 0)), $"no {campaign} level uses {LevelFile.StandardLegend[ch]}");
    }

    [Theory]
    [MemberData(nameof(Campaigns))]
    public void Each_campaign_has_five_places_and_no_two_levels_start_alike(string campaign)
    {
        var list = Of(campaign);
        Assert.True(list.Select(f => (f.Theme, f.Walls, f.Floor, f.Fog)).Distinct().Count() >= 5);
        Assert.True(list.Select(f => f.Theme).Distinct().Count() >= 5);
        Assert.Contains(list, f => f.LampFlicker > 0.5);
        // The start room: the cells around the start (five each way) as drawn.
        var starts = list.Select(f =>
        {
            var (c, r) = f.Marks('S')[0];
            // Cuts an 11 by 11 window with the start in its middle. Cells off the map become
            // spaces, so the window keeps its shape at an edge: a start in column 1 reads columns
            // -4 to 6, and the first four are blank.
            return string.Join("\n", Enumerable.Range(r - 5, 11).Select(y => new string(Enumerable.Range(c - 5, 11)
                .Select(x => y < 0 || y >= f.Height || x < 0 || x >= f.Width ? ' ' : f.Rows[y][x]).ToArray())));
        }).ToList();
        // Two equal windows would collapse into one and make the distinct count smaller than the
        // list.
        Assert.Equal(list.Count, starts.Distinct().Count());
    }

    [Fact]
    public void Pumpkins_can_be_seen_in_the_dark()
    {
        // Their eyes and mouth glow: emission in the figure, not lit by the lamps.
        var doc = File.ReadAllText(Path.Combine(ContentLibrary.FindContentRoot(), "templates", "FlyingPumpkin.json"));
        foreach (var part in new[] { "EyeL", "EyeR", "Mouth" }) Assert.Contains($"\"{part}\"", doc);
        // Splitting on a word gives one piece more than the word occurs, so subtracting 1 yields
        // the number of emission entries.
        Assert.True(doc.Split("\"Emission\"").Length - 1 >= 3);
    }

    [Fact]
    public void A_wall_drawn_into_a_level_file_stands_in_the_game_after_build_scenes()
    {
        // The edit is made in a copy, as writing to the real content would change the levels the
        // other tests read.
        var content = LevelCheckTests.CopyContent();
        try
        {
            // Story 1: the cell two east of the start becomes wall.
            var path = Path.Combine(content, "levels", "story-01.txt");
            var lines = File.ReadAllLines(path);
            // The row begins with "#S", so the start is in column 1 and the cell two to its east
            // is at index 3.
            int row = Array.FindIndex(lines, l => l.StartsWith("#S", StringComparison.Ordinal));
            Assert.Equal('.', lines[row][3]);
            lines[row] = lines[row][..3] + "#" + lines[row][4..];
            File.WriteAllLines(path, lines);
            // The unedited content must be walkable there, or the check after the build would pass
            // without the new wall.
            Assert.True(WalkableBesideTheStart(ContentLibrary.FindContentRoot()));

            var (code, output) = LevelCheckTests.Tool("build-scenes", content);
            Assert.True(code == 0, output);
            Assert.Contains("wrote scenes/MainScene.json", output);
            Assert.False(WalkableBesideTheStart(content));
        }
        finally { Directory.Delete(Path.GetDirectoryName(content)!, true); }
    }

    /// <summary>Whether the player could stand two cells east of Story 1's start, in the game built from a content folder.</summary>
    private static bool WalkableBesideTheStart(string content)
    {
        // With the flag off and an empty settings store the game starts Story 1, the level whose
        // start point is looked up below.
        GameManager.nextBool = false;
        using var engine = GameSetup.CreateEngine(new Services { Settings = new MemorySettingsStore() }, GameSetup.LoadContent(content));
        var host = new HeadlessHost(engine);
        engine.LoadNow(Scenes.MainScene);
        host.RunFrames(2);
        var start = engine.Find("/Levels/Level1/StartPoint")!.Transform.Position;
        var grid = engine.GetSystem<Funhouse.Platform.NavSystem>().GridFor(start)!;
        // East is positive X, and map cells are converted to world units through LevelScene.Cell.
        return grid.IsWalkable(start + new Vector3(2 * (float)LevelScene.Cell, 0, 0));
    }
}
