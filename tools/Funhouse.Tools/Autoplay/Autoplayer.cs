using System.Globalization;
using System.Numerics;
using Funhouse.Enemies;
using Funhouse.Level;
using Funhouse.Platform;
using Funhouse.Player;
using Funhouse.Scripting;

namespace Funhouse.Tools.Autoplay;

/// <summary>How a level played by the bot ended.</summary>
public sealed record AutoplayResult(bool Won, float Seconds, string Reason, IReadOnlyList<string> Milestones, float LowestHealth);

/// <summary>
/// Plays one loaded level the way a player would: walks the body with the movement axes, turns with the look
/// angles, fires with the fire button and uses things with the hand button on whatever the interaction ray
/// rests on. It reads the world only to plan (where enemies and items are, the walkable grid for paths) and
/// never moves the player, calls game operations of enemies or items, or changes scene data.
/// </summary>
public sealed class Autoplayer
{
    private const float Dt = 1f / 60f;
    /// <summary>How far from a thing the body stops before reaching for it.</summary>
    private const float ReachStop = 1.3f;
    private const float ChestHeight = 1.3f;
    private const float FireRange = 30f;

    private readonly Engine _engine;
    private readonly HeadlessHost _host;
    private readonly Action<string>? _onMilestone;
    private readonly List<string> _milestones = new();
    private readonly List<Vector3> _corners = new();

    private GameManager _gm = null!;
    private PlayerScript _player = null!;
    private ShootingScript _gun = null!;
    private FirstPersonLook _look = null!;
    private Transform _body = null!;
    private Transform _cam = null!;
    private NavSystem _nav = null!;
    private GameObject _level = null!;
    private bool _halloween;
    private int _levelIndex;
    private int _frames;
    private float _limit;
    private string? _stuck;
    private float _yaw, _pitch;
    private Vector2 _move;
    private LayerMask _sight;

    public Autoplayer(Engine engine, HeadlessHost host, Action<string>? onMilestone = null)
    {
        _engine = engine;
        _host = host;
        _onMilestone = onMilestone;
    }

    public float GameSeconds => _frames * Dt;

    /// <summary>Runs one frame of the game; by default a headless frame. Benchmarks draw it in a window instead.</summary>
    public Action? RunFrame { get; set; }

    private void Frame() { if (RunFrame != null) RunFrame(); else _host.RunFrames(1); }

    /// <summary>Prints what the bot sees and does, frame by frame (for working on the bot).</summary>
    public static bool Trace { get; set; } = Environment.GetEnvironmentVariable("AUTOPLAY_TRACE") == "1";

    /// <summary>Plays the level scene already loaded in the engine for at most <paramref name="limitSeconds"/> of game time.</summary>
    public AutoplayResult Play(float limitSeconds)
    {
        _limit = limitSeconds;
        _host.FrameTime = Dt;
        // Let the scene start: the level is chosen and the player put at its start in the first frames.
        Frame(); Frame();
        _frames = 2;
        var gm = GameManager.Instance;
        if (gm?.playerScript == null || gm.shootingScript == null || gm.fpL == null)
            return new AutoplayResult(false, GameSeconds, "the scene has no level controller with a player", _milestones, 0f);
        _gm = gm;
        _player = gm.playerScript;
        _gun = gm.shootingScript;
        _look = gm.fpL;
        _body = _look.character ?? _player.Transform;
        _cam = _look.Transform;
        _nav = _engine.GetSystem<NavSystem>();
        _halloween = gm.Mode == Values.Halloween;
        _levelIndex = _halloween ? gm.currentLevelHalloween : gm.currentLevel;
        _level = (_halloween ? gm.halloweenLevels : gm.levels)[_levelIndex];
        _sight = new LayerMask(_gun.shootlayer.Value & ~(1 << Layers.FromName("Player")));
        _yaw = _look.velocity.X;
        _pitch = 0f;

        bool won = false;
        try
        {
            foreach (var _ in Script())
            {
                if (_stuck != null) break;
                if (_player.death) { _stuck = $"the player died at {Local(_body.Position)}, {Doing}"; break; }
                if (GameSeconds >= _limit) { _stuck = $"out of time ({_limit.ToString(CultureInfo.InvariantCulture)} s), {Doing}"; break; }
                Step();
            }
            won = _stuck == null && (_gm.youWinPanel?.ActiveSelf ?? false);
            if (!won && _stuck == null) _stuck = "the script ended without the win panel";
        }
        finally
        {
            _engine.Input.ReleaseAxis("Horizontal");
            _engine.Input.ReleaseAxis("Vertical");
            _engine.Input.ReleaseAxis("CameraX");
            _engine.Input.ReleaseAxis("CameraY");
            _engine.Input.SetKey(KeyCode.LeftShift, false);
        }
        return new AutoplayResult(won, GameSeconds, _stuck ?? "", _milestones, _lowestHealth);
    }

