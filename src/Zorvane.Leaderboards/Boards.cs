/*
 * Builds and recognises board names. Daily writes a day in a fixed, culture-independent form, and
 * IsBoard accepts exactly that form besides the two constant names, so the two must change
 * together.
 */
using System.Globalization;

namespace Zorvane.Leaderboards;

/// <summary>The boards: the Classic and Challenges boards, and one for each day's daily challenge.</summary>
public static class Boards
{
    public const string Classic = "classic";
    public const string Challenges = "challenges";
    private const string DailyPrefix = "daily-";
    private const string DateFormat = "yyyy-MM-dd";

    public static string Daily(DateOnly day) => DailyPrefix + day.ToString(DateFormat, CultureInfo.InvariantCulture);

    /// <summary>
    /// A daily name has 16 characters, 6 of prefix and 10 of date, and the day must exist in the
    /// calendar.
    /// </summary>
    public static bool IsBoard(string name) =>
        name is Classic or Challenges
        || (name.StartsWith(DailyPrefix, StringComparison.Ordinal) && name.Length == DailyPrefix.Length + DateFormat.Length
            && DateOnly.TryParseExact(name.AsSpan(DailyPrefix.Length), DateFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _));
}
