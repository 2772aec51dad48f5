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
}
