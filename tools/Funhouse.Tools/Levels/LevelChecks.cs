/*
 * Finds the faults in level files and returns them as text lines. Run loads each file under
 * content/levels, gathers the faults SceneWriter finds, and hands a level without such faults to
 * Check; the scenes are compared with the files only when the whole folder builds. Check floods
 * the drawing from the start with LevelScene.Walk over several sets of characters, and judges a
 * mark by which of those walks contain its cell. After that it compares counts of marks that need
 * each other, such as gates and their openers, and applies the rules of the level's campaign.
 * Levels are only read here, and a fault becomes a list entry, not an exception.
 */
namespace Funhouse.Tools.Levels;

/// <summary>
/// What `validate` checks in the level files: faults of the file itself, a missing start, things that cannot
/// be reached on foot, doors that no key opens, enemies shut in by walls, and scenes out of date with the files.
/// </summary>
public static class LevelChecks
{
    /// <summary>Every problem of the level files under a content folder, and every scene out of date with them.</summary>
    public static List<string> Run(string contentRoot)
    {
        var lines = new List<string>();
        var build = SceneWriter.BuildProblems(contentRoot);
        lines.AddRange(build.Select(p => p.ToString()));
        var dir = Path.Combine(contentRoot, "levels");
        // A missing levels folder skips the walks. Ordinal order keeps the output the same
        // whatever order the file system lists files in or the culture sorts them in.
        if (Directory.Exists(dir))
            foreach (var path in Directory.GetFiles(dir, "*.txt").Order(StringComparer.Ordinal))
            {
                var level = LevelFile.Load(path);
                // A file that cannot be read or has no start is reported above; its reachability would only repeat it.
                if (SceneWriter.BuildProblems(level).Count == 0) lines.AddRange(Check(level).Select(p => p.ToString()));
            }
        // Scenes are built for comparison only when no file has a build problem. Problems found by
        // Check don't count here, so a level with an unreachable key is still compared with its
        // scene.
        if (build.Count == 0)
            foreach (var (rel, diff) in SceneWriter.OutOfDate(contentRoot, SceneWriter.Build(contentRoot)))
                lines.Add($"content/{rel}: out of date with content/levels ({diff}); run build-scenes");
        return lines;
    }

    /// <summary>
    /// 'Y' is not in this list, so an ambush clown that no walk reaches draws no message from the
    /// cell loop in Check.
    /// </summary>
    private const string Enemies = "CJBPZ";

