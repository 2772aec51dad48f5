/*
 * Plays out the end of a level on a GameHarness and checks what GameManager does on a win, a loss,
 * next, pause, the story ending and hints. Play fills the settings store, loads the scene and
 * hands back the manager; a test then calls the manager's methods and moves the clock with Frames
 * and Seconds. Results are read from the store, the analytics events, the log lines, the pending
 * scene and the panels. The flags nextBool and homeBool are static and outlive a harness, so they
 * are cleared around each test.
 */
using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Tests.Level;

public class LevelEndTests : IDisposable
{
    private readonly GameHarness _h = new();

    /// <summary>
    /// xUnit makes a new instance for each case, so this runs before every one. A nextBool left
    /// true would make the level start play the furthest unlocked level instead of the one Play
    /// stores.
    /// </summary>
    public LevelEndTests() { GameManager.nextBool = false; GameManager.homeBool = false; }

    public void Dispose()
    {
        GameManager.nextBool = false;
        GameManager.homeBool = false;
        _h.Dispose();
    }

    /// <summary>
    /// The store must be filled before Load, because the manager picks its level from it at start.
    /// Levels count from 0, and any mode other than Halloween, even an empty one, loads the main
    /// scene.
    /// </summary>
    private GameManager Play(string mode, int level, int completed, int levelH = 0, int completedH = 0, int cash = 0)
    {
        _h.Store.SetString(Keys.Mode, mode);
        _h.Store.SetInt(Keys.Level, level);
        _h.Store.SetInt(Keys.LevelCompleted, completed);
        _h.Store.SetInt(Keys.LevelH, levelH);
        _h.Store.SetInt(Keys.LevelCompletedHalloween, completedH);
        _h.Store.SetInt(Keys.Cash, cash);
        _h.Load(mode == Values.Halloween ? Scenes.MainSceneHalloween : Scenes.MainScene).Frames(1);
        // The start logs a Level_Reached event; dropping it here lets a test compare the whole
        // event list with what the win or next adds.
        _h.Analytics.Events.Clear();
        return GameManager.Instance!;
    }

    /// <summary>
    /// The counter moves only when the level won equals it and is not the last, index 14. Winning 3
    /// with the counter at 3 gives 4, while replaying 2 with the counter at 5 leaves 5. The empty
    /// mode has level and counter equal at 0 and still counts nothing.
    /// </summary>
    [Theory]
    // mode, level, completed before, completed after, completion event
    [InlineData("Story", 3, 3, 4, "Level_Completed3")]
    [InlineData("Story", 2, 5, 5, null)]
    [InlineData("Story", 14, 14, 14, null)]
    [InlineData("Story", 13, 13, 14, "Level_Completed13")]
    [InlineData("", 0, 0, 0, null)]
    public void A_story_win_raises_the_counter_only_for_the_furthest_level_before_the_last(string mode, int level, int before, int after, string? ev)
    {
        var gm = Play(mode, level, before);
        gm.youWinFunc();
        Assert.True(gm.youWinPanel!.ActiveSelf);
        Assert.Equal(after, _h.Store.GetInt(Keys.LevelCompleted));
        // A null event stands for an empty list, so an unexpected event fails the case too.
        Assert.Equal(ev == null ? [] : [ev], _h.Analytics.Events);
    }

    /// <summary>
    /// Index 9 is the last Halloween level, so winning it leaves the counter at 9 and logs nothing.
    /// </summary>
    [Theory]
    [InlineData(4, 4, 5, "Level_Completed_Halloween4")]
    [InlineData(9, 9, 9, null)]
    [InlineData(1, 6, 6, null)]
    public void A_halloween_win_raises_its_own_counter(int levelH, int before, int after, string? ev)
    {
        var gm = Play(Values.Halloween, 0, 0, levelH, before);
        gm.youWinFunc();
        Assert.Equal(after, _h.Store.GetInt(Keys.LevelCompletedHalloween));
        Assert.Equal(0, _h.Store.GetInt(Keys.LevelCompleted));
        Assert.Equal(ev == null ? [] : [ev], _h.Analytics.Events);
    }

