using System.Numerics;

namespace Funhouse.Platform;

/// <summary>What a path search returned.</summary>
public enum NavPathStatus { Complete, Partial, Invalid }

/// <summary>
/// The walkable area of one level layout: a fine grid of <see cref="SubCells"/>×<see cref="SubCells"/> cells per
/// layout cell, in the layout's local space. Walls, low walls and pillars are cut out at build time (eroded by the
/// agent radius); enabled <see cref="NavObstacle"/>s carve it while they are enabled. Ground agents walk the
/// ground mask; flying agents also pass over low walls.
/// </summary>
public sealed class NavGrid
{
    public const int SubCells = 4;
    public const byte GroundBit = 1, FlyBit = 2;

    public LevelLayout Layout { get; }
    public int Width { get; }
    public int Height { get; }
    public float Cell { get; }
    /// <summary>Bumped whenever a carve changes the walkable area; agents re-plan when it moves.</summary>
    public int Version { get; private set; }

    private readonly byte[] _static;   // GroundBit | FlyBit: open where a body's centre may stand
    private readonly byte[] _wide;     // the same where the whole sub-cell keeps the radius clear of walls
    private readonly ushort[] _carved; // how many obstacles cover the cell
    private readonly float _halfW, _halfD;

    // What a search reads of a cell, on a grid padded by one shut cell all round (no bounds to check):
    // GroundBit | FlyBit where open and not carved, the same shifted by WideShift where the cell has room all round.
    private readonly byte[] _pass;
    private readonly int _pw; // padded row length
    private const int WideShift = 2;

    // search scratch (padded indices), reused: nothing is allocated per search once warmed up
    private readonly float[] _g;
    private readonly int[] _parent;
    private readonly int[] _stamp, _closedStamp;
    private int _gen;
    private readonly NodeHeap _open;
    private readonly List<int> _cells = new();

    public NavGrid(LevelLayout layout, float agentRadius = 0.3f)
    {
        Layout = layout;
        Cell = layout.CellSize / SubCells;
        Width = Math.Max(1, layout.Columns * SubCells);
        Height = Math.Max(1, layout.Rows * SubCells);
        _halfW = layout.Columns * layout.CellSize / 2f;
        _halfD = layout.Rows * layout.CellSize / 2f;
        int n = Width * Height;
        _static = new byte[n];
        _wide = new byte[n];
        _carved = new ushort[n];
        _pw = Width + 2;
        int padded = _pw * (Height + 2);
        _pass = new byte[padded];
        _g = new float[padded];
        _parent = new int[padded];
        _stamp = new int[padded];
        _closedStamp = new int[padded];
        _open = new NodeHeap(Math.Max(256, padded)); // as many as the cells: a long search in play never grows it

        // Erode by the agent radius so bodies keep off the walls: a sub-cell is open for a mask while its centre
        // is at least the radius from everything solid for that mask, whole cells and a pillar's inset column
        // alike. Where that is so only at the centre (round a corner, beside a pillar) the cell is tight: a
        // search crosses it at a cost and a straight run never cuts through it, so a body walks it centre to
        // centre. (Shutting tight cells outright sealed a pillar standing just inside a one-cell gap.)
        float r = agentRadius / layout.CellSize, r2 = r * r; // in layout cells
        float h = 0.5f / SubCells, rc = r + h * 1.5f; // a sub-cell's half side; how far the cells looked at reach
        for (int z = 0; z < Height; z++)
            for (int x = 0; x < Width; x++)
            {
                int col = x / SubCells, row = z / SubCells;
                byte b = OpenBits(layout.CellAt(col, row)), w = b;
                float u = (x + 0.5f) / SubCells, v = (z + 0.5f) / SubCells;
                for (int rz = (int)MathF.Floor(v - rc); rz <= (int)MathF.Floor(v + rc) && b != 0; rz++)
                    for (int cx = (int)MathF.Floor(u - rc); cx <= (int)MathF.Floor(u + rc) && b != 0; cx++)
                    {
                        char c = layout.CellAt(cx, rz);
                        byte shut = c == 'o' ? (byte)(GroundBit | FlyBit) : (byte)(~OpenBits(c) & (GroundBit | FlyBit));
                        if ((b & shut) == 0) continue;
                        float lo = c == 'o' ? PillarInset : 0f, hi = 1f - lo;
                        float dx = MathF.Max(MathF.Max(cx + lo - u, u - (cx + hi)), 0f);
                        float dz = MathF.Max(MathF.Max(rz + lo - v, v - (rz + hi)), 0f);
                        if ((dx == 0f && dz == 0f) || dx * dx + dz * dz < r2) b &= (byte)~shut;
                        float wx = MathF.Max(dx - h, 0f), wz = MathF.Max(dz - h, 0f);
                        if (wx * wx + wz * wz < r2) w &= (byte)~shut;
                    }
                _static[z * Width + x] = b;
                _wide[z * Width + x] = (byte)(w & b);
            }
        for (int i = 0; i < n; i++) UpdatePass(i);
    }

