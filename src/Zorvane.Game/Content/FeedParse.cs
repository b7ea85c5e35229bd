namespace Zorvane.Game.Content;

/// <summary>
/// What a parse of the feed found: the number of sections, the counts of the statistics,
/// house-advert and video sections it reached (null for a section the body does not have), and
/// why the body was rejected, if it was.
/// </summary>
public sealed record FeedParse(int Sections, int? StatsCount, int? AdsCount, int? VideoCount, string? Rejection)
{
    public bool Accepted => Rejection is null;
}
