using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Replays;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;
using Zorvane.Game.Screens;
using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.Game.Match;

/// <summary>
/// The match controller on the in-game scene's "UICamera": sets a match up for the mode in force,
/// pages the tutorial, starts the clock and the power-up launcher, and offers the ways out of the
/// match. Shots and scoring, the board, power-ups and the end rules are the other parts of this class.
/// </summary>
public sealed partial class Game : GameScript, IBackKeyHandler
{
    // Set by the scene.
    public SceneObject PanelShowingAd = null!;
    public SceneObject Tavrin = null!;
    public SceneObject Ball = null!;
    public SceneObject Panel_Pause_GO = null!;
    public SceneObject TimerBar = null!;

    public Vector3 initialBallPos;
    public Rgba initialColor;

    /// <summary>The rules of this innings: every score, count, value and clock the match shows is theirs.</summary>
    private MatchSimulation rules = null!;

    public int currBlockVal => rules.currBlockVal;
    public int[] currBlockCounter => rules.currBlockCounter;
    public bool hitsAdded => rules.hitsAdded;
    public bool isShotPlayed => rules.isShotPlayed;
    public int currRuns => rules.currRuns;
    public int totalRuns => rules.totalRuns;
    public int totalWickets => rules.totalWickets;
    public int currBalls => rules.currBalls;
    public int currOvers => rules.currOvers;
    /// <summary>Remaining match time in seconds; the rules count it in whole ticks.</summary>
    public float currTimer => rules.currTimer / (float)MatchRules.TicksPerSecond;
    public int tempMode => rules.tempMode;
    /// <summary>The power-up in view: the object of the kind the rules launched last.</summary>
    public SceneObject? tempPU;
    public bool movePU => rules.movePU;
    public int puMF => rules.puMF;
    public int currSixes => rules.currSixes;
    public int currFours => rules.currFours;
    public int sixesInRow => rules.sixesInRow;
    public int foursInRow => rules.foursInRow;
    public int oppRuns => rules.oppRuns;
    public int tutTextCounter => rules.tutTextCounter;
    public bool isWon => rules.isWon;
    private bool challengeWon => rules.challengeWon;
    public string txtMsg = "";
    public string txtTempMsg = "";
    public string goName = "";
    public string txt_F_1 = "", txt_F_2 = "", txt_F_3 = "";
    public int currGameAd;

    public string[] tutText =
    [
        "the game is completely based on concentration and timing",
        "tap on the adjacent blocks/circles to score runs",
        "check out the sequence of runs on each block and time your tap accordingly",
        "keep and eye on the green timer bar below",
        "GO... PLAY ...!!!",
    ];

    public string[] finalMsg =
    [
        "BRAVANTO...!!!",
        "WORLD CHAMPION...!!!",
        "DESERT STORM...!!!",
        "CLASS APART...!!!",
        "HARD LUCK, TRY AGAIN...!!!",
        "CONCENTRATE...!!!",
        "YOU CAN WIN...!!!",
    ];

    /// <summary>Block objects by block number (index 0 unused), looked up once so play needs no name building.</summary>
    private readonly SceneObject[] runs = new SceneObject[5];
    private readonly ChangeRuns[] blocks = new ChangeRuns[5];
    private readonly SceneObject[] buttons = new SceneObject[5];
    private readonly SceneObject[] faces = new SceneObject[5];

    /// <summary>The keys' hint, which is for play: the tutorial's panel and the result card would cut its text.</summary>
    public const string KeysHint = "Keys_Hint";

    private void ShowKeysHint(bool shown) => Require(KeysHint).Position = V(0, 0, shown ? 0 : 10);

    protected override void Awake()
    {
        ShowKeysHint(false);
        for (int n = 1; n <= 4; n++)
        {
            runs[n] = Require(BlockNames.Runs[n]);
            blocks[n] = runs[n].Require<ChangeRuns>();
            buttons[n] = Require(BlockNames.Button[n]);
            faces[n] = Require(BlockNames.Face[n]);
        }
        CacheCallbacks();
        FindDisplays();

        GameConstants.ResetALL();
        Innings.Begin(Runtime, GameConstants.currMode, ApplyRecorded);
        initialBallPos = Ball.Position;
        initialColor = Require("RC_1").Require<SpriteRenderer>().Color;
        ReadBestsBefore();
        bool challengeKept = !Challenges.IsReset;
        rules = Innings.BeginRules(challengeKept ? Challenges.Current : null, GameConstants.tourMatNumber, GameConstants.oppTeamNo);
        // The rules drew the challenge: the session's challenge is the one drawn.
        if (!challengeKept) Challenges.Adopt(rules.Challenge);
        GameConstants.FollowRules(rules.Phase);
        SetMode();
        ShowRules();
        Require("BGMusic").SendMessage(nameof(BGSoundManager.PlayClip), "BG_InGame");
        if (GameConstants.IsGameAdsLoaded)
        {
            // Which card shows depends on the feed having answered: it is no draw of the innings.
            currGameAd = Random.Range(0, 3);
            Require("GameAd").Require<SpriteRenderer>().Texture = GameConstants.Game_Ads[currGameAd];
        }
    }

