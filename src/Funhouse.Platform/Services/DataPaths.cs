namespace Funhouse.Platform;

/// <summary>
/// Where the game keeps its files for this user: the settings store, the debug log and the analytics log.
/// FUNHOUSE_DATA names another folder (tests, scratch runs); otherwise the XDG data folder on Linux
/// ($XDG_DATA_HOME, else ~/.local/share) and the local application-data folder elsewhere, then "Funhouse".
/// </summary>
public static class DataPaths
{
    public const string EnvironmentVariable = "FUNHOUSE_DATA";
    public const string AppFolderName = "Funhouse";

    /// <summary>The data folder (not created; see <see cref="EnsureFolder"/>).</summary>
    public static string Folder
    {
        get
        {
            var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
            if (!string.IsNullOrWhiteSpace(env)) return Path.GetFullPath(env);
            return Path.Combine(UserDataHome(), AppFolderName);
        }
    }

    /// <summary>A file in the data folder.</summary>
    public static string File(string name) => Path.Combine(Folder, name);

    /// <summary>Creates the data folder if it is missing and returns it.</summary>
    public static string EnsureFolder()
    {
        var f = Folder;
        Directory.CreateDirectory(f);
        return f;
    }

    /// <summary>The user's base data folder: XDG on Linux and other Unix systems.</summary>
    public static string UserDataHome()
    {
        if (OperatingSystem.IsWindows())
            return Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (OperatingSystem.IsMacOS())
            return Path.Combine(Home(), "Library", "Application Support");
        // XDG: an unset, empty or relative XDG_DATA_HOME means ~/.local/share.
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return xdg;
        return Path.Combine(Home(), ".local", "share");
    }

    private static string Home()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? "";
        if (string.IsNullOrEmpty(home)) home = Path.GetTempPath();
        return home;
    }
}