    private int Padded(int i) { int z = i / Width; return (z + 1) * _pw + (i - z * Width) + 1; }
    private int Unpadded(int p) { int z = p / _pw; return (z - 1) * Width + (p - z * _pw) - 1; }

    private void UpdatePass(int i) =>
        _pass[Padded(i)] = _carved[i] != 0 ? (byte)0 : (byte)(_static[i] | (_wide[i] << WideShift));

    /// <summary>What a step into a tight cell costs against one with room all round.</summary>
    private const float TightCost = 2f;

    /// <summary>A pillar stands inset in its cell by this share of the cell on each side (as the layout builds it).</summary>
    private const float PillarInset = 0.3f;

    /// <summary>The masks a whole cell is open to (a pillar's cell is open round its column).</summary>
    private static byte OpenBits(char c)
    {
        if (LevelLayout.IsWalkable(c) || c == 'o') return GroundBit | FlyBit;
        if (c == '=' || LevelLayout.IsProp(c)) return FlyBit; // pumpkins fly over low walls and props
        return 0;
    }

    // ---- space -------------------------------------------------------------------------------

    private Matrix4x4 _inverse;
    private int _inverseVersion = -1;

    public Vector3 ToLocal(Vector3 world)
    {
        var t = Layout.Transform;
        if (_inverseVersion != t.Version) { Matrix4x4.Invert(t.WorldMatrix, out _inverse); _inverseVersion = t.Version; }
        return Vector3.Transform(world, _inverse);
    }
    public Vector3 ToWorld(Vector3 local) => Layout.Transform.TransformPoint(local);

    public bool CellOfLocal(Vector3 local, out int x, out int z)
    {
        x = (int)MathF.Floor((local.X + _halfW) / Cell);
        z = (int)MathF.Floor((_halfD - local.Z) / Cell);
        return x >= 0 && z >= 0 && x < Width && z < Height;
    }

    public bool CellOf(Vector3 world, out int x, out int z) => CellOfLocal(ToLocal(world), out x, out z);

    public Vector3 CellCenterLocal(int x, int z) => new(-_halfW + (x + 0.5f) * Cell, 0f, _halfD - (z + 0.5f) * Cell);

    /// <summary>Whether the world point lies over this grid's area (walkable or not).</summary>
    public bool Covers(Vector3 world) => CellOf(world, out _, out _);

    /// <summary>The floor height under a world point.</summary>
    public float GroundY(Vector3 world)
    {
        var l = ToLocal(world);
        return ToWorld(new Vector3(l.X, 0f, l.Z)).Y;
    }

    public bool Walkable(int x, int z, byte mask)
    {
        if (x < 0 || z < 0 || x >= Width || z >= Height) return false;
        return (_pass[(z + 1) * _pw + x + 1] & mask) != 0;
    }

    /// <summary>Open, and with room for the body all round the sub-cell (not a tight cell by a corner or pillar).</summary>
    public bool Wide(int x, int z, byte mask)
    {
        if (x < 0 || z < 0 || x >= Width || z >= Height) return false;
        return (_pass[(z + 1) * _pw + x + 1] & (mask << WideShift)) != 0;
    }

    public bool IsWalkable(Vector3 world, byte mask = GroundBit) => CellOf(world, out int x, out int z) && Walkable(x, z, mask);

