/*
 * Simulates particles as plain numbers and describes the effects that launch them. A preset,
 * looked up by name, holds the emission settings, ranges and forces and can pick a launch
 * direction; the pool keeps the moving state. Neither type refers to the other, so calling code
 * turns a preset's ranges into arguments for Spawn and hands its gravity and drag to Step.
 */
using System.Numerics;

namespace Funhouse.Platform.Rendering;

/// <summary>Live particles of one system, in world space, in a fixed pool (no allocation while playing).</summary>
internal sealed class ParticlePool
{
    public const int Capacity = 512;
    public readonly Vector3[] Position = new Vector3[Capacity];
    public readonly Vector3[] Velocity = new Vector3[Capacity];
    public readonly float[] Age = new float[Capacity];
    public readonly float[] Life = new float[Capacity];
    public readonly float[] Random = new float[Capacity];
    /// <summary>
    /// Live particles fill indices 0 to Count - 1 of the parallel arrays; slots from Count on hold
    /// stale values.
    /// </summary>
    public int Count;

    /// <summary>
    /// A full pool drops the new particle silently. Life is raised to at least 0.01 s, so age
    /// divided by life stays finite.
    /// </summary>
    public void Spawn(Vector3 p, Vector3 v, float life, float random)
    {
        if (Count >= Capacity) return;
        Position[Count] = p; Velocity[Count] = v; Age[Count] = 0f; Life[Count] = MathF.Max(life, 0.01f); Random[Count] = random;
        Count++;
    }

    public void Step(float dt, Vector3 gravity, float drag)
    {
        if (dt <= 0f) return;
        // Clamped so that a long frame stops a particle instead of reversing it: drag 2 with dt
        // 0.6 gives -0.2, which becomes 0.
        float keep = MathF.Max(0f, 1f - drag * dt);
        for (int i = 0; i < Count; i++)
        {
            Age[i] += dt;
            if (Age[i] >= Life[i])
            {
                // The last live particle overwrites the dead one, so removal is cheap but indices
                // are not stable. Stepping i back makes the loop process the moved particle in
                // this same step.
                Count--;
                Position[i] = Position[Count]; Velocity[i] = Velocity[Count]; Age[i] = Age[Count]; Life[i] = Life[Count]; Random[i] = Random[Count];
                i--;
                continue;
            }
            Velocity[i] = (Velocity[i] + gravity * dt) * keep;
            Position[i] += Velocity[i] * dt;
        }
    }
}

/// <summary>How a preset looks and moves.</summary>
internal sealed class ParticlePreset
{
    public string Name = "";
    public float Rate;           // per second while playing
    public int Burst;            // at Play
    public float Duration = 1f;  // seconds of emission when not looping
    public Vector2 Life, Speed, Size; // ranges; Size: start and end
    public float Spread = 30f;   // cone half-angle in degrees around the object's forward; 180 = every way
    public Vector3 Gravity;
    public float Drag;
    public float SpawnRadius;
    public Color StartColor, EndColor;
    public bool Additive;

    public Vector3 RandomDirection(Random rng, Vector3 forward)
    {
        // A random direction inside the cone around forward.
        float cosMax = MathF.Cos(Spread * MathUtil.Deg2Rad);
        // Picking z evenly between cos(Spread) and 1 spreads directions evenly over the cone's cap
        // instead of crowding its axis. A Spread of 180 gives -1 to 1, the whole sphere.
        float z = cosMax + (1f - cosMax) * (float)rng.NextDouble();
        float phi = (float)rng.NextDouble() * MathF.Tau;
        float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var local = new Vector3(r * MathF.Cos(phi), r * MathF.Sin(phi), z);
        // A zero forward falls back to +Z. Near vertical, X replaces Y as the up hint, since an up
        // parallel to forward defines no rotation; the 0.99 test presumes a unit-length forward.
        var rot = MathUtil.LookRotation(forward.LengthSquared() > 0 ? forward : Vector3.UnitZ, MathF.Abs(forward.Y) > 0.99f ? Vector3.UnitX : Vector3.UnitY);
        return Vector3.Transform(local, rot);
    }

    /// <summary>
    /// Keys must be lower case, because Find lowers the name before looking it up. Find returns
    /// these shared instances, so changing a field changes that effect for all its users.
    /// </summary>
    private static readonly Dictionary<string, ParticlePreset> All = new()
    {
        ["blood"] = new() { Name = "blood", Burst = 40, Duration = 0.1f, Life = new(0.5f, 1.0f), Speed = new(1.2f, 4f), Size = new(0.09f, 0.04f),
            Spread = 55f, Gravity = new(0, -9f, 0), Drag = 0.5f, SpawnRadius = 0.03f,
            StartColor = new(0.55f, 0.02f, 0.02f, 1f), EndColor = new(0.25f, 0f, 0f, 0.6f) },
        ["fire"] = new() { Name = "fire", Rate = 70f, Duration = 2f, Life = new(0.5f, 1.0f), Speed = new(0.4f, 1.1f), Size = new(0.32f, 0.06f),
            Spread = 18f, Gravity = new(0, 1.4f, 0), Drag = 1.2f, SpawnRadius = 0.12f,
            StartColor = new(1f, 0.7f, 0.2f, 0.9f), EndColor = new(0.7f, 0.08f, 0.02f, 0f), Additive = true },
        ["muzzle"] = new() { Name = "muzzle", Burst = 14, Duration = 0.05f, Life = new(0.04f, 0.09f), Speed = new(2f, 6f), Size = new(0.16f, 0.05f),
            Spread = 12f, SpawnRadius = 0.02f,
            StartColor = new(1f, 0.92f, 0.6f, 1f), EndColor = new(1f, 0.5f, 0.1f, 0f), Additive = true },
        ["sparks"] = new() { Name = "sparks", Burst = 24, Rate = 12f, Duration = 0.2f, Life = new(0.3f, 0.8f), Speed = new(2.5f, 6f), Size = new(0.04f, 0.015f),
            Spread = 70f, Gravity = new(0, -9.8f, 0), Drag = 0.3f,
            StartColor = new(1f, 0.85f, 0.4f, 1f), EndColor = new(1f, 0.3f, 0.05f, 0f), Additive = true },
        ["trail"] = new() { Name = "trail", Rate = 90f, Duration = 5f, Life = new(0.25f, 0.5f), Speed = new(0.05f, 0.4f), Size = new(0.3f, 0.02f),
            Spread = 180f, Drag = 2f, SpawnRadius = 0.08f,
            StartColor = new(1f, 0.55f, 0.1f, 0.9f), EndColor = new(0.5f, 0.05f, 0f, 0f), Additive = true },
    };

    public static ParticlePreset? Find(string name) => All.GetValueOrDefault(name.ToLowerInvariant());
    public static IEnumerable<string> Names => All.Keys;
}
