namespace Zorvane.Game.Services;

/// <summary>The game-services platform in force for this launch.</summary>
public static class GameServices
{
    private static readonly Action<bool> IgnoreResult = _ => { };

    public static IGameServicesPlatform Platform { get; set; } = new NoGameServices();

    /// <summary>Reports a score; the outcome is ignored.</summary>
    public static void ReportScore(int score, string leaderboardId) => Platform.ReportScore(score, leaderboardId, IgnoreResult);
}