    /// <summary>What the bot was about when it gave up.</summary>
    private string Doing { get; set; } = "";

    // ---- one frame -------------------------------------------------------------------------------

    private void Step()
    {
        var input = _engine.Input;
        // The health button: the first refill of a level is free.
        if (_gm.refillHealthButton?.ActiveSelf == true && !_gm.FirstWatchHealthUsed && _player.health < 50f)
        {
            _gm.refillHealthFuncNew();
            Milestone($"health refilled (was {_player.health - PlayerScript.RefillAmount:0})");
        }
        var dodge = Dodge();
        var m = dodge ?? (_move.LengthSquared() > 1f ? Vector2.Normalize(_move) : _move);
        // Run (the run key) while side-stepping.
        input.SetKey(KeyCode.LeftShift, dodge != null);
        input.ForceAxis("Horizontal", m.X);
        input.ForceAxis("Vertical", m.Y);
        input.ForceAxis("CameraX", 0f);
        input.ForceAxis("CameraY", 0f);
        _look.velocity = new Vector2(_yaw, Math.Clamp(_pitch, -89f, 89f));
        _look.frameVelocity = Vector2.Zero;
        Frame();
        _frames++;
        if (Trace && _player.health < _lastHealth)
        {
            var near = _engine.FindAllWithTag(Tags.EAttack).Select(a => $"{a.Path}@{Vector3.Distance(a.Transform.Position, _body.Position):0.0}");
            var foes = EnemiesAlive().Select(x => $"{x.Name}@{Vector3.Distance(x.Object.Transform.Position, _body.Position):0.0}");
            Console.WriteLine($"  HIT t={GameSeconds:0.00} hp={_player.health} attacks: {string.Join(" ", near)} foes: {string.Join(" ", foes)} dodge={dodge.HasValue}");
        }
        _lastHealth = _player.health;
        _lowestHealth = Math.Min(_lowestHealth, _player.health);
        if (Trace && _frames % 15 == 0)
            Console.WriteLine($"  t={GameSeconds:0.00} at {Local(_body.Position)} yaw={_yaw:0} pitch={_pitch:0} move={Fmt(new Vector3(m.X, 0, m.Y))} hp={_player.health} {Doing}");
    }

    /// <summary>
    /// Fireballs fly through walls: any that would pass within reach of the body in the next second is
    /// side-stepped, across its line of flight, to the side the body already leans to.
    /// </summary>
    private readonly Dictionary<GameObject, Vector2> _dodgeSide = new();

    private Vector2? Dodge()
    {
        if (_dodgeSide.Count > 64) _dodgeSide.Clear();
        var me = Flat(_body.Position);
        Vector2? best = null; float soonest = float.MaxValue;
        foreach (var fb in _engine.FindAllWithTag(Tags.EAttack))
        {
            var rb = fb.GetComponent<Rigidbody>();
            if (rb == null) continue;
            var v = Flat(rb.Velocity);
            if (v.LengthSquared() < 1f) continue;
            var rel = me - Flat(fb.Transform.Position);
            float t = Vector2.Dot(rel, v) / v.LengthSquared();
            if (t < 0f || t > 1f || t > soonest) continue;
            var miss = rel - v * t;
            if (miss.Length() > 1.1f) continue;
            // The side is chosen once per fireball, so that the body does not waver.
            if (!_dodgeSide.TryGetValue(fb, out var across))
            {
                across = Vector2.Normalize(new Vector2(-v.Y, v.X));
                if (Vector2.Dot(across, miss) < 0f) across = -across;
                // Toward a wall there is no room: go the other way.
                var grid = _nav.GridFor(_body.Position);
                if (grid != null && !grid.IsWalkable(_body.Position + new Vector3(across.X, 0, across.Y) * 1.2f)) across = -across;
                _dodgeSide[fb] = across;
            }
            soonest = t;
            best = MoveToward(across);
        }
        return best;
    }

    private void Milestone(string line)
    {
        _milestones.Add(line);
        _onMilestone?.Invoke($"[{GameSeconds.ToString("0.0", CultureInfo.InvariantCulture)} s] {line}");
    }

    private void Fail(string reason) => _stuck ??= Doing.Length > 0 && !reason.Contains(Doing, StringComparison.Ordinal) ? $"{reason}, {Doing}" : reason;

    private static string Fmt(Vector3 p) =>
        string.Create(CultureInfo.InvariantCulture, $"({p.X - 0:0.0}, {p.Y:0.0}, {p.Z:0.0})");

    /// <summary>A position in the level's own frame, as the drawings lay it out.</summary>
    private string Local(Vector3 world) => Fmt(world - _level.Transform.Position);

    private static IEnumerable<bool> Wait(float seconds)
    {
        for (float t = 0; t < seconds; t += Dt) yield return true;
    }

    // ---- the plan --------------------------------------------------------------------------------

