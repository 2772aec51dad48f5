/*
 * Times physics frames in a walled world with 60 static props and 200 bodies, first busy and then
 * at rest. Build makes the scene and hands back the two components that Run uses as switches:
 * BenchRayCaster.rays turns the ray casts off and on, and BenchNudger.Enabled decides whether
 * bodies are kept awake. The measurements share one world and run in a fixed order: moving with
 * rays, moving without rays, then at rest with rays. Everything is measured before the first row
 * is yielded.
 */
using System.Numerics;
using Funhouse.Platform;

namespace Funhouse.Tools.Bench;

/// <summary>Casts a batch of rays every physics step, as weapons, ground checks and the hand ray would.</summary>
public sealed class BenchRayCaster : Component
{
    public int rays = 100;
    public int hits;
    /// <summary>
    /// A fixed start value gives the same sequence of rays in every run.
    /// </summary>
    private uint _seed = 12345;

    protected internal override void FixedUpdate()
    {
        for (int i = 0; i < rays; i++)
        {
            // Origins lie in a 60 × 60 area around the centre, at height 1.5. The direction's y
            // runs from -0.3 to just under 0.1, so most rays slope downwards. Each ray uses five
            // values from Next, so adding or reordering calls changes all rays after it.
            var origin = new Vector3(Next() * 60f - 30f, 1.5f, Next() * 60f - 30f);
            var dir = new Vector3(Next() - 0.5f, Next() * 0.4f - 0.3f, Next() - 0.5f);
            if (Funhouse.Platform.Physics.Raycast(origin, dir, out _, 30f, LayerMask.DefaultRaycast)) hits++;
        }
    }

    private float Next()
    {
        // A linear congruential step that relies on uint wrapping around on overflow.
        _seed = _seed * 1664525u + 1013904223u;
        // Keeps the upper 24 bits and divides by 2^24. A float holds 24 bits exactly, so the
        // result is at least 0 and always below 1.
        return (_seed >> 8) / 16777216f;
    }
}

/// <summary>Keeps some bodies awake by nudging them now and then, so the solver has real work.</summary>
public sealed class BenchNudger : Component
{
    public List<Rigidbody> bodies = new();
    /// <summary>
    /// Must stay above zero, since it is both a divisor and the loop's stride.
    /// </summary>
    public int every = 25;
    private int _step;

    protected internal override void FixedUpdate()
    {
        _step++;
        // Spreads the pushes out: each step takes every 25th body from a moving start, so 200
        // bodies mean 8 pushes per step and one per body every 25 steps. Step 3 pushes bodies 3,
        // 28, 53 and so on up to 178.
        for (int i = _step % every; i < bodies.Count; i += every)
            bodies[i].AddForce(new Vector3(((i * 7) % 5 - 2) * 0.6f, 2.5f, ((i * 3) % 5 - 2) * 0.6f), ForceMode.VelocityChange);
    }
}

public sealed class PhysicsBench : Benchmark
{
    public override string Name => "physics";
    public override string Title => "Physics step: level-sized world, 200 bodies, 100 ray casts per step";

    private static string[] LevelGrid()
    {
        // 32 × 32 cells of 2 m: outer walls, inner walls with gaps, pillars and low walls.
        var rows = new List<string>();
        for (int r = 0; r < 32; r++)
        {
            var row = new char[32];
            for (int c = 0; c < 32; c++)
            {
                bool edge = r == 0 || c == 0 || r == 31 || c == 31;
                // Walls run along every 8th row, open where c % 6 is 3, and along every 10th
                // column, open where r % 5 is 2. Where the two cross, either condition is enough
                // for a wall.
                bool inner = (r % 8 == 0 && c % 6 != 3) || (c % 10 == 0 && r % 5 != 2);
                // The first match wins: wall, then pillar, then low wall. Row 10, column 22 fits
                // both of the latter patterns and becomes a pillar.
                row[c] = edge || inner ? '#' : (r % 4 == 2 && c % 4 == 2) ? 'o' : (r % 7 == 3 && c % 9 == 4) ? '=' : '.';
            }
            rows.Add(new string(row));
        }
        return rows.ToArray();
    }

