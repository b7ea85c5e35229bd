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
        var platform = GameServices.Platform;
        platform.Initialise();
        platform.SetDebugLog(true);
        platform.Activate();
        Login();
    }

    public void Login() => GameServices.Platform.Authenticate(ok =>
    {
        if (ok) GameServices.Platform.SetPopupGravity(BottomGravity);
    });

    public void AddScoreToLB() => GameServices.Platform.ReportScore(highScore, HighScoreBoard, _ => { });

    public static void ShowLB() => GameServices.Platform.ShowLeaderboardUI();

    public static void ShowAch() => GameServices.Platform.ShowAchievementsUI();
}
