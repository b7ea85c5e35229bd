using System.Globalization;
using System.Collections.Immutable;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;

namespace Zorvane.Game.Services;

/// <summary>
/// One board of the leaderboard list: its title, a header, ten lines of rank, player, score and
/// date (a line of dots where the ranks jump, before the rows around the player's own), and a
/// footer with the player's own best and rank; an empty board says how to get on it. A row of the
/// online boards has its WATCH button, right of the table. The boards' tables share one place on
/// the list, and only the one its tab picked is in view.
/// </summary>
internal sealed class LeaderboardTable
{
    /// <summary>Wide enough for the longest name the service keeps (24 characters) between rank and score.</summary>
    private const float Width = 13f, TitleY = 1.45f, HeaderY = 0.95f, FirstRowY = 0.5f, RowStep = 0.4f, FooterY = -3.75f;
    private const float TopY = 1.8f, BottomY = -4.05f;
    private static readonly Rgba Gold = Rgba.FromHex(0xF6D77A), Header = new(0.7f, 0.75f, 0.85f, 1), Own = Rgba.FromHex(0x9FE0FF);
    // A rank ends where the name begins: the rows around a player's best on the online boards may rank in the hundred thousands.
    private static readonly ImmutableArray<float> ColumnX = [-5.3f, -5.05f, 2.9f, 6.1f];
    private static readonly ImmutableArray<TextAlign> ColumnAlign = [TextAlign.Right, TextAlign.Left, TextAlign.Right, TextAlign.Right];

    private readonly SceneObject table;
    private readonly TextLabel title, footer, empty;
    private readonly TextLabel[,] cells = new TextLabel[GameServicesOverlay.TableRows, 4];
    private readonly SceneObject[] watch = new SceneObject[GameServicesOverlay.TableRows];
    private readonly string?[] inningsIds = new string?[GameServicesOverlay.TableRows];

    /// <summary>Where a row's WATCH button stands: right of the table, inside the list's frame.</summary>
    private const float WatchX = 7.15f, WatchWidth = 1.1f, WatchHeight = 0.34f;

    /// <summary>The rank column of the line between rows whose ranks jump.</summary>
    public const string Gap = "···";

    /// <summary>A WATCH button's argument: the board's number times this, plus its line.</summary>
    public const int WatchArgument = 100;

    public LeaderboardTable(SceneBuilder b, SceneObject list, int board)
    {
        string name = "GS_Board_" + (board + 1);
        table = b.Create(name, 0, 0, GameServicesOverlay.HiddenInList, list);
        b.Create(name + "_Back", 0, (TopY + BottomY) / 2, 0.02f, table).Sprite("White", Width, TopY - BottomY, new Rgba(1, 1, 1, 0.05f));
        title = b.Create(name + "_Title", 0, TitleY, 0, table).Label("", 0.36f, Gold).Require<TextLabel>();
        string[] headers = ["#", "PLAYER", "SCORE", "DATE"];
        for (int c = 0; c < 4; c++)
            b.Create(name + "_Head_" + (c + 1), ColumnX[c], HeaderY, 0, table).Label(headers[c], 0.22f, Header, ColumnAlign[c]);
        for (int r = 0; r < GameServicesOverlay.TableRows; r++)
            for (int c = 0; c < 4; c++)
                cells[r, c] = b.Create($"{name}_Row_{r + 1}_{c + 1}", ColumnX[c], FirstRowY - r * RowStep, 0, table)
                    .Label("", 0.27f, align: ColumnAlign[c]).Require<TextLabel>();
        for (int r = 0; r < GameServicesOverlay.TableRows; r++)
        {
            watch[r] = b.Create($"Btn_{name}_Watch_{r + 1}", WatchX, FirstRowY - r * RowStep, GameServicesOverlay.HiddenInList, table)
                .Sprite("Button", WatchWidth, WatchHeight, Rgba.FromHex(0x23406E))
                .Button(GameServicesOverlay.Name, nameof(GameServicesOverlay.WatchRow), WatchWidth, WatchHeight, board * WatchArgument + r);
            b.Create($"Txt_{name}_Watch_{r + 1}", 0, 0, -0.05f, watch[r]).Label("WATCH", 0.19f);
        }
        empty = b.Create(name + "_Empty", 0, -1.3f, 0, table).Label("", 0.3f, Header, wrap: Width - 3).Require<TextLabel>();
        footer = b.Create(name + "_Footer", 0, FooterY, 0, table).Label("", 0.28f, Own).Require<TextLabel>();
    }

    /// <summary>The table's lines as the player reads them, a row a line; none while another tab's table is up.</summary>
    public IEnumerable<string> Lines
    {
        get
        {
            if (!InView) yield break;
            for (int r = 0; r < GameServicesOverlay.TableRows; r++)
                if (cells[r, 0].Committed.Length > 0)
                    yield return string.Join("  ", Enumerable.Range(0, 4).Select(c => cells[r, c].Committed).Where(t => t.Length > 0));
            if (empty.Committed.Length > 0) yield return empty.Committed;
            if (footer.Committed.Length > 0) yield return footer.Committed;
        }
    }

    /// <summary>The title the table shows; empty while another tab's table is up.</summary>
    public string Title => InView ? title.Committed : "";

    /// <param name="own">The player's own best row, for the footer (it may rank below the rows shown); null when they have none.</param>
    public void Fill(string boardTitle, IReadOnlyList<LeaderboardRow> rows, string player, string emptyText, LeaderboardRow? own)
    {
        title.Set(boardTitle.ToUpperInvariant());
        // A gap's line (null) before a row whose rank does not follow the one above it.
        var lines = new List<LeaderboardRow?>();
        foreach (var row in rows)
        {
            if (lines.Count > 0 && lines[^1] is { } above && row.Rank > above.Rank + 1) lines.Add(null);
            lines.Add(row);
        }
        for (int r = 0; r < GameServicesOverlay.TableRows; r++)
        {
            var line = r < lines.Count ? lines[r] : null;
            bool has = line is not null;
            cells[r, 0].Set(line is { } ranked ? NumberText.Of(ranked.Rank) : r < lines.Count ? Gap : "");
            cells[r, 1].Set(line?.Player ?? "");
            cells[r, 2].Set(line?.Score.ToString(CultureInfo.InvariantCulture) ?? "");
            cells[r, 3].Set(line?.WhenUtc is { } when ? when.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture) : has ? "-" : "");
            for (int c = 0; c < 4; c++) cells[r, c].Color = line?.Player == player ? Rgba.White : Header;
            inningsIds[r] = line?.InningsId is { Length: > 0 } id ? id : null;
            watch[r].LocalPosition = watch[r].LocalPosition with { Z = inningsIds[r] is null ? GameServicesOverlay.HiddenInList : 0 };
        }
        footer.Set(own is { } b ? $"YOUR BEST  {b.Score.ToString(CultureInfo.InvariantCulture)}  ·  RANK {NumberText.Of(b.Rank)}" : "");
        empty.Set(rows.Count == 0 ? emptyText : "");
    }

    /// <summary>The innings of line <paramref name="line"/> (from 0) that its WATCH button plays; null for a line without one.</summary>
    public string? InningsIdAt(int line) => line >= 0 && line < inningsIds.Length ? inningsIds[line] : null;

    /// <summary>Whether the table is the one in view (its tab picked, the list open).</summary>
    public bool InView
    {
        get => InputRouter.InView(table);
        set => table.LocalPosition = table.LocalPosition with { Z = value ? GameServicesOverlay.InFrontOfList : GameServicesOverlay.HiddenInList };
    }
}
