/*
 * Checks the text level files and the scenes built from them. One test rebuilds the scenes from
 * the content folder and expects no difference from the stored ones. The others parse variants of
 * one small level and look at the problems BuildProblems reports or the rows the parser yields.
 */
using Funhouse.Platform.Data;
using Funhouse.Tools.Levels;

namespace Funhouse.Tests.Level;

/// <summary>The level files in content/levels and the scenes the builder writes from them.</summary>
public class LevelFileTests
{
    private static readonly string Content = ContentLibrary.FindContentRoot();

    [Fact]
    public void The_committed_scenes_are_what_the_level_files_build()
    {
        var built = SceneWriter.Build(Content);
        var stale = SceneWriter.OutOfDate(Content, built);
        Assert.True(stale.Count == 0, "run build-scenes: " + string.Join("; ", stale.Select(s => $"{s.Path} {s.Difference}")));
        var (story, halloween) = SceneWriter.LoadLevels(Content);
        Assert.Equal(15, story.Count);
        Assert.Equal(10, halloween.Count);
    }

    private const string Small = """
        title: A Test
        walls: stripes
        map:
        #####
        #S.G#
        #####

        legend:
        #  wall
        """;

    [Theory]
    // what to change in the small level, the line and column named, and words of the message
    [InlineData("#S.G#", "#S?G#", 5, 3, "unknown character '?'")]
    [InlineData("walls: stripes", "walls: velvet", 2, 8, "unknown material 'velvet'")]
    [InlineData("walls: stripes", "colour: red", 2, 1, "unknown header key 'colour'")]
    [InlineData("#  wall", "#  drawbridge", 9, 3, "unknown meaning 'drawbridge'")]
    [InlineData("#S.G#", "#..G#", 4, 1, "no start")]
    [InlineData("#S.G#", "#SSG#", 5, 3, "a second start")]
    [InlineData("#S.G#", "#S..#", 4, 1, "no cage")]
    [InlineData("title: A Test", "title: A Test\nclown health: lots", 2, 15, "clown health is a number")]
    [InlineData("title: A Test", "title: A Test\nclown damage: -3", 2, 15, "clown damage is a number above 0")]
    public void A_fault_in_a_level_file_is_named_with_its_line_and_column(string from, string to, int line, int col, string message)
    {
        var level = LevelFile.Parse("story-01.txt", Small.Replace(from, to));
        var problems = SceneWriter.BuildProblems(level);
        var p = Assert.Single(problems);
        Assert.Equal(("story-01.txt", line, col), (p.File, p.Line, p.Column));
        Assert.Contains(message, p.Message);
    }

    [Fact]
    public void The_legend_gives_a_character_of_the_files_own_its_meaning()
    {
        var level = LevelFile.Parse("story-02.txt", Small.Replace("#S.G#", "#S%G#") + "\n%  clown\n");
        Assert.Empty(SceneWriter.BuildProblems(level));
        // The parser swaps the file's own '%' for the standard clown letter, so later code sees
        // only 'C'. The number 2 comes from the file name.
        Assert.Equal("#SCG#", level.Rows[1]);
        Assert.Equal(2, level.Number);
    }
}
