using Funhouse.Platform;

namespace Funhouse.Level;

/// <summary>
/// The caged child cries now and then (every <see cref="minInterval"/> to <see cref="maxInterval"/> seconds of game
/// time, from where it sits) until its cage is opened; then it falls quiet at once. The waits are its own, from
/// <see cref="seed"/>, so they do not take from the game's shared random numbers.
/// </summary>
public class KidCry : Component
{
    /// <summary>The positioned source the cries come from.</summary>
    public AudioSource? source;
    /// <summary>The cries, played in turn.</summary>
    public AudioClip?[] clips = [];
    /// <summary>The cage door's animator: once its "DoorOpen" is set, the child is free and stops crying.</summary>
    public Animator? cageDoor;
    public float firstDelay = 4f;
    public float minInterval = 4f;
    public float maxInterval = 7f;
    public int seed = 7;

    private float _wait;
    private int _next;
    private Random? _random;
    private bool _free;

    /// <summary>Cries started since the level began.</summary>
    public int CryCount { get; private set; }

    /// <summary>Whether the cage has been opened (the child cries no more).</summary>
    public bool Free => _free;

    protected override void Awake()
    {
        source ??= GetComponent<AudioSource>();
        _random = new Random(seed);
        _wait = firstDelay;
    }

    protected override void Update()
    {
        if (_free) return;
        if (cageDoor != null && cageDoor.GetBool("DoorOpen"))
        {
            _free = true;
            source?.Stop();
            return;
        }
        _wait -= Time.DeltaTime;
        if (_wait > 0f) return;
        _wait = minInterval + (float)_random!.NextDouble() * MathF.Max(0f, maxInterval - minInterval);
        if (source == null || clips.Length == 0 || clips[_next++ % clips.Length] is not { } clip) return;
        source.Clip = clip;
        source.Play();
        CryCount++;
    }
}
