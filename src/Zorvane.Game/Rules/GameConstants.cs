using System.Collections.Immutable;
using System.Globalization;
using System.Diagnostics.CodeAnalysis;
using Zorvane.Engine;
using Zorvane.Match;

namespace Zorvane.Game.Rules;

/// <summary>
/// Everything that outlives a scene, for one session: fields that start again at every launch, and
/// typed properties over the session's preference store that hold the player's progress. The
/// session makes one; scripts reach it as <c>GameConstants</c> (see <see cref="GameScript"/>).
/// </summary>
public sealed partial class GameConstants
{
    public string? SceneToLoad;
    public string? ShareText;
    public int AdCounter;
    public bool IsGPSAuthenticated;
    public string[,] ZRV_Data;
    public Image?[] IMG_Stats;
    public string[] IMG_Stats_Link;
    public int IMG_Stats_Length;
    public bool IsImgStatsLoaded;
    public Image?[] Game_Ads;
    public string[] Game_Ads_Link;
    public int Game_Ads_Length;
    public bool IsGameAdsLoaded;
    public string[] Vid_Title;
    public string[] Vid_Link;
    public Image?[] Vid_Img;
    public int Vid_Length;
    public bool IsVidLoaded;

    public GameMode currMode;
    public bool IsExitPopUpShown;
    public string? lastScreenName;

    public static readonly ImmutableArray<string> teamNames =
        ["", "IND", "AUS", "NZL", "ENG", "RSA", "SRI", "WIN", "PAK", "BAN", "SCO", "ZIM", "UAE", "IRE", "AFG"];

    public int oppRuns;

    /// <summary>A side's flag sprite: "Team_" and the index in two digits.</summary>
    public static string TeamSprite(int team) => "Team_" + team.ToString("00", CultureInfo.InvariantCulture);

    // ---- the launch ----

    private readonly Runtime engine;

    /// <summary>The session's random source, for the draws of the schedule (an innings draws from its own).</summary>
    internal GameRandom Rng => engine.Random;

    internal Log Log => engine.Log;

    /// <summary>A new launch on this runtime: the fields take their initial values; the stored properties read and write its preference store.</summary>
    public GameConstants(Runtime engine)
    {
        this.engine = engine;
        SetInitialValues();
    }

    /// <summary>The state of the session that runs on <paramref name="runtime"/>.</summary>
    public static GameConstants Of(Runtime runtime) =>
        runtime.Service<GameConstants>() ?? throw new InvalidOperationException("no game session runs on this runtime");

    /// <summary>The values every launch starts from; the content arrays are allocated once, at their fixed sizes.</summary>
    [MemberNotNull(nameof(ZRV_Data), nameof(IMG_Stats), nameof(IMG_Stats_Link), nameof(Game_Ads), nameof(Game_Ads_Link),
        nameof(Vid_Title), nameof(Vid_Link), nameof(Vid_Img))]
    private void SetInitialValues()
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
        currMode = GameMode.Classic;
        IsExitPopUpShown = false;
        lastScreenName = null;
        oppRuns = 0;
    }

    // ---- stored progress ----

    private PreferenceStore Store => engine.Prefs;

    private int Read(string key) => Store.GetInt(key);

    private void Write(string key, int value) => Store.SetInt(key, value, flush: true);

    /// <summary>Stored inverted: 0 means sound on, so a fresh installation plays sound.</summary>
    public bool IsSoundEnabled
    {
        get => Read("ZRV_IsSoundEnabled") == 0;
        set => Write("ZRV_IsSoundEnabled", value ? 0 : 1);
    }

    public int oppTeamNo
    {
        get => Read("ZRV_OppTeam");
        set => Write("ZRV_OppTeam", value);
    }

    /// <summary>Whether the side now held in <see cref="oppTeamNo"/> was drawn in this stage.</summary>
    public bool IsAlreadyPlayed
    {
        get => Read(PlayedKey(oppTeamNo)) == 1;
        set => Write(PlayedKey(oppTeamNo), value ? 1 : 0);
    }

    /// <summary>The key of a side's drawn flag: "ZRV_AP_" and the team index.</summary>
    private static string PlayedKey(int team) => "ZRV_AP_" + team;

    public int tourMatNumber
    {
        get => Read("ZRV_TM_NO");
        set => Write("ZRV_TM_NO", value);
    }

    public const string FreshTournKey = "ZRV_FreshTourn";

    public int ChallScore
    {
        get => Read("ZRV_CH_Score");
        set => Write("ZRV_CH_Score", value);
    }

    public int TotalFours
    {
        get => Read("ZRV_Fours");
        set => Write("ZRV_Fours", value);
    }

    public int TotalSixes
    {
        get => Read("ZRV_Sixes");
        set => Write("ZRV_Sixes", value);
    }

    public int TotalClassicScore
    {
        get => Read("ZRV_TotalClassicScore");
        set => Write("ZRV_TotalClassicScore", value);
    }

    public int TotalChallWon
    {
        get => Read("ZRV_TotalChallWon");
        set => Write("ZRV_TotalChallWon", value);
    }

    public int TotalWCWon
    {
        get => Read("ZRV_TotalWCWon");
        set => Write("ZRV_TotalWCWon", value);
    }

    // ---- match flags ----

    /// <summary>Where the match stands: its rules' phase (<see cref="FollowRules"/>), or changed by <see cref="ChangePhase"/>.</summary>
    public MatchPhase Phase { get; private set; }

    /// <summary>The player has left the tutorial and the match has not ended.</summary>
    public bool IsGameStarted => MatchPhases.IsStarted(Phase);

    public bool IsGamePaused => MatchPhases.IsPaused(Phase);

    /// <summary>The match has ended: the game-over panel is up or on its way.</summary>
    public bool IsGameOver => MatchPhases.IsOver(Phase);

    /// <summary>A match is running: started, not paused, not over.</summary>
    public bool IsAllTrue() => Phase == MatchPhase.Playing;

    /// <summary>The match of a new in-game scene, or one that is left, has not started.</summary>
    public void ResetALL() => ChangePhase(MatchEvent.Reset);

    /// <summary>
    /// The one place the phase changes, by the simulation's table: an event that means nothing in
    /// the phase (a pause before the start, a start after the end) leaves it as it is.
    /// </summary>
    public void ChangePhase(MatchEvent happened) => Phase = MatchPhases.After(Phase, happened);

    /// <summary>A match's phase is its rules': the match scene hands it over each time they may have moved.</summary>
    public void FollowRules(MatchPhase rulesPhase) => Phase = rulesPhase;

    /// <summary>Whether the platform reports a network connection (on the desktop, the machine's own state).</summary>
    public bool IsInternetAvailable() => engine.Platform.IsNetworkAvailable();

    /// <summary>The no-connection notice: deliberately silent.</summary>
    public void ShowNICPopUp() { }
}
