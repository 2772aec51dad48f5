namespace Funhouse.Platform;

/// <summary>The engine's clock, read through the engine running now.</summary>
public static class Time
{
    private static Engine E => Engine.Require;

    /// <summary>Scaled seconds of the current frame (the fixed step inside physics calls).</summary>
    public static float DeltaTime => E.Clock.InFixedStep ? E.Clock.FixedDeltaTime * E.Clock.TimeScale : E.Clock.DeltaTime;
    public static float UnscaledDeltaTime => E.Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime => E.Clock.FixedDeltaTime;
    /// <summary>Scaled seconds since start.</summary>
    public static float Now => (float)E.Clock.ScaledTime;
    public static float RealtimeSinceStartup => (float)E.Clock.RealTime;
    public static int FrameCount => E.Clock.FrameCount;

    /// <summary>Global time scale; 0 stops physics, timed calls and scaled waits. Survives scene loads.</summary>
    public static float TimeScale
    {
        get => E.Clock.TimeScale;
        set => E.Clock.TimeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }
}

/// <summary>The state behind <see cref="Time"/>.</summary>
public sealed class Clock
{
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Largest real frame time taken into account, so a stall does not explode the simulation.</summary>
    public float MaxDeltaTime { get; set; } = 0.1f;
    public int MaxStepsPerFrame { get; set; } = 5;

    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public double ScaledTime { get; internal set; }
    public double RealTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    internal double FixedAccumulator;
}
