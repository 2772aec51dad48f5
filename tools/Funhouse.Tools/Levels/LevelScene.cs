using System.Text.Json.Nodes;
using static Funhouse.Tools.Levels.Ui;
using static Funhouse.Tools.Levels.World;

namespace Funhouse.Tools.Levels;

/// <summary>
/// MainScene and MainSceneHalloween: the player, the level controller, the interface and one object per
/// level file under /Levels, each level far from the others (only one is active at a time).
/// </summary>
public static class LevelScene
{
    public const double Cell = 2.0;
    public const double Spacing = 300.0;
    /// <summary>Cells a walk may cross: every floor mark, not walls, pillars, low walls, doors or nothing.</summary>
    public const string Walkable = ".SCJBPZNLKkgOXGTAY";
    /// <summary>Cells that open: doors (with the key) and gates (with their lever).</summary>
    public const string Openings = "DH";

    /// <summary>What the level controller and the interface need to know of a built level.</summary>
    public sealed record Info(string Name, double Yaw, List<string> Hints);

    public static JsonObject Scene(string campaign, IReadOnlyList<LevelFile> files)
    {
        bool story = campaign == "Story";
        string sceneName = story ? "MainScene" : "MainSceneHalloween";
        var levels = new List<JsonObject>();
        var infos = new List<Info>();
        for (int i = 0; i < files.Count; i++)
        {
            var (lv, info) = Level(i, files[i]);
            levels.Add(lv);
            infos.Add(info);
        }
        var rotations = story ? infos.Select(x => x.Yaw).ToList() : Enumerable.Repeat(0.0, 15).ToList();
        while (rotations.Count < 15) rotations.Add(0.0);
        var gm = J.O(("type", "GameManager"),
            ("pausePanel", "/Panels/PausePanel"), ("youWinPanel", "/Panels/YouWinPanel"), ("youLosePanel", "/Panels/YouLosePanel"),
            ("player", "/Player"), ("bgSound", "/Music"), ("darkPanel", "/Panels/DarkPanel"), ("mainCam", "/MainCam"),
            ("firstPersonCam", "/Player/CameraHolder"), ("GameCanvas", "/GameCanvas"),
            ("gunButton", "/GameCanvas/Gun"), ("gunImage", "/GameCanvas/GunImage"),
            ("AdloadPanel", "/Panels/AdLoadPanel"), ("pauseAdLoadPanel", "/Panels/PauseAdLoadPanel"),
            ("playerPos", infos.Select(x => $"/Levels/{x.Name}/StartPoint")),
            ("fpL", "/Player/CameraHolder"), ("navArrowScript", "/Player/CameraHolder/Arrow"),
            ("shootingScript", "/Player/CameraHolder/Arms"), ("playerScript", "/Player"), ("playerRigiBody", "/Player"), ("playerCol", "/Player"),
            ("ammoText", "/GameCanvas/AmmoPanel/AmmoText"),
            ("cashText", "/Panels/YouWinPanel/Box/Cash/Value"), ("cashTextLose", "/Panels/YouLosePanel/Box/Cash/Value"),
            ("cashCollectSound", "/Music/Coin"),
            ("adNotAvailable", "/Panels/AdNotAvailable"), ("adNotAvailableCoins", "/Panels/AdNotAvailableCoins"),
            ("refillHealthPanel", "/Panels/RefillHealthPanel"), ("refillHealthButton", "/GameCanvas/RefillHealth"),
            ("shootingCam", "/Player/CameraHolder/WeaponCam"), ("youLoseCoinsText", "/Panels/YouLosePanel/Box/Cash/Value"),
            ("watchAdGetCoinsPanel", "/Panels/WatchAdGetCoinsPanel"), ("watchAdButton", "/Panels/YouWinPanel/Box/WatchAd"),
            ("watchAdButtonLose", "/Panels/YouLosePanel/Box/WatchAd"),
            ("firstWatchHealthText", "/Panels/RefillHealthPanel/Box/FirstText"), ("secondWatchHealthText", "/Panels/RefillHealthPanel/Box/SecondText"));
        if (story)
        {
            gm["levels"] = J.N(infos.Select(x => $"/Levels/{x.Name}"));
            gm["levelHintsParent"] = J.N(infos.Select((_, i) => $"/GameCanvas/Hints/Level{i + 1}"));
            for (int i = 0; i < infos.Count; i++)
                gm[$"level{i + 1}Hints"] = J.N(infos[i].Hints.Select((_, k) => $"/GameCanvas/Hints/Level{i + 1}/Hint{k + 1}"));
            gm["kidAnim"] = J.N(infos.Select(x => $"/Levels/{x.Name}/Cage/Kid"));
            gm["doorAnim"] = J.N(infos.Select(x => $"/Levels/{x.Name}/Cage/CageDoor"));
            gm["timelines"] = J.N(infos.Select(x => $"/Levels/{x.Name}/Ending"));
            gm["virtualEndCam"] = J.N(infos.Select(x => $"/Levels/{x.Name}/EndCam"));
            gm["endPlayer"] = J.N(infos.Select(x => $"/Levels/{x.Name}/EndPlayer"));
        }
        else gm["halloweenLevels"] = J.N(infos.Select(x => $"/Levels/{x.Name}"));

        var player = PlayerRig.Player(rotations);
        ((JsonObject)player["children"]![0]!["components"]![0]!)["CanMove"] = story;
        var (fog, density) = story ? ("#070508", 0.07) : ("#0a0604", 0.06);
        return J.O(("name", sceneName),
            ("settings", J.O(("ambient", story ? "#0c0a0e" : "#100a06"), ("fog", fog), ("fogDensity", density), ("background", "#030203"))),
            ("objects", J.A(
                // The player first: its weapons start before the level controller, which then puts an earned
                // pistol upgrade in hand over the plain pistol.
                player,
                J.O(("name", "GameManager"), ("components", J.A(gm))),
                PlayerRig.Effects(),
                J.O(("name", "MainCam"), ("active", false), ("position", J.A(0, 3, 0)), ("components", J.A(J.O(("type", "Camera"), ("Depth", 5))))),
                J.O(("name", "Music"), ("components", J.A(J.O(("type", "AudioSource"), ("Clip", "level_drone"), ("Loop", true), ("PlayOnAwake", true), ("Volume", 0.5), ("Group", "Music")))),
                    ("children", J.A(J.O(("name", "Coin"), ("components", J.A(J.O(("type", "AudioSource"), ("Clip", "coin")))))))),
                HudScene.Hud(campaign, infos),
                HudScene.LevelPanels(campaign),
                J.O(("name", "Levels"), ("children", levels)))));
    }