    public void SetMode()
    {
        switch (GameConstants.currMode)
        {
            case GameMode.WorldCup:
                txtMsg = "IND needs " + (oppRuns + 1) + " runs to win...!!";
                Require("OppTeam").Require<SpriteRenderer>().SpriteName = GameConstants.TeamSprite(GameConstants.oppTeamNo);
                SetText(Require("Txt_Opp_Score"), oppRuns + "/" + rules.OppWickets);
                goName = "Panel_WC";
                break;
            case GameMode.Challenges:
                txtMsg = Challenges.challengeTxt ?? "";
                goName = "Panel_AC";
                break;
            case GameMode.Classic:
                goName = "Panel_AC";
                // The day's innings says so from its first page on.
                if (Innings.Daily is { } day) SetText(Require("Txt_Tut_Time"), ResultCard.DailyName(day));
                break;
        }
    }

    /// <summary>"DAILY CHALLENGE 28 DEC: the same for all", short enough for one line under the banner at the largest text.</summary>
    private static string DailyLine(DateOnly day) => ResultCard.DailyName(day) + ": the same for all";

    protected override void Update()
    {
        ShowRules();
        MovePU();
        UpdateDisplays();
    }

    /// <summary>
    /// The rules are brought to this frame and the scene shows what they decided since it last
    /// looked: the blocks' values, the shot, a landing, the clock, the power-up, the end.
    /// </summary>
    internal void ShowRules()
    {
        // A match that is left shows nothing more: its phase is the next scene's to set.
        if (isMatchLeft) return;
        Innings.FollowRules();
        GameConstants.FollowRules(rules.Phase);
        ShowBoard();
        ShowShot();
        ShowClock();
        ShowPowerUp();
        ShowFreeze();
        ShowEnd();
    }

    public void HandleTutorial(int val)
    {
        if (!Innings.Take(InningsInputKind.Tutorial, val == 1 ? 1 : 0)) return;
        Log.Debug($"{tutTextCounter}");
        // Paging past the last page leaves the tutorial: that one command, not a second one of the skip button.
        if (rules.IsTargetShown || rules.IsMatchStarted) LeaveTutorial();
        else
        {
            SetText(Require("Txt_Tut"), tutText[tutTextCounter]);
            ShowTutorialPicture(tutTextCounter);
        }
    }

    public void StartGame(int val)
    {
        // The skip button pages nothing once the target is up; the target's OK starts the match once.
        if (!Innings.Take(InningsInputKind.Start, val == 0 ? 0 : 1)) return;
        LeaveTutorial();
    }

    /// <summary>The tutorial is left: the target is shown, or the match starts.</summary>
    private void LeaveTutorial()
    {
        GameConstants.FollowRules(rules.Phase);
        if (!rules.IsMatchStarted)
        {
            Require("Btn_Skip").Require<MessageButton>().Argument = 1;
            Require("Btn_Prev").Position = V(0, 0, 5);
            Require("Btn_Next").Position = V(0, 0, 5);
            SetText(Require("Txt_Skip"), "OK");
            ShowTutorialPicture(-1);
            SetText(Require("Txt_Tut"), txtMsg);
            SetText(Require("Txt_ACIG_Msg"), txtMsg);
            SetText(Require("Txt_WCIG_Msg"), txtMsg);
            // A challenge is against its own clock: the target says how long it has.
            if (GameConstants.currMode == GameMode.Challenges) SetText(Require("Txt_Tut_Time"), "TIME LIMIT: " + NumberText.Of(Challenges.timeAllotted) + " SECONDS");
            return;
        }
        if (GameConstants.currMode == GameMode.Classic)
            SetText(Require("Txt_ACIG_Msg"), Innings.Daily is { } day ? DailyLine(day) : "Sequence will change every 50 runs..!!");
        Require("Panel_Tutorial").Position = V(0, 0, 10);
        ShowKeysHint(true);
        PlayTween(Require(goName), "Show");
    }

    /// <summary>The picture of tutorial page <paramref name="page"/> in view, the others out of it (none for -1, the target).</summary>
    private void ShowTutorialPicture(int page)
    {
        for (int i = 0; i < InGameScene.TutorialPictures.Length; i++)
        {
            var picture = Require(InGameScene.TutorialPictures[i]);
            picture.LocalPosition = picture.LocalPosition with { Z = i == page ? -0.2f : 10 };
        }
    }

    public void Pause()
    {
        // A running match, or one between its end and its result (the pause button is still in reach then).
        if (Innings.Take(InningsInputKind.Pause)) PauseMatch();
    }

    /// <summary>The game went to the background during play: the match pauses, as the pause button would.</summary>
    public void PauseOnFocusLoss()
    {
        if (Innings.Take(InningsInputKind.FocusLost)) PauseMatch();
    }

    /// <summary>The game came back with the match over or not started: its time runs again.</summary>
    public void FocusBack()
    {
        if (Innings.Take(InningsInputKind.FocusBack)) Time.TimeScale = 1;
    }

