namespace Funhouse.Platform.Rendering;

/// <summary>Every triangle the world camera would draw now, merged in world space (level layouts and meshes on its layers).</summary>
public static class WorldTriangles
{
    public static MeshData Merge(Engine engine)
    {
        var rs = engine.GetSystem<RenderSystem>();
        var mask = rs.ActiveCamera?.CullingMask ?? LayerMask.Everything;
        var all = new MeshData();
        foreach (var layout in rs.Layouts)
        {
            if (!layout.IsActiveAndEnabled || !mask.Contains(layout.GameObject.Layer)) continue;
            foreach (var (_, mesh) in LevelGeometry.Build(layout)) all.Append(mesh, layout.Transform.WorldMatrix);
        }
        foreach (var r in rs.Renderers)
        {
            if (!r.IsActiveAndEnabled || !mask.Contains(r.GameObject.Layer)) continue;
            var mesh = MeshData.Primitive(r.Mesh);
            if (mesh != null) all.Append(mesh, r.Transform.WorldMatrix);
        }
        return all;
    }
}