    private IEnumerable<bool> Script()
    {
        // The enemy census runs a second after the start and the view is held for a moment.
        foreach (var s in Wait(1.2f)) yield return s;
        Milestone($"start at {Local(_body.Position)}, {EnemiesAlive().Count()} enemies");

        foreach (var circle in _level.GetComponentsInChildren<SummonClownsCircle>())
        {
            Doing = $"using the summon circle {circle.GameObject.Path} at {Local(circle.Transform.Position)}";
            foreach (var s in Use(circle.GameObject, circle.Transform.Position + new Vector3(0, 0.15f, 0))) yield return s;
            if (_stuck != null) yield break;
            Milestone($"summon circle {circle.GameObject.Name} used");
            foreach (var s in Wait(0.3f)) yield return s;
        }

        if (_halloween)
        {
            // Gates shut some of the enemies away: their levers and gem circles first, then a walk over the
            // spots that spring an ambush (a closet of clowns opens there).
            foreach (var s in Puzzles()) yield return s;
            if (_stuck != null) yield break;
            foreach (var spot in _level.GetComponentsInChildren<TriggerEvent>().Select(t => t.GameObject).ToList())
            {
                if (!spot.ActiveInHierarchy) continue;
                Doing = $"crossing {spot.Path} at {Local(spot.Transform.Position)}";
                foreach (var s in WalkTo(spot.Transform.Position, 0.4f)) yield return s;
                if (_stuck != null) yield break;
                if (!spot.ActiveInHierarchy) Milestone($"{spot.Name} sprung");
            }
        }

        foreach (var s in KillAll()) yield return s;
        if (_stuck != null) yield break;
        Milestone("every enemy is dead");
        if (_shotLanded) Milestone($"{_shots} shots fired; the pistol's shots go {ShotAngles} of the view's centre");

        if (_halloween)
        {
            Doing = "waiting for the win panel";
            for (float t = 0; t < 6f && !(_gm.youWinPanel?.ActiveSelf ?? false); t += Dt) yield return true;
            if (!(_gm.youWinPanel?.ActiveSelf ?? false)) Fail($"every enemy is dead but the win panel did not show (the level controller counts {_gm.EnemyCount} left)");
            yield break;
        }

        // Let the last body fall and vanish, and the key show.
        foreach (var s in Wait(2.2f)) yield return s;

        var keyRoot = _level.Transform.Find("Key")?.GameObject;
        var keyItem = keyRoot?.Transform.Find("Item")?.GameObject;
        if (keyRoot == null || keyItem == null) { Fail("the level has no key"); yield break; }
        if (!keyItem.ActiveInHierarchy) { Fail($"the key at {Local(keyItem.Transform.Position)} did not appear"); yield break; }
        Doing = $"taking the key {keyItem.Path} at {Local(keyItem.Transform.Position)}";
        foreach (var s in Use(keyItem, keyItem.Transform.Position)) yield return s;
        if (_stuck != null) yield break;
        Milestone($"key taken at {Local(keyItem.Transform.Position)}");

        // The gems and their circle, then the cage key.
        var cageKey = _level.Transform.Find("CageKey")?.GameObject;
        if (cageKey == null) { Fail("the level has no cage key"); yield break; }
        foreach (var s in OpenDoorsToward(cageKey.Transform.Position)) yield return s;
        if (_stuck != null) yield break;
        foreach (var s in Puzzles()) yield return s;
        if (_stuck != null) yield break;

        for (float t = 0; t < 1f && !cageKey.ActiveInHierarchy; t += Dt) yield return true;
        if (!cageKey.ActiveInHierarchy) { Fail($"the cage key at {Local(cageKey.Transform.Position)} is not there"); yield break; }
        Doing = $"taking the cage key {cageKey.Path} at {Local(cageKey.Transform.Position)}";
        foreach (var s in OpenDoorsToward(cageKey.Transform.Position)) yield return s;
        foreach (var s in Use(cageKey, cageKey.Transform.Position)) yield return s;
        if (_stuck != null) yield break;
        Milestone($"cage key taken at {Local(cageKey.Transform.Position)}");

        var cageDoor = _level.Transform.Find("Cage/CageDoor")?.GameObject;
        if (cageDoor == null) { Fail("the level has no cage door"); yield break; }
        var doorPoint = cageDoor.Transform.TransformPoint(new Vector3(0, 1.1f, 0));
        Doing = $"using the cage door {cageDoor.Path} at {Local(doorPoint)}";
        foreach (var s in OpenDoorsToward(doorPoint)) yield return s;
        foreach (var s in Use(cageDoor, doorPoint)) yield return s;
        if (_stuck != null) yield break;
        Milestone("cage door used");
        // Clowns woken on the way may still be about; the ending plays regardless.

        Doing = "waiting for the win panel";
        for (float t = 0; t < 10f && !(_gm.youWinPanel?.ActiveSelf ?? false); t += Dt) yield return true;
        if (!(_gm.youWinPanel?.ActiveSelf ?? false)) Fail("the cage door was used but the win panel did not show");
    }