    private static double R(double v, int digits) => Math.Round(v, digits, MidpointRounding.ToEven);

    private static double Yaw(V3 a, V3 b) => R(Math.Atan2(b.X - a.X, b.Z - a.Z) * 180 / Math.PI, 1);

    /// <summary>A door fills a gap in a wall: across the row when walls stand left and right, else across the column.</summary>
    public static int DoorTurn(List<string> rows, int c, int r)
    {
        char left = c > 0 ? rows[r][c - 1] : '#';
        char right = c + 1 < rows[r].Length ? rows[r][c + 1] : '#';
        return left == '#' && right == '#' ? 0 : 90;
    }

    private static readonly (int Dc, int Dr)[] Steps = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    /// <summary>A number for each cell: cells with the same number are joined over floor alone.</summary>
    private static int[,] Areas(List<string> rows)
    {
        var id = new int[rows.Count, rows.Count == 0 ? 0 : rows[0].Length];
        int next = 0;
        for (int r = 0; r < rows.Count; r++)
            for (int c = 0; c < rows[r].Length; c++)
            {
                if (id[r, c] != 0 || !Walkable.Contains(rows[r][c])) continue;
                next++;
                foreach (var cell in Walk(rows, (c, r), Walkable).Keys) id[cell.R, cell.C] = next;
            }
        return id;
    }

