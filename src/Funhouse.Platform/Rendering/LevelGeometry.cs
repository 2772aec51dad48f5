using System.Numerics;

namespace Funhouse.Platform.Rendering;

/// <summary>
/// A level layout's boxes merged into one mesh per material: walls, props, floors and the ceiling; for
/// drawing, cut into cells (<see cref="BuildCells"/>).
/// </summary>
public static class LevelGeometry
{
    /// <summary>Texture repeats per metre on level surfaces.</summary>
    public const float UvPerMetre = 0.5f;

    public static List<(string Material, MeshData Mesh)> Build(LevelLayout layout)
    {
        var walls = new MeshData();
        var floors = new MeshData();
        var ceiling = new MeshData();
        var props = new MeshData();
        foreach (var b in layout.Solids) MeshData.AddBox(LevelLayout.IsProp(b.Cell) ? props : walls, b.Center, b.Size, UvPerMetre);
        foreach (var f in layout.Floors)
        {
            MeshData.AddBox(floors, f.Center, f.Size, UvPerMetre);
            if (layout.Ceiling)
                MeshData.AddBox(ceiling, f.Center + new Vector3(0, layout.WallHeight + layout.FloorThickness, 0), f.Size, UvPerMetre);
        }
        var list = new List<(string, MeshData)>();
        // Walls and floors sharing a material still merge into one mesh.
        void Put(string mat, MeshData m)
        {
            if (m.VertexCount == 0) return;
            int i = list.FindIndex(p => p.Item1 == mat);
            if (i >= 0) list[i].Item2.Append(m, Matrix4x4.Identity);
            else list.Add((mat, m));
        }
        Put(layout.WallMaterial, walls);
        Put(layout.FloorMaterial, floors);
        Put(layout.CeilingMaterial, ceiling);
        Put(layout.PropMaterial, props);
        return list;
    }

    /// <summary>
    /// Side of the square cells a layout's boxes are cut into for drawing, in metres (in the layout's own
    /// frame). A cell is lit only by the lights that reach it, so the floor under a lamp does not pay for
    /// the lamps across the level; the cells of a material stay one mesh, and a frame draws the cells in
    /// view in a few groups of alike lights (see <see cref="RenderDevice"/>).
    /// </summary>
    public const float LayoutCellSize = 8f;

