using System.Globalization;

namespace Zorvane.Game.Rules;

/// <summary>
/// What a challenge asks, counted: how much of it a match has done, and the words for what is
/// left (the heads-up board) and for how close a match came (the result card).
/// </summary>
public static class ChallengeGoal
{
    /// <summary>
    /// The part of the goal done: sixes or fours (the longest run of them for the kinds that want
    /// them in a row) or runs; <c>Target</c> is what the challenge asks, 0 when there is no challenge.
    /// </summary>
    public static (int Done, int Target, string Unit) Progress(Challenges c, MatchCounts m) => c.challengeNumber switch
    {
        1 => (m.Sixes, c.sixCounter, "SIXES"),
        2 => (m.LongestSixesInRow, c.sixCounter, "SIXES IN A ROW"),
        3 => (m.Fours, c.fourCounter, "FOURS"),
        4 => (m.LongestFoursInRow, c.fourCounter, "FOURS IN A ROW"),
        >= 5 and <= 8 => (m.Runs, c.runsToScore, "RUNS"),
        _ => (0, 0, ""),
    };

    /// <summary>
    /// What is left to do while the match runs, e.g. "3 SIXES IN A ROW TO GO" (the run under way
    /// counts) or "20 RUNS TO GO IN 7 BALLS"; empty when there is no challenge.
    /// </summary>
    public static string Left(Challenges c, MatchCounts m)
    {
        var (_, target, unit) = Progress(c, m);
        if (target == 0) return "";
        int done = c.challengeNumber switch { 2 => m.SixesInRow, 4 => m.FoursInRow, _ => Progress(c, m).Done };
        int left = Math.Max(0, target - done);
        string text = left.ToString(CultureInfo.InvariantCulture) + " " + unit + " TO GO";
        if (c.challengeNumber == 8)
            text += " IN " + Math.Max(0, c.ballsCounter - m.Balls).ToString(CultureInfo.InvariantCulture) + " BALLS";
        return text;
    }

    /// <summary>How close the match came, e.g. "5 OF 8 SIXES IN A ROW"; empty when there is no challenge.</summary>
    public static string Reached(Challenges c, MatchCounts m)
    {
        var (done, target, unit) = Progress(c, m);
        if (target == 0) return "";
        string text = Math.Min(done, target).ToString(CultureInfo.InvariantCulture) + " OF " + target.ToString(CultureInfo.InvariantCulture) + " " + unit;
        if (c.challengeNumber == 8)
            text += " IN " + m.Balls.ToString(CultureInfo.InvariantCulture) + " OF " + c.ballsCounter.ToString(CultureInfo.InvariantCulture) + " BALLS";
        return text;
    }
}