    /// <summary>Steps of the shortest walk from a cell to every cell it reaches over the given characters.</summary>
    public static Dictionary<(int C, int R), int> Walk(List<string> rows, (int C, int R) from, string passable)
    {
        var dist = new Dictionary<(int, int), int> { [from] = 0 };
        var todo = new Queue<(int C, int R)>();
        todo.Enqueue(from);
        while (todo.Count > 0)
        {
            var (c, r) = todo.Dequeue();
            foreach (var (dc, dr) in Steps)
            {
                var n = (c + dc, r + dr);
                if (dist.ContainsKey(n) || n.Item2 < 0 || n.Item2 >= rows.Count || n.Item1 < 0 || n.Item1 >= rows[n.Item2].Length) continue;
                if (!passable.Contains(rows[n.Item2][n.Item1])) continue;
                dist[n] = dist[(c, r)] + 1;
                todo.Enqueue(n);
            }
        }
        return dist;
    }

    /// <summary>The open neighbour of a cell that a walk from the start reaches first (doors count as open).</summary>
    private static (int C, int R) WayIn(List<string> rows, (int C, int R) start, (int C, int R) cell, string passable = Walkable + Openings)
    {
        var dist = Walk(rows, start, passable);
        var (c, r) = cell;
        (int C, int R)? best = null;
        int bestD = int.MaxValue;
        foreach (var n in new[] { (c, r + 1), (c - 1, r), (c + 1, r), (c, r - 1) })
            if (dist.TryGetValue(n, out int d) && (d < bestD || (d == bestD && n.CompareTo(best!.Value) < 0)))
            {
                bestD = d;
                best = n;
            }
        return best ?? start;
    }

