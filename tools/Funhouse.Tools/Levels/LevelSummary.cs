namespace Funhouse.Tools.Levels;

/// <summary>What a level holds, counted from its file: for the docs and the growth tests.</summary>
public sealed record LevelSummary(LevelFile File, int Rooms, IReadOnlyDictionary<string, int> Enemies, IReadOnlyList<string> Pieces)
{
    public int EnemyTotal => Enemies.Values.Sum();

    public static LevelSummary Of(LevelFile f)
    {
        var enemies = new Dictionary<string, int>();
        void Count(char ch, string name) { int n = f.Marks(ch).Count; if (n > 0) enemies[name] = n; }
        Count('C', "clowns"); Count('J', "jumping clowns"); Count('B', "boss"); Count('Z', "summoned clowns");
        Count('Y', "ambush clowns"); Count('P', "pumpkins");
        var pieces = new List<string>();
        int doors = f.Marks('D').Count;
        if (doors > 0) pieces.Add(doors == 1 ? "locked door" : $"{doors} locked doors");
        if (f.Marks('g').Count > 0) pieces.Add($"gem circle ({f.Marks('g').Count} gem{(f.Marks('g').Count > 1 ? "s" : "")})");
        if (f.Marks('X').Count > 0) pieces.Add("summon circle");
        if (f.Marks('T').Count > 0) pieces.Add($"{f.Marks('T').Count} lever{(f.Marks('T').Count > 1 ? "s" : "")} (task triggers)");
        if (f.Marks('H').Count > 0) pieces.Add($"{f.Marks('H').Count} gate{(f.Marks('H').Count > 1 ? "s" : "")}");
        if (f.Marks('A').Count > 0) pieces.Add("ambush (trigger event)");
        if (f.Marks('B').Count > 0) pieces.Add("boss with hammer");
        if (f.Marks('J').Count > 0) pieces.Add("jumping clowns");
        if (f.Marks('K').Count > 0) pieces.Add("key placed in the level");
        return new LevelSummary(f, CountRooms(f.Rows), enemies, pieces);
    }

    /// <summary>Rooms: areas of floor joined without passing a wall gap, a door or a gate (a gap one cell wide between walls).</summary>
    public static int CountRooms(List<string> rows)
    {
        // A doorway cell has walls on two opposite sides; without the doorways the floor falls apart into rooms.
        bool Wall(int c, int r) => r < 0 || r >= rows.Count || c < 0 || c >= rows[r].Length || rows[r][c] == '#';
        var open = rows.Select((row, r) => new string(row.Select((ch, c) =>
            LevelScene.Walkable.Contains(ch) && !((Wall(c - 1, r) && Wall(c + 1, r)) || (Wall(c, r - 1) && Wall(c, r + 1))) ? '.' : '#').ToArray())).ToList();
        var seen = new HashSet<(int, int)>();
        int rooms = 0;
        for (int r = 0; r < open.Count; r++)
            for (int c = 0; c < open[r].Length; c++)
            {
                if (open[r][c] != '.' || seen.Contains((c, r))) continue;
                var area = LevelScene.Walk(open, (c, r), ".").Keys.ToList();
                foreach (var a in area) seen.Add(a);
                if (area.Count >= 6) rooms++; // a nook of a few cells is no room
            }
        return rooms;
    }
}