    /// <summary>
    /// A win pays 200 coins. The store jumps from 100 to 300 in one step, while the label runs
    /// through the values between.
    /// </summary>
    [Fact]
    public void Coins_are_paid_half_a_second_after_the_win_and_counted_up_over_a_second()
    {
        var gm = Play(Values.Story, 2, 5, cash: 100);
        Assert.Equal("100", gm.cashText!.Text);
        gm.youWinFunc();
        _h.Seconds(0.45f);
        Assert.Equal(100, _h.Store.GetInt(Keys.Cash));
        // Three more frames carry the clock from 0.45 s past the half second at which the payment
        // is due.
        _h.Frames(3);
        Assert.Equal(300, _h.Store.GetInt(Keys.Cash)); // stored at once
        Assert.Equal("100", gm.cashText.Text);        // the first frame of the count-up shows the old value
        _h.Seconds(0.5f);
        int mid = int.Parse(gm.cashText.Text);
        // Half way through the count the label should read about 200; the margin of 50 each way
        // allows for frame timing.
        Assert.InRange(mid, 150, 250);
        _h.Seconds(0.6f);
        Assert.Equal("300", gm.cashText.Text);
        Assert.Equal("300", gm.cashTextLose!.Text);
    }

    /// <summary>
    /// Payment and count-up together need 1.5 s of game time. The 3 s spent paused would be enough
    /// for both if either ran on unscaled time.
    /// </summary>
    [Fact]
    public void A_paused_game_holds_the_win_payment_and_the_count_up()
    {
        var gm = Play(Values.Story, 2, 5, cash: 0);
        gm.youWinFunc();
        gm.timeStopFunc();
        _h.Seconds(3f);
        Assert.Equal(0, _h.Store.GetInt(Keys.Cash));
        gm.timeMoveFunc();
        _h.Seconds(2f);
        Assert.Equal(200, _h.Store.GetInt(Keys.Cash));
        Assert.Equal("200", gm.cashText!.Text);
    }

    /// <summary>
    /// The store gains both rewards, 0 to 200 to 400, but the second count starts from the number
    /// on the label. If that is 120 when coinAddition is called, the label ends on 320.
    /// </summary>
    [Fact]
    public void A_coin_reward_during_the_payment_ends_on_its_own_target()
    {
        var gm = Play(Values.Story, 2, 5, cash: 0);
        gm.youWinFunc();
        _h.Seconds(0.6f); // payment started: counting 0 -> 200
        _h.Seconds(0.5f);
        int shown = int.Parse(gm.cashText!.Text);
        gm.coinAddition(); // counts from what the label shows now
        _h.Seconds(1.5f);
        Assert.Equal(400, _h.Store.GetInt(Keys.Cash));
        Assert.Equal((shown + 200).ToString(), gm.cashText.Text);
        // Shows that the first count was still running when the second began; with the label
        // already at 200 the two totals would agree and the case would prove nothing.
        Assert.True(shown + 200 < 400);
    }

    [Fact]
    public void The_loss_shows_the_stored_balance_at_once()
    {
        var gm = Play(Values.Story, 1, 1, cash: 700);
        // Changed after the start, so 900 can reach the loss panel only if the balance is read
        // again from the store.
        _h.Store.SetInt(Keys.Cash, 900);
        gm.callLoseFunc(2f);
        // The argument of callLoseFunc is a delay in seconds: the panel is still hidden at 1.9 and
        // shown by 2.1.
        _h.Seconds(1.9f);
        Assert.False(gm.youLosePanel!.ActiveSelf);
        _h.Seconds(0.2f);
        Assert.True(gm.youLosePanel.ActiveSelf);
        Assert.Equal("900", gm.youLoseCoinsText!.Text);
        Assert.False(gm.AdloadPanel!.ActiveSelf);
    }

    /// <summary>
    /// The last levels are 14 in the story and 9 in Halloween; from there next switches the stored
    /// mode and loads the other campaign's scene. Below them the mode stays and its own scene loads
    /// again.
    /// </summary>
    [Theory]
    // mode, level, levelH, expected scene, expected stored mode, expected line
    [InlineData("Story", 3, 0, "MainScene", "Story", "STEP 3")]
    [InlineData("Story", 14, 0, "MainSceneHalloween", "Halloween", "STEP 1")]
    [InlineData("Halloween", 0, 9, "MainScene", "Story", "STEP 2")]
    [InlineData("Halloween", 0, 4, "MainSceneHalloween", "Halloween", "STEP 4")]
    public void Next_continues_the_campaign_or_hands_over_after_its_last_level(string mode, int level, int levelH, string scene, string storedMode, string line)
    {
        var gm = Play(mode, level, level, levelH, levelH);
        gm.next();
        Assert.True(GameManager.nextBool);
        Assert.Equal(scene, _h.Engine.PendingScene);
        Assert.Equal(storedMode, _h.Store.GetString(Keys.Mode));
        Assert.Contains(line, _h.Infos);
        // The STEP line tells which branch ran, and a single one shows that no second branch ran
        // after it.
        Assert.Single(_h.Infos, l => l.StartsWith("STEP"));
    }

