using Zorvane.Game.Screens;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Services;
using Zorvane.Match;

namespace Zorvane.Game.Match;

// How each mode's match ends, and the game-over panel.
public sealed partial class Game
{
    /// <summary>The World Cup message line once every block is used up; "MENU" is the pause panel's caption.</summary>
    public const string NoShotLeftMessage = "NO SHOTS LEFT: PAUSE, THEN MENU";

    /// <summary>The winner's panel's two lines: the title, and the stage with its target (or what comes next).</summary>
    public const string WinnerTitle = "Txt_WCW", WinnerStage = "Txt_WCW_Stage";
    public const string WorldChampions = "WORLD CHAMPIONS";

    /// <summary>The points a won challenge adds.</summary>
    private const int ChallengePoints = 100;

    /// <summary>The stored Classic best when the match began, which the result card measures the score against.</summary>
    private int classicBestBefore;

    /// <summary>No Classic innings was played before this one: its card has no best to measure it against.</summary>
    private bool firstClassicInnings;

    /// <summary>The most runs of an innings of this mode kept in the innings store when the match began; null without a store.</summary>
    private int? modeBestBefore;

    /// <summary>The day's best of the daily challenge kept when its innings began; null when nobody played it yet, or for any other innings.</summary>
    private int? dailyBestBefore;

    /// <summary>The counts before the last shot, and whether that shot lost the challenge: then the card tells how close the match came without it.</summary>
    private MatchCounts countsBeforeLastShot;
    private bool lostOnItsLastShot;

    private bool classicScoreReported;

    /// <summary>The bests the result card measures this innings against, read before it adds to them.</summary>
    private void ReadBestsBefore()
    {
        classicBestBefore = GameConstants.TotalClassicScore;
        var store = Replays.InningsStore.Of(Runtime);
        if (GameConstants.currMode != GameMode.Classic)
        {
            if (store?.Career(GameConstants.currMode) is { Innings: > 0 } career) modeBestBefore = career.Best;
            return;
        }
        firstClassicInnings = classicBestBefore == 0 && (store?.Career(GameMode.Classic).Innings ?? 0) == 0;
        if (Innings.Daily is { } day && store?.Best(GameMode.Classic, 1, day) is [var top, ..]) dailyBestBefore = top.Result.Runs;
    }

    /// <summary>This match's counts, every ball counted (in the World Cup, overs and balls together).</summary>
    public MatchCounts Counts => new(totalRuns, tempMode == 3 ? 6 * currOvers + currBalls : currBalls, currFours, currSixes,
        sixesInRow, foursInRow, rules.longestSixesInRow, rules.longestFoursInRow);

    /// <summary>Whether the end the rules came to has been shown.</summary>
    private bool endShown;

    /// <summary>The rules ended the match: its result, by mode, on the game-over panel; until then, what a challenge had before each shot.</summary>
    private void ShowEnd()
    {
        if (endShown) return;
        if (!rules.IsOver)
        {
            if (GameConstants.currMode == GameMode.Challenges) countsBeforeLastShot = Counts;
            // Every block used up leaves a World Cup innings undecided: the player is told the way out.
            else if (GameConstants.currMode == GameMode.WorldCup && IsBoardExhausted && txtMsg != NoShotLeftMessage) ShowWorldCupMessage();
            return;
        }
        endShown = true;
        switch (GameConstants.currMode)
        {
            case GameMode.Classic:
                RecordClassicResult();
                ShowGameOverScreen();
                break;
            case GameMode.Challenges:
                if (challengeWon) ChallengeWon();
                else
                {
                    // An out, or a boundary of the wrong kind, counts for nothing towards the goal; the
                    // clock running out or the last ball allowed being played does.
                    lostOnItsLastShot = rules.currTimer > 0 && (currRuns == 0 || Challenges.challengeNumber is 6 or 7);
                    ChallengeLost();
                }
                break;
            case GameMode.WorldCup:
                TournamentOver();
                break;
        }
    }

