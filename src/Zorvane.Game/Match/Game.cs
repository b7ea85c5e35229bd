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
    public int currBlockVal;
    public int[] currBlockCounter = new int[10];
    public bool hitsAdded;
    public bool isShotPlayed;
    public int currRuns;
    public int totalRuns;
    public int totalWickets;
    public int currBalls;
    public int currOvers;
    /// <summary>Remaining match time in seconds; the clock counts it in whole ticks (<see cref="clockTicks"/>), as the rules do.</summary>
    public float currTimer
    {
        get => clockTicks / (float)MatchRules.TicksPerSecond;
        set => clockTicks = (int)MathF.Round(value * MatchRules.TicksPerSecond);
    }
    private int clockTicks;
    public float originalTimer;
    public int tempMode;
    public SceneObject? tempPU;
    public bool movePU;
    public int puMF = 1;
    public int currSixes;
    public int currFours;
    public int sixesInRow;
    public int foursInRow;
    public int oppRuns;
    public string txtMsg = "";
    public string txtTempMsg = "";
    public string goName = "";
    public string txt_F_1 = "", txt_F_2 = "", txt_F_3 = "";
    public int tutTextCounter;
    public bool isWon;
    private bool challengeWon;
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
        Innings.Begin(Runtime, GameConstants.currMode, ApplyRecorded, Result);
        GameConstants.currSetNo = InningsRandom.Range(1, 5);
        initialBallPos = Ball.Position;
        initialColor = Require("RC_1").Require<SpriteRenderer>().Color;
        tempMode = GameConstants.currMode == GameMode.WorldCup ? 3 : 1;
        ReadBestsBefore();
        bool challengeKept = !Challenges.IsReset;
        Challenges.SetChallenge();
        SetBlockCounter(MatchRules.StartingHits);
        SetMode();
        RecordDraw(challengeKept);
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
                clockTicks = MatchRules.MatchSeconds * MatchRules.TicksPerSecond;
                oppRuns = GameConstants.oppRuns;
                txtMsg = "IND needs " + (oppRuns + 1) + " runs to win...!!";
                Require("OppTeam").Require<SpriteRenderer>().SpriteName = GameConstants.TeamSprite(GameConstants.oppTeamNo);
                SetText(Require("Txt_Opp_Score"), oppRuns + "/" + InningsRandom.Range(0, 9));
                goName = "Panel_WC";
                break;
            case GameMode.Challenges:
                txtMsg = Challenges.challengeTxt ?? "";
                clockTicks = Challenges.timeAllotted * MatchRules.TicksPerSecond;
                goName = "Panel_AC";
                break;
            case GameMode.Classic:
                clockTicks = MatchRules.MatchSeconds * MatchRules.TicksPerSecond;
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
        Innings.FollowRules(apartFromRules);
        if (IsBoardExhausted) CheckModes();
        MovePU();
        UpdateDisplays();
    }

    public void HandleTutorial(int val)
    {
        if (GameConstants.Phase != MatchPhase.BeforeStart || isTargetShown || !Innings.Take(InningsInputKind.Tutorial, val == 1 ? 1 : 0)) return;
        if (val == 1) { if (tutTextCounter <= 4) tutTextCounter++; }
        else if (tutTextCounter >= 1) tutTextCounter--;
        Log.Debug($"{tutTextCounter}");
        // Paging past the last page leaves the tutorial: that one command, not a second one of the skip button.
        if (tutTextCounter == 5) LeaveTutorial(0);
        else
        {
            SetText(Require("Txt_Tut"), tutText[tutTextCounter]);
            ShowTutorialPicture(tutTextCounter);
        }
    }

    public void StartGame(int val)
    {
        // The skip button pages nothing once the target is up; the target's OK starts the match once.
        bool taken = val == 0 ? GameConstants.Phase == MatchPhase.BeforeStart && !isTargetShown : isTargetShown && !isMatchStarted;
        if (!taken || !Innings.Take(InningsInputKind.Start, val == 0 ? 0 : 1)) return;
        LeaveTutorial(val);
    }

    private bool isTargetShown, isMatchStarted;

    private void LeaveTutorial(int val)
    {
        if (val == 0 && GameConstants.currMode != GameMode.Classic)
        {
            isTargetShown = true;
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
        }
        else
        {
            if (GameConstants.currMode == GameMode.Classic)
                SetText(Require("Txt_ACIG_Msg"), Innings.Daily is { } day ? DailyLine(day) : "Sequence will change every 50 runs..!!");
            Require("Panel_Tutorial").Position = V(0, 0, 10);
            ShowKeysHint(true);
            isMatchStarted = true;
            StartSequence(LerpScale());
            if (GameConstants.currMode != GameMode.Challenges) StartSequence(SendPU());
        }
        GameConstants.ChangePhase(MatchEvent.Start);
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

    /// <summary>Runs the end rule of the mode in force while the match is not over.</summary>
    public void CheckModes()
    {
        if (GameConstants.IsGameOver) return;
        switch (GameConstants.currMode)
        {
            case GameMode.Classic: CheckClassic(); break;
            case GameMode.Challenges: CheckChallenges(); break;
            case GameMode.WorldCup: CheckTournament(); break;
        }
    }

    public void Pause()
    {
        // A running match, or one between its end and its result (the pause button is still in reach then).
        if (GameConstants.Phase is MatchPhase.Playing or MatchPhase.Over && Innings.Take(InningsInputKind.Pause)) PauseMatch();
    }

    /// <summary>The game went to the background during play: the match pauses, as the pause button would.</summary>
    public void PauseOnFocusLoss()
    {
        if (GameConstants.IsAllTrue() && Innings.Take(InningsInputKind.FocusLost)) PauseMatch();
    }

    /// <summary>The game came back with the match over or not started: its time runs again.</summary>
    public void FocusBack()
    {
        if (!GameConstants.IsGameStarted && Innings.Take(InningsInputKind.FocusBack)) Time.TimeScale = 1;
    }

    private void PauseMatch()
    {
        Time.TimeScale = 0;
        GameConstants.ChangePhase(MatchEvent.Pause);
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
        if (!GameConstants.IsGamePaused && Innings.IsPlaying) return;
        if (!Innings.Take(InningsInputKind.Resume)) return;
        Time.TimeScale = 1;
        GameConstants.ChangePhase(MatchEvent.Resume);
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

    private Func<MatchSimulation, string?> apartFromRules = null!;

    /// <summary>What the scene shows otherwise than the rules beside it decide: the score, a block's value, the shot, the clock, the power-up; null when nothing.</summary>
    private string? ApartFromRules(MatchSimulation rules)
    {
        var scene = Result();
        if (rules.Result != scene) return $"the rules have {rules.Result}, the scene {scene}";
        for (int n = 1; n <= 4; n++)
            if (rules.BlockRuns(n) != blocks[n].currRuns) return $"block {n} shows {blocks[n].currRuns}, the rules {rules.BlockRuns(n)}";
        if (rules.isShotPlayed != isShotPlayed) return isShotPlayed ? "the scene plays a shot the rules do not" : "the rules play a shot the scene does not";
        if (rules.currTimer != clockTicks) return $"the clock shows {clockTicks} ticks, the rules {rules.currTimer}";
        if (rules.IsPowerUpInPlay != isPowerUpInPlay || isPowerUpInPlay && rules.tempPU != launchedKind)
            return $"the scene's power-up in play is {(isPowerUpInPlay ? launchedKind : 0)}, the rules' {(rules.IsPowerUpInPlay ? rules.tempPU : 0)}";
        return null;
    }

    private GameRandom InningsRandom => Innings.Random;

    /// <summary>What this innings drew before its first ball, for its recording.</summary>
    private void RecordDraw(bool challengeKept)
    {
        int kind = Challenges.challengeNumber;
        int goal = kind switch { 1 or 2 => Challenges.sixCounter, 3 or 4 => Challenges.fourCounter, _ => Challenges.runsToScore };
        bool worldCup = GameConstants.currMode == GameMode.WorldCup;
        Innings.BeginRules(new InningsDraw(kind, goal, worldCup ? GameConstants.tourMatNumber : 0, worldCup ? GameConstants.oppTeamNo : 0,
            worldCup ? GameConstants.oppRuns : 0, challengeKept));
    }

    /// <summary>Where the innings stands: every ball faced, and a challenge or World Cup match won.</summary>
    private InningsResult Result() =>
        new(totalRuns, tempMode == 1 ? currBalls : currOvers * 6 + currBalls, currFours, currSixes, totalWickets,
            GameConstants.currMode switch { GameMode.Challenges => challengeWon, GameMode.WorldCup => isWon, _ => false });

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
            case InningsInputKind.Leave: Innings.Finish(GameConstants.currMode); break;
        }
    }
}
