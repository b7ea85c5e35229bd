using System.Globalization;
using System.Diagnostics.CodeAnalysis;
using Zorvane.Engine;

namespace Zorvane.Game.Rules;

/// <summary>
/// Everything that outlives a scene: process-wide static fields that start again at every launch,
/// and typed properties over the preference store that hold the player's progress.
/// </summary>
public static partial class GameConstants
{
    public static string? SceneToLoad;
    public static string? ShareText;
    public static int AdCounter;
    public static bool IsGPSAuthenticated;
    public static string[,] ZRV_Data;
    public static Image?[] IMG_Stats;
    public static string[] IMG_Stats_Link;
    public static int IMG_Stats_Length;
    public static bool IsImgStatsLoaded;
    public static Image?[] Game_Ads;
    public static string[] Game_Ads_Link;
    public static int Game_Ads_Length;
    public static bool IsGameAdsLoaded;
    public static string[] Vid_Title;
    public static string[] Vid_Link;
    public static Image?[] Vid_Img;
    public static int Vid_Length;
    public static bool IsVidLoaded;
    public static int currSetNo;

    public static readonly int[,] RunSet_1 = { { 6, 0, 3, 0, 4 }, { 0, 6, 2, 4, 3 }, { 4, 3, 1, 2, 0 }, { 1, 4, 0, 3, 2 } };
    public static readonly int[,] RunSet_2 = { { 4, 0, 3, 6, 0 }, { 3, 4, 0, 2, 6 }, { 1, 3, 2, 0, 4 }, { 0, 2, 1, 4, 3 } };
    public static readonly int[,] RunSet_3 = { { 0, 2, 0, 6, 4 }, { 4, 0, 3, 2, 6 }, { 2, 3, 4, 0, 1 }, { 3, 4, 2, 1, 0 } };
    public static readonly int[,] RunSet_4 = { { 0, 4, 2, 0, 6 }, { 3, 0, 6, 4, 2 }, { 1, 3, 0, 2, 4 }, { 4, 2, 3, 1, 0 } };
    public static readonly int[,] RunSet_5 = { { 6, 0, 4, 3, 0 }, { 0, 3, 2, 4, 6 }, { 4, 1, 0, 2, 3 }, { 1, 2, 3, 0, 4 } };

    public static int currMode;
    public static bool IsGameStarted;
    public static bool IsGamePaused;
    public static bool IsGameOver;
    public static bool IsExitPopUpShown;
    public static string? lastScreenName;

    public static readonly string[] teamNames =
        { "", "IND", "AUS", "NZL", "ENG", "RSA", "SRI", "WIN", "PAK", "BAN", "SCO", "ZIM", "UAE", "IRE", "AFG" };

    public static int oppRuns;

    /// <summary>The run set of that number (1 to 5), or null for any other number.</summary>
    public static int[,]? RunSet(int number) => number switch
    {
        1 => RunSet_1,
        2 => RunSet_2,
        3 => RunSet_3,
        4 => RunSet_4,
        5 => RunSet_5,
        _ => null,
    };

    /// <summary>A side's flag sprite: "Team_" and the index in two digits.</summary>
    public static string TeamSprite(int team) => "Team_" + team.ToString("00", CultureInfo.InvariantCulture);

    // ---- the launch ----

    private static Runtime? runtime;

    private static Runtime Engine => runtime ?? throw new InvalidOperationException("the game has not been launched");

    /// <summary>The launch's random source, for the static draws (challenges, the schedule).</summary>
    internal static GameRandom Rng => Engine.Random;

    internal static Log Log => Engine.Log;

    static GameConstants() => SetInitialValues();

    /// <summary>
    /// A new launch: the static fields take their initial values and the stored properties read
    /// and write this runtime's preference store.
    /// </summary>
    public static void Launch(Runtime engine)
    {
        runtime = engine;
        SetInitialValues();
        Challenges.Launch();
    }

