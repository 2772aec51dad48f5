namespace Funhouse.Platform;

/// <summary>Timed calls of a component's own operation by name, on scaled time.</summary>
public sealed class TimerQueue
{
    private sealed class Entry
    {
        public Component Target = null!;
        public string Name = "";
        public Action<Component> Call = null!;
        public double Due;
        public float Interval;   // < 0: once
        public bool Cancelled;
        public long Seq;
    }

    private readonly Engine _engine;
    private readonly PriorityQueue<Entry, (double, long)> _queue = new();
    private readonly List<Entry> _live = new();
    private long _seq;
    // Entries that left the queue, reused by the next call so a timed call in play allocates nothing.
    private readonly Stack<Entry> _spare = new();

    private void Recycle(Entry e)
    {
        e.Target = null!; e.Call = null!; e.Name = "";
        _spare.Push(e);
    }

    internal TimerQueue(Engine engine) { _engine = engine; }

    public int Count => _live.Count;

    internal void Schedule(Component target, string operation, float delay, float interval)
    {
        var call = target.TypeInfo.FindOperation(operation);
        if (call == null)
        {
            Log.Error($"{target.GetType().Name} on '{target.GameObject.Path}': no operation '{operation}' to call");
            return;
        }
        if (target.IsDestroyed) return;
        var e = _spare.Count > 0 ? _spare.Pop() : new Entry();
        e.Target = target; e.Name = operation; e.Call = call;
        e.Due = _engine.Clock.ScaledTime + Math.Max(0f, delay);
        e.Interval = interval < 0f ? -1f : Math.Max(interval, 0.0001f);
        e.Cancelled = false;
        e.Seq = ++_seq;
        _live.Add(e);
        _queue.Enqueue(e, (e.Due, e.Seq));
    }

    internal void Cancel(Component target, string? operation)
    {
        foreach (var e in _live)
            if (e.Target == target && (operation == null || e.Name == operation)) e.Cancelled = true;
        _live.RemoveAll(static e => e.Cancelled);
    }

    internal bool IsPending(Component target, string? operation)
    {
        foreach (var e in _live)
            if (!e.Cancelled && e.Target == target && (operation == null || e.Name == operation)) return true;
        return false;
    }

    /// <summary>Runs every call that is due now, in order of due time then scheduling.</summary>
    internal void Tick()
    {
        double now = _engine.Clock.ScaledTime;
        while (_queue.TryPeek(out var e, out var key) && key.Item1 <= now + 1e-5)
        {
            _queue.Dequeue();
            if (e.Cancelled) { Recycle(e); continue; }
            if (e.Target.IsDestroyed) { e.Cancelled = true; _live.Remove(e); Recycle(e); continue; }
            if (e.Interval >= 0f)
            {
                e.Due += e.Interval;
                if (e.Due <= now) e.Due = now + e.Interval; // never spin on a long stall
                e.Seq = ++_seq;
                _queue.Enqueue(e, (e.Due, e.Seq));
            }
            else
            {
                e.Cancelled = true;
                _live.Remove(e);
            }
            try { e.Call(e.Target); }
            catch (Exception ex) { _engine.ReportException(e.Target, e.Name, ex); }
            if (e.Interval < 0f) Recycle(e); // a call done once is out of the queue and the live list
        }
    }

    internal void CancelAllOf(Component c) => Cancel(c, null);

    internal void Clear() { _queue.Clear(); _live.Clear(); _spare.Clear(); }
}
