/*
 * Whole scenes are played as a player would, with GameHarness loading them, finding objects by
 * path and running frames. Click checks what lies under a button before it injects the click, and
 * Until steps the engine until the wanted scene is active. Results are read from the stored
 * settings, recorded analytics, log lines, fake advertisements and texts on screen. Other tests
 * check the layout itself: what the banner leaves free, what covers what, and which words are
 * shown. GameManager's flags and the screen size are static, so the tests that touch them put them
 * back.
 */
using System.Drawing;
using System.Numerics;
using System.Text.RegularExpressions;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Platform.UI;
using Funhouse.Player;

namespace Funhouse.Tests.Frontend;

/// <summary>
/// The shipped front-end scenes, played with pointer clicks at the centres of what a player sees: a click that
/// lands on anything else than the button meant (a lock, a panel, nothing) fails the walk.
/// </summary>
public class ShippedFrontendTests : IDisposable
{
    private readonly GameHarness _h = new();

    public ShippedFrontendTests()
    {
        // The menu acts on these static flags at its start, and a true left by another test would
        // open a panel over the buttons clicked here.
        GameManager.nextBool = false;
        GameManager.homeBool = false;
    }

    public void Dispose()
    {
        GameManager.nextBool = false;
        GameManager.homeBool = false;
        _h.Dispose();
    }

    private UiSystem Ui => _h.Engine.GetSystem<UiSystem>();

    /// <summary>A left click at the centre of the object, through the engine's input; it must land on that button.</summary>
    private void Click(string path)
    {
        // Rectangles and the hit test use interface units while the input takes pixels, hence the
        // multiplication by Scale below. Comparing the hit object with the wanted one first makes
        // a covered button fail with the name of what covers it.
        var go = _h.Obj(path);
        var centre = UiSystem.RectOf(go).Center;
        var (el, handler) = Ui.HitTest(centre);
        var hit = (handler as Component)?.GameObject;
        Assert.True(hit == go, $"a click at the centre of {path} lands on {hit?.Path ?? el?.Path ?? "nothing"}");
        _h.Engine.Input.InjectClick(centre * UiSystem.Scale);
        // Two frames let the click be taken and its effect appear before the caller looks.
        _h.Frames(2);
    }

    /// <summary>Runs frames until the scene has changed to <paramref name="scene"/> (at most <paramref name="limit"/> seconds).</summary>
    private void Until(string scene, float limit)
    {
        // Time is counted as 1/60 s per frame, not read from the engine, so 0.1 s means about six
        // frames. Running out of time fails in the assertion below.
        for (float t = 0; t < limit && _h.Engine.ActiveScene.Name != scene; t += 1f / 60f) _h.Frames(1);
        Assert.Equal(scene, _h.Engine.ActiveScene.Name);
    }

    private int Cash => _h.Store.GetInt(Keys.Cash);
    /// <summary>
    /// A label may be of either kind; the styled one is preferred, and the plain one is read when
    /// it is absent.
    /// </summary>
    private string Text(string path) => _h.Obj(path).GetComponent<StyledTextLabel>()?.Text ?? _h.Get<TextLabel>(path).Text;
    /// <summary>
    /// Counts events by prefix. Story's "Level_Reached0" does not match "Level_Reached_Halloween0",
    /// so the campaigns are counted apart.
    /// </summary>
    private int Reached(string prefix) => _h.Analytics.Events.Count(e => e.StartsWith(prefix, StringComparison.Ordinal));

