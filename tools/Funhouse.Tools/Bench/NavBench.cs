/*
 * Measures navigation with 200 agents chasing one moving target, then the frame cost of 50
 * animated clown figures. Run builds a walled level, gives each agent a BenchChaser that renews
 * its destination every physics step, and moves the target by hand before each timed frame. Path
 * searches are counted as the difference of nav.Plans over the measured steps. AnimateClowns then
 * works on a second engine with the real content and adds its rows to the same table, so it must
 * follow the table header.
 */
using System.Diagnostics;
using System.Numerics;
using Funhouse.Platform;

namespace Funhouse.Tools.Bench;

/// <summary>Sets its agent's destination to the target every physics step, as clowns in attack mode do.</summary>
public sealed class BenchChaser : Component
{
    /// <summary>
    /// Run assigns both fields after AddComponent; while either is null, FixedUpdate does nothing.
    /// </summary>
    public NavAgent? agent;
    public Transform? target;
    protected internal override void FixedUpdate() { if (target != null) agent?.SetDestination(target.Position); }
}

public sealed class NavBench : Benchmark
{
    public override string Name => "nav";
    public override string Title => "Navigation: 200 agents chasing a moving target";
    private const int Agents = 200, Figures = 50;

    /// <summary>
    /// 30 columns by 13 rows, split into three open bands by two inner walls. Each of those walls
    /// has three one-cell gaps, at columns 7, 17 and 26 and at columns 3, 13 and 21, so agents must
    /// route through narrow openings that do not line up.
    /// </summary>
    private static readonly string[] Level =
    [
        "##############################",
        "#............................#",
        "#..o....o....o....o....o.....#",
        "#............................#",
        "#######.#########.########.###",
        "#............................#",
        "#...=....=....=....=....=....#",
        "#............................#",
        "###.#########.#######.########",
        "#............................#",
        "#..o....o....o....o....o.....#",
        "#............................#",
        "##############################",
    ];