    /// <summary>The Classic result of <see cref="totalRuns"/>: the panel's lines, the stored best and its report.</summary>
    private void RecordClassicResult()
    {
        txtMsg = txtTempMsg = "GAME OVER";
        txt_F_1 = "YOU SCORED";
        txt_F_2 = totalRuns + " RUNS";
        txt_F_3 = ClosingLine();
        Require("Btn_Restart").LocalPosition = V(0, 0, 10);
        if (!Innings.IsAssisted) GameConstants.TotalClassicScore = Math.Max(GameConstants.TotalClassicScore, totalRuns);
    }

    /// <summary>
    /// The Classic best goes to the leaderboard once, when the result is settled: a ball in flight
    /// at the end has landed by then and may have raised it.
    /// </summary>
    private void ReportClassicScore()
    {
        if (GameConstants.currMode != GameMode.Classic || classicScoreReported || Innings.Replay is not null || Innings.IsAssisted) return;
        classicScoreReported = true;
        GameServices.ReportScore(Runtime, GameConstants.TotalClassicScore, GPGSIds.leaderboard_classic);
    }

    /// <summary>The end's result is settled (the card came down, or the finished match is left): the innings is kept and the score reported.</summary>
    private void SettleResult()
    {
        Innings.Finish(GameConstants.currMode);
        ReportClassicScore();
    }

    /// <summary>
    /// A ball in flight when the clock ended the match lands after the end and counts on the board.
    /// The result takes it in as well, so the game-over panel, the stored counts and the board
    /// agree. It lands well within the second before the panel comes down and the achievements
    /// are checked. No rule runs again: the match ends once.
    /// </summary>
    private void CountLateBall()
    {
        GameConstants.TotalSixes = currSixes;
        GameConstants.TotalFours = currFours;
        if (GameConstants.currMode != GameMode.Classic) return;
        RecordClassicResult();
        FillGameOverPanel();
    }

    private void ChallengeWon()
    {
        Log.Info("Challenge Won");
        txt_F_1 = "BRAVO..!!!";
        txt_F_2 = txtTempMsg = "challenge won";
        txt_F_3 = ClosingLine();
        // An assisted win is the player's, kept and watched, but earns no points and counts towards no achievement.
        if (!Innings.IsAssisted)
        {
            GameConstants.ChallScore += 100;
            GameConstants.TotalChallWon += 1;
            if (Innings.Replay is null) GameServices.ReportScore(Runtime, GameConstants.ChallScore, GPGSIds.leaderboard_challenges);
        }
        ShowGameOverScreen();
    }

    private void ChallengeLost()
    {
        Log.Info("Challenge Lost");
        txt_F_1 = "OOPS..!!!";
        txt_F_2 = txtTempMsg = "challenge lost";
        txt_F_3 = ClosingLine();
        ShowGameOverScreen();
    }

    private void TournamentOver()
    {
        if (isWon)
        {
            Log.Info("Tourn Won");
            txtMsg = txt_F_2 = txtTempMsg = "YOU WON";
            txt_F_1 = "BRAVO..!!!";
            if (GameConstants.tourMatNumber == TournamentStage.Matches)
            {
                Require("Panel_Normal").LocalPosition = V(0, 0, 5);
                Require("Panel_WC_WIN").LocalPosition = V(0, 0, 0);
            }
        }
        else
        {
            Log.Info("Tourn Lost");
            txtMsg = txt_F_2 = txtTempMsg = "YOU LOST";
            txt_F_1 = "OOPS..!!!";
        }
        txt_F_3 = ClosingLine();
        SetText(Require("Txt_WCIG_Msg"), txtMsg);
        ShowGameOverScreen();
    }

    /// <summary>A World Cup innings still undecided after a ball: what it needs, or, every block used up, the way out.</summary>
    private void ShowWorldCupMessage()
    {
        if (IsBoardExhausted) txtMsg = NoShotLeftMessage;
        else
        {
            int runsNeeded = oppRuns + 1 - totalRuns;
            int ballsLeft = 60 - 6 * currOvers - currBalls;
            txtMsg = "INDIA NEEDS " + runsNeeded + " RUNS IN " + ballsLeft + " BALLS";
        }
        SetText(Require("Txt_WCIG_Msg"), txtMsg);
    }

