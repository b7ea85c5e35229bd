namespace Zorvane.Game.Online;

/// <summary>
/// One board as the service ranks it for this player: its top rows, the rows around the player's
/// best innings on it (empty when they have none there), and that best innings' own row.
/// </summary>
public sealed record BoardStanding(IReadOnlyList<GlobalBoardRow> Top, IReadOnlyList<GlobalBoardRow> Around, GlobalBoardRow? Own)
{
    /// <summary>
    /// The rows a table of <paramref name="lines"/> lines shows, best first: the top, and where the
    /// player's best stands below it, every row around it after as many of the top as leave room
    /// for them and for the line between (where the ranks jump, the table draws a gap line).
    /// </summary>
    public IReadOnlyList<GlobalBoardRow> Rows(int lines)
    {
        if (Own is not { } own || Top.Take(lines).Any(top => top.InningsId == own.InningsId)) return [.. Top.Take(lines)];
        for (int kept = Math.Min(Top.Count, lines); kept >= 0; kept--)
        {
            long lastKept = kept > 0 ? Top[kept - 1].Rank : 0;
            List<GlobalBoardRow> rows = [.. Top.Take(kept), .. Around.Where(row => row.Rank > lastKept).OrderBy(row => row.Rank)];
            if (rows.Count + Gaps(rows) <= lines) return rows;
        }
        return [.. Around.Take(lines)];
    }

    /// <summary>The lines between rows whose ranks are not one after the other.</summary>
    public static int Gaps(IReadOnlyList<GlobalBoardRow> rows) => Enumerable.Range(1, Math.Max(0, rows.Count - 1)).Count(i => rows[i].Rank > rows[i - 1].Rank + 1);
}
