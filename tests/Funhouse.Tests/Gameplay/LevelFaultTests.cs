/*
 * Drives whole levels without a screen through GameHarness. Story or Halloween writes the
 * settings, loads the scene and waits until the enemies are counted; after that the helpers act as
 * the player (Aim, Use, Button, Hold) or as the enemy (Blow), and Kill ends a clown. Outcomes are
 * read from GameManager, the player scripts, the panels and the store. A scene must be loaded
 * before Gm, Player, Arms or Root is touched, since they go through the static
 * GameManager.Instance. The advertising test builds its own engine instead.
 */
using System.Numerics;
using Funhouse.Enemies;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Player;
using Funhouse.Scripting;

namespace Funhouse.Tests.Gameplay;

/// <summary>
/// Faults a player meets inside a level, each played in the shipped level scenes: the level is chosen in
/// the store, the player aims the camera and presses the screen buttons, and the test reads what the
/// player would see. Things are found by tag and component, not by where today's drawings put them.
/// </summary>
public class LevelFaultTests : IDisposable
{
    private readonly GameHarness _h = new();

    /// <summary>
    /// nextBool is static and would carry over from one test to the next, so it is cleared both
    /// before and after.
    /// </summary>
    public LevelFaultTests() { GameManager.nextBool = false; }
    public void Dispose() { GameManager.nextBool = false; _h.Dispose(); }


    /// <summary>
    /// Read through the static instance at each use, not cached, so tests that load several levels
    /// in turn follow the manager of the scene now loaded.
    /// </summary>
    private GameManager Gm => GameManager.Instance!;
    private PlayerScript Player => Gm.playerScript!;
    private ShootingScript Arms => Gm.shootingScript!;
    /// <summary>
    /// The two modes keep separate level lists and separate indices, so both must be chosen by the
    /// same mode.
    /// </summary>
    private GameObject Root => Gm.Mode == Values.Halloween ? Gm.halloweenLevels[Gm.currentLevelHalloween] : Gm.levels[Gm.currentLevel];

    /// <summary>Starts a Story level as the menu would, and waits for the census.</summary>
    private void Story(int level, Action<MemorySettingsStore>? settings = null)
    {
        _h.Store.SetString(Keys.Mode, Values.Story);
        _h.Store.SetInt(Keys.Level, level);
        _h.Store.SetInt(Keys.LevelCompleted, level);
        // Runs after the defaults, so a caller can override them, and before the load, so the
        // scene starts with the values in place.
        settings?.Invoke(_h.Store);
        _h.Load(Scenes.MainScene).Frames(2);
        // The enemy count means nothing until the census has run, and that happens within this
        // wait.
        _h.Seconds(1.1f);
    }

    /// <summary>
    /// Same sequence as Story, with Halloween's own level keys and scene.
    /// </summary>
    private void Halloween(int level)
    {
        _h.Store.SetString(Keys.Mode, Values.Halloween);
        _h.Store.SetInt(Keys.LevelH, level);
        _h.Store.SetInt(Keys.LevelCompletedHalloween, level);
        _h.Load(Scenes.MainSceneHalloween).Frames(2);
        _h.Seconds(1.1f);
    }

    // ---- what the player does -----------------------------------------------------------------

    private static IEnumerable<GameObject> All(GameObject root)
    {
        // Walks depth first, a parent before its children, without looking at active state. Tagged
        // can therefore return objects still hidden, and One returns the first in this order.
        yield return root;
        foreach (var c in root.Transform.Children)
            foreach (var g in All(c.GameObject)) yield return g;
    }

    private List<GameObject> Tagged(string tag) => All(Root).Where(g => g.Tag == tag).ToList();
    /// <summary>
    /// Throws when the level has no object with the tag, which fails the test at that point.
    /// </summary>
    private GameObject One(string tag) => Tagged(tag).First();

    /// <summary>
    /// Includes clowns waiting to be summoned and those already dead, so callers that want the ones
    /// on the field filter on ActiveSelf.
    /// </summary>
    private List<EnemyClownScript> Clowns => Root.GetComponentsInChildren<EnemyClownScript>(includeInactive: true).ToList();

    private void Button(string name) => _h.Click($"/GameCanvas/{name}");
    /// <summary>
    /// Press and release are raised separately, so a test can let game time pass while the button
    /// is down.
    /// </summary>
    private void Hold(string name) => _h.Get<Button>($"/GameCanvas/{name}").OnPress.Invoke();
    private void Release(string name) => _h.Get<Button>($"/GameCanvas/{name}").OnRelease.Invoke();

