/*
 * Checks what the log sink and the service bundle leave on disk, using a scratch folder per test.
 * Lines reach the sink through the static Log, so a test first attaches the sink or creates the
 * services, then logs, then closes and logs once more to prove that nothing else arrives. The
 * first test closes its sink in a finally block, because an attached sink would go on receiving
 * lines after a failed assertion.
 */
namespace Funhouse.Platform.Tests.ServiceTests;

public class LogFileTests
{
    [Fact]
    public void Lines_are_appended_with_a_timestamp_and_level_and_the_file_rotates_past_its_size()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(FileLogSink.FileName), "from an earlier run\n");
        var sink = new FileLogSink(dir.Path, maxBytes: 4096);
        Assert.True(sink.Attach());
        try
        {
            Log.Info("first line");
            Log.Error("it broke");
            var text = File.ReadAllText(sink.FilePath);
            Assert.StartsWith("from an earlier run\n", text);
            Assert.Matches(@"\n\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z info  first line\n", text);
            Assert.Matches(@"\n\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z error it broke\n", text);

            // One line here takes 81 bytes: a 24-character timestamp, 7 for the level and its
            // spaces, 49 of message and the newline. 200 lines make about 16 KB, so a 4096-byte
            // limit forces several rotations.
            for (int i = 0; i < 200; i++) Log.Info($"line {i:D3} " + new string('x', 40));
            Assert.True(File.Exists(sink.FilePath + ".1"));
            Assert.InRange(new FileInfo(sink.FilePath).Length, 1, 4096);
            var now = File.ReadAllText(sink.FilePath);
            Assert.Contains("line 199", now);
            Assert.Contains("line 1", File.ReadAllText(sink.FilePath + ".1"));
        }
        finally { sink.Dispose(); }
        Log.Info("after closing");
        Assert.DoesNotContain("after closing", File.ReadAllText(sink.FilePath));
    }

    [Fact]
    public void Player_services_keep_everything_in_the_data_folder_and_shut_down_cleanly()
    {
        using var dir = new TempFolder();
        var services = PlayerServices.Create(dir.Path);
        Assert.IsType<FileSettingsStore>(services.Settings);
        Assert.IsType<AnalyticsLog>(services.Analytics);
        Assert.IsType<UrlOpener>(services.UrlOpener);
        Assert.IsType<HouseAds>(services.Ads);
        services.Settings.SetInt("Cash", 600);
        services.Analytics.LogEvent("Halloween_Mode_Selected");
        Log.Info("hello from the run");
        services.Shutdown();
        // Shutting down twice must not throw.
        services.Shutdown();
        Log.Info("after the run");

        Assert.Contains("hello from the run", File.ReadAllText(dir.File(FileLogSink.FileName)));
        Assert.DoesNotContain("after the run", File.ReadAllText(dir.File(FileLogSink.FileName)));
        Assert.Contains("Halloween_Mode_Selected", File.ReadAllText(dir.File(AnalyticsLog.FileName)));
        // Reading through a new store proves the value reached the disk.
        using var store = new FileSettingsStore(dir.Path);
        Assert.Equal(600, store.GetInt("Cash"));
    }
}
