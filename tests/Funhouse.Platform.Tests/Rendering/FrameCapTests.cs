using System.Diagnostics;

namespace Funhouse.Platform.Tests.Rendering;

// The sleeping check measures processor time, so nothing else of the run works meanwhile.
[Collection("frame pacing")]
public sealed class FrameCapTests
{
    [Theory]
    [InlineData(0, 0, 60)]      // automatic, no vsync: 60
    [InlineData(0, 144, 144)]   // automatic with vsync: the display's refresh
    [InlineData(0, 1, 60)]      // a refresh the display cannot mean
    [InlineData(30, 144, 30)]   // the setting wins
    [InlineData(5, 0, 15)]      // kept to a sane range
    [InlineData(100000, 0, 1000)]
    [InlineData(-1, 60, 0)]     // no cap
    public void The_cap_comes_from_the_setting_then_the_display(int setting, int refresh, int cap)
        => Assert.Equal(cap, FramePacer.CapFor(setting, refresh));

    [Fact]
    public void The_pacer_holds_a_loop_to_the_cap_by_sleeping()
    {
        var pacer = new FramePacer();
        var wall = Stopwatch.StartNew();
        double cpu = ThreadCpuSeconds();
        for (int i = 0; i < 20; i++) pacer.Wait(100);
        double seconds = wall.Elapsed.TotalSeconds;
        double busy = ThreadCpuSeconds() - cpu;
        Assert.True(seconds >= 0.18, $"20 frames at 100 per second took {seconds:0.000} s");
        Assert.True(busy < seconds * 0.5, $"waiting used {busy:0.000} s of processor time in {seconds:0.000} s");
    }

    /// <summary>
    /// Processor time of the calling thread (the one that waits) where the system tells it, else of the process:
    /// other threads of the test run (texture workers, the collector) must not count against the pacer.
    /// </summary>
    private static double ThreadCpuSeconds()
    {
        try
        {
            var first = File.ReadAllText("/proc/thread-self/schedstat").Split(' ')[0];
            return long.Parse(first) / 1e9;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
        }
    }

    /// <summary>
    /// A loop on a simulated clock: each frame works <paramref name="work"/> seconds, then its swap waits for the
    /// display's next refresh when vsync works, then the pacer waits. Returns the refreshes the frames were shown
    /// at (vsync) or the moments they ended, and the seconds the pacer slept in all.
    /// </summary>
    private static (List<double> Shown, double Slept) Simulate(int cap, double refresh, bool vsync, double work, int frames, double oversleep = 0)
    {
        double t = 0, slept = 0;
        var pacer = new FramePacer(() => t, until => { if (until > t) { slept += until - t + oversleep; t = until + oversleep; } });
        var shown = new List<double>();
        for (int i = 0; i < frames; i++)
        {
            t += work;
            if (vsync) t = Math.Ceiling(t * refresh - 1e-9) / refresh;
            shown.Add(t);
            pacer.Wait(cap);
        }
        return (shown, slept);
    }

    [Theory]
    [InlineData(59, 59.94, 0.005)]   // a 59.94 Hz display reported as 59
    [InlineData(60, 60.0, 0.005)]
    [InlineData(60, 60.0, 0.014)]    // frames that need most of the refresh
    [InlineData(144, 143.86, 0.004)]
    [InlineData(120, 60.0, 0.005)]   // a cap above the refresh: vsync paces alone
    public void Where_vsync_works_every_refresh_shows_a_frame(int cap, double refresh, double work)
    {
        var (shown, _) = Simulate(cap, refresh, vsync: true, work, frames: 600);
        int skipped = 0;
        for (int i = 20; i < shown.Count; i++)
            if ((shown[i] - shown[i - 1]) * refresh > 1.5) skipped++;
        Assert.True(skipped == 0, $"{skipped} refreshes of {shown.Count - 20} went without a new frame at a cap of {cap} on a {refresh} Hz display");
    }

    [Theory]
    [InlineData(60, 0.005, 0.0)]
    [InlineData(60, 0.005, 0.0008)] // the system's sleep overshoots: the schedule makes up for it
    [InlineData(30, 0.002, 0.0003)]
    public void Without_vsync_the_pacer_holds_the_cap(int cap, double work, double oversleep)
    {
        var (shown, slept) = Simulate(cap, 0, vsync: false, work, frames: 300, oversleep);
        double rate = (shown.Count - 1) / (shown[^1] - shown[0]);
        Assert.InRange(rate, cap * 0.98, cap * 1.02);
        Assert.True(slept > shown[^1] * 0.5, "most of the time should be slept");
    }

    [Fact]
    public void A_cap_below_the_refresh_still_holds_with_vsync()
    {
        // A setting of 60 on a 144 Hz display: frames land on refreshes, about 60 of them a second.
        var (shown, _) = Simulate(60, 144, vsync: true, 0.004, frames: 300);
        double rate = (shown.Count - 1) / (shown[^1] - shown[0]);
        Assert.InRange(rate, 55, 61);
    }

    [Fact]
    public void Frames_slower_than_the_cap_are_never_held()
    {
        var (_, slept) = Simulate(60, 0, vsync: false, 0.025, frames: 100);
        Assert.Equal(0, slept);
    }

    [Fact]
    public void Without_a_cap_the_pacer_does_not_wait()
    {
        var pacer = new FramePacer();
        var wall = Stopwatch.StartNew();
        for (int i = 0; i < 1000; i++) pacer.Wait(0);
        Assert.True(wall.Elapsed.TotalSeconds < 0.5);
    }
}

[CollectionDefinition("frame pacing", DisableParallelization = true)]
public sealed class FramePacingCollection { }
