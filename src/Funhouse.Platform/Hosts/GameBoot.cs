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
        var lib = new ContentLibrary(root ?? ContentLibrary.FindContentRoot());
        foreach (var a in gameAssemblies) lib.Types.Register(a);
        StartupTrace.Mark("content load start");
        lib.Load();
        StartupTrace.Mark("content loaded");
        foreach (var p in lib.LoadProblems) Log.Error(p.ToString());
        return lib;
    }

    public static Engine CreateEngine(ContentLibrary lib, Services services)
    {
        var catalog = new SceneCatalog();
        lib.RegisterWith(catalog);
        var engine = new Engine(catalog, services) { Content = lib };
        return engine;
    }
}
