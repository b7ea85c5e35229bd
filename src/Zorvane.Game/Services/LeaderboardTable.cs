using System.Globalization;
using System.Collections.Immutable;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;

namespace Zorvane.Game.Services;

/// <summary>
/// One board of the leaderboard list: its title, a header, ten rows of rank, player, score and
/// date, and a footer with the player's own best and rank; an empty board says how to get on it.
/// </summary>
internal sealed class LeaderboardTable
{
    private const float Width = 7.6f, HeaderY = 1.75f, FirstRowY = 1.25f, RowStep = 0.42f, FooterY = -3.35f;
    private static readonly Rgba Gold = Rgba.FromHex(0xF6D77A), Header = new(0.7f, 0.75f, 0.85f, 1), Own = Rgba.FromHex(0x9FE0FF);
    private static readonly ImmutableArray<float> ColumnX = [-3.5f, -2.8f, 0.9f, 3.6f];
    private static readonly ImmutableArray<TextAlign> ColumnAlign = [TextAlign.Left, TextAlign.Left, TextAlign.Right, TextAlign.Right];

    private readonly SceneObject table;
    private readonly TextLabel title, footer, empty;
    private readonly TextLabel[,] cells = new TextLabel[GameServicesOverlay.TableRows, 4];

    public LeaderboardTable(SceneBuilder b, SceneObject list, int board)
    {
        string name = "GS_Board_" + (board + 1);
        float x = board == 0 ? -Width / 2 - 0.2f : Width / 2 + 0.2f;
        table = b.Create(name, x, 0, 10, list);
        b.Create(name + "_Back", 0, -0.8f, 0.02f, table).Sprite("White", Width, 6.2f, new Rgba(1, 1, 1, 0.05f));
        title = b.Create(name + "_Title", 0, 2.3f, 0, table).Label("", 0.36f, Gold).Require<TextLabel>();
        string[] headers = ["#", "PLAYER", "SCORE", "DATE"];
        for (int c = 0; c < 4; c++)
            b.Create(name + "_Head_" + (c + 1), ColumnX[c], HeaderY, 0, table).Label(headers[c], 0.22f, Header, ColumnAlign[c]);
        for (int r = 0; r < GameServicesOverlay.TableRows; r++)
            for (int c = 0; c < 4; c++)
                cells[r, c] = b.Create($"{name}_Row_{r + 1}_{c + 1}", ColumnX[c], FirstRowY - r * RowStep, 0, table)
                    .Label("", 0.27f, align: ColumnAlign[c]).Require<TextLabel>();
        empty = b.Create(name + "_Empty", 0, -0.4f, 0, table).Label("", 0.3f, Header, wrap: Width - 1).Require<TextLabel>();
        footer = b.Create(name + "_Footer", 0, FooterY, 0, table).Label("", 0.28f, Own).Require<TextLabel>();
    }

    /// <summary>The table's lines as the player reads them, a row a line.</summary>
    public IEnumerable<string> Lines
    {
        get
        {
            if (!InputRouter.InView(table)) yield break;
            for (int r = 0; r < GameServicesOverlay.TableRows; r++)
                if (cells[r, 0].Committed.Length > 0)
                    yield return string.Join("  ", Enumerable.Range(0, 4).Select(c => cells[r, c].Committed).Where(t => t.Length > 0));
            if (empty.Committed.Length > 0) yield return empty.Committed;
            if (footer.Committed.Length > 0) yield return footer.Committed;
        }
    }

    /// <summary>The title the table shows.</summary>
    public string Title => title.Committed;

    /// <param name="own">The player's own best row, for the footer (it may rank below the rows shown); null when they have none.</param>
    public void Show(string boardTitle, IReadOnlyList<LeaderboardRow> rows, string player, string emptyText, LeaderboardRow? own)
    {
        title.Set(boardTitle.ToUpperInvariant());
        for (int r = 0; r < GameServicesOverlay.TableRows; r++)
        {
            bool has = r < rows.Count;
            cells[r, 0].Set(has ? NumberText.Of(rows[r].Rank) : "");
            cells[r, 1].Set(has ? rows[r].Player : "");
            cells[r, 2].Set(has ? rows[r].Score.ToString(CultureInfo.InvariantCulture) : "");
            cells[r, 3].Set(has && rows[r].WhenUtc is { } when ? when.ToLocalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture) : has ? "-" : "");
            for (int c = 0; c < 4; c++) cells[r, c].Color = has && rows[r].Player == player ? Rgba.White : Header;
        }
        footer.Set(own is { } b ? $"YOUR BEST  {b.Score.ToString(CultureInfo.InvariantCulture)}  ·  RANK {NumberText.Of(b.Rank)}" : "");
        empty.Set(rows.Count == 0 ? emptyText : "");
        table.LocalPosition = table.LocalPosition with { Z = -0.1f };
    }

    public void Hide() => table.LocalPosition = table.LocalPosition with { Z = 10 };
}
