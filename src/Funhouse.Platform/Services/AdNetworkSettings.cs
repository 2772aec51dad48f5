using System.Globalization;

namespace Funhouse.Platform;

/// <summary>
/// Scene data's say over the house-ad network: per kind, the fill rate (0..1), the loading delay after
/// initialising and after each show (real seconds), the countdown of the cards or the length of the rewarded
/// video, and an optional self-closing time for cards. Applied to the run's <see cref="HouseAds"/> when the
/// component is created and again by <see cref="Apply"/>; it marks its object persistent unless told not to,
/// as the advertising controller lives for the whole run. Runs with another advertising service ignore it.
/// </summary>
public class AdNetworkSettings : Component
{
    public bool Persistent = true;
    public int Seed = 12345;

    public float InterstitialFillRate = 1f;
    public float InterstitialLoadDelay = 2f;
    public float InterstitialCountdown = 3f;
    public float InterstitialAutoClose = 0f;

    public float AppOpenFillRate = 1f;
    public float AppOpenLoadDelay = 1f;
    public float AppOpenCountdown = 3f;
    public float AppOpenAutoClose = 0f;

    public float RewardedFillRate = 1f;
    public float RewardedLoadDelay = 3f;
    public float RewardedDuration = 6f;

    public float BannerFillRate = 1f;
    public float BannerLoadDelay = 1f;

    protected internal override void Awake()
    {
        if (Persistent) Objects.DontDestroyOnLoad(GameObject);
        Apply();
    }

    /// <summary>Puts these values into the run's house-ad network; a value out of range is reported and left as it was.</summary>
    public void Apply()
    {
        var engine = GameObject.Engine ?? Engine.Current;
        if (engine?.Services.Ads is not HouseAds ads) return;
        ads.Attach(engine);
        ads.Reseed(Seed);
        Put(ads.Settings(AdKind.Interstitial), nameof(InterstitialFillRate), InterstitialFillRate, nameof(InterstitialLoadDelay), InterstitialLoadDelay,
            nameof(InterstitialCountdown), InterstitialCountdown, nameof(InterstitialAutoClose), InterstitialAutoClose);
        Put(ads.Settings(AdKind.AppOpen), nameof(AppOpenFillRate), AppOpenFillRate, nameof(AppOpenLoadDelay), AppOpenLoadDelay,
            nameof(AppOpenCountdown), AppOpenCountdown, nameof(AppOpenAutoClose), AppOpenAutoClose);
        Put(ads.Settings(AdKind.RewardedVideo), nameof(RewardedFillRate), RewardedFillRate, nameof(RewardedLoadDelay), RewardedLoadDelay,
            nameof(RewardedDuration), RewardedDuration, null, 0f);
        Put(ads.Settings(AdKind.Banner), nameof(BannerFillRate), BannerFillRate, nameof(BannerLoadDelay), BannerLoadDelay, null, 0f, null, 0f);
    }

    private void Put(AdKindSettings s, string fillName, float fill, string delayName, float delay, string? durName, float dur, string? autoName, float auto)
    {
        if (Check(fillName, fill, 0f, 1f)) s.FillRate = fill;
        if (Check(delayName, delay, 0f, 3600f)) s.LoadDelay = delay;
        if (durName != null && Check(durName, dur, 0.05f, 3600f)) s.Duration = dur;
        if (autoName != null && Check(autoName, auto, 0f, 3600f)) s.AutoClose = auto;
    }

    private bool Check(string name, float v, float min, float max)
    {
        if (float.IsFinite(v) && v >= min && v <= max) return true;
        Log.Error($"{nameof(AdNetworkSettings)} on '{GameObject.Path}': {name} = {v.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)}..{max.ToString(CultureInfo.InvariantCulture)}; kept the previous value");
        return false;
    }
}
