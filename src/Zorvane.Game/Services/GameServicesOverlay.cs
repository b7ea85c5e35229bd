using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Zorvane.Game.Rules;
using Zorvane.Engine;
using Zorvane.Game.Online;
using Zorvane.Game.Replays;
using Zorvane.Game.Scenes;
using Zorvane.Game.Screens;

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
    /// <summary>Where a part of the list stands: in front of its back while the list up uses it, else beyond the far plane even while the list is in front.</summary>
    internal const float HiddenInList = 20, InFrontOfList = -0.1f;
    private const float PopUpSeconds = 2.2f;
    /// <summary>
    /// At the foot of the screen the pop-up keeps left of the middle, clear of the corner button
    /// bottom left; the share notice takes the right (<see cref="ShareNotice"/>), so both fit
    /// under the result card at once.
    /// </summary>
    public const float AtFootX = -3.55f;
    /// <summary>How far from the middle the pop-up stands, at the top or the foot: its edge a little inside the window's.</summary>
    private const float PopUpY = 4.2f;
    private const int Rows = 16;
    /// <summary>The list's title line: below the top banner (the banner's bottom is at about 3.6).</summary>
    private const float TitleY = 2.95f;
    public const int TableRows = 10;
    private const float NoteY = -4.35f;

    private static readonly Rgba Gold = Rgba.FromHex(0xF6D77A), Locked = new(0.6f, 0.64f, 0.72f, 1);

    private readonly Queue<(string Title, int Gravity)> unlocks = new();
    private SceneObject popUp = null!, list = null!;
    private TextLabel popUpText = null!, listTitle = null!, noteText = null!;
    private readonly List<TextLabel> rows = new();
    private SceneObject rowsContent = null!;
    /// <summary>The entries' view, from under the title to the list's foot, and how far apart they stand.</summary>
    private const float RowsCentre = -0.95f, RowsHeight = 7.3f, RowStep = 0.44f;
    private readonly List<LeaderboardTable> tables = new();
    /// <summary>The leaderboards' tabs' row: under the list's title, over the table.</summary>
    private const float TabsY = 2.2f;
    private static readonly Rgba TabColour = Rgba.FromHex(0x23406E), PickedTabColour = Rgba.FromHex(0x3A66A8);
    private static readonly ImmutableArray<string> TabTitles = ["CLASSIC", "CHALLENGES", "DAILY"];
    private SceneObject tabs = null!;
    private readonly List<TextLabel> tabCaptions = new();
    private readonly List<SpriteRenderer> tabBacks = new();
    /// <summary>The table in view, from 0, as its tab was last picked.</summary>
    private int board;
    private bool showingUnlock;

    public bool IsListOpen => InputRouter.InView(list);

    /// <summary>What the open list shows, one entry a row (the leaderboards' tables a line a row); empty when no list is open.</summary>
    public IReadOnlyList<string> ListRows => IsListOpen ? rows.Where(r => r.Committed.Length > 0).Select(r => r.Committed).Concat(TableLines).ToList() : [];

    public string? PopUpText => InputRouter.InView(popUp) ? popUpText.Committed : null;

    protected override void Awake()
    {
        var b = new SceneBuilder(Runtime);
        // Tall enough for a long title on two lines at the largest text.
        popUp = b.Create("GS_PopUp", 0, -PopUpY, Hidden, Owner);
        b.Create("GS_PopUp_Back", 0, 0, 0, popUp).Sprite("Panel", 8.4f, 1.15f);
        b.Create("GS_PopUp_Icon", -3.7f, 0, -0.05f, popUp).Sprite("Icon_Trophy", 0.7f, 0.7f);
        popUpText = b.Create("GS_PopUp_Text", 0.4f, 0, -0.1f, popUp).Label("", 0.32f, Gold, wrap: 7.1f).Require<TextLabel>();

        // The list keeps below the top banner, which is over every screen.
        list = b.Create("GS_List", 0, 0, Hidden, Owner);
        b.Create("GS_List_Dim", 0, 0, 0, list).Sprite("White", 17.8f, 10f, new Rgba(0.02f, 0.04f, 0.1f, 0.8f)).Blocker(17.8f, 10f);
        b.Create("GS_List_Back", 0, -0.7f, -0.05f, list).Sprite("Panel", 16.4f, 8.2f);
        listTitle = b.Create("GS_List_Title", 0, TitleY - 0.05f, -0.1f, list).Label("", 0.5f, Gold).Require<TextLabel>();
        // The entries scroll under the title where the text is too large for two columns of them.
        var view = b.Create("GS_Rows", 0, RowsCentre, -0.1f, list);
        view.Add(new ScrollArea(16f, RowsHeight));
        rowsContent = b.Create("GS_Rows_Content", 0, 0, 0, view);
        view.Script(new ScrollList { Content = rowsContent, RowHeight = RowStep });
        for (int i = 0; i < 2 * Rows; i++)
            rows.Add(b.Create("GS_Row_" + (i + 1), 0, 0, 0, rowsContent).Label("", 0.27f, align: TextAlign.Left).Require<TextLabel>());
        // Under the leaderboards' tables, in the list's frame: what became of a WATCH.
        noteText = b.Create("GS_List_Note", 0, NoteY, -0.1f, list).Label("", 0.22f, Locked).Require<TextLabel>();
        // A little below the title's line, so the button keeps inside the list's frame.
        b.Create("Btn_GS_Close", 7.3f, TitleY - 0.1f, -0.15f, list).Sprite("Button_Round", 0.8f, 0.8f, Rgba.FromHex(0xC8463C))
            .Button(Name, nameof(Close), 0.8f, 0.8f).FocusFirst();
        b.Create("GS_Close_Icon", 7.3f, TitleY - 0.1f, -0.2f, list).Label("X", 0.4f);
    }

    public void ShowUnlock(string title, int gravity)
    {
        unlocks.Enqueue((title, gravity));
        if (!showingUnlock) StartSequence(PlayUnlocks());
    }

    /// <summary>
    /// A tab a board (Classic, Challenges, today's daily challenge) over one table at a time:
    /// rank, player, score and date of the best ten, the player's own best and rank below, or how
    /// to get on the board. The tab last picked this run is the one that opens.
    /// </summary>
    public void ShowLeaderboards()
    {
        // The tables are made the first time they are wanted: most runs never open them.
        if (tables.Count == 0) MakeTables();
        var today = DailyCard.Today;
        var boards = BoardsOf(today);
        var source = LocalLeaderboardRows.Of(Runtime);
        string player = PlayerSettings.NameOf(Runtime);
        Fill("LEADERBOARDS  ·  " + player, []);
        for (int i = 0; i < tables.Count; i++)
        {
            var rows = boards[i].LocalRows(source);
            // The player's own best is the best of their rows; its rank is where it stands.
            tables[i].Fill(LocalPrefix + boards[i].Title, rows, player, boards[i].Empty, rows.Where(row => row.Player == player).Cast<LeaderboardRow?>().FirstOrDefault());
        }
        tabs.LocalPosition = tabs.LocalPosition with { Z = InFrontOfList };
        ShowBoard(board + 1);
        // With the online boards, their tables take the place of these once the service answers.
        if (Runtime.Find(InningsUploader.ObjectName)?.Get<InningsUploader>() is { Client: { } client, Player: { } me })
            StartSequence(ShowGlobal(client, me.PlayerId, player, boards, listsShown));
    }

    /// <summary>A tab pressed: its board's table (1 to 3) in place of the one up.</summary>
    public void ShowBoard(int number)
    {
        // A button bound without its number would show no table at all.
        if (number < 1 || number > tables.Count)
        {
            Log.Warn($"leaderboards: there is no board {number}");
            return;
        }
        board = number - 1;
        for (int i = 0; i < tables.Count; i++)
        {
            tables[i].InView = i == board;
            tabCaptions[i].Color = i == board ? Gold : Locked;
            tabBacks[i].Color = i == board ? PickedTabColour : TabColour;
        }
    }

    private void MakeTables()
    {
        var b = new SceneBuilder(Runtime);
        tabs = b.Create("GS_Tabs", 0, TabsY, HiddenInList, list);
        for (int i = 0; i < TabTitles.Length; i++)
        {
            var tab = b.Create("Btn_GS_Board_" + (i + 1), (i - 1) * 3.6f, 0, 0, tabs).Label(TabTitles[i], 0.3f, Locked)
                .Button(Name, nameof(ShowBoard), 3.4f, 0.6f, i + 1);
            tabBacks.Add(b.Create("GS_Tab_Back_" + (i + 1), 0, 0, 0.05f, tab).Sprite("Button", 3.4f, 0.6f, TabColour).Require<SpriteRenderer>());
            tabCaptions.Add(tab.Require<TextLabel>());
            tables.Add(new LeaderboardTable(b, list, i));
        }
    }

    private const string LocalPrefix = "LOCAL  ·  ", GlobalPrefix = "GLOBAL  ·  ";

    /// <summary>
    /// A board's table: its title on this machine and on the service (where a challenge is ranked by
    /// the runs of a win), the service's name of it, what its empty table says on this machine, and its rows there.
    /// </summary>
    private sealed record Board(string Title, string Global, string GlobalTitle, string Empty, Func<ILeaderboardRows, IReadOnlyList<LeaderboardRow>> LocalRows);

    /// <summary>The boards in the order of the tabs; the daily challenge's is the UTC day's, as the hub's DAILY card plays it.</summary>
    private static ImmutableArray<Board> BoardsOf(DateOnly today)
    {
        string day = today.ToString("d MMM", CultureInfo.InvariantCulture);
        return
        [
            new("Classic: best score", "classic", "Classic: best innings",
                "No score yet: play a Classic match and score a run to get on this board.", rows => rows.Top(GPGSIds.leaderboard_classic, TableRows)),
            new("Challenges: points", "challenges", "Challenges won: runs",
                "No points yet: win a challenge (100 points each) to get on this board.", rows => rows.Top(GPGSIds.leaderboard_challenges, TableRows)),
            new($"Daily {day}: best innings", "daily-" + today.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), $"Daily {day}: best innings",
                "No innings today yet: play the DAILY card on the hub to get on this board.", rows => rows.Daily(today, TableRows)),
        ];
    }

    /// <summary>Counts the lists shown and closed, so answers that arrive after their list has gone are let go.</summary>
    private int listsShown;

    /// <summary>The rows either side of the player's best that the online tables show when it stands below their top.</summary>
    public const int AroundSpan = 2;

    private IEnumerator<Wait> ShowGlobal(LeaderboardClient client, string playerId, string player, ImmutableArray<Board> boards, int shown)
    {
        var reads = boards.Select(board => client.StandingAsync(board.Global, playerId, TableRows, AroundSpan)).ToArray();
        yield return Wait.Until(() => reads.All(read => read.IsCompleted));
        if (shown != listsShown) yield break;
        for (int i = 0; i < tables.Count; i++)
        {
            if (!reads[i].IsCompletedSuccessfully)
            {
                Log.Info($"leaderboard: the {boards[i].Global} board did not answer ({PrintableText.Of(reads[i].Exception?.InnerException?.Message ?? "cancelled")}); the table shows this machine's");
                continue;
            }
            var standing = reads[i].GetAwaiter().GetResult();
            tables[i].Fill(GlobalPrefix + boards[i].GlobalTitle, [.. standing.Rows(TableRows).Select(Row)], player,
                "No innings on this board yet: yours join it once the service has played them again.", standing.Own is { } mine ? Row(mine) : null);
        }
    }

    private static LeaderboardRow Row(GlobalBoardRow row) => new((int)Math.Min(row.Rank, int.MaxValue), row.Name, row.Score, row.Date.UtcDateTime, row.InningsId);

    /// <summary>What the list says of a WATCH pressed: the download under way, or why its innings cannot be watched; empty otherwise.</summary>
    public string Note => noteText.Committed;

    /// <summary>The continue button of a replay watched from a board: the leaderboards are still up behind it.</summary>
    public const string BackToLeaderboards = "BACK TO BOARDS";

    /// <summary>A download asked for and not yet ended: one at a time.</summary>
    private Task<RankedReplay>? downloading;

    /// <summary>
    /// A row's WATCH (its argument the board's number and the line): its innings downloaded from the
    /// service and played in the replay theatre, as the replays screen plays one of this machine's;
    /// a download that fails, or an innings that does not replay, is said under the table.
    /// </summary>
    public void WatchRow(int argument)
    {
        int table = argument / LeaderboardTable.WatchArgument;
        if (table < 0 || table >= tables.Count || tables[table].InningsIdAt(argument % LeaderboardTable.WatchArgument) is not { } id || downloading is not null) return;
        if (Runtime.Find(InningsUploader.ObjectName)?.Get<InningsUploader>()?.Client is not { } client)
        {
            noteText.Set("the online boards are not reachable in this run");
            return;
        }
        noteText.Set("downloading the innings…");
        StartSequence(Download(client, id, listsShown));
    }

    private IEnumerator<Wait> Download(LeaderboardClient client, string inningsId, int shown)
    {
        var fetch = downloading = RankedReplay.FetchAsync(client, inningsId);
        yield return Wait.Until(() => fetch.IsCompleted);
        downloading = null;
        if (shown != listsShown || !fetch.IsCompletedSuccessfully) yield break;
        var replay = fetch.GetAwaiter().GetResult();
        if (replay.Recording is { } recording && (ReplayTheatre.Of(Runtime)?.Watch(recording, BackToLeaderboards) ?? false))
        {
            Log.Info($"leaderboard: watching innings {inningsId}");
            noteText.Set("");
            yield break;
        }
        string why = replay.Problem ?? (replay.Recording is { } kept ? ReplayTheatre.CannotReplay(kept) : null) ?? "no replay theatre in this run";
        Log.Warn($"leaderboard: innings {inningsId} cannot be watched: {PrintableText.Of(why)}");
        noteText.Set("that innings cannot be watched: " + VerdictText.Shortened(why, NoteReasonLength));
    }

    /// <summary>The longest reason the note under the table gives: one line at the largest text.</summary>
    private const int NoteReasonLength = 45;

    /// <summary>The title of the leaderboard table up, "LOCAL" or "GLOBAL" first as its rows are this machine's or the service's.</summary>
    public IReadOnlyList<string> TableTitles => IsListOpen ? [.. tables.Select(t => t.Title).Where(t => t.Length > 0)] : [];

    /// <summary>The tab's board up, from 1; 0 when no leaderboard table is.</summary>
    public int BoardShown => IsListOpen && tables.Count > 0 && tables[board].InView ? board + 1 : 0;

    /// <summary>What the leaderboard table up shows, one line a row ("1  Name  120  25 Dec 2026"); empty when no table is up.</summary>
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
        // The tables and their tabs are the leaderboards' alone; a list of entries hides them.
        listsShown++;
        noteText.Set("");
        foreach (var table in tables) table.InView = false;
        if (tables.Count > 0) tabs.LocalPosition = tabs.LocalPosition with { Z = HiddenInList };
        listTitle.Set(title);
        var items = entries.ToList();
        // Two columns at the size they were laid out for; one, the width of the list, above it.
        bool twoColumns = Runtime.TextScale <= 1;
        rowsContent.LocalPosition = Vector3.Zero;
        for (int i = 0; i < rows.Count; i++)
        {
            rows[i].Color = i < items.Count && items[i].Lit ? Gold : Locked;
            rows[i].Set(i < items.Count ? items[i].Text : "");
            int line = twoColumns ? i % Rows : i;
            rows[i].Owner.LocalPosition = new Vector3(twoColumns && i >= Rows ? 0.4f : -7.6f, TitleY - 0.65f - RowsCentre - line * RowStep, 0);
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
            popUp.LocalPosition = gravity == 80 ? new(AtFootX, -PopUpY, InFront) : new(0, PopUpY, InFront);
            yield return Wait.ForSeconds(PopUpSeconds);
        }
        popUp.LocalPosition = popUp.LocalPosition with { Z = Hidden };
        showingUnlock = false;
    }
}
