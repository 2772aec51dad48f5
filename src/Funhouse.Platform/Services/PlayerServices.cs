namespace Funhouse.Platform;

/// <summary>
/// The services of a player's run on the desktop, all in the data folder: the settings store
/// (settings.json), the debug log file (funhouse.log, beside stderr), the analytics log (analytics.jsonl),
/// the system-browser opener and the house-ad network. <see cref="Services.Shutdown"/> flushes the store and
/// closes the log files; it also runs when the process exits without it.
/// </summary>
public static class PlayerServices
{
    public static Services Create(string? dataFolder = null, IProcessLauncher? launcher = null)
    {
        var folder = dataFolder ?? DataPaths.Folder;
        var services = new Services();

        var log = new FileLogSink(folder);
        if (log.Attach()) services.AtShutdown(log.Dispose);

        var store = new FileSettingsStore(folder);
        services.Settings = store;
        services.AtShutdown(store.Dispose); // registered after the log: it closes first, so its last lines still reach the file

        services.Analytics = new AnalyticsLog(folder);
        services.UrlOpener = new UrlOpener(launcher);
        services.Ads = new HouseAds();

        AppDomain.CurrentDomain.ProcessExit += (_, _) => services.Shutdown();
        return services;
    }
}
