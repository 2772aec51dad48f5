/*
 * Lets a developer try the advertising service by keyboard and watch its state on screen. Start
 * initializes the service; Update then reads the number keys, asks for ads and rebuilds the status
 * lines each frame. What an ad reports comes back through callbacks that set _last, which the next
 * status lines show.
 */
using Funhouse.Platform;

namespace Funhouse.Tools.Demos;

/// <summary>
/// The ad test scene's keyboard driver: 1 interstitial, 2 app-open, 3 rewarded video, 4 banner on/off,
/// 5 moves the banner. Shows what is loaded and what the last ad reported, through the overlay system's status lines.
/// </summary>
public class AdDemo : Component
{
    private static readonly BannerPosition[] Positions = Enum.GetValues<BannerPosition>();
    /// <summary>
    /// Index into Positions, kept while the banner is off, so the next banner appears at the place
    /// last chosen.
    /// </summary>
    private int _position = 1; // bottom
    private string _last = "nothing shown yet";

    protected internal override void Start()
    {
        var ads = Engine.Require.Services.Ads;
        if (ads == null) { Log.Error("AdDemo: this run has no advertising service"); return; }
        ads.Initialize();
        Engine.Require.GetSystem<AdOverlaySystem>();
    }

    protected internal override void Update()
    {
        var engine = Engine.Require;
        var ads = engine.Services.Ads;
        // Start has already logged the missing service; without this test the calls below would
        // fail each frame.
        if (ads == null) return;
        if (Input.GetKeyDown(KeyCode.Alpha1)) Try(ads.IsInterstitialAvailable(), "interstitial", () => ads.ShowInterstitial(() => _last = "interstitial closed"));
        if (Input.GetKeyDown(KeyCode.Alpha2)) Try(ads.IsAppOpenAvailable(), "app-open ad", () => ads.ShowAppOpen(() => _last = "app-open ad closed"));
        if (Input.GetKeyDown(KeyCode.Alpha3)) Try(ads.IsRewardedVideoAvailable(), "rewarded video", () => ads.ShowRewardedVideo(c => _last = $"rewarded video: completed = {c.ToString().ToLowerInvariant()}"));
        if (Input.GetKeyDown(KeyCode.Alpha4)) ToggleBanner(ads);
        if (Input.GetKeyDown(KeyCode.Alpha5))
        {
            _position = (_position + 1) % Positions.Length;
            // A house banner is moved only if one has been requested, so key 5 does not turn it
            // on. Other services do not expose that state here, so they get the call regardless.
            if (ads is HouseAds { BannerRequested: true } || ads is not HouseAds) ads.ShowBanner(Positions[_position], BannerType.Banner);
        }

        var sys = engine.GetSystem<AdOverlaySystem>();
        var h = ads as HouseAds;
        // Readiness by kind is known only for HouseAds; another service shows "?".
        string Avail(AdKind k) => h == null ? "?" : h.IsAvailable(k) ? "ready" : "loading";
        sys.StatusLines =
        [
            "Ad test  -  1 interstitial   2 app-open   3 rewarded video   4 banner on/off   5 move banner",
            $"interstitial: {Avail(AdKind.Interstitial)}   app-open: {Avail(AdKind.AppOpen)}   rewarded: {Avail(AdKind.RewardedVideo)}   banner: {(h?.BannerVisible == true ? "shown " + Positions[_position] : h?.BannerRequested == true ? "waiting" : "off")}",
            $"last: {_last}",
        ];
    }

    /// <summary>
    /// The callback runs only if the ad was available at the key press; otherwise nothing is shown
    /// and the status line says why.
    /// </summary>
    private void Try(bool available, string what, Action show)
    {
        if (available) show();
        else _last = $"no {what} loaded yet";
    }

    private void ToggleBanner(IAdvertising ads)
    {
        // Tests the request, not visibility, so a second press also withdraws a banner that is
        // still waiting.
        if (ads is HouseAds { BannerRequested: true }) { ads.HideBanner(); _last = "banner hidden"; }
        else { ads.ShowBanner(Positions[_position], BannerType.Banner); _last = "banner requested"; }
    }
}
