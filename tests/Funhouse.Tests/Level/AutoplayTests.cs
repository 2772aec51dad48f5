using System.Numerics;
using Funhouse.Level;
using Funhouse.Tools.Autoplay;

namespace Funhouse.Tests.Level;

/// <summary>
/// The bot plays levels with the player's body and buttons only: every enemy, the key, the doors, the gems,
/// the summon circles, the cage key and the cage must be within the reach of a walking player.
/// </summary>
public class AutoplayTests : IDisposable
{
    private const float Limit = 120f;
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

    // Story 1 (the plain round), 5 (doors on the way to the cage), 8 (a gem and its circle), 12 (a summon
    // circle), 15 (the boss); Halloween 1 and 10 (pumpkins, and the boss).
    [Theory]
    [InlineData("Story", 0)]
    [InlineData("Story", 4)]
    [InlineData("Story", 7)]
    [InlineData("Story", 11)]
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
            key.Position = root.Transform.Position + new Vector3(-19.6f, 0f, 0f);
        });
        Assert.False(result.Won);
        Assert.Contains("Key/Item", result.Reason);
        Assert.Contains("(-19.6,", result.Reason);
        Assert.DoesNotContain(result.Milestones, m => m.StartsWith("key taken", StringComparison.Ordinal));
    }
}
