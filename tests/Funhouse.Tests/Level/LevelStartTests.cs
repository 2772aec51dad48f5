/*
 * Checks what GameManager sets up when a level scene loads: the active level, the player's place,
 * the weapon displays, the enemy census and the camera. Start stores the mode and level, loads the
 * scene and runs one frame; anything else a test needs, such as an owned gun or the nextBool flag,
 * must be set before it. Work the manager does later, like the census after a second, is reached
 * by moving the clock.
 */
using Funhouse.Level;
using Funhouse.Player;
using Funhouse.Platform;

namespace Funhouse.Tests.Level;

public class LevelStartTests : IDisposable
{
    private readonly GameHarness _h = new();

    /// <summary>
    /// The flags are static and could still be set by an earlier test; nextBool would override the
    /// level stored by Start.
    /// </summary>
    public LevelStartTests()
    {
        GameManager.nextBool = false;
        GameManager.homeBool = false;
    }

    public void Dispose()
    {
        GameManager.nextBool = false;
        _h.Dispose();
    }

    /// <summary>
    /// Looked up on each use, since loading a scene again puts a new manager in Instance.
    /// </summary>
    private GameManager Gm => GameManager.Instance!;

    private GameManager Start(string scene, string mode, int level = 0, int levelH = 0)
    {
        _h.Store.SetString(Keys.Mode, mode);
        _h.Store.SetInt(Keys.Level, level);
        _h.Store.SetInt(Keys.LevelH, levelH);
        _h.Load(scene).Frames(1);
        return Gm;
    }

    /// <summary>
    /// Covers the first, a middle and the last story index. Hints and start points are arrays that
    /// share the level's index.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(14)]
    public void A_story_level_is_the_only_one_active_and_the_player_stands_at_its_start(int level)
    {
        var gm = Start(Scenes.MainScene, Values.Story, level);
        Assert.Equal(level, gm.currentLevel);
        for (int i = 0; i < gm.levels.Length; i++) Assert.Equal(i == level, gm.levels[i].ActiveSelf);
        Assert.True(gm.levelHintsParent[level].ActiveSelf);
        Assert.Equal(gm.playerPos[level].Transform.Position, gm.player!.Transform.Position);
        // Comparing the whole list also shows that one start logs exactly one event.
        Assert.Equal([$"Level_Reached{level}"], _h.Analytics.Events);
    }

    [Fact]
    public void Level_zero_hides_the_gun_button_and_the_upgraded_pistol_even_when_owned()
    {
        _h.Store.SetString(Keys.Gun, Values.Fire);
        var gm = Start(Scenes.MainScene, Values.Story, 0);
        Assert.False(gm.gunButton!.ActiveSelf);
        Assert.False(gm.gunImage!.ActiveSelf);
        Assert.False(gm.shootingScript!.fireGunImage!.ActiveSelf);
        Assert.False(gm.shootingScript.FireGunText!.ActiveSelf);
        Assert.True(gm.shootingScript.fireGunBool); // the upgrade itself was put back in hand
    }

    [Fact]
    public void An_earned_fire_pistol_is_in_hand_at_level_start_in_place_of_the_plain_one()
    {
        _h.Store.SetString(Keys.Gun, Values.Fire);
        var gm = Start(Scenes.MainScene, Values.Story, 2);
        _h.Frames(2);
        Assert.True(gm.shootingScript!.fireGunBool);
        Assert.True(gm.shootingScript.fireGun!.ActiveSelf);
        Assert.False(gm.shootingScript.pistol!.ActiveSelf);
        // Owned, it is no longer offered for an advertisement.
        Assert.False(_h.Obj("/GameCanvas/GunUpgrade").ActiveInHierarchy);
    }

    /// <summary>
    /// Counterpart to the test above: an offer that never appeared would pass there and fail here.
    /// </summary>
    [Fact]
    public void Without_the_upgrade_its_offer_shows_on_a_story_level()
    {
        Start(Scenes.MainScene, Values.Story, 2);
        _h.Frames(2);
        Assert.True(_h.Obj("/GameCanvas/GunUpgrade").ActiveInHierarchy);
    }

    /// <summary>
    /// Levels 9 and 10 sit on either side of the ammunition limit, and 1 is the lowest level with a
    /// gun button.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(9, false)]
    [InlineData(10, true)]
    [InlineData(14, true)]
    public void The_gun_button_shows_from_level_one_and_the_ammunition_display_from_level_ten(int level, bool ammo)
    {
        var gm = Start(Scenes.MainScene, Values.Story, level);
        Assert.True(gm.gunButton!.ActiveSelf);
        Assert.Equal(ammo, gm.shootingScript!.AmmoImage!.ActiveSelf);
        if (ammo) Assert.True(gm.shootingScript.ammoBool);
    }

    /// <summary>
    /// Story level 12 is past the limit of 10, so the ammunition shows although Halloween level 4
    /// is being played. The stored Fire value does not set fireGunBool here, as it does in the
    /// story.
    /// </summary>
    [Fact]
    public void Halloween_follows_the_story_index_for_buttons_and_does_not_restore_the_upgrade()
    {
        _h.Store.SetString(Keys.Gun, Values.Fire);
        var gm = Start(Scenes.MainSceneHalloween, Values.Halloween, level: 12, levelH: 4);
        Assert.Equal(4, gm.currentLevelHalloween);
        Assert.True(gm.halloweenLevels[4].ActiveSelf);
        Assert.Equal(1, gm.halloweenLevels.Count(l => l.ActiveSelf));
        Assert.True(gm.gunButton!.ActiveSelf);
        Assert.True(gm.shootingScript!.AmmoImage!.ActiveSelf);
        Assert.False(gm.shootingScript.fireGunBool);
        Assert.Equal(gm.playerPos[4].Transform.Position, gm.player!.Transform.Position);
        Assert.Equal(["Level_Reached_Halloween4"], _h.Analytics.Events);
    }

