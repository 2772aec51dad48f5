/*
 * Tests the analytics log against real temporary folders: the JSON lines it writes, the events it
 * keeps in memory and its start-up check. Failures are provoked by putting a file where the folder
 * should be, or a folder where the log file should be. Check turns the callback of
 * CheckDependencies into a plain return value.
 */
using System.Text.Json;

namespace Funhouse.Platform.Tests.ServiceTests;

public class AnalyticsLogTests
{
    [Fact]
    public void Each_event_is_one_json_line_with_a_utc_time_and_is_kept_in_memory()
    {
        using var dir = new TempFolder();
        var log = new AnalyticsLog(dir.Path) { Clock = () => new DateTime(2026, 1, 2, 3, 4, 5, 678, DateTimeKind.Utc) };
        log.LogEvent("Level_Reached0");
        log.LogEvent("Story_Mode_Selected");
        log.LogEvent("odd \"name\"\nwith a break");
        // The third name holds a line break, so a count of three also proves that it was escaped
        // and did not split its line.
        var lines = File.ReadAllText(dir.File(AnalyticsLog.FileName)).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.Equal("""{"time":"2026-01-02T03:04:05.678Z","event":"Level_Reached0"}""", lines[0]);
        using var doc = JsonDocument.Parse(lines[2]);
        Assert.Equal("odd \"name\"\nwith a break", doc.RootElement.GetProperty("event").GetString());
        Assert.Equal(["Level_Reached0", "Story_Mode_Selected", "odd \"name\"\nwith a break"], log.EventNames);

        // A clock that gives local time must still be stored as UTC; the O format ends in Z for
        // UTC times alone.
        var local = new AnalyticsLog(dir.Path) { Clock = () => new DateTime(2026, 1, 2, 5, 0, 0, DateTimeKind.Local) };
        local.LogEvent("x");
        Assert.EndsWith("Z", local.Events[0].Time.ToString("O"));
    }

    [Fact]
    public void The_start_up_check_answers_on_a_worker_thread_with_0_when_the_log_can_be_written()
    {
        using var dir = new TempFolder();
        var (status, thread) = Check(new AnalyticsLog(dir.File("sub")));
        Assert.Equal(AnalyticsLog.StatusAvailable, status);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void The_start_up_check_fails_and_events_stay_in_memory_when_the_log_cannot_be_written()
    {
        using var dir = new TempFolder();
        var blocked = dir.File("not-a-folder");
        File.WriteAllText(blocked, "");
        var log = new AnalyticsLog(blocked);
        var (status, _) = Check(log);
        Assert.NotEqual(AnalyticsLog.StatusAvailable, status);

        var asFolder = dir.File("analytics-is-a-folder");
        // A folder with the log file's own name lets the parent folder exist while the file itself
        // cannot be opened.
        Directory.CreateDirectory(Path.Combine(asFolder, AnalyticsLog.FileName));
        Assert.Equal(AnalyticsLog.StatusLogNotWritable, Check(new AnalyticsLog(asFolder)).Status);

        Log.ClearCaptured();
        log.LogEvent("Level_Reached3");
        log.LogEvent("Level_Reached4");
        // Two events fail to be written but one error is logged, so a broken log does not flood
        // the output.
        Assert.Single(Log.TakeCaptured(), l => l.Level == Log.Level.Error);
        Assert.Equal(["Level_Reached3", "Level_Reached4"], log.EventNames);
    }

    private static (int Status, int Thread) Check(AnalyticsLog log)
    {
        using var done = new ManualResetEventSlim();
        int status = -1, thread = -1;
        // Set comes last, so both values are stored before the waiting thread goes on to read
        // them.
        log.CheckDependencies(s => { status = s; thread = Environment.CurrentManagedThreadId; done.Set(); });
        Assert.True(done.Wait(TimeSpan.FromSeconds(10)));
        return (status, thread);
    }
}
