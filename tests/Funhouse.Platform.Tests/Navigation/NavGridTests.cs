using System.Numerics;
using Funhouse.Platform;

namespace Funhouse.Platform.Tests.Navigation;

/// <summary>
/// The walkable area keeps a body of the agent radius off walls, low walls and pillars, and still lets it
/// through every gap it fits through.
/// </summary>
public class NavGridTests : IDisposable
{
    private readonly Engine _engine = new() { RethrowComponentExceptions = true };
    public void Dispose() => _engine.Dispose();

    private (LevelLayout Layout, NavGrid Grid) Make(string[] map)
    {
        var go = new GameObject("Level");
        var layout = go.AddComponent<LevelLayout>();
        layout.Grid = map;
        var nav = _engine.GetSystem<NavSystem>();
        nav.Rebuild();
        return (layout, nav.Grids[0]);
    }

    // A carousel: low walls round a ring of pillars, the way in one cell wide with a pillar just inside it.
    private static readonly string[] Carousel =
    [
        "#############",
        "#...........#",
        "#..=======..#",
        "#..=..o..=..#",
        "#..=.o.o.=..#",
        "#..=..o..=..#",
        "#..===.===..#",
        "#...........#",
        "#############",
    ];

    // A hall of pillars with walls that jut out: corners and pillars to round on every way across.
    private static readonly string[] Pillars =
    [
        "###########",
        "#...#.....#",
        "#.o...o.o.#",
        "#...o.....#",
        "##.##.o.#.#",
        "#.o...o...#",
        "#...#...o.#",
        "###########",
    ];

    /// <summary>How far a point keeps from everything a walking body bumps into (walls, low walls, pillars).</summary>
    private static float Clearance(LevelLayout layout, Vector3 world)
    {
        var l = world; // the layout stands at the origin, unturned
        float w = layout.Columns * layout.CellSize, d = layout.Rows * layout.CellSize, best = float.MaxValue;
        for (int row = 0; row < layout.Rows; row++)
            for (int col = 0; col < layout.Columns; col++)
            {
                char c = layout.CellAt(col, row);
                if (LevelLayout.IsWalkable(c)) continue;
                float inset = c == 'o' ? 0.3f * layout.CellSize : 0f;
                float x0 = -w / 2 + col * layout.CellSize + inset, x1 = -w / 2 + (col + 1) * layout.CellSize - inset;
                float z1 = d / 2 - row * layout.CellSize - inset, z0 = d / 2 - (row + 1) * layout.CellSize + inset;
                float dx = MathF.Max(MathF.Max(x0 - l.X, l.X - x1), 0f), dz = MathF.Max(MathF.Max(z0 - l.Z, l.Z - z1), 0f);
                best = MathF.Min(best, MathF.Sqrt(dx * dx + dz * dz));
            }
        return best;
    }

    public static IEnumerable<object[]> Walks() =>
    [
        // map, from (col,row), to (col,row)
        ["carousel", 1, 7, 5, 3],   // from outside, through the one-cell way in, past the pillar, to the middle
        ["carousel", 6, 4, 11, 1],  // and out again from the middle of the ring
        ["pillars", 1, 1, 9, 6],
        ["pillars", 9, 1, 1, 6],
        ["pillars", 3, 5, 7, 1],
    ];

    [Theory]
    [MemberData(nameof(Walks))]
    public void A_path_gets_through_every_gap_a_body_fits_and_keeps_it_off_what_it_rounds(string map, int c0, int r0, int c1, int r1)
    {
        var (layout, grid) = Make(map == "carousel" ? Carousel : Pillars);
        var corners = new List<Vector3>();
        var from = layout.CellCenter(c0, r0); var to = layout.CellCenter(c1, r1);
        Assert.Equal(NavPathStatus.Complete, grid.FindPath(from, to, NavGrid.GroundBit, corners));
        Assert.True(Vector3.Distance(corners[^1], to) < 0.01f);

        // Walk the straight runs in 2 cm steps: a body of the agent radius (0.3) may graze by the few
        // centimetres the grid's half-metre cells leave, never cut through a pillar or a corner.
        var at = from;
        foreach (var c in corners)
        {
            int n = Math.Max(1, (int)(Vector3.Distance(at, c) / 0.02f));
            for (int i = 0; i <= n; i++)
            {
                var p = Vector3.Lerp(at, c, i / (float)n);
                float clear = Clearance(layout, p);
                Assert.True(clear > 0.2f, $"{map}: the path passes {clear:0.00} m from something solid at {p}");
            }
            at = c;
        }
    }

    [Fact]
    public void Walls_keep_the_agent_radius_clear_and_a_pillar_cuts_only_round_its_column()
    {
        var (layout, grid) = Make(Pillars);
        // Every sub-cell whose centre is open keeps the radius from everything solid; every one that is shut
        // either has its centre closer than the radius or sits in something solid.
        for (int z = 0; z < grid.Height; z++)
            for (int x = 0; x < grid.Width; x++)
            {
                var p = grid.ToWorld(grid.CellCenterLocal(x, z));
                float clear = Clearance(layout, p);
                Assert.True(clear >= 0.3f == grid.Walkable(x, z, NavGrid.GroundBit), $"sub-cell ({x}, {z}) at {p}: {clear:0.000} m clear");
            }
    }
}
