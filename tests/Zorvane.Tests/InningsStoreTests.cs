/*
 * Runs InningsStore, the SQLite store of played innings, against real database files in a
 * temporary folder. A test typically builds recordings with Innings, adds them through a store
 * from Open, closes it, changes the file or its journal over a plain SqliteConnection or as raw
 * bytes, then opens it again and checks queries, salvage counts and log lines. The folder and the
 * captured log are shared by every step of one test, so a second Open meets what the first left,
 * and a count of log lines covers the whole test. Some tests go through Harness or GameSession
 * instead, to check what screens and sessions make of the same database.
 */
using Microsoft.Data.Sqlite;
using Zorvane.Engine;
using Zorvane.Game.Replays;
using Zorvane.Game.Rules;
using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.Tests;

public sealed class InningsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the GUID gives every case a
    /// folder of its own and no database carries over.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "zorvane-store-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Captured has to be set for the assertions on log lines: they count matches in this list, so
    /// a line logged by an earlier Open in the same test counts too.
    /// </summary>
    private readonly Log log = new(null, debug: false) { Captured = new List<string>() };

    public InningsStoreTests() => Directory.CreateDirectory(dir);

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are disposed. They are
        // released first because an open file can make the recursive delete fail, on Windows above
        // all.
        SqliteConnection.ClearAllPools();
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>An innings as the game records it; a ranked one on a ticket unless <paramref name="ticket"/> is null.</summary>
    internal static InningsRecording Innings(GameMode mode, int runs, bool won = false, DateOnly? daily = null, int kind = 5, ulong seed = 1,
        System.Collections.Immutable.ImmutableArray<InningsInput>? inputs = null, string? ticket = "t-dealt-ahead") => new()
        {
            RulesVersion = MatchRules.Version,
            Ticket = mode == GameMode.WorldCup ? null : ticket,
            Seed = seed,
            Mode = mode,
            DailyDate = daily,
            Draw = new InningsDraw(kind, 30, mode == GameMode.WorldCup ? 9 : 0, 0, 0),
            Inputs = inputs ?? [new InningsInput(3, InningsInputKind.Start, 0), new InningsInput(40, InningsInputKind.Shot, 2)],
            EndFrame = 600,
            Result = new InningsResult(runs, runs / 5, runs / 20, runs / 12, 0, won),
        };

    /// <summary>
    /// Calling it twice in a test reopens the same database, which is how persistence and upgrades
    /// are checked. Open can return null, and throwing here ends the test at that point instead of
    /// at a later null dereference.
    /// </summary>
    private InningsStore Open() => InningsStore.Open(dir, log) ?? throw new InvalidOperationException("no store");

    /// <summary>
    /// Writes nine innings of mixed modes, closes the store, and checks the figures from a second
    /// store, so they have to come from the file and not from memory.
    /// </summary>
    [Fact]
    public void Innings_are_kept_once_each_and_read_back_as_best_last_career_and_daily_figures()
    {
        var day = new DateOnly(2026, 12, 25);
        using (var store = Open())
        {
            var at = new DateTime(2026, 12, 25, 10, 0, 0, DateTimeKind.Utc);
            // Seeds differ within a mode so that no two entries are equal recordings, which the
            // store would count as one innings. The array order is also the playing order that
            // Last and LastRuns are checked against.
            var kept = new[]
            {
                Innings(GameMode.Classic, 120), Innings(GameMode.Classic, 300, seed: 2), Innings(GameMode.Classic, 200, seed: 3),
                Innings(GameMode.Classic, 400, daily: day, seed: 4), Innings(GameMode.Classic, 250, daily: day, seed: 5),
                Innings(GameMode.Challenges, 40, won: true, kind: 6), Innings(GameMode.Challenges, 90, won: false, kind: 6, seed: 6),
                Innings(GameMode.Challenges, 20, won: true, kind: 2, seed: 7),
                Innings(GameMode.WorldCup, 160, won: true, seed: 8),
            };
            // Stamps are a minute apart: entry 0 is played at 10:00 and entry 8, the World Cup
            // innings, at 10:08, the time expected of last[0] below.
            for (int i = 0; i < kept.Length; i++) Assert.True(store.Add(kept[i], at.AddMinutes(i)));
            // The same innings written again (a retry) is still one innings.
            Assert.True(store.Add(kept[0], at));
            Assert.Equal(kept.Length, store.Count);
        }
        using var reopened = Open();
        // Without a date, Best leaves the daily innings out: the 400 and 250 are missing here
        // although they beat 200 and 120. With the date it returns just those two.
        Assert.Equal([300, 200, 120], reopened.Best(GameMode.Classic, 5).Select(i => i.Result.Runs));
        Assert.Equal([400, 250], reopened.Best(GameMode.Classic, 5, day).Select(i => i.Result.Runs));
        // A challenge won ranks above one lost, whatever the runs.
        Assert.Equal([40, 20, 90], reopened.Best(GameMode.Challenges, 5).Select(i => i.Result.Runs));
        var last = reopened.Last(2);
        Assert.Equal([160, 20], last.Select(i => i.Result.Runs));
        Assert.Equal(new DateTime(2026, 12, 25, 10, 8, 0, DateTimeKind.Utc), last[0].PlayedAtUtc);
        // LastRuns runs oldest first, the reverse of Last. Asking for 50 when nine are kept gives
        // the nine.
        Assert.Equal([120, 300, 200, 400, 250, 40, 90, 20, 160], reopened.LastRuns(50));

        var classic = reopened.Career(GameMode.Classic);
        // Unlike Best, the career counts daily innings too: 120 + 300 + 200 + 400 + 250 = 1270
        // over five innings, an average of 254 and a best of 400.
        Assert.Equal((5, 1270, 400), (classic.Innings, classic.Runs, classic.Best));
        Assert.Equal(254, classic.Average);
        Assert.Equal(100.0 * 1270 / classic.Balls, classic.StrikeRate);
        var challenges = reopened.Career(GameMode.Challenges);
        // Kind 6 was won once and lost once and so counts 1. With the win in kind 2 that makes two
        // won of three.
        Assert.Equal((3, 2, 1, 1), (challenges.Innings, challenges.Won, challenges.ChallengesWonByKind[6], challenges.ChallengesWonByKind[2]));
        Assert.Equal(1, reopened.WorldCupsWon);
        // A day is summed up as its date, the number of innings played on it and the best of them,
        // here 400 out of 400 and 250.
        Assert.Equal([(day, 2, 400)], reopened.Dailies(10));

        var recording = reopened.Recording(last[0].Id)!;
        Assert.Equal(GameMode.WorldCup, recording.Mode);
        Assert.Equal(2, recording.Inputs.Length);
    }

    /// <summary>
    /// Follows the submission queue from an upgrade through to settlement. Opening an older
    /// database has to queue the ranked innings already in it, later ones are queued by Add, and an
    /// entry leaves the queue when it is marked sent or refused.
    /// </summary>
    [Fact]
    public void Ranked_innings_are_queued_for_the_online_boards_those_kept_before_too_and_leave_the_queue_only_once_settled()
    {
        string path = Path.Combine(dir, InningsStore.FileName);
        using (var store = Open())
        {
            store.Add(Innings(GameMode.Classic, 120), DateTime.UtcNow);
            store.Add(Innings(GameMode.WorldCup, 90, seed: 2), DateTime.UtcNow);
        }
        // As a database of the build before the queue left them.
        using (var earlier = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            earlier.Open();
            using var cmd = earlier.CreateCommand();
            // Removing the table and the column along with lowering user_version matters: the next
            // Open then goes through the upgrade from version 1 and has to build both again from
            // the innings alone.
            cmd.CommandText = "DROP TABLE submissions; ALTER TABLE innings DROP COLUMN match_speed; PRAGMA user_version = 1";
            cmd.ExecuteNonQuery();
        }
        using var reopened = Open();
        Assert.True(reopened.Add(Innings(GameMode.Challenges, 40, won: true, seed: 3), DateTime.UtcNow));
        Assert.True(reopened.Add(Innings(GameMode.Classic, 60, daily: new DateOnly(2026, 12, 25), seed: 4), DateTime.UtcNow));
        Assert.True(reopened.Add(Innings(GameMode.WorldCup, 70, seed: 5), DateTime.UtcNow));
        // Kept again (a retry of the write): still queued once.
        Assert.True(reopened.Add(Innings(GameMode.Classic, 60, daily: new DateOnly(2026, 12, 25), seed: 4), DateTime.UtcNow));
        // Played without a ticket: kept, and never sent.
        var unticketed = Innings(GameMode.Classic, 300, seed: 6, ticket: null);
        Assert.True(reopened.Add(unticketed, DateTime.UtcNow));
        var kept = reopened.Last(10, GameMode.Classic).Single(innings => innings.Result.Runs == 300);
        // An innings without a ticket does get a submission entry, but one already refused with
        // NoTicket as its reason, so it is settled from the start and adds nothing to QueuedCount.
        Assert.Equal((InningsStore.Refused, (string?)null, InningsStore.NoTicket), reopened.Submission(kept.Id));

        // The three are the classic 120 from before the upgrade, the challenge 40 and the daily
        // 60. The two World Cup innings, the retry and the innings without a ticket add nothing.
        Assert.Equal(3, reopened.QueuedCount);
        var first = reopened.NextQueued()!;
        // The oldest innings comes out first, and its recording equals a fresh encoding byte for
        // byte, so the upgrade queued what was kept unchanged.
        Assert.Equal(Innings(GameMode.Classic, 120).Encode(), first.Recording);
        Assert.True(reopened.MarkSent(first.Id, "abc"));
        // Marking succeeds once per entry. The second call returns false because the entry has
        // left the queue, so a repeated answer cannot settle it twice.
        Assert.False(reopened.MarkSent(first.Id, "abc"));
        Assert.Equal((InningsStore.Sent, "abc", (string?)null), reopened.Submission(first.Id));
        var second = reopened.NextQueued()!;
        Assert.NotEqual(first.Id, second.Id);
        Assert.True(reopened.MarkRefused(second.Id, "400: no"));
        Assert.Equal(1, reopened.QueuedCount);
        // World Cup innings have no submission entry at all, which is different from the refused
        // entry of an innings without a ticket.
        Assert.All(reopened.Last(10, GameMode.WorldCup), worldCup => Assert.Null(reopened.Submission(worldCup.Id)));
    }

    /// <summary>
    /// An innings with a match speed below 100 counts as assisted. It shows in Last and in the
    /// Assisted totals, and stays out of Best, Dailies, Career and the queue.
    /// </summary>
    [Fact]
    public void An_assisted_innings_is_kept_and_listed_with_its_speed_but_queued_for_no_board_and_sets_no_best()
    {
        string path = Path.Combine(dir, InningsStore.FileName);
        using (var store = Open()) store.Add(Innings(GameMode.Classic, 120), DateTime.UtcNow);
        // As a database of the build before innings had a speed: what it kept was played at full speed.
        using (var earlier = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            earlier.Open();
            using var cmd = earlier.CreateCommand();
            // With the column gone and the version set back to 3, Open has to add the speed again
            // and fill it for the row already there. The 100 expected last in the speed list below
            // is that row's.
            cmd.CommandText = "ALTER TABLE innings DROP COLUMN match_speed; PRAGMA user_version = 3";
            cmd.ExecuteNonQuery();
        }
        using var reopened = Open();
        var day = new DateOnly(2026, 12, 25);
        foreach (var (innings, speed) in new[] { (Innings(GameMode.Classic, 500, seed: 2), 70), (Innings(GameMode.Classic, 450, daily: day, seed: 3), 50),
            (Innings(GameMode.Challenges, 80, won: true, seed: 4), 90), (Innings(GameMode.Classic, 60, seed: 5), 100) })
            Assert.True(reopened.Add(innings.Edited(matchSpeed: speed), DateTime.UtcNow));

        Assert.Equal([60, 80, 450, 500, 120], reopened.Last(10).Select(i => i.Result.Runs));
        Assert.Equal([100, 90, 50, 70, 100], reopened.Last(10).Select(i => i.MatchSpeed));
        // The two queued are the 120 from before the upgrade and the 60 at full speed. The other
        // three were played at 70, 50 and 90.
        Assert.Equal(2, reopened.QueuedCount);
        Assert.All(reopened.Last(10).Where(i => i.IsAssisted), assisted => Assert.Null(reopened.Submission(assisted.Id)));
        Assert.Equal([120, 60], reopened.Best(GameMode.Classic, 5).Select(i => i.Result.Runs));
        Assert.Empty(reopened.Best(GameMode.Classic, 5, day));
        Assert.Empty(reopened.Dailies(5));
        Assert.Equal((2, 180, 120), (reopened.Career(GameMode.Classic).Innings, reopened.Career(GameMode.Classic).Runs, reopened.Career(GameMode.Classic).Best));
        Assert.Equal((0, 0), (reopened.Career(GameMode.Challenges).Innings, reopened.Career(GameMode.Challenges).Won));
        // Three assisted innings, and the highest runs among them: 500 out of 500, 450 and 80.
        Assert.Equal((3, 500), reopened.Assisted);
        // Last is newest first, so index 3 is the 500 added at speed 70. The speed must also be in
        // the recording itself, not just in the listed row.
        Assert.Equal(70, reopened.Recording(reopened.Last(10)[3].Id)!.MatchSpeed);
    }

    /// <summary>
    /// Puts stored recordings from the corpus into two rows and lets Open re-run them. The one that
    /// replays is relabelled as rules 1 and loses its build. The other keeps its build, and
    /// ReplayTheatre gives that build as the reason it cannot be shown.
    /// </summary>
    [Fact]
    public void Recordings_of_format_1_are_re_run_once_kept_as_rules_1_where_they_replay_and_else_marked_of_their_build()
    {
        string corpus = Path.Combine(AppContext.BaseDirectory, "Corpus", "rules-1");
        byte[] replays = File.ReadAllBytes(Path.Combine(corpus, "classic-left-before-result.zrvr"));
        byte[] ranLate = File.ReadAllBytes(Path.Combine(corpus, "challenge-3-lost.zrvr"));
        using (var store = Open())
        {
            store.Add(Innings(GameMode.Classic, 0, seed: 7), DateTime.UtcNow);
            store.Add(Innings(GameMode.Challenges, 54, seed: 8), DateTime.UtcNow);
        }
        // As the build before kept them.
        using (var earlier = new SqliteConnection($"Data Source={Path.Combine(dir, InningsStore.FileName)};Pooling=False"))
        {
            earlier.Open();
            using var cmd = earlier.CreateCommand();
            // One statement changes both rows: mode 1 is the classic innings and gets the
            // recording that replays, the challenge gets the other. Both receive the same build
            // text, so any difference after reopening comes from the re-run.
            cmd.CommandText = "UPDATE innings SET recording = CASE mode WHEN 1 THEN $a ELSE $b END, build = '0.1.0+659a8dc'";
            cmd.Parameters.AddWithValue("$a", replays);
            cmd.Parameters.AddWithValue("$b", ranLate);
            cmd.ExecuteNonQuery();
        }
        using var reopened = Open();
        var classic = Assert.Single(reopened.Last(10, GameMode.Classic));
        var challenge = Assert.Single(reopened.Last(10, GameMode.Challenges));
        Assert.Equal("rules 1", classic.BuildVersion);
        var kept = reopened.Recording(classic.Id)!;
        Assert.Equal((1, (string?)null, InningsInputKind.Leave), (kept.RulesVersion, kept.BuildVersion, kept.Inputs[^1].Kind));
        // The relabelled recording is verified again here, so the label is backed by a replay that
        // reaches the recorded result.
        Assert.True(InningsVerifier.Verify(kept).Matches);
        Assert.StartsWith("earlier build 0.1.0+659a8dc", challenge.BuildVersion, StringComparison.Ordinal);
        Assert.True(challenge.IsOfEarlierBuild);
        Assert.False(classic.IsOfEarlierBuild);
        var left = reopened.Recording(challenge.Id)!;
        Assert.StartsWith("0.1.0+659a8dc", left.BuildVersion, StringComparison.Ordinal);
        Assert.Contains("recorded by build 0.1.0+659a8dc", ReplayTheatre.CannotReplay(left), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each entry is a name for the failure message and an action that leaves a file at the given
    /// path which Open cannot use as it stands. The actions are static and cannot reach the test's
    /// log, so the store in the second one gets its own.
    /// </summary>
    public static TheoryData<string, Action<string>> Damage() => new()
    {
        { "not a database", path => File.WriteAllText(path, "these are not the pages of a database, only words") },
        { "cut short", path =>
            {
                // The runs and seed change with i, so the fifty innings are distinct and none is
                // dropped as a repeat.
                using (var store = InningsStore.Open(Path.GetDirectoryName(path)!, new Log(null, false))!)
                    for (int i = 0; i < 50; i++) store.Add(Innings(GameMode.Classic, i, seed: (ulong)i), DateTime.UtcNow);
                // Pooled handles are let go before the file is rewritten. The journal is then
                // deleted, so nothing in it can make up for the half that was cut off.
                SqliteConnection.ClearAllPools();
                var bytes = File.ReadAllBytes(path);
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                File.Delete(path + "-wal");
            } },
        { "of a newer schema", path =>
            {
                // Opening the connection creates an empty database, so the version number is the
                // one thing about it that can make Open set it aside.
                using var c = new SqliteConnection($"Data Source={path};Pooling=False");
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA user_version = 99";
                cmd.ExecuteNonQuery();
            } },
    };

    /// <summary>
    /// Runs once per kind of damage. The store must move the bad file away, go on in a new one,
    /// leave the neighbouring preferences file alone, and find nothing to set aside at the next
    /// start.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_database_is_set_aside_under_its_own_name_and_a_fresh_one_started(string what, Action<string> damage)
    {
        string path = Path.Combine(dir, InningsStore.FileName);
        File.WriteAllText(Path.Combine(dir, "preferences.json"), """{"ZRV_TotalClassicScore":321}""");
        damage(path);
        int salvaged;
        using (var store = Open())
        {
            Assert.NotNull(store.SetAsideAs);
            Assert.True(File.Exists(store.SetAsideAs), what);
            // Taken from the store and not fixed, because the number of innings that can be
            // rescued depends on the damage.
            salvaged = store.Salvaged!.Kept;
            Assert.Equal(salvaged, store.Count);
            Assert.True(store.Add(Innings(GameMode.Classic, 77), DateTime.UtcNow));
        }
        Assert.Single(log.Captured!, line => line.Contains("set aside as", StringComparison.Ordinal));
        Assert.Equal("""{"ZRV_TotalClassicScore":321}""", File.ReadAllText(Path.Combine(dir, "preferences.json")));
        using var again = Open();
        Assert.Null(again.SetAsideAs);
        // The added innings has 77 runs and the salvaged ones at most 49, so it cannot be a repeat
        // of one of them and the count must grow by exactly one.
        Assert.Equal(salvaged + 1, again.Count);
    }

    /// <summary>Innings <paramref name="runs"/> of a store of many: a long recording, so the innings spread over many pages.</summary>
    private static InningsRecording Long(int runs) =>
        Innings(GameMode.Classic, runs, seed: 1000 + (ulong)runs, inputs: [.. Enumerable.Range(0, 300).Select(i => new InningsInput(10 + i, InningsInputKind.Shot, (byte)(1 + i % 4)))]);

    /// <summary>
    /// Ruins a single page of a store of 200 innings and checks that the loss stays limited, is
    /// counted in full, and leaves the other recordings and their queue entries whole.
    /// </summary>
    [Fact]
    public void A_store_set_aside_gives_the_fresh_one_every_innings_still_readable_and_says_how_many_were_kept_and_lost()
    {
        const int Played = 200;
        using (var filling = Open())
            for (int i = 0; i < Played; i++) Assert.True(filling.Add(Long(i), DateTime.UtcNow));
        string path = Path.Combine(dir, InningsStore.FileName);
        var bytes = File.ReadAllBytes(path);
        // The page that holds innings 100's recording (found by its head up to its seed), overwritten as a torn write would leave it.
        byte[] hundred = Long(100).Encode();
        // The search key is the start of the encoding up to and including the eight seed bytes.
        // The seed, 1100 here, sets it apart from the other 199, and a short key is used because a
        // long recording need not lie in one piece in the file.
        int upToSeed = hundred.AsSpan().IndexOf(BitConverter.GetBytes(1000UL + 100)) + sizeof(ulong);
        int at = bytes.AsSpan().IndexOf(hundred.AsSpan(0, upToSeed));
        // A failed search gives -1, and -1 / 4096 * 4096 is 0, so without this check the test
        // would quietly ruin the first page instead.
        Assert.True(at > 0);
        const int Page = 4096;
        // The division rounds down to the start of the page: an offset of 10000 becomes 8192. The
        // fixed random seed makes the damage the same on every run.
        new Random(5).NextBytes(bytes.AsSpan(at / Page * Page, Page));
        File.WriteAllBytes(path, bytes);

        using var store = Open();
        Assert.NotNull(store.SetAsideAs);
        var salvaged = store.Salvaged!;
        // At least one innings must be lost, since the page held number 100, and at least half
        // must survive. The exact number is left open because a page can matter to more than one
        // innings.
        Assert.InRange(salvaged.Kept, Played / 2, Played - 1);
        Assert.Equal(Played, salvaged.Kept + salvaged.Lost);
        Assert.Equal(salvaged.Kept, store.Count);
        // What was taken over is what was played: the innings on the pages left intact, recordings and queue included.
        Assert.Contains(store.Last(Played), i => i.Result.Runs == 0);
        Assert.Contains(store.Last(Played), i => i.Result.Runs == Played - 1);
        Assert.Equal(salvaged.Kept, store.QueuedCount);
        Assert.Equal(Long(0).Encode(), store.Recording(store.Last(Played).Single(i => i.Result.Runs == 0).Id)!.Encode());
        Assert.DoesNotContain(store.Last(Played), i => i.Result.Runs == 100);
        Assert.Contains(log.Captured!, line => line.Contains($"{salvaged.Kept} innings taken over", StringComparison.Ordinal) && line.Contains($"{salvaged.Lost} lost", StringComparison.Ordinal));
    }


    /// <summary>A value of every column the game reads back that no build writes: a date off by one character, a text for a number, numbers out of range.</summary>
    public static TheoryData<string, string> BadValues() => new()
    {
        { "played_at", "'2026-12-25T10:0X:00.000Z'" }, { "played_at", "12" }, { "played_at", "x'00ff'" },
        { "mode", "7" }, { "mode", "'X'" }, { "mode", "1.5" },
        { "daily_date", "'2026-13-45'" }, { "daily_date", "20261225" },
        { "build", "x'ff00'" },
        { "runs", "10000000000" }, { "runs", "-1" }, { "runs", "'X'" },
        { "balls", "'many'" }, { "fours", "2.5" }, { "sixes", "-9223372036854775808" }, { "wickets", "x'01'" }, { "won", "2" },
        { "challenge_kind", "'X'" }, { "challenge_goal", "9223372036854775807" }, { "stage", "-3" }, { "opponent", "'o'" }, { "target", "1e300" },
    };

    /// <summary>
    /// Plants one bad value in the middle one of three rows and checks that every query skips that
    /// row while the other two still count.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_row_holding_a_value_no_build_writes_is_left_out_of_every_query_and_counted_once(string column, string value)
    {
        var day = new DateOnly(2026, 12, 25);
        using (var store = Open())
        {
            store.Add(Innings(GameMode.Classic, 100, daily: day), DateTime.UtcNow);
            store.Add(Innings(GameMode.Classic, 200, daily: day, seed: 2), DateTime.UtcNow);
            store.Add(Innings(GameMode.Challenges, 30, won: true, seed: 3), DateTime.UtcNow);
        }
        // The row is picked by its runs before the update, so this also works when runs is the
        // column being spoiled. The values are SQL literals pasted in as written, so their quotes
        // decide between text, blob and number.
        Plant($"UPDATE innings SET {column} = {value} WHERE runs = 200");

        using var reopened = Open();
        // The second pass repeats every query on the same bad row, so the single log line expected
        // after the loop shows that the row is reported once and not once per query.
        for (int look = 0; look < 2; look++)
        {
            Assert.Equal([100], reopened.Best(GameMode.Classic, 5, day).Select(i => i.Result.Runs));
            Assert.Equal([30, 100], reopened.Last(20).Select(i => i.Result.Runs));
            Assert.Equal((1, 100, 100), (reopened.Career(GameMode.Classic).Innings, reopened.Career(GameMode.Classic).Runs, reopened.Career(GameMode.Classic).Best));
            Assert.Equal(1, reopened.Career(GameMode.Challenges).Won);
            Assert.Equal([(day, 1, 100)], reopened.Dailies(5));
            Assert.Equal([100, 30], reopened.LastRuns(5));
            Assert.Equal(2, reopened.Count);
        }
        Assert.Single(log.Captured!, line => line.Contains("cannot be read", StringComparison.Ordinal));
    }

    /// <summary>
    /// The same kind of bad row, seen through the game: the Hall of Fame scene, the replay list and
    /// the leaderboard overlay must all open with the remaining innings.
    /// </summary>
    [Fact]
    public void The_screens_that_read_the_store_open_on_a_row_that_cannot_be_read_and_show_the_rest()
    {
        using var h = new Harness(scene: "06_WOFScreen", mode: 2, prepare: data =>
        {
            using (var store = InningsStore.Open(data, new Log(null, debug: false))!)
            {
                store.Add(Innings(GameMode.Classic, 150), new DateTime(2026, 12, 25, 10, 0, 0, DateTimeKind.Utc));
                store.Add(Innings(GameMode.Classic, 90, seed: 2), new DateTime(2026, 12, 25, 11, 0, 0, DateTimeKind.Utc));
            }
            using var damage = new SqliteConnection($"Data Source={Path.Combine(data, InningsStore.FileName)};Pooling=False");
            damage.Open();
            using var cmd = damage.CreateCommand();
            // Spoils the 150, the better of the two. Had it still been read, it would stand in the
            // places where 90 is expected below.
            cmd.CommandText = "UPDATE innings SET played_at = '2026-12-25T1X:00:00.000Z' WHERE runs = 150";
            cmd.ExecuteNonQuery();
        });
        h.Frames(2);
        Assert.Equal("1", h.Text("Txt_My_1_1"));
        Assert.Equal("90", h.Text("Txt_My_1_5"));
        h.Runtime.LoadScene("10_Replays");
        h.Frames(2);
        Assert.Contains("90 runs", h.Text("Txt_Replay_Row_0"), StringComparison.Ordinal);
        Assert.Contains("90 runs", h.Text("Txt_Replay_Row_1"), StringComparison.Ordinal);
        h.Services.ShowLeaderboardUI();
        h.Frames(2);
        Assert.StartsWith("1  ", h.Obj(Zorvane.Game.Services.GameServicesOverlay.Name).Require<Zorvane.Game.Services.GameServicesOverlay>().TableLines[0]);
    }

    /// <summary>
    /// Runs one statement on the test's database outside the store. With pooling off, the file is
    /// closed on return, so the next Open meets no leftover connection.
    /// </summary>
    private void Plant(string sql)
    {
        using var damage = new SqliteConnection($"Data Source={Path.Combine(dir, InningsStore.FileName)};Pooling=False");
        damage.Open();
        using var cmd = damage.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Checks the journal while the store is still open, so its zero length comes from Add and not
    /// from the checkpoint SQLite makes on closing.
    /// </summary>
    [Fact]
    public void Each_innings_kept_is_checkpointed_out_of_the_journal()
    {
        using var store = Open();
        Assert.True(store.Add(Innings(GameMode.Classic, 10), DateTime.UtcNow));
        Assert.Equal(0, new FileInfo(Path.Combine(dir, InningsStore.FileName + "-wal")).Length);
        // Damage to the journal now can take nothing kept.
        File.WriteAllBytes(Path.Combine(dir, InningsStore.FileName + "-wal"), new byte[8192]);
        // Closed here so that the reopening below starts from the files alone. The using
        // declaration disposes the store again at the end of the method, so Dispose has to bear a
        // second call.
        store.Dispose();
        using var reopened = Open();
        Assert.Equal(1, reopened.Count);
    }

    /// <summary>A data folder whose journal holds committed innings not yet checkpointed, as a run killed mid-way or another build leaves it; the innings in it and the copied folder.</summary>
    private string JournalHolding(int innings)
    {
        using (var store = Open()) store.Add(Innings(GameMode.Classic, 1), DateTime.UtcNow);
        string copy = Path.Combine(dir, "copy");
        Directory.CreateDirectory(copy);
        using var writer = new SqliteConnection($"Data Source={Path.Combine(dir, InningsStore.FileName)};Pooling=False");
        writer.Open();
        using var cmd = writer.CreateCommand();
        // Stops SQLite from moving commits into the main file by itself, so the inserts below stay
        // in the journal for the copy.
        cmd.CommandText = "PRAGMA wal_autocheckpoint = 0";
        cmd.ExecuteNonQuery();
        for (int i = 0; i < innings; i++)
        {
            // Copies row 1, which the store added above, with a random hash so that the rows
            // differ in recording_hash. Each insert runs outside a transaction and is therefore a
            // commit of its own; the copied folder ends up with one innings more than asked for.
            cmd.CommandText = $"INSERT INTO innings (recording_hash, played_at, mode, seed, build, runs, balls, fours, sixes, wickets, won, challenge_kind, challenge_goal, stage, opponent, target, recording) " +
                $"SELECT randomblob(32), played_at, mode, seed, build, {100 + i}, balls, fours, sixes, wickets, won, challenge_kind, challenge_goal, stage, opponent, target, recording FROM innings WHERE id = 1";
            cmd.ExecuteNonQuery();
        }
        // Copied while the writer still holds them, before its close checkpoints the journal.
        foreach (var file in new[] { InningsStore.FileName, InningsStore.FileName + "-wal" })
            File.Copy(Path.Combine(dir, file), Path.Combine(copy, file));
        return copy;
    }

    /// <summary>
    /// Opens an intact copy first as a control: one innings in the main file and six in the journal
    /// give seven, with no problem reported. The damaged folder must then report one.
    /// </summary>
    [Fact]
    public void A_journal_whose_committed_frames_SQLite_would_drop_is_noticed_at_start_kept_as_a_copy_and_said()
    {
        string folder = JournalHolding(innings: 6);
        string intact = Path.Combine(dir, "intact");
        Directory.CreateDirectory(intact);
        // Copied before either folder is opened, because opening and closing a store changes its
        // journal.
        foreach (var file in Directory.GetFiles(folder)) File.Copy(file, Path.Combine(intact, Path.GetFileName(file)));
        using (var store = InningsStore.Open(intact, log)!)
        {
            Assert.Null(store.JournalProblem);
            Assert.Equal(7, store.Count);
        }

        string journal = Path.Combine(folder, InningsStore.FileName + "-wal");
        var bytes = File.ReadAllBytes(journal);
        // One bit in the first frame's page: SQLite would drop it and every commit after it.
        bytes[32 + 24 + 200] ^= 0x04;
        File.WriteAllBytes(journal, bytes);
        using (var store = InningsStore.Open(folder, log)!)
        {
            Assert.Contains("fails its check", store.JournalProblem, StringComparison.Ordinal);
            // The copy must equal the damaged bytes exactly, so it has to be taken before SQLite
            // gets to alter or drop the journal.
            Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(folder, InningsStore.FileName + "-wal.broken-*"))));
        }
        // Both opens wrote to this log, so a single line also shows that the intact journal raised
        // no alarm.
        Assert.Single(log.Captured!, line => line.Contains("does not fit", StringComparison.Ordinal));
    }

    /// <summary>
    /// The table is dropped by another connection while the store is open, so the queries fail
    /// after a good start. Each must return its empty value without throwing, and the four failures
    /// together leave one log line.
    /// </summary>
    [Fact]
    public void A_store_that_fails_its_queries_mid_run_reads_as_empty_and_says_so_once()
    {
        using var store = Open();
        Assert.True(store.Add(Innings(GameMode.Classic, 50), DateTime.UtcNow));
        using (var other = new SqliteConnection($"Data Source={Path.Combine(dir, InningsStore.FileName)};Pooling=False"))
        {
            other.Open();
            using var drop = other.CreateCommand();
            drop.CommandText = "DROP TABLE innings";
            drop.ExecuteNonQuery();
        }
        Assert.Empty(store.Best(GameMode.Classic, 5));
        Assert.Empty(store.Last(20));
        Assert.Equal(0, store.Career(GameMode.Classic).Innings);
        Assert.Null(store.Recording(1));
        Assert.Single(log.Captured!, line => line.Contains("cannot be read", StringComparison.Ordinal));
    }

    /// <summary>
    /// The bad file is in place before the session starts. The player must be told in a notice, the
    /// old file must remain under a .broken- name, and the innings then played must reach the new
    /// store.
    /// </summary>
    [Fact]
    public void A_session_on_a_damaged_database_says_so_in_a_notice_and_keeps_its_innings_in_a_fresh_one()
    {
        using var h = new Harness(mode: 2, seed: 3, autoPlay: true,
            prepare: data => File.WriteAllText(Path.Combine(data, InningsStore.FileName), "no pages here"));
        string notice = h.Runtime.Require(Zorvane.Game.Services.ShareNotice.Name).Require<Zorvane.Game.Services.ShareNotice>().Text!;
        Assert.Contains("INNINGS RECORD DAMAGED", notice);
        Assert.Contains("none of its innings could be read", notice);
        Assert.Single(Directory.GetFiles(h.DataDir, InningsStore.FileName + ".broken-*"));
        h.Until(() => h.Session.Innings.Last is not null, 60, "the challenge's end");
        // The store's writer keeps it on a thread of its own, soon after.
        h.Until(() => h.Session.Store!.Count == 1, 10, "the innings kept in the fresh store");
    }

    /// <summary>
    /// Plays an innings to its end in the test's own folder, replays it over the same folder, then
    /// counts what the database holds.
    /// </summary>
    [Fact]
    public void A_finished_innings_of_a_session_is_kept_in_its_data_folder_and_a_replay_keeps_nothing()
    {
        InningsRecording played;
        using (var h = new Harness(mode: 1, seed: 4, dataDir: dir, autoPlay: true))
        {
            h.Until(() => h.Session.Innings.Last is not null, 120, "the end of the innings");
            played = h.Session.Innings.Last!;
            // Innings.Last can be set before the row is written, so the test waits for the count
            // before comparing the stored result.
            h.Until(() => h.Session.Store!.Count == 1, 10, "the innings kept");
            Assert.Equal(played.Result, h.Session.Store!.Last(1).Single().Result);
        }
        using (var replay = new Zorvane.Game.Host.GameSession(new() { DataDir = dir, Replay = played, CollectOnSceneLoad = false }))
        {
            Assert.Null(replay.Store);
            // The bound is inclusive, so the replay takes EndFrame + 1 steps and the end frame
            // itself is run.
            for (int i = 0; i <= played.EndFrame; i++) replay.Step();
            Assert.Equal(played.Result, replay.Innings.Replayed);
        }
        using var store = Open();
        // Still one after the replay reached the same result, read by a store opened once both
        // sessions are closed.
        Assert.Equal(1, store.Count);
    }
}