    private void StandAt(Vector3 p)
    {
        var body = Gm.player!.GetComponent<Rigidbody>()!;
        // Clears speed left from a fall or a run, which would otherwise carry the player off the
        // chosen spot.
        body.Velocity = Vector3.Zero;
        Gm.player!.Transform.Position = p;
    }

    /// <summary>Walks up to the target and looks at it until the hand's ray rests on it (as the hand icon shows).</summary>
    private void Aim(GameObject target)
    {
        // Aims at the middle of the collider's bounds, because an object's own position may lie at
        // its edge or base; without a collider the position has to do.
        var aim = target.GetComponent<Collider>() is { } col ? (col.Bounds.Min + col.Bounds.Max) / 2f : target.Transform.Position;
        // Height is taken from the level's start point, so a target high on a wall does not lift
        // the player off the floor.
        float floor = Gm.playerPos[Gm.Mode == Values.Halloween ? Gm.currentLevelHalloween : Gm.currentLevel].Transform.Position.Y;
        // Tries up to 24 stances, eight directions at three distances, because walls or furniture
        // may block some of them.
        foreach (float dist in new[] { 1.4f, 0.9f, 2.2f })
            for (int k = 0; k < 8; k++)
            {
                float a = k * MathF.PI / 4f;
                StandAt(new Vector3(aim.X + MathF.Sin(a) * dist, floor, aim.Z + MathF.Cos(a) * dist));
                // One frame lets the camera follow the player before the eye position is read.
                _h.Frames(1);
                var eye = Player.Cam!.Transform.Position;
                var to = aim - eye;
                var look = Gm.fpL!;
                // Clears the leftover look movement so that it does not turn the view away from
                // the angles set next.
                look.frameVelocity = Vector2.Zero;
                // Yaw and pitch in degrees from the eye to the target: an offset of (1, 0, 1)
                // gives yaw 45 and pitch 0, and (0, -1, 1) gives yaw 0 and pitch -45.
                look.velocity = new Vector2(MathF.Atan2(to.X, to.Z) * 180f / MathF.PI, MathF.Asin(to.Y / to.Length()) * 180f / MathF.PI);
                _h.Frames(2);
                if (Player.rayDetectObject == target && Player.HandIcon!.ActiveSelf) return;
            }
        // Stops here with the target's path, so an unreachable object is not mistaken for a button
        // that did nothing.
        throw new InvalidOperationException($"the hand cannot reach {target.Path}");
    }

    /// <summary>
    /// Leaves the player standing and looking where the target was, which lets later tests press
    /// Use again without aiming.
    /// </summary>
    private void Use(GameObject target)
    {
        Aim(target);
        Button("Use");
    }

    /// <summary>
    /// Goes through the normal damage path with far more than a clown's health, so counting, hints
    /// and the key follow as in play.
    /// </summary>
    private static void Kill(EnemyClownScript c) => c.damageFunc(10_000f);

    /// <summary>An enemy's blow lands on the player: an attack volume comes into the player's body.</summary>
    private void Blow()
    {
        // Created inactive and switched on only once it is tagged, sized and placed, so it cannot
        // touch anything half built.
        var blow = new GameObject("Blow", _h.Engine.ActiveScene, false) { Tag = Tags.EAttack, Layer = Layers.IgnoreRaycast };
        var box = blow.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(0.5f, 0.5f, 0.5f);
        var body = blow.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        blow.Transform.Position = Gm.player!.Transform.Position + new Vector3(0, 1f, 0);
        blow.SetActive(true);
        // Two frames let the contact register; the volume is then destroyed and one more frame
        // run, so successive calls land as separate blows. Each one costs the player 20 health.
        _h.Frames(2);
        Objects.Destroy(blow);
        _h.Frames(1);
    }

    private string? HintShown()
    {
        // Maps the zero-based level to hint lists numbered from one; 14 and anything above it fall
        // to the last list.
        var hints = Gm.currentLevel switch
        {
            0 => Gm.level1Hints, 1 => Gm.level2Hints, 2 => Gm.level3Hints, 3 => Gm.level4Hints, 4 => Gm.level5Hints,
            5 => Gm.level6Hints, 6 => Gm.level7Hints, 7 => Gm.level8Hints, 8 => Gm.level9Hints, 9 => Gm.level10Hints,
            10 => Gm.level11Hints, 11 => Gm.level12Hints, 12 => Gm.level13Hints, 13 => Gm.level14Hints, _ => Gm.level15Hints,
        };
        // Looks at the whole hierarchy, so a hint that is switched on under a hidden parent does
        // not count as shown.
        var on = hints.Where(h => h.ActiveInHierarchy).ToList();
        Assert.True(on.Count <= 1, "two hints on show at once");
        return on.Count == 0 ? null : on[0].GetComponent<StyledTextLabel>()?.Text ?? on[0].GetComponent<TextLabel>()?.Text;
    }

