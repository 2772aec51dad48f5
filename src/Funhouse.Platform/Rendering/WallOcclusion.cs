using System.Numerics;

namespace Funhouse.Platform.Rendering;

/// <summary>
/// Whether a level layout's walls hide a figure from the eye, worked out on the layout's floor plan. Walls
/// ('#') stand full height from the floor to the ceiling, so when the eye and the whole of a bounding sphere
/// lie between the floor slab's underside and the wall tops, the sphere is hidden exactly when every sight
/// line from the eye to its disc on the plan meets a wall nearer than the disc's nearest point. The test is
/// conservative: it never hides anything of which a pixel could show (doors, pillars, low walls and props
/// hide nothing here). Pure: no GPU, tested headless.
/// </summary>
public sealed class WallOcclusion
{
    private readonly List<(Vector2 Min, Vector2 Max)> _walls = new();
    private readonly LevelLayout _layout;
    private string[]? _grid;
    private float _cell, _height, _floor;
    private int _rows;

    /// <summary>Gaps between walls narrower than this angle (radians, a hundredth of a pixel at any distance) count as closed.</summary>
    public const float Tolerance = 1e-5f;
    /// <summary>A wall this close to the eye (metres) is taken to be open: the near plane may cut into it and show what is behind.</summary>
    public const float EyeMargin = 0.3f;

    public WallOcclusion(LevelLayout layout) { _layout = layout; Refresh(); }

    public LevelLayout Layout => _layout;

    /// <summary>The merged wall rectangles on the plan (local X, Z), rebuilt when the layout's grid or sizes change.</summary>
    public IReadOnlyList<(Vector2 Min, Vector2 Max)> Walls { get { Refresh(); return _walls; } }

    private void Refresh()
    {
        var l = _layout;
        if (ReferenceEquals(_grid, l.Grid) && _rows == l.Grid.Length && _cell == l.CellSize && _height == l.WallHeight && _floor == l.FloorThickness) return;
        _grid = l.Grid; _rows = l.Grid.Length; _cell = l.CellSize; _height = l.WallHeight; _floor = l.FloorThickness;
        _walls.Clear();
        foreach (var b in l.Solids)
            if (b.Cell == '#' && b.Size.Y >= l.WallHeight - 1e-4f)
                _walls.Add((new Vector2(b.Min.X, b.Min.Z), new Vector2(b.Max.X, b.Max.Z)));
    }

    /// <summary>
    /// Whether the walls can hide anything from <paramref name="eye"/> (layout space): it stands inside the
    /// grid on a cell that is not a wall, between the floor and the wall tops.
    /// </summary>
    public bool CanHideFrom(Vector3 eye)
    {
        Refresh();
        if (_walls.Count == 0 || eye.Y <= 0f || eye.Y >= _layout.WallHeight) return false;
        return _layout.CellOf(eye, out int col, out int row) && _layout.CellAt(col, row) != '#';
    }

    /// <summary>Whether the walls hide the sphere at <paramref name="centre"/> (layout space) from <paramref name="eye"/> (see <see cref="CanHideFrom"/>).</summary>
    public bool Hides(Vector3 eye, Vector3 centre, float radius)
    {
        if (centre.Y - radius <= -_layout.FloorThickness || centre.Y + radius >= _layout.WallHeight) return false;
        var e = new Vector2(eye.X, eye.Z);
        var c = new Vector2(centre.X, centre.Z);
        // Quick answer for most of what is in sight: the line to the centre crosses no wall cell.
        if (!CentreLineBlocked(eye, centre)) return false;
        return Covered(e, c, radius);
    }

    /// <summary>Whether the straight line from the eye to the centre crosses a wall cell of the grid.</summary>
    private bool CentreLineBlocked(Vector3 eye, Vector3 centre)
    {
        var l = _layout;
        float w = l.Columns * l.CellSize, d = l.Rows * l.CellSize;
        // Grid coordinates: x along columns, y along rows (rows run towards −Z).
        float x0 = (eye.X + w / 2f) / l.CellSize, y0 = (d / 2f - eye.Z) / l.CellSize;
        float x1 = (centre.X + w / 2f) / l.CellSize, y1 = (d / 2f - centre.Z) / l.CellSize;
        int cx = (int)MathF.Floor(x0), cy = (int)MathF.Floor(y0);
        int ex = (int)MathF.Floor(x1), ey = (int)MathF.Floor(y1);
        float dx = x1 - x0, dy = y1 - y0;
        int sx = dx > 0 ? 1 : -1, sy = dy > 0 ? 1 : -1;
        float tdx = dx != 0 ? MathF.Abs(1f / dx) : float.PositiveInfinity, tdy = dy != 0 ? MathF.Abs(1f / dy) : float.PositiveInfinity;
        float tx = dx > 0 ? (cx + 1 - x0) * tdx : dx < 0 ? (x0 - cx) * tdx : float.PositiveInfinity;
        float ty = dy > 0 ? (cy + 1 - y0) * tdy : dy < 0 ? (y0 - cy) * tdy : float.PositiveInfinity;
        int steps = Math.Abs(ex - cx) + Math.Abs(ey - cy);
        for (int i = 0; i <= steps; i++)
        {
            if (l.CellAt(cx, cy) == '#') return true;
            if (cx == ex && cy == ey) break;
            if (tx < ty) { tx += tdx; cx += sx; } else { ty += tdy; cy += sy; }
        }
        return false;
    }