    private static (JsonObject Level, Info Info) Level(int index, LevelFile file)
    {
        bool story = file.IsStory;
        var rows = file.Rows;
        string name = story ? $"Level{index + 1}" : $"HalloweenLevel{index + 1}";
        string @base = $"/Levels/{name}";
        var origin = J.A(index * Spacing, 0, story ? 0 : Spacing);
        int w = file.Width, h = file.Height;
        V3 At(int c, int r, double y = 0.0)
            => (R(-w * Cell / 2 + (c + 0.5) * Cell, 3), R(y, 3), R(h * Cell / 2 - (r + 0.5) * Cell, 3));

        var kids = new List<JsonObject>
        {
            J.O(("name", "Layout"), ("layer", "Level"), ("components", J.A(J.O(("type", "LevelLayout"), ("Grid", rows), ("CellSize", Cell),
                ("WallHeight", 3.6), ("WallMaterial", file.Walls), ("FloorMaterial", file.Floor), ("CeilingMaterial", file.Ceiling),
                ("PropMaterial", file.Props != "planks" ? file.Props : null))))),
        };
        var (sc, sr) = file.Marks('S')[0];
        var start = At(sc, sr);
        double yaw = StartView.Stored(StartView.Yaw(rows, (sc, sr)));
        kids.Add(J.O(("name", "StartPoint"), ("position", J.A(start.X, 0.05, start.Z)), ("rotation", J.A(0, yaw, 0))));
        foreach (var (k, (c, r)) in file.Marks('L').Index())
        {
            var lamp = J.O(("template", "Lamp"), ("name", $"Lamp{k + 1}"), ("position", At(c, r, 3.0).Json()));
            if (file.LampColour != null || file.LampFlicker != null)
                lamp["children"] = J.A(J.O(("name", "Bulb"), ("components", J.A(
                    J.O(("type", "MeshRenderer"), ("Color", file.LampColour)),
                    J.O(("type", "Light"), ("Color", file.LampColour), ("Flicker", file.LampFlicker))))));
            kids.Add(lamp);
        }
        var navs = new List<string>();
        foreach (var (k, (c, r)) in file.Marks('N').Index())
        {
            kids.Add(J.O(("template", "NavPoint"), ("name", $"Nav{k + 1}"), ("position", At(c, r, 0.5).Json())));
            navs.Add($"{@base}/Nav{k + 1}");
        }
        if (navs.Count == 0) navs.Add($"{@base}/StartPoint");
        // Enemies patrol the points of their own room (cells joined without crossing a wall, a low wall, a prop,
        // a door or a gate) when it has two or more, else every point of the level.
        var area = Areas(rows);
        var navCells = file.Marks('N');
        List<string> PatrolOf(int c, int r)
        {
            var mine = navCells.Index().Where(n => area[n.Item.R, n.Item.C] == area[r, c]).Select(n => $"{@base}/Nav{n.Index + 1}").ToList();
            return mine.Count >= 2 ? mine : navs;
        }
        var keyMarks = file.Marks('K');
        string keyPath = $"{@base}/Key";
        var cageMarks = file.Marks('G');
        var doorMarks = file.Marks('D');
        var enemies = new List<JsonObject>();

        string Clown(char kind, int c, int r, int k, bool active = true)
        {
            string n = $"{kind}{k + 1}";
            string tmpl = kind == 'J' ? "EnemyJumpingClown" : "EnemyClown";
            double health = kind switch
            {
                'J' => file.HealthOf("jumping clown", 80),
                'B' => file.HealthOf("boss", 420),
                _ => file.HealthOf("clown", 100),
            };
            var comps = new List<JsonObject>
            {
                J.O(("type", "EnemyClownScript"), ("gm", "/GameManager"), ("key", story ? keyPath : null), ("lastPoint", story ? keyPath : null),
                    ("shootingScriptPlayer", "/Player/CameraHolder/Arms"), ("boss", kind == 'B'), ("Health", health),
                    ("healthSlider", story ? null : "HealthBar/Canvas/Slider")),
                J.O(("type", "AINavigation"), ("points", PatrolOf(c, r))),
            };
            if (kind == 'J') comps.Add(J.O(("type", "NewEnemyClownAi"), ("player", "/Player")));
            var children = new List<JsonObject>
            {
                J.O(("name", "DetectSphere"), ("components", J.A(J.O(("type", "PlayerDetectSphere"), ("player", "/Player"))))),
            };
            if (file.ClownDamage is double blow)
                children.Add(J.O(("name", "AttackCube"), ("components", J.A(J.O(("type", "AttackDamage"), ("damage", blow))))));
            if (!story)
            {
                // Halloween clowns carry a health bar like the pumpkins'; the first hit shows it.
                children.Add(J.O(("name", "HealthBar"), ("position", J.A(0, 2.3, 0)), ("children", J.A(
                    J.O(("name", "Canvas"), ("active", false), ("children", J.A(WorldBar(health))))))));
            }
            var o = J.O(("template", tmpl), ("name", n), ("position", At(c, r).Json()), ("rotation", J.A(0, k * 97 % 360, 0)),
                        ("components", comps), ("children", children));
            if (kind == 'B')
            {
                o["scale"] = 1.35;
                children.Add(BossHammer());
                o["children"] = J.N(children);
            }
            if (!active) o["active"] = false;
            enemies.Add(o);
            return $"{@base}/Enemies/{n}";
        }

        foreach (char kind in "CJB")
            foreach (var (k, (c, r)) in file.Marks(kind).Index())
                Clown(kind, c, r, k);
        var summoned = file.Marks('Z').Index().Select(x => Clown('Z', x.Item.C, x.Item.R, x.Index, active: false)).ToList();
        // Story ambush clowns wait out of play and are counted when they come; Halloween's stand counted from
        // the start, shut in a closet that the ambush opens (a Halloween level is won when the count reaches 0).
        var ambushers = file.Marks('Y').Index().Select(x => Clown('Y', x.Item.C, x.Item.R, x.Index, active: !story)).ToList();
        double? pumpkinHealth = file.Health.TryGetValue("pumpkin", out var ph) ? ph : null;
        foreach (var (k, (c, r)) in file.Marks('P').Index())
        {
            var comps = J.A(J.O(("type", "AINavigationForPumpkin"), ("points", PatrolOf(c, r))));
            if (pumpkinHealth is double hp)
                comps.Add(J.O(("type", "FlyingPumpkinScript"), ("health", hp)));
            var pumpkin = J.O(("template", "EnemyPumpkin"), ("name", $"Pumpkin{k + 1}"), ("position", At(c, r, 0.0).Json()), ("components", comps));
            // Its health bar runs from the same health.
            if (pumpkinHealth is double bar)
            {
                var slider = J.O(("name", "Slider"), ("components", J.A(J.O(("type", "Slider"), ("MaxValue", bar), ("Value", bar)))));
                var canvas = J.O(("name", "Canvas"), ("children", J.A(slider)));
                pumpkin["children"] = J.A(J.O(("name", "HealthBar"), ("children", J.A(canvas))));
            }
            enemies.Add(pumpkin);
        }
        kids.Add(J.O(("name", "Enemies"), ("children", enemies)));

        kids.AddRange(Pieces(file, @base, At, summoned, ambushers));
        var info = new Info(name, yaw, file.Hints.ToList());
        if (story) StoryPieces(file, @base, kids, At, start, (sc, sr), keyMarks, cageMarks, doorMarks, summoned);

        // At the start the guide arrow looks for clowns.
        string title = file.Title.ToUpperInvariant();
        var (ambient, fog, density) = story ? ("#0c0a0e", "#070508", 0.07) : ("#100a06", "#0a0604", 0.06);
        var level = J.O(("name", name), ("active", false), ("position", origin), ("components", J.A(
            J.O(("type", "OnEnableScript"), ("UE", Calls([C("/Player/CameraHolder/Arrow", "findClown"), C("/GameCanvas/LevelName", "SetActive", true),
                                                         C("/GameCanvas/LevelName", "SetText", $"{index + 1}. {title}"),
                                                         // A Halloween start is turned here (a Story start by the look's starting rotations).
                                                         .. story ? Array.Empty<Call>() : [C("/Player/CameraHolder", "faceFunc", yaw)]]))),
            J.O(("type", "LevelLook"), ("Ambient", file.Ambient ?? ambient), ("Fog", file.Fog ?? fog), ("FogDensity", file.FogDensity ?? density)))),
            ("children", kids));
        return (level, info);
    }