    // ---- 1. the hand and what has gone ----------------------------------------------------------

    [Fact]
    public void A_second_press_at_a_used_summon_circle_brings_no_dead_clown_back_and_the_key_shows()
    {
        Story(11);
        var circle = One(Tags.SummonCircle);
        Use(circle);
        Assert.False(circle.ActiveSelf);
        // The list is read from the circle's component after use; the circle is inactive by then,
        // but its component can still be reached.
        var summoned = circle.GetComponent<SummonClownsCircle>()!.clowns.Select(c => c.GetComponent<EnemyClownScript>()!).ToList();
        Assert.NotEmpty(summoned);
        foreach (var c in summoned) Kill(c);
        foreach (var c in Clowns.Where(c => c.GameObject.ActiveSelf && !c.death)) Kill(c); // and the level's own clowns
        // Longer than the time a body lies before it is deactivated, so the dead clowns are hidden
        // and a second summons would show by making them active.
        _h.Seconds(2.5f);
        Button("Use"); // the hand still rests where the circle was
        _h.Seconds(1.5f);
        Assert.All(summoned, c => Assert.False(c.GameObject.ActiveSelf));
        Assert.Equal(0, Gm.EnemyCount);
        Assert.True(Clowns[0].key!.ActiveSelf, "the key never showed");
    }

    [Fact]
    public void A_second_press_after_taking_the_cage_key_skips_no_hint()
    {
        Story(0);
        var cageKey = One(Tags.CageKey);
        Assert.True(cageKey.ActiveInHierarchy);
        Use(cageKey);
        Assert.False(cageKey.ActiveSelf);
        // Taken after the first press, so the step rightly earned by taking the key is already
        // included and the two presses below must add nothing.
        int digit = Gm.HintDigit;
        Button("Use");
        Button("Use");
        Assert.Equal(digit, Gm.HintDigit);
    }

    // ---- 2., 4. weapons in hand ---------------------------------------------------------------

    [Fact]
    public void Automatic_fire_ends_when_the_weapon_changes_or_the_trigger_is_let_go()
    {
        // Both extra guns are marked as bought so that the Gun button can reach the rifle and then
        // the shotgun.
        Story(3, s => { s.SetInt(Keys.GunBought1, 1); s.SetInt(Keys.GunBought2, 1); });
        Button("Gun");
        Assert.Equal(CurrentGun.AssaultRifle, Arms.currentGun);
        int shots = Arms.mp5kAudio!.PlayCount;
        Hold("Fire");
        _h.Seconds(1f);
        Assert.True(Arms.mp5kAudio.PlayCount > shots, "the rifle did not fire while held");

        Button("Gun"); // the shotgun, fire still held
        // The baseline is taken after the change of weapon, so a rifle shot in the three seconds
        // held or the second after release would raise the count.
        shots = Arms.mp5kAudio.PlayCount;
        _h.Seconds(3f);
        Release("Fire");
        _h.Seconds(1f);
        Assert.Equal(shots, Arms.mp5kAudio.PlayCount);
        Assert.False(Arms.rifleGunBool);
        Assert.False(Arms.anim!.GetBool("RifleShoot"));
    }

    [Fact]
    public void With_the_fire_upgrade_exactly_the_weapon_in_hand_shows()
    {
        Story(3, s => { s.SetInt(Keys.GunBought1, 1); s.SetInt(Keys.GunBought2, 1); s.SetString(Keys.Gun, Values.Fire); });
        // With the upgrade, the pistol slot is drawn as fireGun. Fists have no model and so no
        // entry here, which is why the loop treats them apart.
        var models = new Dictionary<CurrentGun, GameObject?>
        {
            [CurrentGun.Pistol] = Arms.fireGun, [CurrentGun.AssaultRifle] = Arms.assaultRifle, [CurrentGun.Shotgun] = Arms.shotGun,
        };
        // The plain pistol is listed although no slot expects it, so that it is noticed if it
        // shows beside or instead of the upgraded one.
        var all = new[] { Arms.pistol!, Arms.fireGun!, Arms.assaultRifle!, Arms.shotGun! };
        // The check comes before each press, so nine passes cover two full rounds of the four
        // slots and the return to the first.
        for (int press = 0; press <= 8; press++)
        {
            var shown = all.Where(m => m.ActiveInHierarchy).ToList();
            if (Arms.currentGun == CurrentGun.Punch) Assert.Empty(shown);
            else Assert.Equal([models[Arms.currentGun]!], shown);
            Button("Gun");
            _h.Frames(1);
        }
    }

