/*
 * Drives the developer's command classes directly and checks what a person at the command line
 * would get: the exit code, the printed text and the files left in a data folder. Tests go through
 * Run, which swaps the process-wide console writer for a buffer and hands back the code with the
 * text. Scratch and Stored serve the tests that keep a data folder: one picks a fresh path, the
 * other reads a saved value back from it. Console and GameManager state is static, so the
 * constructor and Dispose reset it around each test.
 */
extern alias tools;
using System.Text.Json;
using Funhouse.Level;
using Funhouse.Platform;
using AutoplayCommand = tools::Funhouse.Tools.AutoplayCommand;
using CaptureCommand = tools::Funhouse.Tools.CaptureCommand;
using RunCommand = tools::Funhouse.Tools.RunCommand;
using ToolCommand = tools::Funhouse.Tools.ToolCommand;
using UsageException = tools::Funhouse.Tools.UsageException;

namespace Funhouse.Tests.Frontend;

/// <summary>The developer's commands, run in-process as the command line runs them: what they refuse, what they keep, what a press does.</summary>
public class ToolCommandTests : IDisposable
{
    /// <summary>
    /// Taken when the instance is built, before Run replaces the writer, so Dispose can put the
    /// real console back.
    /// </summary>
    private readonly TextWriter _out = Console.Out;

    /// <summary>
    /// xUnit builds a new instance for each test case, so the static flags start false whatever an
    /// earlier test in the process left in them.
    /// </summary>
    public ToolCommandTests() { GameManager.nextBool = false; GameManager.homeBool = false; ToolsTypes.Register(); }

    public void Dispose()
    {
        Console.SetOut(_out);
        Log.SetSinks();
        GameManager.nextBool = false;
        GameManager.homeBool = false;
    }

    /// <summary>Runs a command; returns its exit code (2 for a usage error, as the command line gives) and what it printed.</summary>
    private static (int Code, string Output) Run(ToolCommand cmd, params string[] args)
    {
        // A new buffer per call keeps the outputs of two runs in one test apart.
        var sw = new StringWriter();
        Console.SetOut(sw);
        try
        {
            int code;
            // Only a UsageException becomes code 2, with its message added after anything already
            // printed. Another exception passes through and fails the test.
            try { code = cmd.Run(args); }
            catch (UsageException ex) { sw.WriteLine(ex.Message); code = 2; }
            return (code, sw.ToString());
        }
        finally { Console.SetOut(new StringWriter()); }
    }

    /// <summary>
    /// Each row gives a command, its arguments and a fragment the output must contain, so a row may
    /// quote only part of a message. The level rows sit against the ranges: LevelH runs from 0 to
    /// 9, so 10 is the first value refused. NaN, Infinity and 1e40 cover number spellings that are
    /// not a usable count up to 86400.
    /// </summary>
    [Theory]
    [InlineData("run", new[] { "MainMenu", "--bogus", "1" }, "unknown option --bogus; the options are --seconds, --set, --press, --data, --autoplay")]
    [InlineData("run", new[] { "MainMenu", "--set", "level=3" }, "no key \"level\"; keys are case-sensitive: did you mean \"Level\"?")]
    [InlineData("run", new[] { "MainMenu", "--set", "Levle=3" }, "the keys are Cash, Mode, Level, LevelH")]
    [InlineData("run", new[] { "MainMenu", "--seconds", "Infinity" }, "--seconds takes a number of seconds from 0 up to 86400, not 'Infinity'")]
    [InlineData("run", new[] { "MainMenu", "--seconds", "NaN" }, "not 'NaN'")]
    [InlineData("run", new[] { "MainMenu", "--seconds", "1e40" }, "not '1e40'")]
    [InlineData("run", new[] { "MainMenu", "--press", "/Canvas/Main/Play@Infinity" }, "--press takes PATH@SECONDS")]
    [InlineData("run", new[] { "MainMenu", "--press", "Canvas/Main/Play@1" }, "an object path from the root")]
    [InlineData("autoplay", new[] { "MainScene", "--set", "Level=99" }, "\"Level\" holds a level index from 0 to 14, not 99")]
    [InlineData("autoplay", new[] { "MainSceneHalloween", "--set", "LevelH=10" }, "\"LevelH\" holds a level index from 0 to 9, not 10")]
    [InlineData("autoplay", new[] { "MainScene", "--seconds", "0" }, "above 0")]
    [InlineData("autoplay", new[] { "MainScene", "--press", "/A@1" }, "unknown option --press")]
    [InlineData("capture", new[] { "MainMenu", "x.png", "--sise", "10x10" }, "unknown option --sise")]
    [InlineData("run", new[] { "MainMenu", "--set", "Cash=-5" }, "\"Cash\" holds 0 or more coins, not -5")]
    public void Wrong_input_is_an_error_naming_what_is_allowed(string command, string[] args, string message)
    {
        // Names other than run and autoplay fall to CaptureCommand, so rows for a further command
        // need their own arm here.
        ToolCommand cmd = command switch { "run" => new RunCommand(), "autoplay" => new AutoplayCommand(), _ => new CaptureCommand() };
        var (code, output) = Run(cmd, args);
        Assert.Equal(2, code);
        Assert.Contains(message, output);
        Assert.DoesNotContain("ran MainMenu", output);
    }

