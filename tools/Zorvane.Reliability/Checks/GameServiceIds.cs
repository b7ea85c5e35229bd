using System.Reflection;
using Zorvane.Game.Rules;
using Zorvane.Game.Services;

namespace Zorvane.Reliability.Checks;

/// <summary>The leaderboards and achievements the game reports to: nothing else can be in its profile.</summary>
internal static class GameServiceIds
{
    public static readonly HashSet<string> Leaderboards = [.. Ids("leaderboard_"), GPSManager.HighScoreBoard];

    public static readonly HashSet<string> Achievements = [.. Ids("achievement_")];

    private static IEnumerable<string> Ids(string prefix) =>
        typeof(GPGSIds).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral && f.Name.StartsWith(prefix, StringComparison.Ordinal))
            .Select(f => (string)f.GetRawConstantValue()!);
}
