using System.Reflection;
using Funhouse.Platform;
using Funhouse.Platform.Data;

namespace Funhouse;

/// <summary>Puts the game together: content, component types, services. The player, tools and tests all start here.</summary>
public static class GameSetup
{
    /// <summary>Assemblies beyond the game's whose components scene data may name: the tools add their demo scenes' components.</summary>
    public static readonly List<Assembly> MoreComponents = new();

    /// <summary>The game's content with its component types and tags registered.</summary>
    public static ContentLibrary LoadContent(string? root = null)
    {
        var lib = GameBoot.LoadContent(root, [typeof(GameSetup).Assembly, .. MoreComponents]);
        foreach (var t in Level.Tags.All) lib.KnownTags.Add(t);
        return lib;
    }

    /// <summary>An engine over the game's content with the given services.</summary>
    public static Engine CreateEngine(Services services, ContentLibrary? content = null)
    {
        var engine = GameBoot.CreateEngine(content ?? LoadContent(), services);
        engine.GetSystem<Frontend.DesktopPlay>();
        return engine;
    }

    /// <summary>The services a player's run uses: the settings store and logs in the user's data folder.</summary>
    public static Services CreatePlayerServices()
    {
        var services = PlayerServices.Create();
        if (services.Ads is HouseAds ads)
        {
            // The ad-state flag goes up just before an interstitial or a rewarded video is shown.
            ads.BeforeShow = () =>
            {
                if (Level.AdShowingScript.Instance is { } state) state.adShowing = true;
            };
        }
        return services;
    }

    /// <summary>Ends a run: the settings store is flushed and the log files are closed.</summary>
    public static void Shutdown(Services services) => services.Shutdown();
}