    [Fact]
    public void A_player_clicks_from_the_logo_through_both_campaigns_locks_and_the_gun_panel_into_a_level()
    {
        _h.Store.SetInt(Keys.Cash, 100);
        _h.Load("Logo");
        // The logo must be complete before TapDown is there to be clicked.
        _h.Seconds(2f);
        Click("/Canvas/TapDown");
        Until(Scenes.SplashScreen, 1f);
        // No app-open advertisement is offered, so the splash makes both of its tries before it
        // opens the menu, and 8 s leaves room for that. The one error line this causes is expected
        // at the end.
        Until(Scenes.MainMenu, 8f);

        // The menu's coin reward: the offer panel, the advertisement, the count-up on the one visible balance.
        _h.Frames(2);
        Assert.Equal("100", Text("/Canvas/Coins/Value"));
        Click("/Canvas/Main/Coins");
        // Stays on for the rest of the walk, so the gun panel and the cutscene skip find a video
        // too.
        _h.Ads.Rewarded = true;
        Click("/Canvas/RewardPanel/Box/Watch");
        // The menu shows a loading panel before the advertisement opens; finishing it sooner would
        // find none open.
        _h.Seconds(0.4f);
        _h.Ads.Finish(true);
        // The count-up takes about a second, after which the label must equal the store: 100 +
        // 300.
        _h.Seconds(1.1f);
        Assert.Equal((400, "400"), (Cash, Text("/Canvas/Coins/Value")));
        Assert.False(_h.Obj("/Canvas/RewardPanel").ActiveSelf);

        // Halloween: level 2 is locked; its lock takes the click and offers an unlock; level 1 opens the gun panel.
        Click("/Canvas/Main/Play");
        Click("/Canvas/ModeSelect/Halloween");
        Assert.Equal("Halloween", _h.Store.GetString(Keys.Mode));
        Assert.True(_h.Obj("/Canvas/LevelSelection/HalloweenLevels").ActiveInHierarchy);
        // The click goes to the lock lying on the level button, not to the button itself.
        Click("/Canvas/LevelSelection/HalloweenLevels/Level2/Lock");
        Assert.True(_h.Obj("/Canvas/LevelSelection/LockPanel").ActiveSelf);
        Click("/Canvas/LevelSelection/LockPanel/Box/Close");
        Click("/Canvas/LevelSelection/HalloweenLevels/Level1");
        Assert.True(_h.Obj("/Canvas/GunSelection").ActiveInHierarchy);

        // The gun panel: page, earn 300 coins twice (the offer stays for the visit), one visible balance each time.
        Click("/Canvas/GunSelection/Next");
        Assert.Equal(1, _h.Store.GetInt(Keys.GunSelected));
        for (int round = 1; round <= 2; round++)
        {
            Click("/Canvas/GunSelection/WatchReward");
            Click("/Canvas/GunSelection/RewardPanel/Box/Watch");
            // Unlike in the menu, no wait is needed here before the video can be finished.
            _h.Ads.Finish(true);
            Assert.False(_h.Obj("/Canvas/GunSelection/RewardPanel").ActiveSelf);
            _h.Seconds(1.1f);
            // 700 after the first round and 1000 after the second.
            Assert.Equal(400 + 300 * round, Cash);
            Assert.Equal(Cash.ToString(), Text("/Canvas/Coins/Value"));
            Assert.True(_h.Obj("/Canvas/GunSelection/WatchReward").ActiveInHierarchy);
        }
        AssertOneCoinLabel();

        // Play: the loading screen, then the Halloween cutscene skipped for a watched video, then the level.
        Click("/Canvas/GunSelection/Play");
        Until(Scenes.Loading, 0.1f);
        // The loading screen holds for five seconds, so six are allowed.
        Until(Scenes.CutSceneHalloween, 6f);
        _h.Seconds(1f);
        Click("/Canvas/Skip");
        // The skip panel stops time, and confirming starts it again even though the video is still
        // open.
        Assert.Equal(0f, Time.TimeScale);
        Click("/Canvas/SkipPanel/Box/Confirm");
        Assert.Equal(1f, Time.TimeScale);
        _h.Ads.Finish(true);
        Until(Scenes.MainSceneHalloween, 0.1f);
        _h.Frames(2);
        // Levels are numbered from 0 in the events, so the first level gives 0.
        Assert.Equal(1, Reached("Level_Reached_Halloween0"));

        // Story from the menu: level 1 plays the story cutscene to its end, without a skip.
        _h.Load(Scenes.MainMenu);
        _h.Frames(2);
        Click("/Canvas/Main/Play");
        Click("/Canvas/ModeSelect/Story");
        Click("/Canvas/LevelSelection/StoryLevels/Level1");
        Until(Scenes.Loading, 0.1f);
        Until(Scenes.CutScene, 6f);
        // The cutscene counts down 16 seconds, so 17 lets it end by itself.
        Until(Scenes.MainScene, 17f);
        _h.Frames(2);
        Assert.Equal(1, Reached("Level_Reached0"));
        // The full list in order also proves that no level was entered twice on the way.
        Assert.Equal(["Halloween_Mode_Selected", "Level_Reached_Halloween0", "Story_Mode_Selected", "Level_Reached0"], _h.Analytics.Events);
        Assert.Equal(["App open ad is not ready yet."], _h.Errors); // the splash found no app-open advertisement
    }

