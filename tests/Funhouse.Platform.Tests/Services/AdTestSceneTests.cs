/*
 * Loads the AdTest scene from the real content folder and plays through it with the number keys in
 * a headless engine. Each key must bring up its kind of ad through HouseAds, and the overlay's
 * status lines must tell how it ended. The steps build on each other: an ad has to be closed or
 * finished before the next key is pressed.
 */
using Funhouse.Platform.Data;
using Funhouse.Tools.Demos;

namespace Funhouse.Platform.Tests.ServiceTests;

public class AdTestSceneTests
{
    [Fact]
    public void The_ad_test_scene_builds_and_its_keys_show_each_kind()
    {
        var lib = ContentLibrary.LoadFrom(ContentLibrary.FindContentRoot());
        lib.Types.Register(typeof(AdDemo));
        var ads = new HouseAds();
        using var engine = new Engine(services: new Funhouse.Platform.Services { Ads = ads });
        Assert.Contains("AdTest", lib.BuildOrder);
        lib.RegisterWith(engine.Scenes);
        Log.ClearCaptured();
        engine.LoadNow("AdTest");
        Assert.DoesNotContain(Log.TakeCaptured(), l => l.Level == Log.Level.Error);
        var host = new HeadlessHost(engine);
        host.RunSeconds(3f);
        // The 6.5 s wait for the rewarded video further down relies on this duration.
        Assert.Equal(6f, ads.Settings(AdKind.RewardedVideo).Duration);

        // Holds the key for one frame and then lets it go, so that the next press counts as a new
        // one.
        void Press(KeyCode k) { engine.Input.SetKey(k, true); host.RunFrames(1); engine.Input.SetKey(k, false); }
        Press(KeyCode.Alpha1);
        Assert.Equal(AdKind.Interstitial, ads.Current?.Kind);
        host.RunSeconds(3.1f);
        Press(KeyCode.Escape);
        Press(KeyCode.Alpha2);
        Assert.Equal(AdKind.AppOpen, ads.Current?.Kind);
        host.RunSeconds(2.1f);
        Press(KeyCode.Enter);
        host.RunSeconds(0.5f);
        Assert.Contains(engine.GetSystem<AdOverlaySystem>().StatusLines, l => l.Contains("app-open ad closed"));
        Press(KeyCode.Alpha3);
        Assert.Equal(AdKind.RewardedVideo, ads.Current?.Kind);
        host.RunSeconds(6.5f);
        Assert.Contains(engine.GetSystem<AdOverlaySystem>().StatusLines, l => l.Contains("completed = true"));
        Press(KeyCode.Alpha4);
        host.RunSeconds(1f);
        Assert.True(ads.BannerVisible);
    }
}