    [Fact]
    public void The_fire_upgrade_granted_with_the_rifle_in_hand_leaves_only_the_rifle_drawn()
    {
        Story(3, s => { s.SetInt(Keys.GunBought1, 1); s.SetInt(Keys.GunBought2, 1); });
        Button("Gun");
        Assert.Equal(CurrentGun.AssaultRifle, Arms.currentGun);
        // The upgrade belongs to the pistol slot: its flag is set at once, but the model must stay
        // hidden until the pistol comes round again.
        Gm.gunUpgradeFunc(); // the upgrade offer pays out
        Assert.True(Arms.fireGunBool);
        Assert.False(Arms.fireGun!.ActiveInHierarchy);
        Assert.True(Arms.assaultRifle!.ActiveInHierarchy);
        Button("Gun"); Button("Gun"); Button("Gun"); // shotgun, fists, pistol
        Assert.Equal(CurrentGun.Pistol, Arms.currentGun);
        Assert.True(Arms.fireGun.ActiveInHierarchy);
        Assert.False(Arms.pistol!.ActiveInHierarchy);
    }

    // ---- 3. running --------------------------------------------------------------------------

    [Fact]
    public void A_running_player_falls_and_jumps_as_a_walking_one()
    {
        Story(0);
        var p = Gm.player!;
        var start = p.Transform.Position;
        // Starts the fall 4 units up with Run already held; the player has 1.2 seconds to come
        // within half a unit of the ground.
        StandAt(start + new Vector3(0, 4f, 0));
        Hold("Run");
        _h.Seconds(1.2f);
        Assert.True(p.Transform.Position.Y < start.Y + 0.5f, $"a running player hangs in the air at {p.Transform.Position.Y - start.Y:0.00} m");

        Release("Run");
        StandAt(start); // back at the start, with room ahead to run
        _h.Seconds(0.5f);
        Hold("Run");
        _h.Frames(3);
        // The floor is measured where the player is running, so the rise is taken from there and
        // not from the start point.
        float floor = p.Transform.Position.Y, top = floor;
        Button("Jump");
        // Follows the highest point frame by frame, since the peak comes somewhere inside the 40
        // frames and the player may have landed by the end.
        for (int i = 0; i < 40; i++) { _h.Frames(1); top = MathF.Max(top, p.Transform.Position.Y); }
        Release("Run");
        Assert.True(top - floor > 0.3f, $"a running jump rose {top - floor:0.00} m");
    }

    // ---- 5., 18. health --------------------------------------------------------------------------

    [Fact]
    public void Health_stays_within_its_bar_and_the_bar_shows_it()
    {
        Story(1);
        var bar = Player.HealthSlider!;
        Blow(); Blow();
        // Two blows of 20 take 100 down to 60, which is low enough for the refill button to
        // appear.
        Assert.Equal(60f, Player.health);
        Assert.True(Gm.refillHealthButton!.ActiveSelf);
        Button("RefillHealth"); // the free refill
        Assert.Equal(bar.MaxValue, Player.health);
        Assert.Equal(Player.health, bar.Value);
        // Three blows from a full bar must cost exactly 60. Had the refill gone above the bar's
        // maximum, the final sum would not come out.
        for (int i = 0; i < 3; i++)
        {
            Blow();
            Assert.Equal(Player.health, bar.Value);
        }
        Assert.Equal(bar.MaxValue - 60f, Player.health);
    }

    [Fact]
    public void The_dead_are_offered_no_refill_and_keep_their_free_one()
    {
        Story(1);
        // Five blows of 20 use up exactly 100 health.
        for (int i = 0; i < 5; i++) Blow();
        Assert.True(Player.death);
        Assert.False(Gm.refillHealthButton!.ActiveSelf);
        // Called directly because the button is hidden. A dead player must gain no health from it
        // and the free refill must stay unspent.
        Gm.refillHealthFuncNew(); // the button's own operation, should it still be reached
        Assert.False(Gm.FirstWatchHealthUsed);
        Assert.True(Player.health <= 0f);
        Blow();
        Assert.False(Gm.refillHealthButton.ActiveSelf);
    }

    // ---- 6. full-screen ads ---------------------------------------------------------------------

