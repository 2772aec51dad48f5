using System.Numerics;

namespace Funhouse.Platform.Rendering;

/// <summary>A level layout's boxes merged into one mesh per material: walls, props, floors and the ceiling.</summary>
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
    /// A material whose boxes in a layout come to at most this many triangles is merged into one mesh for the
    /// whole layout instead of per cell: floors and ceilings are a few large boxes, and a draw for each cell's
    /// one or two costs more than drawing them all, seen or not.
    /// </summary>
    public const int WholeLayoutTriangles = 4096;

    /// <summary>
    /// The layout's boxes in world space, merged per material and per square cell of
    /// <see cref="Batching.CellSize"/> metres (a box goes to the cell of its centre), with plain white looks;
    /// a material of at most <paramref name="wholeBelow"/> triangles makes one mesh for the whole layout.
    /// </summary>
    internal static List<(string Material, MergedMesh Mesh)> BuildCells(LevelLayout layout, int wholeBelow = WholeLayoutTriangles)
    {
        var world = layout.Transform.WorldMatrix;
        var cells = new Dictionary<(string, int, int), MergedMesh>();
        var order = new List<(string, MergedMesh)>();
        var box = new MeshData();
        // A box is 12 triangles: count each material's boxes first.
        var boxes = new Dictionary<string, int>();
        void Count(string mat) => boxes[mat] = boxes.GetValueOrDefault(mat) + 1;
        foreach (var _ in layout.Solids) Count(layout.WallMaterial);
        foreach (var _ in layout.Floors)
        {
            Count(layout.FloorMaterial);
            if (layout.Ceiling) Count(layout.CeilingMaterial);
        }
        void Put(string mat, Vector3 centre, Vector3 size)
        {
            box.Positions.Clear(); box.Normals.Clear(); box.UVs.Clear(); box.Indices.Clear();
            MeshData.AddBox(box, centre, size, UvPerMetre);
            var (x, z) = boxes[mat] * 12 <= wholeBelow ? (int.MinValue, int.MinValue) : Batching.CellOf(Vector3.Transform(centre, world));
            var key = (mat, x, z);
            if (!cells.TryGetValue(key, out var m)) { cells[key] = m = new MergedMesh(); order.Add((mat, m)); }
            m.Add(box, world, Color.White, Color.Black, Color.Black, 1f, false);
        }
        foreach (var b in layout.Solids) Put(layout.WallMaterial, b.Center, b.Size);
        foreach (var f in layout.Floors)
        {
            Put(layout.FloorMaterial, f.Center, f.Size);
            if (layout.Ceiling) Put(layout.CeilingMaterial, f.Center + new Vector3(0, layout.WallHeight + layout.FloorThickness, 0), f.Size);
        }
        return order;
    }
}