    /// <summary>
    /// The pieces both campaigns share: summon circles, levers and the gates they open, ambushes, and in
    /// Halloween the gem circles (which open gates there; in Story a gem circle shows the cage key).
    /// Openers (levers, then Halloween's gem circles, in reading order, then Halloween's ambush) open the gate
    /// of the same number.
    /// </summary>
    private static IEnumerable<JsonObject> Pieces(LevelFile file, string @base, Func<int, int, double, V3> at, List<string> summoned, List<string> ambushers)
    {
        var rows = file.Rows;
        // The summon circle brings its clowns and counts them.
        foreach (var (k, (c, r)) in file.Marks('X').Index())
            yield return J.O(("template", "SummonCircle"), ("name", $"Summon{k + 1}"), ("position", at(c, r, 0).Json()),
                ("components", J.A(J.O(("type", "SummonClownsCircle"), ("clowns", summoned),
                    ("UE", Calls(C("/GameManager", "findEnemies"), C("/Player/CameraHolder/Arrow", "findClown")))))));
        var gates = file.Marks('H');
        foreach (var (k, (c, r)) in gates.Index())
        {
            var p = at(c, r, 0);
            int turn = DoorTurn(rows, c, r);
            var hinge = turn == 0 ? J.A(p.X - Cell / 2 * 0.95, 0, p.Z) : J.A(p.X, 0, p.Z + Cell / 2 * 0.95);
            yield return J.O(("template", "Gate"), ("name", $"Gate{k + 1}"), ("position", hinge), ("rotation", J.A(0, turn, 0)),
                ("components", J.A(J.O(("type", "DoorOpener"), ("targetAngle", J.A(0, turn + 100, 0)), ("currentAngle", J.A(0, turn, 0)),
                    ("opendoorEvent", Calls(C("Creak", "Play")))))));
        }
        string Gate(int k) => $"{@base}/Gate{Math.Min(k, Math.Max(gates.Count - 1, 0)) + 1}";
        var levers = file.Marks('T');
        foreach (var (k, (c, r)) in levers.Index())
        {
            var p = at(c, r, 0);
            var ue = gates.Count > 0 ? Calls(C(Gate(k), "doorOpenFunc"), C("../Clunk", "Play"), C("../Pulled", "SetActive", true), C(".", "SetActive", false))
                                     : Calls(C("../Clunk", "Play"), C("../Pulled", "SetActive", true), C(".", "SetActive", false));
            yield return J.O(("template", "Lever"), ("name", $"Lever{k + 1}"), ("position", p.Json()), ("rotation", J.A(0, LeverYaw(rows, c, r), 0)),
                ("children", J.A(J.O(("name", "Handle"), ("components", J.A(J.O(("type", "TaskCompleteTrigger"), ("UE", ue))))))));
        }
        if (!file.IsStory)
        {
            var gems = file.Marks('g');
            foreach (var (k, (c, r)) in gems.Index())
                yield return J.O(("template", "Gem"), ("name", $"Gem{k + 1}"), ("position", at(c, r, 0.7).Json()));
            string[] sockets = ["Socket0", "Socket1", "Socket2"];
            foreach (var (k, (c, r)) in file.Marks('O').Index())
                yield return J.O(("template", "GemCircle"), ("name", $"GemCircle{k + 1}"), ("position", at(c, r, 0).Json()),
                    ("children", J.A(J.O(("name", "Circle"), ("components", J.A(J.O(("type", "GemCircleFeeder"), ("GemCount", gems.Count), ("gm", "/GameManager"),
                        ("gems", sockets.Take(gems.Count + 1)),
                        ("UE", Calls([.. gates.Count > 0 ? [C(Gate(levers.Count + k), "doorOpenFunc")] : Array.Empty<Call>(), C(".", "moveboolFalse", 2.5)])))))))));
        }
        // An ambush: walking into it wakes the clowns waiting in hiding, once.
        var ambushes = file.Marks('A');
        if (ambushes.Count > 0)
        {
            var wake = (file.IsStory
                    // No recount: the key has shown by then, and their deaths must not move the hints on again.
                    ? ambushers.Select(a => C(a, "SetActive", true))
                    : gates.Count > 0 ? [C(Gate(levers.Count + file.Marks('O').Count), "doorOpenFunc")] : [])
                .Concat([C("/Player/CameraHolder/Arrow", "findClown"), C($"{@base}/Ambushes/Laugh", "Play"),
                         C($"{@base}/Ambushes", "SetActive", false)]).ToArray();
            yield return J.O(("name", "Ambushes"), ("children", J.A([
                .. ambushes.Index().Select(x => (object)J.O(("name", $"Ambush{x.Index + 1}"), ("layer", "Ignore Raycast"), ("position", at(x.Item.C, x.Item.R, 0).Json()),
                    ("components", J.A(Box((Cell, 2.4, Cell), (0, 1.2, 0), trigger: true),
                                       J.O(("type", "TriggerEvent"), ("TriggerString", "Player"), ("triggerEvent", Calls(wake))))))),
                Sound("Laugh", "clown_laugh1")])));
        }
    }