    [Fact]
    public void Game_time_and_sound_stand_still_behind_a_full_screen_ad_and_resume_as_they_were()
    {
        // Sets up its own engine because the ad service has to be handed in at creation, which
        // lets the test make ads available and close them.
        var store = new MemorySettingsStore();
        store.SetString(Keys.Mode, Values.Story);
        store.SetInt(Keys.Level, 0);
        var ads = new HouseAds();
        using var engine = GameSetup.CreateEngine(new Services { Settings = store, Ads = ads }, GameHarness.Content);
        var host = new HeadlessHost(engine);
        engine.LoadNow(Scenes.MainScene);
        host.RunSeconds(1.2f);
        var gm = GameManager.Instance!;
        var clown = gm.levels[0].GetComponentsInChildren<EnemyClownScript>()[0];
        // One point of damage sets the clown moving; an idle clown would keep its place even if
        // time had not stopped.
        clown.damageFunc(1f); // it hunts the player
        ads.SetAvailable(AdKind.RewardedVideo, true);
        gm.playerScript!.health = 40f;
        gm.refillBoolFunc(); // the health video
        Assert.NotNull(ads.Current);
        var at = clown.Transform.Position;
        var health = gm.playerScript.health;
        // The host keeps stepping for four seconds while the game clock stands at 0, so the clown
        // and the health must be just as they were.
        host.RunSeconds(4f);
        Assert.Equal(0f, engine.Clock.TimeScale);
        Assert.True(engine.AudioPaused);
        Assert.Equal(at, clown.Transform.Position);
        Assert.Equal(health, gm.playerScript.health);

        // In total 6.5 seconds have passed since the video began; the refill then lifts health
        // from 40 to 100.
        host.RunSeconds(2.5f); // the video ends, its reward follows
        Assert.Null(ads.Current);
        Assert.Equal(1f, engine.Clock.TimeScale);
        Assert.False(engine.AudioPaused);
        Assert.Equal(100f, gm.playerScript.health);

        // An interstitial over a paused game gives the pause back.
        engine.Clock.TimeScale = 0f;
        engine.AudioPaused = true;
        ads.SetAvailable(AdKind.Interstitial, true);
        Advertising.ShowInterstitial(() => { });
        host.RunSeconds(4f);
        // The interstitial is closed by hand after four seconds. What must come back is the state
        // before it, a time scale of 0 and paused sound, and not simply a running game.
        Assert.True(ads.Close());
        host.RunFrames(2);
        Assert.Equal(0f, engine.Clock.TimeScale);
        Assert.True(engine.AudioPaused);
    }

    // ---- 7., 8. the end of a level ---------------------------------------------------------------

