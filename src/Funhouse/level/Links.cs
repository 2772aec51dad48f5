using Funhouse.Platform;

namespace Funhouse.Level;

/// <summary>External addresses the menus and panels open. They are settings, with our own pages as defaults.</summary>
public static class Links
{
    public const string PrivacyPolicyKey = "PrivacyPolicyUrl";
    public const string RateKey = "RateUrl";
    public const string MoreGamesKey = "MoreGamesUrl";
    public const string OtherGameKey = "OtherGameUrl";
    public const string OtherGame2Key = "OtherGame2Url";
    /// <summary>The menu's store links: this game's page and four of our other games.</summary>
    public static readonly string[] StoreLinkKeys = ["StoreLink1Url", "StoreLink2Url", "StoreLink3Url", "StoreLink4Url", "StoreLink5Url"];

    /// <summary>Used when the settings store holds no address under a key.</summary>
    public static readonly IReadOnlyDictionary<string, string> Defaults = new Dictionary<string, string>
    {
        [PrivacyPolicyKey] = "https://funhouse-game.example/privacy",
        [RateKey] = "https://funhouse-game.example/rate",
        [MoreGamesKey] = "https://funhouse-game.example/games",
        [OtherGameKey] = "https://funhouse-game.example/games/night-circus",
        [OtherGame2Key] = "https://funhouse-game.example/games/ghost-train",
        ["StoreLink1Url"] = "https://funhouse-game.example/store/funhouse",
        ["StoreLink2Url"] = "https://funhouse-game.example/store/night-circus",
        ["StoreLink3Url"] = "https://funhouse-game.example/store/ghost-train",
        ["StoreLink4Url"] = "https://funhouse-game.example/store/hall-of-mirrors",
        ["StoreLink5Url"] = "https://funhouse-game.example/store/big-top",
    };

    public static string Address(string key)
    {
        var stored = Prefs.GetString(key);
        return stored.Length > 0 ? stored : Defaults.GetValueOrDefault(key, "");
    }

    /// <summary>Opens the address stored under <paramref name="key"/> in the system browser.</summary>
    public static void Open(string key)
    {
        var url = Address(key);
        if (url.Length == 0) { Log.Error($"no address is set under \"{key}\""); return; }
        Objects.OpenUrl(url);
    }
}
