/*
 * Checks that faults in level drawings are reported at the right cell, and that the command-line
 * validator reports them too. Small maps are parsed in memory and passed to LevelChecks.Check. The
 * last test instead copies the content folder, damages one level and runs both LevelChecks.Run and
 * the built tool on the copy. The tool runs as a separate process, so the solution must have been
 * built in the same configuration.
 */
using Funhouse.Platform.Data;
using System.Diagnostics;
using Funhouse.Tools.Levels;

namespace Funhouse.Tests.Level;

/// <summary>`validate` on the level files: each fault named with its file, line and column.</summary>
public class LevelCheckTests
{
    private static LevelFile Story(string map, string extra = "")
        => LevelFile.Parse("story-01.txt", $"title: T\nhint: go\n{extra}\nmap:\n{map.Trim('\n')}\n");

    public static TheoryData<string, int, int, string> Faults => new()
    {
        // The map starts on line 5; (line, column) of the cell named.
        { "###########\n#S.C.D.k#G#\n###########", 6, 10, "unreachable cage" },
        { "#########\n#S.C.D.G#\n#########\n###K#####\n#########", 8, 4, "unreachable key" },
        { "#########\n#S.D.C.G#\n#########", 6, 6, "clown behind a locked door" },
        { "#########\n#S...D.G#\n#########", 6, 6, "a door with no key" },
        { "#######\n#S.C.G#\n###.###\n  #C#  \n  ###  ", 8, 4, "" },
        { "##########\n#S.C.G#C##\n##########", 6, 8, "clown shut in by walls" },
        { "#######\n#S.C.G.\n#######", 6, 7, "at the edge of the level" },
        { "#########\n#S.C...G#\n###.D.###\n#########", 7, 5, "a door stands in a gap of a wall" },
        { "#########\n#S.C.Z.G#\n#########", 6, 6, "summoned clown with no summon circle" },
        { "#########\n#S.C.g.G#\n#########", 6, 6, "gem with no gem circle" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_fault_of_the_drawing_is_found_where_it_is(string map, int line, int col, string message)
    {
        var level = Story(map);
        // The drawing must be buildable, so that what is found next comes from the level checks
        // and not from a malformed map.
        Assert.Empty(SceneWriter.BuildProblems(level));
        var problems = LevelChecks.Check(level);
        if (message == "")
        {
            // A clown in a side room that is open to the rest is no fault.
            Assert.Empty(problems);
            return;
        }
        // Exactly one problem is allowed: a fault that also set off a second report would fail
        // here.
        var p = Assert.Single(problems);
        Assert.Equal((line, col), (p.Line, p.Column));
        Assert.Contains(message, p.Message);
    }

    [Fact]
    public void A_halloween_door_has_no_key_to_open_it()
    {
        var level = LevelFile.Parse("halloween-01.txt", "title: T\nmap:\n#######\n#S.#.P#\n#..D..#\n#######\n");
        var p = Assert.Single(LevelChecks.Check(level));
        Assert.Equal((5, 4), (p.Line, p.Column));
        Assert.Contains("Halloween levels have no key", p.Message);
    }

    /// <summary>A copy of the game's content folder that a test may change.</summary>
    internal static string CopyContent()
    {
        var from = ContentLibrary.FindContentRoot();
        // The unique folder is the parent of "content", so a caller has to delete the parent to
        // leave nothing behind.
        var to = Path.Combine(Path.GetTempPath(), "funhouse-levels-" + Guid.NewGuid().ToString("N"), "content");
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            // Folders are made as files need them, so an empty folder is not copied.
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return to;
    }

    /// <summary>Runs the tools' `validate` on a content folder, as a developer would.</summary>
    internal static (int Code, string Output) Validate(string content) => Tool("validate", content);

    /// <summary>Runs a tools command on a content folder.</summary>
    internal static (int Code, string Output) Tool(string command, string content)
    {
        // The tools are built beside the tests: tools/Funhouse.Tools/bin/CONFIG/TFM/ mirrors this test's output folder.
        var here = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        // The last two folder names of the test's own output path give the framework and the
        // configuration, so a Debug test run starts the Debug tool.
        string tfm = here.Name, config = here.Parent!.Name;
        var repo = Path.GetDirectoryName(ContentLibrary.FindContentRoot())!;
        var dll = Path.Combine(repo, "tools", "Funhouse.Tools", "bin", config, tfm, "Funhouse.Tools.dll");
        Assert.True(File.Exists(dll), $"{dll} is missing: build the solution first");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Arguments go in one by one, so a path with spaces needs no quoting.
        foreach (var a in new[] { "exec", dll, command, content }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read to its end.
        // Reading them one after the other could hang both processes once the tool filled the pipe
        // nobody was reading.
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output + err.Result);
    }

    [Fact]
    public void Validate_fails_on_a_level_file_whose_cage_cannot_be_reached()
    {
        var content = CopyContent();
        try
        {
            // The untouched copy must pass first, so that the later failure can only come from the
            // edit below.
            Assert.Equal(0, Validate(content).Code);
            Assert.Empty(LevelChecks.Run(content));

            // Wall the cage of Story 1 in: the cells around it become wall.
            var path = Path.Combine(content, "levels", "story-01.txt");
            var text = File.ReadAllLines(path).ToList();
            int map = text.IndexOf("map:");
            // The search starts at the "map:" line, so a capital G in the title or hint is not
            // taken for the cage.
            int row = text.FindIndex(map, l => l.Contains('G'));
            int col = text[row].IndexOf('G');
            // Left, right, above and below the cage. This relies on the cage not being on the
            // drawing's edge, where an index would fall outside the text.
            foreach (var (dr, dc) in new[] { (0, -1), (0, 1), (-1, 0), (1, 0) })
            {
                var cells = text[row + dr].ToCharArray();
                cells[col + dc] = '#';
                text[row + dr] = new string(cells);
            }
            File.WriteAllLines(path, text);

            var problems = LevelChecks.Run(content);
            // The row and column found above count from 0 and the report counts from 1, hence the
            // + 1 on both.
            Assert.Contains($"story-01.txt:{row + 1}:{col + 1}: unreachable cage: no walk from the start comes to it", problems);
            var (code, output) = Validate(content);
            Assert.Equal(1, code);
            Assert.Contains("unreachable cage", output);
        }
        finally { Directory.Delete(Path.GetDirectoryName(content)!, true); }
    }
}
