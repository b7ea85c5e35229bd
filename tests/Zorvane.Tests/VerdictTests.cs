/*
 * Follows an online verdict from the service's answer to the words the player reads. Two theories
 * check the wording alone: the line on the result card, and the shortening of reasons. The others
 * use a real SQLite store, where an innings is added, taken with NextQueued, marked sent under the
 * service's id and then given its verdict, in that order. The last test fills such a store before
 * the game starts and reads the screens.
 */
using Microsoft.Data.Sqlite;
using Zorvane.Engine;
using Zorvane.Game.Online;
using Zorvane.Game.Replays;
using Zorvane.Match;
using Zorvane.Match.Recordings;
using Zorvane.Match.Submissions;

namespace Zorvane.Tests;

/// <summary>The online boards' verdicts as the game keeps them and tells them: on the result card, the replays' rows and the career panel.</summary>
public sealed class VerdictTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zorvane-verdicts-" + Guid.NewGuid().ToString("N"));
    private readonly Log log = new(null, debug: false) { Captured = new List<string>() };

    /// <summary>
    /// The path above is only a name until this runs, and both the store and the direct SQLite
    /// connection need the folder to exist.
    /// </summary>
    public VerdictTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // A pooled connection keeps the database file open after it is disposed, and Windows
        // refuses to delete an open file, so the pools are emptied before the folder goes.
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    private const string Ticket = "t-1";

    /// <summary>What the card says of an innings: (mode, daily, match speed, ticket, online boards, the store's verdict) to its line.</summary>
    public static TheoryData<GameMode, bool, int, string?, bool, OnlineVerdict?, string?> CardLines => new()
    {
        { GameMode.Classic, false, 100, Ticket, true, new OnlineVerdict(InningsStates.Verified, Boards.Classic, 1234, null), "RANK 1,234" },
        { GameMode.Challenges, false, 100, Ticket, true, new OnlineVerdict(InningsStates.Held, Boards.Challenges, null, "taps too even"), VerdictText.Held },
        { GameMode.Classic, true, 100, Ticket, true, new OnlineVerdict(InningsStates.Refused, null, null, "the seed is not the ticket's"), "NOT RANKED: the seed is not the ticket's" },
        { GameMode.Classic, false, 100, Ticket, true, new OnlineVerdict(InningsStates.Removed, Boards.Classic, null, null), VerdictText.NotRanked },
        { GameMode.Classic, false, 100, Ticket, true, new OnlineVerdict(InningsStates.Suspended, Boards.Classic, 3, "the player is banned from the boards"), "NOT RANKED: the player is banned from the…" },
        // Nothing heard yet: a ticket's innings waits quietly; one without a ticket is not ranked whatever comes.
        { GameMode.Classic, false, 100, Ticket, true, new OnlineVerdict(InningsStates.Pending, null, null, null), null },
        { GameMode.Classic, false, 100, Ticket, true, null, null },
        { GameMode.Classic, false, 100, null, true, null, VerdictText.NoTicket },
        { GameMode.Challenges, true, 100, null, true, null, VerdictText.NoTicket },
        // No board ranks them, or there are no boards: nothing of ranking.
        { GameMode.Classic, false, 90, null, true, null, null },
        { GameMode.Challenges, false, 50, Ticket, true, new OnlineVerdict(InningsStates.Verified, Boards.Challenges, 1, null), null },
        { GameMode.WorldCup, false, 100, null, true, null, null },
        { GameMode.Classic, false, 100, null, false, null, null },
    };

    /// <summary>
    /// Whether a board ranks the innings is settled before its verdict: a Challenges innings at
    /// speed 50 gives no line even with a verified rank of 1. For a ranked one the state decides,
    /// not the rank: the suspended row carries rank 3 and still reads as not ranked.
    /// </summary>
    [Theory, MemberData(nameof(CardLines))]
    public void The_card_tells_the_verdict_of_a_ranked_innings_and_nothing_of_one_no_board_ranks(
        GameMode mode, bool daily, int speed, string? ticket, bool online, OnlineVerdict? verdict, string? line)
    {
        // Only Classic gets a daily date here, so the Challenges row with daily set to true is an
        // ordinary Challenges innings without a ticket.
        var recording = new InningsRecording
        {
            RulesVersion = MatchRules.Version,
            Seed = 7,
            Mode = mode,
            DailyDate = daily && mode == GameMode.Classic ? new DateOnly(2027, 1, 3) : null,
            MatchSpeed = speed,
            Ticket = ticket,
            EndFrame = 600,
            Result = new InningsResult(40, 10, 2, 3, 1, Won: false),
        };
        Assert.Equal(line, ResultCardVerdict.LineFor(recording, online, verdict));
    }

    /// <summary>
    /// The mark of the cut counts towards the room: "the innings replays" has 19 characters, and
    /// the ellipsis makes 20. A word with no space to cut at is split, 9 letters and the ellipsis
    /// for a room of 10. Runs of white space become one space, and control characters are written
    /// out as escapes.
    /// </summary>
    [Theory]
    [InlineData("short", 20, "short")]
    [InlineData("the innings replays to 12 runs, not the 40 recorded", 20, "the innings replays…")]
    [InlineData("a\nreason  over\tlines", 40, "a reason over lines")]
    [InlineData("averyveryverylongwordwithoutanyspaces", 10, "averyvery…")]
    [InlineData("bell\u0007 and \u001b[31mred", 40, "bell\\u0007 and \\u001B[31mred")]
    public void A_reason_is_one_printable_line_cut_at_a_word_to_its_room(string reason, int most, string shown) =>
        Assert.Equal(shown, VerdictText.Shortened(reason, most));

    /// <summary>
    /// Open gives null when it has no store to offer; throwing here stops the test at the cause
    /// instead of at a later null.
    /// </summary>
    private InningsStore Open() => InningsStore.Open(dir, log) ?? throw new InvalidOperationException("no store");

    [Fact]
    public void Verdicts_are_kept_with_each_sent_innings_and_only_those_that_may_still_change_are_asked_for_again()
    {
        string path = Path.Combine(dir, InningsStore.FileName);
        var played = new DateTime(2027, 1, 3, 10, 0, 0, DateTimeKind.Utc);
        using (var store = Open())
        {
            // Runs 10 to 15 go with seeds 1 to 6, a minute apart, so a single innings can be built
            // again later from its two numbers.
            for (int i = 0; i < 6; i++) Assert.True(store.Add(InningsStoreTests.Innings(GameMode.Classic, 10 + i, seed: (ulong)i + 1), played.AddMinutes(i)));
            Assert.True(store.Add(InningsStoreTests.Innings(GameMode.WorldCup, 90, seed: 9), played));
            // Sent by the build before verdicts were kept: all but the last.
            for (int i = 0; i < 5; i++) Assert.True(store.MarkSent(store.NextQueued()!.Id, "id-" + i));
        }
        // The store has been disposed by now, and pooling is off so that this connection really
        // closes before the store is opened again.
        using (var earlier = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            earlier.Open();
            using var cmd = earlier.CreateCommand();
            // Takes the schema back to version 2 while keeping the rows, so the next Open has to
            // add the columns itself without losing an innings.
            cmd.CommandText = "ALTER TABLE submissions DROP COLUMN verdict; ALTER TABLE submissions DROP COLUMN verdict_board; "
                + "ALTER TABLE submissions DROP COLUMN verdict_rank; ALTER TABLE submissions DROP COLUMN verdict_reason; "
                // Nor had the innings their speed then.
                + "ALTER TABLE innings DROP COLUMN match_speed; PRAGMA user_version = 2";
            cmd.ExecuteNonQuery();
        }

        using var reopened = Open();
        Assert.Equal(7, reopened.Count);
        // Five of the six Classic innings were sent, which leaves one. The World Cup innings is
        // stored but does not count as queued.
        Assert.Equal(1, reopened.QueuedCount);
        var sent = reopened.AwaitingVerdict(10);
        Assert.Equal(["id-4", "id-3", "id-2", "id-1", "id-0"], sent.Select(s => s.ServiceId));
        // The position gives the service id: id-0 is verified, id-3 held and id-4 pending. Only
        // the verified one gets a rank.
        string[] states = [InningsStates.Verified, InningsStates.Refused, InningsStates.Removed, InningsStates.Held, InningsStates.Pending];
        for (int i = 0; i < states.Length; i++)
        {
            // The store's own row id and the service's id are different numbers for the same
            // innings; the verdict is filed under the first. The list was read before the loop, so
            // marking does not change it.
            var (id, serviceId) = sent.Single(s => s.ServiceId == "id-" + i);
            Assert.True(reopened.MarkVerdict(id, new InningsAnswer(serviceId, states[i], Boards.Classic, Rank: states[i] == InningsStates.Verified ? 7 : null, Reason: "why " + i)));
        }
        // The service's last word (ranked, refused, removed) is never asked for again; held and pending are.
        Assert.Equal(["id-4", "id-3"], reopened.AwaitingVerdict(10).Select(s => s.ServiceId));
        var first = sent.Single(s => s.ServiceId == "id-0").Id;
        Assert.Equal(new OnlineVerdict(InningsStates.Verified, Boards.Classic, 7, "why 0"), reopened.Verdict(first));
        // The key is the SHA-256 of the encoded recording. 13 runs with seed 4 rebuild the innings
        // sent as id-3, so this holds only if encoding it again gives the same bytes.
        Assert.Equal(new OnlineVerdict(InningsStates.Held, Boards.Classic, null, "why 3"), reopened.VerdictByHash(
            System.Security.Cryptography.SHA256.HashData(InningsStoreTests.Innings(GameMode.Classic, 13, seed: 4).Encode())));
        // A submission the service refused outright is not ranked for its reason; an innings never sent has no verdict.
        var queued = reopened.NextQueued()!.Id;
        Assert.True(reopened.MarkRefused(queued, "403: this player is banned from the boards"));
        Assert.Equal(new OnlineVerdict(InningsStates.Refused, null, null, "403: this player is banned from the boards"), reopened.Verdict(queued));
        Assert.Null(reopened.Verdict(reopened.Last(10, GameMode.WorldCup)[0].Id));

        var (best, latest) = reopened.OnlineStanding();
        // Only the verified innings gives a standing. The latest verdict is that of the sixth
        // innings, refused just above.
        Assert.Equal([(Boards.Classic, 7L)], best);
        Assert.Equal(InningsStates.Refused, latest?.State);
    }

    [Fact]
    public void The_replays_rows_and_the_career_panel_tell_what_the_boards_made_of_each_innings()
    {
        var played = new DateTime(2027, 1, 3, 10, 0, 0, DateTimeKind.Utc);
        using var h = new Harness(scene: "10_Replays", prepare: data =>
        {
            // The store is disposed when this callback ends, before the game opens the same
            // database.
            using var store = InningsStore.Open(data, new Log(null, debug: false))!;
            (int Runs, string State, long? Rank, string? Reason)[] innings =
            [
                (10, InningsStates.Verified, 42, null),
                (20, InningsStates.Held, null, "every tap 37 frames apart"),
                (30, InningsStates.Refused, null, "the innings replays to 12 runs, not the 30 recorded"),
                (40, InningsStates.Pending, null, null),
            ];
            for (int i = 0; i < innings.Length; i++)
            {
                Assert.True(store.Add(InningsStoreTests.Innings(GameMode.Classic, innings[i].Runs, seed: (ulong)i + 1), played.AddMinutes(i)));
                // Each innings is marked sent before the next is added, so the queue holds just
                // the one added above.
                long id = store.NextQueued()!.Id;
                Assert.True(store.MarkSent(id, "id-" + i));
                Assert.True(store.MarkVerdict(id, new InningsAnswer("id-" + i, innings[i].State, Boards.Classic, Rank: innings[i].Rank, Reason: innings[i].Reason)));
            }
        });
        h.Frames(5);
        // The best first, then the last innings, the latest first.
        string[] rows = [.. Enumerable.Range(1, 4).Select(row => h.Text($"Txt_Replay_Row_{row}"))];
        // The best innings, 40 runs, is still pending, so its row tells nothing. Looking for RANK
        // also rules out NOT RANKED.
        Assert.False(rows[0].Contains("RANK", StringComparison.Ordinal) || rows[0].Contains("HELD", StringComparison.Ordinal), rows[0]);
        // The other rows run from the latest back: 30 runs refused, 20 held, 10 ranked. The reason
        // is cut to less room here than on the career panel below.
        Assert.EndsWith("   NOT RANKED: the innings replays…", rows[1], StringComparison.Ordinal);
        Assert.EndsWith("   " + VerdictText.Held, rows[2], StringComparison.Ordinal);
        Assert.EndsWith("   RANK 42", rows[3], StringComparison.Ordinal);

        h.Runtime.LoadScene("06_WOFScreen");
        h.Frames(5);
        h.Tap("Btn_MyCareer");
        h.Frames(2);
        // The 40 runs were played last but have no verdict yet, so the panel passes over them and
        // tells of the refused 30.
        Assert.Equal("ONLINE  ·  BEST RANK 42 CLASSIC  ·  LAST INNINGS NOT RANKED: the innings replays to…", h.Text("Txt_My_Online"));
    }
}
