namespace Zorvane.Game.Services;

/// <summary>What the game asks of a game-services platform: sign-in, scores, achievements, its list screens.</summary>
public interface IGameServicesPlatform
{
    void Initialise();
    void SetDebugLog(bool on);
    void Activate();
    void Authenticate(Action<bool> done);
    /// <summary>Where the platform's pop-ups appear; 80 is the bottom of the screen.</summary>
    void SetPopupGravity(int gravity);
    void ReportScore(long score, string leaderboardId, Action<bool> done);
    void ReportProgress(string achievementId, double percent, Action<bool> done);
    void ShowLeaderboardUI();
    void ShowAchievementsUI();
}

/// <summary>The game-services platform in force for this launch.</summary>
public static class GameServices
{
    private static readonly Action<bool> IgnoreResult = _ => { };

    public static IGameServicesPlatform Platform { get; set; } = new NoGameServices();

    /// <summary>Reports a score; the outcome is ignored.</summary>
    public static void ReportScore(int score, string leaderboardId) => Platform.ReportScore(score, leaderboardId, IgnoreResult);
}

/// <summary>No platform: every request fails quietly.</summary>
public sealed class NoGameServices : IGameServicesPlatform
{
    public void Initialise() { }
    public void SetDebugLog(bool on) { }
    public void Activate() { }
    public void Authenticate(Action<bool> done) => done(false);
    public void SetPopupGravity(int gravity) { }
    public void ReportScore(long score, string leaderboardId, Action<bool> done) => done(false);
    public void ReportProgress(string achievementId, double percent, Action<bool> done) => done(false);
    public void ShowLeaderboardUI() { }
    public void ShowAchievementsUI() { }
}
