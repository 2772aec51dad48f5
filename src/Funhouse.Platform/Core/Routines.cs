using System.Collections;

namespace Funhouse.Platform;

/// <summary>Yielded from a routine: resume after this many seconds of scaled time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Yielded from a routine: resume after this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>A running routine: an iterator stepped by the engine after the frame calls.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new();
    internal Component Owner = null!;
    internal string? Name;
    internal double WakeScaled = double.NegativeInfinity;
    internal double WakeReal = double.NegativeInfinity;
    internal int WakeFrame;
    public bool Finished { get; internal set; }
}

public sealed class RoutineRunner
{
    private readonly Engine _engine;
    private readonly List<Routine> _running = new();
    private readonly List<Routine> _added = new();

    internal RoutineRunner(Engine engine) { _engine = engine; }

    public int Count => _running.Count + _added.Count;

    public Routine Start(Component owner, IEnumerator it, string? name = null)
    {
        var r = new Routine { Owner = owner, Name = name };
        r.Stack.Push(it);
        if (!owner.GameObject.ActiveInHierarchy || owner.IsDestroyed)
        {
            Log.Error($"{owner.GetType().Name} on '{owner.GameObject.Path}': a routine cannot start on an inactive object");
            r.Finished = true;
            return r;
        }
        // A routine runs at once up to its first wait, as the engine has always done.
        Step(r);
        if (!r.Finished) _added.Add(r);
        return r;
    }

    public void Stop(Routine r) => r.Finished = true;

    public void StopByName(Component owner, string name)
    {
        foreach (var r in _running) if (r.Owner == owner && r.Name == name) r.Finished = true;
        foreach (var r in _added) if (r.Owner == owner && r.Name == name) r.Finished = true;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _running) if (r.Owner == owner) r.Finished = true;
        foreach (var r in _added) if (r.Owner == owner) r.Finished = true;
    }

    /// <summary>Stops the routines of every component on this object (it was deactivated or destroyed).</summary>
    internal void StopAllOn(GameObject go)
    {
        foreach (var r in _running) if (r.Owner.GameObject == go) r.Finished = true;
        foreach (var r in _added) if (r.Owner.GameObject == go) r.Finished = true;
    }

    /// <summary>Resumes every routine whose wait is over. Routines started during this pass wait for the next.</summary>
    internal void Tick()
    {
        if (_added.Count > 0) { _running.AddRange(_added); _added.Clear(); }
        var clock = _engine.Clock;
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _running[i];
            if (r.Finished) continue;
            if (clock.FrameCount < r.WakeFrame) continue;
            // A small tolerance keeps frame times that add up to a wait (5 × 0.01 s) from missing it by rounding.
            if (clock.ScaledTime + 1e-5 < r.WakeScaled) continue;
            if (clock.RealTime + 1e-5 < r.WakeReal) continue;
            Step(r);
        }
        _running.RemoveAll(static r => r.Finished);
    }

    private void Step(Routine r)
    {
        var clock = _engine.Clock;
        r.WakeScaled = double.NegativeInfinity;
        r.WakeReal = double.NegativeInfinity;
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Error($"{r.Owner.GetType().Name} on '{r.Owner.GameObject.Path}': routine failed: {ex.Message}");
                r.Finished = true;
                return;
            }
            if (r.Finished) return;
            if (!more) { r.Stack.Pop(); continue; }
            switch (top.Current)
            {
                case null:
                    r.WakeFrame = clock.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    r.WakeScaled = clock.ScaledTime + w.Seconds;
                    r.WakeFrame = clock.FrameCount + 1;
                    return;
                case WaitForSecondsRealtime w:
                    r.WakeReal = clock.RealTime + w.Seconds;
                    r.WakeFrame = clock.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                default:
                    r.WakeFrame = clock.FrameCount + 1;
                    return;
            }
        }
        r.Finished = true;
    }

    internal void Clear() { _running.Clear(); _added.Clear(); }
}