    /// <summary>The closing line the rules drew as the match ended (praising a good result, else encouraging).</summary>
    private string ClosingLine() => rules.ClosingLine >= 0 ? finalMsg[rules.ClosingLine] : "";

    private void ShowGameOverScreen() => StartSequence(GameOverSequence());

    /// <summary>The panel's tone comes this long after the end; the rules settle the result a second after it.</summary>
    private const float PopUpToneSeconds = 0.5f;

    private IEnumerator<Wait> GameOverSequence()
    {
        GameConstants.TotalSixes = currSixes;
        GameConstants.TotalFours = currFours;
        FillGameOverPanel();
        Require("Txt_Pause_Msg").LocalPosition = V(0, 0, 5);
        Require("Panel_GO").LocalPosition = V(0, 0, -0.2f);
        Require("Panel_GO_Temp").Position = V(0, 0, -0.1f);
        ShowKeysHint(false);

        yield return Wait.ForSeconds(PopUpToneSeconds);
        Require("AudioManager").SendMessage(nameof(AudioManager.PlayClip), "PopUpTone");
        yield return Wait.Until(resultSettled);
        // Left before its result came up (the continue button of a match paused after its end): the card's work is done.
        if (isMatchLeft) yield break;
        Require("BGMusic").SendMessage(nameof(BGSoundManager.PlayClip), "BG_Intro");
        PlayTween(Panel_Pause_GO, "Show");
        // The card is new, not the pause panel back: its continue button takes the focus.
        Runtime.Input.Focus.ToFirstChoice();
        // A ball in flight at the end has landed by now: the result is settled.
        SettleResult();
        // A replay unlocks nothing and shows no advert; an assisted innings unlocks nothing.
        if (Innings.Replay is not null) yield break;
        if (!Innings.IsAssisted) CheckForAch();
        yield return Wait.ForSeconds(0.2f);
        HandlePanelShowingAdsPanel();
        bool rewarded = GameConstants.AdCounter == 3;
        if (rewarded) GameConstants.AdCounter = 0;
        yield return Wait.ForSeconds(1);
        Require("PersistantObject").SendMessage(rewarded ? nameof(HandleAdNetworks.ShowRewardedAd) : nameof(HandleAdNetworks.ShowInterstitialAd));
        GameConstants.AdCounter += 1;
        ShowGame();
    }

    private void FillGameOverPanel()
    {
        SetText(Require("Txt_Panel_Title"), "GAME OVER");
        SetText(Require("Txt_F_1"), txt_F_1);
        SetText(Require("Txt_F_2"), txt_F_2);
        SetText(Require("Txt_F_3"), txt_F_3);
        SetText(Require("Txt_GO_Temp_Msg"), txtTempMsg);
        FillResultCard();
    }

    /// <summary>"  ·  BEST 56", or the new-best mark, after the boundaries; nothing without an innings store.</summary>
    private string ModeBest() => modeBestBefore is int before && !Innings.IsAssisted ? "  ·  " + (totalRuns > before ? ResultCard.NewBest : "BEST " + NumberText.Of(before)) : "";

