using Zorvane.Engine;

namespace Zorvane.Game.Services;

/// <summary>The game-services platform of a session: the one its host attached to the runtime, or none.</summary>
public static class GameServices
{
    private static readonly Action<bool> IgnoreResult = _ => { };
    private static readonly NoGameServices None = new();

    /// <summary>The platform in force for the session on <paramref name="runtime"/>.</summary>
    public static IGameServicesPlatform Platform(Runtime runtime) => runtime.Service<IGameServicesPlatform>() ?? None;

    /// <summary>Reports a score; the outcome is ignored.</summary>
    public static void ReportScore(Runtime runtime, int score, string leaderboardId) => Platform(runtime).ReportScore(score, leaderboardId, IgnoreResult);
}