    /// <summary>
    /// Only the uniquely named parent is created. The data/kept part does not exist yet, so a
    /// command given this path has to make the nested folders itself before the tests can read
    /// files there.
    /// </summary>
    private static string Scratch() => Path.Combine(Directory.CreateTempSubdirectory("funhouse-tool-").FullName, "data", "kept");

    /// <summary>
    /// Parses the file afresh on each call, so it sees what the latest run wrote. A key that was
    /// not stored makes GetProperty throw, which fails the test. The caller then picks the typed
    /// member, "int" or "string".
    /// </summary>
    private static JsonElement Stored(string dir, string key) => JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json"))).RootElement.GetProperty("values").GetProperty(key);

    [Fact]
    public void A_run_from_the_menu_through_a_story_level_win_keeps_its_store_and_logs_in_the_data_folder()
    {
        var dir = Scratch();
        // The presses follow the menu's order: Play at 0.5 s brings up the mode choice, Story at
        // 1.5 s the level list, and Level1 at 2 s starts the level for the bot. Moving one earlier
        // risks clicking a button that is still hidden.
        var (code, output) = Run(new RunCommand(), "MainMenu", "--seconds", "180", "--data", dir, "--autoplay", "--set", "Cash=50",
            "--press", "/Canvas/Main/Play@0.5", "--press", "/Canvas/ModeSelect/Story@1.5", "--press", "/Canvas/LevelSelection/StoryLevels/Level1@2");
        Assert.True(code == 0, output);
        Assert.True(output.Contains("autoplay: MainScene won in"), output);

        // The level-end rules: the furthest level won raises the counter and logs the old count; 200 coins are paid.
        Assert.Equal(1, Stored(dir, Keys.LevelCompleted).GetProperty("int").GetInt32());
        // 50 coins from --set plus the 200 paid for the win make 250.
        Assert.Equal(250, Stored(dir, Keys.Cash).GetProperty("int").GetInt32());
        Assert.Equal("Story", Stored(dir, Keys.Mode).GetProperty("string").GetString());
        var events = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
        // The comparison is exact, so an extra, missing or reordered event fails. The suffix 0 is
        // the count before the win, while the stored counter is already 1.
        Assert.Equal(["Story_Mode_Selected", "Level_Reached0", "Level_Completed0"], events);
        // The same events on the command's output, once each; the debug log went to the folder as well.
        Assert.Equal(events, output.Split('\n').Where(l => l.StartsWith("analytics: ")).Select(l => l["analytics: ".Length..].Trim()));
        Assert.True(File.Exists(Path.Combine(dir, "funhouse.log")));

        // A second run on the same folder starts from what the first one stored.
        var (code2, output2) = Run(new RunCommand(), "MainMenu", "--seconds", "1", "--data", dir);
        // This run passes no --set, so the 250 coins checked next can only come from the folder.
        Assert.Equal(0, code2);
        Assert.Equal(250, Stored(dir, Keys.Cash).GetProperty("int").GetInt32());
        Assert.DoesNotContain("damaged", output2);
    }

    [Fact]
    public void A_run_whose_bot_never_reaches_a_level_fails()
    {
        // With no --press the run stays in the menu for its one second, so the bot has nothing to
        // play. The result is 1, a failed run, and not 2, a usage error.
        var (code, output) = Run(new RunCommand(), "MainMenu", "--seconds", "1", "--autoplay");
        Assert.Equal(1, code);
        Assert.Contains("autoplay: the run reached no level scene", output);
    }

