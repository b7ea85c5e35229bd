using System.Globalization;
using System.Net;
using Zorvane.Engine;
using Zorvane.Game.Online;
using Zorvane.Game.Replays;
using Zorvane.Game.Rules;
using Zorvane.Game.Screens;
using Zorvane.Game.Services;
using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.Tests;

/// <summary>
/// A local table's row reads rank, name, score and date with two spaces between them, and a YOUR
/// BEST line follows the rows. Expected rows end in the two spaces after the score, so that a score
/// of 4 cannot pass for 48. A local board with no rows shows a single line saying how to get on it.
/// </summary>
public class LeaderboardTableTests
{
    /// <summary>
    /// Looked up by name at each call, so it can be used before or after a list is opened.
    /// </summary>
    private static GameServicesOverlay Overlay(Harness h) => h.Obj(GameServicesOverlay.Name).Require<GameServicesOverlay>();

    /// <summary>Plays a Classic innings of <paramref name="fours"/> fours and an out, and comes back to a new match.</summary>
    private static void Innings(Harness h, int fours)
    {
        h.StartMatch();
        // Spread over the blocks: a block takes ten hits before the bonus.
        for (int i = 0; i < fours; i++) h.Land(1 + i % 4, 4);
        // A landing worth 0 is the out that ends the innings.
        h.Land(1, 0);
        h.Until(() => h.Game.Panel_Pause_GO.Position.Y <= 0.01f, 5, "the card");
        h.Game.Restart();
        // Waits out the loading screen, so the next call can start a match at once.
        h.ArriveThroughLoading("04_InGameScreen");
    }

    [Fact]
    public void The_classic_board_lists_the_ten_best_innings_with_rank_name_score_and_date_and_the_players_best_and_rank()
    {
        using var h = new Harness(mode: 1, prepare: dir => File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"player_name\": \"Kira\"}"));
        h.Frames(2);
        // Twelve different totals out of order: the table must sort them and drop the two lowest,
        // 1 and 2 fours. Row 1 is 12 fours, 48 runs, and row 10 is 3 fours, 12 runs.
        int[] innings = [3, 7, 1, 12, 5, 9, 2, 8, 4, 6, 11, 10];
        foreach (int fours in innings) Innings(h, fours);
        h.Services.ShowLeaderboardUI();
        var lines = Overlay(h).TableLines;

