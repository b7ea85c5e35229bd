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

    /// <summary>The longest runs of sixes and of fours in this match, for how close a challenge came.</summary>
    private int longestSixesInRow, longestFoursInRow;

    /// <summary>The stored Classic best when the match began, which the result card measures the score against.</summary>
    private int classicBestBefore;

    /// <summary>The most runs of an innings of this mode kept in the innings store when the match began; null without a store.</summary>
    private int? modeBestBefore;

    /// <summary>This match's counts, every ball counted (in the World Cup, overs and balls together).</summary>
    public MatchCounts Counts => new(totalRuns, tempMode == 3 ? 6 * currOvers + currBalls : currBalls, currFours, currSixes,
        sixesInRow, foursInRow, longestSixesInRow, longestFoursInRow);

    public void CheckClassic()
    {
        if (EndRules.CheckClassic(clockTicks > 0, currRuns) == MatchOutcome.GoesOn) return;
        RecordClassicResult();
        ShowGameOverScreen(1);
    }

    /// <summary>The Classic result of <see cref="totalRuns"/>: the panel's lines, the stored best and its report.</summary>
    private void RecordClassicResult()
    {
        txtMsg = txtTempMsg = "GAME OVER";
        txt_F_1 = "YOU SCORED";
        txt_F_2 = totalRuns + " RUNS";
        txt_F_3 = ClosingLine(praised: totalRuns > 19);
        Require("Btn_Restart").LocalPosition = V(0, 0, 10);
        GameConstants.TotalClassicScore = Math.Max(GameConstants.TotalClassicScore, totalRuns);
        if (Innings.Replay is null) GameServices.ReportScore(Runtime, GameConstants.TotalClassicScore, GPGSIds.leaderboard_classic);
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

    public void CheckChallenges()
    {
        switch (EndRules.CheckChallenges(Challenges.Current, clockTicks > 0, currRuns, totalRuns, currSixes, currFours, sixesInRow, foursInRow, currBalls))
        {
            case MatchOutcome.Won: ChallengeWon(); break;
            case MatchOutcome.Lost: ChallengeLost(); break;
        }
    }

    public void ChallengeWon()
    {
        Log.Info("Challenge Won");
        challengeWon = true;
        txt_F_1 = "BRAVO..!!!";
        txt_F_2 = txtTempMsg = "challenge won";
        txt_F_3 = Praising();
        GameConstants.ChallScore += 100;
        GameConstants.TotalChallWon += 1;
        if (Innings.Replay is null) GameServices.ReportScore(Runtime, GameConstants.ChallScore, GPGSIds.leaderboard_challenges);
        ShowGameOverScreen(1);
    }

    public void ChallengeLost()
    {
        Log.Info("Challenge Lost");
        txt_F_1 = "OOPS..!!!";
        txt_F_2 = txtTempMsg = "challenge lost";
        txt_F_3 = Encouraging();
        ShowGameOverScreen(1);
    }

    public void CheckTournament()
    {
        var outcome = EndRules.CheckTournament(totalRuns, GameConstants.oppRuns, totalWickets, currOvers, currBalls);
        if (outcome == MatchOutcome.Won)
        {
            Log.Info("Tourn Won");
            txtMsg = txt_F_2 = txtTempMsg = "YOU WON";
            txt_F_1 = "BRAVO..!!!";
            bool final = GameConstants.tourMatNumber == TournamentStage.Matches;
            txt_F_3 = final ? WorldChampion : Praising();
            if (final)
            {
                Require("Panel_Normal").LocalPosition = V(0, 0, 5);
                Require("Panel_WC_WIN").LocalPosition = V(0, 0, 0);
            }
            isWon = true;
            ShowGameOverScreen(1);
        }
        else if (outcome == MatchOutcome.Lost)
        {
            Log.Info("Tourn Lost");
            txtMsg = txt_F_2 = txtTempMsg = "YOU LOST";
            txt_F_1 = "OOPS..!!!";
            txt_F_3 = Encouraging();
            isWon = false;
            ShowGameOverScreen(1);
        }
        else if (IsBoardExhausted)
        {
            // The innings stays undecided: the player has to be told the way out.
            txtMsg = NoShotLeftMessage;
        }
        else
        {
            int runsNeeded = GameConstants.oppRuns + 1 - totalRuns;
            int ballsLeft = 60 - 6 * currOvers - currBalls;
            txtMsg = "INDIA NEEDS " + runsNeeded + " RUNS IN " + ballsLeft + " BALLS";
        }
        SetText(Require("Txt_WCIG_Msg"), txtMsg);
    }

    /// <summary>A praising or encouraging closing line; one already drawn of that kind stays.</summary>
    private string ClosingLine(bool praised)
    {
        int drawn = Array.IndexOf(finalMsg, txt_F_3);
        if (drawn >= 0 && (drawn <= 3) == praised) return txt_F_3;
        return praised ? Praising() : Encouraging();
    }

    /// <summary>The praising line that only a won World Cup final earns.</summary>
    private string WorldChampion => finalMsg[1];

    /// <summary>A praising line for any other good result: one of the praising lines but the world champion's.</summary>
    private string Praising()
    {
        int drawn = InningsRandom.Range(0, 2);
        return finalMsg[drawn >= 1 ? drawn + 1 : drawn];
    }

    private string Encouraging() => finalMsg[InningsRandom.Range(4, 6)];

    public void ShowGameOverScreen(int del) => StartSequence(GameOverSequence(del));

    private IEnumerator<Wait> GameOverSequence(int del)
    {
        GameConstants.TotalSixes = currSixes;
        GameConstants.TotalFours = currFours;
        FillGameOverPanel();
        Require("Txt_Pause_Msg").LocalPosition = V(0, 0, 5);
        Require("Panel_GO").LocalPosition = V(0, 0, -0.2f);
        Require("Panel_GO_Temp").Position = V(0, 0, -0.1f);
        GameConstants.ChangePhase(MatchEvent.End);

        yield return Wait.ForSeconds(0.5f);
        Require("AudioManager").SendMessage(nameof(AudioManager.PlayClip), "PopUpTone");
        yield return Wait.ForSeconds(del - 0.5f);
        Require("BGMusic").SendMessage(nameof(BGSoundManager.PlayClip), "BG_Intro");
        PlayTween(Panel_Pause_GO, "Show");
        // The card is new, not the pause panel back: its continue button takes the focus.
        Runtime.Input.Focus.ToFirstChoice();
        // A ball in flight at the end has landed by now: the result is settled.
        Innings.Finish(GameConstants.currMode);
        // A replay unlocks nothing and shows no advert.
        if (Innings.Replay is not null) yield break;
        CheckForAch();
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
    private string ModeBest() => modeBestBefore is int before ? "  ·  " + (totalRuns > before ? ResultCard.NewBest : "BEST " + NumberText.Of(before)) : "";

    /// <summary>The card's figures below the result, and the continue button's caption for the mode.</summary>
    private void FillResultCard()
    {
        var counts = Counts;
        string best = "", goal = "", reached = "";
        switch (GameConstants.currMode)
        {
            case GameMode.Classic:
                goal = ResultCard.ClassicBest(totalRuns, classicBestBefore);
                reached = currBalls > 0 && currRuns == 0 ? OutReason : "TIME UP: the clock ran out";
                break;
            case GameMode.Challenges:
                best = "  ·  POINTS " + NumberText.Of(GameConstants.ChallScore) + ModeBest();
                goal = "GOAL: " + Challenges.challengeTxt;
                reached = "REACHED " + ChallengeGoal.Reached(Challenges, counts);
                break;
            case GameMode.WorldCup:
                int match = GameConstants.tourMatNumber;
                string opponent = GameConstants.teamNames[GameConstants.oppTeamNo];
                best = ModeBest();
                goal = ResultCard.StageAndTarget(match, GameConstants.oppRuns, opponent);
                reached = ResultCard.Next(match, isWon, opponent);
                break;
        }
        SetText(Require("Txt_GO_Score"), ResultCard.Score(counts));
        SetText(Require("Txt_GO_Boundaries"), ResultCard.Boundaries(counts) + best);
        SetText(Require("Txt_GO_Goal"), goal);
        SetText(Require("Txt_GO_Next"), reached);
        SetText(Require("Btn_Resume_Caption"), ResultCard.ContinueCaption(GameConstants.currMode));
    }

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
