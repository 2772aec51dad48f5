using System.Reflection;
using Funhouse.Platform.Data;

namespace Funhouse.Platform;

/// <summary>Puts an engine together from a content folder and the game's assembly.</summary>
public static class GameBoot
{
    /// <summary>The content library, with the game's component types registered.</summary>
    public static ContentLibrary LoadContent(string? root, params Assembly[] gameAssemblies)
    {
        // The textures and the sounds take longer to make than the content to read: their workers start first.
        Rendering.ProceduralTextures.PrepareInBackground();
        AudioSynth.PrepareInBackground();
        PrepareMeshesInBackground();
        var lib = new ContentLibrary(root ?? ContentLibrary.FindContentRoot());
        foreach (var a in gameAssemblies) lib.Types.Register(a);
        StartupTrace.Mark("content load start");
        lib.Load();
        StartupTrace.Mark("content loaded");
        foreach (var p in lib.LoadProblems) Log.Error(p.ToString());
        return lib;
    }

    private static Task? _meshes;

    /// <summary>
    /// Makes the triangles of every primitive (each level of detail) and built model on a worker, once per process,
    /// so that the window's first frame and a level's first draw of a gun only upload them.
    /// </summary>
    public static Task PrepareMeshesInBackground()
    {
        lock (typeof(GameBoot))
            return _meshes ??= Task.Run(() =>
            {
                foreach (var name in Rendering.MeshData.PrimitiveNames.Concat(Rendering.Models.Names))
                    for (int d = 0; d < Rendering.MeshData.DetailLevels; d++) Rendering.Batching.PrimitiveData(name, d);
                StartupTrace.Mark("meshes made");
            });
    }

    public static Engine CreateEngine(ContentLibrary lib, Services services)
    {
        var catalog = new SceneCatalog();
        lib.RegisterWith(catalog);
        var engine = new Engine(catalog, services) { Content = lib };
        return engine;
    }
}
