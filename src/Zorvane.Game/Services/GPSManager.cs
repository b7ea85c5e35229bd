using Zorvane.Engine;
using Zorvane.Game.Rules;

namespace Zorvane.Game.Services;

/// <summary>Signs the player in to the game-services platform once, on its first frame.</summary>
public sealed class GPSManager : Script
{
    /// <summary>Android's gravity for the bottom of the screen.</summary>
    public const int BottomGravity = 80;

    /// <summary>A leaderboard of its own, not one of the game's two.</summary>
    public const string HighScoreBoard = "CgZrvOwnBoard00xAg";

    public int highScore;

    protected override void Start()
    {
        var platform = GameServices.Platform(Runtime);
        platform.Initialise();
        platform.SetDebugLog(true);
        platform.Activate();
        Login();
    }

    public void Login() => GameServices.Platform(Runtime).Authenticate(ok =>
    {
        if (ok) GameServices.Platform(Runtime).SetPopupGravity(BottomGravity);
    });

    public void AddScoreToLB() => GameServices.Platform(Runtime).ReportScore(highScore, HighScoreBoard, _ => { });

    public void ShowLB() => GameServices.Platform(Runtime).ShowLeaderboardUI();

    public void ShowAch() => GameServices.Platform(Runtime).ShowAchievementsUI();
}
