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
    public const string FirstInnings = "FIRST INNINGS: NOW THE BEST TO BEAT";
    /// <summary>A watched replay's card: its continue button ends the replay, back on the list.</summary>
    public const string BackToReplays = "BACK TO REPLAYS";
    public const string ReplayLine = "A REPLAY: NOTHING IS STORED OR COUNTED";
    /// <summary>The mark of an innings played in assist mode, slower than full speed, wherever it is shown.</summary>
    public const string AssistMark = "ASSIST";

    /// <summary>"24 RUNS OFF 9 BALLS  ·  SR 266.7": the strike rate is runs per hundred balls.</summary>
    public static string Score(MatchCounts m) =>
        Count(m.Runs, "RUN") + " OFF " + Count(m.Balls, "BALL") + "  ·  SR " + StrikeRate(m);

    public static string StrikeRate(MatchCounts m) =>
        m.Balls == 0 ? "-" : (100.0 * m.Runs / m.Balls).ToString("0.0", CultureInfo.InvariantCulture);

    public static string Boundaries(MatchCounts m) => Count(m.Fours, "FOUR") + "  ·  " + Count(m.Sixes, "SIX");

    /// <summary>"  ·  ASSIST 70 %" after the figures of an innings played in assist mode, where a best would stand; nothing at full speed.</summary>
    public static string Assisted(int matchSpeed) => matchSpeed == MatchRules.FullSpeed ? "" : "  ·  " + AssistMark + " " + Number(matchSpeed) + " %";

    /// <summary>The Classic best line: the best before this match, or the mark when this match beat it; a first innings has no best to beat.</summary>
    public static string ClassicBest(int runs, int bestBefore, bool first) =>
        first ? FirstInnings
        : runs > bestBefore ? NewBest + "  (BEST WAS " + Number(bestBefore) + ")" : "BEST " + Number(bestBefore);

    /// <summary>An assisted innings' line where a best would stand (after its day's name in the daily challenge): it is measured against none and sets none.</summary>
    public static string AssistedBest(DateOnly? day) => (day is { } d ? DailyName(d) + "  ·  " : "") + AssistMark + ": NOT RANKED, SETS NO BEST";

    /// <summary>"DAILY CHALLENGE 03 JAN  ·  TODAY'S BEST 56": the day's best kept before this innings, beaten or not.</summary>
    public static string DailyBest(DateOnly day, int runs, int? dayBest) =>
        DailyName(day) + "  ·  " + (dayBest is not int best ? "FIRST INNINGS OF THE DAY" : runs > best ? "TODAY'S " + NewBest : "TODAY'S BEST " + Number(best));

    /// <summary>"DAILY CHALLENGE 03 JAN".</summary>
    public static string DailyName(DateOnly day) => "DAILY CHALLENGE " + day.ToString("dd MMM", CultureInfo.InvariantCulture).ToUpperInvariant();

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

    /// <summary>
    /// What the next visit to the World Cup brings: the next stage after a win that counts, the
    /// same side again after a loss or after a win in a restarted match (which never advances the
    /// schedule); nothing after the final's win.
    /// </summary>
    public static string Next(int match, bool won, bool counted, string opponent) =>
        !won ? "NEXT: REPLAY AGAINST " + opponent
        : !counted ? "NEXT: " + opponent + " AGAIN (RESTARTS DON'T COUNT)"
        : match < TournamentStage.Matches ? "NEXT: " + Stage(match + 1)
        : "";

    /// <summary>The continue button's caption at game over: what pressing it does in that mode, or in a watched replay.</summary>
    public static string ContinueCaption(GameMode mode, bool replay) => replay ? BackToReplays : mode switch
    {
        GameMode.Classic => "PLAY AGAIN",
        GameMode.Challenges => "NEW CHALLENGE",
        _ => "CONTINUE",
    };

    /// <summary>The line a share from the card puts above the game's text: "Zorvane: I scored 57 runs off 30 balls in Classic!".</summary>
    public static string ShareLine(MatchCounts m, string where) =>
        "Zorvane: I scored " + Number(m.Runs) + (m.Runs == 1 ? " run" : " runs") + " off " + Number(m.Balls) + (m.Balls == 1 ? " ball" : " balls") + " " + where + "!";

    private static string Count(int n, string unit) => Number(n) + " " + unit + (n == 1 ? "" : unit == "SIX" ? "ES" : "S");

    private static string Number(int n) => NumberText.Of(n);
}
