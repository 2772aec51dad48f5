using System.Numerics;
using Funhouse.Enemies;
using Funhouse.Level;
using Funhouse.Platform;

namespace Funhouse.Tests.Level;

/// <summary>
/// The walkable area of the shipped levels: where a key can fall a walking player can go, and doors that stand
/// still cost the clowns no path searches.
/// </summary>
public class NavigationInLevelsTests : IDisposable
{
    private readonly GameHarness _h = new();

    public NavigationInLevelsTests() { GameManager.nextBool = false; }
    public void Dispose() { GameManager.nextBool = false; _h.Dispose(); }

    private GameObject Start(string mode, int level)
    {
        _h.Store.SetString(Keys.Mode, mode);
        _h.Store.SetInt(mode == Values.Halloween ? Keys.LevelH : Keys.Level, level);
        _h.Load(mode == Values.Halloween ? Scenes.MainSceneHalloween : Scenes.MainScene);
        _h.Frames(2);
        var gm = GameManager.Instance!;
        return (mode == Values.Halloween ? gm.halloweenLevels : gm.levels)[level];
    }

    [Fact]
    public void Story_6_the_key_of_a_clown_that_dies_inside_the_carousel_can_be_walked_to()
    {
        // The jumping clowns leap the carousel's low wall; the last one to die there drops the key among its
        // poles. The only way in on foot is the one-cell gap with a pole just inside it.
        var level = Start(Values.Story, 5);
        _h.Seconds(1.2f); // the enemy census is taken a second in
        var clowns = level.GetComponentsInChildren<EnemyClownScript>().Where(c => c.GameObject.ActiveInHierarchy).ToList();
        Assert.True(clowns.Count > 1);
        foreach (var c in clowns.Take(clowns.Count - 1)) c.damageFunc(10_000f);
        _h.Frames(1);
        var last = clowns[^1];
        var inside = level.Transform.Position + new Vector3(-7.6f, 0.6f, 7.0f);
        last.Transform.Position = inside;
        last.damageFunc(10_000f);
        _h.Frames(1);

        var key = level.Transform.Find("Key")!;
        Assert.True(key.GameObject.ActiveSelf, $"the last clown's death shows the key ({GameManager.Instance!.EnemyCount} left of {clowns.Count}: {string.Join(", ", clowns.Select(c => c.GameObject.Name + (c.death ? " dead" : "")))})");
        var item = key.Find("Item")!.Position;
        Assert.True(Vector3.Distance(Flat(item), Flat(inside)) < 0.5f, $"the key fell at {item}, not where the clown died");

        var player = GameManager.Instance!.player!.Transform.Position;
        var grid = _h.Engine.GetSystem<NavSystem>().GridFor(player)!;
        var corners = new List<Vector3>();
        var status = grid.FindPath(player, item, NavGrid.GroundBit, corners);
        Assert.True(status == NavPathStatus.Complete || Vector3.Distance(Flat(corners[^1]), Flat(item)) < 1f,
            $"the walk from the start to the key ends at {corners[^1] - level.Transform.Position}, {status}");
    }

    [Theory]
    [InlineData(Values.Story, 5)]
    [InlineData(Values.Story, 14)]
    [InlineData(Values.Halloween, 8)]
    [InlineData(Values.Halloween, 9)]
    public void Doors_that_stand_still_cut_the_walkable_area_once(string mode, int level)
    {
        // Every door's animator writes its pose each frame; a door that does not move must not cut the
        // walkable area again (each new cut made every clown search its path again every step).
        var root = Start(mode, level);
        var doors = root.GetComponentsInChildren<NavObstacle>().Where(o => o.IsActiveAndEnabled).ToList();
        Assert.NotEmpty(doors);
        _h.Seconds(1f);
        var nav = _h.Engine.GetSystem<NavSystem>();
        var grid = nav.GridFor(doors[0].Transform.Position)!;
        int version = grid.Version;
        var carves = doors.Select(d => d.Carves).ToList();
        _h.Seconds(3f);
        Assert.Equal(version, grid.Version);
        Assert.Equal(carves, doors.Select(d => d.Carves).ToList());
        Assert.All(carves, c => Assert.Equal(1, c));
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
}