    [Fact]
    public void Autoplay_prints_analytics_lines_and_keeps_its_data_with_the_level_it_played()
    {
        var dir = Scratch();
        // Starting in the level scene skips the menu, so --set supplies the mode and level that
        // clicks would otherwise choose.
        var (code, output) = Run(new AutoplayCommand(), "MainScene", "--set", "Mode=Story", "--set", "Level=0", "--data", dir);
        Assert.True(code == 0, output);
        Assert.Contains("analytics: Level_Reached0", output);
        Assert.Contains("analytics: Level_Completed0", output);
        Assert.Contains("autoplay: MainScene level 0 won in", output);
        // Two lines, one for reaching and one for completing the level; no mode selection is
        // logged because no menu button was clicked.
        Assert.Equal(2, File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")).Length);
        Assert.Equal(1, Stored(dir, Keys.LevelCompleted).GetProperty("int").GetInt32());
    }

    [Fact]
    public void A_press_clicks_where_the_button_is_and_says_what_it_hit()
    {
        // A picture test's 640×360 window ran earlier in this process: the headless run still plays at 1280×720.
        Screen.Report(640, 360);
        var (code, output) = Run(new RunCommand(), "MainMenu", "--seconds", "4",
            // hidden: the campaign panel is not up yet
            "--press", "/Canvas/ModeSelect/Story@0.2",
            "--press", "/Canvas/Main/Play@0.5",
            "--press", "/Canvas/ModeSelect/Story@1.5",
            // locked: the click lands on the lock, which opens the unlock offer
            "--press", "/Canvas/LevelSelection/StoryLevels/Level3@2",
            "--press", "/Canvas/Nowhere@2.5",
            "--press", "/Canvas/Main/Quit@9");
        // Presses that hit nothing are reported in the output but do not fail the run.
        Assert.True(code == 0, output);
        Assert.True(output.Contains("--press /Canvas/ModeSelect/Story@0.2: clicked (410, 370): /Canvas/ModeSelect/Story is hidden"), output);
        Assert.Contains("nothing pressed", output);
        // The x of 640 is the middle of a 1280-wide screen; at 640×360 the middle would be 320,
        // and a y of 400 would lie outside the window.
        Assert.Contains("--press /Canvas/Main/Play@0.5: clicked (640, 400): presses /Canvas/Main/Play", output);
        Assert.Contains("--press /Canvas/ModeSelect/Story@1.5: clicked (410, 370): presses /Canvas/ModeSelect/Story", output);
        Assert.Contains("--press /Canvas/LevelSelection/StoryLevels/Level3@2: clicked (640, 250): lands on /Canvas/LevelSelection/StoryLevels/Level3/Lock, not on /Canvas/LevelSelection/StoryLevels/Level3", output);
        Assert.Contains("--press /Canvas/Nowhere@2.5: no object at /Canvas/Nowhere; nothing clicked", output);
        Assert.Contains("--press /Canvas/Main/Quit@9: the run ended first; nothing clicked", output);
        // One campaign choice, from the one click that reached a shown button.
        Assert.Single(output.Split('\n'), l => l.Trim() == "analytics: Story_Mode_Selected");
    }

    [Fact]
    public void Validate_names_a_folder_that_is_not_content_and_takes_a_relative_one()
    {
        var empty = Directory.CreateTempSubdirectory("funhouse-empty-").FullName;
        var (code, output) = Run(new tools::Funhouse.Tools.ValidateCommand(), empty);
        // Bad content gives 1, while the unknown --fix option below gives 2 even on a folder that
        // passes.
        Assert.Equal(1, code);
        Assert.Contains($"{empty}:0: not a content folder: it has no build.json", output);

        var relative = Path.GetRelativePath(Environment.CurrentDirectory, ContentLibraryRoot());
        var (code2, output2) = Run(new tools::Funhouse.Tools.ValidateCommand(), relative);
        Assert.True(code2 == 0, output2);
        Assert.Contains(" templates, 0 problems", output2);
        Assert.Equal(2, Run(new tools::Funhouse.Tools.ValidateCommand(), relative, "--fix").Code);
    }

    private static string ContentLibraryRoot() => Funhouse.Platform.Data.ContentLibrary.FindContentRoot();

    [Fact]
    public void Presses_count_real_seconds_so_a_paused_game_still_takes_later_clicks()
    {
        // The cutscene's skip button stops time; the panel's close button must still be clicked 2 s later.
        var (code, output) = Run(new RunCommand(), "CutScene", "--seconds", "4", "--set", "Mode=Story",
            "--press", "/Canvas/Skip@1", "--press", "/Canvas/SkipPanel/Box/Close@3");
        Assert.Equal(0, code);
        Assert.Contains("--press /Canvas/Skip@1: clicked", output);
        // In game time the clock would stand still after the skip at 1 s, and the press due at 3 s
        // would never come.
        Assert.Contains("--press /Canvas/SkipPanel/Box/Close@3: clicked", output);
        // A click on a hidden button also prints "clicked", so this "presses" line is what proves
        // the button took it.
        Assert.Contains("presses /Canvas/SkipPanel/Box/Close", output);
    }
}