    /// <summary>The levers (each pulled once, nearest first, as they come within reach), then the gems and their circles.</summary>
    private IEnumerable<bool> Puzzles()
    {
        var levers = _level.GetComponentsInChildren<TaskCompleteTrigger>()
            .Where(t => t.GameObject.Name == "Handle" && t.Transform.Parent?.GameObject.Name.StartsWith("Lever", StringComparison.Ordinal) == true).ToList();
        while (true)
        {
            var waiting = levers.Where(l => l.GameObject.ActiveInHierarchy).ToList();
            if (waiting.Count == 0) break;
            foreach (var l in waiting)
            {
                var saved = Doing;
                Doing = $"opening the way to the lever {l.GameObject.Path}";
                foreach (var s in OpenDoorsToward(l.Transform.Position)) yield return s;
                Doing = saved;
                if (_stuck != null) yield break;
            }
            var lever = waiting.Where(l => Reachable(l.Transform.Position)).OrderBy(l => PathLength(l.Transform.Position)).FirstOrDefault();
            if (lever == null) { Fail($"no lever within reach: {string.Join(", ", waiting.Select(l => $"{l.Transform.Parent!.GameObject.Name} at {Local(l.Transform.Position)}"))}"); yield break; }
            var aim = lever.Transform.TransformPoint(new Vector3(0, 0.35f, 0));
            Doing = $"pulling {lever.Transform.Parent!.GameObject.Path} at {Local(aim)}";
            foreach (var s in Use(lever.GameObject, aim)) yield return s;
            if (_stuck != null) yield break;
            if (lever.GameObject.ActiveInHierarchy) { Fail($"{lever.Transform.Parent!.GameObject.Name} did not move"); yield break; }
            Milestone($"{lever.Transform.Parent!.GameObject.Name} pulled");
            foreach (var s in Wait(1.5f)) yield return s;
        }

        foreach (var gem in _level.GetComponentsInChildren<NextObjectActive>().Select(n => n.GameObject).Where(g => g.Tag == Tags.Gem).ToList())
        {
            Doing = $"taking the gem {gem.Path} at {Local(gem.Transform.Position)}";
            foreach (var s in OpenDoorsToward(gem.Transform.Position)) yield return s;
            foreach (var s in Use(gem, gem.Transform.Position)) yield return s;
            if (_stuck != null) yield break;
            Milestone($"gem {gem.Name} taken");
            var circle = _level.GetComponentsInChildren<GemCircleFeeder>().FirstOrDefault(c => c.GemCount > 0);
            if (circle == null) { Fail("a gem was taken but no circle wants it"); yield break; }
            Doing = $"feeding the gem circle {circle.GameObject.Path} at {Local(circle.Transform.Position)}";
            foreach (var s in OpenDoorsToward(circle.Transform.Position)) yield return s;
            foreach (var s in Use(circle.GameObject, circle.Transform.Position + new Vector3(0, 0.15f, 0))) yield return s;
            if (_stuck != null) yield break;
            Milestone("gem fed to the circle");
            foreach (var s in Wait(1f)) yield return s;
        }
    }

    // ---- enemies ---------------------------------------------------------------------------------

    private sealed record Enemy(GameObject Object, Func<bool> Alive, Vector3 Aim, string Name);

    private IEnumerable<Enemy> EnemiesAlive()
    {
        foreach (var c in _level.GetComponentsInChildren<EnemyClownScript>())
            if (!c.death && c.GameObject.ActiveInHierarchy)
                yield return new Enemy(c.GameObject, () => !c.death && c.GameObject.ActiveInHierarchy,
                    c.Transform.TransformPoint(new Vector3(0, ChestHeight, 0)), c.GameObject.Name);
        foreach (var p in _level.GetComponentsInChildren<FlyingPumpkinScript>())
            if (!p.deathBool && p.GameObject.ActiveInHierarchy)
                yield return new Enemy(p.GameObject, () => !p.deathBool && p.GameObject.ActiveInHierarchy, p.Transform.Position, p.GameObject.Name);
    }

    private bool Sees(Enemy e, out float distance)
    {
        var from = _cam.Position;
        var d = e.Aim - from;
        distance = d.Length();
        if (distance > FireRange) return false;
        return Physics.Raycast(from, d / distance, out var hit, distance + 1f, _sight) && IsPartOf(hit.GameObject, e.Object);
    }

    private static bool IsPartOf(GameObject hit, GameObject target)
    {
        for (var t = hit.Transform; t != null; t = t.Parent) if (t.GameObject == target) return true;
        return false;
    }

