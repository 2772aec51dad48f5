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
