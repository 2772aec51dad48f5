/*
 * Tests HouseAds, the built-in ad network, from loading through showing and closing to the
 * callback. Each test gets its own engine with the network attached and a headless host that
 * advances the time. Tests either call Initialize and wait for loads, or use SetAvailable to have
 * an ad ready at once. Input goes in through Press and Click, which run one frame each, and a
 * close callback needs a further frame to arrive. Refusals and failures are read from the captured
 * log.
 */
using System.Drawing;
using System.Numerics;

namespace Funhouse.Platform.Tests.ServiceTests;

public class HouseAdsTests : IDisposable
{
    private readonly HouseAds _ads = new();
    private readonly Engine _engine;
    private readonly HeadlessHost _host;
    /// <summary>
    /// Kept to prove that callbacks arrive on the thread that runs the frames.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    public HouseAdsTests()
    {
        _engine = new Engine(services: new Funhouse.Platform.Services { Ads = _ads });
        _ads.Attach(_engine);
        _host = new HeadlessHost(_engine);
        // Short times shared by the tests: waits of 0.6 s and 1.1 s below are picked to lie just
        // past a load of 0.5 s and a countdown of 1 s.
        foreach (var k in Enum.GetValues<AdKind>()) { _ads.Settings(k).LoadDelay = 0.5f; _ads.Settings(k).Duration = 1f; }
        // Drops what the set-up logged, so that error counts cover the test's own actions.
        Log.ClearCaptured();
    }

    public void Dispose() => _engine.Dispose();

    private int Frame => _engine.Clock.FrameCount;

    /// <summary>
    /// The key goes down before the frame and up after it, so exactly one frame sees it held. The
    /// release is seen in the next frame, which the caller has to run.
    /// </summary>
    private void Press(KeyCode key)
    {
        _engine.Input.SetKey(key, true);
        _host.RunFrames(1);
        _engine.Input.SetKey(key, false);
    }

    /// <summary>
    /// The pointer is placed before the button goes down, because the frame reads both together.
    /// </summary>
    private void Click(Vector2 at)
    {
        _engine.Input.MousePosition = at;
        _engine.Input.SetMouseButton(MouseButton.Left, true);
        _host.RunFrames(1);
        _engine.Input.SetMouseButton(MouseButton.Left, false);
    }

