using System.Numerics;
using Funhouse.Platform.Rendering;

namespace Funhouse.Platform;

/// <summary>Draws a primitive mesh ("box", "sphere", "cylinder", "capsule", "cone", "plane") with a material.</summary>
public class MeshRenderer : Component
{
    private string _mesh = "box", _material = "";
    private Color _color = Color.White, _emission = Color.Black, _rim = Color.Black;
    private float _tiling = 1f;
    private bool _unlit;

    public string Mesh { get => _mesh; set { _mesh = value; LookVersion++; } }
    /// <summary>A procedural material by name ("planks", "stripes", "checks", "noise", "stains"); empty for plain colour.</summary>
    public string Material { get => _material; set { _material = value; LookVersion++; } }
    public Color Color { get => _color; set { _color = value; LookVersion++; } }
    public Color Emission { get => _emission; set { _emission = value; LookVersion++; } }
    /// <summary>Light along the silhouette (strongest where the surface turns away from the viewer).</summary>
    public Color Rim { get => _rim; set { _rim = value; LookVersion++; } }
    /// <summary>How many times the material's texture repeats across the mesh.</summary>
    public float Tiling { get => _tiling; set { _tiling = value; LookVersion++; } }
    /// <summary>Drawn in its colour alone, untouched by lights and fog (lamp bulbs, signs).</summary>
    public bool Unlit { get => _unlit; set { _unlit = value; LookVersion++; } }

    /// <summary>Bumped whenever how it looks changes (the batcher rebuilds a merged mesh that holds it).</summary>
    internal int LookVersion;
    /// <summary>Batching state, kept by the renderer (see <see cref="Rendering.Batching"/>).</summary>
    internal Rendering.Batching.State Batch = new();
    /// <summary>The level of detail (0 = full) it was last drawn at as an instance; see <see cref="DrawnFrame"/>.</summary>
    [RuntimeOnly] public int DrawnDetail { get; internal set; } = -1;
    /// <summary>When it was last drawn as an instance: the <see cref="RenderSystem.FramesDrawn"/> count before that frame (−1 never).</summary>
    [RuntimeOnly] public int DrawnFrame { get; internal set; } = -1;

    internal override void PlatformEnable() => GameObject.Engine?.GetSystem<RenderSystem>().Add(this);
    internal override void PlatformDisable() => GameObject.Engine?.FindSystem<RenderSystem>()?.Remove(this);
}

public enum LightType { Directional, Point, Spot }

/// <summary>A light: directional, point or spot, with an optional flicker.</summary>
public class Light : Component
{
    public LightType Type { get; set; } = LightType.Point;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;
    public float Range { get; set; } = 10f;
    public float SpotAngle { get; set; } = 45f;
    /// <summary>0 = steady; 1 = strongly flickering.</summary>
    public float Flicker { get; set; }
    /// <summary>Flicker speed: about how many dips per second.</summary>
    public float FlickerSpeed { get; set; } = 8f;

    /// <summary>The intensity this frame, flicker included (the renderer updates it).</summary>
    [RuntimeOnly] public float CurrentIntensity { get; internal set; }
    internal float Seed;

    /// <summary>Intensity factor of a flickering light at time <paramref name="t"/>: mostly steady, with sudden dips.</summary>
    public static float FlickerFactor(float flicker, float speed, float t, float seed)
    {
        if (flicker <= 0f) return 1f;
        float x = t * speed + seed * 17.31f;
        int i = (int)MathF.Floor(x);
        float f = x - i;
        float a = ProceduralTextures.Hash(i, (int)(seed * 1000)), b = ProceduralTextures.Hash(i + 1, (int)(seed * 1000));
        float n = a + (b - a) * (f * f * (3 - 2 * f));
        // Dips: a noise value below the threshold pulls the lamp down hard.
        float dip = n < 0.25f ? (0.25f - n) * 4f : 0f;
        float hum = 0.08f * MathF.Sin(t * 47f + seed * 5f);
        return MathF.Max(0f, 1f - flicker * (0.15f * (1f - n) + 0.85f * dip) + flicker * hum);
    }

