namespace Funhouse.Tools.Bench;

/// <summary>One benchmark of `bench`. Each class in Bench/ that derives from this is run in name order.</summary>
public abstract class Benchmark
{
    /// <summary>Short name, used with `bench NAME` to run only this one.</summary>
    public abstract string Name { get; }
    /// <summary>The heading of its section in docs/perf.md.</summary>
    public abstract string Title { get; }
    /// <summary>Why it cannot run on this machine (no display, say), or null when it can; its figures in docs/perf.md are then kept.</summary>
    public virtual string? CannotRun => null;
    /// <summary>Runs and returns the lines of its section (markdown), with the budget it is held to.</summary>
    public abstract IEnumerable<string> Run();
}
