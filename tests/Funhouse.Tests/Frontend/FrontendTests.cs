/*
 * Small scenes built by hand let the logo, splash, loading, cutscene, menu, level and gun
 * components run without the shipped content. Each test gets a new Engine with in-memory settings,
 * fake advertisements and recorded analytics, and a HeadlessHost steps it in frames of 0.02 s. A
 * test stores settings first, adds the component, runs frames so that it starts, then calls its
 * methods directly and ends advertisements by hand with Finish or Close. Log and the GameManager
 * flags are static, so they are reset around each test.
 */
using Funhouse.Frontend;
using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Tests.Frontend;

/// <summary>Front-end components on small scenes built in code, with every scene name the flow loads registered.</summary>
public class FrontendTests : IDisposable
{
    private readonly MemorySettingsStore _store = new();
    private readonly FakeAds _ads = new();
    private readonly RecordingAnalytics _analytics = new();
    private readonly Engine _engine;
    private readonly HeadlessHost _host;

    public FrontendTests()
    {
        // The captured log is static: lines left by an earlier test would otherwise be counted by
        // Errors and Infos.
        Log.ClearCaptured();
        // MainMenuManager acts on these static flags when it starts, so a leftover true would open
        // a panel in an unrelated test.
        GameManager.nextBool = false;
        GameManager.homeBool = false;
        _engine = new Engine(new SceneCatalog(), new Services { Settings = _store, Ads = _ads, Analytics = _analytics });
        // The builders are empty, so a load by name succeeds and adds nothing. "Here" is the
        // neutral starting scene: still being in it shows that no load took place.
        foreach (var n in new[] { "Here", Scenes.SplashScreen, Scenes.MainMenu, Scenes.Loading, Scenes.CutScene, Scenes.CutSceneHalloween, Scenes.MainScene, Scenes.MainSceneHalloween })
            _engine.Scenes.Register(n, _ => { });
        _engine.LoadNow("Here");
        _host = new HeadlessHost(_engine, 0.02f);
    }

    public void Dispose()
    {
        GameManager.nextBool = false;
        GameManager.homeBool = false;
        _engine.Dispose();
    }

    private GameObject Obj(string name, bool active = true) => new(name, _engine.ActiveScene, active);

    /// <summary>
    /// The object stays inactive until the callback has filled the fields, so the component becomes
    /// active with its references and numbers in place. Adding it to an active object would let it
    /// come alive before they are set.
    /// </summary>
    private T Add<T>(Action<T>? set = null, string name = "C") where T : Component, new()
    {
        var go = Obj(name, active: false);
        var c = go.AddComponent<T>();
        set?.Invoke(c);
        go.SetActive(true);
        return c;
    }

    private StyledTextLabel Label(string text) { var l = Obj("Label").AddComponent<StyledTextLabel>(); l.Text = text; return l; }
    /// <summary>
    /// Read from the log again at each use, so a test sees what was written up to that moment.
    /// </summary>
    private List<string> Errors => Log.Captured.Where(c => c.Level == Log.Level.Error).Select(c => c.Line).ToList();
    private List<string> Infos => Log.Captured.Where(c => c.Level == Log.Level.Info).Select(c => c.Line).ToList();

    [Fact]
    public void The_logo_fills_and_shows_its_tap_objects_once_then_loads_the_splash_when_asked()
    {
        var up = Obj("Up", false);
        var logo = Obj("Logo").AddComponent<Image>();
        logo.FillAmount = 0f;
        // At 0.5 a second an empty logo needs 2 s to fill, so the checks at 1.9 s and 2.1 s stand
        // on either side of completion.
        var s = Add<FirstScreenScript>(f => { f.gameLogo = logo; f.speedLogo = 0.5f; f.gameClickUp = up; });
        _host.RunSeconds(1.9f);
        Assert.False(up.ActiveSelf);
        _host.RunSeconds(0.2f);
        Assert.True(up.ActiveSelf);
        Assert.Contains("init", _ads.Shown);
        s.SceneLoadWithTime(1f);
        _host.RunSeconds(1.05f);
        // The load may still be pending or already carried out after 1.05 s; either counts.
        Assert.Equal(Scenes.SplashScreen, _engine.PendingScene ?? _engine.ActiveScene.Name);
    }