    /// <summary>The nearest walkable cell to (x, z) within <paramref name="maxRing"/> rings.</summary>
    public bool Nearest(int x, int z, byte mask, int maxRing, out int nx, out int nz)
    {
        nx = x; nz = z;
        if (Walkable(x, z, mask)) return true;
        for (int r = 1; r <= maxRing; r++)
        {
            float best = float.MaxValue; bool found = false;
            for (int dz = -r; dz <= r; dz++)
                for (int dx = -r; dx <= r; dx++)
                {
                    if (Math.Abs(dx) != r && Math.Abs(dz) != r) continue;
                    if (!Walkable(x + dx, z + dz, mask)) continue;
                    float d = dx * dx + dz * dz;
                    if (d < best) { best = d; nx = x + dx; nz = z + dz; found = true; }
                }
            if (found) return true;
        }
        return false;
    }

    // ---- carving -----------------------------------------------------------------------------

    /// <summary>Adds (+1) or removes (−1) the cells under a world-space oriented box, grown by the agent radius.</summary>
    internal void Carve(List<int> cells, int delta)
    {
        foreach (int i in cells)
        {
            int v = _carved[i] + delta;
            _carved[i] = (ushort)Math.Max(0, v);
            UpdatePass(i);
        }
        if (cells.Count > 0) Version++;
    }

    /// <summary>The cells whose centres fall inside the box (world centre, half extents along its axes) grown by <paramref name="grow"/>.</summary>
    internal void CellsUnder(Vector3 center, Vector3 half, Quaternion rotation, float grow, List<int> into)
    {
        into.Clear();
        var inv = Quaternion.Inverse(rotation);
        var h = half + new Vector3(grow, 0f, grow);
        float reach = new Vector2(h.X, h.Z).Length() + Cell;
        var lc = ToLocal(center);
        CellOfLocal(lc - new Vector3(reach, 0, -reach), out int x0, out int z0);
        CellOfLocal(lc + new Vector3(reach, 0, -reach), out int x1, out int z1);
        x0 = Math.Clamp(x0, 0, Width - 1); x1 = Math.Clamp(x1, 0, Width - 1);
        z0 = Math.Clamp(z0, 0, Height - 1); z1 = Math.Clamp(z1, 0, Height - 1);
        float groundY = GroundY(center);
        for (int z = Math.Min(z0, z1); z <= Math.Max(z0, z1); z++)
            for (int x = Math.Min(x0, x1); x <= Math.Max(x0, x1); x++)
            {
                var w = ToWorld(CellCenterLocal(x, z));
                var p = Vector3.Transform(w - center, inv);
                // Vertically the box only needs to reach the floor band an agent walks in.
                bool vert = center.Y - h.Y <= groundY + 2f && center.Y + h.Y >= groundY;
                if (vert && MathF.Abs(p.X) <= h.X && MathF.Abs(p.Z) <= h.Z) into.Add(z * Width + x);
            }
    }

    // ---- line of sight -----------------------------------------------------------------------

    /// <summary>
    /// Whether a straight walk between two local points crosses only walkable cells with room all round (sampled
    /// at a quarter cell): a straight run never grazes a corner or a pillar.
    /// </summary>
    public bool LineWalkable(Vector3 a, Vector3 b, byte mask) => Line(a, b, (byte)(mask << WideShift));

    /// <summary>Whether a straight walk between two local points crosses only open cells (tight ones too).</summary>
    public bool LineOpen(Vector3 a, Vector3 b, byte mask) => Line(a, b, mask);

    private bool Line(Vector3 a, Vector3 b, byte bits)
    {
        var d = new Vector2(b.X - a.X, b.Z - a.Z);
        float len = d.Length();
        int steps = Math.Max(1, (int)MathF.Ceiling(len / (Cell * 0.25f)));
        int lastX = int.MinValue, lastZ = int.MinValue;
        for (int s = 0; s <= steps; s++)
        {
            float t = (float)s / steps;
            var p = new Vector3(a.X + d.X * t, 0f, a.Z + d.Y * t);
            if (!CellOfLocal(p, out int x, out int z)) return false;
            if (x == lastX && z == lastZ) continue;
            if (!Has(x, z, bits)) return false;
            // A diagonal step between cells must not squeeze past two blocked corners.
            if (lastX != int.MinValue && x != lastX && z != lastZ && !Has(lastX, z, bits) && !Has(x, lastZ, bits)) return false;
            lastX = x; lastZ = z;
        }
        return true;
    }

    private bool Has(int x, int z, byte bits) =>
        x >= 0 && z >= 0 && x < Width && z < Height && (_pass[(z + 1) * _pw + x + 1] & bits) != 0;