    /// <summary>The problems of one level that reads and has its start.</summary>
    public static List<LevelProblem> Check(LevelFile level)
    {
        var problems = new List<LevelProblem>();
        var rows = level.Rows;
        // Takes a cell counted from 0 and reports it at the file's line and column, counted from
        // 1.
        void At((int C, int R) cell, string message)
        {
            var (ln, col) = level.Where(cell.C, cell.R);
            problems.Add(new(level.File, ln, col, message));
        }
        // The lookup can't miss: LevelFile.ReadMap lets only standard characters into the rows.
        string Name(char ch) => LevelFile.StandardLegend[ch];

        // Needs at least one 'S', or the index throws. Run keeps to this by passing only levels
        // without build problems.
        var start = level.Marks('S')[0];
        // Four walks from the same start: with doors and gates shut, with them open, and both
        // again with low walls crossed. A cell in the open-door walk but not in the shut-door one
        // lies behind a door or gate.
        var open = LevelScene.Walk(rows, start, LevelScene.Walkable);
        var withDoors = LevelScene.Walk(rows, start, LevelScene.Walkable + LevelScene.Openings);
        // Shots fly over low walls: an enemy behind one can still be fought.
        var inSight = LevelScene.Walk(rows, start, LevelScene.Walkable + LevelScene.Openings + "=");
        var inSightBeforeDoors = LevelScene.Walk(rows, start, LevelScene.Walkable + "=");

        for (int r = 0; r < rows.Count; r++)
            for (int c = 0; c < rows[r].Length; c++)
            {
                char ch = rows[r][c];
                // Walls, nothing, low walls and pillars are no place to stand, so neither the rim
                // nor the reach test applies to them.
                if (ch is '#' or ' ' or '=' or 'o') continue;
                // Walkable ground at the rim of the drawing or beside nothing: the player could walk off the level.
                bool rim = r == 0 || c == 0 || r == rows.Count - 1 || c == rows[r].Length - 1
                           || rows[r - 1][c] == ' ' || rows[r + 1][c] == ' ' || rows[r][c - 1] == ' ' || rows[r][c + 1] == ' ';
                // Only a cell the player can come to matters at the rim. The neighbour lookups
                // that set rim stay in range because the four edge tests come first and all rows
                // are equally wide.
                if (rim && withDoors.ContainsKey((c, r))) At((c, r), $"{Name(ch)} at the edge of the level: close it in with walls");
                if (withDoors.ContainsKey((c, r))) continue;
                if (LevelScene.Openings.Contains(ch))
                {
                    At((c, r), $"unreachable {Name(ch)}: no walk from the start comes to it");
                    continue;
                }
                // Enemies get the wider walk, so a clown behind '=' passes while a key in the same
                // cell is reported. Floor, lamps, patrol points, crates and barrels that no walk
                // reaches draw no message.
                if (Enemies.Contains(ch)) { if (!inSight.ContainsKey((c, r))) At((c, r), $"{Name(ch)} shut in by walls: no one can reach it from the start"); }
                else if (ch is 'K' or 'k' or 'G' or 'g' or 'O' or 'X' or 'T' or 'A')
                    At((c, r), $"unreachable {Name(ch)}: no walk from the start comes to it");
            }

        foreach (var d in level.Marks('D').Concat(level.Marks('H')))
        {
            // Outside the drawing counts as nothing, so a door on the outer edge has no wall on
            // that side.
            char Cell(int c, int r) => r >= 0 && r < rows.Count && c >= 0 && c < rows[r].Length ? rows[r][c] : ' ';
            // "#D#" in a row gives across; walls above and below give along. One pair is enough,
            // but one wall of each pair is not.
            bool across = Cell(d.C - 1, d.R) == '#' && Cell(d.C + 1, d.R) == '#';
            bool along = Cell(d.C, d.R - 1) == '#' && Cell(d.C, d.R + 1) == '#';
            if (!across && !along) At(d, "a door stands in a gap of a wall: walls on both sides, left and right or above and below");
            // The loop covers gates too, so the cell is read again to tell 'D' from 'H'.
            if (!level.IsStory && rows[d.R][d.C] == 'D') At(d, "a door with no key: Halloween levels have no key (draw '.' for an open doorway)");
        }

        var gates = level.Marks('H');
        // Counts openers as LevelScene.Pieces hands them out: levers, then in Halloween each gem
        // circle, then all ambushes together as one. With one lever, no circle and two ambushes a
        // Halloween level has 1 + 0 + 1 = 2 openers, so a third gate, gates[2], is the first
        // without one.
        int openers = level.Marks('T').Count + (level.IsStory ? 0 : level.Marks('O').Count + (level.Marks('A').Count > 0 ? 1 : 0));
        if (gates.Count > openers)
            At(gates[openers], "a gate with nothing to open it: each gate needs a lever 'T' (in Halloween a gem circle 'O' or the ambush 'A' may open one), counted in reading order");
        var ambushers = level.Marks('Y');
        if (ambushers.Count > 0 && level.Marks('A').Count == 0) At(ambushers[0], "ambush clown with no ambush 'A' to wake it");
        if (ambushers.Count == 0 && level.Marks('A').Count > 0) At(level.Marks('A')[0], "ambush with no ambush clown 'Y' to wake");

        if (level.IsStory)
        {
            // Ambush clowns are left out: in Story they are not counted towards the key, so a
            // level with no other clown has nothing to show it.
            var active = level.Marks('C').Concat(level.Marks('J')).Concat(level.Marks('B')).ToList();
            var summoned = level.Marks('Z');
            var doors = level.Marks('D');
            if (doors.Count > 0 && active.Count + summoned.Count == 0)
                At(doors[0], "a door with no key: the key shows when the last clown dies, and this level has none");
            // The key shows when the last clown dies: every clown must be reachable before any door opens.
            foreach (var e in active.Concat(summoned))
                if (inSight.ContainsKey(e) && !inSightBeforeDoors.ContainsKey(e))
                    At(e, $"{Name(rows[e.R][e.C])} behind a locked door: the key shows only when every clown is dead");
            foreach (var x in level.Marks('X'))
                if (withDoors.ContainsKey(x) && !open.ContainsKey(x))
                    At(x, "summon circle behind a locked door: its clowns must die before the key shows");
            // Asking for the open-door walk first avoids a second message: a key that no walk
            // reaches has been reported by the cell loop.
            foreach (var k in level.Marks('K'))
                if (withDoors.ContainsKey(k) && !open.ContainsKey(k))
                    At(k, "key behind a locked door: the door it opens stands in the way");
            if (summoned.Count > 0 && level.Marks('X').Count == 0)
                At(summoned[0], "summoned clown with no summon circle 'X' to bring it");
            var gems = level.Marks('g');
            var circles = level.Marks('O');
            if (gems.Count > 0 && circles.Count == 0) At(gems[0], "gem with no gem circle 'O' to feed it to");
            if (circles.Count > 0 && gems.Count == 0) At(circles[0], "gem circle with no gem 'g': the cage key would never show");
            if (circles.Count > 1) At(circles[1], "one gem circle a level: it shows the cage key");
            if (gems.Count > 2) At(gems[2], "at most two gems a level: the circle shows two");
            if (level.Marks('G').Count > 1) At(level.Marks('G')[1], "a second cage: a level has one");
            if (level.Marks('k').Count > 1) At(level.Marks('k')[1], "a second cage key: a level has one");
            // There is no hint line to point at, so the problem goes to the top of the file.
            if (level.Hints.Count == 0) problems.Add(new(level.File, 1, 1, "no hints: write \"hint: ...\" lines for the Story level's steps"));
        }
        else if (level.Marks('g').Count > 0 != level.Marks('O').Count > 0)
            problems.Add(new(level.File, level.MapLine, 1, "gems 'g' and a gem circle 'O' come together"));
        else if (level.Marks('P').Count + level.Marks('C').Count + level.Marks('J').Count + level.Marks('B').Count == 0)
            problems.Add(new(level.File, level.MapLine, 1, "no enemies: a Halloween level is won when its last enemy dies"));
        return problems;
    }
}
