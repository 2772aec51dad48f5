/*
 * Runs a timer from one number, timeRemaining, which holds seconds left when counting down and
 * seconds elapsed when counting up. Awake fills in missing outputs from the same object and puts
 * slider and dial at their starting ends; Start then either starts the timer or only writes the
 * starting text. StartTimer resets everything and sets timerRunning, and Update does nothing
 * without that flag. While it is set, each frame advances the count and then moves the slider and
 * dial, until the step that finds the time used up clears the flag and runs onTimerEnd.
 */
using System.Globalization;
using Funhouse.Platform;

namespace Funhouse.Widgets;

public enum CountMethod { CountDown = 0, CountUp = 1 }

/// <summary>Separators a timer could use; the display always separates with ":".</summary>
public enum SeperatorType { Colon = 0, Bullet = 1, Slash = 2 }

/// <summary>The kind of output chosen for a timer; every output whose reference is set is driven.</summary>
public enum OutputType { None = 0, StandardText = 1, StyledText = 2, HorizontalSlider = 3, Dial = 4 }

/// <summary>
/// Counts down from, or up to, hours, minutes and seconds; shows the time as "00:00" fields in text labels,
/// moves a slider and a radial dial, and runs its event list when the time is up.
/// </summary>
public class Timer : Component
{
    public EventList onTimerEnd = new();
    public int hours;
    public int minutes;
    public int seconds;
    public bool startAtRuntime = true;
    public bool hoursDisplay;
    public bool minutesDisplay = true;
    public bool secondsDisplay = true;
    public CountMethod countMethod = CountMethod.CountDown;
    public OutputType outputType = OutputType.None;
    public TextLabel? standardText;
    public StyledTextLabel? styledText;
    public Slider? standardSlider;
    public Image? dialSlider;
    private bool timerRunning;
    private bool timerPaused;
    public double timeRemaining;

    [RuntimeOnly] public bool IsRunning => timerRunning;

    /// <summary>T: the configured total in seconds.</summary>
    public float ReturnTotalSeconds() => hours * 3600 + minutes * 60 + seconds;

    /// <summary>
    /// Returns elapsed seconds, not seconds left, when the timer counts up.
    /// </summary>
    public double GetRemainingSeconds() => timeRemaining;

    /// <summary>
    /// Overwrites timeRemaining as well as returning the total, so a call during a run moves the
    /// count. For 1, 2 and 3 it stores 3600 + 120 + 3 = 3723.
    /// </summary>
    public double ConvertToTotalSeconds(float hours, float minutes, float seconds)
    {
        timeRemaining = (double)(hours * 60f * 60f) + (double)(minutes * 60f) + seconds;
        return timeRemaining;
    }

    private double TotalAsTime() => ConvertToTotalSeconds(hours, minutes, seconds);

    protected override void Awake()
    {
        // A reference that is already set is kept; only a null one is looked up on this object,
        // and it may stay null, so each output is checked before use.
        standardText ??= GetComponent<TextLabel>();
        styledText ??= GetComponent<StyledTextLabel>();
        standardSlider ??= GetComponent<Slider>();
        dialSlider ??= GetComponent<Image>();
        float total = ReturnTotalSeconds();
        if (standardSlider != null)
        {
            // MaxValue has to be set first, because a countdown's starting Value is read back from
            // it.
            standardSlider.MaxValue = total;
            standardSlider.Value = countMethod == CountMethod.CountUp ? standardSlider.MinValue : standardSlider.MaxValue;
        }
        if (dialSlider != null) dialSlider.FillAmount = countMethod == CountMethod.CountUp ? 0f : 1f;
    }

    protected override void Start()
    {
        if (startAtRuntime) { StartTimer(); return; }
        var text = DisplayFormattedTime(countMethod == CountMethod.CountUp ? 0 : ReturnTotalSeconds());
        if (standardText != null) standardText.Text = text;
        if (styledText != null) styledText.Text = text;
    }

    public void StartTimer()
    {
        // A call during a run is ignored rather than restarting the count. Once the timer has
        // ended or been stopped, a new call starts it again from the beginning.
        if (timerRunning || timerPaused) return;
        ResetTimer();
        timerRunning = true;
        if (countMethod == CountMethod.CountDown) TotalAsTime();
    }

    /// <summary>
    /// Goes back to the starting reading instead of freezing the current one, and does not run
    /// onTimerEnd.
    /// </summary>
    public void StopTimer()
    {
        timerRunning = false;
        ResetTimer();
    }

    private void ResetTimer()
    {
        timerPaused = false;
        float total = ReturnTotalSeconds();
        if (countMethod == CountMethod.CountUp)
        {
            timeRemaining = 0;
            DisplayInTextObject();
            if (standardSlider != null) { standardSlider.MaxValue = total; standardSlider.Value = standardSlider.MinValue; }
            if (dialSlider != null) dialSlider.FillAmount = 0f;
        }
        else
        {
            TotalAsTime();
            DisplayInTextObject();
            if (standardSlider != null) { standardSlider.MaxValue = total; standardSlider.Value = standardSlider.MaxValue; }
            if (dialSlider != null) dialSlider.FillAmount = 1f;
        }
    }