    // The pistol shoots along its ray object at the moment of the "Shoot" animation's event. Like a player who
    // has fired a few shots, the bot does not take the crosshair on trust: it starts from the ray object as it
    // rests between shots and then learns from where its shots strike, and aims so. With the ray object on the
    // view's centre line this comes out at the crosshair; the "shots fired" milestone tells how far off it is.
    private Vector3 _shotDir = Vector3.UnitZ, _shotOrigin = Vector3.Zero;
    private bool _shotKnown, _shotLanded, _awaitingShot;
    private int _shots;
    private float _lastHealth, _lowestHealth = float.MaxValue;

    private static Quaternion View(float yaw, float pitch) =>
        Quaternion.Concatenate(MathUtil.AngleAxis(-pitch, Vector3.UnitX), MathUtil.AngleAxis(yaw, Vector3.UnitY));

    /// <summary>Reads the muzzle relative to the view: the shot's origin and direction in the camera's frame.</summary>
    private void LearnShot()
    {
        var muzzle = _gun.raycastObject?.Transform;
        if (muzzle == null) return;
        var inv = Quaternion.Inverse(_cam.Rotation);
        _shotDir = Vector3.Normalize(Vector3.Transform(muzzle.Forward, inv));
        _shotOrigin = Vector3.Transform(muzzle.Position - _cam.Position, inv);
    }

    /// <summary>Where shots go, as degrees right of and above the centre of the view.</summary>
    public string ShotAngles => string.Create(CultureInfo.InvariantCulture,
        $"{MathF.Atan2(_shotDir.X, _shotDir.Z) * 180f / MathF.PI:0.0}° right, {MathF.Asin(Math.Clamp(_shotDir.Y, -1f, 1f)) * 180f / MathF.PI:0.0}° up");

    /// <summary>Where a shot fired with the view at (yaw, pitch) would start and go.</summary>
    private (Vector3 From, Vector3 Dir) Shot(float yaw, float pitch)
    {
        var q = View(yaw, pitch);
        return (_cam.Position + Vector3.Transform(_shotOrigin, q), Vector3.Transform(_shotDir, q));
    }

    /// <summary>Turns the view so that the learned shot passes through <paramref name="point"/>.</summary>
    private void AimShotAt(Vector3 point)
    {
        if (!_shotKnown) LearnShot();
        AimAt(point);
        for (int k = 0; k < 4; k++)
        {
            var (from, dir) = Shot(_yaw, _pitch);
            var want = Vector3.Normalize(point - from);
            float dy = MathF.Atan2(want.X, want.Z) - MathF.Atan2(dir.X, dir.Z);
            dy -= MathF.Floor((dy + MathF.PI) / (2 * MathF.PI)) * 2 * MathF.PI;
            float dp = MathF.Asin(Math.Clamp(want.Y, -1f, 1f)) - MathF.Asin(Math.Clamp(dir.Y, -1f, 1f));
            _yaw += dy * 180f / MathF.PI;
            _pitch = Math.Clamp(_pitch + dp * 180f / MathF.PI, -85f, 85f);
        }
    }

    /// <summary>A shot fired now would hit the enemy.</summary>
    private bool ShotOn(Enemy e)
    {
        var (from, dir) = Shot(_look.velocity.X, _look.velocity.Y);
        return Physics.Raycast(from, dir, out var hit, _gun.shootRayRange, _gun.shootlayer) && IsPartOf(hit.GameObject, e.Object);
    }

    /// <summary>Set while the bot fights: walking then does not stop for enemies it sees.</summary>
    private bool _fighting;

    /// <summary>How near an enemy in sight must be for the bot to stop and fight it on the way.</summary>
    private const float NearSight = 16f;

    /// <summary>Kills every enemy, or with <paramref name="onlyInSight"/> those that come into sight nearby (the rest may be out of reach yet).</summary>
    private IEnumerable<bool> KillAll(bool onlyInSight = false)
    {
        bool was = _fighting;
        _fighting = true;
        foreach (var s in KillAllInner(onlyInSight)) yield return s;
        _fighting = was;
    }

    private IEnumerable<bool> KillAllInner(bool onlyInSight)
    {
        float lastProgress = GameSeconds;
        int lastCount = int.MaxValue;
        while (true)
        {
            var alive = EnemiesAlive().ToList();
            if (onlyInSight) alive = alive.Where(e => Sees(e, out float d) && d < NearSight).ToList();
            if (alive.Count == 0) yield break;
            if (alive.Count < lastCount) { lastCount = alive.Count; lastProgress = GameSeconds; }
            if (GameSeconds - lastProgress > 60f)
            {
                var e = alive[0];
                Fail($"could not kill {e.Name} at {Local(e.Object.Transform.Position)} within a minute");
                yield break;
            }
            // The nearest one in sight, else the nearest by straight line.
            Enemy? target = null; float best = float.MaxValue; bool seen = false;
            foreach (var e in alive)
            {
                bool s = Sees(e, out float d);
                if ((s && !seen) || (s == seen && d < best)) { target = e; best = d; seen = s; }
            }
            Doing = $"hunting {target!.Object.Path} at {Local(target.Object.Transform.Position)}";
            foreach (var s in Fight(target)) yield return s;
            if (_stuck != null) yield break;
            if (!target.Alive()) Milestone($"{target.Name} killed");
        }
    }

