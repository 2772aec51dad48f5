namespace Funhouse.Platform;

/// <summary>One moment of a sequence: at <see cref="Time"/> seconds after it starts, the events run.</summary>
public sealed class SequenceStep
{
    public float Time { get; set; }
    public EventList Events { get; set; } = new();
}

/// <summary>
/// A scripted sequence (a cutscene or a level's ending): event lists at times, on scaled time, played from
/// the start each time the object is activated.
/// </summary>
public class Sequence : Component
{
    public List<SequenceStep> Steps { get; set; } = new();
    public bool PlayOnEnable { get; set; } = true;
    [RuntimeOnly] public float Elapsed { get; private set; }
    [RuntimeOnly] public bool Playing { get; private set; }
    private int _next;

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    public void Play()
    {
        Steps.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        Elapsed = 0f;
        _next = 0;
        Playing = true;
        RunDue();
    }

    public void Stop() => Playing = false;

    protected internal override void Update()
    {
        if (!Playing) return;
        Elapsed += Funhouse.Platform.Time.DeltaTime;
        RunDue();
    }

    private void RunDue()
    {
        while (Playing && _next < Steps.Count && Steps[_next].Time <= Elapsed)
            Steps[_next++].Events.Invoke();
        if (_next >= Steps.Count) Playing = false;
    }
}
