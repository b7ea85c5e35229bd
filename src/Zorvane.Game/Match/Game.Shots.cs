using System.Collections.Immutable;
using Zorvane.Game.Screens;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.Game.Match;

// Shots, scoring and the match clock, as the rules play them.
public sealed partial class Game
{
    /// <summary>
    /// Indexed by the runs of the ball; HandleScore looks up no pop-up for 1 to 3.
    /// </summary>
    private static readonly ImmutableArray<string> PopUpNames = ["Txt_SG_0", "", "", "", "Txt_SG_4", "", "Txt_SG_6"];
    private static readonly Vector3 EmptyTimerScale = new(0, 0.1f, 0);

    /// <summary>The shots, flights and landings the scene has shown, counted as the rules count them.</summary>
    private int shotsShown, landingsShown;
    private bool flightShown;
    private Vector3 fullTimerScale;
    private bool clockShown;

    public void PlayShot(int val)
    {
        // The rules say whether the board takes the tap (after the end it still does, until the card comes down).
        if (!Innings.Take(InningsInputKind.Shot, val)) return;
        Require("AudioManager").SendMessage(nameof(AudioManager.PlayClip), "PlayShot");
        ShowShot();
    }

    /// <summary>The ball as the rules have it: bowled after its delay, in flight to its block, landed.</summary>
    private void ShowShot()
    {
        if (rules.ShotsPlayed > shotsShown)
        {
            shotsShown = rules.ShotsPlayed;
            flightShown = false;
            Ball.Position = initialBallPos;
            Tavrin.Require<SpriteAnimator>().Play("Tavr_Shot");
            PlayTween(Ball, BlockNames.Delay[rules.BowlingDelay == MatchRules.ShortDelayTicks ? 1 : 2]);
        }
        if (rules.IsBallFlying && !flightShown)
        {
            flightShown = true;
            PlayTween(Ball, BlockNames.Path[currBlockVal]);
        }
        if (rules.BallsLanded > landingsShown)
        {
            landingsShown = rules.BallsLanded;
            flightShown = true;
            Runtime.Tweens.StopAll(Ball);
            ShowLanding();
        }
        if (hitFlashOn && !rules.isShotPlayed) EndHitFlash();
    }

    /// <summary>The ball has landed on its block: the sound, the pop-up, the score, the block worn and flashed.</summary>
    private void ShowLanding()
    {
        Require("AudioManager").SendMessage(nameof(AudioManager.PlayClip), "BlockHit");
        Log.Debug($" Curr Runs = {currRuns}");
        if (currRuns == 0 || currRuns >= 4)
        {
            PlayTween(Require(PopUpNames[currRuns]), "ScaleUp");
            ScaleDownSS(currRuns);
        }
        ShowLanded(multiplierShown ? MatchRules.Multiplier : 1);
        multiplierShown = false;
        Show(multiplierBadge, false);
        if (rules.Bonuses > bonusesShown)
        {
            bonusesShown = rules.Bonuses;
            ShowHitsBonus();
        }
        ShowScore();
        buttons[currBlockVal].Translate(HitShift);
        faces[currBlockVal].Require<SpriteRenderer>().Color = HitMark;
        hitFlashOn = true;
        flashedBlock = currBlockVal;
        Tavrin.Require<SpriteAnimator>().Play("Tavr_Stance");
        // A ball that lands once the end is shown is a late one; the one that ends the match is shown with the end.
        if (endShown) CountLateBall();
        else if (GameConstants.currMode == GameMode.WorldCup) ShowWorldCupMessage();
    }

    private int bonusesShown;

    private void ShowScore()
    {
        string scoreText, oversText;
        if (tempMode == 1)
        {
            SetText(Require("Txt_Sixes"), NumberText.Of(currSixes));
            SetText(Require("Txt_Fours"), NumberText.Of(currFours));
            scoreText = NumberText.Of(totalRuns);
            oversText = NumberText.Of(currBalls);
        }
        else
        {
            scoreText = totalRuns + "/" + totalWickets;
            oversText = currOvers + "." + currBalls;
        }
        SetText(Require(tempMode == 1 ? "Txt_Score_1" : "Txt_Score_3"), scoreText);
        SetText(Require(tempMode == 1 ? "Txt_Overs_1" : "Txt_Overs_3"), oversText);
    }

    /// <summary>Closes the pop-up of result <paramref name="val"/> after half a second.</summary>
    public void ScaleDownSS(int val) => After(0.5f, closePopUp, val);

    private void ClosePopUp(int val) => PlayTween(Require(PopUpNames[val]), "ScaleDown");

    /// <summary>The match clock: the time the rules have left, down the timer bar once it runs.</summary>
    private void ShowClock()
    {
        if (!rules.IsMatchStarted) return;
        if (!clockShown)
        {
            clockShown = true;
            fullTimerScale = TimerBar.LocalScale;
        }
        float t = rules.originalTimer <= 0 ? 0 : Math.Clamp(rules.currTimer / (float)rules.originalTimer, 0f, 1f);
        TimerBar.LocalScale = EmptyTimerScale + (fullTimerScale - EmptyTimerScale) * t;
    }
}
