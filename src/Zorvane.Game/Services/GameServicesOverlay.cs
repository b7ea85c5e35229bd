using System.Collections.Immutable;
using Zorvane.Game.Rules;
using Zorvane.Engine;
using Zorvane.Game.Online;
using Zorvane.Game.Scenes;

namespace Zorvane.Game.Services;

/// <summary>
/// The game-services platform's own screens, drawn by the game over whatever scene is up: the
/// unlock pop-up, the leaderboard list and the achievement list (all achievements, locked and
/// unlocked). It lives on a persistent object made by the first scene.
/// </summary>
public sealed class GameServicesOverlay : Script
{
    public const string Name = "GS_Overlay";
    private const float Hidden = 6, InFront = -9.5f;
    private const float PopUpSeconds = 2.2f;
    private const int Rows = 16;
    /// <summary>The list's title line: below the top banner (the banner's bottom is at about 3.6).</summary>
    private const float TitleY = 2.95f;
    public const int TableRows = 10;

    private static readonly Rgba Gold = Rgba.FromHex(0xF6D77A), Locked = new(0.6f, 0.64f, 0.72f, 1);

    private readonly Queue<(string Title, int Gravity)> unlocks = new();
    private SceneObject popUp = null!, list = null!;
    private TextLabel popUpText = null!, listTitle = null!;
    private readonly List<TextLabel> rows = new();
    private readonly List<LeaderboardTable> tables = new();
    private bool showingUnlock;

    public bool IsListOpen => InputRouter.InView(list);

    /// <summary>What the open list shows, one entry a row (the leaderboards' tables a line a row); empty when no list is open.</summary>
    public IReadOnlyList<string> ListRows => IsListOpen ? rows.Where(r => r.Committed.Length > 0).Select(r => r.Committed).Concat(TableLines).ToList() : [];

    public string? PopUpText => InputRouter.InView(popUp) ? popUpText.Committed : null;

    protected override void Awake()
    {
        var b = new SceneBuilder(Runtime);
        popUp = b.Create("GS_PopUp", 0, -4.1f, Hidden, Owner);
        b.Create("GS_PopUp_Back", 0, 0, 0, popUp).Sprite("Panel", 8.4f, 0.95f);
        b.Create("GS_PopUp_Icon", -3.7f, 0, -0.05f, popUp).Sprite("Icon_Trophy", 0.7f, 0.7f);
        popUpText = b.Create("GS_PopUp_Text", 0.4f, 0, -0.1f, popUp).Label("", 0.34f, Gold).Require<TextLabel>();

        // The list keeps below the top banner, which is over every screen.
        list = b.Create("GS_List", 0, 0, Hidden, Owner);
        b.Create("GS_List_Dim", 0, 0, 0, list).Sprite("White", 17.8f, 10f, new Rgba(0.02f, 0.04f, 0.1f, 0.8f)).Blocker(17.8f, 10f);
        b.Create("GS_List_Back", 0, -0.7f, -0.05f, list).Sprite("Panel", 16.4f, 8.2f);
        listTitle = b.Create("GS_List_Title", 0, TitleY, -0.1f, list).Label("", 0.5f, Gold).Require<TextLabel>();
        for (int i = 0; i < 2 * Rows; i++)
        {
            float x = i < Rows ? -7.6f : 0.4f, y = TitleY - 0.6f - (i % Rows) * 0.44f;
            rows.Add(b.Create("GS_Row_" + (i + 1), x, y, -0.1f, list).Label("", 0.27f, align: TextAlign.Left).Require<TextLabel>());
        }
        b.Create("Btn_GS_Close", 7.3f, TitleY, -0.15f, list).Sprite("Button_Round", 0.8f, 0.8f, Rgba.FromHex(0xC8463C))
            .Button(Name, nameof(Close), 0.8f, 0.8f).FocusFirst();
        b.Create("GS_Close_Icon", 7.3f, TitleY, -0.2f, list).Label("X", 0.4f);
    }

    public void ShowUnlock(string title, int gravity)
    {
        unlocks.Enqueue((title, gravity));
        if (!showingUnlock) StartSequence(PlayUnlocks());
    }

    /// <summary>A table a board, side by side: rank, player, score and date of the best ten, the player's own best and rank below, or how to get on the board.</summary>
    public void ShowLeaderboards()
    {
        // The tables are made the first time they are wanted: most runs never open them.
        if (tables.Count == 0)
        {
            var b = new SceneBuilder(Runtime);
            for (int board = 0; board < AchievementTitles.Leaderboards.Length; board++) tables.Add(new LeaderboardTable(b, list, board));
        }
        var source = LocalLeaderboardRows.Of(Runtime);
        string player = PlayerSettings.NameOf(Runtime);
        Fill("LEADERBOARDS  ·  " + player, []);
        for (int i = 0; i < tables.Count; i++)
        {
            var (id, title) = AchievementTitles.Leaderboards[i];
            var rows = source.Top(id, TableRows);
            // The player's own best is the best of their rows; its rank is where it stands.
            tables[i].Show(LocalPrefix + title, rows, player, EmptyBoard[i], rows.Where(row => row.Player == player).Cast<LeaderboardRow?>().FirstOrDefault());
        }
        // With the online boards, their tables take the place of these once the service answers.
        if (Runtime.Find(InningsUploader.ObjectName)?.Get<InningsUploader>() is { Client: { } client, Player: { } me })
            StartSequence(ShowGlobal(client, me.PlayerId, player, listsShown));
    }