    internal override void PlatformEnable() => GameObject.Engine?.GetSystem<RenderSystem>().Add(this);
    internal override void PlatformDisable() => GameObject.Engine?.FindSystem<RenderSystem>()?.Remove(this);
}

/// <summary>A particle system: play, stop, emit bursts. Presets: "blood", "fire", "muzzle", "sparks", "trail".</summary>
public class ParticleSystem : Component
{
    private ParticlePreset? _preset;
    private string _presetName = "sparks";
    internal readonly ParticlePool Pool = new();
    private float _emitClock, _playTime;
    private Random? _rng;

    public string Preset
    {
        get => _presetName;
        set { _presetName = value; _preset = null; }
    }
    public bool PlayOnAwake { get; set; }
    public bool Loop { get; set; }
    /// <summary>Size multiplier of every particle.</summary>
    public float Scale { get; set; } = 1f;
    /// <summary>Multiplies the preset's emission rate and burst count.</summary>
    public float RateScale { get; set; } = 1f;
    [RuntimeOnly] public bool IsPlaying { get; protected set; }
    /// <summary>Particles alive now.</summary>
    public int ParticleCount => Pool.Count;

    internal ParticlePreset Settings => _preset ??= Resolve();

    private ParticlePreset Resolve()
    {
        var p = ParticlePreset.Find(_presetName);
        if (p != null) return p;
        Log.Error($"ParticleSystem on '{GameObject?.Path}': no preset \"{_presetName}\" (have {string.Join(", ", ParticlePreset.Names)}); using sparks");
        return ParticlePreset.Find("sparks")!;
    }

    public virtual void Play()
    {
        IsPlaying = true;
        _playTime = 0f;
        _emitClock = 0f;
        var p = Settings;
        if (p.Burst > 0) Emit((int)MathF.Round(p.Burst * RateScale));
    }

    public virtual void Stop() => IsPlaying = false;

    /// <summary>Emits <paramref name="count"/> particles at once, whether playing or not.</summary>
    public virtual void Emit(int count)
    {
        var p = Settings;
        _rng ??= new Random(GameObject.Name.GetHashCode() ^ 0x5eed);
        var origin = Transform.Position;
        var fwd = Transform.Forward;
        for (int i = 0; i < count; i++)
        {
            var dir = p.RandomDirection(_rng, fwd);
            float speed = p.Speed.X + (float)_rng.NextDouble() * (p.Speed.Y - p.Speed.X);
            float life = p.Life.X + (float)_rng.NextDouble() * (p.Life.Y - p.Life.X);
            var jitter = new Vector3((float)_rng.NextDouble() - 0.5f, (float)_rng.NextDouble() - 0.5f, (float)_rng.NextDouble() - 0.5f) * p.SpawnRadius * 2f;
            Pool.Spawn(origin + jitter, dir * speed, life, (float)_rng.NextDouble());
        }
    }

    protected internal override void Start()
    {
        if (PlayOnAwake && !IsPlaying) Play();
    }

    internal void Simulate(float dt)
    {
        var p = Settings;
        if (IsPlaying)
        {
            _playTime += dt;
            if (p.Rate > 0f)
            {
                _emitClock += dt * p.Rate * RateScale;
                int n = (int)_emitClock;
                if (n > 0) { _emitClock -= n; Emit(n); }
            }
            if (_playTime >= p.Duration)
            {
                if (!Loop) IsPlaying = false;
                else if (p.Rate <= 0f && _playTime >= p.Duration + p.Life.Y)
                {
                    // A looping burst preset bursts again once the last burst has died away.
                    _playTime = 0f;
                    Emit((int)MathF.Round(p.Burst * RateScale));
                }
            }
        }
        Pool.Step(dt, p.Gravity, p.Drag);
    }

    internal override void PlatformEnable() => GameObject.Engine?.GetSystem<RenderSystem>().Add(this);
    internal override void PlatformDisable() => GameObject.Engine?.FindSystem<RenderSystem>()?.Remove(this);
}
