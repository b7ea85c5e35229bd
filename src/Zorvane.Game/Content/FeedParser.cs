namespace Zorvane.Game.Content;

/// <summary>
/// The content feed's format: sections each ended by "#", entries in a section separated by "|",
/// taken exactly as they stand (nothing trimmed). Text after the last "#" is ignored. At most
/// <see cref="MaxSections"/> sections of at most <see cref="MaxEntries"/> entries fit the grid;
/// a body past either limit is rejected, though the counts of the sections read before the
/// fault are still reported, as the loader publishes them.
/// </summary>
public static class FeedParser
{
    public const int MaxSections = 10, MaxEntries = 50;
    public const int StatsSection = 0, AdsSection = 1, VideosSection = 3;

    /// <summary>
    /// Why <paramref name="body"/> is no feed at all, rather than a feed past its limits: a web
    /// page (a portal's login, a server's error page served as 200) or bytes that are not text.
    /// Such an answer is a failed request, tried again; null for a body to parse (plain text
    /// without a "#" is a feed of no sections).
    /// </summary>
    public static string? NotAFeed(string body)
    {
        var text = body.AsSpan();
        if (text.TrimStart().StartsWith("<")) return "an HTML or XML page";
        if (text.Contains('\uFFFD')) return "bytes that are not UTF-8 text";
        foreach (char c in text)
            if (char.IsControl(c) && c is not ('\t' or '\r' or '\n')) return $"a control character (U+{(int)c:X4})";
        return null;
    }

    /// <summary>Writes the entries of <paramref name="body"/> into <paramref name="grid"/> (rows = sections, columns = entries).</summary>
    public static FeedParse Parse(string body, string?[,] grid)
    {
        if (grid.GetLength(0) < MaxSections || grid.GetLength(1) < MaxEntries)
            throw new ArgumentException($"the grid must hold {MaxSections} x {MaxEntries} entries", nameof(grid));
        int? stats = null, ads = null, videos = null;
        var rest = body.AsSpan();
        int section = 0, start = 0;
        // Only as many sections as the grid holds are split, so a body of a million "#" costs no more than eleven.
        for (int end; (end = rest.IndexOf('#')) >= 0; section++)
        {
            if (section >= MaxSections)
                return new FeedParse(section + 1 + rest[(end + 1)..].Count('#'), stats, ads, videos, $"the feed has more than {MaxSections} sections");
            var piece = rest[..end];
            int entries = piece.Count('|') + 1;
            switch (section)
            {
                case StatsSection: stats = entries; break;
                case AdsSection: ads = entries; break;
                case VideosSection: videos = entries; break;
            }
            if (entries > MaxEntries)
                return new FeedParse(section + 1 + rest[(end + 1)..].Count('#'), stats, ads, videos, $"section {section} has {entries} entries, more than {MaxEntries}");
            int column = 0;
            foreach (var range in piece.Split('|'))
                grid[section, column++] = body.Substring(start + range.Start.Value, range.End.Value - range.Start.Value);
            start += end + 1;
            rest = rest[(end + 1)..];
        }
        return new FeedParse(section, stats, ads, videos, null);
    }
}
