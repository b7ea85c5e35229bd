using System.Globalization;
using Zorvane.Game.Rules;
using Zorvane.Match;

namespace Zorvane.Game.Match;

/// <summary>
/// The lines of the game-over card below its result: the innings in figures, the best of the
/// mode, the challenge's goal and how close the match came, the World Cup's stage and what
/// comes next, and the caption of the button that goes on playing.
/// </summary>
public static class ResultCard
{
    public const string PauseCaption = "RESUME";
    public const string NewBest = "NEW BEST!";

    /// <summary>"24 RUNS OFF 9 BALLS  ·  SR 266.7": the strike rate is runs per hundred balls.</summary>
    public static string Score(MatchCounts m) =>
        Count(m.Runs, "RUN") + " OFF " + Count(m.Balls, "BALL") + "  ·  SR " + StrikeRate(m);

    public static string StrikeRate(MatchCounts m) =>
        m.Balls == 0 ? "-" : (100.0 * m.Runs / m.Balls).ToString("0.0", CultureInfo.InvariantCulture);

    public static string Boundaries(MatchCounts m) => Count(m.Fours, "FOUR") + "  ·  " + Count(m.Sixes, "SIX");

    /// <summary>The Classic best line: the best before this match, or the mark when this match beat it.</summary>
    public static string ClassicBest(int runs, int bestBefore) =>
        runs > bestBefore ? NewBest + "  (BEST WAS " + Number(bestBefore) + ")" : "BEST " + Number(bestBefore);

    /// <summary>The stage of a World Cup match by its number: "GROUP MATCH 3 OF 6", "QUARTER-FINAL", "SEMI-FINAL", "FINAL".</summary>
    public static string Stage(int match) => match switch
    {
        >= 1 and <= TournamentStage.LastGroupMatch => "GROUP MATCH " + Number(match) + " OF " + Number(TournamentStage.LastGroupMatch),
        7 => "QUARTER-FINAL",
        8 => "SEMI-FINAL",
        9 => "FINAL",
        _ => "",
    };

    /// <summary>"GROUP MATCH 3 OF 6  ·  TARGET 96 v AUS": the target is one run more than the opponent's score.</summary>
    public static string StageAndTarget(int match, int oppRuns, string opponent) =>
        Stage(match) + "  ·  TARGET " + Number(oppRuns + 1) + " v " + opponent;

    /// <summary>What the next visit to the World Cup brings: the next stage after a win, the same side again after a loss; nothing after the final's win.</summary>
    public static string Next(int match, bool won, string opponent) =>
        !won ? "NEXT: REPLAY AGAINST " + opponent
        : match < TournamentStage.Matches ? "NEXT: " + Stage(match + 1)
        : "";

    /// <summary>The continue button's caption at game over: what pressing it does in that mode.</summary>
    public static string ContinueCaption(GameMode mode) => mode switch
    {
        GameMode.Classic => "PLAY AGAIN",
        GameMode.Challenges => "NEW CHALLENGE",
        _ => "CONTINUE",
    };

    private static string Count(int n, string unit) => Number(n) + " " + unit + (n == 1 ? "" : unit == "SIX" ? "ES" : "S");

    private static string Number(int n) => NumberText.Of(n);
}
