namespace Zorvane.Match;

/// <summary>
/// The end rule of each mode, written once: the simulation decides by it, and the match scene
/// shows what it decides. Each is read after a landing and when the clock runs out.
/// </summary>
public static class EndRules
{
    /// <summary>Classic ends when the time is up or the last shot was out.</summary>
    public static MatchOutcome CheckClassic(bool timeLeft, int currRuns) => timeLeft && currRuns != 0 ? MatchOutcome.GoesOn : MatchOutcome.Over;

    /// <summary>
    /// A challenge: running out of time and an out shot lose every kind; otherwise the kind's goal
    /// is tested for a win before its limit for a loss.
    /// </summary>
    public static MatchOutcome CheckChallenges(MatchChallenge c, bool timeLeft, int currRuns, int totalRuns, int currSixes, int currFours, int sixesInRow, int foursInRow, int currBalls)
    {
        if (!timeLeft || currRuns == 0) return MatchOutcome.Lost;
        int need = c.runsToScore;
        return c.challengeNumber switch
        {
            1 => currSixes == c.sixCounter ? MatchOutcome.Won : MatchOutcome.GoesOn,
            2 => sixesInRow == c.sixCounter ? MatchOutcome.Won : MatchOutcome.GoesOn,
            3 => currFours == c.fourCounter ? MatchOutcome.Won : MatchOutcome.GoesOn,
            4 => foursInRow == c.fourCounter ? MatchOutcome.Won : MatchOutcome.GoesOn,
            5 => totalRuns >= need ? MatchOutcome.Won : MatchOutcome.GoesOn,
            6 => totalRuns >= need && sixesInRow >= 1 ? MatchOutcome.Won : sixesInRow == 0 ? MatchOutcome.Lost : MatchOutcome.GoesOn,
            7 => totalRuns >= need && foursInRow >= 1 ? MatchOutcome.Won : foursInRow == 0 ? MatchOutcome.Lost : MatchOutcome.GoesOn,
            8 => totalRuns >= need && currBalls <= c.ballsCounter ? MatchOutcome.Won : currBalls >= c.ballsCounter ? MatchOutcome.Lost : MatchOutcome.GoesOn,
            _ => MatchOutcome.GoesOn,
        };
    }

    /// <summary>A World Cup match is won past the target, lost by ten wickets or ten overs (the clock plays no part).</summary>
    public static MatchOutcome CheckTournament(int totalRuns, int oppRuns, int totalWickets, int currOvers, int currBalls) =>
        totalRuns > oppRuns ? MatchOutcome.Won
        : totalWickets >= 10 || (currOvers == 10 && currBalls == 0) ? MatchOutcome.Lost
        : MatchOutcome.GoesOn;

    /// <summary>The 50-run bonus: granted when the score lands 0 to 5 runs above a multiple of 50, once in each window.</summary>
    public static bool IsBonus(int totalRuns, bool hitsAdded) => totalRuns >= 50 && totalRuns % 50 <= 5 && !hitsAdded;

    /// <summary>Whether the next window may grant the bonus again: the score has left this one.</summary>
    public static bool RearmsBonus(int totalRuns) => totalRuns % 50 >= 6;
}
