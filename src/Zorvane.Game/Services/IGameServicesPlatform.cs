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
