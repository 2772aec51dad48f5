/*
 * Drives agents through small character-map levels and checks planning, steering, stopping,
 * avoidance and warping. A test builds the level first, since MakeLevel rebuilds the navigation
 * data, then places agents, sets destinations and advances the engine with Steps. Searches happen
 * during a step, so path results are read only after at least one. Distances and step counts are
 * chosen together: a step is 0.02 s, so 50 steps are one second of play.
 */
using System.Numerics;
using Funhouse.Platform;

namespace Funhouse.Platform.Tests.Navigation;

public class NavAgentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test case, so each case gets its own engine. Rethrowing
    /// lets an exception inside a component fail the test.
    /// </summary>
    private readonly Engine _engine = new() { RethrowComponentExceptions = true };
    public void Dispose() => _engine.Dispose();

    // 9 columns × 5 rows of 2 m cells; a wall across the middle with a single gap marked 'D' (a door).
    internal static readonly string[] Room =
    [
        "#########",
        "#...#...#",
        "#...D...#",
        "#...#...#",
        "#########",
    ];

    private LevelLayout MakeLevel(string[] grid)
    {
        var go = new GameObject("Level");
        var layout = go.AddComponent<LevelLayout>();
        // The map must be in place before Rebuild, which makes the walkable area from it.
        layout.Grid = grid;
        _engine.GetSystem<NavSystem>().Rebuild();
        return layout;
    }

    private NavAgent MakeAgent(Vector3 at, float speed = 4f)
    {
        var go = new GameObject("Agent");
        go.Transform.Position = at;
        var a = go.AddComponent<NavAgent>();
        a.Speed = speed;
        a.Acceleration = 20f;
        return a;
    }

    /// <summary>
    /// The host is new on each call but the engine is the same, so successive calls continue the
    /// same play.
    /// </summary>
    private void Steps(int n) { var h = new HeadlessHost(_engine, 0.02f); h.RunFrames(n); }

    [Fact]
    public void Path_goes_round_the_wall_through_the_gap_and_arrives()
    {
        var layout = MakeLevel(Room);
        // Cells are (column, row), counted from zero at the top left. With 2 m cells and the
        // layout centred on the origin, these lie at x = -4 and x = 4, both at z = 2, while the
        // gap is at the origin.
        var left = layout.CellCenter(2, 1); var right = layout.CellCenter(6, 1);
        var agent = MakeAgent(left);
        agent.SetDestination(right);
        // Setting a destination only queues the search; the next step carries it out.
        Assert.True(agent.PathPending);
        Steps(1);
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        // The direct line crosses the wall, so the path bends at the gap.
        Assert.True(agent.Corners.Count >= 2);
        var gap = layout.CellCenter(4, 2);
        Assert.Contains(agent.Corners, c => Vector3.Distance(c, gap) < 1.5f);

        var grid = _engine.GetSystem<NavSystem>().GridFor(left)!;
        // The limit of 400 steps is 8 s, ample for a route of about 9 m at 4 m/s, and keeps a
        // stuck agent from looping forever.
        for (int i = 0; i < 400 && agent.RemainingDistance > 0.06f; i++)
        {
            Steps(1);
            Assert.True(grid.IsWalkable(agent.Transform.Position), $"agent left the walkable area at {agent.Transform.Position}");
        }
        Assert.True(Vector3.Distance(agent.Transform.Position, right) < 0.2f);
    }

    [Fact]
    public void A_closed_door_blocks_the_gap_until_it_is_opened_at_run_time()
    {
        var layout = MakeLevel(Room);
        var door = new GameObject("Door");
        // Lifted by half the obstacle's 3 m height, so a box centred on the object stands on the
        // floor.
        door.Transform.Position = layout.CellCenter(4, 2) + new Vector3(0, 1.5f, 0);
        var obstacle = door.AddComponent<NavObstacle>();
        obstacle.Size = new Vector3(2f, 3f, 0.3f);
        var start = layout.CellCenter(2, 2);
        var agent = MakeAgent(start);
        agent.SetDestination(layout.CellCenter(6, 2));
        Steps(100);
        // With the gap shut the goal can't be reached, so the agent gets a partial path and must
        // stay on its own side.
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        Assert.True(agent.Transform.Position.X < layout.CellCenter(4, 2).X, "walked through a closed door");

        door.SetActive(false); // the door opens
        // The destination is not set again: the agent has to notice the changed walkable area and
        // search by itself.
        Steps(200);
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        Assert.True(Vector3.Distance(agent.Transform.Position, layout.CellCenter(6, 2)) < 0.2f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    public void Stops_at_the_stopping_distance(float stopping)
    {
        var layout = MakeLevel(Room);
        var agent = MakeAgent(layout.CellCenter(1, 1));
        agent.StoppingDistance = stopping;
        var target = layout.CellCenter(3, 3);
        agent.SetDestination(target);
        Steps(300);
        float d = Vector3.Distance(agent.Transform.Position, target);
        // At 1.5 the agent must end between 1.3 and 1.7 m away. At 0 the lower bound is negative,
        // so only the upper one counts.
        Assert.InRange(d, stopping - 0.2f, stopping + 0.2f);
        Assert.True(agent.Velocity.Length() < 0.01f);
    }

    [Fact]
    public void A_stopped_agent_brakes_and_stands_then_resumes()
    {
        var layout = MakeLevel(Room);
        var agent = MakeAgent(layout.CellCenter(1, 2));
        agent.SetDestination(layout.CellCenter(3, 2));
        // After 0.2 s the agent is still well short of a target 4 m away, so it is stopped in
        // mid-walk rather than on arrival.
        Steps(10);
        Assert.True(agent.Velocity.Length() > 0.5f);
        agent.IsStopped = true;
        Steps(30);
        var held = agent.Transform.Position;
        Assert.True(agent.Velocity.Length() < 0.001f);
        Steps(20);
        // Exact equality on purpose: a held agent may not creep at all.
        Assert.Equal(held, agent.Transform.Position);
        agent.IsStopped = false;
        // Resuming needs no new destination, so stopping must not discard the old one.
        Steps(200);
        Assert.True(Vector3.Distance(agent.Transform.Position, layout.CellCenter(3, 2)) < 0.2f);
    }

    [Fact]
    public void Setting_the_same_or_a_nearby_destination_every_step_does_not_search_again()
    {
        var layout = MakeLevel(Room);
        var agent = MakeAgent(layout.CellCenter(2, 1));
        var target = layout.CellCenter(6, 3);
        agent.SetDestination(target);
        Steps(1);
        Assert.Equal(1, agent.PlanCount);
        for (int i = 0; i < 50; i++)
        {
            // The target jitters by 0 to 4 cm, as when following something that barely moves.
            agent.SetDestination(target + new Vector3(0.01f * (i % 5), 0, 0));
            Steps(1);
        }
        Assert.Equal(1, agent.PlanCount);
        // Moving the target within sight of the path's last corner only moves the end of the path.
        agent.SetDestination(layout.CellCenter(7, 3));
        Steps(1);
        Assert.Equal(1, agent.PlanCount);
        // Moving it behind the wall searches again.
        agent.SetDestination(layout.CellCenter(1, 3));
        Steps(1);
        Assert.Equal(2, agent.PlanCount);
    }

    [Fact]
    public void A_disabled_agent_lets_go_and_a_body_gets_velocity_instead_of_moves()
    {
        var layout = MakeLevel(Room);
        var agent = MakeAgent(layout.CellCenter(1, 2));
        var body = agent.GameObject.AddComponent<Rigidbody>();
        // Without this, gravity would alter the velocity and the exact comparison below would
        // fail.
        body.UseGravity = false;
        agent.SetDestination(layout.CellCenter(3, 2));
        Steps(5);
        Assert.True(body.Velocity.X > 0.5f, "the agent drives the body's velocity");
        agent.Enabled = false;
        // Written after disabling: an agent that still steered would overwrite this upward
        // velocity within the next three steps.
        body.Velocity = new Vector3(0, 7f, 0);
        Steps(3);
        Assert.Equal(new Vector3(0, 7f, 0), body.Velocity);
        Assert.Equal(Vector3.Zero, agent.Velocity);
    }

    [Fact]
    public void Flying_agents_keep_their_height_and_cross_low_walls()
    {
        var layout = MakeLevel(
        [
            "#######",
            "#..=..#",
            "#..=..#",
            "#######",
        ]);
        var agent = MakeAgent(layout.CellCenter(1, 1));
        agent.Flying = true;
        agent.BaseOffset = 2.5f;
        agent.SetDestination(layout.CellCenter(5, 1));
        Steps(200);
        // The height is flattened out, because the agent hovers above a goal that lies on the
        // floor.
        Assert.True(Vector3.Distance(agent.Transform.Position with { Y = 0 }, layout.CellCenter(5, 1)) < 0.2f);
        Assert.Equal(2.5f, agent.Transform.Position.Y, 2);

        // A ground agent in the same level shows that the low wall really shuts the way; five
        // steps suffice, as only the search result matters.
        var walker = MakeAgent(layout.CellCenter(1, 2));
        walker.SetDestination(layout.CellCenter(5, 2));
        Steps(5);
        Assert.Equal(NavPathStatus.Partial, walker.PathStatus);
    }

    [Theory]
    [InlineData(0.35f, 1)]
    [InlineData(0.35f, 12)] // a crowd: each keeps apart from its neighbours only
    [InlineData(1.5f, 1)]   // bodies wider than the squares agents are sorted into
    public void Agents_keep_apart(float radius, int crowd)
    {
        var layout = MakeLevel(Room);
        var a = MakeAgent(layout.CellCenter(1, 2));
        var b = MakeAgent(layout.CellCenter(3, 2));
        var others = new List<NavAgent>();
        // Fills the right room's nine cells, then begins again: for a crowd of 12, i = 9 gives
        // cell (5, 1), the same as i = 0. Two pairs therefore start at the same point and must be
        // pushed apart.
        for (int i = 0; i < crowd - 1; i++) others.Add(MakeAgent(layout.CellCenter(5 + i % 3, 1 + i / 3 % 3)));
        foreach (var x in others.Append(a).Append(b)) x.Radius = radius;
        // Both head for the one cell between them, so only avoidance can keep them apart.
        a.SetDestination(layout.CellCenter(2, 2));
        b.SetDestination(layout.CellCenter(2, 2));
        foreach (var x in others) x.SetDestination(layout.CellCenter(6, 2));
        Steps(200);
        float d = Vector3.Distance(a.Transform.Position, b.Transform.Position);
        // Some squeezing is allowed: centres must be over 70% of two radii apart, which is 0.49 m
        // for 0.35 and 2.1 m for 1.5.
        Assert.True(d > radius * 2f * 0.7f, $"agents of radius {radius} overlap: {d}");
        for (int i = 0; i < others.Count; i++)
            for (int j = i + 1; j < others.Count; j++)
            {
                float dij = Vector3.Distance(others[i].Transform.Position, others[j].Transform.Position);
                Assert.True(dij > radius * 2f * 0.7f, $"agents {i} and {j} of the crowd overlap: {dij}");
            }
    }

    [Fact]
    public void Warp_moves_at_once_and_searches_from_there()
    {
        var layout = MakeLevel(Room);
        var agent = MakeAgent(layout.CellCenter(1, 1));
        agent.SetDestination(layout.CellCenter(3, 3));
        Steps(2);
        agent.Warp(layout.CellCenter(6, 1));
        Assert.Equal(layout.CellCenter(6, 1), agent.Transform.Position);
        // The destination outlives the warp, but the old path starts in the wrong room, so a
        // search is queued again.
        Assert.True(agent.PathPending);
        Steps(1);
        // The first path stayed within the left room; a corner near the gap proves that the new
        // one starts from the right room.
        Assert.Contains(agent.Corners, c => Vector3.Distance(c, layout.CellCenter(4, 2)) < 1.5f);
    }
}