    private const string LocalPrefix = "LOCAL  ·  ", GlobalPrefix = "GLOBAL  ·  ";

    /// <summary>The online boards in the order of the tables, and their titles: a challenge is ranked by the runs of a win.</summary>
    private static readonly ImmutableArray<(string Board, string Title)> GlobalBoards = [("classic", "Classic: best innings"), ("challenges", "Challenges won: runs")];

    /// <summary>Counts the lists shown and closed, so answers that arrive after their list has gone are let go.</summary>
    private int listsShown;

    private IEnumerator<Wait> ShowGlobal(LeaderboardClient client, string playerId, string player, int shown)
    {
        var reads = GlobalBoards.Select(board => client.StandingAsync(board.Board, playerId, TableRows)).ToArray();
        yield return Wait.Until(() => reads.All(read => read.IsCompleted));
        if (shown != listsShown) yield break;
        for (int i = 0; i < tables.Count && i < reads.Length; i++)
        {
            if (!reads[i].IsCompletedSuccessfully)
            {
                Log.Info($"leaderboard: the {GlobalBoards[i].Board} board did not answer ({PrintableText.Of(reads[i].Exception?.InnerException?.Message ?? "cancelled")}); the table shows this machine's");
                continue;
            }
            var (top, own) = reads[i].GetAwaiter().GetResult();
            tables[i].Show(GlobalPrefix + GlobalBoards[i].Title, [.. top.Select(Row)], player,
                "No innings on this board yet: yours join it once the service has played them again.", own is { } mine ? Row(mine) : null);
        }
    }

    private static LeaderboardRow Row(GlobalBoardRow row) => new((int)Math.Min(row.Rank, int.MaxValue), row.Name, row.Score, row.Date.UtcDateTime);

    /// <summary>The titles of the leaderboard tables up, "LOCAL" or "GLOBAL" first as their rows are this machine's or the service's.</summary>
    public IReadOnlyList<string> TableTitles => IsListOpen ? [.. tables.Select(t => t.Title).Where(t => t.Length > 0)] : [];

    /// <summary>How to get on each board, for one that has no row yet.</summary>
    private static readonly ImmutableArray<string> EmptyBoard =
        ["No score yet: play a Classic match and score a run to get on this board.", "No points yet: win a challenge (100 points each) to get on this board."];

    /// <summary>What the leaderboard tables show, one line a row ("1  Name  120  25 Dec 2026"); empty when no table is up.</summary>
    public IReadOnlyList<string> TableLines => IsListOpen ? tables.SelectMany(t => t.Lines).ToList() : [];

    public void ShowAchievements(LocalGameServices services)
    {
        int count = services.Unlocked.Count(u => AchievementTitles.All.Any(a => a.Id == u.Key));
        var state = GameConstants.Of(Runtime);
        Fill($"ACHIEVEMENTS  ·  {count} of {AchievementTitles.All.Length}",
            AchievementTitles.All.Select(a => services.Unlocked.TryGetValue(a.Id, out var when)
                ? ($"✔ {a.Title}  ({a.Goal}), {when.ToLocalTime():d MMM yyyy}", true)
                : ($"· {a.Title}  ({a.Goal}){Progress(state, a.Id)}", false)));
    }

    /// <summary>"  4/10" for a locked achievement with a count towards it; empty for one without.</summary>
    private static string Progress(GameConstants state, string id)
    {
        foreach (var (counter, threshold, rule) in Achievements.Rules(state))
            if (rule == id && threshold > 1) return "  " + NumberText.Of(Math.Min(counter(), threshold)) + "/" + NumberText.Of(threshold);
        return "";
    }

    public void Close()
    {
        listsShown++;
        list.LocalPosition = list.LocalPosition with { Z = Hidden };
    }

    private void Fill(string title, IEnumerable<(string Text, bool Lit)> entries)
    {
        // The tables are the leaderboards' alone; a list of entries hides them.
        listsShown++;
        foreach (var table in tables) table.Hide();
        listTitle.Set(title);
        var items = entries.ToList();
        for (int i = 0; i < rows.Count; i++)
        {
            rows[i].Color = i < items.Count && items[i].Lit ? Gold : Locked;
            rows[i].Set(i < items.Count ? items[i].Text : "");
        }
        list.LocalPosition = list.LocalPosition with { Z = InFront };
    }

    private IEnumerator<Wait> PlayUnlocks()
    {
        showingUnlock = true;
        while (unlocks.Count > 0)
        {
            var (title, gravity) = unlocks.Dequeue();
            popUpText.Set("Achievement unlocked:  " + title);
            popUp.LocalPosition = new(0, gravity == 80 ? -4.1f : 4.1f, InFront);
            yield return Wait.ForSeconds(PopUpSeconds);
        }
        popUp.LocalPosition = popUp.LocalPosition with { Z = Hidden };
        showingUnlock = false;
    }
}
