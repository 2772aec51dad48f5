/*
 * Loads shipped levels through the game harness, moves the player 1.5 m beside an enemy and runs
 * frames until the enemies' own attacks lower its health. One test measures the first loss of
 * health in story levels 0 and 1; the other waits for death and checks what is still active in the
 * view. Mode and level go into the store before the scene is loaded, and Gm may be read only after
 * that load.
 */
using System.Numerics;
using Funhouse.Enemies;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Player;
using Funhouse.Scripting;

namespace Funhouse.Tests.Polish;

/// <summary>
/// A player who dies in a shipped level: the enemies' own blows bring the health down, the view falls and the
/// loss panel comes; the arms, every weapon model and the guide arrow are gone from the view.
/// </summary>
public class DeathViewTests : IDisposable
{
    private readonly GameHarness _h = new();

    /// <summary>
    /// nextBool is static and outlives the harness, so it is cleared before and after each test to
    /// keep one run from steering the next.
    /// </summary>
    public DeathViewTests() { GameManager.nextBool = false; }
    public void Dispose() { GameManager.nextBool = false; _h.Dispose(); }

    private static GameManager Gm => GameManager.Instance!;

    [Fact]
    public void The_lesson_s_clowns_hit_softer_than_the_later_levels()
    {
        // Returns the health lost in the first drop after the player is put beside the level's
        // first clown, or 0 if nothing lands, which fails the comparison.
        int Blow(int level)
        {
            GameManager.nextBool = false;
            _h.Store.SetString(Keys.Mode, Values.Story);
            _h.Store.SetInt(Keys.Level, level);
            _h.Load(Scenes.MainScene).Frames(2);
            _h.Seconds(1.1f);
            var player = Gm.playerScript!;
            var clown = Gm.levels[level].GetComponentsInChildren<EnemyClownScript>().First();
            Gm.player!.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
            Gm.player.Transform.Position = clown.Transform.Position + new Vector3(1.5f, 0.1f, 0f);
            float before = player.health;
            // Health is checked every 5 frames, for at most 600 frames. Leaving at the first drop
            // keeps later blows out of the difference.
            for (int i = 0; i < 120 && player.health >= before; i++) _h.Frames(5);
            return (int)MathF.Round(before - player.health);
        }
        Assert.Equal(8, Blow(0));
        Assert.Equal(20, Blow(1));
    }

    [Theory]
    [InlineData(Values.Story, 4)]
    [InlineData(Values.Halloween, 3)]
    public void A_player_killed_by_the_enemies_sees_no_arrow_and_no_weapon(string mode, int level)
    {
        _h.Store.SetString(Keys.Mode, mode);
        // The two modes keep their level index under different keys, and each has its own scene
        // and level array.
        _h.Store.SetInt(mode == Values.Story ? Keys.Level : Keys.LevelH, level);
        _h.Load(mode == Values.Story ? Scenes.MainScene : Scenes.MainSceneHalloween).Frames(2);
        _h.Seconds(1.1f);
        var player = Gm.playerScript!;
        var arms = Gm.shootingScript!;
        var arrow = NavigationArrowScript.Instance!;
        Assert.True(arrow.GameObject.ActiveInHierarchy);
        Assert.True(arms.pistol!.ActiveInHierarchy);

        // The player stands still beside the nearest enemy until its blows (or fireballs) kill.
        var root = mode == Values.Story ? Gm.levels[level] : Gm.halloweenLevels[level];
        // Clowns and flying pumpkins are pooled and ranked by distance from the player's starting
        // place, so this must run before the player is moved.
        var enemy = root.GetComponentsInChildren<EnemyClownScript>().Select(c => c.GameObject)
            .Concat(root.GetComponentsInChildren<FlyingPumpkinScript>().Select(p => p.GameObject))
            .OrderBy(e => Vector3.Distance(e.Transform.Position, Gm.player!.Transform.Position)).First();
        var body = Gm.player!.GetComponent<Rigidbody>()!;
        body.Velocity = Vector3.Zero;
        Gm.player.Transform.Position = enemy.Transform.Position + new Vector3(1.5f, 0.1f, 0f);
        // Allows up to 240 half-second steps, 120 s of game time, and stops at the first step that
        // finds the player dead.
        for (int i = 0; i < 240 && !player.death; i++) _h.Seconds(0.5f);
        Assert.True(player.death, $"no enemy killed the player standing beside {enemy.Path} (health {player.health})");

        _h.Seconds(2.5f);
        Assert.True(Gm.youLosePanel!.ActiveInHierarchy);
        Assert.False(arrow.GameObject.ActiveInHierarchy, "the guide arrow still shows after death");
        foreach (var weapon in new[] { arms.pistol, arms.fireGun, arms.shotGun, arms.assaultRifle })
            Assert.False(weapon!.ActiveInHierarchy, $"{weapon.Path} still shows after death");
        Assert.False(arms.GameObject.ActiveInHierarchy, "the arms still show after death");

        // The weapon button of a dead player brings no gun back into the view.
        _h.Click("/GameCanvas/Gun");
        _h.Frames(2);
        Assert.DoesNotContain(new[] { arms.pistol, arms.fireGun, arms.shotGun, arms.assaultRifle }, w => w!.ActiveInHierarchy);
    }
}
