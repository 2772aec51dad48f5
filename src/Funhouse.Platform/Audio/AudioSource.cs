namespace Funhouse.Platform;

/// <summary>A sound: samples made by the game's synthesiser or loaded from content.</summary>
public sealed class AudioClip
{
    public string Name { get; init; } = "";
    public float Length { get; init; }
    public override string ToString() => Name;
}

/// <summary>Plays one clip at a time; pausing keeps the position.</summary>
public class AudioSource : Component
{
    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnAwake { get; set; }
    public float Volume { get; set; } = 1f;
    public float Pitch { get; set; } = 1f;
    /// <summary>0 = flat, 1 = fully positioned in the world.</summary>
    public float SpatialBlend { get; set; }
    [RuntimeOnly] public bool IsPlaying { get; protected set; }
    [RuntimeOnly] public int PlayCount { get; protected set; }

    public virtual void Play() { IsPlaying = Clip != null; PlayCount++; }
    public virtual void Pause() { IsPlaying = false; }
    public virtual void Stop() { IsPlaying = false; }
}
