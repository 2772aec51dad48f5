/*
 * Runs the player's own set of services headless against a temporary data folder. It shows each
 * kind of ad in turn and watches the ad state flag, then shuts the services down and looks for the
 * settings and log files. The environment variable must be set before the services are created,
 * and the engine is disposed before Shutdown.
 */
using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Tests.ServiceTests;

public class PlayerServicesTests
{
    [Fact]
    public void The_player_run_raises_the_ad_state_flag_before_interstitials_and_rewarded_videos_and_saves_at_shutdown()
    {
        var folder = Path.Combine(Path.GetTempPath(), "funhouse-game-test-" + Guid.NewGuid().ToString("N")[..8]);
        // The variable belongs to the whole process, so its old value is put back in the finally
        // block; a null value there removes it again.
        var saved = Environment.GetEnvironmentVariable(DataPaths.EnvironmentVariable);
        Environment.SetEnvironmentVariable(DataPaths.EnvironmentVariable, folder);
        try
        {
            var services = GameSetup.CreatePlayerServices();
            using (var engine = new Engine(services: services))
            {
                var state = new GameObject("AdState", engine.ActiveScene).AddComponent<AdShowingScript>();
                var ads = Assert.IsType<HouseAds>(services.Ads);
                ads.Attach(engine);
                var host = new HeadlessHost(engine);

                ads.Settings(AdKind.AppOpen).AutoClose = 0.5f;
                ads.Settings(AdKind.Interstitial).AutoClose = 0.5f;
                ads.SetAvailable(AdKind.AppOpen, true);
                ads.ShowAppOpen(() => { });
                Assert.False(state.adShowing); // app-open ads leave it alone
                host.RunSeconds(1f);

                bool flagWhenClosed = false;
                ads.SetAvailable(AdKind.Interstitial, true);
                // The callback notes the flag before clearing it, which proves the flag was still
                // up at closing. Clearing it also gives the rewarded video below a lowered flag to
                // raise.
                ads.ShowInterstitial(() => { flagWhenClosed = state.adShowing; state.adShowing = false; });
                Assert.True(state.adShowing);
                Assert.False(ads.Close()); // still counting down
                host.RunSeconds(1f);
                Assert.True(flagWhenClosed);
                Assert.False(state.adShowing);

                ads.SetAvailable(AdKind.RewardedVideo, true);
                ads.ShowRewardedVideo(_ => { });
                Assert.True(state.adShowing);
            }
            services.Settings.SetInt("Cash", 200);
            GameSetup.Shutdown(services);
            Assert.Contains("\"Cash\"", File.ReadAllText(Path.Combine(folder, FileSettingsStore.FileName)));
            Assert.True(File.Exists(Path.Combine(folder, FileLogSink.FileName)));
        }
        finally
        {
            Environment.SetEnvironmentVariable(DataPaths.EnvironmentVariable, saved);
            // A folder that cannot be deleted because of an IOException is left behind instead of
            // failing the test.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }
}
