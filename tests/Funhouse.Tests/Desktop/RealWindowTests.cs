/*
 * Drives the game in a real window with synthetic pointer and key input, and judges it from
 * outside: by log and analytics lines, pointer capture, exit code and the saved settings. One test
 * walks a single path in order, from the menu through the mode choice into a level, then pause,
 * resume and close, so a step relies on the state the step before it left. The button positions
 * are worked out first, in a harness that is disposed before the window opens.
 */
using System.Numerics;
using Funhouse.Platform;
using Xunit.Abstractions;

namespace Funhouse.Tests.Desktop;

/// <summary>The game process in a real window, driven by the mouse and the keyboard as a user's devices send them.</summary>
public class RealWindowTests(ITestOutputHelper output)
{
    [Fact]
    public void Instant_clicks_reach_a_level_and_the_keys_and_mouse_play_it_pause_it_and_close_it()
    {
        if (RealWindow.Unavailable() is { } why) { output.WriteLine($"skipped: {why}"); return; }

        // Where the menu's buttons sit, from the shipped scene's layout.
        Vector2 play, story, level1;
        using (var h = new GameHarness().Load("MainMenu"))
        {
            play = RealWindow.ButtonCentre(h, "/Canvas/Main/Play");
            story = RealWindow.ButtonCentre(h, "/Canvas/ModeSelect/Story");
            level1 = RealWindow.ButtonCentre(h, "/Canvas/LevelSelection/StoryLevels/Level1");
        }

        using var w = new RealWindow();
        var wait = TimeSpan.FromSeconds(40);
        w.WaitForWindow(TimeSpan.FromSeconds(30));
        Assert.True(w.CloseCardsUntil(() => w.LogCount("ads: banner asked for") > 0, wait), Report(w, "the main menu never came"));
        Assert.False(w.PointerCaptured(), "menus never capture the pointer");

        w.ClickAt(play);
        Assert.True(w.CloseCardsUntil(() => w.LogCount("ads: an interstitial closed") > 0, TimeSpan.FromSeconds(15)), Report(w, "Play did nothing"));
        Thread.Sleep(500);
        w.ClickAt(story);
        Assert.True(w.CloseCardsUntil(() => w.Analytics("Story_Mode_Selected"), TimeSpan.FromSeconds(10)), Report(w, "the Story click was lost"));
        // The condition never holds, so this spends two seconds on closing cards and the result is
        // ignored: running out of time is the expected end.
        w.CloseCardsUntil(() => false, TimeSpan.FromSeconds(2));
        w.ClickAt(level1);
        Assert.True(w.CloseCardsUntil(() => w.Analytics("Level_Reached0"), TimeSpan.FromSeconds(90)), Report(w, "the level never started"));

        // In the level: keys and the mouse only.
        Assert.True(RealWindow.WaitUntil(w.PointerCaptured, TimeSpan.FromSeconds(10)), Report(w, "the level does not capture the pointer"));
        w.Xdotool("keydown", "w"); Thread.Sleep(800); w.Xdotool("keyup", "w");
        for (int i = 0; i < 5; i++) { w.Xdotool("mousemove_relative", "--", "40", "0"); Thread.Sleep(50); }
        Assert.True(w.PointerCaptured(), "walking and looking keep the pointer");
        w.Xdotool("click", "1");
        Thread.Sleep(300);
        Assert.True(w.PointerCaptured(), "firing keeps the pointer");

        // Counted before Escape, so that cards shown earlier in the run are not taken for one that
        // the pause brought up.
        int cardsBefore = w.LogCount("ads: showing");
        w.Xdotool("key", "Escape");
        Thread.Sleep(600);
        // A pause may come without a card. If one came, it is gone once the log has as many "
        // closed" lines as "showing" lines.
        if (w.LogCount("ads: showing") > cardsBefore)
            Assert.True(w.CloseCardsUntil(() => w.LogCount("ads: showing") == w.LogCount(" closed"), TimeSpan.FromSeconds(15)), Report(w, "the pause card stayed"));
        Thread.Sleep(400);
        Assert.False(w.PointerCaptured(), Report(w, "the pause panel must free the pointer"));
        w.Xdotool("key", "Escape");
        Assert.True(RealWindow.WaitUntil(w.PointerCaptured, TimeSpan.FromSeconds(5)), Report(w, "Escape did not resume"));

        w.CloseWindow();
        Assert.True(w.Game.WaitForExit(20000), Report(w, "closing the window did not end the game"));
        Assert.True(w.Game.ExitCode == 0, Report(w, $"exit code {w.Game.ExitCode}"));

        // The store is whole and holds the choices; the log has no errors.
        Log.ClearCaptured();
        // Read only after the process has exited, so these are the values the game left on disk.
        using (var store = new FileSettingsStore(w.DataFolder))
        {
            Assert.Equal("Story", store.GetString("Mode"));
            Assert.Equal(0, store.GetInt("Level"));
        }
        // Log.Captured belongs to the test process and was cleared just before the store was
        // opened, so it covers the reading of the store; LogLines below is the game's own log.
        Assert.DoesNotContain(Log.Captured, c => c.Level == Log.Level.Error);
        Assert.Empty(Directory.GetFiles(w.DataFolder, "settings.json.damaged*"));
        Assert.DoesNotContain(w.LogLines, l => l.Contains(" error ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Arguments are evaluated left to right, so the report is built after the wait in the
    /// condition and shows the log as it stood then.
    /// </summary>
    private static string Report(RealWindow w, string what) =>
        $"{what}\nlog:\n{string.Join('\n', w.LogLines)}\nanalytics:\n{string.Join('\n', w.AnalyticsLines)}\nstderr:\n{w.Stderr}";
}