    /// <summary>A lever stands against the wall beside it, facing into the room.</summary>
    private static double LeverYaw(List<string> rows, int c, int r)
    {
        bool Wall(int cc, int rr) => rr >= 0 && rr < rows.Count && cc >= 0 && cc < rows[rr].Length && rows[rr][cc] == '#';
        // The lever's handle points along its local +Z: away from the wall.
        if (Wall(c, r - 1)) return 180; // wall to the north: face south
        if (Wall(c, r + 1)) return 0;
        if (Wall(c - 1, r)) return 90;
        if (Wall(c + 1, r)) return -90;
        return 0;
    }

    /// <summary>The boss's hammer: a blow that reaches the player reddens the view and rings out.</summary>
    private static JsonObject BossHammer()
        => J.O(("name", "Hammer"), ("layer", "Ignore Raycast"), ("position", J.A(0.55, 1.1, 0.55)), ("rotation", J.A(20, 0, 0)),
            ("components", J.A(Box((0.7, 1.4, 0.7), trigger: true),
                J.O(("type", "DeathClownHammerScript"), ("UE", Calls(C("/GameCanvas/RedPanel", "SetActive", true), C("Thud", "Play")))))),
            ("children", J.A(
                Part("Handle", "cylinder", "#5a3a20", scale: (0.08, 1.3, 0.08), material: "planks"),
                Part("Head", "box", "#8a1010", pos: (0, 0.7, 0), scale: (0.5, 0.35, 0.35), material: "stripes"),
                Sound("Thud", "hammer"))));

