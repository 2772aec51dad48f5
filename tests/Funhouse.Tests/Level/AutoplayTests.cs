using System.Numerics;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Tools.Autoplay;

namespace Funhouse.Tests.Level;

/// <summary>
/// The bot plays levels with the player's body and buttons only: every enemy, the key, the doors, the gems,
/// the summon circles, the cage key and the cage must be within the reach of a walking player.
/// </summary>
public class AutoplayTests : IDisposable
{
    private const float Limit = 300f;
    private readonly GameHarness _h = new();

    public AutoplayTests() { GameManager.nextBool = false; }
    public void Dispose() { GameManager.nextBool = false; _h.Dispose(); }

    private AutoplayResult Play(string mode, int level, Action? before = null)
    {
        _h.Store.SetString(Keys.Mode, mode);
        _h.Store.SetInt(mode == Values.Halloween ? Keys.LevelH : Keys.Level, level);
        _h.Store.SetInt(mode == Values.Halloween ? Keys.LevelCompletedHalloween : Keys.LevelCompleted, level);
        _h.Load(mode == Values.Halloween ? Scenes.MainSceneHalloween : Scenes.MainScene);
        before?.Invoke();
        return new Autoplayer(_h.Engine, _h.Host).Play(Limit);
    }

    // A sample of the levels (all of them run in .ci/run): Story 1 (the lesson), 5 (a summons, three doors),
    // 6 (the carousel, a one-cell way in past a pole), 8 (two levers and gates, two gems), 15 (the boss, an
    // ambush, a gate); Halloween 1 and 10 (a closet ambush, a gate, the boss).
    [Theory]
    [InlineData("Story", 0)]
    [InlineData("Story", 4)]
    [InlineData("Story", 5)]
    [InlineData("Story", 7)]
    [InlineData("Story", 14)]
    [InlineData("Halloween", 0)]
    [InlineData("Halloween", 9)]
    public void A_player_can_finish_the_level_on_foot(string mode, int level)
    {
        var result = Play(mode, level);
        Assert.True(result.Won, $"{mode} level {level} stuck after {result.Seconds:0.0} s: {result.Reason}\n{string.Join("\n", result.Milestones)}");
        Assert.True(_h.Get<GameManager>("/GameManager").youWinPanel!.ActiveSelf);
        Assert.Contains("every enemy is dead", result.Milestones);
        if (mode == Values.Story)
        {
            Assert.Contains(result.Milestones, m => m.StartsWith("key taken", StringComparison.Ordinal));
            Assert.Contains(result.Milestones, m => m.StartsWith("Door1 opened", StringComparison.Ordinal));
            Assert.Contains("cage door used", result.Milestones);
        }
        Assert.Empty(_h.Errors);
    }

    [Fact]
    public void A_key_out_of_reach_is_reported_with_where_it_is()
    {
        // Story 11 keeps its key where the drawing puts it; bury it in the outer wall.
        var result = Play(Values.Story, 10, () =>
        {
            _h.Frames(1);
            var root = GameManager.Instance!.levels[10];
            var key = root.Transform.Find("Key")!;
            key.Position = root.Transform.Position + new Vector3(-43.6f, 0f, 0f);
        });
        Assert.False(result.Won);
        Assert.Contains("Key/Item", result.Reason);
        Assert.Contains("(-43.6,", result.Reason);
        Assert.DoesNotContain(result.Milestones, m => m.StartsWith("key taken", StringComparison.Ordinal));
    }

    // Faults the bot ran into, checked on every level.

    public static IEnumerable<object[]> StoryLevels() => Enumerable.Range(0, Values.StoryLevels).Select(i => new object[] { i });

    [Theory]
    [MemberData(nameof(StoryLevels))]
    public void The_cage_door_opens_onto_floor_a_player_can_stand_on(int level)
    {
        _h.Store.SetString(Keys.Mode, Values.Story);
        _h.Store.SetInt(Keys.Level, level);
        _h.Load(Scenes.MainScene).Frames(2);
        var cage = GameManager.Instance!.levels[level].Transform.Find("Cage")!;
        var door = cage.Find("CageDoor")!;
        // The door is on the cage's -Z side; a player reaching for it stands a metre in front of it.
        var front = door.Position - cage.Forward * 1f;
        var grid = _h.Engine.GetSystem<NavSystem>().GridFor(front)!;
        Assert.True(grid.IsWalkable(front), $"level {level}: the cage door at {door.Position} faces a wall");
    }

    [Theory]
    [InlineData(Values.Story, 3)]
    [InlineData(Values.Halloween, 3)]
    public void The_pistol_shoots_where_the_crosshair_points_through_the_whole_shot(string mode, int level)
    {
        _h.Store.SetString(Keys.Mode, mode);
        _h.Store.SetInt(mode == Values.Halloween ? Keys.LevelH : Keys.Level, level);
        _h.Load(mode == Values.Halloween ? Scenes.MainSceneHalloween : Scenes.MainScene);
        _h.Seconds(1f);
        var gm = GameManager.Instance!;
        var cam = gm.fpL!.Transform;
        var ray = gm.shootingScript!.raycastObject!.Transform;
        gm.shootingScript.shootButtonFunc();
        for (int f = 0; f < 30; f++)
        {
            float angle = MathF.Acos(Math.Clamp(Vector3.Dot(ray.Forward, cam.Forward), -1f, 1f)) * 180f / MathF.PI;
            Assert.True(angle < 1f, $"frame {f}: the pistol's ray is {angle:0.0} degrees off the view's centre");
            _h.Frames(1);
        }
    }
}