    [Fact]
    public void After_a_win_pause_does_nothing_and_the_next_level_starts_running()
    {
        Story(2);
        Gm.youWinFunc();
        Button("Pause");
        Assert.False(Gm.pausePanel!.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
        // Reaches the pause path without the button, which must not open the panel after a win
        // either.
        Gm.pauseFuncIntClosed();
        Assert.False(Gm.pausePanel.ActiveSelf);

        // Time and sound are stopped on purpose, so the next level can pass only by starting both
        // again itself.
        Time.TimeScale = 0f; // however the game came to stand still
        GlobalAudio.Paused = true;
        _h.Click("/Panels/YouWinPanel/Box/Next");
        _h.Frames(2);
        Assert.Equal(3, Gm.currentLevel);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(GlobalAudio.Paused);
        _h.Seconds(1.1f);
        Assert.True(Gm.EnemyCount > 0, "no census in the next level");
    }

    [Fact]
    public void A_dead_player_fires_nothing_and_wins_nothing_when_the_last_enemy_dies_after()
    {
        Halloween(0);
        // The balance before the player dies, so a win reward paid out later would show as a
        // difference.
        int cash = _h.Store.GetInt(Keys.Cash);
        for (int i = 0; i < 5; i++) Blow();
        Assert.True(Player.death);

        int shots = Arms.shootSound!.PlayCount;
        Button("Fire");
        _h.Seconds(1f);
        Assert.Equal(shots, Arms.shootSound.PlayCount);

        foreach (var c in Root.GetComponentsInChildren<EnemyClownScript>()) Kill(c);
        foreach (var p in Root.GetComponentsInChildren<FlyingPumpkinScript>()) p.deathFunc(10_000f);
        Assert.Equal(0, Gm.EnemyCount);
        // Outlasts the two-second delay before a Halloween win, so a win still pending would have
        // shown its panel by now.
        _h.Seconds(3f);
        Assert.True(Gm.youLosePanel!.ActiveSelf);
        Assert.False(Gm.youWinPanel!.ActiveSelf);
        Assert.Equal(cash, _h.Store.GetInt(Keys.Cash));
        Assert.Equal(0, _h.Store.GetInt(Keys.LevelCompletedHalloween));
    }

    [Fact]
    public void After_a_win_no_blow_loses_the_level()
    {
        Halloween(0);
        foreach (var p in Root.GetComponentsInChildren<FlyingPumpkinScript>()) p.deathFunc(10_000f);
        foreach (var c in Root.GetComponentsInChildren<EnemyClownScript>()) Kill(c);
        _h.Seconds(2.2f);
        Assert.True(Gm.youWinPanel!.ActiveSelf);
        // Six blows would cost 120, more than full health, so a player who could still be hurt
        // would certainly die here.
        for (int i = 0; i < 6; i++) Blow();
        // Leaves time for a lose panel that would come with a delay.
        _h.Seconds(2.5f);
        Assert.False(Player.death);
        Assert.False(Gm.youLosePanel!.ActiveSelf);
        Assert.False(Player.deathPanel!.ActiveSelf);
    }

    // ---- 10. hints ------------------------------------------------------------------------------

    public static IEnumerable<object[]> StoryLevels() => Enumerable.Range(0, Values.StoryLevels).Select(i => new object[] { i });

    /// <summary>Each milestone (last clown, key, door, each gem, cage key) shows the hint for the step after it.</summary>
    [Theory]
    [MemberData(nameof(StoryLevels))]
    public void Every_milestone_shows_the_hint_for_the_next_step(int level)
    {
        Story(level);
        var hints = HintTexts();
        Assert.Equal(hints[0], HintShown());
        // Circles are used first, so the summoned clowns are on the field and fall with the rest
        // in the next step.
        foreach (var circle in Tagged(Tags.SummonCircle)) Use(circle);
        foreach (var c in Clowns.Where(c => c.GameObject.ActiveSelf)) Kill(c);
        Assert.Equal(hints[1], HintShown()); // take the key and unlock the door
        Use(One(Tags.Key));
        // Taking the key does not move the hint, because one hint covers both the key and the
        // door.
        Assert.Equal(hints[1], HintShown());

        var doors = Tagged(Tags.Door);
        // A level may have several doors, yet opening them all counts as a single step, to index
        // 2.
        foreach (var d in doors) Use(d);
        int step = 2;
        Assert.Equal(hints[step], HintShown());
        Use(doors[0]); Use(doors[0]); // shut and open again: no second step
        Assert.Equal(hints[step], HintShown());

        // Levels without gems may have no circle. The loop below then has nothing to visit, so the
        // null is not used.
        var circleOfGems = Tagged(Tags.GemCircle).FirstOrDefault();
        foreach (var gem in Tagged(Tags.Gem))
        {
            Use(gem);
            Use(circleOfGems!);
            Assert.Equal(hints[++step], HintShown());
        }
        var cageKey = One(Tags.CageKey);
        Assert.True(cageKey.ActiveInHierarchy, "the cage key is not there");
        Use(cageKey);
        Assert.Equal(hints[^1], HintShown());
        // Checks that no hint was skipped or left over. With two gems step ends at 4 and the last
        // hint is index 5, which makes six hints; with none, step stays 2 and there are four.
        Assert.Equal(hints.Count - 1, step + 1);
        Assert.Equal("OPEN THE CAGE!", HintShown());
    }

    private List<string?> HintTexts()
    {
        // Relies on the children standing in the order of the steps. An entry is null when a child
        // has neither kind of label.
        var parent = Gm.levelHintsParent[Gm.currentLevel];
        return parent.Transform.Children.Select(c => c.GameObject.GetComponent<StyledTextLabel>()?.Text ?? c.GameObject.GetComponent<TextLabel>()?.Text).ToList();
    }

    // ---- 11. the locked door's message ----------------------------------------------------------

    [Fact]
    public void The_locked_message_goes_after_a_few_seconds_and_when_the_door_opens()
    {
        Story(0);
        var door = One(Tags.Door);
        Use(door);
        Assert.True(Player.doorLockedText!.ActiveSelf);
        // Waits by the script's own constant, so the test follows if the duration is changed.
        _h.Seconds(PlayerScript.LockedTextSeconds + 0.2f);
        Assert.False(Player.doorLockedText.ActiveSelf);

        // The aim still rests on the door, so a bare press brings the message back; the door is
        // then unlocked and must clear it.
        Button("Use");
        Assert.True(Player.doorLockedText.ActiveSelf);
        foreach (var c in Clowns) Kill(c);
        Use(One(Tags.Key));
        Use(door);
        Assert.True(door.GetComponentInParent<DoorOpener>()!.opendoor);
        Assert.False(Player.doorLockedText.ActiveSelf);
    }

    // ---- 12., 14. clowns at close quarters -----------------------------------------------------------

    [Fact]
    public void A_hunting_clown_stops_at_its_reach_and_still_lands_its_blows()
    {
        Story(0);
        // The clown nearest the start, so that its hunt is short.
        var clown = Clowns.Where(c => c.GameObject.ActiveSelf).OrderBy(c => Vector3.Distance(c.Transform.Position, Gm.player!.Transform.Position)).First();
        var agent = clown.GetComponent<NavAgent>()!;
        // A single point of damage is enough to start the hunt from wherever the clown stands.
        clown.damageFunc(1f);
        float closest = float.MaxValue;
        var p = Gm.player!;
        // Runs at most 900 frames and ends early if the player dies, recording the closest
        // approach on the way.
        for (int i = 0; i < 900 && !Player.death; i++)
        {
            _h.Frames(1);
            var d = clown.Transform.Position - p.Transform.Position;
            // Height is left out, since the two positions may sit at different heights above the
            // floor.
            closest = MathF.Min(closest, new Vector2(d.X, d.Z).Length());
        }
        // It stands at its reach; crowded by the second clown it may be pushed a little nearer, never onto the player.
        Assert.True(closest > 0.7f * agent.StoppingDistance, $"the clown came to {closest:0.00} m of the player (reach {agent.StoppingDistance})");
        Assert.True(Player.health < 100f, "the clown never hurt the player");
    }

    [Fact]
    public void The_attack_cube_goes_off_when_the_swing_is_cut_short()
    {
        Story(0);
        var clown = Clowns[0];
        var cube = clown.GetComponentInChildren<ClownAttackScript>()!.AttackCube!;
        clown.damageFunc(1f);
        // Waits for the cube to go live, which marks the middle of a swing; the cap keeps a clown
        // that cannot reach the player from looping for ever.
        for (int i = 0; i < 1500 && !cube.ActiveSelf; i++) _h.Frames(1);
        Assert.True(cube.ActiveSelf, "the clown never swung");
        // The player steps back mid-swing: the clown gives chase.
        var away = Gm.player!.Transform.Position - clown.Transform.Position;
        // Flattened so that the step back is level and keeps the player at the same height.
        away.Y = 0;
        StandAt(Gm.player.Transform.Position + Vector3.Normalize(away) * 2.5f);
        _h.Seconds(0.1f);
        Assert.NotEqual(ClownAttackScript.AttackState, clown.anim!.CurrentState);
        for (int i = 0; i < 20; i++)
        {
            _h.Frames(1);
            // Frames in the attack state are passed over, because a new swing may rightly switch
            // the cube on again.
            if (clown.anim.CurrentState != ClownAttackScript.AttackState) Assert.False(cube.ActiveSelf, "a live attack cube runs along with the clown");
        }
    }

    // ---- 13. summons and the census --------------------------------------------------------------

    [Fact]
    public void With_a_summon_circle_the_last_clown_is_the_last_summoned_and_the_hint_moves_once()
    {
        // The search has a side effect the test relies on: First stops at the first level with
        // both a circle and clowns on the field, and that level stays loaded for the rest.
        int level = Enumerable.Range(0, Values.StoryLevels).First(l =>
        {
            Story(l);
            return Root.GetComponentsInChildren<SummonClownsCircle>().Any() && Clowns.Any(c => c.GameObject.ActiveSelf);
        });
        var present = Clowns.Where(c => c.GameObject.ActiveSelf).ToList();
        var key = present[0].key!;
        foreach (var c in present) Kill(c);
        Assert.True(Gm.EnemyCount > 0, $"level {level}: the summoned clowns are not counted before they come");
        Assert.Equal(0, Gm.HintDigit);
        Assert.False(key.ActiveSelf);

        Use(One(Tags.SummonCircle)); // within two seconds of the deaths: the dying must not count
        // Clowns also lists inactive ones, so taking away those present at the start leaves
        // exactly the summoned.
        var summoned = Clowns.Except(present).ToList();
        Assert.Equal(summoned.Count, Gm.EnemyCount);
        Assert.True(Gm.navArrowScript!.findClownBool);
        foreach (var c in summoned) Kill(c);
        Assert.Equal(0, Gm.EnemyCount);
        // Two groups have died but the hint has moved a single step, because only the end of the
        // second group brought the count to zero.
        Assert.Equal(1, Gm.HintDigit);
        Assert.True(key.ActiveSelf);
        Assert.False(Gm.navArrowScript.findClownBool);
    }

    [Fact]
    public void A_clown_killed_before_the_census_does_not_hold_the_level()
    {
        // Does not use Story, which would wait out the census; the first clown has to die before
        // it.
        _h.Store.SetString(Keys.Mode, Values.Story);
        _h.Store.SetInt(Keys.Level, 0);
        _h.Load(Scenes.MainScene).Frames(2);
        var clowns = Clowns.Where(c => c.GameObject.ActiveSelf).ToList();
        Kill(clowns[0]);
        _h.Seconds(1.1f); // the census runs while the first clown is still dying
        foreach (var c in clowns.Skip(1)) Kill(c);
        // The dying clown must be neither counted nor subtracted: counting it would leave 1 here,
        // and the key would stay hidden.
        Assert.Equal(0, Gm.EnemyCount);
        Assert.True(clowns[0].key!.ActiveSelf);
    }

    // ---- 15., 16. what dead and missed things leave running ------------------------------------------

    [Fact]
    public void A_dead_jumping_clown_stops_jumping()
    {
        // As in the summon test, the search leaves the first matching level loaded.
        int level = Enumerable.Range(0, Values.StoryLevels).First(l =>
        {
            Story(l);
            return Root.GetComponentsInChildren<NewEnemyClownAi>().Any();
        });
        var jumpers = Root.GetComponentsInChildren<NewEnemyClownAi>();
        // Gets past the first leap at 3 seconds, so the jumping is known to work before the clowns
        // are killed.
        _h.Seconds(3.5f);
        Assert.Contains("Jumping", _h.Infos);
        foreach (var j in jumpers) Kill(j.GetComponent<EnemyClownScript>()!);
        _h.Seconds(0.2f);
        int jumps = _h.Infos.Count(l => l == "Jumping");
        var agents = jumpers.Select(j => j.navAi!).ToList();
        // Ten seconds would hold three more leaps at one every three seconds. IsInvoking then
        // shows that the repeating call itself is cancelled, not just without effect.
        _h.Seconds(10f);
        Assert.Equal(jumps, _h.Infos.Count(l => l == "Jumping"));
        Assert.All(jumpers, j => Assert.False(j.IsInvoking()));
    }

    [Fact]
    public void Missed_fireballs_are_destroyed_once_they_burn_out()
    {
        Halloween(0);
        var pumpkin = Root.GetComponentsInChildren<FlyingPumpkinScript>()[0];
        // Counts by component through the whole tree, inactive objects included, so a ball that
        // was merely hidden would still be found.
        int Fireballs() => _h.Engine.ActiveScene.Roots.Sum(r => r.GetComponentsInChildren<FireballHitScript>(includeInactive: true).Count);
        pumpkin.throwFireBallCall();
        _h.Frames(1);
        StandAt(Gm.player!.Transform.Position + new Vector3(60f, 20f, 60f)); // the player is far away: it misses
        _h.Seconds(1f);
        Assert.Equal(1, Fireballs());
        // The ball is still there after one second and must be gone by seven.
        _h.Seconds(6f);
        Assert.Equal(0, Fireballs());
    }

    // ---- 17. coins ---------------------------------------------------------------------------

    [Theory]
    [InlineData(int.MaxValue - 50)]
    [InlineData(int.MaxValue)]
    public void A_win_at_the_top_of_the_purse_keeps_the_balance_at_the_top(int cash)
    {
        // Starts at or just under int.MaxValue, where a plain addition of the reward would wrap
        // round to a negative balance.
        Story(0, s => s.SetInt(Keys.Cash, cash));
        Gm.youWinFunc();
        _h.Seconds(2f);
        Assert.Equal(int.MaxValue, _h.Store.GetInt(Keys.Cash));
        Assert.Equal(int.MaxValue.ToString(System.Globalization.CultureInfo.InvariantCulture), Gm.cashText!.Text);
        // A second reward on a full purse must leave the balance unchanged.
        Gm.coinAddition(); // and the coin offer on top
        _h.Seconds(1.5f);
        Assert.Equal(int.MaxValue, _h.Store.GetInt(Keys.Cash));
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("gun screen")]
    public void The_menu_coin_rewards_saturate_too(string where)
    {
        // Ten below the top, so a reward of more than ten has to be cut off at int.MaxValue.
        _h.Store.SetInt(Keys.Cash, int.MaxValue - 10);
        _h.Load(Scenes.MainMenu).Frames(2);
        var roots = _h.Engine.ActiveScene.Roots;
        // Any value other than "menu" takes the gun screen. Inactive objects are searched too, so
        // the screen need not be open.
        if (where == "menu") roots.SelectMany(r => r.GetComponentsInChildren<Funhouse.Frontend.MainMenuManager>(includeInactive: true)).First().coinAddition();
        else roots.SelectMany(r => r.GetComponentsInChildren<Funhouse.Frontend.GunSelectionManager>(includeInactive: true)).First().coinAddition();
        _h.Seconds(1.5f);
        Assert.Equal(int.MaxValue, _h.Store.GetInt(Keys.Cash));
    }
}
