using System.Collections.Immutable;
using Zorvane.Game.Screens;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.Game.Match;

// Shots, scoring and the match clock.
public sealed partial class Game
{
    private static readonly ImmutableArray<string> PopUpNames = ["Txt_SG_0", "", "", "", "Txt_SG_4", "", "Txt_SG_6"];
    private static readonly Vector3 EmptyTimerScale = new(0, 0.1f, 0);

    public void PlayShot(int val)
    {
        // After the end the board still cycles and can still be tapped until the panel comes down.
        // Paused, the board is behind the panel (a tap can reach it only while the panel comes down).
        if (isShotPlayed || !GameConstants.IsAllTrue() || !isMatchStarted || !Innings.Take(InningsInputKind.Shot, val)) return;
        isShotPlayed = true;
        Ball.Position = initialBallPos;
        Tavrin.Require<SpriteAnimator>().Play("Tavr_Shot");
        PlayTween(Ball, BlockNames.Delay[InningsRandom.Range(1, 2)]);
        currBlockVal = val;
        Require("AudioManager").SendMessage(nameof(AudioManager.PlayClip), "PlayShot");
    }

    /// <summary>The bowling delay is over: the ball flies to the block.</summary>
    public void PlayBallTween() => PlayTween(Ball, BlockNames.Path[currBlockVal]);

    /// <summary>The ball has landed on the block.</summary>
    public void ShotComplete()
    {
        Require("AudioManager").SendMessage(nameof(AudioManager.PlayClip), "BlockHit");
        HandleScore();
        buttons[currBlockVal].Translate(HitShift);
        faces[currBlockVal].Require<SpriteRenderer>().Color = HitMark;
        Tavrin.Require<SpriteAnimator>().Play("Tavr_Stance");
        currBlockCounter[currBlockVal]--;
        if (currBlockCounter[currBlockVal] <= 0) ShowHideBlock(currBlockVal, false);
        ColorChange();
    }

    public void HandleScore()
    {
        currRuns = blocks[currBlockVal].currRuns;
        Innings.Landed(currBlockVal, currRuns);
        Log.Debug($" Curr Runs = {currRuns}");

        switch (currRuns)
        {
            case 6:
                currSixes++;
                sixesInRow++;
                foursInRow = 0;
                longestSixesInRow = Math.Max(longestSixesInRow, sixesInRow);
                break;
            case 4:
                sixesInRow = 0;
                currFours++;
                foursInRow++;
                longestFoursInRow = Math.Max(longestFoursInRow, foursInRow);
                break;
            default:
                sixesInRow = 0;
                foursInRow = 0;
                if (currRuns == 0) totalWickets++;
                break;
        }

        if (currRuns == 0 || currRuns >= 4)
        {
            PlayTween(Require(PopUpNames[currRuns]), "ScaleUp");
            ScaleDownSS(currRuns);
        }

        totalRuns += currRuns * puMF;
        ShowLanded(puMF);
        puMF = 1;
        Show(multiplierBadge, false);

        if (EndRules.IsBonus(totalRuns, hitsAdded))
        {
            if (GameConstants.currMode == GameMode.Classic)
            {
                GameConstants.currSetNo = InningsRandom.Range(1, 5);
                for (int n = 1; n <= 4; n++) runs[n].SendMessage(nameof(ChangeRuns.SetRunSet));
            }
            hitsAdded = true;
            SetBlockCounter(MatchRules.BonusHits);
            ShowHitsBonus();
        }
        if (EndRules.RearmsBonus(totalRuns)) hitsAdded = false;

        currBalls++;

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
            if (currBalls >= 6)
            {
                currBalls = 0;
                currOvers++;
            }
            scoreText = totalRuns + "/" + totalWickets;
            oversText = currOvers + "." + currBalls;
        }
        SetText(Require(tempMode == 1 ? "Txt_Score_1" : "Txt_Score_3"), scoreText);
        SetText(Require(tempMode == 1 ? "Txt_Overs_1" : "Txt_Overs_3"), oversText);

        if (GameConstants.IsGameOver) CountLateBall();
        else CheckModes();
    }

    /// <summary>Closes the pop-up of result <paramref name="val"/> after half a second.</summary>
    public void ScaleDownSS(int val) => After(0.5f, closePopUp, val);

    private void ClosePopUp(int val) => PlayTween(Require(PopUpNames[val]), "ScaleDown");

    /// <summary>The match clock: the heads-up panel comes in, then the time runs down the timer bar.</summary>
    private IEnumerator<Wait> LerpScale()
    {
        PlayTween(Require(goName), "Show");
        yield return Wait.ForSeconds(RuleTime.Seconds(MatchRules.ClockWaitTicks));
        Vector3 full = TimerBar.LocalScale;
        originalTimer = currTimer;
        while (true)
        {
            if (clockTicks <= 0 || GameConstants.IsGameOver) yield break;
            // A tick of time a frame in which time runs: the clock counts whole ticks, as the rules do.
            if (Time.DeltaTime > 0) clockTicks--;
            float t = originalTimer <= 0 ? 0 : Math.Clamp(currTimer / originalTimer, 0f, 1f);
            TimerBar.LocalScale = EmptyTimerScale + (full - EmptyTimerScale) * t;
            if (clockTicks <= 0) CheckModes();
            yield return Wait.NextFrame;
        }
    }
}