    private static (Engine Engine, BenchRayCaster Caster, BenchNudger Nudger, int Statics) Build()
    {
        var e = new Engine(new SceneCatalog(), new Services());
        var level = new GameObject("Level") { Layer = Layers.Level };
        level.AddComponent<LevelLayout>().Grid = LevelGrid();
        int statics = 0;
        for (int i = 0; i < 60; i++)
        {
            var crate = new GameObject($"Prop{i}") { Layer = Layers.Level };
            // Ten props per row, six rows. A height of 0.5 puts the underside of the 1-unit box at
            // y = 0.
            crate.Transform.Position = new Vector3((i % 10) * 5.5f - 26f, 0.5f, (i / 10) * 9f - 26f);
            crate.AddComponent<BoxCollider>().Size = new Vector3(1, 1, 1);
            statics++;
        }
        var nudger = new GameObject("Nudger").AddComponent<BenchNudger>();
        for (int i = 0; i < 200; i++)
        {
            var go = new GameObject($"Body{i}");
            // Twenty bodies per row, ten rows, each row 0.9 higher than the one before. Body 47 is
            // column 7 of row 2 and starts at (-7.7, 2.8, -14.4).
            go.Transform.Position = new Vector3((i % 20) * 2.9f - 28f, 1f + (i / 20) * 0.9f, (i / 20) * 5.3f - 25f);
            switch (i % 3)
            {
                case 0: go.AddComponent<BoxCollider>().Size = new Vector3(0.6f); break;
                case 1: go.AddComponent<SphereCollider>().Radius = 0.35f; break;
                default:
                    var cap = go.AddComponent<CapsuleCollider>();
                    // The centre is raised by half the height, so the object's origin is at the
                    // foot of the capsule.
                    cap.Radius = 0.3f; cap.Height = 1.6f; cap.Center = new Vector3(0, 0.8f, 0);
                    break;
            }
            var rb = go.AddComponent<Rigidbody>();
            rb.Mass = 1f + i % 4;
            // Index remainder 2 is the capsule case above, so the upright figures cannot topple
            // while boxes and spheres roll freely.
            if (i % 3 == 2) rb.FreezeRotation = true;
            nudger.bodies.Add(rb);
        }
        var caster = new GameObject("Caster").AddComponent<BenchRayCaster>();
        return (e, caster, nudger, statics);
    }

    public override IEnumerable<string> Run()
    {
        var (e, caster, nudger, statics) = Build();
        using (e)
        {
            var host = new HeadlessHost(e, 0.02f); // one physics step per frame
            var physics = e.GetSystem<PhysicsSystem>();
            // Two seconds for the dropped bodies to land before anything is measured.
            host.RunFrames(100);
            int boxes = e.Find("/Level")!.GetComponent<LevelLayout>()!.Solids.Count;

            double solver = 0, contacts = 0, whole = 0;
            // The lambda also adds up the physics system's own timings, and it does so in the
            // warmup calls too.
            double awake = PerfDoc.MicrosPer(200, () => { e.Frame(0.02f); solver += physics.SolverMicroseconds; contacts += physics.ContactsMicroseconds; whole += physics.StepMicroseconds; }, warmup: 20);
            // For these to be means, the divisor has to equal the number of times MicrosPer ran
            // the lambda, warmup included. Changing 200 or 20 above means changing it as well.
            solver /= 1020; contacts /= 1020; whole /= 1020;
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(200);
            double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 200.0;

            // The caster stays in the scene with an empty loop, so the difference from the
            // previous run is the rays alone.
            caster.rays = 0;
            double noRays = PerfDoc.MicrosPer(200, () => e.Frame(0.02f), warmup: 20);
            caster.rays = 100;

            // Has to come after the moving measurements, because from here on nothing pushes the
            // bodies awake.
            nudger.Enabled = false;
            host.RunFrames(400); // let the heap settle and sleep
            int sleeping = physics.Bodies.Count(b => b.IsSleeping);
            double resting = PerfDoc.MicrosPer(200, () => e.Frame(0.02f), warmup: 20);
            before = GC.GetAllocatedBytesForCurrentThread();
            host.RunFrames(200);
            double restingBytes = (GC.GetAllocatedBytesForCurrentThread() - before) / 200.0;

            // Holds the latest step only, which here belongs to the run at rest.
            var phases = physics.World.DebugTimings.ToArray();
            var names = Enum.GetNames<Jitter2.World.Timings>();
            // The last enum name is left out, and the shorter of the two lengths bounds the index.
            // The factor 1000 turns the values into the µs the row announces.
            var split = string.Join(", ", Enumerable.Range(0, Math.Min(phases.Length, names.Length - 1)).Select(i => $"{names[i]} {phases[i] * 1000:F0}"));
            yield return "| measure | value | budget |";
            yield return "|---|---|---|";
            yield return $"| world | {boxes} merged level boxes + floors, {statics} static props, 200 dynamic bodies | |";
            yield return $"| frame with one step and 100 ray casts, bodies kept moving (median) | {awake:F0} µs | < 1000 µs (all game logic) |";
            yield return $"| mean over that run: physics step / Jitter solver / trigger and contact pairs | {whole:F0} µs / {solver:F0} µs / {contacts:F0} µs | |";
            yield return $"| frame without ray casts, bodies kept moving (median) | {noRays:F0} µs | |";
            yield return $"| 100 ray casts alone (difference of the medians) | {awake - noRays:F0} µs | |";
            yield return $"| frame with 100 ray casts, {sleeping} of 200 bodies asleep (median) | {resting:F0} µs | |";
            yield return $"| allocated per step, bodies kept moving / at rest | {bytes:F0} / {restingBytes:F0} bytes | ~0 |";
            yield return $"| solver phases of the last step (µs) | {split} | |";
        }
    }
}
