/*
 * Runs the moderation command and the leaderboard service against one database and checks what
 * each sees of the other's work. A test submits synthetic recordings, waits in SettledAsync for
 * their verdicts, acts through Moderator, then reads the boards, the innings and the command's own
 * listings. Moderator hands the command the database's settings as arguments, so a moderator's
 * change reaches the running service through the database alone. Waiting comes first because a
 * board read while an innings is pending would prove nothing. The last test needs no service and
 * calls the command directly.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Zorvane.Leaderboards.Moderation;

namespace Zorvane.LeaderboardTests;

/// <summary>Held innings, and a moderator's releases, removals, bans and restorations through the moderation command, on each database.</summary>
public sealed class ModerationTests
{
    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task A_held_innings_is_not_ranked_until_a_moderator_releases_it_and_the_release_is_logged(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier());
        var moderator = new Moderator(database);
        string honest = await service.SubmitAsync("ann", SyntheticVerifier.Recording("classic", 50, "a"));
        string held = await service.SubmitAsync("bot", SyntheticVerifier.Held("classic", 90, "every tap 37 frames apart"));
        // The honest innings must be settled before the board is read, or its absence could be
        // mistaken for a ranking error.
        await service.SettledAsync(honest);

        var waiting = await service.SettledAsync(held);
        Assert.Equal(("held", "classic", 90L, "every tap 37 frames apart"),
            (waiting.GetProperty("state").GetString(), waiting.GetProperty("board").GetString(), waiting.GetProperty("score").GetInt64(), waiting.GetProperty("reason").GetString()));
        // A held innings has no rank property at all, which is stricter than a rank of null or
        // zero.
        Assert.False(waiting.TryGetProperty("rank", out _));
        Assert.Equal([honest], await IdsOnBoardAsync(service));
        string list = await moderator.MustAsync("held");
        // The quoted name equals the player id because SubmitAsync uses the id as the name when
        // none is given.
        Assert.Contains($"{held}  held  90 on classic  player bot \"bot\"", list, StringComparison.Ordinal);
        Assert.Contains("every tap 37 frames apart", list, StringComparison.Ordinal);
        // A stand-in recording is no innings: its hand is not measured, and the listing says so.
        Assert.Contains("    hand: not measured: ", list, StringComparison.Ordinal);
        Assert.DoesNotContain(honest, list, StringComparison.Ordinal);

        await moderator.MustAsync("release", held, "--by", "mia", "--why", "a fast but human hand, seen on video");

        // The release needs no second verification by the test: the stored score of 90 now counts
        // and stands above the 50, which makes its rank 1.
        Assert.Equal([held, honest], await IdsOnBoardAsync(service));
        var released = await service.SettledAsync(held);
        Assert.Equal(("verified", 1L), (released.GetProperty("state").GetString(), released.GetProperty("rank").GetInt64()));
        // The command may print the platform's line ending, so it is normalised before the exact
        // comparison.
        Assert.Equal("no innings\n", (await moderator.MustAsync("held")).ReplaceLineEndings("\n"));
        // A second release finds the innings no longer held: it ends with NothingChanged and
        // prints nothing as output. Without leaves out the error text, whose wording is not fixed
        // here.
        Assert.Equal((ModerationCommand.NothingChanged, ""), Without(await moderator.RunAsync("release", held, "--why", "again")));
        Assert.Contains($"mia  release {held}  a fast but human hand, seen on video", await moderator.MustAsync("log"), StringComparison.Ordinal);
    }

    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task A_removed_innings_leaves_the_board_and_says_why(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier());
        var moderator = new Moderator(database);
        string kept = await service.SubmitAsync("ann", SyntheticVerifier.Recording("classic", 40, "kept"));
        string removed = await service.SubmitAsync("bob", SyntheticVerifier.Recording("classic", 70, "removed"));
        await service.SettledAsync(kept);
        await service.SettledAsync(removed);

        await moderator.MustAsync("remove", removed, "--by", "mia", "--why", "posted from a cheat kit");

        // The removed 70 would lead the kept 40, so a board with the kept id alone shows that the
        // removal took effect.
        Assert.Equal([kept], await IdsOnBoardAsync(service));
        var answer = await service.SettledAsync(removed);
        Assert.Equal(("removed", "posted from a cheat kit"), (answer.GetProperty("state").GetString(), answer.GetProperty("reason").GetString()));
        Assert.Contains($"{removed}  removed  70 on classic  player bob", await moderator.MustAsync("recent"), StringComparison.Ordinal);
        // Removing is not repeatable: the second call reports NothingChanged instead of succeeding
        // again.
        Assert.Equal(ModerationCommand.NothingChanged, (await moderator.RunAsync("remove", removed, "--why", "twice")).Exit);
    }

    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task A_banned_players_innings_leave_the_boards_and_new_ones_are_refused_until_the_player_is_restored(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        var verifier = new SyntheticVerifier();
        var moderator = new Moderator(database);
        string ranked, queued, others;
        // Two instances share one database. The intake has no verifiers, so what it accepts stays
        // pending unless another instance takes it up.
        await using (var intake = await ServiceUnderTest.StartAsync(database, verifier, ("Leaderboard:Verifiers", "0")))
        await using (var workers = await ServiceUnderTest.StartAsync(database, verifier))
        {
            ranked = await workers.SubmitAsync("ann", SyntheticVerifier.Recording("classic", 80, "before"));
            others = await workers.SubmitAsync("bob", SyntheticVerifier.Recording("classic", 30, "bob's"));
            await workers.SettledAsync(ranked);
            await workers.SettledAsync(others);
            // The workers have to stop before the next post, or they could verify the queued
            // innings ahead of the ban. The enclosing await using disposes this instance once more
            // when the block ends.
            await workers.DisposeAsync();
            // Posted before the ban, verified after it: its verdict finds the player banned.
            queued = await intake.SubmitAsync("ann", SyntheticVerifier.Recording("challenges", 12, "queued"));
        }

        await moderator.MustAsync("ban", "ann", "--by", "mia", "--why", "sold a bot");

        // This instance has the default two verifiers, so it picks up the innings left pending and
        // judges it while the ban stands.
        await using var service = await ServiceUnderTest.StartAsync(database, verifier);
        Assert.Equal("suspended", (await service.SettledAsync(queued)).GetProperty("state").GetString());
        Assert.Equal(("suspended", "the player is banned from the boards"),
            ((await service.SettledAsync(ranked)).GetProperty("state").GetString(), (await service.SettledAsync(ranked)).GetProperty("reason").GetString()));
        // Ann's 80 was ranked before the ban and is now gone, while bob's 30 is untouched.
        Assert.Equal([others], await IdsOnBoardAsync(service));
        Assert.Empty(await service.BoardAsync("/v1/boards/challenges"));
        // PostAsync is used because SubmitAsync would fail the test on any answer other than
        // Accepted.
        using (var refused = await service.PostAsync("ann", ServiceUnderTest.SecretOf("ann"), "ann", SyntheticVerifier.Recording("classic", 99, "after")))
        {
            Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
            Assert.Equal("this player is banned from the boards", (await refused.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("detail").GetString());
        }
        Assert.Contains("player ann (banned)", await moderator.MustAsync("recent"), StringComparison.Ordinal);

        await moderator.MustAsync("restore", "ann", "--by", "noor", "--why", "the appeal showed a shared account");

        // Restoring brings back both kinds of suspended innings: the 80 that was ranked before the
        // ban, again above bob's 30, and the challenge innings that was first verified during it.
        Assert.Equal([ranked, others], await IdsOnBoardAsync(service));
        Assert.Equal([queued], await IdsOnBoardAsync(service, "challenges"));
        string log = await moderator.MustAsync("log");
        // The log lists the newest entry first. Cutting 22 characters from each trimmed line drops
        // what stands before the moderator's name, so a change to that prefix's width breaks this
        // comparison.
        Assert.Equal(["noor  restore ann  the appeal showed a shared account", "mia  ban ann  sold a bot"],
            log.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.Trim()[22..]));
    }

    /// <summary>
    /// The first four commands are malformed: no reason, no player, an unknown verb, a count that
    /// is no number. The last three are well formed but match nothing that can change, and so end
    /// with a different exit code.
    /// </summary>
    public static TheoryData<string[], int> MisusedCommands => new()
    {
        { ["ban", "ann"], ModerationCommand.Usage },
        { ["ban", "--why", "no one to ban"], ModerationCommand.Usage },
        { ["shout", "ann", "--why", "x"], ModerationCommand.Usage },
        { ["held", "--count", "none"], ModerationCommand.Usage },
        { ["ban", "nobody", "--why", "unknown player"], ModerationCommand.NothingChanged },
        { ["restore", "ann", "--why", "never banned"], ModerationCommand.NothingChanged },
        { ["release", new string('0', 64), "--why", "no such innings"], ModerationCommand.NothingChanged },
    };

    [Theory, MemberData(nameof(MisusedCommands))]
    public async Task A_command_that_is_misused_or_finds_nothing_to_change_says_so_and_logs_nothing(string[] args, int exit)
    {
        await using var database = await TestDatabases.CreateAsync(TestDatabases.Sqlite);
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier());
        // Ann has to exist with a ranked innings, so that restoring her fails because she is not
        // banned, and so that a command which wrongly acted would have a board row to disturb.
        await service.SettledAsync(await service.SubmitAsync("ann", SyntheticVerifier.Recording("classic", 5, "a")));
        var moderator = new Moderator(database);

        var (code, _, errors) = await moderator.RunAsync(args);

        Assert.Equal(exit, code);
        Assert.NotEmpty(errors);
        // MustAsync also requires the log command itself to succeed, so the empty text means an
        // empty log and not a failed reading.
        Assert.Equal("", await moderator.MustAsync("log"));
        Assert.Single(await service.BoardAsync("/v1/boards/classic"));
    }

    [Fact]
    public async Task A_database_that_does_not_answer_is_a_clear_failure_of_the_command()
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();

        // The setting is passed in the same --key=value form that Moderator uses. It points at
        // port 1 of the local machine with a timeout of one second, so the connection attempt
        // fails soon.
        int exit = await ModerationCommand.RunAsync(["held", "--Leaderboard:Postgres=Host=127.0.0.1;Port=1;Username=nobody;Password=none;Timeout=1"], output, errors);

        Assert.Equal(ModerationCommand.DatabaseFailed, exit);
        // Only the beginning is compared, which leaves room for details after it.
        Assert.StartsWith("the database does not answer", errors.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Keeps the exit code and output of a run as one comparable pair and drops the error text.
    /// </summary>
    private static (int, string) Without((int Exit, string Output, string Errors) run) => (run.Exit, run.Output);

    /// <summary>
    /// The ids keep the order of the board's rows, so comparing them with a list checks the ranking
    /// as well as the membership.
    /// </summary>
    private static async Task<string[]> IdsOnBoardAsync(ServiceUnderTest service, string board = "classic") =>
        [.. (await service.BoardAsync($"/v1/boards/{board}?top=100")).Select(row => row.GetProperty("inningsId").GetString()!)];
}