    /// <summary>
    /// The card's figures below the result, and the continue button's caption for the mode. A
    /// watched replay's card measures nothing against a best and tells of nothing to come.
    /// </summary>
    private void FillResultCard()
    {
        var counts = Counts;
        bool replay = Innings.Replay is not null;
        string best = "", goal = "", reached = "";
        switch (GameConstants.currMode)
        {
            case GameMode.Classic:
                goal = replay ? ResultCard.ReplayLine
                    : Innings.IsAssisted ? ResultCard.AssistedBest(Innings.Daily)
                    : Innings.Daily is { } day ? ResultCard.DailyBest(day, totalRuns, dailyBestBefore)
                    : ResultCard.ClassicBest(totalRuns, classicBestBefore, firstClassicInnings);
                reached = currBalls > 0 && currRuns == 0 ? OutReason : "TIME UP: the clock ran out";
                break;
            case GameMode.Challenges:
                // An assisted innings earns no points: its mark stands in their place.
                best = Innings.IsAssisted ? "" : "  ·  POINTS " + NumberText.Of(challengeWon ? ChallengePoints : 0) + ModeBest();
                goal = "GOAL: " + Challenges.challengeTxt;
                reached = "REACHED " + ChallengeGoal.Reached(Challenges, lostOnItsLastShot ? countsBeforeLastShot : counts);
                break;
            case GameMode.WorldCup:
                int match = GameConstants.tourMatNumber;
                string opponent = GameConstants.teamNames[GameConstants.oppTeamNo];
                // A restarted match never advances the schedule, so its win leads to the same match again.
                bool counted = Challenges.IsReset;
                best = ModeBest();
                goal = ResultCard.StageAndTarget(match, oppRuns, opponent);
                reached = replay ? ResultCard.ReplayLine : ResultCard.Next(match, isWon, counted, opponent);
                SetText(Require(WinnerTitle), counted ? WorldChampions : "FINAL WON");
                SetText(Require(WinnerStage), counted || replay ? goal : reached);
                break;
        }
        SetText(Require("Txt_GO_Score"), ResultCard.Score(counts));
        SetText(Require("Txt_GO_Boundaries"), ResultCard.Boundaries(counts) + best + ResultCard.Assisted(Innings.MatchSpeed));
        SetText(Require("Txt_GO_Goal"), goal);
        SetText(Require("Txt_GO_Next"), reached);
        SetText(Require("Btn_Resume_Caption"), replay && Replays.ReplayWatch.Of(Runtime) is { } watch ? watch.BackCaption : ResultCard.ContinueCaption(GameConstants.currMode, replay));
        if (Owner.Get<CommonStuff>() is { } shared) shared.ResultLine = ResultCard.ShareLine(counts, ShareWhere());
    }

    /// <summary>Where the innings was played, for the share line: "in Classic", "in the World Cup's FINAL".</summary>
    private string ShareWhere() => GameConstants.currMode switch
    {
        GameMode.Challenges => challengeWon ? "and won the challenge \"" + Challenges.challengeTxt + "\"" : "in a challenge",
        GameMode.WorldCup => (isWon ? "and won the World Cup's " : "in the World Cup's ") + ResultCard.Stage(GameConstants.tourMatNumber),
        _ => Innings.Daily is not null ? "in the daily challenge" : "in Classic",
    };

    public void HandlePanelShowingAdsPanel() => StartSequence(AdCycle.Notice(PanelShowingAd));

    /// <summary>
    /// Whether the card got its house advert's picture when the match started. Adverts that arrive
    /// during the match, or a slot the feed left empty, would leave it a blank card, so the
    /// built-in card stands in for it, and a tap opens what the player sees.
    /// </summary>
    private bool HasHouseAdvert => Require("GameAd").Require<SpriteRenderer>().Texture is not null;

    public void ShowGame() => PlayTween(Require(HasHouseAdvert ? "GameAd" : "InGameAd"), "Show");

    public void OpenGame()
    {
        Require("PersistantObject").SendMessage(nameof(HandleAdNetworks.GALogScreen), "ZRV_GO_AD_" + currGameAd);
        if (HasHouseAdvert)
        {
            // A slot the feed left empty has no link: nothing to open.
            string? link = GameConstants.Game_Ads_Link[currGameAd];
            if (!string.IsNullOrEmpty(link)) StoreLinks.Open(Runtime, link);
        }
        else
        {
            StoreLinks.Open(Runtime, StoreLinks.PublisherSearch);
        }
    }

    /// <summary>Draws the target of the current tournament stage before a restart.</summary>
    public void SetOppRuns()
    {
        // A World Cup restart is the next innings: its target is that innings' first draw.
        bool worldCup = GameConstants.currMode == GameMode.WorldCup;
        if (worldCup) Innings.Prepare(GameMode.WorldCup);
        int? target = TournamentStage.DrawTarget(GameConstants.tourMatNumber, worldCup ? InningsRandom : Random);
        if (target is int t) GameConstants.oppRuns = t;
    }
}
