/*
 * Stands in for the ad service in tests: show calls are noted in Shown in call order, and a
 * full-screen ad stays open until the test ends it with Close or Finish. Showing does not look at
 * the availability flags.
 */
using Funhouse.Platform;

namespace Funhouse.Tests;

/// <summary>An advertising service whose availability tests set and whose callbacks tests fire.</summary>
public sealed class FakeAds : IAdvertising
{
    public bool Interstitial, Rewarded, AppOpen;
    /// <summary>
    /// Interstitial and app-open ads share this slot, so showing a second one before Close replaces
    /// the first callback.
    /// </summary>
    public Action? PendingClosed;
    public Action<bool>? PendingCompleted;
    public readonly List<string> Shown = new();

    public void Initialize() => Shown.Add("init");
    public void ShowBanner(BannerPosition position, BannerType type) => Shown.Add($"banner:{position}");
    public void HideBanner() => Shown.Add("banner:hide");
    public bool IsInterstitialAvailable() => Interstitial;
    public void ShowInterstitial(Action closed) { Shown.Add("interstitial"); PendingClosed = closed; }
    public bool IsAppOpenAvailable() => AppOpen;
    public void ShowAppOpen(Action closed) { Shown.Add("appopen"); PendingClosed = closed; }
    public bool IsRewardedVideoAvailable() => Rewarded;
    public void ShowRewardedVideo(Action<bool> completed) { Shown.Add("rewarded"); PendingCompleted = completed; }

    /// <summary>
    /// The slot is emptied before the callback runs, so a callback that shows another ad keeps its
    /// new one pending.
    /// </summary>
    public void Close() { var c = PendingClosed; PendingClosed = null; c?.Invoke(); }
    public void Finish(bool completed) { var c = PendingCompleted; PendingCompleted = null; c?.Invoke(completed); }
}
