/*
 * Checks the countdown and count-up timer through what it shows on a label, a slider and an image
 * dial. Make puts all of them on one object, and a headless host then runs the clock in 0.02 s
 * frames unless a test brings its own frame length. Most tests compare the shown text with the
 * number of times the end event ran.
 */
using Funhouse.Platform;
using Funhouse.Widgets;
using Timer = Funhouse.Widgets.Timer;

namespace Funhouse.Tests.Widgets;

public class TimerTests : IDisposable
{
    private readonly Engine _engine = new(new SceneCatalog(), new Services());
    private readonly HeadlessHost _host;

    public TimerTests()
    {
        _engine.Scenes.Register("S", _ => { });
        _engine.LoadNow("S");
        _host = new HeadlessHost(_engine, 0.02f);
    }

    public void Dispose() => _engine.Dispose();

    /// <summary>
    /// The display parts are added and the fields set before the object is enabled, so a timer that
    /// starts on enabling finds both. endCalls is a one-element array because the listener and the
    /// test must share the count.
    /// </summary>
    private (Timer Timer, TextLabel Text, Slider Slider, Image Dial) Make(Action<Timer> set, int[]? endCalls = null)
    {
        var go = new GameObject("Timer", _engine.ActiveScene, active: false);
        var text = go.AddComponent<TextLabel>();
        var slider = go.AddComponent<Slider>();
        var dial = go.AddComponent<Image>();
        var t = go.AddComponent<Timer>();
        set(t);
        if (endCalls != null) t.onTimerEnd.AddListener(() => endCalls[0]++);
        go.SetActive(true);
        return (t, text, slider, dial);
    }

    /// <summary>
    /// 3725 s is 1 h 2 min 5 s. A hidden field is dropped, not carried over: without hours it reads
    /// 02:05, not 62:05. Fractions are floored, hours may grow to three digits, and negative times
    /// read as zero.
    /// </summary>
    [Theory]
    [InlineData(3725, true, true, true, "01:02:05")]
    [InlineData(3725, false, true, true, "02:05")]
    [InlineData(3725, true, false, false, "01")]
    [InlineData(3725, false, false, false, "")]
    [InlineData(9.99, false, true, true, "00:09")]
    [InlineData(360000, true, true, true, "100:00:00")]
    [InlineData(-0.01, true, true, true, "00:00:00")]
    [InlineData(-0.01, false, true, true, "00:00")]
    [InlineData(-3725, false, true, true, "00:00")]
    public void Times_read_as_floored_two_digit_fields(double value, bool h, bool m, bool s, string shown)
    {
        var (t, _, _, _) = Make(x => { x.hoursDisplay = h; x.minutesDisplay = m; x.secondsDisplay = s; x.startAtRuntime = false; });
        Assert.Equal(shown, t.DisplayFormattedTime(value));
    }

    /// <summary>
    /// The last frame can overshoot the end: at 0.07 s, 28 frames make 1.96 s and the 29th makes
    /// 2.03 s. The text must still stop at 00:00. 00:02 is not expected because the label is first
    /// read after a frame has run.
    /// </summary>
    [Theory]
    [InlineData(1f / 30f)]
    [InlineData(1f / 45f)]
    [InlineData(0.07f)]
    public void A_slow_countdown_never_shows_less_than_zero_on_its_last_frames(float frame)
    {
        var host = new HeadlessHost(_engine, frame);
        int[] ends = [0];
        var (t, text, _, _) = Make(x => x.seconds = 2, ends);
        var shown = new HashSet<string>();
        for (int i = 0; i < 200 && ends[0] == 0; i++) { host.RunFrames(1); shown.Add(text.Text); }
        host.RunFrames(3);
        shown.Add(text.Text);
        Assert.Equal(1, ends[0]);
        Assert.Equal(["00:00", "00:01"], shown.Order());
    }

