using System.Globalization;

namespace Zorvane.Match.Recordings;

/// <summary>
/// The online boards, as the game's client and the leaderboard service both name them: the
/// Classic and Challenges boards, and one for each day's daily challenge; which board an innings
/// is ranked on, and with what score.
/// </summary>
public static class Boards
{
    public const string Classic = "classic";
    public const string Challenges = "challenges";
    private const string DailyPrefix = "daily-";
    private const string DateFormat = "yyyy-MM-dd";

    public static string Daily(DateOnly day) => DailyPrefix + day.ToString(DateFormat, CultureInfo.InvariantCulture);

    public static bool IsBoard(string name) =>
        name is Classic or Challenges
        || (name.StartsWith(DailyPrefix, StringComparison.Ordinal) && name.Length == DailyPrefix.Length + DateFormat.Length
            && DateOnly.TryParseExact(name.AsSpan(DailyPrefix.Length), DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _));

    /// <summary>Whether the board ranks each player once, by their best innings on it (a daily board: one day, many attempts), rather than every innings.</summary>
    public static bool RanksBestOfEachPlayer(string board) => board.StartsWith(DailyPrefix, StringComparison.Ordinal);

    /// <summary>Why the service ranks no innings played in assist mode, slower than full speed.</summary>
    public const string AssistedRefusal = "an assisted innings is not ranked";

    /// <summary>The board an innings of this recording is ranked on, or null for one that no board ranks.</summary>
    public static string? Of(InningsRecording innings) => (innings.Mode, innings.DailyDate) switch
    {
        (GameMode.Classic, { } day) => Daily(day),
        (GameMode.Classic, null) => Classic,
        (GameMode.Challenges, null) => Challenges,
        _ => null,
    };

    /// <summary>Runs; a challenge counts its runs only when it was won, so losing slowly never outranks winning.</summary>
    public static long ScoreOf(GameMode mode, InningsResult result) =>
        mode == GameMode.Challenges && !result.Won ? 0 : result.Runs;
}
