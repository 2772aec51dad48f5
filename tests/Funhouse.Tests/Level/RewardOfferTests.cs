using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Tests.Level;

public class RewardOfferTests : IDisposable
{
    private readonly GameHarness _h = new();
    private readonly GameManager _gm;
    private readonly AdShowingScript _adState;

    public RewardOfferTests()
    {
        GameManager.nextBool = false;
        _h.Store.SetString(Keys.Mode, Values.Story);
        _h.Store.SetInt(Keys.Level, 3);
        _h.Store.SetInt(Keys.Cash, 50);
        _h.Load(Scenes.MainScene).Frames(1);
        _gm = GameManager.Instance!;
        var go = new GameObject("AdState");
        _adState = go.AddComponent<AdShowingScript>();
        _h.Engine.DontDestroyOnLoad(go);
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void A_completed_coin_video_pays_and_keeps_the_buttons_an_early_close_pays_nothing()
    {
        _h.Ads.Rewarded = true;
        _gm.watchAdGetCoinsPanel!.SetActive(true);
        _gm.watchRewardForCoins();
        _adState.adShowing = true;
        _h.Ads.Finish(false);
        Assert.Equal(50, _h.Store.GetInt(Keys.Cash));
        Assert.Contains("No Reward", _h.Infos);
        Assert.False(_adState.adShowing);

        _gm.watchRewardForCoins();
        _h.Ads.Finish(true);
        Assert.Equal(250, _h.Store.GetInt(Keys.Cash));
        Assert.False(_gm.watchAdGetCoinsPanel.ActiveSelf);
        Assert.True(_gm.watchAdButton!.ActiveSelf);
    }

    [Fact]
    public void The_interstitial_path_hides_both_coin_buttons_and_pays_when_it_closes()
    {
        _h.Ads.Interstitial = true;
        _gm.watchAdGetCoinsPanel!.SetActive(true);
        _gm.watchRewardForCoins();
        Assert.False(_gm.watchAdButton!.ActiveSelf);
        Assert.False(_gm.watchAdButtonLose!.ActiveSelf);
        Assert.Equal(50, _h.Store.GetInt(Keys.Cash));
        _h.Ads.Close();
        Assert.Equal(250, _h.Store.GetInt(Keys.Cash));
    }

    [Fact]
    public void Without_any_advertisement_coins_leave_time_alone_but_health_and_pistol_release_it()
    {
        Time.TimeScale = 0f;
        _gm.watchRewardForCoins();
        Assert.True(_gm.adNotAvailableCoins!.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        _gm.refillBoolFunc();
        Assert.Equal(1f, Time.TimeScale);
        Assert.True(_gm.adNotAvailable!.ActiveSelf);
        Time.TimeScale = 0f;
        _gm.gunUpgradeBoolFunc();
        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(["Gun Upgrade", "No ad"], _h.Infos.Where(l => l is "Gun Upgrade" or "No ad"));
    }

    [Fact]
    public void The_first_health_refill_is_free_and_the_next_opens_the_offer()
    {
        var player = _gm.playerScript!;
        player.health = 30;
        _gm.refillHealthButton!.SetActive(true);
        _gm.refillHealthFuncNew();
        Assert.Equal(100, player.health); // 30 + 90, held at the bar's maximum
        Assert.False(_gm.refillHealthButton.ActiveSelf);
        Assert.Empty(_h.Ads.Shown);

        _gm.refillHealthButton.SetActive(true);
        _gm.watchHealthChangeText();
        Assert.True(_gm.secondWatchHealthText!.ActiveSelf);
        _gm.refillHealthFuncNew();
        Assert.True(_gm.refillHealthPanel!.ActiveSelf);

        // An unfinished video leaves the panel and the time scale as they were.
        _h.Ads.Rewarded = true;
        Time.TimeScale = 0f;
        _gm.refillBoolFunc();
        _h.Ads.Finish(false);
        Assert.True(_gm.refillHealthPanel.ActiveSelf);
        Assert.Equal(0f, Time.TimeScale);
        _gm.refillBoolFunc();
        player.health = 50;
        _h.Ads.Finish(true);
        Assert.Equal(100, player.health); // 50 + 90, held at the bar's maximum
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(_gm.refillHealthPanel.ActiveSelf);
    }

    [Fact]
    public void The_pistol_upgrade_is_granted_stored_and_pictured()
    {
        _gm.gunImageFunc();
        Assert.True(_gm.gunImage!.ActiveSelf);
        _h.Ads.Interstitial = true;
        _gm.gunUpgradeBool = true;
        _gm.gunUpgradeBoolFunc();
        Assert.Contains("Int ad", _h.Infos);
        _h.Ads.Close();
        Assert.Equal(Values.Fire, _h.Store.GetString(Keys.Gun));
        Assert.True(_gm.shootingScript!.fireGunBool);
        Assert.False(_gm.gunUpgradeBool);
        _gm.gunImageFunc();
        Assert.True(_gm.shootingScript.fireGunImage!.ActiveSelf);
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public List<string> Opened { get; } = [];
        public bool Open(string url) { Opened.Add(url); return true; }
    }

    [Theory]
    [InlineData(nameof(GameManager.moreGamesFunc), Links.MoreGamesKey, null)]
    [InlineData(nameof(GameManager.otherGameFunc), Links.OtherGameKey, null)]
    [InlineData(nameof(GameManager.otherGameFunc), Links.OtherGameKey, "https://elsewhere.example/page")]
    public void The_store_page_buttons_open_the_stored_address_or_our_default(string op, string key, string? stored)
    {
        var opener = new RecordingOpener();
        _h.Engine.Services.UrlOpener = opener;
        if (stored != null) _h.Store.SetString(key, stored);
        typeof(GameManager).GetMethod(op)!.Invoke(_gm, null);
        Assert.Equal([stored ?? Links.Defaults[key]], opener.Opened);
        Assert.Empty(_h.Errors);
    }
}
