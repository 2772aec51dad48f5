/*
 * Exercises the enemy scripts: clowns, flying pumpkins, the detection spheres around them,
 * patrolling and jumping. Most tests build a small scene by hand in the shared Arena, set the
 * script's fields, then either call the damage and pursuit methods directly or move the player and
 * step frames. The results are read back from flags, animator booleans, agent state and counters.
 * One test loads the real Halloween scene through GameHarness instead. Time is stepped explicitly,
 * so checks just before and just after a deadline pin down delays.
 */
using System.Numerics;
using Funhouse.Enemies;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Player;
using Funhouse.Scripting;

namespace Funhouse.Tests.Gameplay;

public class EnemyTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the Halloween win test disposes this arena and puts another in its
    /// place; Dispose then releases whichever one the field holds.
    /// </summary>
    private Arena _a = new();

    public void Dispose() => _a.Dispose();

    /// <summary>
    /// Builds a player and a fully wired clown about 15 units apart, far enough that the clown
    /// starts outside the detection sphere used below. The default level 3 takes the branch that
    /// moves the key to the corpse; boss and level select the other endings.
    /// </summary>
    private (EnemyClownScript Clown, ShootingScript Player) Clown(float health = 50f, bool boss = false, int level = 3)
    {
        var player = _a.Add<ShootingScript>(_a.Obj("Player", new Vector3(0, 1, -10), tag: Tags.Player));
        var go = _a.Obj("Clown", new Vector3(2, 1, 5), tag: Tags.Clown);
        go.AddComponent<CapsuleCollider>();
        go.AddComponent<Rigidbody>();
        go.AddComponent<NavAgent>();
        var cube = _a.Obj("AttackCube", parent: go.Transform);
        go.AddComponent<ClownAttackScript>().AttackCube = cube;
        var rag = _a.Obj("Ragdoll", active: false, parent: go.Transform);
        rag.AddComponent<Rigidbody>();
        var clown = _a.Add<EnemyClownScript>(go, c =>
        {
            c.Health = health; c.boss = boss; c.gm = _a.Gm; c.shootingScriptPlayer = player;
            c.anim = go.AddComponent<Animator>();
            // Placed far from the clown, so a test can tell a key moved to the corpse from one
            // left where it was.
            c.key = _a.Obj("Key", new Vector3(40, 0, 40), active: false);
            c.lastPoint = _a.Obj("Exit", active: false);
            c.ClownRagdoll = rag; c.mesh = _a.Obj("Mesh", parent: go.Transform);
            c.deathFire = _a.Obj("Fire", active: false, parent: go.Transform);
            c.damageSound = _a.Sound(go); c.clownLaugh = _a.Sound(go);
        });
        _a.Frames(1);
        _a.Gm.currentLevel = level;
        // Takes the census by hand, after the level is set, so the clown counts as the last living
        // enemy and its death brings the count to zero.
        _a.Gm.findEnemies();
        return (clown, player);
    }

    [Fact]
    public void Damage_to_exactly_zero_kills_once_and_the_last_story_clown_drops_the_key_below_it()
    {
        var (c, _) = Clown(50f, level: 3);
        int hints = _a.Gm.HintDigit;
        int deaths = 0;
        c.clownDeathEvent.AddListener(() => deaths++);
        // The numbers meet the boundary exactly: 50 - 20 leaves 30 and a living, alerted clown,
        // then 30 - 30 gives 0, which must already count as death.
        c.damageFunc(20f);
        Assert.True(c.attackModeBool);
        Assert.Equal(1, c.damageSound!.PlayCount);
        c.damageFunc(30f);
        Assert.True(c.death);
        Assert.False(c.attackModeBool);
        Assert.Equal(2, c.damageSound.PlayCount); // once more at death, not twice
        Assert.True(c.anim!.GetBool("Death"));
        Assert.False(c.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.True(c.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(c.GetComponent<NavAgent>()!.IsStopped);
        Assert.False(c.GetComponent<ClownAttackScript>()!.AttackCube!.ActiveSelf);
        Assert.True(c.key!.ActiveSelf);
        // Compared with the clown's present position; no frame runs between the fatal blow and
        // this check, so gravity has no chance to part the two.
        Assert.Equal(c.Transform.Position - new Vector3(0, 0.5f, 0), c.key.Transform.Position);
        Assert.Equal(hints + 1, _a.Gm.HintDigit);
        Assert.Equal(1, deaths);

        // A blow on a corpse must leave health at 0, not take it to -10.
        c.damageFunc(10f);
        Assert.Equal(0f, c.Health);
        // The body is gone 2.1 seconds after death, so until then other code can still meet a dead
        // but active clown.
        _a.Seconds(2.1f);
        Assert.False(c.GameObject.ActiveSelf);
    }

    [Fact]
    public void From_level_ten_the_key_stays_where_the_scene_put_it()
    {
        // Level 12 takes the branch that shows the key without moving it, so the helper's position
        // (40, 0, 40) must survive.
        var (c, _) = Clown(10f, level: 12);
        c.damageFunc(10f);
        Assert.True(c.key!.ActiveSelf);
        Assert.Equal(new Vector3(40, 0, 40), c.key.Transform.Position);
    }

    [Fact]
    public void A_boss_shows_the_exit_and_never_the_key()
    {
        // With the boss flag set, reaching zero enemies opens lastPoint in place of the key.
        var (c, _) = Clown(10f, boss: true);
        c.damageFunc(10f);
        Assert.True(c.lastPoint!.ActiveSelf);
        Assert.False(c.key!.ActiveSelf);
    }

    [Fact]
    public void Fire_and_shotgun_deaths_show_the_ragdoll_and_the_shotgun_pushes_it_away()
    {
        var (c, player) = Clown(10f);
        // Both conditions are set at once, so a single death has to show the fire and the ragdoll
        // while hiding the normal mesh.
        player.fireGunBool = true;
        player.currentGun = CurrentGun.Shotgun;
        var limb = c.ClownRagdoll!.GetComponent<Rigidbody>()!;
        c.damageFunc(10f);
        Assert.True(c.deathFire!.ActiveSelf);
        Assert.True(c.ClownRagdoll.ActiveSelf);
        Assert.False(c.mesh!.ActiveSelf);
        // The push shows in the limb's velocity only after physics has stepped.
        _a.Frames(2);
        // Projecting the velocity on the line from player to clown measures just the speed away
        // from the player, so falling or sideways drift cannot satisfy the check.
        var away = Vector3.Normalize(c.Transform.Position - player.Transform.Position);
        Assert.True(Vector3.Dot(limb.Velocity, away) > 1f, $"ragdoll velocity {limb.Velocity}");
    }

    [Fact]
    public void The_last_halloween_enemy_wins_two_seconds_later_and_leaves_the_key()
    {
        // The story arena is torn down before one in Halloween mode is made; the field must be
        // reassigned so that Dispose releases the new one.
        _a.Dispose();
        _a = new Arena(Values.Halloween);
        var (c, _) = Clown(10f);
        _a.Gm.youWinPanel = _a.Obj("Win", active: false);
        c.damageFunc(10f);
        Assert.False(c.key!.ActiveSelf);
        // 1.9 seconds and then 0.2 more bracket the two-second delay: the panel is still hidden at
        // 1.9 and shown by 2.1.
        _a.Seconds(1.9f);
        Assert.False(_a.Gm.youWinPanel.ActiveSelf);
        _a.Seconds(0.2f);
        Assert.True(_a.Gm.youWinPanel.ActiveSelf);
    }

    [Fact]
    public void Every_halloween_enemy_shows_its_health_bar_on_the_first_hit_and_hides_the_slider_at_death()
    {
        using var h = new GameHarness();
        h.Store.SetString(Keys.Mode, Values.Halloween);
        h.Load(Scenes.MainSceneHalloween).Frames(2);
        var levels = h.Engine.Find("/Levels")!;
        var clowns = levels.GetComponentsInChildren<EnemyClownScript>(includeInactive: true);
        var pumpkins = levels.GetComponentsInChildren<FlyingPumpkinScript>(includeInactive: true);
        Assert.NotEmpty(clowns);
        Assert.NotEmpty(pumpkins);
        // The two scripts share no common type here and spell their health fields differently, so
        // both are flattened into one list of tuples. Health is captured before any hit and serves
        // as the expected maximum and value.
        var bars = clowns.Select(c => (c.GameObject, c.healthSlider, c.Health))
            .Concat(pumpkins.Select(p => (p.GameObject, p.healthSlider, p.health))).ToList();
        foreach (var (enemy, bar, health) in bars)
        {
            Assert.True(bar != null, $"{enemy.Path} has no health bar");
            // The slider's parent is what the first hit switches on, so it is the parent's state
            // that tells whether the bar is visible.
            Assert.False(bar!.Transform.Parent!.GameObject.ActiveSelf, $"{enemy.Path}: its bar shows before any hit");
            Assert.Equal((health, health), (bar.MaxValue, bar.Value));
        }

        // Needs an enemy with more than 30 health, so that the first hit wounds and the second,
        // far above any remaining health, kills. At death the slider itself goes off while its
        // parent stays on.
        void Hits(Action<float> hit, Slider bar)
        {
            float before = bar.Value;
            hit(30f);
            Assert.True(bar.Transform.Parent!.GameObject.ActiveSelf);
            Assert.Equal(before - 30f, bar.Value);
            hit(10_000f);
            Assert.False(bar.GameObject.ActiveSelf);
            Assert.True(bar.Transform.Parent!.GameObject.ActiveSelf);
        }
        Hits(clowns[0].damageFunc, clowns[0].healthSlider!);
        Hits(pumpkins[0].deathFunc, pumpkins[0].healthSlider!);
    }

    [Fact]
    public void An_uncounted_clown_only_lowers_the_count_and_clears_the_arrow()
    {
        var (c, _) = Clown(10f);
        var arrow = _a.Add<NavigationArrowScript>(_a.Obj("Arrow"), n => n.findClownBool = true);
        _a.Gm.navArrowScript = arrow;
        // Forcing the count to 0 makes this death take it to -1. The key appears when the count
        // arrives at zero, so passing below it must not reveal the key.
        _a.Gm.EnemyCount = 0;
        c.damageFunc(10f);
        Assert.Equal(-1, _a.Gm.EnemyCount);
        Assert.False(c.key!.ActiveSelf);
        Assert.False(arrow.findClownBool);
    }

    /// <summary>
    /// Calls the pursuit step directly at distances 5, 2 and 1 with a stopping distance of 2,
    /// covering the chase, the exact boundary and the attack.
    /// </summary>
    [Fact]
    public void The_pursuit_step_attacks_in_reach_chases_beyond_it_and_does_nothing_exactly_at_it()
    {
        var player = _a.Obj("Player", new Vector3(0, 0, 0), tag: Tags.Player);
        var root = _a.Obj("Clown", new Vector3(0, 0, 5), tag: Tags.Clown);
        var agent = root.AddComponent<NavAgent>();
        agent.StoppingDistance = 2f;
        var anim = root.AddComponent<Animator>();
        var sphere = _a.Add<PlayerDetectSphere>(_a.Obj("Sphere", parent: root.Transform), s => { s.player = player; s.NavAi = agent; s.anim = anim; });
        sphere.attackModeFunc();
        Assert.True(anim.GetBool("Run"));
        Assert.False(agent.IsStopped);
        root.Transform.Position = new Vector3(0, 0, 2);
        // Cleared by hand so that, at exactly 2, a step that does nothing can be told from one
        // that sets Run again.
        anim.SetBool("Run", false);
        sphere.attackModeFunc();
        Assert.False(anim.GetBool("Run"));
        Assert.False(anim.GetBool("Attack"));
        root.Transform.Position = new Vector3(0, 0, 1);
        sphere.attackModeFunc();
        Assert.True(anim.GetBool("Attack"));
        Assert.True(agent.IsStopped);
        // The player is at the origin and the clown at z = 1, so facing the player means looking
        // along -Z; the tolerance absorbs rounding.
        Assert.True(Vector3.Distance(-Vector3.UnitZ, root.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void The_sphere_wakes_a_living_clown_only_and_an_attacking_clown_stays_put_after_the_player_leaves()
    {
        var (c, player) = Clown(100f);
        // Kinematic so that physics does not move the clown while frames run, and the distances
        // chosen below hold.
        c.GetComponent<Rigidbody>()!.IsKinematic = true;
        var agent = c.GetComponent<NavAgent>()!;
        agent.StoppingDistance = 2f;
        var sphere = _a.Add<PlayerDetectSphere>(_a.Obj("Sphere", parent: c.Transform), s =>
        {
            s.player = player.GameObject; s.NavAi = agent; s.anim = c.anim; s.enemyScript = c;
            s.GameObject.AddComponent<SphereCollider>().Also(t => { t.Radius = 6f; t.IsTrigger = true; });
        });
        // The player needs a collider and a body for the trigger sphere to report it entering.
        _a.Box(player.GameObject, Vector3.One);
        player.GameObject.AddComponent<Rigidbody>().IsKinematic = true;
        var outside = player.Transform.Position;
        _a.Frames(2);
        Assert.Equal(0, c.clownLaugh!.PlayCount);

        // Death is set as a flag rather than through damage, so the clown can be revived below
        // without having been deactivated. Four units away is inside the sphere's radius of 6 but
        // beyond the reach of 2.
        c.death = true;
        player.Transform.Position = c.Transform.Position + new Vector3(0, 0, -4);
        _a.Frames(3);
        Assert.Equal(0, c.clownLaugh.PlayCount);
        Assert.False(c.anim!.GetBool("Run"));

        c.death = false;
        // The player leaves and comes back so that the living clown sees a new entry into its
        // sphere.
        player.Transform.Position = outside;
        _a.Frames(3);
        player.Transform.Position = c.Transform.Position + new Vector3(0, 0, -4);
        _a.Frames(3);
        Assert.Equal(1, c.clownLaugh.PlayCount);
        Assert.True(c.anim.GetBool("Run"));
        Assert.False(agent.IsStopped);

        // One unit is within the reach of 2, so the chase turns into an attack.
        player.Transform.Position = c.Transform.Position + new Vector3(0, 0, -1);
        _a.Frames(3);
        Assert.True(c.anim.GetBool("Attack"));
        Assert.True(agent.IsStopped);
        player.Transform.Position = outside;
        // Leaving the sphere does not restart the chase: the attack flag and the stopped agent
        // must outlast ten frames.
        _a.Frames(10);
        Assert.True(c.anim.GetBool("Attack"));
        Assert.True(agent.IsStopped);
    }

    [Fact]
    public void Patrol_starts_at_the_first_point_after_two_seconds_runs_every_five_and_stops_with_death_or_no_points()
    {
        var (c, _) = Clown(100f);
        c.GetComponent<Rigidbody>()!.IsKinematic = true;
        var agent = c.GetComponent<NavAgent>()!;
        var points = new[] { _a.Obj("P0", new Vector3(10, 0, 0)).Transform, _a.Obj("P1", new Vector3(-10, 0, 0)).Transform };
        var nav = _a.Add<AINavigation>(c.GameObject, n => { n.points = points; n.anim = c.anim; n.enemyScript = c; });
        _a.Add<AINavigation>(_a.Obj("Idle"), n => n.enemyScript = c); // no points: its calls run and do nothing
        // The first patrol call comes at 2 seconds, between the checks at 1.9 and 2.1.
        _a.Seconds(1.9f);
        Assert.NotEqual(points[0].Position, agent.Destination);
        Assert.False(agent.AutoBraking);
        _a.Seconds(0.2f);
        Assert.Equal(points[0].Position, agent.Destination);

        // Zero is neither patrol point, so a point found here later must come from a new call. The
        // wait runs from 2.1 to 7.1 seconds and takes in the call at 7; either point is accepted.
        agent.Destination = Vector3.Zero;
        _a.Seconds(5f);
        Assert.Contains(agent.Destination, points.Select(p => p.Position));

        // This wait runs to 12.1 seconds, past the call due at 12, so an unchanged destination
        // shows that death holds the patrol back.
        c.death = true;
        agent.Destination = Vector3.Zero;
        _a.Seconds(5f);
        Assert.Equal(Vector3.Zero, agent.Destination);
    }

    [Fact]
    public void The_jumping_clown_leaps_every_three_seconds_and_lands_back_on_its_agent()
    {
        var player = _a.Obj("Player", new Vector3(0, 0, 10));
        var go = _a.Obj("Jumper", new Vector3(0, 2, 0));
        var body = go.AddComponent<Rigidbody>();
        // Without gravity the upward speed from the jump is not worn down before it is read.
        body.UseGravity = false;
        var agent = go.AddComponent<NavAgent>();
        _a.Add<NewEnemyClownAi>(go, j => { j.player = player; j.jumpForce = 5f; j.forwardForce = 1f; j.rigi = body; j.navAi = agent; });
        // Stops just past the first leap at 3 seconds. The agent must be off in flight, and on
        // again by 4.02 seconds, well before a second leap at 6.
        _a.Seconds(3.02f);
        Assert.Contains("Jumping", _a.Infos);
        Assert.False(agent.Enabled);
        Assert.True(body.Velocity.Y > 4f);
        _a.Seconds(1f);
        Assert.True(agent.Enabled);
        Assert.Equal(1, _a.Infos.Count(l => l == "Jumping"));
    }

    [Fact]
    public void A_pumpkin_stops_and_throws_while_the_player_is_in_its_sphere_and_chases_once_they_leave()
    {
        var player = _a.Obj("Player", new Vector3(0, 1, 30), tag: Tags.Player);
        _a.Box(player, Vector3.One);
        player.AddComponent<Rigidbody>().IsKinematic = true;
        _a.Gm.player = player;
        var root = _a.Obj("Pumpkin", new Vector3(0, 1, 0), tag: Tags.Pumpkin);
        root.AddComponent<Rigidbody>().IsKinematic = true;
        root.AddComponent<SphereCollider>().Radius = 0.6f;
        var agent = root.AddComponent<NavAgent>();
        var pumpkin = _a.Add<FlyingPumpkinScript>(root, p => { p.navAi = agent; p.health = 100f; });
        _a.Add<PlayerDetectSpherePumpkin>(_a.Obj("Sphere", parent: root.Transform), s =>
        {
            s.pumpkinScript = pumpkin; s.NavAi = agent;
            s.GameObject.AddComponent<SphereCollider>().Also(t => { t.Radius = 8f; t.IsTrigger = true; });
        });
        _a.Frames(2);
        // A blow of 0 leaves health at 100, so the chase is started by being hit and not by losing
        // health.
        pumpkin.deathFunc(0f); // a hurt pumpkin chases from anywhere
        Assert.True(pumpkin.chaseBool);

        // Five units is inside the sphere's radius of 8 and 30 is outside it, so the two moves
        // produce an entry and then an exit.
        player.Transform.Position = new Vector3(0, 1, 5);
        _a.Frames(3);
        Assert.False(pumpkin.chaseBool);
        Assert.True(pumpkin.attackModeBool);
        Assert.True(pumpkin.IsThrowing);
        Assert.True(agent.IsStopped);

        player.Transform.Position = new Vector3(0, 1, 30);
        _a.Frames(3);
        Assert.True(pumpkin.chaseBool);
        Assert.False(pumpkin.attackModeBool);
        Assert.False(agent.IsStopped);
        Assert.True(Vector3.Distance(Vector3.UnitZ, root.Transform.Forward) < 1e-3f);
    }

    [Fact]
    public void A_pumpkin_throws_every_two_seconds_at_a_player_in_its_sphere_and_breaks_at_zero()
    {
        var player = _a.Obj("Player", new Vector3(0, 1, 10), tag: Tags.Player);
        _a.Gm.player = player;
        var ball = new GameObject("Fireball", null) { Tag = Tags.EAttack }; // templates live outside the scene
        ball.AddComponent<Rigidbody>().UseGravity = false;
        var shooter = _a.Obj("Shooter", new Vector3(0, 3, 0));
        var pieces = new GameObject("Pieces", null);
        pieces.AddComponent<PumpkinPiecesScript>();
        var bar = _a.Obj("Bar", active: false);
        var slider = _a.Obj("Slider", parent: bar.Transform).AddComponent<Slider>();
        var pumpkin = _a.Add<FlyingPumpkinScript>(_a.Obj("Pumpkin", new Vector3(0, 3, 0), tag: Tags.Pumpkin), p =>
        {
            p.health = 100f; p.fireball = ball; p.fireballShooter = shooter; p.fireballSpeed = 5f; p.deadPumpkin = pieces; p.healthSlider = slider;
        });
        _a.Frames(1);
        Assert.Equal((100f, 100f), (slider.MaxValue, slider.Value));
        // Counts clones by the template's name among the scene's roots, so it depends on clones
        // keeping that name and having no parent.
        int Balls() => _a.Engine.ActiveScene.Roots.Count(r => r.Name == "Fireball" && r != ball);

        // Calling on every frame must not throw on every frame: 150 calls yield 2 balls, because
        // the script spaces its throws itself.
        for (int i = 0; i < 150; i++) { pumpkin.throwFireBallCall(); _a.Frames(1); } // three seconds in the sphere
        Assert.Equal(2, Balls());
        Assert.True(pumpkin.attackModeBool);

        // The count and mode are set by hand so that this pumpkin is the last Halloween enemy and
        // its death leads to the win panel.
        _a.Gm.EnemyCount = 1;
        _a.Store.SetString(Keys.Mode, Values.Halloween);
        _a.Gm.youWinPanel = _a.Obj("Win", active: false);
        // 100 - 60 leaves 40, a wound that shows the bar and starts the chase; the next 40 lands
        // exactly on zero and breaks the pumpkin.
        pumpkin.deathFunc(60f);
        Assert.True(bar.ActiveSelf);
        Assert.True(pumpkin.chaseBool);
        pumpkin.deathFunc(40f);
        Assert.True(pumpkin.deathBool);
        Assert.False(pumpkin.GameObject.ActiveSelf);
        Assert.False(slider.GameObject.ActiveSelf);
        _a.Frames(1);
        Assert.Contains("In pieces", _a.Infos);
        _a.Seconds(2.1f);
        Assert.True(_a.Gm.youWinPanel.ActiveSelf);
    }
}