    public override IEnumerable<string> Run()
    {
        using var e = new Engine(new SceneCatalog(), new Services());
        var levelGo = new GameObject("Level");
        var layout = levelGo.AddComponent<LevelLayout>();
        layout.Grid = Level;
        var nav = e.GetSystem<NavSystem>();
        // The layout's grid has to be set before this call, and Grids[0] is read only after it,
        // since the spawn loop tests cells against that grid.
        nav.Rebuild();
        var target = new GameObject("Target").Transform;
        // A fixed seed repeats the same starting cells from run to run.
        var rnd = new Random(7);
        var grid = nav.Grids[0];
        for (int i = 0; i < Agents; i++)
        {
            var go = new GameObject($"Clown{i}");
            Vector3 p;
            // Draws from columns 1 to 28 and rows 1 to 11, the inside of the outer wall, and draws
            // again until the cell is walkable.
            do p = layout.CellCenter(rnd.Next(1, 29), rnd.Next(1, 12)); while (!grid.IsWalkable(p));
            go.Transform.Position = p;
            var a = go.AddComponent<NavAgent>();
            a.StoppingDistance = 1.5f;
            var c = go.AddComponent<BenchChaser>();
            c.agent = a; c.target = target;
        }
        var host = new HeadlessHost(e, 0.02f); // one physics step per frame
        // The target runs a loop through all three bands of the level at player speed.
        Vector3[] loop = [layout.CellCenter(2, 1), layout.CellCenter(27, 1), layout.CellCenter(26, 5), layout.CellCenter(2, 7), layout.CellCenter(3, 9), layout.CellCenter(27, 11)];
        int leg = 0; var pos = loop[0];
        // Moves the target 0.1 units per step, 5 units a second at 0.02 s, and starts the next leg
        // once it is within 0.01 of the corner. The position is set directly, without an agent or
        // path search, so the target's own movement adds nothing to nav.Plans. After the last
        // corner the index wraps to the first.
        void MoveTarget()
        {
            var to = loop[(leg + 1) % loop.Length];
            pos = MathUtil.MoveTowards(pos, to, 5f * 0.02f);
            if (Vector3.Distance(pos, to) < 0.01f) leg = (leg + 1) % loop.Length;
            target.Position = pos;
        }
        for (int i = 0; i < 100; i++) { MoveTarget(); host.RunFrames(1); } // warm up
        // Read after the warmup so that the agents' first searches are left out of the count.
        int plans0 = nav.Plans;
        const int steps = 2000;
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        var times = new double[steps];
        var sw = new Stopwatch();
        for (int i = 0; i < steps; i++)
        {
            MoveTarget();
            // The watch restarts after MoveTarget, so only the frame itself is timed.
            sw.Restart();
            host.RunFrames(1);
            times[i] = sw.Elapsed.TotalMilliseconds;
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        Array.Sort(times);
        // Index 1980 of 2000 sorted times, which leaves 19 slower steps above it.
        double mean = times.Average(), p99 = times[(int)(steps * 0.99)];
        int plans = nav.Plans - plans0;
        yield return "| measure | value | budget |";
        yield return "|---|---|---|";
        yield return $"| step with {Agents} agents, mean | {mean:F3} ms | under 1 ms: {LevelPlay.Verdict(mean < 1)} |";
        yield return $"| step with {Agents} agents, 99th percentile | {p99:F3} ms | |";
        // Each chaser sets one destination per step, so this compares searches with 200 requests.
        // For example, 400 searches over 2000 steps prints 0.20.
        yield return $"| path searches per step | {plans / (double)steps:F2} (of {Agents} destinations set) | |";
        // Integer division drops the fraction, so a total below 2000 bytes prints 0.
        yield return $"| allocated per step | {alloc / steps} bytes | (almost) nothing |";
        foreach (var line in AnimateClowns()) yield return line;
    }

    /// <summary>50 clown figures from the content (about 40 parts each) running their controller, with their agents.</summary>
    private static IEnumerable<string> AnimateClowns()
    {
        var lib = GameSetup.LoadContent();
        using var e = GameSetup.CreateEngine(new Services(), lib);
        e.LoadNow("AnimTest");
        var template = lib.GetTemplateObject("Clown", out var error);
        // Without the template this yields one row with the reason and ends, leaving the
        // navigation rows above it intact.
        if (template == null) { yield return $"| clown figures | not measured: {error} | |"; yield break; }
        var anims = new List<Animator>();
        for (int i = 0; i < Figures; i++)
        {
            // Ten figures to a row, 2 units apart, five rows deep. Figure 37 is column 7 of row 3
            // and stands at x = 5, z = 1.
            var go = e.Instantiate(template, new Vector3(-9 + (i % 10) * 2f, 0, -5 + (i / 10) * 2f), Quaternion.Identity);
            go.AddComponent<Funhouse.Enemies.ClownAttackScript>(); // receives the attack clip's events, as in the game
            var a = go.GetComponent<Animator>()!;
            // Every other figure runs, so two animation states are evaluated in each frame.
            a.SetBool("Run", i % 2 == 0);
            anims.Add(a);
        }
        var host = new HeadlessHost(e, 1f / 60f);
        // One second of play before the clock starts keeps start-up work out of the mean.
        host.RunFrames(60);
        const int frames = 600;
        var sw = Stopwatch.StartNew();
        long alloc0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            // Switched at the halfway frame for all figures at once, so the mean covers 300 frames
            // before the attack and 300 from its start on.
            if (i == 300) foreach (var a in anims) a.SetBool("Attack", true); // cross-fades mid-run
            host.RunFrames(1);
        }
        long alloc = GC.GetAllocatedBytesForCurrentThread() - alloc0;
        yield return $"| frame with {Figures} animated clowns (AnimTest scene) | {sw.Elapsed.TotalMilliseconds / frames:F3} ms | under 1 ms with game logic and physics |";
        yield return $"| allocated per frame, {Figures} clowns | {alloc / frames} bytes | (almost) nothing |";
    }
}