    /// <summary>
    /// The button is found through the same layout code that the ads use. The size has to match the
    /// screen of the headless host, or clicks would miss.
    /// </summary>
    private Vector2 CloseButtonCentre(AdKind kind)
    {
        var r = AdLayout.CloseButton(kind, new SizeF(1280, 720));
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private List<string> Errors() => Log.TakeCaptured().Where(l => l.Level == Log.Level.Error).Select(l => l.Line).ToList();

    [Fact]
    public void Ads_load_after_initialising_with_their_delay_and_again_after_each_show()
    {
        Assert.False(_ads.IsInterstitialAvailable());
        _host.RunSeconds(2f);
        Assert.False(_ads.IsInterstitialAvailable()); // nothing loads before the game initialises the network
        _ads.Initialize();
        _host.RunSeconds(0.3f);
        Assert.False(_ads.IsInterstitialAvailable());
        // The two waits add up to 0.6 s, past the load delay of 0.5 s; the first alone is not.
        _host.RunSeconds(0.3f);
        Assert.True(_ads.IsInterstitialAvailable());
        Assert.True(_ads.IsAppOpenAvailable());
        Assert.True(_ads.IsRewardedVideoAvailable());

        // The new delay tells the two possible starting points apart. The ad closes about 1.1 s
        // after the show, and 2 s later it is ready again, at about 3.1 s; a load counted from the
        // close would need until about 4.1 s.
        _ads.Settings(AdKind.Interstitial).LoadDelay = 3f;
        _ads.ShowInterstitial(() => { });
        Assert.False(_ads.IsInterstitialAvailable());
        Assert.False(_ads.IsRewardedVideoAvailable()); // nothing can be shown over it
        _host.RunSeconds(1.1f);
        Press(KeyCode.Escape);
        _host.RunFrames(1);
        Assert.Null(_ads.Current);
        Assert.False(_ads.IsInterstitialAvailable()); // the next one loads from the moment of the show
        Assert.True(_ads.IsRewardedVideoAvailable());
        _host.RunSeconds(2f);
        Assert.True(_ads.IsInterstitialAvailable());
    }

    [Fact]
    public void Loads_follow_the_fill_rate_and_time_stops_nothing()
    {
        _ads.Settings(AdKind.Interstitial).FillRate = 0f;
        _ads.Initialize();
        _engine.Clock.TimeScale = 0f; // a paused game still loads and shows ads (real time)
        _host.RunSeconds(5f);
        Assert.False(_ads.IsInterstitialAvailable());
        Assert.True(_ads.IsRewardedVideoAvailable());
        Log.ClearCaptured();
        bool before = false, called = false;
        _ads.BeforeShow = () => before = true;
        _ads.ShowInterstitial(() => called = true);
        // A refused show must leave no trace beyond the log line: neither the hook nor the
        // callback may run, then or later.
        Assert.Contains(Errors(), e => e.Contains("interstitial refused: none is loaded"));
        _host.RunSeconds(2f);
        Assert.False(called);
        Assert.False(before);
        Assert.Null(_ads.Current);

        // Half the loads fill, seeded: some come, not all at once.
        var half = new HouseAds(7);
        half.Settings(AdKind.Interstitial).FillRate = 0.5f;
        half.Settings(AdKind.Interstitial).LoadDelay = 0.1f;
        half.Initialize();
        int ready = 0;
        for (int i = 0; i < 200; i++)
        {
            // Each tick lasts as long as the load delay, so a tick completes one load. Taking the
            // ad away again makes the next tick start over: 200 ticks at 0.5 give about 100 fills.
            half.Tick(i, 0.1f, default, new SizeF(1280, 720));
            if (half.IsInterstitialAvailable()) { ready++; half.SetAvailable(AdKind.Interstitial, false); }
        }
        Assert.InRange(ready, 80, 120); // one draw per load, about half fill
    }

    [Fact]
    public void An_interstitial_closes_only_after_its_countdown_and_calls_back_in_a_later_frame_on_the_main_thread()
    {
        _ads.Settings(AdKind.Interstitial).Duration = 2f;
        // Makes the ad ready without Initialize or a load delay, so the test can show it in the
        // first frame.
        _ads.SetAvailable(AdKind.Interstitial, true);
        int shownAt = Frame, calledAt = -1, calls = 0, thread = -1;
        _ads.ShowInterstitial(() => { calls++; calledAt = Frame; thread = Environment.CurrentManagedThreadId; });
        Assert.True(_engine.Input.Blocked);

        // Key and click take one frame each, far less than the 2 s countdown, so both must be
        // ignored.
        Press(KeyCode.Escape);
        Click(CloseButtonCentre(AdKind.Interstitial));
        Assert.NotNull(_ads.Current); // the countdown is still running
        _host.RunSeconds(2f);
        Click(new Vector2(5, 5)); // outside the button
        Assert.NotNull(_ads.Current);

        Click(CloseButtonCentre(AdKind.Interstitial));
        int closedAt = Frame;
        Assert.Null(_ads.Current);
        // The ad is gone in this frame but the callback has not run yet; it is due in the next
        // one, so game code does not run in the middle of closing.
        Assert.Equal(0, calls);
        Assert.True(_engine.Input.Blocked); // the closing click does not reach the game
        _host.RunFrames(1);
        Assert.Equal(1, calls);
        Assert.True(calledAt > closedAt && closedAt > shownAt);
        Assert.Equal(_mainThread, thread);
        Assert.False(_engine.Input.Blocked);
        // Extra frames would reveal a callback that is delivered twice.
        _host.RunFrames(10);
        Assert.Equal(1, calls);
        Assert.Empty(Errors());
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Enter)]
    public void The_keyboard_closes_a_closable_card(KeyCode key)
    {
        _ads.SetAvailable(AdKind.AppOpen, true);
        bool closed = false;
        _ads.ShowAppOpen(() => closed = true);
        _host.RunSeconds(1.1f);
        Press(key);
        _host.RunFrames(1);
        Assert.True(closed);
    }

