using System.Globalization;
using Zorvane.Engine;
using Zorvane.Game.Replays;
using Zorvane.Match.Recordings;
using Zorvane.Match.Submissions;

namespace Zorvane.Game.Online;

/// <summary>
/// What the game says of an innings' verdict, on the result card, the replays' rows and the career
/// panel: "RANK 3", "HELD FOR REVIEW", or "NOT RANKED" with the reason, cut to the room it has.
/// </summary>
public static class VerdictText
{
    public const string Held = "HELD FOR REVIEW";
    public const string NotRanked = "NOT RANKED";
    /// <summary>A ranked mode's innings played on a seed of this machine's, which no board takes.</summary>
    public const string NoTicket = NotRanked + ": played without a ticket";

    /// <summary>The verdict's words, the reason at most <paramref name="reasonLength"/> characters; null while there is none to tell (not sent, pending).</summary>
    public static string? Of(OnlineVerdict? verdict, int reasonLength) => verdict?.State switch
    {
        InningsStates.Verified when verdict.Rank is { } rank => "RANK " + rank.ToString("N0", CultureInfo.InvariantCulture),
        InningsStates.Held => Held,
        InningsStates.Refused or InningsStates.Removed or InningsStates.Suspended =>
            verdict.Reason is { } reason && Shortened(reason, reasonLength) is { Length: > 0 } said ? NotRanked + ": " + said : NotRanked,
        _ => null,
    };

    /// <summary>The longest reason a replays' row gives, on its second line.</summary>
    public const int RowReasonLength = 20;

    /// <summary>What a replays' row says after the innings' figures: "   RANK 3"; nothing while the boards have not spoken.</summary>
    public static string OnRow(OnlineVerdict? verdict) => Of(verdict, RowReasonLength) is { } said ? "   " + said : "";

    /// <summary>The longest reason the career panel gives, for the latest innings.</summary>
    public const int CareerReasonLength = 24;

    /// <summary>
    /// The career panel's line of the online boards: the best rank on each kind of board (the
    /// daily boards as one) and what became of the latest innings, "ONLINE  ·  BEST RANK 3 CLASSIC,
    /// RANK 1 DAILY  ·  LAST INNINGS HELD FOR REVIEW"; empty before the boards have said anything.
    /// </summary>
    public static string Career(IReadOnlyList<(string Board, long Rank)> bestRanks, OnlineVerdict? latest)
    {
        ArgumentNullException.ThrowIfNull(bestRanks);
        var best = bestRanks.GroupBy(b => b.Board is Boards.Classic or Boards.Challenges ? b.Board.ToUpperInvariant() : "DAILY")
            .Select(g => (Kind: g.Key, Rank: g.Min(b => b.Rank))).OrderBy(b => b.Rank).ThenBy(b => b.Kind, StringComparer.Ordinal)
            .Select(b => $"RANK {b.Rank.ToString("N0", CultureInfo.InvariantCulture)} {b.Kind}").ToList();
        var parts = new List<string>();
        if (best.Count > 0) parts.Add("BEST " + string.Join(", ", best));
        if (Of(latest, CareerReasonLength) is { } last) parts.Add("LAST INNINGS " + last);
        return parts.Count == 0 ? "" : "ONLINE  ·  " + string.Join("  ·  ", parts);
    }

    /// <summary>
    /// The service's reason on one line and printable, cut at a word where it is longer than
    /// <paramref name="most"/> characters, an ellipsis saying that it was.
    /// </summary>
    public static string Shortened(string reason, int most)
    {
        string line = PrintableText.Of(string.Join(' ', reason.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)));
        if (line.Length <= most) return line;
        int cut = line.LastIndexOf(' ', Math.Max(0, most - 1));
        return (cut > most / 2 ? line[..cut] : line[..Math.Max(0, most - 1)]).TrimEnd(' ', ',', ';', ':', '.') + "…";
    }
}
