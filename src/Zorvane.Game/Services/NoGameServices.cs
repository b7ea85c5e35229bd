/*
 * Implements the platform interface without state, so its calls may come in any order and no score
 * or achievement is kept.
 */
namespace Zorvane.Game.Services;

/// <summary>No platform: every request fails quietly.</summary>
public sealed class NoGameServices : IGameServicesPlatform
{
    public void Initialise() { }
    public void SetDebugLog(bool on) { }
    public void Activate() { }
    /// <summary>
    /// Answers before returning, so a caller waiting on the callback still gets one.
    /// </summary>
    public void Authenticate(Action<bool> done) => done(false);
    public void SetPopupGravity(int gravity) { }
    public void ReportScore(long score, string leaderboardId, Action<bool> done) => done(false);
    /// <summary>
    /// Answers false even at 100 percent; nothing is unlocked.
    /// </summary>
    public void ReportProgress(string achievementId, double percent, Action<bool> done) => done(false);
    public void ShowLeaderboardUI() { }
    public void ShowAchievementsUI() { }
}