    private void PauseMatch()
    {
        Time.TimeScale = 0;
        GameConstants.FollowRules(rules.Phase);
        PlayTween(Panel_Pause_GO, "Show");
    }

    public void Resume()
    {
        // A replay's inputs come from its recording, which ends with its result: from there the
        // continue button is the watcher's, and it ends the replay as the back key does.
        if (Innings.Replayed is not null)
        {
            Runtime.Quit();
            return;
        }
        // Paused, it resumes; once the result is up, it continues.
        if (Innings.IsPlaying && !Innings.Take(InningsInputKind.Resume)) return;
        Time.TimeScale = 1;
        GameConstants.FollowRules(rules.Phase);
        if (GameConstants.IsGameOver)
        {
            // The continue button: before the result came up (paused after the end) this ends the innings.
            Innings.Finish(GameConstants.currMode);
            switch (GameConstants.currMode)
            {
                case GameMode.Classic:
                    Restart();
                    break;
                case GameMode.Challenges:
                    Challenges.ResetChallenges();
                    SceneChange(SceneNames.InGame);
                    break;
                case GameMode.WorldCup:
                    SceneChange(SceneNames.ModeSelect);
                    // A restart holds the challenge state for the match it restarted only: from
                    // the next match started from the hub on, a win counts again.
                    Challenges.ResetChallenges();
                    break;
            }
        }
        PlayTween(Panel_Pause_GO, "Hide");
    }

    /// <summary>
    /// Back pauses a running match and resumes a paused one; after the end it leaves for the hub;
    /// before the start (the tutorial) it does nothing.
    /// </summary>
    public void HandleBackKey()
    {
        // A replay is watched, not played: the back key ends it.
        if (Innings.Replay is not null)
        {
            Runtime.Quit();
            return;
        }
        if (GameConstants.IsGameStarted)
        {
            Log.Debug($"Entered here in Pause");
            if (GameConstants.IsGamePaused) Resume();
            else Pause();
        }
        else if (GameConstants.IsGameOver) ShowMS();
    }

    public void Restart()
    {
        SetOppRuns();
        Challenges.IsReset = false;
        SceneChange(SceneNames.InGame);
    }

    public void ShowMS()
    {
        Challenges.ResetChallenges();
        SceneChange(SceneNames.ModeSelect);
    }

    /// <summary>The player's innings to watch or save; back from there is the hub.</summary>
    public void ShowReplays()
    {
        Challenges.ResetChallenges();
        GameConstants.lastScreenName = SceneNames.InGame;
        SceneChange(SceneNames.Replays);
    }

    public void ShowWOF()
    {
        Challenges.ResetChallenges();
        SceneChange(SceneNames.WallOfFame);
    }

    public void SceneChange(string sName)
    {
        // A replay leads nowhere: any way out of its match ends the replay.
        if (Innings.Replay is not null)
        {
            Runtime.Quit();
            return;
        }
        Time.TimeScale = 1;
        LeaveMatch();
        // The match no longer runs, so nothing (a focus loss, the back key) pauses it on its way out.
        GameConstants.ResetALL();
        Runtime.Tweens.DropPaths();
        GameConstants.SceneToLoad = sName;
        Runtime.LoadScene(SceneNames.Loading);
    }

    /// <summary>Quitting the game is leaving the match, the same as a scene change.</summary>
    protected override void OnApplicationQuit() => LeaveMatch();

    private bool isMatchLeft;

    /// <summary>
    /// The match is left, for another scene or by quitting: a won World Cup match not entered
    /// through a restart advances the schedule, once however many ways out meet in one frame.
    /// </summary>
    private void LeaveMatch()
    {
        if (isMatchLeft) return;
        isMatchLeft = true;
        if (GameConstants.IsGameOver)
        {
            // Left before its result came up, the innings ends here: the recording says so.
            Innings.Take(InningsInputKind.Leave);
            SettleResult();
        }
        else Innings.Abandon();
        if (isWon && Challenges.IsReset) GameConstants.SetWCMatches();
    }

    public void SetText(SceneObject go, string txt) => go.Require<TextLabel>().Set(txt);

    private GameRandom InningsRandom => Innings.Random;

    /// <summary>A replay hands the match an input of its recording, which reaches it as the player's did.</summary>
    private void ApplyRecorded(InningsInput input)
    {
        switch (input.Kind)
        {
            case InningsInputKind.Tutorial: HandleTutorial(input.Argument); break;
            case InningsInputKind.Start: StartGame(input.Argument); break;
            case InningsInputKind.Shot: PlayShot(input.Argument); break;
            case InningsInputKind.PowerUp: ActivePU(input.Argument); break;
            case InningsInputKind.Pause: Pause(); break;
            case InningsInputKind.Resume: Resume(); break;
            case InningsInputKind.FocusLost: PauseOnFocusLoss(); break;
            case InningsInputKind.FocusBack: FocusBack(); break;
            // The player left the finished match here: the replayed innings ends with it.
            case InningsInputKind.Leave:
                if (Innings.Take(InningsInputKind.Leave)) Innings.Finish(GameConstants.currMode);
                break;
        }
    }
}