    /// <summary>
    /// LevelH is stored as 0 here, so level 3 can come only from the Halloween counter, which the
    /// nextBool set by next puts in charge.
    /// </summary>
    [Fact]
    public void After_the_hand_over_the_other_campaign_starts_at_its_furthest_level()
    {
        var gm = Play(Values.Story, 14, 14, completedH: 3);
        gm.next();
        // next only requests the scene; frames have to pass before it is active and Instance is
        // the new manager.
        _h.Frames(2);
        Assert.Equal(Scenes.MainSceneHalloween, _h.Engine.ActiveScene.Name);
        Assert.Equal(3, GameManager.Instance!.currentLevelHalloween);
        Assert.Equal(["Level_Reached_Halloween3"], _h.Analytics.Events);
    }

    [Fact]
    public void Next_with_no_campaign_only_sets_the_flag()
    {
        var gm = Play("Easy", 3, 3);
        gm.next();
        Assert.True(GameManager.nextBool);
        Assert.Null(_h.Engine.PendingScene);
    }

    [Fact]
    public void Pause_resume_restart_and_menu_set_time_and_audio()
    {
        var gm = Play(Values.Story, 1, 1);
        gm.pauseFunc();
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(gm.pausePanel!.ActiveSelf);
        Assert.True(GlobalAudio.Paused);
        gm.resumeFunc();
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(gm.pausePanel.ActiveSelf);
        Assert.False(GlobalAudio.Paused);

        // With an interstitial ready the game keeps running until its panel has closed.
        _h.Ads.Interstitial = true;
        gm.pauseFunc();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(gm.pauseAdLoadPanel!.ActiveSelf);
        gm.pauseFuncIntClosed();
        Assert.Equal(0f, Time.TimeScale);

        // Called while time stands at 0, so the restart itself must set the scale back to 1, or
        // the new level would begin frozen.
        gm.restartFunc();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(Scenes.MainScene, _h.Engine.PendingScene);

        // Set by hand so that the check below shows MainMenuLoad clearing it.
        GameManager.nextBool = true;
        gm.MainMenuLoad();
        Assert.False(GameManager.nextBool);
        Assert.True(GameManager.homeBool);
        Assert.Equal(Scenes.MainMenu, _h.Engine.PendingScene);
    }

    /// <summary>
    /// The timelines, doors, kids, cameras and end players are arrays indexed by level, hence 4
    /// throughout. The doors and cameras are checked 2 s in and the win at 7 s.
    /// </summary>
    [Fact]
    public void The_story_ending_plays_its_sequence_and_wins()
    {
        var gm = Play(Values.Story, 4, 4);
        gm.SceneEnd();
        Assert.True(gm.timelines[4].ActiveSelf);
        _h.Seconds(2f);
        Assert.True(gm.doorAnim[4].GetBool("DoorOpen"));
        Assert.True(gm.kidAnim[4].GetBool("Walk"));
        Assert.False(gm.player!.ActiveSelf);
        Assert.False(gm.GameCanvas!.ActiveSelf);
        Assert.True(gm.mainCam!.ActiveSelf);
        Assert.True(gm.virtualEndCam[4].ActiveSelf);
        Assert.True(gm.endPlayer[4].ActiveSelf);
        _h.Seconds(5f);
        Assert.True(gm.youWinPanel!.ActiveSelf);
        Assert.Equal(5, _h.Store.GetInt(Keys.LevelCompleted));
    }

    [Fact]
    public void Hints_advance_one_per_call_and_run_out_quietly()
    {
        var gm = Play(Values.Story, 0, 0);
        var hints = gm.level1Hints;
        Assert.True(hints[0].ActiveSelf);
        gm.updateHint();
        Assert.Equal(hints.Select((_, i) => i == 1), hints.Select(h => h.ActiveSelf));
        // One call was made above, so starting at 1 brings the total to one call per hint, and the
        // last call hides the last hint.
        for (int i = 1; i < hints.Length; i++) gm.updateHint();
        Assert.All(hints, h => Assert.False(h.ActiveSelf));
        Assert.Equal(hints.Length, gm.HintDigit);

        // A restart starts the hints afresh.
        _h.Load(Scenes.MainScene).Frames(1);
        GameManager.Instance!.updateHint();
        Assert.True(GameManager.Instance.level1Hints[1].ActiveSelf);

        // Level 15 lies past the last index, 14. The call must neither throw nor move HintDigit,
        // which stays at 1 from the single call since the restart.
        GameManager.Instance.currentLevel = 15;
        GameManager.Instance.updateHint();
        Assert.Equal(1, GameManager.Instance.HintDigit);
    }
}
