using System.Reflection;

namespace Zorvane.Match;

/// <summary>The release this build belongs to, as Directory.Build.props names it and the packages carry it: the game and the service say the same.</summary>
public static class GameVersion
{
    /// <summary>The release number alone ("0.4.0"), without the commit the build was made from.</summary>
    public static string Number { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "unknown";
}
