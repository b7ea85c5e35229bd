namespace Zorvane.Desktop;

/// <summary>Where the game keeps its preferences, saves and log when --data-dir does not say.</summary>
public static class DataFolder
{
    public static string Default() => For(
        OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData));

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
                // The XDG rule: a relative XDG_DATA_HOME is invalid and is ignored.
                string? xdg = environment("XDG_DATA_HOME");
                string baseDir = xdg is { Length: > 0 } && Path.IsPathRooted(xdg) ? xdg : Path.Combine(environment("HOME") is { Length: > 0 } h ? h : home, ".local", "share");
                return Path.Combine(baseDir, "zorvane");
        }
    }
}
