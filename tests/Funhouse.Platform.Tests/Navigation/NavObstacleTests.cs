using System.Numerics;
using Funhouse.Platform;

namespace Funhouse.Platform.Tests.Navigation;

/// <summary>
/// A door's cut in the walkable area is made again only when the door really moves, changes or comes and goes:
/// every re-cut makes each agent on the grid search its path again.
/// </summary>
public class NavObstacleTests : IDisposable
{
    private readonly Engine _engine = new() { RethrowComponentExceptions = true };
    public void Dispose() => _engine.Dispose();

    // The room with a wall down the middle and one gap (col 4, row 2); the door stands in the gap across the way through.
    private static string[] Room => NavAgentTests.Room;

    public enum Change
    {
        PoseWrittenAgain, TurnedAHair, NudgedACentimetre, Moved, Turned, Scaled, Resized, Disabled, DisabledAndEnabled,
        ParentDeactivated, ParentDeactivatedAndActivated, CarveOff, GridRebuilt, LayoutMoved, LayoutPoseWrittenAgain,
    }

    private sealed record Fixture(LevelLayout Layout, GameObject Parent, NavObstacle Door, NavSystem Nav);

    private Fixture Build()
    {
        var level = new GameObject("Level");
        var layout = level.AddComponent<LevelLayout>();
        layout.Grid = Room;
        // The parent is the hinge at one side of the gap; the door hangs from it across the gap.
        var parent = new GameObject("Hinge");
        parent.Transform.Position = layout.CellCenter(4, 2) - new Vector3(0f, 0f, 0.95f);
        var door = new GameObject("Door");
        door.Transform.SetParent(parent.Transform, false);
        door.Transform.LocalPosition = new Vector3(0f, 1.25f, 0.95f);
        var obstacle = door.AddComponent<NavObstacle>();
        obstacle.Size = new Vector3(0.4f, 2.5f, 1.9f); // thin across the way through (x), as wide as the gap
        var nav = _engine.GetSystem<NavSystem>();
        nav.Rebuild();
        return new Fixture(layout, parent, obstacle, nav);
    }

    private void Step() => new HeadlessHost(_engine, 0.02f).RunFrames(1);

    private static Vector3 Gap(Fixture f) => f.Layout.Transform.TransformPoint(f.Layout.CellCenter(4, 2));

    private static bool GapShut(Fixture f) => !f.Nav.GridFor(Gap(f))!.IsWalkable(Gap(f));

    private static void Apply(Fixture f, Change change)
    {
        var t = f.Door.Transform;
        switch (change)
        {
            case Change.PoseWrittenAgain: t.Position = t.Position; t.Rotation = t.Rotation; break;
            case Change.TurnedAHair: f.Parent.Transform.Rotation = MathUtil.AngleAxis(0.01f, Vector3.UnitY); break;
            case Change.NudgedACentimetre: t.Position += new Vector3(0.01f, 0f, 0f); break;
            case Change.Moved: t.Position += new Vector3(4f, 0f, 0f); break;
            case Change.Turned: f.Parent.Transform.Rotation = MathUtil.AngleAxis(100f, Vector3.UnitY); break;
            case Change.Scaled: t.LocalScale = new Vector3(1f, 1f, 0.2f); break;
            case Change.Resized: f.Door.Size = new Vector3(0.4f, 2.5f, 0.5f); break;
            case Change.Disabled: f.Door.Enabled = false; break;
            case Change.DisabledAndEnabled: f.Door.Enabled = false; f.Door.Enabled = true; break;
            case Change.ParentDeactivated: f.Parent.SetActive(false); break;
            case Change.ParentDeactivatedAndActivated: f.Parent.SetActive(false); f.Parent.SetActive(true); break;
            case Change.CarveOff: f.Door.Carve = false; break;
            case Change.GridRebuilt: f.Nav.Rebuild(); break;
            case Change.LayoutMoved: f.Layout.Transform.Position += new Vector3(0f, 0f, 2f); break;
            case Change.LayoutPoseWrittenAgain: f.Layout.Transform.Position = f.Layout.Transform.Position; break;
        }
    }