    /// <summary>
    /// The layout's boxes in world space, one mesh per material with plain white looks, cut at the borders
    /// of square cells of <paramref name="cellSize"/> metres: a box that crosses a border is split there, its
    /// pieces keeping only the faces of the box itself (no faces inside it), so the texture runs on across
    /// the cut. Each cell is a run of the mesh's triangles with its own world bounds.
    /// </summary>
    internal static List<LayoutPart> BuildCells(LevelLayout layout, float cellSize = LayoutCellSize)
    {
        var world = layout.Transform.WorldMatrix;
        var parts = new List<LayoutPart>();
        // Material → cell → the cell's faces, in the layout's frame.
        var cells = new Dictionary<string, SortedDictionary<(int X, int Z), MeshData>>();
        var box = new MeshData();
        void Put(string mat, Vector3 centre, Vector3 size)
        {
            if (!cells.TryGetValue(mat, out var byCell)) cells[mat] = byCell = new SortedDictionary<(int, int), MeshData>();
            var min = centre - size / 2f;
            var max = centre + size / 2f;
            for (float x0 = min.X; x0 < max.X;)
            {
                float x1 = MathF.Min(max.X, (MathF.Floor(x0 / cellSize + 1e-4f) + 1f) * cellSize);
                if (x1 - x0 < 1e-4f) x1 = max.X;
                for (float z0 = min.Z; z0 < max.Z;)
                {
                    float z1 = MathF.Min(max.Z, (MathF.Floor(z0 / cellSize + 1e-4f) + 1f) * cellSize);
                    if (z1 - z0 < 1e-4f) z1 = max.Z;
                    var c = new Vector3((x0 + x1) / 2f, centre.Y, (z0 + z1) / 2f);
                    var key = ((int)MathF.Floor(c.X / cellSize), (int)MathF.Floor(c.Z / cellSize));
                    if (!byCell.TryGetValue(key, out var mesh)) byCell[key] = mesh = new MeshData();
                    box.Positions.Clear(); box.Normals.Clear(); box.UVs.Clear(); box.Indices.Clear();
                    MeshData.AddBox(box, c, new Vector3(x1 - x0, size.Y, z1 - z0), UvPerMetre);
                    // The faces where the box was cut lie inside it: leave them out.
                    bool keepPX = x1 >= max.X, keepNX = x0 <= min.X, keepPZ = z1 >= max.Z, keepNZ = z0 <= min.Z;
                    // A top or bottom face runs its texture's second coordinate from the face's far edge: give
                    // the piece the whole box's, so the texture does not jump at the cut.
                    float shift = 2f * (centre.Z - c.Z) * UvPerMetre;
                    for (int f = 0; f * 4 < box.Positions.Count; f++)
                    {
                        float ny = box.Normals[f * 4].Y;
                        if (MathF.Abs(ny) < 0.5f) continue;
                        for (int k = f * 4; k < f * 4 + 4; k++) box.UVs[k] += new Vector2(0f, shift * MathF.Sign(ny));
                    }
                    AppendFaces(mesh, box, n => n.X > 0.5f ? keepPX : n.X < -0.5f ? keepNX : n.Z > 0.5f ? keepPZ : n.Z < -0.5f ? keepNZ : true);
                    z0 = z1;
                }
                x0 = x1;
            }
        }
        foreach (var b in layout.Solids) Put(LevelLayout.IsProp(b.Cell) ? layout.PropMaterial : layout.WallMaterial, b.Center, b.Size);
        foreach (var f in layout.Floors)
        {
            Put(layout.FloorMaterial, f.Center, f.Size);
            if (layout.Ceiling) Put(layout.CeilingMaterial, f.Center + new Vector3(0, layout.WallHeight + layout.FloorThickness, 0), f.Size);
        }
        foreach (var (mat, byCell) in cells)
        {
            var part = new LayoutPart(mat);
            foreach (var mesh in byCell.Values)
            {
                int before = part.Mesh.Pieces.Count == 0 ? 0 : part.Mesh.Pieces[^1].Indices.Count;
                int pieces = part.Mesh.Pieces.Count;
                part.Mesh.Add(mesh, world, Color.White, Color.Black, Color.Black, 1f, false);
                var piece = part.Mesh.Pieces[^1];
                if (part.Mesh.Pieces.Count != pieces) before = 0;
                // The cell's world bounds: its own vertices (added last to the last piece).
                var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
                for (int i = before; i < piece.Indices.Count; i++) { var p = piece.Positions[piece.Indices[i]]; lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p); }
                part.Cells.Add(new LayoutCell(part.Mesh.Pieces.Count - 1, before, piece.Indices.Count - before, lo, hi));
            }
            parts.Add(part);
        }
        return parts;
    }

    /// <summary>Copies the faces (runs of four vertices and two triangles, as <see cref="MeshData.AddBox"/> makes them) whose normal passes.</summary>
    private static void AppendFaces(MeshData dst, MeshData box, Func<Vector3, bool> keep)
    {
        for (int f = 0; f * 4 < box.Positions.Count; f++)
        {
            if (!keep(box.Normals[f * 4])) continue;
            int b = dst.Positions.Count;
            for (int k = 0; k < 4; k++) dst.AddVertex(box.Positions[f * 4 + k], box.Normals[f * 4 + k], box.UVs[f * 4 + k]);
            for (int k = 0; k < 6; k++) dst.Indices.Add(box.Indices[f * 6 + k] - f * 4 + b);
        }
    }
}

/// <summary>One material of a layout cut into cells: its mesh, and each cell's run of triangles.</summary>
internal sealed class LayoutPart(string material)
{
    public readonly string Material = material;
    public readonly MergedMesh Mesh = new();
    public readonly List<LayoutCell> Cells = new();
}

/// <summary>A cell of a layout's material: its triangles' indices [First, First + Count) in piece Piece, and its world bounds.</summary>
internal readonly record struct LayoutCell(int Piece, int First, int Count, Vector3 Min, Vector3 Max);