    // ---- search ------------------------------------------------------------------------------

    /// <summary>
    /// A* from <paramref name="from"/> to <paramref name="to"/> (world points). The corners of the smoothed path
    /// (straight runs) are written to <paramref name="corners"/> in world space, ending at the goal or, when the
    /// goal cannot be reached, at the reachable point nearest to it.
    /// </summary>
    public NavPathStatus FindPath(Vector3 from, Vector3 to, byte mask, List<Vector3> corners)
    {
        corners.Clear();
        var la = ToLocal(from); var lb = ToLocal(to);
        CellOfLocal(la, out int sx, out int sz);
        CellOfLocal(lb, out int gx, out int gz);
        sx = Math.Clamp(sx, 0, Width - 1); sz = Math.Clamp(sz, 0, Height - 1);
        gx = Math.Clamp(gx, 0, Width - 1); gz = Math.Clamp(gz, 0, Height - 1);
        if (!Nearest(sx, sz, mask, 6, out sx, out sz)) return NavPathStatus.Invalid;
        bool goalSnapped = false;
        if (!Walkable(gx, gz, mask))
        {
            if (!Nearest(gx, gz, mask, 8, out gx, out gz)) { gx = sx; gz = sz; }
            goalSnapped = true;
        }
        var startLocal = Walkable(CellX(la), CellZ(la), mask) ? la : CellCenterLocal(sx, sz);
        var goalLocal = goalSnapped ? CellCenterLocal(gx, gz) : lb;
        // In straight sight (an open hall, a pumpkin over low walls) the straight run is the path: no search.
        LastExpansions = 0;
        if (!goalSnapped && LineWalkable(startLocal, goalLocal, mask))
        {
            corners.Add(ToWorld(goalLocal));
            return NavPathStatus.Complete;
        }

        int start = (sz + 1) * _pw + sx + 1, goal = (gz + 1) * _pw + gx + 1;
        int reached = Search(start, goal, gx + 1, gz + 1, mask);
        var status = reached == goal && !goalSnapped ? NavPathStatus.Complete : NavPathStatus.Partial;

        _cells.Clear();
        for (int c = reached; ; c = _parent[c]) { _cells.Add(Unpadded(c)); if (c == start) break; }
        _cells.Reverse();
        reached = Unpadded(reached); goal = Unpadded(goal);

        // String pulling: from each anchor, jump to the farthest cell still in straight sight.
        var endLocal = reached == goal ? goalLocal : CellCenterLocal(reached % Width, reached / Width);
        var anchor = startLocal;
        int idx = 0;
        while (true)
        {
            if (LineWalkable(anchor, endLocal, mask)) { corners.Add(ToWorld(endLocal)); break; }
            int far = idx + 1;
            for (int k = _cells.Count - 1; k > idx; k--)
            {
                var p = CellCenterLocal(_cells[k] % Width, _cells[k] / Width);
                if (LineWalkable(anchor, p, mask)) { far = k; break; }
            }
            if (far >= _cells.Count) { corners.Add(ToWorld(endLocal)); break; }
            anchor = CellCenterLocal(_cells[far] % Width, _cells[far] / Width);
            corners.Add(ToWorld(anchor));
            idx = far;
        }
        return status;
    }

    private int CellX(Vector3 l) { CellOfLocal(l, out int x, out _); return x; }
    private int CellZ(Vector3 l) { CellOfLocal(l, out _, out int z); return z; }

    /// <summary>Number of searches run on this grid (tests and benchmarks read it).</summary>
    public int Searches { get; private set; }
    /// <summary>Cells the last search closed (tests and benchmarks read it).</summary>
    public int LastExpansions { get; private set; }