    [Fact]
    public void A_rewarded_video_watched_to_the_end_reports_completed()
    {
        _ads.Settings(AdKind.RewardedVideo).Duration = 3f;
        _ads.SetAvailable(AdKind.RewardedVideo, true);
        var results = new List<bool>();
        _ads.ShowRewardedVideo(results.Add);
        // No input is given: the video must still run at 2.9 s and end by itself once 3.1 s have
        // passed.
        _host.RunSeconds(2.9f);
        Assert.Empty(results);
        Assert.NotNull(_ads.Current);
        _host.RunSeconds(0.2f);
        Assert.Null(_ads.Current);
        _host.RunFrames(2);
        Assert.Equal([true], results);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rewarded_video_closed_early_reports_not_completed(bool byKey)
    {
        _ads.Settings(AdKind.RewardedVideo).Duration = 3f;
        _ads.SetAvailable(AdKind.RewardedVideo, true);
        var results = new List<bool>();
        _ads.ShowRewardedVideo(results.Add);
        _host.RunSeconds(1f);
        if (byKey) Press(KeyCode.Escape);
        else Click(CloseButtonCentre(AdKind.RewardedVideo));
        // Waits well beyond the full 3 s, so a completion that still came after the early close
        // would show up as a second result.
        _host.RunSeconds(5f);
        Assert.Equal([false], results);
    }

    [Fact]
    public void A_show_while_an_ad_is_up_is_refused_and_the_one_on_screen_still_calls_back()
    {
        foreach (var k in Enum.GetValues<AdKind>()) _ads.SetAvailable(k, true);
        var calls = new List<string>();
        _ads.ShowInterstitial(() => calls.Add("interstitial"));
        _ads.ShowRewardedVideo(c => calls.Add("rewarded " + c));
        _ads.ShowAppOpen(() => calls.Add("app-open"));
        _ads.ShowInterstitial(() => calls.Add("second interstitial"));
        // The three later shows each log one refusal, the last one included, though it asks for
        // the same kind as the ad on screen.
        var errors = Errors();
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.Contains("is on screen", e));
        Assert.Equal(AdKind.Interstitial, _ads.Current!.Kind);

        _host.RunSeconds(1.1f);
        Press(KeyCode.Escape);
        _host.RunSeconds(3f);
        Assert.Equal(["interstitial"], calls);
        Assert.True(_ads.IsRewardedVideoAvailable()); // the refused kinds were not used up
    }

    [Fact]
    public void The_before_show_hook_runs_just_before_interstitials_and_rewarded_videos_only()
    {
        foreach (var k in Enum.GetValues<AdKind>()) _ads.SetAvailable(k, true);
        var seen = new List<string>();
        // The hook notes whether an ad is already up, so the list proves both that it ran and that
        // it ran before the ad appeared.
        _ads.BeforeShow = () => seen.Add(_ads.Current == null ? "before, nothing on screen" : "too late");

        _ads.ShowInterstitial(() => seen.Add("closed"));
        Assert.Equal(["before, nothing on screen"], seen);
        _host.RunSeconds(1.1f);
        Press(KeyCode.Escape);
        // Gives the close callback time to arrive, so that its entry comes before those of the
        // next show.
        _host.RunSeconds(0.6f);

        _ads.ShowAppOpen(() => seen.Add("app-open closed"));
        _host.RunSeconds(1.1f);
        Press(KeyCode.Escape);
        _host.RunSeconds(0.6f);

        _ads.ShowRewardedVideo(c => seen.Add("rewarded " + c));
        // With a duration of 1 s the video ends by itself within this wait, hence the True in the
        // last entry.
        _host.RunSeconds(1.5f);
        // The app-open ad adds its closing entry but no "before" entry, which shows that the hook
        // is skipped for it.
        Assert.Equal(["before, nothing on screen", "closed", "app-open closed", "before, nothing on screen", "rewarded True"], seen);
    }