    [Theory]
    [InlineData(true, false, 0)]   // an app-open ad at 4.8 s: the menu loads when it closes, no error
    [InlineData(false, true, 1)]   // one at 6.8 s only: one error line, then the ad
    [InlineData(false, false, 1)]  // none at all: one error line, then the menu
    public void The_splash_tries_the_app_open_ad_twice_then_opens_the_menu(bool atFirst, bool atRetry, int errors)
    {
        // Replaces the empty splash builder with one that holds the advertisement controller and
        // the script that uses it.
        _engine.Scenes.Register(Scenes.SplashScreen, scene =>
        {
            var ads = new GameObject("Ads", scene).AddComponent<AdsInitialize>();
            new GameObject("Splash", scene).AddComponent<FirstLoadingScript>().adInit = ads;
        });
        _engine.LoadNow(Scenes.SplashScreen);
        _ads.AppOpen = atFirst;
        // Just past the first try at 4.8 s; the 2 s that follow reach 6.85 s, just past the second
        // at 6.8 s.
        _host.RunSeconds(4.85f);
        Assert.Equal(atFirst, _ads.Shown.Contains("appopen"));
        _ads.AppOpen = atRetry;
        _host.RunSeconds(2f);
        if (atFirst || atRetry)
        {
            // An open advertisement holds the splash back; closing it is what leads on to the
            // menu, and the two frames let that load happen.
            Assert.Equal(Scenes.SplashScreen, _engine.ActiveScene.Name);
            _ads.Close();
            _host.RunFrames(2);
        }
        Assert.Equal(Scenes.MainMenu, _engine.ActiveScene.Name);
        Assert.Equal(errors, Errors.Count(e => e == "App open ad is not ready yet."));
        Assert.NotNull(_engine.Find("/Ads")); // the controller is persistent
    }

    [Fact]
    public void The_fake_bar_stops_its_percentage_at_the_first_frame_past_100()
    {
        var text = Obj("Text").AddComponent<TextLabel>();
        var bar = Obj("Bar").AddComponent<Image>();
        bar.FillAmount = 0f;
        // The number starts at 1 and gains 30 a second, so it reads about 31 after one second and
        // passes 100 after 3.3 s. One frame adds 0.6, which bounds the overshoot. The bar needs 4
        // s at 0.25 a second, so both are done within the 6 s run.
        var s = Add<SimpleLoadingScript>(l => { l.loadingText = text; l.loadingSliderImage = bar; l.loadingTextSpeed = 30f; l.loadingSpeed = 0.25f; l.loadingTextNumber = 1f; });
        _host.RunSeconds(1f);
        // Nothing counts until loadingBoolOn is called.
        Assert.Equal("", text.Text);
        s.loadingBoolOn();
        _host.RunSeconds(1f);
        Assert.InRange(int.Parse(text.Text.TrimEnd('%')), 30, 32);
        _host.RunSeconds(5f);
        string last = text.Text;
        Assert.InRange(int.Parse(last.TrimEnd('%')), 100, 102);
        Assert.Equal(1f, bar.FillAmount);
        s.loadingShutDown();
        // Shutting down empties the bar and puts the number back to 1 but leaves the last text
        // standing.
        Assert.Equal((0f, 1f, last), (bar.FillAmount, s.loadingTextNumber, text.Text));
    }

    /// <summary>
    /// Story shows its cutscene before level 0 and goes straight to the level for 6, while
    /// Halloween shows its cutscene for both levels tried. Easy belongs to neither campaign, so the
    /// null means that nothing is loaded.
    /// </summary>
    [Theory]
    [InlineData("Story", 0, "CutScene")]
    [InlineData("Story", 6, "MainScene")]
    [InlineData("Halloween", 0, "CutSceneHalloween")]
    [InlineData("Halloween", 4, "CutSceneHalloween")]
    [InlineData("Easy", 0, null)]
    public void The_loading_screen_waits_five_seconds_then_chooses_the_scene(string mode, int level, string? scene)
    {
        _store.SetString(Keys.Mode, mode);
        _store.SetInt(Keys.Level, level);
        Add<LoadingScript>();
        _host.RunSeconds(4.9f);
        Assert.Null(_engine.PendingScene);
        _host.RunSeconds(0.2f);
        // For the null case the scene must still be "Here", with nothing pending.
        Assert.Equal(scene ?? "Here", _engine.PendingScene ?? _engine.ActiveScene.Name);
    }

