using System.Numerics;
using Funhouse.Platform;

namespace Funhouse.Enemies;

/// <summary>
/// A clown's tread: one step sound from its feet for every <see cref="strideLength"/> metres it covers on the
/// ground, so the steps come faster as it runs; none while it stands, rises or falls in a leap, or lies dead.
/// </summary>
public class ClownSteps : Component
{
    /// <summary>The source at the feet (positioned, so the player hears which side it walks on).</summary>
    public AudioSource? source;
    /// <summary>The step sounds, played in turn.</summary>
    public AudioClip?[] clips = [];
    /// <summary>Metres between two steps.</summary>
    public float strideLength = 1.3f;
    /// <summary>Below this speed (metres per second across the ground) the clown counts as standing.</summary>
    public float minSpeed = 0.5f;
    /// <summary>Faster than this up or down (metres per second) it is in the air, not walking.</summary>
    public float maxClimb = 1.5f;
    /// <summary>Faster than this (metres per second) it was moved at once (put somewhere), not walked.</summary>
    public float maxSpeed = 15f;
    /// <summary>Its health and death; no steps once it has died.</summary>
    public EnemyClownScript? enemy;

    private Vector3 _last;
    private bool _placed;
    private float _walked;
    private int _next;

    /// <summary>Steps played since the clown was enabled (for tests and the bot's log).</summary>
    public int StepCount { get; private set; }

    protected override void Awake()
    {
        enemy ??= GetComponent<EnemyClownScript>();
        source ??= GetComponentInChildren<AudioSource>();
    }

    protected override void OnEnable() { _placed = false; _walked = 0f; }

    // Measured step by step of the physics, as the agent moves the body: frames without a step would read as halts.
    protected override void FixedUpdate()
    {
        var now = Transform.Position;
        float dt = Time.DeltaTime;
        if (!_placed || dt <= 0f) { _last = now; _placed = true; return; }
        var moved = now - _last;
        _last = now;
        float across = new Vector2(moved.X, moved.Z).Length();
        float speed = across / dt;
        bool walking = speed >= minSpeed && speed <= maxSpeed && MathF.Abs(moved.Y) / dt <= maxClimb && enemy is not { death: true };
        if (!walking) { _walked = MathF.Min(_walked, strideLength * 0.5f); return; } // the first step after a halt comes soon
        _walked += across;
        if (_walked < strideLength) return;
        _walked %= strideLength;
        if (clips.Length == 0 || source == null) return;
        var clip = clips[_next++ % clips.Length];
        if (clip == null) return;
        source.PlayOneShot(clip);
        StepCount++;
    }
}
