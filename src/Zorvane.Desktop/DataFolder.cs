namespace Zorvane.Desktop;

/// <summary>
/// Where the game keeps its preferences, saves and log when --data-dir does not say, and where it
/// keeps what it can always make again (the drawn art).
/// </summary>
public static class DataFolder
{
    private static DesktopOs ThisOs => OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux;

    public static string Default() => For(ThisOs, Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

    public static string Cache() => CacheFor(ThisOs, Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData));

    /// <summary>The folder for that system, its environment, the home folder and the roaming application-data folder.</summary>
    public static string For(DesktopOs os, Func<string, string?> environment, string home, string appData)
    {
        switch (os)
        {
            case DesktopOs.Windows:
                return Path.Combine(environment("APPDATA") is { Length: > 0 } roaming ? roaming : appData, "Zorvane");
            case DesktopOs.MacOS:
                return Path.Combine(home, "Library", "Application Support", "Zorvane");
            default:
                return Path.Combine(Xdg(environment, "XDG_DATA_HOME", home, ".local", "share"), "zorvane");
        }
    }

    /// <summary>The cache folder for that system, its environment, the home folder and the local application-data folder.</summary>
    public static string CacheFor(DesktopOs os, Func<string, string?> environment, string home, string localAppData)
    {
        switch (os)
        {
            case DesktopOs.Windows:
                return Path.Combine(environment("LOCALAPPDATA") is { Length: > 0 } local ? local : localAppData, "Zorvane");
            case DesktopOs.MacOS:
                return Path.Combine(home, "Library", "Caches", "Zorvane");
            default:
                return Path.Combine(Xdg(environment, "XDG_CACHE_HOME", home, ".cache"), "zorvane");
        }
    }

    // The XDG rule: a relative path in the variable is invalid and is ignored.
    private static string Xdg(Func<string, string?> environment, string variable, string home, params string[] fallback)
    {
        string? xdg = environment(variable);
        if (xdg is { Length: > 0 } && Path.IsPathRooted(xdg)) return xdg;
        return Path.Combine([environment("HOME") is { Length: > 0 } h ? h : home, .. fallback]);
    }
}
