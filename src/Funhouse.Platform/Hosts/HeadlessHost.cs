namespace Funhouse.Platform;

/// <summary>Runs an engine without a window, with a fixed frame time: deterministic, for tests, tools and bots.</summary>
public sealed class HeadlessHost
{
    public Engine Engine { get; }
    public float FrameTime { get; set; }

    public HeadlessHost(Engine engine, float frameTime = 1f / 60f)
    {
        Engine = engine;
        FrameTime = frameTime;
    }

    /// <summary>Runs <paramref name="frames"/> frames; stops early when the game quits. Returns the frames run.</summary>
    public int RunFrames(int frames)
    {
        int n = 0;
        for (; n < frames; n++)
            if (!Engine.Frame(FrameTime)) { n++; break; }
        return n;
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of frame time have passed.</summary>
    public int RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));
}