    /// <summary>
    /// The stored level is 2 but the counter is 6, so playing 6 shows that the flag makes the
    /// counter decide. The second load logs the same level again, with no check for repeats.
    /// </summary>
    [Fact]
    public void With_the_next_level_flag_the_furthest_unlocked_level_plays_and_every_restart_logs_again()
    {
        _h.Store.SetInt(Keys.LevelCompleted, 6);
        GameManager.nextBool = true;
        var gm = Start(Scenes.MainScene, Values.Story, level: 2);
        Assert.Equal(6, gm.currentLevel);
        _h.Load(Scenes.MainScene).Frames(1);
        Assert.Equal(["Level_Reached6", "Level_Reached6"], _h.Analytics.Events);
    }

    /// <summary>
    /// Valid story indexes are 0 to 14. The cases take the nearest value on each side and the
    /// largest int; the error line must name both the key and the bad value.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(15)]
    [InlineData(int.MaxValue)]
    public void A_damaged_stored_level_plays_level_zero_with_an_error_line(int stored)
    {
        var gm = Start(Scenes.MainScene, Values.Story, stored);
        Assert.Equal(0, gm.currentLevel);
        Assert.True(gm.levels[0].ActiveSelf);
        Assert.Contains(_h.Errors, l => l.Contains("\"Level\"") && l.Contains(stored.ToString()));
    }

    [Fact]
    public void The_census_counts_only_the_active_level_a_second_after_start()
    {
        var gm = Start(Scenes.MainScene, Values.Story, 3);
        int expected = gm.levels[3].Transform.Find("Enemies")!.ChildCount;
        // With no enemies the census result would be 0 and could hardly tell a real count from
        // none.
        Assert.True(expected > 0);
        // An enemy dying before the census drives the count below zero; the census overwrites it.
        gm.EnemyCheck();
        Assert.Equal(-1, gm.EnemyCount);
        // The checks at 0.9 s and 1.1 s enclose the census, which is due one second after the
        // start.
        _h.Seconds(0.9f);
        Assert.Equal(-1, gm.EnemyCount);
        _h.Seconds(0.2f);
        Assert.Equal(expected, gm.EnemyCount);
    }

    [Fact]
    public void The_last_death_stops_the_arrow_looking_for_clowns_and_further_deaths_keep_it_off()
    {
        var gm = Start(Scenes.MainScene, Values.Story, 0);
        // Waits out the census, which would otherwise overwrite the count while the deaths are
        // being reported.
        _h.Seconds(1.1f);
        int n = gm.EnemyCount;
        gm.navArrowScript!.findClownBool = true;
        // Leaves one enemy, so the arrow must still be searching. The next death brings the count
        // to 0 and the one after to -1, and both switch the search off.
        for (int i = 0; i < n - 1; i++) gm.EnemyCheck();
        Assert.True(gm.navArrowScript.findClownBool);
        gm.EnemyCheck();
        Assert.False(gm.navArrowScript.findClownBool);
        gm.navArrowScript.findClownBool = true;
        gm.EnemyCheck();
        Assert.Equal(-1, gm.EnemyCount);
        Assert.False(gm.navArrowScript.findClownBool);
    }

    [Fact]
    public void Look_reset_takes_the_quaternion_component_not_an_angle()
    {
        var gm = Start(Scenes.MainScene, Values.Story, 5);
        gm.playerPos[5].Transform.Rotation = MathUtil.Euler(0, 90, 0);
        gm.fpL!.velocity = new(33, 44);
        gm.canMoveTrue();
        // A turn of 90 degrees about Y has the quaternion component sin(45°), about 0.7071, and
        // that number, not 90, lands in velocity.X. The values 33 and 44 set before make sure both
        // parts are really overwritten.
        Assert.Equal(MathF.Sin(MathF.PI / 4), gm.fpL.velocity.X, 4);
        Assert.Equal(0f, gm.fpL.velocity.Y);
    }

    [Fact]
    public void The_shooting_camera_is_cycled_shortly_after_start_and_no_mode_counts_as_story()
    {
        var gm = Start(Scenes.MainScene, mode: "", level: 2);
        Assert.True(gm.levels[2].ActiveSelf);
        var cam = gm.shootingCam!;
        int enabledBefore = 0;
        var probe = cam.AddComponent<EnableCounter>();
        // Read after the probe is added, so an OnEnable caused by adding it is not taken for part
        // of the cycle.
        enabledBefore = probe.enables;
        _h.Seconds(0.3f);
        // One more enable means the camera went off and on exactly once; a camera left alone would
        // add none.
        Assert.Equal(enabledBefore + 1, probe.enables);
        Assert.True(cam.ActiveSelf);
    }

    /// <summary>
    /// Switching an object off and on again runs OnEnable on its components, so the count reveals a
    /// cycle that ActiveSelf, true before and after, cannot show.
    /// </summary>
    private sealed class EnableCounter : Component
    {
        public int enables;
        protected override void OnEnable() => enables++;
    }
}