    /// <summary>
    /// Stands in for game code: it counts the presses and clicks that a component can read in
    /// Update.
    /// </summary>
    private sealed class InputProbe : Component
    {
        public int Keys, Clicks;
        protected internal override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Space)) Keys++;
            if (Input.GetMouseButtonDown(MouseButton.Left)) Clicks++;
        }
    }

    [Fact]
    public void The_game_reads_no_input_while_an_overlay_is_up()
    {
        var probe = new GameObject("Probe", _engine.ActiveScene).AddComponent<InputProbe>();
        _host.RunFrames(1);
        // Proves first that the probe does count a press, or the unchanged counts below would mean
        // nothing.
        Press(KeyCode.Space);
        Assert.Equal(1, probe.Keys);

        _ads.SetAvailable(AdKind.Interstitial, true);
        _ads.ShowInterstitial(() => { });
        Press(KeyCode.Space);
        _host.RunSeconds(1.1f);
        Click(CloseButtonCentre(AdKind.Interstitial));
        // Neither the Space press under the ad nor the click that closed it may reach the probe.
        Assert.Equal(1, probe.Keys);
        Assert.Equal(0, probe.Clicks);
        // Input stays blocked through the closing frame, so one more frame has to pass before the
        // game reads keys again.
        _host.RunFrames(1);
        Press(KeyCode.Space);
        Assert.Equal(2, probe.Keys);
    }

    [Fact]
    public void A_banner_appears_once_loaded_at_its_position_and_hides()
    {
        _ads.Initialize();
        // Asked for before any banner has loaded: the request is remembered, and the banner
        // appears without a second call.
        _ads.ShowBanner(BannerPosition.Top, BannerType.SmartBanner);
        Assert.False(_ads.BannerVisible);
        _host.RunSeconds(0.6f);
        Assert.True(_ads.BannerVisible);
        Assert.False(_engine.Input.Blocked); // a banner leaves the game playable
        _ads.HideBanner();
        Assert.False(_ads.BannerVisible);

        // Checks the layout by itself at another size. The top banner is centred at 1920 / 2 =
        // 960, the corner banner ends at exactly 1920 and 1080, and the smart banner is as wide as
        // the screen.
        var screen = new SizeF(1920, 1080);
        var top = AdLayout.Banner(BannerPosition.Top, BannerType.Banner, screen);
        var bottomRight = AdLayout.Banner(BannerPosition.BottomRight, BannerType.Banner, screen);
        var smart = AdLayout.Banner(BannerPosition.Bottom, BannerType.SmartBanner, screen);
        Assert.Equal(0, top.Top);
        Assert.Equal(screen.Width / 2, top.X + top.Width / 2, 3);
        Assert.Equal(screen.Height, bottomRight.Bottom, 3);
        Assert.Equal(screen.Width, bottomRight.Right, 3);
        Assert.Equal(screen.Width, smart.Width, 3);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_later_ones_still_arrive()
    {
        _ads.SetAvailable(AdKind.RewardedVideo, true);
        _ads.ShowRewardedVideo(_ => throw new InvalidOperationException("boom"));
        _host.RunSeconds(1.5f);
        Assert.Contains(Errors(), e => e.Contains("boom"));
        // SetAvailable was called once, so the second show depends on the load that the first one
        // started. The exception must stop neither that load nor the next callback.
        _host.RunSeconds(0.6f);
        bool ok = false;
        _ads.ShowRewardedVideo(c => ok = c);
        _host.RunSeconds(1.5f);
        Assert.True(ok);
    }

    [Fact]
    public void Scene_data_sets_the_network_and_bad_values_are_reported()
    {
        // Created inactive so that the fields can be filled in first; SetActive then applies them
        // to the network.
        var go = new GameObject("AdNetwork", _engine.ActiveScene, active: false);
        var s = go.AddComponent<AdNetworkSettings>();
        s.RewardedDuration = 9f;
        s.InterstitialFillRate = 0.25f;
        s.BannerLoadDelay = -1f;
        s.AppOpenCountdown = float.NaN;
        go.SetActive(true);
        Assert.Equal(9f, _ads.Settings(AdKind.RewardedVideo).Duration);
        Assert.Equal(0.25f, _ads.Settings(AdKind.Interstitial).FillRate);
        // The refused -1 and NaN leave the 0.5 and 1 from the constructor in place, while the good
        // values beside them are still applied.
        Assert.Equal(0.5f, _ads.Settings(AdKind.Banner).LoadDelay);
        Assert.Equal(1f, _ads.Settings(AdKind.AppOpen).Duration);
        var errors = Errors();
        Assert.Equal(2, errors.Count);
        Assert.Contains(errors, e => e.Contains("BannerLoadDelay"));
        // The object was made in the active scene, so activation must have moved it to the
        // persistent one.
        Assert.Same(_engine.PersistentScene, go.Scene);
    }
}