    /// <summary>The values every launch starts from; the content arrays are allocated once, at their fixed sizes.</summary>
    [MemberNotNull(nameof(ZRV_Data), nameof(IMG_Stats), nameof(IMG_Stats_Link), nameof(Game_Ads), nameof(Game_Ads_Link),
        nameof(Vid_Title), nameof(Vid_Link), nameof(Vid_Img))]
    private static void SetInitialValues()
    {
        SceneToLoad = null;
        ShareText = null;
        AdCounter = 0;
        IsGPSAuthenticated = false;
        ZRV_Data = new string[10, 10];
        IMG_Stats = new Image?[10];
        IMG_Stats_Link = new string[10];
        IMG_Stats_Length = 0;
        IsImgStatsLoaded = false;
        Game_Ads = new Image?[10];
        Game_Ads_Link = new string[10];
        Game_Ads_Length = 0;
        IsGameAdsLoaded = false;
        Vid_Title = new string[50];
        Vid_Link = new string[50];
        Vid_Img = new Image?[50];
        Vid_Length = 0;
        IsVidLoaded = false;
        currSetNo = 1;
        currMode = 1;
        IsGameStarted = IsGamePaused = IsGameOver = false;
        IsExitPopUpShown = false;
        lastScreenName = null;
        oppRuns = 0;
    }

    // ---- stored progress ----

    private static PreferenceStore Store => Engine.Prefs;

    private static int Read(string key) => Store.GetInt(key);

    private static void Write(string key, int value) => Store.SetInt(key, value, flush: true);

    /// <summary>Stored inverted: 0 means sound on, so a fresh installation plays sound.</summary>
    public static bool IsSoundEnabled
    {
        get => Read("ZRV_IsSoundEnabled") == 0;
        set => Write("ZRV_IsSoundEnabled", value ? 0 : 1);
    }

    public static int oppTeamNo
    {
        get => Read("ZRV_OppTeam");
        set => Write("ZRV_OppTeam", value);
    }

    /// <summary>Whether the side now held in <see cref="oppTeamNo"/> was drawn in this stage.</summary>
    public static bool IsAlreadyPlayed
    {
        get => Read(PlayedKey(oppTeamNo)) == 1;
        set => Write(PlayedKey(oppTeamNo), value ? 1 : 0);
    }

    /// <summary>The key of a side's drawn flag: "ZRV_AP_" and the team index.</summary>
    private static string PlayedKey(int team) => "ZRV_AP_" + team;

    public static int tourMatNumber
    {
        get => Read("ZRV_TM_NO");
        set => Write("ZRV_TM_NO", value);
    }

    public const string FreshTournKey = "ZRV_FreshTourn";

    public static int ChallScore
    {
        get => Read("ZRV_CH_Score");
        set => Write("ZRV_CH_Score", value);
    }

    public static int TotalFours
    {
        get => Read("ZRV_Fours");
        set => Write("ZRV_Fours", value);
    }

    public static int TotalSixes
    {
        get => Read("ZRV_Sixes");
        set => Write("ZRV_Sixes", value);
    }

    public static int TotalClassicScore
    {
        get => Read("ZRV_TotalClassicScore");
        set => Write("ZRV_TotalClassicScore", value);
    }

    public static int TotalChallWon
    {
        get => Read("ZRV_TotalChallWon");
        set => Write("ZRV_TotalChallWon", value);
    }

    public static int TotalWCWon
    {
        get => Read("ZRV_TotalWCWon");
        set => Write("ZRV_TotalWCWon", value);
    }

    // ---- match flags ----

    /// <summary>A match is running: started, not paused, not over.</summary>
    public static bool IsAllTrue() => IsGameStarted && !IsGamePaused && !IsGameOver;

    public static void ResetALL()
    {
        IsGameStarted = false;
        IsGamePaused = false;
        IsGameOver = false;
    }

    /// <summary>Whether the platform reports a network connection (on the desktop, the machine's own state).</summary>
    public static bool IsInternetAvailable() => Engine.Platform.IsNetworkAvailable();

    /// <summary>The no-connection notice: deliberately silent.</summary>
    public static void ShowNICPopUp() { }
}