    /// <summary>A* on padded indices from <paramref name="start"/> to <paramref name="goal"/> (padded cell gx, gz); the goal or the closed cell nearest to it.</summary>
    private int Search(int start, int goal, int gx, int gz, byte mask)
    {
        Searches++;
        LastExpansions = 0;
        if (++_gen == int.MaxValue) { Array.Clear(_stamp); Array.Clear(_closedStamp); _gen = 1; }
        _open.Clear();
        int pw = _pw;
        _g[start] = 0; _parent[start] = start; _stamp[start] = _gen;
        _open.Push(start, H(start % pw, start / pw, gx, gz));
        int best = start; float bestH = H(start % pw, start / pw, gx, gz);
        byte wide = (byte)(mask << WideShift);
        var pass = _pass;
        while (_open.Count > 0)
        {
            int cur = _open.Pop();
            if (_closedStamp[cur] == _gen) continue;
            _closedStamp[cur] = _gen;
            LastExpansions++;
            if (cur == goal) return goal;
            int cz = cur / pw, cx = cur - cz * pw;
            float h = H(cx, cz, gx, gz);
            if (h < bestH) { bestH = h; best = cur; }
            float gc = _g[cur];
            // The padding is shut, so every neighbour index is inside the arrays.
            bool n = (pass[cur - pw] & mask) != 0, s = (pass[cur + pw] & mask) != 0;
            bool w = (pass[cur - 1] & mask) != 0, e = (pass[cur + 1] & mask) != 0;
            if (n) Relax(cur, cur - pw, cx, cz - 1, gc, 1f, gx, gz, wide);
            if (s) Relax(cur, cur + pw, cx, cz + 1, gc, 1f, gx, gz, wide);
            if (w) Relax(cur, cur - 1, cx - 1, cz, gc, 1f, gx, gz, wide);
            if (e) Relax(cur, cur + 1, cx + 1, cz, gc, 1f, gx, gz, wide);
            // A diagonal step needs both cells beside it open (no cutting corners).
            if (n && w && (pass[cur - pw - 1] & mask) != 0) Relax(cur, cur - pw - 1, cx - 1, cz - 1, gc, Diagonal, gx, gz, wide);
            if (n && e && (pass[cur - pw + 1] & mask) != 0) Relax(cur, cur - pw + 1, cx + 1, cz - 1, gc, Diagonal, gx, gz, wide);
            if (s && w && (pass[cur + pw - 1] & mask) != 0) Relax(cur, cur + pw - 1, cx - 1, cz + 1, gc, Diagonal, gx, gz, wide);
            if (s && e && (pass[cur + pw + 1] & mask) != 0) Relax(cur, cur + pw + 1, cx + 1, cz + 1, gc, Diagonal, gx, gz, wide);
        }
        return best;
    }

    private const float Diagonal = 1.41421356f;

    private void Relax(int cur, int ni, int nx, int nz, float gc, float step, int gx, int gz, byte wide)
    {
        if (_closedStamp[ni] == _gen) return;
        if ((_pass[ni] & wide) == 0) step *= TightCost; // kept to where there is no roomier way
        float ng = gc + step;
        if (_stamp[ni] == _gen && ng >= _g[ni]) return;
        _stamp[ni] = _gen; _g[ni] = ng; _parent[ni] = cur;
        _open.Push(ni, ng + H(nx, nz, gx, gz));
    }

    /// <summary>
    /// The distance estimate leans a little towards the goal: among the many equally short ways across an open
    /// floor the search follows one instead of opening them all (paths come out at most this much longer, and
    /// the straight runs pulled from them are the same).
    /// </summary>
    private const float HeuristicWeight = 1.05f;

    private static float H(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return (Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz)) * HeuristicWeight;
    }

    /// <summary>A binary min-heap of cell indices by cost.</summary>
    private sealed class NodeHeap(int capacity)
    {
        private int[] _items = new int[capacity];
        private float[] _keys = new float[capacity];
        public int Count { get; private set; }
        public void Clear() => Count = 0;

        public void Push(int item, float key)
        {
            if (Count == _items.Length) { Array.Resize(ref _items, Count * 2); Array.Resize(ref _keys, Count * 2); }
            int i = Count++;
            while (i > 0)
            {
                int p = (i - 1) >> 1;
                if (_keys[p] <= key) break;
                _items[i] = _items[p]; _keys[i] = _keys[p]; i = p;
            }
            _items[i] = item; _keys[i] = key;
        }

        public int Pop()
        {
            int top = _items[0];
            int last = --Count;
            if (last > 0)
            {
                int item = _items[last]; float key = _keys[last];
                int i = 0;
                while (true)
                {
                    int l = 2 * i + 1;
                    if (l >= last) break;
                    int r = l + 1;
                    int m = r < last && _keys[r] < _keys[l] ? r : l;
                    if (_keys[m] >= key) break;
                    _items[i] = _items[m]; _keys[i] = _keys[m]; i = m;
                }
                _items[i] = item; _keys[i] = key;
            }
            return top;
        }
    }
}