    [Fact]
    public void The_loading_screen_waits_for_its_interstitial_and_the_level_button_stores_its_level()
    {
        _store.SetString(Keys.Mode, Values.Story);
        _ads.Interstitial = true;
        Add<LoadingScript>();
        _host.RunSeconds(5.1f);
        Assert.Contains("interstitial", _ads.Shown);
        // The five seconds are over, but the open interstitial holds the load back until it
        // closes.
        Assert.Equal("Here", _engine.ActiveScene.Name);
        _ads.Close();
        // No frame runs in between: closing requests the load at once.
        Assert.Equal(Scenes.CutScene, _engine.PendingScene);

        // The button's request takes the place of the cutscene load still pending from above.
        Add<LevelLoad>(l => l.Level = 7).LevelLoadFunc();
        Assert.Equal(7, _store.GetInt(Keys.Level));
        Assert.Equal(Scenes.Loading, _engine.PendingScene);
    }

    [Fact]
    public void A_cutscene_marks_itself_loads_its_level_and_can_be_skipped_for_an_ad()
    {
        _store.SetString(Keys.Mode, Values.Halloween);
        var panel = Obj("Skip", false);
        var none = Obj("None", false);
        var cut = Add<CutsceneScript>(c => { c.skipPanel = panel; c.adNotAvailablePanel = none; });
        // The cutscene stores its mark when it starts, which takes a frame.
        _host.RunFrames(1);
        Assert.Equal(2, _store.GetInt(Keys.CutScene));

        cut.skipButtonFunc();
        // Opening the skip panel stops time, and closing it lets time run again.
        Assert.Equal((0f, true), (Time.TimeScale, panel.ActiveSelf));
        cut.skipPanelCloseFunc();
        Assert.Equal((1f, false), (Time.TimeScale, panel.ActiveSelf));

        cut.skipButtonFunc();
        cut.cutSceneRewardAd();
        // With no advertisement on offer the player gets a notice and time runs on, but the
        // cutscene is not skipped.
        Assert.True(none.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        Assert.Null(_engine.PendingScene);

        _ads.Rewarded = true;
        cut.cutSceneRewardAd();
        // A video left early earns no reward and so no skip; the same call can then be tried
        // again.
        _ads.Finish(false);
        Assert.Contains("No Reward", Infos);
        Assert.Null(_engine.PendingScene);
        cut.cutSceneRewardAd();
        _ads.Finish(true);
        Assert.Equal(Scenes.MainSceneHalloween, _engine.PendingScene);
    }

    /// <summary>
    /// The panels start hidden except the reward panel. Labels are passed in because the menu
    /// writes the balance to each of them.
    /// </summary>
    private MainMenuManager Menu(params StyledTextLabel[] labels)
    {
        return Add<MainMenuManager>(m =>
        {
            m.cashText = labels;
            m.levelSelection = Obj("LevelSelection", false);
            m.adLoadingPanelHome = Obj("HomeAd", false);
            m.adLoadingPanelReward = Obj("RewardAd", false);
            m.adNotAvailableReward = Obj("NoAd", false);
            m.rewardPanel = Obj("RewardPanel");
        });
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_menu_consumes_the_home_and_next_flags_at_start(bool home, bool next)
    {
        // Set after the constructor's reset and before the menu exists, as a level would leave
        // them for the next menu.
        GameManager.homeBool = home;
        GameManager.nextBool = next;
        _store.SetInt(Keys.Cash, 42);
        var label = Label("?");
        var m = Menu(label);
        _host.RunFrames(1);
        // Each flag opens its own panel independently of the other, so all four combinations are
        // tried.
        Assert.Equal((home, next), (m.adLoadingPanelHome!.ActiveSelf, m.levelSelection!.ActiveSelf));
        // Both are cleared at start, or the next visit to the menu would open the same panels
        // again.
        Assert.False(GameManager.homeBool || GameManager.nextBool);
        Assert.Equal("42", label.Text);
        // The bitwise AND gives 1 here only if both guns are stored as bought; a 0 in either gives
        // 0.
        Assert.Equal(1, _store.GetInt(Keys.GunBought1) & _store.GetInt(Keys.GunBought2));
        Assert.Contains("banner:Top", _ads.Shown);
    }

    [Fact]
    public void A_menu_coin_reward_counts_every_label_to_its_shown_value_plus_300()
    {
        _store.SetInt(Keys.Cash, 500);
        var a = Label("500");
        var b = Label("500");
        var m = Menu(a, b);
        _host.RunFrames(1);
        _ads.Rewarded = true;
        // This call only raises the loading panel; showRewardAd then opens the advertisement.
        m.watchRewardedVideo();
        Assert.True(m.adLoadingPanelReward!.ActiveSelf);
        m.showRewardAd();
        _ads.Finish(true);
        // The store is paid at once, 500 + 300, while the labels still count towards it.
        Assert.Equal(800, _store.GetInt(Keys.Cash));
        _host.RunSeconds(0.5f);
        // The count-up lasts about a second, so halfway the label stands near 650.
        Assert.InRange(int.Parse(a.Text), 600, 700);
        _host.RunSeconds(0.6f);
        Assert.Equal(("800", "800"), (a.Text, b.Text));

        // Only an interstitial: closing it pays and releases time.
        _ads.Rewarded = false;
        _ads.Interstitial = true;
        Time.TimeScale = 0f;
        m.showRewardAd();
        _ads.Close();
        Assert.Equal(1100, _store.GetInt(Keys.Cash));
        Assert.Equal(1f, Time.TimeScale);

        m.storyModeSelect();
        Assert.Equal(("Story", "Story_Mode_Selected"), (_store.GetString(Keys.Mode), _analytics.Events[^1]));
        Add<ModeSelection>().hardMode();
        Assert.Equal("Hard", _store.GetString(Keys.Mode));
    }

    /// <summary>
    /// The settings go in first because the manager reads them when it starts. All 15 and 10 locks
    /// begin active, so an inactive one was opened by the manager.
    /// </summary>
    private LevelManager Levels(string mode, int completed, int completedH)
    {
        _store.SetString(Keys.Mode, mode);
        _store.SetInt(Keys.LevelCompleted, completed);
        _store.SetInt(Keys.LevelCompletedHalloween, completedH);
        var lm = Add<LevelManager>(l =>
        {
            l.gameLocks = Enumerable.Range(0, 15).Select(i => Obj($"Lock{i}")).ToArray();
            l.gameLocksHalloween = Enumerable.Range(0, 10).Select(i => Obj($"LockH{i}")).ToArray();
            l.storyModeLevels = Obj("Story", false);
            l.halloweenModeLevels = Obj("Halloween", false);
            // The level selection is the manager's own object, so choosing a Halloween level hides
            // the manager as well.
            l.levelSelection = l.GameObject;
            l.gunSelection = Obj("Guns", false);
            l.lockPanelReward = Obj("LockPanel", false);
            l.adLoadingPanelRewardLevel = Obj("LockAd", false);
            l.adNotAvailableReward = Obj("NoAd", false);
        });
        _host.RunFrames(1);
        return lm;
    }

    private static int Open(GameObject[] locks) => locks.Count(l => !l.ActiveSelf);

    /// <summary>
    /// The completed count plus one gives the open locks, capped by how many there are: 3 done
    /// opens 4, and 12 done opens all 10 Halloween locks, not 13. Easy opens locks too but shows
    /// neither list.
    /// </summary>
    [Theory]
    [InlineData("Story", 0, 0, 1, 1, true, false)]
    [InlineData("Story", 3, 0, 4, 1, true, false)]
    [InlineData("Halloween", 14, 12, 15, 10, false, true)]
    [InlineData("Easy", 2, 2, 3, 3, false, false)]
    public void Locks_open_up_to_the_next_level_in_both_campaigns(string mode, int done, int doneH, int open, int openH, bool story, bool halloween)
    {
        var lm = Levels(mode, done, doneH);
        Assert.Equal((open, openH), (Open(lm.gameLocks), Open(lm.gameLocksHalloween)));
        Assert.Equal((story, halloween), (lm.storyModeLevels!.ActiveSelf, lm.halloweenModeLevels!.ActiveSelf));
    }

    [Fact]
    public void Choosing_levels_and_a_rewarded_unlock_for_the_visit()
    {
        var lm = Levels(Values.Story, 2, 0);
        lm.levelLoad(5);
        Assert.Equal((5, Scenes.Loading), (_store.GetInt(Keys.Level), _engine.PendingScene));
        // A story level goes straight to loading; a Halloween level stores its number under its
        // own key and opens the gun selection first.
        lm.levelLoadHalloween(5);
        Assert.Equal(5, _store.GetInt(Keys.LevelH));
        Assert.True(lm.gunSelection!.ActiveSelf);
        Assert.False(lm.GameObject.ActiveSelf);
        // The Halloween choice hid this object, so it is shown again before the lock calls.
        lm.GameObject.SetActive(true);

        // The panel remembers lock 7, so the later calls need no index and a second try still
        // opens the same lock.
        lm.lockFunctionPanel(7);
        lm.lockUnlockRewardFunc();
        Assert.True(lm.adNotAvailableReward!.ActiveSelf);
        _ads.Rewarded = true;
        // Now that a video is on offer this raises the loading panel, and the child call opens the
        // advertisement.
        lm.lockUnlockRewardFunc();
        Assert.True(lm.adLoadingPanelRewardLevel!.ActiveSelf);
        lm.lockUnlockRewardFuncChild();
        _ads.Finish(false);
        Assert.True(lm.gameLocks[7].ActiveSelf);
        lm.lockUnlockRewardFuncChild();
        _ads.Finish(true);
        Assert.False(lm.gameLocks[7].ActiveSelf);
        Assert.True(lm.gameLocks[6].ActiveSelf);
        Assert.False(lm.lockPanelReward!.ActiveSelf);
        Assert.Equal(2, _store.GetInt(Keys.LevelCompleted)); // nothing stored
    }

    [Fact]
    public void Gun_selection_pages_without_wrapping_records_the_gun_and_pays_coins()
    {
        _store.SetInt(Keys.Cash, 120);
        var guns = Enumerable.Range(0, 3).Select(i => Obj($"Gun{i}", i == 0)).ToArray();
        var label = Label("0");
        var play = Obj("Play", false);
        var g = Add<GunSelectionManager>(x =>
        {
            // The gun array is private, so it is set by reflection. Renaming the field compiles
            // but makes this line throw.
            typeof(GunSelectionManager).GetField("Guns", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(x, guns);
            x.cashLabel = label; x.playButton = play; x.watchRewardPanel = Obj("Reward");
        });
        _host.RunFrames(1);
        Assert.Equal("120", label.Text);
        Assert.Equal(3, _store.GetInt(Keys.GunBought0) + _store.GetInt(Keys.GunBought1) + _store.GetInt(Keys.GunBought2));

        // Paging back from the first gun stays on it and still records the choice.
        g.previousGun();
        Assert.Equal(0, g.GunOnShow);
        Assert.Equal("Gun Selected 0", Infos[^1]);
        // Three steps from gun 0 go to 1, then 2, and stay at 2.
        g.nextGun(); g.nextGun(); g.nextGun();
        Assert.Equal(2, g.GunOnShow);
        Assert.Equal([false, false, true], guns.Select(x => x.ActiveSelf));
        Assert.Equal(2, _store.GetInt(Keys.GunSelected));
        Assert.True(play.ActiveSelf);

        _ads.Rewarded = true;
        g.watchRewardVideo();
        _ads.Finish(true);
        Assert.Equal(420, _store.GetInt(Keys.Cash));
        _host.RunSeconds(1.1f);
        Assert.Equal("420", label.Text);
    }
}
