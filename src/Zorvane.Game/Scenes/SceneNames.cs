namespace Zorvane.Game.Scenes;

/// <summary>The scene table's names.</summary>
public static class SceneNames
{
    public const string Splash = "01_SplashScreen";
    public const string Intro = "02_IntroScreen";
    public const string ModeSelect = "03_ModeSelectScreen";
    public const string InGame = "04_InGameScreen";
    public const string Quotes = "05_QuotesScreen";
    public const string WallOfFame = "06_WOFScreen";
    public const string Videos = "07_VaelVideos";
    public const string Loading = "08_LoadingScreen";
    public const string Replays = "10_Replays";
    /// <summary>The plug-in bridge's demo; no screen of the game leads there.</summary>
    public const string PluginDemo = "09_PluginDemo";
}
