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

    private readonly byte[] _static;   // GroundBit | FlyBit
    private readonly ushort[] _carved; // how many obstacles cover the cell
    private readonly float _halfW, _halfD;

    // search scratch, reused: nothing is allocated per search once warmed up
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
        _carved = new ushort[n];
        _g = new float[n];
        _parent = new int[n];
        _stamp = new int[n];
        _closedStamp = new int[n];
        _open = new NodeHeap(Math.Max(256, n)); // as many as the cells: a long search in play never grows it

        var raw = new byte[n];
        for (int z = 0; z < Height; z++)
            for (int x = 0; x < Width; x++)
            {
                char c = layout.CellAt(x / SubCells, z / SubCells);
                byte b = 0;
                if (LevelLayout.IsWalkable(c)) b = GroundBit | FlyBit;
                else if (c == '=' || LevelLayout.IsProp(c)) b = FlyBit; // pumpkins fly over low walls and props
                else if (c == 'o')
                {
                    // A pillar stands inset in its cell (30 % each side): only the sub-cells it covers are solid.
                    float lo = 0.3f * SubCells, hi = 0.7f * SubCells;
                    int sx = x % SubCells, sz = z % SubCells;
                    bool covered = sx + 1 > lo && sx < hi && sz + 1 > lo && sz < hi;
                    if (!covered) b = GroundBit | FlyBit;
                }
                raw[z * Width + x] = b;
            }
        // Erode by the agent radius so bodies keep off the walls.
        int er = Math.Max(0, (int)MathF.Ceiling(agentRadius / Cell - 0.5f));
        for (int z = 0; z < Height; z++)
            for (int x = 0; x < Width; x++)
            {
                byte b = raw[z * Width + x];
                if (b != 0 && er > 0)
                    for (int dz = -er; dz <= er && b != 0; dz++)
                        for (int dx = -er; dx <= er; dx++)
                        {
                            int xx = x + dx, zz = z + dz;
                            byte o = xx < 0 || zz < 0 || xx >= Width || zz >= Height ? (byte)0 : raw[zz * Width + xx];
                            b &= o;
                        }
                _static[z * Width + x] = b;
            }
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
        int i = z * Width + x;
        return (_static[i] & mask) != 0 && _carved[i] == 0;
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

    /// <summary>Whether a straight walk between two local points crosses only walkable cells (sampled at a quarter cell).</summary>
    public bool LineWalkable(Vector3 a, Vector3 b, byte mask)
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
            if (!Walkable(x, z, mask)) return false;
            // A diagonal step between cells must not squeeze past two blocked corners.
            if (lastX != int.MinValue && x != lastX && z != lastZ && !Walkable(lastX, z, mask) && !Walkable(x, lastZ, mask)) return false;
            lastX = x; lastZ = z;
        }
        return true;
    }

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

        int start = sz * Width + sx, goal = gz * Width + gx;
        int reached = Search(start, goal, gx, gz, mask);
        var status = reached == goal && !goalSnapped ? NavPathStatus.Complete : NavPathStatus.Partial;

        _cells.Clear();
        for (int c = reached; ; c = _parent[c]) { _cells.Add(c); if (c == start) break; }
        _cells.Reverse();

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

    private int Search(int start, int goal, int gx, int gz, byte mask)
    {
        Searches++;
        if (++_gen == int.MaxValue) { Array.Clear(_stamp); Array.Clear(_closedStamp); _gen = 1; }
        _open.Clear();
        _g[start] = 0; _parent[start] = start; _stamp[start] = _gen;
        _open.Push(start, H(start % Width, start / Width, gx, gz));
        int best = start; float bestH = H(start % Width, start / Width, gx, gz);
        const float D = 1.41421356f;
        while (_open.Count > 0)
        {
            int cur = _open.Pop();
            if (_closedStamp[cur] == _gen) continue;
            _closedStamp[cur] = _gen;
            if (cur == goal) return goal;
            int cx = cur % Width, cz = cur / Width;
            float h = H(cx, cz, gx, gz);
            if (h < bestH) { bestH = h; best = cur; }
            for (int dz = -1; dz <= 1; dz++)
                for (int dx = -1; dx <= 1; dx++)
                {
                    if (dx == 0 && dz == 0) continue;
                    int nx = cx + dx, nz = cz + dz;
                    if (!Walkable(nx, nz, mask)) continue;
                    if (dx != 0 && dz != 0 && (!Walkable(cx + dx, cz, mask) || !Walkable(cx, cz + dz, mask))) continue;
                    int ni = nz * Width + nx;
                    if (_closedStamp[ni] == _gen) continue;
                    float ng = _g[cur] + (dx != 0 && dz != 0 ? D : 1f);
                    if (_stamp[ni] == _gen && ng >= _g[ni]) continue;
                    _stamp[ni] = _gen; _g[ni] = ng; _parent[ni] = cur;
                    _open.Push(ni, ng + H(nx, nz, gx, gz));
                }
        }
        return best;
    }

    private static float H(int x, int z, int gx, int gz)
    {
        int dx = Math.Abs(x - gx), dz = Math.Abs(z - gz);
        return Math.Max(dx, dz) + 0.41421356f * Math.Min(dx, dz);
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
