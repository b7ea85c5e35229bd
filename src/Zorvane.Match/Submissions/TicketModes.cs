using Zorvane.Match.Recordings;

namespace Zorvane.Match.Submissions;

/// <summary>The ranked kinds of innings a ticket is dealt for: each has its own seeds and its own tickets.</summary>
public static class TicketModes
{
    public const string Classic = "classic";
    public const string Challenges = "challenges";
    public const string Daily = "daily";

    public static bool IsMode(string? mode) => mode is Classic or Challenges or Daily;

    /// <summary>The ticket mode an innings of this recording is played on, or null for one no board ranks (the World Cup).</summary>
    public static string? Of(InningsRecording innings) => Of(innings.Mode, innings.DailyDate is not null);

    /// <summary>The ticket mode of an innings of <paramref name="mode"/>, the daily challenge's when <paramref name="daily"/>.</summary>
    public static string? Of(GameMode mode, bool daily) => (mode, daily) switch
    {
        (GameMode.Classic, true) => Daily,
        (GameMode.Classic, false) => Classic,
        (GameMode.Challenges, false) => Challenges,
        _ => null,
    };
}