    // Reused between calls: the angular spans of the walls in front of one disc.
    private (float Lo, float Hi)[] _spans = new (float, float)[32];

    /// <summary>
    /// Whether walls nearer than the disc's nearest point cover every direction from <paramref name="e"/> to
    /// the disc. A wall blocks the directions of its part inside the circle of that distance round the eye: a
    /// convex piece, whose angular span runs between its corners inside the circle and the points where its
    /// edges cross the circle.
    /// </summary>
    private bool Covered(Vector2 e, Vector2 c, float r)
    {
        var v = c - e;
        float dist = v.Length();
        if (dist <= r + 1e-4f) return false;
        float reach = dist - r, reach2 = reach * reach;
        var dir = v / dist;
        // Directions are measured off the line to the centre by a pseudo-angle (see Turn), which orders them as
        // the angle does all the way round and needs no arc tangent: half a turn is 2.
        float half = r / (MathF.Sqrt(dist * dist - r * r) + r);
        int n = 0;
        foreach (var (min, max) in _walls)
        {
            float near2 = Vector2.DistanceSquared(Vector2.Clamp(e, min, max), e);
            if (near2 >= reach2 || near2 < EyeMargin * EyeMargin) continue;
            float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
            Span<Vector2> k = [min, new(max.X, min.Y), max, new(min.X, max.Y)];
            for (int i = 0; i < 4; i++)
            {
                var p = k[i] - e;
                if (p.LengthSquared() <= reach2) Extend(p, dir, ref lo, ref hi);
                // Where the edge from this corner to the next crosses the circle.
                var q = k[(i + 1) & 3] - e;
                var s = q - p;
                float a = s.LengthSquared(), b = Vector2.Dot(p, s), cc = p.LengthSquared() - reach2;
                float disc = b * b - a * cc;
                if (a <= 0f || disc < 0f) continue;
                float root = MathF.Sqrt(disc);
                float t0 = (-b - root) / a, t1 = (-b + root) / a;
                if (t0 >= 0f && t0 <= 1f) Extend(p + s * t0, dir, ref lo, ref hi);
                if (t1 >= 0f && t1 <= 1f) Extend(p + s * t1, dir, ref lo, ref hi);
            }
            // Nothing inside the circle, a piece round the back of the eye, or one beside the disc.
            // (A convex piece the eye is outside of spans under half a turn: more means it wraps round the back.)
            if (lo > hi || hi - lo > 2f || hi < -half || lo > half) continue;
            if (n == _spans.Length) Array.Resize(ref _spans, n * 2);
            _spans[n++] = (lo, hi);
        }
        // Sorted by their start (few spans: insertion sort), then swept from one side of the disc to the other.
        for (int i = 1; i < n; i++)
        {
            var x = _spans[i];
            int j = i - 1;
            while (j >= 0 && _spans[j].Lo > x.Lo) { _spans[j + 1] = _spans[j]; j--; }
            _spans[j + 1] = x;
        }
        float covered = -half;
        for (int i = 0; i < n && covered < half; i++)
        {
            if (_spans[i].Lo > covered + Tolerance) return false;
            covered = MathF.Max(covered, _spans[i].Hi);
        }
        return covered >= half;
    }

    private static void Extend(Vector2 p, Vector2 dir, ref float lo, ref float hi)
    {
        float a = Turn(Vector2.Dot(dir, p), dir.X * p.Y - dir.Y * p.X);
        lo = MathF.Min(lo, a); hi = MathF.Max(hi, a);
    }

    /// <summary>
    /// A pseudo-angle of the direction (<paramref name="x"/> ahead, <paramref name="y"/> to the side): in
    /// (−2, 2], rising with the angle as it does, 0 straight ahead, ±1 square to either side, 2 straight back;
    /// tan-like near 0 (y / (x + |y|)).
    /// </summary>
    private static float Turn(float x, float y)
    {
        float ay = MathF.Abs(y);
        float t = x >= 0f ? ay / (x + ay) : 1f - x / (ay - x);
        return y >= 0f ? t : -t;
    }
}
