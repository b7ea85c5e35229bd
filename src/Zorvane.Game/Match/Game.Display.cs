using System.Collections.Immutable;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Match;

namespace Zorvane.Game.Match;

// What the heads-up display tells beyond the score: the seconds left, the challenge still to do,
// a caught multiplier waiting for its shot, the frozen blocks' seconds, the time bonus, the value
// a landing counted, the bonus of hits; the last ten seconds in the warning colour.
public sealed partial class Game
{
    public const string SecondsLabel = "Txt_Seconds";
    public const string GoalLeftLabel = "Txt_Goal_Left";
    public const string MultiplierBadge = "Badge_x6";
    public const string TimeBonusLabel = "Txt_Time_Bonus";
    public const string LandedLabel = "Txt_Landed";
    public const string OutReasonLabel = "Txt_Out_Reason";
    public const string OutReason = "OUT: the block showed 0 when the ball landed";
    public const string HitsBonusLabel = "Txt_Hits_Bonus";
    /// <summary>From this many seconds left the clock's seconds wear the warning colour.</summary>
    public const int LastSeconds = 10;
    public static readonly Rgba Warning = Rgba.FromHex(0xFF8A7A);
    private const float ShownZ = -0.05f, HiddenZ = 5;
    private const float LandedSeconds = 0.7f, TimeBonusSeconds = 1.5f, OutReasonSeconds = 2.5f;

    private TextLabel secondsText = null!, goalLeftText = null!, landedText = null!;
    private SceneObject multiplierBadge = null!, timeBonus = null!, landed = null!, outReason = null!, hitsBonus = null!;
    private readonly SceneObject[] freezeBadges = new SceneObject[5];
    private readonly TextLabel[] freezeTexts = new TextLabel[5];
    private readonly int[] freezeShown = new int[5];
    private int secondsShown = -1;
    private bool goalChanged = true;
    private Action<int> hideLanded = null!, hideTimeBonus = null!, hideOutReason = null!, hideHitsBonus = null!;
    private int landings, timeBonuses, wickets, hitsBonuses;

    /// <summary>The clock's seconds are shown where the clock can end the match.</summary>
    private bool ShowsSeconds => GameConstants.currMode != GameMode.WorldCup;

    private void FindDisplays()
    {
        secondsText = Require(SecondsLabel).Require<TextLabel>();
        goalLeftText = Require(GoalLeftLabel).Require<TextLabel>();
        multiplierBadge = Require(MultiplierBadge);
        timeBonus = Require(TimeBonusLabel);
        landed = Require(LandedLabel);
        outReason = Require(OutReasonLabel);
        hitsBonus = Require(HitsBonusLabel);
        landedText = landed.Require<TextLabel>();
        for (int n = 1; n <= 4; n++)
        {
            freezeBadges[n] = Require(BlockNames.Freeze[n]);
            freezeTexts[n] = Require(BlockNames.FreezeSeconds[n]).Require<TextLabel>();
        }
        // A hide waits its time from its own showing: a later one keeps the label up for its full time.
        hideLanded = which => { if (which == landings) Show(landed, false); };
        hideTimeBonus = which => { if (which == timeBonuses) Show(timeBonus, false); };
        hideOutReason = which => { if (which == wickets) Show(outReason, false); };
        hideHitsBonus = which => { if (which == hitsBonuses) Show(hitsBonus, false); };
    }

    /// <summary>Every frame: the labels that follow the clock and the board, each set only when what it shows changes.</summary>
    private void UpdateDisplays()
    {
        int seconds = (int)MathF.Ceiling(Math.Max(0, currTimer));
        if (seconds != secondsShown)
        {
            secondsShown = seconds;
            if (ShowsSeconds) secondsText.Set(seconds < SecondsTexts.Length ? SecondsTexts[seconds] : NumberText.Of(seconds) + " s");
            secondsText.Color = seconds <= LastSeconds ? Warning : Rgba.White;
            goalChanged = true;
        }
        if (goalChanged && GameConstants.currMode == GameMode.Challenges)
        {
            goalChanged = false;
            goalLeftText.Set(ChallengeGoal.Left(Challenges, Counts) + "  ·  " + NumberText.Of(seconds) + " s LEFT");
        }
        for (int n = 1; n <= 4; n++) UpdateFreeze(n);
    }

    /// <summary>
    /// A frozen block wears the freeze and the seconds until its value moves again: from its next
    /// change on (when the freeze takes hold) the seconds of the hold it is in, before it the whole
    /// hold to come.
    /// </summary>
    private void UpdateFreeze(int n)
    {
        var block = blocks[n];
        int left = 0;
        if (block.CurrentHold > 1)
            left = (int)Math.Ceiling(block.LastChange + block.CurrentHold - Time.Elapsed);
        if (left <= 0 && block.delayTimer > 1) left = block.delayTimer;
        if (left == freezeShown[n]) return;
        freezeShown[n] = left;
        Show(freezeBadges[n], left > 0);
        if (left > 0) freezeTexts[n].Set(NumberText.Of(left));
    }

    // Made once, so the clock's label and a landing allocate nothing during play.
    private static readonly ImmutableArray<string> SecondsTexts = [.. Enumerable.Range(0, 1000).Select(s => NumberText.Of(s) + " s")];
    private static readonly ImmutableArray<string> Landed = [.. Enumerable.Range(0, 7).Select(v => LandedText(v, 1, cached: false))];
    private static readonly ImmutableArray<string> LandedTimesSix = [.. Enumerable.Range(0, 7).Select(v => LandedText(v, 6, cached: false))];

    /// <summary>"+4", "4 x6 = 24" or "OUT".</summary>
    private static string LandedText(int runs, int multiplier, bool cached = true)
    {
        if (cached && (uint)runs < 7 && multiplier is 1 or 6) return (multiplier == 1 ? Landed : LandedTimesSix)[runs];
        if (runs == 0) return "OUT";
        return multiplier > 1 ? NumberText.Of(runs) + " x" + NumberText.Of(multiplier) + " = " + NumberText.Of(runs * multiplier) : "+" + NumberText.Of(runs);
    }

    /// <summary>A landing: the value that counted, over the block it landed on (times the multiplier when one was caught).</summary>
    private void ShowLanded(int multiplier)
    {
        landedText.Set(LandedText(currRuns, multiplier));
        var c = runs[currBlockVal].Position;
        landed.Position = new Vector3(c.X, c.Y + 1.4f, -0.3f);
        After(LandedSeconds, hideLanded, ++landings);
        goalChanged = true;
        if (currRuns != 0) return;
        // A wicket says why: the value that counts is the one at the landing, not at the tap.
        Show(outReason, true);
        After(OutReasonSeconds, hideOutReason, ++wickets);
    }

    private void ShowTimeBonus()
    {
        Show(timeBonus, true);
        PlayTween(timeBonus, "Play");
        After(TimeBonusSeconds, hideTimeBonus, ++timeBonuses);
    }

    /// <summary>The blocks took five more hits each: said where the out's reason would be, as no out comes with it.</summary>
    private void ShowHitsBonus()
    {
        Show(hitsBonus, true);
        PlayTween(hitsBonus, "Play");
        After(TimeBonusSeconds, hideHitsBonus, ++hitsBonuses);
    }

    private static void Show(SceneObject o, bool shown) => o.LocalPosition = o.LocalPosition with { Z = shown ? ShownZ : HiddenZ };
}