    [Theory]
    [InlineData(Change.PoseWrittenAgain, false, true)]
    [InlineData(Change.TurnedAHair, false, true)]
    [InlineData(Change.NudgedACentimetre, false, true)] // moved, but over the same cells
    [InlineData(Change.Moved, true, false)]
    [InlineData(Change.Turned, true, false)] // swung open on its hinge
    [InlineData(Change.Scaled, true, true)]
    [InlineData(Change.Resized, true, true)]
    [InlineData(Change.Disabled, true, false)]
    [InlineData(Change.DisabledAndEnabled, true, true)]
    [InlineData(Change.ParentDeactivated, true, false)]
    [InlineData(Change.ParentDeactivatedAndActivated, true, true)]
    [InlineData(Change.CarveOff, true, false)]
    [InlineData(Change.GridRebuilt, true, true)]
    [InlineData(Change.LayoutPoseWrittenAgain, false, true)]
    public void The_cut_is_made_again_only_when_the_door_really_changes(Change change, bool searchAgain, bool shut)
    {
        var f = Build();
        Step();
        Assert.True(GapShut(f));
        var grid = f.Nav.GridFor(Gap(f))!;
        int version = grid.Version, carves = f.Door.Carves;
        for (int i = 0; i < 3; i++) Step();
        Assert.Equal(version, grid.Version); // a door that stands makes nobody search again

        Apply(f, change);
        Step();
        var now = f.Nav.GridFor(Gap(f))!;
        Assert.Equal(searchAgain, now != grid || now.Version != version);
        Assert.Equal(shut, GapShut(f));
        if (!searchAgain) Assert.Equal(carves, f.Door.Carves);

        // Whatever changed, holding still from then on cuts nothing more.
        int settled = now.Version, settledCarves = f.Door.Carves;
        for (int i = 0; i < 3; i++) { Apply(f, Change.PoseWrittenAgain); Step(); }
        Assert.Equal(settled, now.Version);
        Assert.Equal(settledCarves, f.Door.Carves);
    }

    [Fact]
    public void A_moved_layout_carries_its_walkable_area_away_from_a_door_that_stayed()
    {
        var f = Build();
        Step();
        var doorAt = f.Door.Transform.Position;
        Apply(f, Change.LayoutMoved);
        Step();
        // The layout moved one cell north; the door stayed in world space, so it now stands one cell south
        // of the gap (in the wall) and the gap is open.
        Assert.False(GapShut(f));
        Assert.Equal(doorAt, f.Door.Transform.Position);
    }

    [Fact]
    public void A_door_animated_in_place_every_frame_cuts_once_and_its_agent_searches_once()
    {
        var f = Build();
        var agentGo = new GameObject("Agent");
        agentGo.Transform.Position = f.Layout.CellCenter(2, 2);
        var agent = agentGo.AddComponent<NavAgent>();
        agent.SetDestination(f.Layout.CellCenter(6, 2));
        for (int i = 0; i < 60; i++)
        {
            // What an animator holding a closed door's pose does each frame.
            f.Parent.Transform.LocalRotation = Quaternion.Identity;
            f.Door.Transform.LocalPosition = new Vector3(0f, 1.25f, 0.95f);
            Step();
        }
        Assert.Equal(1, f.Door.Carves);
        Assert.Equal(NavPathStatus.Partial, agent.PathStatus);
        Assert.True(agent.PlanCount <= 2, $"{agent.PlanCount} searches for one destination behind a standing door");
    }

    [Fact]
    public void An_agent_keeps_a_path_a_door_does_not_cross_and_searches_again_for_one_it_does()
    {
        var f = Build();
        // An agent walking the length of the left room, well away from the door.
        var go = new GameObject("Agent");
        go.Transform.Position = f.Layout.CellCenter(1, 1);
        var agent = go.AddComponent<NavAgent>();
        agent.Speed = 0.5f;
        agent.SetDestination(f.Layout.CellCenter(1, 3));
        Step();
        Assert.Equal(NavPathStatus.Complete, agent.PathStatus);
        int plans = agent.PlanCount;

        Apply(f, Change.Turned); // the door swings open: the walkable area changes, not on this path
        for (int i = 0; i < 5; i++) Step();
        Assert.Equal(plans, agent.PlanCount);

        // A crate dropped across its way: the path is blocked, so it searches again.
        var crate = new GameObject("Crate");
        crate.Transform.Position = f.Layout.CellCenter(1, 2) + new Vector3(0f, 0.5f, 0f);
        crate.AddComponent<NavObstacle>().Size = new Vector3(2f, 1f, 0.5f);
        Step();
        Assert.True(agent.PlanCount > plans, "a path through a new obstacle was kept");
    }
}