    protected override void Update()
    {
        if (!timerRunning) return;
        if (countMethod == CountMethod.CountUp)
        {
            CountUp();
            if (standardSlider != null) StandardSliderUp();
            if (dialSlider != null) DialSliderUp();
        }
        else
        {
            CountDown();
            if (standardSlider != null) StandardSliderDown();
            if (dialSlider != null) DialSliderDown();
        }
    }

    private void CountDown()
    {
        // The end is found one frame after the count falls to 0.02 or less: 0.03 less a frame of
        // 0.016 leaves 0.014, and the next call sets zero and finishes. A configured total of zero
        // ends on the first update.
        if (timeRemaining > 0.02)
            timeRemaining -= Time.DeltaTime;
        else
        {
            timeRemaining = 0;
            // Cleared before the events run, so a listener may call StartTimer; the display call
            // below then shows the restarted time.
            timerRunning = false;
            onTimerEnd.Invoke();
        }
        DisplayInTextObject();
    }

    private void CountUp()
    {
        if (timeRemaining < ReturnTotalSeconds())
        {
            timeRemaining += Time.DeltaTime;
            DisplayInTextObject();
        }
        else
        {
            onTimerEnd.Invoke();
            // The last addition can pass the total, for example 9.99 + 0.016 = 10.006 for a total
            // of 10, so the count is set back to exactly the total before it is shown.
            timeRemaining = ReturnTotalSeconds();
            DisplayInTextObject();
            timerRunning = false;
        }
    }

    /// <summary>
    /// The slider runs in seconds and subtracts frame time on its own, without reading
    /// timeRemaining, so changing timeRemaining during a run does not move it.
    /// </summary>
    private void StandardSliderDown()
    {
        if (standardSlider!.Value > standardSlider.MinValue) standardSlider.Value -= Time.DeltaTime;
    }

    private void StandardSliderUp()
    {
        if (standardSlider!.Value < standardSlider.MaxValue) standardSlider.Value += Time.DeltaTime;
    }

    private void DialSliderDown()
    {
        float total = ReturnTotalSeconds();
        float r = (float)timeRemaining;
        // p is the share of time used: with 45 of 60 seconds left it is 0.25, so the dial shows
        // 0.75. The clamp covers a count that has dipped below zero, and the zero check avoids
        // dividing by a zero total.
        float p = total == 0f ? 0f : MathUtil.Clamp01((total - r) / total);
        dialSlider!.FillAmount = 1f - p;
    }

    private void DialSliderUp()
    {
        float total = ReturnTotalSeconds();
        float r = (float)timeRemaining;
        dialSlider!.FillAmount = total == 0f ? 0f : MathUtil.Clamp01(r / total);
    }

    /// <summary>
    /// The fields last written to the labels. NaN equals nothing, so the first comparison fails and
    /// the text gets written; the three display flags are part of the key so that switching one
    /// also refreshes the text.
    /// </summary>
    private (float, float, float, bool, bool, bool) _shown = (float.NaN, 0, 0, false, false, false);

    private void DisplayInTextObject()
    {
        // The text changes once a second at most; format it only then.
        var (h, m, s) = RemainingSecondsToHHMMSSMMM(timeRemaining > 0 ? timeRemaining : 0);
        var key = (h, m, s, hoursDisplay, minutesDisplay, secondsDisplay);
        if (key == _shown) return;
        _shown = key;
        var text = DisplayFormattedTime(timeRemaining);
        if (standardText != null) standardText.Text = text;
        if (styledText != null) styledText.Text = text;
    }

    /// <summary>Splits seconds into whole hours, minutes and seconds (floored, in single precision).</summary>
    public static (float hours, float minutes, float seconds) RemainingSecondsToHHMMSSMMM(double totalSeconds)
    {
        // For 3723.9 this gives 1 hour, then floor(62.065 - 60) = 2 minutes, then floor(3723.9 -
        // 3600 - 120) = 3 seconds.
        float x = (float)totalSeconds;
        float h = MathF.Floor(x / 60f / 60f);
        float m = MathF.Floor(x / 60f - h * 60f);
        float s = MathF.Floor(x - h * 60f * 60f - m * 60f);
        return (h, m, s);
    }

    /// <summary>
    /// The text shown for a time value: the chosen fields, two digits each, joined by ":". A time below
    /// zero (the last step of a countdown can overshoot by part of a frame) reads as zero, never as "59:59".
    /// </summary>
    public string DisplayFormattedTime(double remainingSeconds)
    {
        // Without the check, -0.01 would be floored to -1 hours, 59 minutes and 59 seconds.
        var (h, m, s) = RemainingSecondsToHHMMSSMMM(remainingSeconds > 0 ? remainingSeconds : 0);
        var inv = CultureInfo.InvariantCulture;
        // A separator is added only when a later field follows. A hidden field is dropped, not
        // carried into the next: 5400 seconds reads "01:30:00" with hours and "30:00" without.
        string hp = hoursDisplay ? string.Format(inv, "{0:00}", h) + (minutesDisplay || secondsDisplay ? ":" : "") : "";
        string mp = minutesDisplay ? string.Format(inv, "{0:00}", m) + (secondsDisplay ? ":" : "") : "";
        string sp = secondsDisplay ? string.Format(inv, "{0:00}", s) : "";
        return hp + mp + sp;
    }
}
