namespace Zorvane.Desktop.Platform;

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

    /// <summary>Where one kind of folder lives: the Windows variable, the folders under a Mac home, the XDG variable and its default under home.</summary>
    private sealed record Convention(string WindowsVariable, string[] MacFolders, string XdgVariable, string[] XdgDefault);

    private static readonly Convention Data = new("APPDATA", ["Library", "Application Support"], "XDG_DATA_HOME", [".local", "share"]);
    private static readonly Convention Caches = new("LOCALAPPDATA", ["Library", "Caches"], "XDG_CACHE_HOME", [".cache"]);

    /// <summary>The folder for that system, its environment, the home folder and the roaming application-data folder.</summary>
    public static string For(DesktopOs os, Func<string, string?> environment, string home, string appData) => Place(Data, os, environment, home, appData);

    /// <summary>The cache folder for that system, its environment, the home folder and the local application-data folder.</summary>
    public static string CacheFor(DesktopOs os, Func<string, string?> environment, string home, string localAppData) => Place(Caches, os, environment, home, localAppData);

    private static string Place(Convention kind, DesktopOs os, Func<string, string?> environment, string home, string windowsFolder) => os switch
    {
        DesktopOs.Windows => Path.Combine(environment(kind.WindowsVariable) is { Length: > 0 } set ? set : windowsFolder, "Zorvane"),
        DesktopOs.MacOS => Path.Combine([home, .. kind.MacFolders, "Zorvane"]),
        _ => Path.Combine(Xdg(environment, kind.XdgVariable, home, kind.XdgDefault), "zorvane"),
    };

    // The XDG rule: a relative path in the variable is invalid and is ignored.
    private static string Xdg(Func<string, string?> environment, string variable, string home, params string[] fallback)
    {
        string? xdg = environment(variable);
        if (xdg is { Length: > 0 } && Path.IsPathRooted(xdg)) return xdg;
        return Path.Combine([environment("HOME") is { Length: > 0 } h ? h : home, .. fallback]);
    }
}