    /// <summary>Closes in on one enemy and shoots it until it dies or goes out of sight for a while.</summary>
    private IEnumerable<bool> Fight(Enemy first)
    {
        float unseen = 0f, sinceShot = 10f, repath = 0f, strafe = 1.2f;
        while (first.Alive())
        {
            var e = EnemiesAlive().FirstOrDefault(x => x.Object == first.Object);
            if (e == null) yield break;
            // Until a shot has landed, the muzzle in the aim pose is the guess; after that, where the last
            // shot struck tells where shots go.
            if (!_shotLanded && sinceShot > 0.35f) { LearnShot(); _shotKnown = true; }
            if (_awaitingShot && ((_gun.muzzleflash?.ActiveSelf ?? false) || (_gun.fireMuzzleFlash?.ActiveSelf ?? false)))
            {
                _awaitingShot = false;
                var hit = _gun.LastPistolHit;
                if (hit.Collider != null)
                {
                    var inv = Quaternion.Inverse(_cam.Rotation);
                    var origin = _cam.Position + Vector3.Transform(_shotOrigin, _cam.Rotation);
                    var dir = Vector3.Transform(hit.Point - origin, inv);
                    if (dir.LengthSquared() > 0.25f)
                    {
                        // Average the samples: the view moved a little between the shot and its flash. A sample far
                        // off the muzzle's own line was taken while the view swung round; learning it made every
                        // later shot miss.
                        var d = Vector3.Normalize(dir);
                        var muzzle = _gun.raycastObject?.Transform;
                        bool plausible = muzzle == null || Vector3.Dot(d, Vector3.Normalize(Vector3.Transform(muzzle.Forward, inv))) > MathF.Cos(6f * MathF.PI / 180f);
                        if (plausible)
                        {
                            _shotDir = _shotLanded ? Vector3.Normalize(_shotDir * 0.7f + d * 0.3f) : d;
                            _shotLanded = true;
                        }
                    }
                }
            }
            // Another enemy in sight and closer (or this one out of sight) comes first: pick again.
            bool seesTarget = Sees(e, out float distance);
            float mine = seesTarget ? distance : float.MaxValue;
            if (EnemiesAlive().Any(x => x.Object != e.Object && Sees(x, out float dx) && dx < mine - 1f && (!seesTarget || dx < 5f)))
            {
                _move = Vector2.Zero;
                yield break;
            }
            if (seesTarget)
            {
                unseen = 0f;
                AimShotAt(e.Aim);
                // Keep a little room: back off when it is at arm's length; otherwise side-step the throws.
                var flat = Flat(e.Object.Transform.Position - _body.Position);
                strafe -= Dt;
                if (strafe <= -1.2f) strafe = 1.2f;
                var side = new Vector2(flat.Y, -flat.X) * (strafe > 0 ? 1f : -1f);
                // A pumpkin's throw from close by cannot be side-stepped: keep well away from pumpkins.
                float room = e.Object.GetComponent<FlyingPumpkinScript>() != null ? 6f : 2.2f;
                _move = flat.Length() < room ? MoveToward(-flat) * 0.8f + MoveToward(side) * 0.4f : MoveToward(side) * 0.8f;
                sinceShot += Dt;
                if (Trace && _frames % 30 == 0)
                {
                    var mz = _gun.raycastObject!.Transform;
                    bool h = Physics.Raycast(mz.Position, mz.Forward, out var mh, _gun.shootRayRange, _gun.shootlayer);
                    Console.WriteLine($"  see {e.Name} d={distance:0.0} aim={Fmt(e.Aim)} cam={Fmt(_cam.Position)} camfwd={Fmt(_cam.Forward)} muzzle={Fmt(mz.Position)} fwd={Fmt(mz.Forward)} hit={(h ? mh.GameObject.Path : "-")} hp={_player.health} ehp={e.Object.GetComponent<FlyingPumpkinScript>()?.health ?? e.Object.GetComponent<EnemyClownScript>()?.Health} shots={_shots} shot={ShotAngles} on={ShotOn(e)}");
                }
                // One shot at a time: the next waits for the last one's animation event (its muzzle flash).
                if (_awaitingShot && sinceShot > 1f) _awaitingShot = false;
                if (!_awaitingShot && sinceShot > 0.35f && ShotOn(e))
                {
                    _gun.shootButtonFunc();
                    _shots++;
                    _awaitingShot = true;
                    sinceShot = 0f;
                }
                yield return true;
                continue;
            }
            // Out of sight: walk toward it along the grid.
            unseen += Dt;
            sinceShot += Dt;
            if (unseen > 20f) yield break;
            repath -= Dt;
            if (repath <= 0f || _corners.Count == 0) { Plan(e.Object.Transform.Position); repath = 0.3f; }
            SteerAlongPath(lookAhead: true);
            yield return true;
        }
        _move = Vector2.Zero;
    }