    [Fact]
    public void A_default_timer_shows_zero_then_ends_in_its_first_running_frame()
    {
        int[] ends = [0];
        var (t, text, _, _) = Make(_ => { }, ends);
        // A zero-length timer does not end while it is being enabled; the event waits for the
        // first frame and then runs only once.
        Assert.Equal(0, ends[0]);
        _host.RunFrames(1);
        Assert.Equal(1, ends[0]);
        Assert.False(t.IsRunning);
        Assert.Equal("00:00", text.Text);
        _host.RunFrames(5);
        Assert.Equal(1, ends[0]);
    }

    [Fact]
    public void A_ten_second_countdown_reads_ten_then_nine_then_zero_and_moves_slider_and_dial()
    {
        int[] ends = [0];
        var (t, text, slider, dial) = Make(x => x.seconds = 10, ends);
        Assert.Equal((10f, 10f, 1f), (slider.MaxValue, slider.Value, dial.FillAmount));
        _host.RunFrames(1);
        // After one frame 9.98 s remain, which floors to 9.
        Assert.Equal("00:09", text.Text);
        _host.RunSeconds(5f);
        Assert.InRange(dial.FillAmount, 0.45f, 0.52f);
        Assert.InRange(slider.Value, 4.5f, 5.1f);
        _host.RunSeconds(5.1f);
        Assert.Equal("00:00", text.Text);
        Assert.Equal(1, ends[0]);
        Assert.Equal(0f, dial.FillAmount);

        // Paused time freezes a running timer; start on a running timer changes nothing; stop resets.
        t.StartTimer();
        // The timer had ended, so this start begins again from 10 s. The second start, made while
        // time is paused, must leave the remaining time exactly as held.
        _host.RunSeconds(2f);
        _engine.Clock.TimeScale = 0f;
        double held = t.GetRemainingSeconds();
        t.StartTimer();
        _host.RunSeconds(1f);
        Assert.Equal(held, t.GetRemainingSeconds());
        _engine.Clock.TimeScale = 1f;
        t.StopTimer();
        // Stopping goes back to the full 10 s, not to the roughly 8 s that were left.
        Assert.Equal("00:10", text.Text);
        Assert.Equal(10f, slider.Value);
        Assert.False(t.IsRunning);
    }

    /// <summary>
    /// The countdown ends at 1 s and its listener starts it again, so after 1.2 s about 0.8 s
    /// remain. The same listener on a count-up leaves it stopped at its full value.
    /// </summary>
    [Fact]
    public void A_countdown_restarted_from_its_end_list_runs_again_but_a_count_up_stays_stopped()
    {
        var (down, _, _, _) = Make(x => x.seconds = 1);
        down.onTimerEnd.AddListener(down.StartTimer);
        _host.RunSeconds(1.2f);
        Assert.True(down.IsRunning);
        Assert.InRange(down.GetRemainingSeconds(), 0.7, 1.0);

        var (up, text, slider, dial) = Make(x => { x.seconds = 1; x.countMethod = CountMethod.CountUp; });
        up.onTimerEnd.AddListener(up.StartTimer);
        Assert.Equal((0f, 0f), (slider.Value, dial.FillAmount));
        _host.RunSeconds(1.2f);
        Assert.False(up.IsRunning);
        Assert.Equal(1.0, up.GetRemainingSeconds());
        Assert.Equal("00:01", text.Text);
        Assert.Equal(1f, dial.FillAmount);
    }

    [Fact]
    public void A_timer_not_started_at_run_time_shows_its_start_value()
    {
        var (t, text, _, _) = Make(x => { x.minutes = 2; x.startAtRuntime = false; });
        _host.RunFrames(3);
        Assert.Equal("02:00", text.Text);
        Assert.False(t.IsRunning);
        // The label shows the configured two minutes, but the remaining time stays 0 until the
        // timer is started.
        Assert.Equal(0, t.GetRemainingSeconds());
        Assert.Equal(120.0, t.ConvertToTotalSeconds(0, 2, 0));
    }
}