    /// <summary>
    /// Panels that are not drawn do not count, even if they hold a balance of their own. The "or"
    /// belongs to the pattern, so both names are tested against the parent.
    /// </summary>
    private void AssertOneCoinLabel()
    {
        // Every coin balance shown on screen now, by where it is drawn: exactly one.
        var shown = Ui.DrawOrder().Where(o => o.Name == "Value" && o.Transform.Parent?.GameObject.Name is "Coins" or "Cash").ToList();
        Assert.Single(shown);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_skip_in_the_last_seconds_loads_the_level_once_whether_or_not_the_video_is_watched(bool watched)
    {
        _h.Store.SetString(Keys.Mode, Values.Story);
        _h.Load(Scenes.CutScene);
        // Two of the 16 seconds are left when the skip is pressed.
        _h.Seconds(14f);
        Click("/Canvas/Skip");
        _h.Ads.Rewarded = true;
        Click("/Canvas/SkipPanel/Box/Confirm");
        // The video plays on past the cutscene's end: its timer stands still behind it.
        _h.Seconds(5f);
        // 14 s and 5 s together are past the end, so a timer still running behind the video would
        // have loaded the level by now.
        Assert.Equal(Scenes.CutScene, _h.Engine.ActiveScene.Name);
        Assert.Null(_h.Engine.PendingScene);
        _h.Ads.Finish(watched);
        if (!watched)
        {
            Assert.Contains("No Reward", _h.Infos);
            // About two seconds remain on the stopped timer, which fits within the three allowed.
            Until(Scenes.MainScene, 3f); // the cutscene runs out where it stood
        }
        else Until(Scenes.MainScene, 0.1f);
        // A second load would show up in this extra second as another event.
        _h.Seconds(1f);
        Assert.Equal(1, Reached("Level_Reached0"));
    }

    [Theory]
    [InlineData("CutScene", "Story", "MainScene")]
    [InlineData("CutSceneHalloween", "Halloween", "MainSceneHalloween")]
    public void A_cutscene_left_alone_plays_to_its_end_then_loads_its_level_once(string cutscene, string mode, string level)
    {
        _h.Store.SetString(Keys.Mode, mode);
        _h.Load(cutscene);
        // Half a second before the 16-second countdown ends; the next step allows until 16.5 s.
        _h.Seconds(15.5f);
        Assert.Equal(cutscene, _h.Engine.ActiveScene.Name);
        Until(level, 1f);
        _h.Seconds(1f);
        Assert.Equal(2, _h.Store.GetInt(Keys.CutScene));
        // Exactly one level event of either campaign: the end of the timer must not load the level
        // again.
        Assert.Single(_h.Analytics.Events, e => e.StartsWith("Level_Reached", StringComparison.Ordinal));
    }

    [Fact]
    public void The_cutscene_clock_on_a_slow_machine_counts_down_to_zero_and_never_below()
    {
        // At 14 frames a second the last step of the 16-second countdown overshoots zero.
        _h.Store.SetString(Keys.Mode, Values.Story);
        // 16 / 0.07 is about 228.6, so the 229th step lands at 16.03 s and leaves the raw
        // countdown at -0.03.
        _h.Host.FrameTime = 0.07f;
        _h.Load(Scenes.CutScene);
        var shown = new List<string>();
        // 400 frames are 28 s, a bound that keeps a stuck cutscene from looping for ever. The loop
        // also ends as soon as the next scene is pending.
        for (int i = 0; i < 400 && _h.Engine.PendingScene == null && _h.Engine.ActiveScene.Name == Scenes.CutScene; i++)
        {
            _h.Frames(1);
            // The timer label belongs to the cutscene, so it is read only while that scene is
            // still active.
            if (_h.Engine.ActiveScene.Name == Scenes.CutScene) shown.Add(Text("/Canvas/Timer/Time"));
        }
        Assert.Equal("00:00", shown[^1]);
        // Accepts 00:00 to 00:16 only; a minus sign or a larger number fails.
        Assert.All(shown, t => Assert.Matches(@"^00:(0\d|1[0-6])$", t));
        Assert.Equal(Scenes.MainScene, _h.Engine.PendingScene ?? _h.Engine.ActiveScene.Name);
    }

    [Fact]
    public void An_advertisement_that_closes_after_its_cutscene_has_gone_does_nothing()
    {
        _h.Store.SetString(Keys.Mode, Values.Story);
        _h.Load(Scenes.CutScene);
        _h.Seconds(1f);
        Click("/Canvas/Skip");
        // Only an interstitial is on offer, so confirming the skip opens that in place of a
        // rewarded video.
        _h.Ads.Interstitial = true;
        Click("/Canvas/SkipPanel/Box/Confirm");
        // The level is reached another way meanwhile; the interstitial then closes.
        _h.Load(Scenes.MainScene);
        _h.Frames(3);
        // The cutscene that was waiting for this close is gone. Its callback must not load the
        // level again, which would leave a pending scene or a second event.
        _h.Ads.Close();
        _h.Frames(3);
        Assert.Equal(Scenes.MainScene, _h.Engine.ActiveScene.Name);
        Assert.Null(_h.Engine.PendingScene);
        Assert.Equal(1, Reached("Level_Reached0"));
    }

    [Fact]
    public void Rewards_inside_one_count_up_end_on_the_stored_balance()
    {
        _h.Store.SetInt(Keys.Cash, 500);
        _h.Load(Scenes.MainMenu);
        _h.Frames(2);
        _h.Ads.Rewarded = true;
        // The second reward comes about 0.7 s after the first: 0.3 s, four click frames and 0.35
        // s. That is inside the one-second count-up.
        for (int round = 0; round < 2; round++)
        {
            Click("/Canvas/Main/Coins");
            Click("/Canvas/RewardPanel/Box/Watch");
            _h.Seconds(0.35f);
            _h.Ads.Finish(true);
            _h.Seconds(0.3f); // the second reward arrives while the first still counts
        }
        // The store holds both rewards at once, 500 + 2 × 300, while the label is still on its
        // way.
        Assert.Equal(1100, Cash);
        Assert.NotEqual("1100", Text("/Canvas/Coins/Value"));
        _h.Seconds(1.1f);
        // The count must aim at the stored balance. Adding 300 to the value on show, about 715 at
        // that moment, would end short of 1100.
        Assert.Equal("1100", Text("/Canvas/Coins/Value"));
    }

    /// <summary>
    /// Wide, ordinary and nearly square screens, because the interface scale and the banner's share
    /// of the screen change with the size.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    [InlineData(800, 600)]
    public void The_banner_covers_no_title_health_bar_hint_or_offer(int width, int height)
    {
        Screen.Report(width, height);
        // The screen size is static, so 1280×720 is put back even when an assertion throws.
        try { BannerLeavesRoom(); }
        finally { Screen.Report(1280, 720); }
    }

    private void BannerLeavesRoom()
    {
        // The banner is laid out in pixels and then divided by Scale, because RectOf gives
        // interface units and the two could not be compared otherwise.
        var banner = AdLayout.Banner(BannerPosition.Top, BannerType.Banner, new SizeF(Screen.Width, Screen.Height));
        var b = new UiRect(banner.X / UiSystem.Scale, banner.Y / UiSystem.Scale, banner.Width / UiSystem.Scale, banner.Height / UiSystem.Scale);
        (string Scene, string Path)[] kept =
        [
            (Scenes.MainMenu, "/Canvas/Main/Title"), (Scenes.MainMenu, "/Canvas/ModeSelect/Title"), (Scenes.MainMenu, "/Canvas/LevelSelection/Title"),
            (Scenes.MainMenu, "/Canvas/GunSelection/Title"), (Scenes.MainMenu, "/Canvas/Coins"),
            (Scenes.MainScene, "/GameCanvas/Health"), (Scenes.MainScene, "/GameCanvas/RefillHealth"), (Scenes.MainScene, "/GameCanvas/GunUpgrade"),
            (Scenes.MainScene, "/GameCanvas/Minimap"), (Scenes.MainSceneHalloween, "/GameCanvas/Health"),
            (Scenes.Loading, "/Canvas/OtherGame"), (Scenes.CutScene, "/Canvas/Skip"), (Scenes.CutScene, "/Canvas/Timer"),
        ];
        // Rectangles are read straight after loading, without opening the panels, so titles of
        // panels the player has not reached are checked too.
        foreach (var (scene, path) in kept)
        {
            _h.Load(scene);
            Assert.False(Overlap(b, UiSystem.RectOf(_h.Obj(path))), $"at {Screen.Width}×{Screen.Height} the top banner covers {scene}{path}");
        }
        _h.Load(Scenes.MainScene);
        // The hints are nested two deep: groups, and the elements inside each group.
        var hints = _h.Obj("/GameCanvas/Hints").Transform;
        int count = 0;
        for (int i = 0; i < hints.ChildCount; i++)
            for (int k = 0; k < hints.GetChild(i).ChildCount; k++, count++)
                Assert.False(Overlap(b, UiSystem.RectOf(hints.GetChild(i).GetChild(k).GameObject)), $"the banner covers {hints.GetChild(i).GetChild(k).GameObject.Path}");
        // Guards against an empty or renamed hierarchy, with which the loops above would pass
        // without checking anything.
        Assert.True(count >= 15);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge do not overlap: one ending
    /// at 100 and one starting at 100 are apart.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
    /// <summary>
    /// Edges may coincide here, so a rectangle lies inside itself.
    /// </summary>
    private static bool Inside(UiRect inner, UiRect outer) => inner.X >= outer.X && inner.Y >= outer.Y && inner.Right <= outer.Right && inner.Bottom <= outer.Bottom;

    [Fact]
    public void The_loss_panel_replaces_the_death_overlay_with_one_title_the_balance_and_live_buttons()
    {
        _h.Store.SetString(Keys.Mode, Values.Story);
        _h.Store.SetInt(Keys.Cash, 1234);
        _h.Load(Scenes.MainScene);
        _h.Seconds(0.5f);
        var player = _h.Get<PlayerScript>("/Player");
        // What the last hit does: the overlay now, the loss two seconds later.
        player.deathPanel!.SetActive(true);
        player.Invoke(nameof(PlayerScript.youLoseFunc), 2f);
        // Halfway through the two-second delay only the overlay is up, so the title must appear
        // once.
        _h.Seconds(1f);
        Assert.Single(ShownTexts(), t => t == "YOU DIED");
        // 2.2 s in all, just past the delayed loss.
        _h.Seconds(1.2f);
        Assert.True(_h.Obj("/Panels/YouLosePanel").ActiveInHierarchy);
        // Still exactly one title, now the loss panel's own: the overlay must go when the panel
        // comes, or there would be two.
        Assert.Single(ShownTexts(), t => t == "YOU DIED");
        Assert.False(player.deathPanel.ActiveInHierarchy);
        // Its box hides what lies under it: the level's name is no second title.
        Assert.Equal(1f, _h.Get<Image>("/Panels/YouLosePanel/Box").Color.A);
        Assert.Equal(1f, _h.Get<Image>("/Panels/YouWinPanel/Box").Color.A);
        Assert.Equal("1234", Text("/Panels/YouLosePanel/Box/Cash/Value"));
        var restart = _h.Obj("/Panels/YouLosePanel/Box/Restart");
        // The topmost handler at the button's centre must be the button, so no leftover overlay
        // takes the click.
        Assert.Same(restart, (Ui.HitTest(UiSystem.RectOf(restart).Center).Handler as Component)?.GameObject);
        Click("/Panels/YouLosePanel/Box/Restart");
        Assert.Equal(Scenes.MainScene, _h.Engine.PendingScene ?? _h.Engine.ActiveScene.Name);
    }

    /// <summary>
    /// Yields the text of enabled labels on objects that are drawn, once for each label, so that
    /// Assert.Single can catch a title shown twice.
    /// </summary>
    private IEnumerable<string> ShownTexts()
    {
        foreach (var o in Ui.DrawOrder())
        {
            if (o.GetComponent<StyledTextLabel>() is { Enabled: true } s) yield return s.Text;
            if (o.GetComponent<TextLabel>() is { Enabled: true } t) yield return t.Text;
        }
    }

    [Fact]
    public void The_minimap_frame_is_whole_on_screen_and_the_pause_panel_dims_the_level_and_takes_its_name_away()
    {
        _h.Store.SetString(Keys.Mode, Values.Story);
        _h.Load(Scenes.MainScene);
        _h.Seconds(0.5f);
        // The whole screen in interface units, to match what RectOf returns.
        var screen = new UiRect(0, 0, Screen.Width / UiSystem.Scale, Screen.Height / UiSystem.Scale);
        var frame = UiSystem.RectOf(_h.Obj("/GameCanvas/MinimapFrame"));
        Assert.True(Inside(frame, screen), $"the minimap frame {frame} leaves the screen");
        Assert.True(Inside(UiSystem.RectOf(_h.Obj("/GameCanvas/Minimap")), frame));

        Assert.True(_h.Obj("/GameCanvas/LevelName").ActiveInHierarchy);
        // Escape pauses, as the pause button does.
        _h.Engine.Input.SetKey(KeyCode.Escape, true);
        // The key is held for one frame and released for another, so that it is seen as a single
        // press.
        _h.Frames(1);
        _h.Engine.Input.SetKey(KeyCode.Escape, false);
        _h.Frames(1);
        Assert.True(_h.Obj("/Panels/PausePanel").ActiveInHierarchy);
        var box = _h.Obj("/Panels/PausePanel/Box");
        Assert.Equal(1f, box.GetComponent<Image>()!.Color.A);
        Assert.Single(ShownTexts(), t => t == "PAUSED");
        // The level's name must be gone, or it would stand beside the PAUSED title as a second
        // one.
        Assert.False(_h.Obj("/GameCanvas/LevelName").ActiveInHierarchy);
        // Everything of the level's own interface lies under the pause panel's dim.
        var order = Ui.DrawOrder().ToList();
        var dim = _h.Obj("/Panels/PausePanel");
        Assert.True(dim.GetComponent<Image>()!.Color.A >= 0.75f);
        // Later in the drawing order means on top, so each element of the level's interface must
        // come before the dim.
        Assert.All(order.Where(o => o.Transform.Root.GameObject.Name == "GameCanvas"), o => Assert.True(order.IndexOf(o) < order.IndexOf(dim), $"{o.Path} is drawn over the pause panel"));
        Click("/Panels/PausePanel/Box/Resume");
        // Clicking Resume must also set time running again, not just close the panel.
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Matches TAP or TAPS as whole words in any case; a word such as "tape" passes.
    /// </summary>
    private static readonly Regex Tap = new(@"\bTAPS?\b", RegexOptions.IgnoreCase);

    [Theory]
    [InlineData("Logo")]
    [InlineData("SplashScreen")]
    [InlineData("MainMenu")]
    [InlineData("Loading")]
    [InlineData("CutScene")]
    [InlineData("CutSceneHalloween")]
    [InlineData("MainScene")]
    [InlineData("MainSceneHalloween")]
    public void Words_are_for_a_desktop_player(string scene)
    {
        // Nothing is clicked or run: the walk below also reaches hidden objects, so words in
        // closed panels are checked as well.
        _h.Load(scene);
        foreach (var o in All(_h.Engine.ActiveScene))
        {
            string text = o.GetComponent<StyledTextLabel>()?.Text ?? o.GetComponent<TextLabel>()?.Text ?? "";
            Assert.False(Tap.IsMatch(text), $"{o.Path} says \"{text}\"");
            Assert.DoesNotContain("WELCOME BACK", text, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("TORCH", text, StringComparison.OrdinalIgnoreCase);
            Assert.DoesNotContain("FLASHLIGHT", text, StringComparison.OrdinalIgnoreCase);
            Assert.NotEqual("LOCKED", text);
        }
    }

    /// <summary>
    /// Walks the hierarchy with its own stack and does not ask whether an object is active. Later
    /// siblings come out first, so callers must not rely on the order.
    /// </summary>
    private static IEnumerable<GameObject> All(Scene s)
    {
        var stack = new Stack<Transform>(s.Roots.Select(r => r.Transform));
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.GameObject;
            for (int i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i));
        }
    }

    [Fact]
    public void Every_link_button_names_what_it_opens()
    {
        // The page each operation opens, in the words its button must use.
        static string Slug(string key) => Links.Defaults[key].Split('/')[^1].Replace('-', ' ').ToUpperInvariant();
        // Maps the operation a button is bound to onto the words on its label. Slug takes the last
        // part of the link's path, turns dashes into spaces and capitalises it: an ending
        // "some-game" becomes "SOME GAME".
        var expected = new Dictionary<string, string>
        {
            ["privacyPolicy"] = "PRIVACY POLICY", ["rateUS"] = "RATE FUNHOUSE", ["moreGames"] = "ALL OUR GAMES",
            ["otherGameFunc"] = "STORE: " + Slug(Links.OtherGameKey),
        };
        // Keys count from 0 and operations from 1, so the first key belongs to storeLink1.
        for (int i = 0; i < Links.StoreLinkKeys.Length; i++) expected[$"storeLink{i + 1}"] = "STORE: " + Slug(Links.StoreLinkKeys[i]);
        var seen = new HashSet<string>();
        foreach (var scene in new[] { Scenes.MainMenu, Scenes.Loading })
        {
            _h.Load(scene);
            foreach (var o in All(_h.Engine.ActiveScene))
                if (o.GetComponent<Button>() is { } b)
                    foreach (var call in b.OnClick.Bindings)
                        if (expected.TryGetValue(call.Operation, out var words))
                        {
                            // Remembered so that the final comparison fails when an expected
                            // operation has no button in either scene. Bindings that are not in
                            // the table are passed over.
                            seen.Add(call.Operation);
                            Assert.Equal(words, Text(o.Path + "/Label"));
                        }
        }
        Assert.Equal(expected.Keys.Order(), seen.Order());
    }

    [Fact]
    public void A_locked_level_shows_its_number_and_a_padlock()
    {
        _h.Store.SetString(Keys.Mode, Values.Story);
        // Two levels completed leave 1 to 3 open, so the locks start at 4.
        _h.Store.SetInt(Keys.LevelCompleted, 2);
        _h.Load(Scenes.MainMenu);
        _h.Frames(2);
        Click("/Canvas/Main/Play");
        Click("/Canvas/ModeSelect/Story");
        for (int n = 1; n <= 15; n++)
        {
            string level = $"/Canvas/LevelSelection/StoryLevels/Level{n}";
            bool locked = n > 3;
            // The number is checked before the loop skips open levels, so locked and open ones
            // must both show it.
            Assert.Equal(n.ToString(), Text(level + "/Label"));
            Assert.Equal(locked, _h.Obj(level + "/Lock").ActiveInHierarchy);
            if (!locked) continue;
            // The lock dims the number without hiding it, and draws a padlock below it.
            Assert.InRange(_h.Get<Image>(level + "/Lock").Color.A, 0.3f, 0.8f);
            Assert.True(_h.Obj(level + "/Lock/Shackle").ActiveInHierarchy && _h.Obj(level + "/Lock/Body").ActiveInHierarchy);
            // The padlock's body is compared with a band 44 units high around the label's centre,
            // where the number stands, because the label's full rectangle is larger than its text.
            Assert.False(Overlap(UiSystem.RectOf(_h.Obj(level + "/Lock/Body")), Shrink(UiSystem.RectOf(_h.Obj(level + "/Label")), 22)));
        }
    }

    /// <summary>The middle band of a label where its one line of text stands.</summary>
    private static UiRect Shrink(UiRect r, float halfHeight) => new(r.X, r.Center.Y - halfHeight, r.Width, halfHeight * 2);

    [Fact]
    public void The_logo_enters_on_any_key_once_it_is_complete()
    {
        _h.Load("Logo");
        _h.Seconds(0.5f);
        // Half a second in, the logo is still filling, so this press must be ignored and must not
        // be remembered for later.
        _h.Engine.Input.SetKey(KeyCode.K, true);
        _h.Frames(1);
        _h.Engine.Input.SetKey(KeyCode.K, false);
        _h.Frames(1);
        Assert.Equal("Logo", _h.Engine.ActiveScene.Name); // not before the logo is whole
        // Together with the time above this passes two seconds, when the logo is full and TapDown
        // appears.
        _h.Seconds(1.5f);
        Assert.True(_h.Obj("/Canvas/TapDown").ActiveInHierarchy);
        // A different key from the first, since any key should do; two frames let the load take
        // place.
        _h.Engine.Input.SetKey(KeyCode.Space, true);
        _h.Frames(2);
        Assert.Equal(Scenes.SplashScreen, _h.Engine.ActiveScene.Name);
    }
}