    /// <summary>The Story puzzle: the key, doors, gems and circles, summons, the cage and its ending.</summary>
    private static void StoryPieces(LevelFile file, string @base, List<JsonObject> kids, Func<int, int, double, V3> at, V3 start,
                                    (int C, int R) startCell, List<(int C, int R)> keyMarks, List<(int C, int R)> cageMarks,
                                    List<(int C, int R)> doorMarks, List<string> summoned)
    {
        var rows = file.Rows;
        V3 AtCell((int C, int R) p) => at(p.C, p.R, 0.0);
        // The key: placed where the drawing says, else in front of the first door (on the side the player
        // comes from); the last clown shows it.
        var kp = keyMarks.Count > 0 ? AtCell(keyMarks[0])
               : doorMarks.Count > 0 ? AtCell(WayIn(rows, startCell, doorMarks[0], Walkable))
               : start;
        kids.Add(J.O(("template", "LevelKey"), ("name", "Key"), ("active", false), ("position", kp.Json())));
        // The cage key and the gem puzzle in front of it.
        var gemMarks = file.Marks('g');
        var circleMarks = file.Marks('O');
        var ck = file.Marks('k');
        var ckPos = ck.Count > 0 ? AtCell(ck[0]) : AtCell(cageMarks[0]);
        kids.Add(J.O(("template", "CageKey"), ("name", "CageKey"), ("position", J.A(ckPos.X, 0.7, ckPos.Z)), ("active", circleMarks.Count == 0),
            ("components", J.A(J.O(("type", "OnEnableScript"), ("disableUE", Calls(C($"{@base}/Goals/AtCage", "SetActive", true)))))),
            ("children", J.A(J.O(("name", "Marker"), ("tag", "TaskTrigger"), ("active", false), ("components", J.A(J.O(("type", "TaskCompleteTrigger")))))))));
        foreach (var (k, (c, r)) in gemMarks.Index())
            kids.Add(J.O(("template", "Gem"), ("name", $"Gem{k + 1}"), ("position", at(c, r, 0.7).Json())));
        string[] sockets = ["Socket0", "Socket1", "Socket2"];
        foreach (var (k, (c, r)) in circleMarks.Index())
            kids.Add(J.O(("template", "GemCircle"), ("name", $"GemCircle{k + 1}"), ("position", at(c, r, 0).Json()),
                ("children", J.A(J.O(("name", "Circle"), ("components", J.A(J.O(("type", "GemCircleFeeder"), ("GemCount", gemMarks.Count), ("gm", "/GameManager"),
                    ("gems", sockets.Take(gemMarks.Count + 1)),
                    ("UE", Calls(C($"{@base}/CageKey", "SetActive", true), C($"{@base}/CageKey/Marker", "SetActive", true), C(".", "moveboolFalse", 2.5)))))))))));
        // Doors that the key opens; the first one leads on to the cage key.
        foreach (var (k, (c, r)) in doorMarks.Index())
        {
            var p = at(c, r, 0);
            int turn = DoorTurn(rows, c, r);
            var hinge = turn == 0 ? J.A(p.X - Cell / 2 * 0.95, 0, p.Z) : J.A(p.X, 0, p.Z + Cell / 2 * 0.95);
            var events = Calls(C("Creak", "Play"));
            var components = new List<JsonObject>();
            if (k == 0)
            {
                // The first door is the level's milestone: its first opening shows the next hint.
                events.Concat(Calls(C($"{@base}/Goals/AtDoor", "SetActive", false), C($"{@base}/CageKey/Marker", "SetActive", true),
                    C(".", "firstTimeFunc")).ToList());
                components.Add(J.O(("type", "FirstTimeEvent"), ("UE", Calls(C("/GameManager", "updateHint")))));
            }
            components.Insert(0, J.O(("type", "DoorOpener"), ("targetAngle", J.A(0, turn + 100, 0)), ("currentAngle", J.A(0, turn, 0)), ("opendoorEvent", events)));
            kids.Add(J.O(("template", "Door"), ("name", $"Door{k + 1}"), ("position", hinge), ("rotation", J.A(0, turn, 0)),
                ("components", components)));
        }
        // Goals the guide arrow points at once the clowns are gone.
        var dp = doorMarks.Count > 0 ? AtCell(doorMarks[0]) : kp;
        var gp = AtCell(cageMarks[0]);
        kids.Add(J.O(("name", "Goals"), ("children", J.A(
            J.O(("name", "AtDoor"), ("tag", "TaskTrigger"), ("position", dp.Json()), ("components", J.A(J.O(("type", "TaskCompleteTrigger"))))),
            J.O(("name", "AtCage"), ("tag", "TaskTrigger"), ("active", false), ("position", gp.Json()), ("components", J.A(J.O(("type", "TaskCompleteTrigger")))))))));
        // The cage, the ending and its camera. The cage's door is on its local -Z side: turn it round so that
        // the door faces the way in (the open cell beside the cage that a walk from the start comes to first).
        double cageYaw = Yaw(gp, AtCell(WayIn(rows, startCell, cageMarks[0])));
        kids.Add(J.O(("template", "Cage"), ("name", "Cage"), ("position", gp.Json()), ("rotation", J.A(0, R(cageYaw + 180, 1), 0))));
        double dx = Math.Sin(cageYaw * Math.PI / 180), dz = Math.Cos(cageYaw * Math.PI / 180);
        V3 cam = (R(gp.X + dx * 3.2 + dz * 1.2, 2), 1.7, R(gp.Z + dz * 3.2 - dx * 1.2, 2));
        double camYaw = Yaw(cam, gp);
        kids.Add(J.O(("name", "EndCam"), ("active", false), ("position", cam.Json()), ("rotation", J.A(12, camYaw, 0)),
            ("components", J.A(J.O(("type", "Camera"), ("Depth", 20), ("BlendTime", 1.2), ("FieldOfView", 55))))));
        kids.Add(J.O(("template", "EndPlayer"), ("name", "EndPlayer"), ("active", false),
            ("position", J.A(R(gp.X + dx * 1.8, 2), 0, R(gp.Z + dz * 1.8, 2))), ("rotation", J.A(0, R(cageYaw + 180, 1), 0))));
        kids.Add(J.O(("name", "Ending"), ("active", false), ("components", J.A(J.O(("type", "Sequence"), ("Steps", J.A(
            J.O(("Time", 0.6), ("Events", Calls(C("/GameManager", "SceneEnd2"), C($"{@base}/Cage/CageDoor", "Play")))),
            J.O(("Time", 6.0), ("Events", Calls(C("/GameManager", "youWinFunc")))))))))));
    }
}