    // ---- using things ----------------------------------------------------------------------------

    /// <summary>Walks up to a thing, looks at it until the interaction ray rests on it, and presses the hand button.</summary>
    private IEnumerable<bool> Use(GameObject target, Vector3 aim)
    {
        foreach (var s in WalkTo(aim, ReachStop)) yield return s;
        if (_stuck != null) yield break;
        _move = Vector2.Zero;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            for (float t = 0; t < 0.6f; t += Dt)
            {
                AimAt(aim);
                yield return true;
                if (RayOn(target) && _player.rayDetectObject == target)
                {
                    _player.handFunction();
                    yield return true;
                    yield break;
                }
            }
            // Not in view: step closer.
            foreach (var s in WalkTo(aim, 0.6f)) yield return s;
            if (_stuck != null) yield break;
        }
        string what = RayHit(out var hit) ? $"the ray rests on {hit.GameObject.Path} at {Local(hit.Point)}" : "the ray hits nothing";
        Fail($"cannot reach {target.Path} at {Local(aim)} from {Local(_body.Position)}: {what}");
    }

    private bool RayHit(out RaycastHit hit) =>
        Physics.Raycast(_cam.Position, _cam.Forward, out hit, _player.rayRange, _player.detectLayer);

    private bool RayOn(GameObject target) => RayHit(out var hit) && hit.GameObject == target;

    /// <summary>Opens every closed door that stands between the body and <paramref name="goal"/>.</summary>
    private IEnumerable<bool> OpenDoorsToward(Vector3 goal)
    {
        for (int round = 0; round < 4; round++)
        {
            if (Reachable(goal)) yield break;
            // Doors the key opens; gates wait for their levers.
            var doors = _level.GetComponentsInChildren<DoorOpener>().Where(d => !d.opendoor && d.Transform.Find("Panel")?.GameObject.Tag == Tags.Door).ToList();
            if (doors.Count == 0) yield break;
            // The nearest closed door that the body can walk up to.
            var door = doors.OrderBy(d => PathLength(d.Transform.Find("Panel")!.Position)).First();
            var panel = door.Transform.Find("Panel")!.GameObject;
            var saved = Doing;
            Doing = $"opening {panel.Path} at {Local(panel.Transform.Position)}";
            foreach (var s in Use(panel, panel.Transform.Position)) yield return s;
            if (_stuck != null) yield break;
            if (!door.opendoor) { Fail($"{door.GameObject.Name} at {Local(panel.Transform.Position)} did not open (locked?)"); yield break; }
            Milestone($"{door.GameObject.Name} opened");
            // Step back out of the swing and let it open.
            var away = Flat(_body.Position - panel.Transform.Position);
            for (float t = 0; t < 2.5f; t += Dt)
            {
                _move = t < 0.6f ? MoveToward(away) : Vector2.Zero;
                yield return true;
            }
            _move = Vector2.Zero;
            Doing = saved;
        }
    }

    // ---- walking ---------------------------------------------------------------------------------

    private bool Plan(Vector3 goal)
    {
        _corners.Clear();
        var grid = _nav.GridFor(_body.Position);
        if (grid == null) { _corners.Add(goal); return true; }
        return grid.FindPath(_body.Position, goal, NavGrid.GroundBit, _corners) == NavPathStatus.Complete;
    }

    private bool Reachable(Vector3 goal)
    {
        var tmp = new List<Vector3>();
        var grid = _nav.GridFor(_body.Position);
        if (grid == null) return true;
        if (grid.FindPath(_body.Position, goal, NavGrid.GroundBit, tmp) == NavPathStatus.Complete) return true;
        // A goal inside something solid snaps to a cell beside it: near enough is reachable.
        return tmp.Count > 0 && Flat(tmp[^1] - goal).Length() < ReachStop + 0.5f;
    }

    private float PathLength(Vector3 goal)
    {
        var tmp = new List<Vector3>();
        var grid = _nav.GridFor(_body.Position);
        if (grid == null) return Vector3.Distance(_body.Position, goal);
        grid.FindPath(_body.Position, goal, NavGrid.GroundBit, tmp);
        float len = 0; var at = _body.Position;
        foreach (var c in tmp) { len += Flat(c - at).Length(); at = c; }
        // Whatever is left between the path's end and the goal counts heavily.
        return len + 10f * Flat(goal - at).Length();
    }

    /// <summary>Walks until the body stands within <paramref name="stop"/> of <paramref name="goal"/> (on the floor plan).</summary>
    private IEnumerable<bool> WalkTo(Vector3 goal, float stop)
    {
        float repath = 0f, bestDist = float.MaxValue, sinceBetter = 0f, look = 0f, wedgedAt = float.MaxValue;
        int unstick = 0;
        while (true)
        {
            float d = Flat(goal - _body.Position).Length();
            if (d <= stop) break;
            // Clowns that come out on the way (an ambush, a late summons) are fought before walking on.
            if (!_fighting && (look -= Dt) <= 0f)
            {
                look = 0.25f;
                if (EnemiesAlive().Any(e => Sees(e, out float seen) && seen < NearSight))
                {
                    _fighting = true;
                    var saved = Doing;
                    foreach (var s in KillAll(onlyInSight: true)) yield return s;
                    _fighting = false;
                    Doing = saved;
                    if (_stuck != null) yield break;
                    repath = 0f; bestDist = float.MaxValue; sinceBetter = 0f;
                    continue;
                }
            }
            repath -= Dt;
            if (repath <= 0f) { Plan(goal); repath = 0.5f; }
            // The path ends short of the goal (it stands in something solid): its end is as near as it gets.
            if (_corners.Count > 0 && Flat(_corners[^1] - _body.Position).Length() < 0.25f && Flat(_corners[^1] - goal).Length() > stop)
            {
                if (Flat(_corners[^1] - goal).Length() <= stop + 1.2f) break;
                Fail($"no path to {Local(goal)}: the walkable area ends at {Local(_corners[^1])}");
                yield break;
            }
            // Progress is measured along the path: a way round through a far door leads away from the goal at first.
            float left = PathLeft(goal);
            if (left < bestDist - 0.2f)
            {
                // Well clear of the last wedge: a corner further on gets its own tries.
                if (left < wedgedAt - 3f) unstick = 0;
                bestDist = left; sinceBetter = 0f;
            }
            else sinceBetter += Dt;
            if (sinceBetter > 3f)
            {
                // Wedged: back off sideways, jump, and plan again.
                if (++unstick > 4) { Fail($"the body is stuck at {Local(_body.Position)} on the way to {Local(goal)}"); yield break; }
                wedgedAt = bestDist;
                var side = new Vector2(unstick % 2 == 0 ? 1f : -1f, -0.5f);
                _player.GetComponent<Jump>()?.jumpFunc();
                for (float t = 0; t < 0.5f; t += Dt) { _move = side; yield return true; }
                sinceBetter = 0f; repath = 0f;
                continue;
            }
            SteerAlongPath(lookAhead: true);
            yield return true;
        }
        _move = Vector2.Zero;
    }

    /// <summary>How far the body still has to walk along the planned path to the goal.</summary>
    private float PathLeft(Vector3 goal)
    {
        if (_corners.Count == 0) return Flat(goal - _body.Position).Length();
        float sum = Flat(_corners[0] - _body.Position).Length();
        for (int i = 1; i < _corners.Count; i++) sum += Flat(_corners[i] - _corners[i - 1]).Length();
        return sum + Flat(goal - _corners[^1]).Length();
    }

    /// <summary>Faces the next corner of the path and walks forward.</summary>
    private void SteerAlongPath(bool lookAhead)
    {
        var pos = _body.Position;
        while (_corners.Count > 1 && Flat(_corners[0] - pos).Length() < 0.35f) _corners.RemoveAt(0);
        if (_corners.Count == 0) { _move = Vector2.Zero; return; }
        var dir = Flat(_corners[0] - pos);
        if (dir.Length() < 0.05f) { _move = Vector2.Zero; return; }
        if (lookAhead)
        {
            _yaw = YawOf(dir);
            _pitch = 0f;
        }
        _move = MoveToward(dir);
    }

    // ---- looking ---------------------------------------------------------------------------------

    private void AimAt(Vector3 point)
    {
        var d = point - _cam.Position;
        var flat = Flat(d);
        _yaw = YawOf(flat);
        _pitch = MathF.Atan2(d.Y, flat.Length()) * 180f / MathF.PI;
    }

    /// <summary>Floor-plan vector (x, z) of a world vector.</summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    private float YawOf(Vector2 flat)
    {
        float target = MathF.Atan2(flat.X, flat.Y) * 180f / MathF.PI;
        // Keep the accumulated yaw continuous.
        float diff = target - _yaw;
        diff -= MathF.Floor((diff + 180f) / 360f) * 360f;
        return _yaw + diff;
    }

    /// <summary>The movement axes (x = Horizontal, y = Vertical) that walk the body along a floor-plan direction, given its yaw.</summary>
    private Vector2 MoveToward(Vector2 dir)
    {
        if (dir.LengthSquared() < 1e-6f) return Vector2.Zero;
        dir = Vector2.Normalize(dir);
        float yaw = _yaw * MathF.PI / 180f;
        var forward = new Vector2(MathF.Sin(yaw), MathF.Cos(yaw));
        var right = new Vector2(MathF.Cos(yaw), -MathF.Sin(yaw));
        return new Vector2(Vector2.Dot(dir, right), Vector2.Dot(dir, forward));
    }
}
