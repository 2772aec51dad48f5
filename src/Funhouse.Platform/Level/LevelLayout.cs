using System.Numerics;

namespace Funhouse.Platform;

/// <summary>An axis-aligned box in the layout's local space: centre and full size.</summary>
public readonly record struct LayoutBox(Vector3 Center, Vector3 Size, char Cell)
{
    public Vector3 Min => Center - Size / 2f;
    public Vector3 Max => Center + Size / 2f;
}

/// <summary>
/// A level drawn as a character grid. Row 0 is the far (+Z) edge, column 0 the left (−X) edge; each cell is
/// <see cref="CellSize"/> wide. Legend: '#' wall, '.' floor, ' ' nothing, '=' low wall (waist high),
/// 'o' pillar, 'c' crate and 'b' barrel (props, merged with their neighbours of the same kind and drawn in
/// <see cref="PropMaterial"/>), any other character is floor carrying a mark (start points, spawn spots, door gaps) that
/// templates find with <see cref="TryFindMark"/>. The renderer, the physics and the navigation build
/// merged meshes, static colliders and the walkable area from <see cref="Solids"/> and <see cref="Floors"/>.
/// </summary>
public class LevelLayout : Component
{
    public string[] Grid { get; set; } = [];
    public float CellSize { get; set; } = 2f;
    public float WallHeight { get; set; } = 3.5f;
    public float LowWallHeight { get; set; } = 1.1f;
    public float FloorThickness { get; set; } = 0.2f;
    /// <summary>Whether a ceiling covers the floor cells.</summary>
    public bool Ceiling { get; set; } = true;
    /// <summary>Material names the renderer looks up (procedural textures).</summary>
    public string FloorMaterial { get; set; } = "planks";
    public string WallMaterial { get; set; } = "stripes";
    public string CeilingMaterial { get; set; } = "stains";
    /// <summary>The material of the props drawn in the grid (crates and barrels).</summary>
    public string PropMaterial { get; set; } = "planks";

    private List<LayoutBox>? _solids, _floors;
    private int _builtFor;

    public int Rows => Grid.Length;
    public int Columns => Grid.Length == 0 ? 0 : Grid.Max(r => r.Length);

    public char CellAt(int col, int row)
        => row < 0 || row >= Grid.Length || col < 0 || col >= Grid[row].Length ? ' ' : Grid[row][col];

    public static bool IsSolid(char c) => c is '#' or '=' or 'o' or 'c' or 'b';
    public static bool IsProp(char c) => c is 'c' or 'b';
    public static bool IsWalkable(char c) => c != ' ' && !IsSolid(c);

    /// <summary>Height, and inset from each side of the cell as a fraction of the cell, of each solid kind.</summary>
    private (float Height, float Inset) SolidShape(char kind) => kind switch
    {
        '=' => (LowWallHeight, 0f),
        'o' => (WallHeight, 0.3f),
        'c' => (1.2f, 0.15f),
        'b' => (1.0f, 0.25f),
        _ => (WallHeight, 0f),
    };
    public static bool HasFloor(char c) => c != ' ';

    /// <summary>Centre of a cell on the floor surface (y = 0), in local space.</summary>
    public Vector3 CellCenter(int col, int row)
    {
        float w = Columns * CellSize, d = Rows * CellSize;
        return new Vector3(-w / 2f + (col + 0.5f) * CellSize, 0f, d / 2f - (row + 0.5f) * CellSize);
    }

    /// <summary>The cell under a local point, or false when outside the grid.</summary>
    public bool CellOf(Vector3 local, out int col, out int row)
    {
        float w = Columns * CellSize, d = Rows * CellSize;
        col = (int)MathF.Floor((local.X + w / 2f) / CellSize);
        row = (int)MathF.Floor((d / 2f - local.Z) / CellSize);
        return col >= 0 && row >= 0 && col < Columns && row < Rows;
    }

    /// <summary>The local position of the first cell carrying <paramref name="mark"/>, reading rows top to bottom.</summary>
    public bool TryFindMark(char mark, out Vector3 local)
    {
        for (int r = 0; r < Grid.Length; r++)
        {
            int c = Grid[r].IndexOf(mark);
            if (c >= 0) { local = CellCenter(c, r); return true; }
        }
        local = default;
        return false;
    }

    /// <summary>Every cell carrying <paramref name="mark"/>, in reading order.</summary>
    public List<Vector3> FindMarks(char mark)
    {
        var list = new List<Vector3>();
        for (int r = 0; r < Grid.Length; r++)
            for (int c = 0; c < Grid[r].Length; c++)
                if (Grid[r][c] == mark) list.Add(CellCenter(c, r));
        return list;
    }

    /// <summary>Walls, low walls and pillars merged into as few boxes as the grid allows.</summary>
    public IReadOnlyList<LayoutBox> Solids { get { Build(); return _solids!; } }

    /// <summary>Floor slabs (top at y = 0) merged into rectangles.</summary>
    public IReadOnlyList<LayoutBox> Floors { get { Build(); return _floors!; } }

    private void Build()
    {
        // Row by row, without joining them: the minimap asks every frame.
        var hash = new HashCode();
        foreach (var row in Grid) hash.Add(row);
        int key = HashCode.Combine(hash.ToHashCode(), Grid.Length, CellSize, WallHeight, LowWallHeight, FloorThickness);
        if (_solids != null && key == _builtFor) return;
        _builtFor = key;
        _solids = new();
        _floors = new();
        foreach (char kind in "#=ocb")
            Merge(c => c == kind, (x0, z0, x1, z1) =>
            {
                var (h, insetFraction) = SolidShape(kind);
                float inset = CellSize * insetFraction;
                var a = CellCenter(x0, z0); var b = CellCenter(x1, z1);
                var size = new Vector3(MathF.Abs(b.X - a.X) + CellSize - 2 * inset, h, MathF.Abs(b.Z - a.Z) + CellSize - 2 * inset);
                _solids.Add(new LayoutBox(new Vector3((a.X + b.X) / 2f, h / 2f, (a.Z + b.Z) / 2f), size, kind));
            });
        Merge(HasFloor, (x0, z0, x1, z1) =>
        {
            var a = CellCenter(x0, z0); var b = CellCenter(x1, z1);
            var size = new Vector3(MathF.Abs(b.X - a.X) + CellSize, FloorThickness, MathF.Abs(b.Z - a.Z) + CellSize);
            _floors.Add(new LayoutBox(new Vector3((a.X + b.X) / 2f, -FloorThickness / 2f, (a.Z + b.Z) / 2f), size, '.'));
        });
    }

    /// <summary>Greedy rectangle merge of the cells that match: widest run first, then as many rows as fit.</summary>
    private void Merge(Func<char, bool> match, Action<int, int, int, int> emit)
    {
        int rows = Rows, cols = Columns;
        var used = new bool[rows, cols];
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                if (used[r, c] || !match(CellAt(c, r))) continue;
                int c1 = c;
                while (c1 + 1 < cols && !used[r, c1 + 1] && match(CellAt(c1 + 1, r))) c1++;
                int r1 = r;
                while (r1 + 1 < rows)
                {
                    bool ok = true;
                    for (int x = c; x <= c1; x++) if (used[r1 + 1, x] || !match(CellAt(x, r1 + 1))) { ok = false; break; }
                    if (!ok) break;
                    r1++;
                }
                for (int y = r; y <= r1; y++) for (int x = c; x <= c1; x++) used[y, x] = true;
                emit(c, r, c1, r1);
            }
    }
}
