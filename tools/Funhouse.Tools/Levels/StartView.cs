namespace Funhouse.Tools.Levels;

/// <summary>
/// Where a level's start looks: into the room, along the walk toward the nearest enemy (the way the first
/// hint sends the player), at the farthest cell of that walk still in sight. A start hemmed in by walls looks
/// down the longest open line instead.
/// </summary>
public static class StartView
{
    /// <summary>Cells the eye sees past: everything but walls, pillars, doors, gates and the void.</summary>
    private const string Blocks = "#oDH ";
    /// <summary>How far along the walk the look point may lie, in cells.</summary>
    private const int Ahead = 12;
    /// <summary>A look point nearer than this (in cells) is no view into a room.</summary>
    private const double Near = 2.0;

    private static readonly (int Dc, int Dr)[] Steps = [(0, -1), (1, 0), (0, 1), (-1, 0)];

    /// <summary>The starting yaw in degrees (0 looks north, up the drawing; 90 east).</summary>
    public static double Yaw(List<string> rows, (int C, int R) start)
    {
        var path = WalkToNearestEnemy(rows, start);
        (int C, int R)? look = null;
        foreach (var cell in path.Skip(1).Take(Ahead))
            if (InSight(rows, start, cell)) look = cell;
        if (look is { } l && Distance(start, l) >= Near) return YawTo(start, l);
        // Hemmed in: the longest clear line, preferring the walk's own first step.
        double prefer = path.Count > 1 ? YawTo(start, path[1]) : 0;
        double best = prefer, bestScore = double.MinValue;
        for (int k = 0; k < 72; k++)
        {
            double yaw = k * 5.0;
            double off = Math.Abs(((yaw - prefer) % 360 + 540) % 360 - 180);
            double score = Math.Min(Clear(rows, start, yaw), 6.0) - off / 90.0;
            if (score > bestScore) { bestScore = score; best = yaw; }
        }
        return best;
    }

    /// <summary>Round a yaw to what the scenes store: -180 to 180, one decimal.</summary>
    public static double Stored(double yaw) => Math.Round(((yaw % 360) + 540) % 360 - 180, 1);

    private static double Distance((int C, int R) a, (int C, int R) b) => Math.Sqrt((a.C - b.C) * (a.C - b.C) + (a.R - b.R) * (a.R - b.R));

    private static double YawTo((int C, int R) from, (int C, int R) to)
        => Math.Atan2(to.C - from.C, from.R - to.R) * 180 / Math.PI;

    private static bool Blocked(List<string> rows, double c, double r)
    {
        int ci = (int)Math.Floor(c), ri = (int)Math.Floor(r);
        return ri < 0 || ri >= rows.Count || ci < 0 || ci >= rows[ri].Length || Blocks.Contains(rows[ri][ci]);
    }

    /// <summary>Whether the straight line between two cell centres crosses no cell the eye cannot see past.</summary>
    public static bool InSight(List<string> rows, (int C, int R) a, (int C, int R) b)
    {
        double len = Distance(a, b);
        int n = Math.Max(1, (int)(len * 20));
        for (int i = 0; i <= n; i++)
        {
            double t = (double)i / n;
            if (Blocked(rows, a.C + 0.5 + (b.C - a.C) * t, a.R + 0.5 + (b.R - a.R) * t)) return false;
        }
        return true;
    }

    /// <summary>How many cells a line from a cell's centre runs along a yaw before it meets something the eye cannot see past.</summary>
    public static double Clear(List<string> rows, (int C, int R) from, double yaw)
    {
        double dc = Math.Sin(yaw * Math.PI / 180), dr = -Math.Cos(yaw * Math.PI / 180);
        for (double d = 0; d < 40; d += 0.05)
            if (Blocked(rows, from.C + 0.5 + dc * d, from.R + 0.5 + dr * d)) return d;
        return 40;
    }

    /// <summary>The shortest walk (doors and gates counted open) from the start to the enemy it reaches first.</summary>
    private static List<(int C, int R)> WalkToNearestEnemy(List<string> rows, (int C, int R) start)
    {
        const string passable = LevelScene.Walkable + LevelScene.Openings;
        var from = new Dictionary<(int C, int R), (int C, int R)> { [start] = start };
        var todo = new Queue<(int C, int R)>();
        todo.Enqueue(start);
        (int C, int R)? found = null;
        (int C, int R) last = start;
        while (todo.Count > 0)
        {
            var cell = todo.Dequeue();
            last = cell;
            if (cell != start && "CJBP".Contains(rows[cell.R][cell.C])) { found = cell; break; }
            foreach (var (dc, dr) in Steps)
            {
                var n = (C: cell.C + dc, R: cell.R + dr);
                if (from.ContainsKey(n) || n.R < 0 || n.R >= rows.Count || n.C < 0 || n.C >= rows[n.R].Length) continue;
                if (!passable.Contains(rows[n.R][n.C])) continue;
                from[n] = cell;
                todo.Enqueue(n);
            }
        }
        var path = new List<(int C, int R)>();
        for (var c = found ?? last; ; c = from[c])
        {
            path.Add(c);
            if (c == start) break;
        }
        path.Reverse();
        return path;
    }
}