        var expected = innings.OrderDescending().Take(10).Select((f, i) => $"{i + 1}  Kira  {4 * f}  ").ToList();
        var classic = lines.Take(10).ToList();
        Assert.Equal(10, classic.Count);
        for (int i = 0; i < 10; i++) Assert.StartsWith(expected[i], classic[i]);
        // The dates are checked by shape only, for example "5 Mar 2026", as they depend on the day
        // of the run.
        Assert.All(classic, l => Assert.Matches(@"\d{1,2} [A-Z][a-z]{2} \d{4}$", l));
        Assert.Equal("YOUR BEST  48  ·  RANK 1", lines[10]);
        Assert.Equal(11, lines.Count);
        // No challenge won: the points board says how to get on it.
        h.Tap("Btn_GS_Board_2");
        Assert.Equal(["No points yet: win a challenge (100 points each) to get on this board."], Overlay(h).TableLines);
    }

    [Fact]
    public void Todays_daily_challenge_has_a_table_of_its_own_with_the_days_innings_best_first_and_no_other_days_or_Classic_ones()
    {
        // Read once, so that the stored innings and the expected title name the same day.
        var today = DailyCard.Today;
        using var h = new Harness(scene: "03_ModeSelectScreen", prepare: dir =>
        {
            File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"player_name\": \"Kira\"}");
            // Disposed when the callback returns, so the store is closed again before the game
            // starts on the same directory.
            using var store = InningsStore.Open(dir, new Log(null, debug: false))!;
            var at = DateTime.UtcNow;
            // The 120 without a day and yesterday's 300 would both lead the table if they leaked
            // in. The innings of 0 must still get a row, and the 40 stored before the 90 shows
            // that the order is by score.
            InningsRecording[] played =
            [
                InningsStoreTests.Innings(GameMode.Classic, 120),
                InningsStoreTests.Innings(GameMode.Classic, 40, daily: today, seed: 2),
                InningsStoreTests.Innings(GameMode.Classic, 300, daily: today.AddDays(-1), seed: 3),
                InningsStoreTests.Innings(GameMode.Classic, 90, daily: today, seed: 4),
                InningsStoreTests.Innings(GameMode.Classic, 0, daily: today, seed: 5),
            ];
            // All five are added with the same time, so yesterday's innings can only be told apart
            // by its challenge day, not by when it was stored.
            foreach (var innings in played) Assert.True(store.Add(innings, at));
        });
        h.Frames(2);
        h.Services.ShowLeaderboardUI();
        h.Tap("Btn_GS_Board_3");

        string day = today.ToString("d MMM", CultureInfo.InvariantCulture).ToUpperInvariant();
        Assert.Equal([$"LOCAL  ·  DAILY {day}: BEST INNINGS"], Overlay(h).TableTitles);
        var lines = Overlay(h).TableLines;
        Assert.Equal(4, lines.Count);
        string[] rows = ["1  Kira  90  ", "2  Kira  40  ", "3  Kira  0  "];
        for (int i = 0; i < rows.Length; i++) Assert.StartsWith(rows[i], lines[i]);
        Assert.Equal("YOUR BEST  90  ·  RANK 1", lines[3]);
        h.Tap("Btn_GS_Board_1");
        // Leaving out the YOUR BEST line, a single row remains: none of the daily innings counts
        // on the Classic board, not even the 300.
        Assert.StartsWith("1  Kira  120  ", Assert.Single(Overlay(h).TableLines, l => !l.StartsWith("YOUR", StringComparison.Ordinal)));
    }

    /// <summary>Picks the leaderboards' tab <paramref name="board"/> the way <paramref name="by"/> does, starting from the ring on the close button or on a tab.</summary>
    private static void Pick(Harness h, string by, int board)
    {
        if (by == "mouse")
        {
            h.Tap("Btn_GS_Board_" + board);
            return;
        }
        var (left, right, press) = by == "keyboard" ? ("Left", "Right", "Enter") : (GamePadKeys.Left, GamePadKeys.Right, GamePadKeys.A);
        // The tabs are a row left of the close button: the ring goes left from there, and either way along the row.
        int? TabOnRing() => h.Runtime.Input.Focus.Focused?.Owner.Name is { } on && on.StartsWith("Btn_GS_Board_", StringComparison.Ordinal) ? on[^1] - '0' : null;
        // Off the tabs TabOnRing is null, and null < board is false, so the ring goes left. From
        // the close button, tab 1 takes three presses (3, 2, 1); the limit of four keeps a stuck
        // ring from looping forever.
        for (int i = 0; i < 4 && TabOnRing() != board; i++) h.Key(TabOnRing() < board ? right : left);
        // The loop also ends when its presses run out, so the arrival is checked before pressing.
        Assert.Equal(board, TabOnRing());
        h.Key(press);
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    public void Each_boards_table_is_picked_by_its_tab_with_the_mouse_the_keyboard_or_the_pad_and_opens_again_where_it_was_left(string by)
    {
        using var h = new Harness(scene: "03_ModeSelectScreen", mode: 1);
        h.Frames(2);
        h.Services.ShowLeaderboardUI();
        h.Frames(1);
        var overlay = Overlay(h);
        Assert.Equal(1, overlay.BoardShown);
        // The ring starts on the close button, which is where Pick's first walk to the left
        // begins.
        Assert.Equal("Btn_GS_Close", h.Runtime.Input.Focus.Focused?.Owner.Name);

        (int Board, string Title, string Empty)[] boards =
        [
            (3, "LOCAL  ·  DAILY ", "No innings today yet: play the DAILY card on the hub to get on this board."),
            (2, "LOCAL  ·  CHALLENGES: POINTS", "No points yet: win a challenge (100 points each) to get on this board."),
            (1, "LOCAL  ·  CLASSIC: BEST SCORE", "No score yet: play a Classic match and score a run to get on this board."),
            (3, "LOCAL  ·  DAILY ", "No innings today yet: play the DAILY card on the hub to get on this board."),
        ];
        // The order 3, 2, 1, 3 walks the ring left from the close button, left along the row, and
        // at last two tabs back to the right.
        foreach (var (board, title, empty) in boards)
        {
            Pick(h, by, board);
            Assert.Equal(board, overlay.BoardShown);
            Assert.StartsWith(title, Assert.Single(overlay.TableTitles));
            Assert.Equal([empty], overlay.TableLines);
        }

        h.Key("Escape");
        // BoardShown is 0 while the list is closed.
        Assert.Equal(0, overlay.BoardShown);
        h.Services.ShowLeaderboardUI();
        // The last pick was 3 and a first opening shows 1, so 3 here means the choice was kept.
        Assert.Equal(3, overlay.BoardShown);
    }

    /// <summary>What the service answers to every board read, and whether the tables take it (else they keep this machine's rows).</summary>
    public static TheoryData<int, string, bool> BoardAnswers => new()
    {
        { 200, """{"rows": [{"rank": 1, "name": "Ann", "score": 50, "date": "2026-12-25T10:00:00Z", "inningsId": "x"}]}""", true },
        { 200, """{"rows": []}""", true },
        { 200, """{"rows": [{"rank": 1, "name": "Ann", "score": 50}]}""", false },
        { 200, """{"rows": [{"rank": "first", "name": "Ann", "score": 50, "date": "2026-12-25T10:00:00Z", "inningsId": "x"}]}""", false },
        { 200, """{"rows": [{"rank": 1, "name": "Ann", "score": 50, "date": "Christmas", "inningsId": "x"}]}""", false },
        { 200, """{"rows": [null]}""", false },
        { 200, """{"rows": 5}""", false },
        { 200, """{}""", false },
        { 200, """[]""", false },
        { 200, "not json", false },
        { 404, """{"error": "no board"}""", false },
    };

    [Theory, MemberData(nameof(BoardAnswers))]
    public void A_board_answer_the_tables_cannot_read_leaves_them_on_this_machines_rows_and_the_screen_up(int status, string body, bool taken)
    {
        using var boards = new AnsweringService((HttpStatusCode)status, body);
        using var h = new Harness(scene: "03_ModeSelectScreen", mode: 1, leaderboard: new LeaderboardService(new Uri("http://boards.test/"), boards, seed: 3));
        // The id is waited for before the tables open, because the reads include the player's own
        // row.
        h.Until(() => h.Session.Uploads?.Player is not null, 5, "the player id");
        h.Services.ShowLeaderboardUI();
        var overlay = Overlay(h);
        // Each board is read twice (its top and the player's row); the tables change once every read has ended.
        bool Settled() => taken
            ? overlay.TableTitles[0].StartsWith("GLOBAL", StringComparison.Ordinal)
            : h.Runtime.Log.Captured!.Count(l => l.Contains("board did not answer", StringComparison.Ordinal)) == 3;
        // Measured in real time, not frame time, as the reads do not run on the game's clock. Each
        // turn runs one frame and then sleeps a millisecond to let them get on.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!Settled())
        {
            Assert.True(DateTime.UtcNow < deadline, "the board reads did not end");
            h.Frames(1);
            Thread.Sleep(1);
        }
        h.Frames(1);

        for (int board = 1; board <= 3; board++)
        {
            h.Tap("Btn_GS_Board_" + board);
            Assert.StartsWith(taken ? "GLOBAL  ·  " : "LOCAL  ·  ", Assert.Single(overlay.TableTitles));
        }
        // The loop left board 3 showing, and every board got the same body, so Ann's row is
        // expected there too. An empty rows list is also taken, but then only the titles can be
        // checked.
        if (taken && body.Contains("Ann", StringComparison.Ordinal)) Assert.StartsWith("1  Ann  50  ", overlay.TableLines[0]);
        Assert.True(overlay.IsListOpen);
        Assert.Equal(0, h.SceneErrors);
    }

    /// <summary>A service that answers every request alike.</summary>
    private sealed class AnsweringService(HttpStatusCode status, string body) : HttpMessageHandler
    {
        /// <summary>
        /// Builds a new response for each request, so that no two reads share one content stream.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body) });
    }

    [Fact]
    public void The_achievement_list_opened_after_the_leaderboards_shows_none_of_their_tables_or_tabs()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen", mode: 1);
        h.Frames(2);
        h.Services.ShowLeaderboardUI();
        h.Tap("Btn_GS_Close");
        h.Services.ShowAchievementsUI();
        h.Frames(1);
        var overlay = Overlay(h);
        Assert.Empty(overlay.TableLines);
        Assert.Equal(AchievementTitles.All.Length, overlay.ListRows.Count);
        // The tab can still be found by name after the close, so the check is that it is out of
        // view.
        Assert.False(InputRouter.InView(h.Obj("Btn_GS_Board_1")));
    }

    [Fact]
    public void The_achievement_list_counts_towards_the_locked_ones_with_a_count()
    {
        // The counts are stored before the game starts: 4 fours must show as 4/10 and 60 runs as
        // 60/100.
        using var h = new Harness(mode: 1, prepare: dir => File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"ZRV_Fours\": 4, \"ZRV_TotalClassicScore\": 60}"));
        h.Frames(2);
        h.Services.ShowAchievementsUI();
        var rows = Overlay(h).ListRows;
        Assert.Contains("· Boundary Rider  (10 fours in a match)  4/10", rows);
        Assert.Contains("· Ton Up  (100 in Classic)  60/100", rows);
        Assert.Contains("· Biggest Fan  (rate the game)", rows);   // no count towards it
    }

    [Fact]
    public void The_list_panels_keep_below_the_top_banner()
    {
        using var h = new Harness(mode: 1);
        h.Frames(2);
        h.Services.ShowLeaderboardUI();
        // Each centre must lie below 3.15: at 3.10 the sum is 3.55 and passes, at 3.20 it is 3.65
        // and fails.
        foreach (var name in new[] { "GS_List_Title", "Btn_GS_Close", "Btn_GS_Board_1", "GS_Board_1_Title", "GS_Row_1" })
            Assert.True(h.Obj(name).Position.Y + 0.45f < 3.6f, $"{name} reaches under the banner");
    }
}
