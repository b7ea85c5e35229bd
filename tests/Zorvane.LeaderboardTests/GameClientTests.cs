/*
 * Runs whole game sessions against a leaderboard service started by the test, and checks what
 * reaches the service, what the innings store and the ticket book keep, and what the screens show.
 * The sessions of one test share a temporary data folder, so each stands for another launch of the
 * same installed game. Their requests pass through a ServiceSwitch, which carries or refuses them
 * and counts some kinds. Tests that need ranked innings call KeepTicketsAhead first, because an
 * auto-played session opens straight into a match and needs its ticket on disk by then. StepUntil
 * then drives the session until the expected state is reached.
 */
using Zorvane.Match.Recordings;
using System.Net;
using System.Security.Cryptography;
using Zorvane.Game.Host;
using Zorvane.Game.Match;
using Zorvane.Game.Online;
using Zorvane.Game.Replays;
using Zorvane.Game.Rules;
using Zorvane.Game.Screens;
using Zorvane.Game.Services;
using Zorvane.Game.Services.LocalAds;
using Zorvane.Leaderboards.Verification;
using Zorvane.Match;
using Zorvane.Match.Submissions;
using System.Text.Json;
using Zorvane.Engine;

namespace Zorvane.LeaderboardTests;

/// <summary>The game as the service's client: innings the bot plays, queued in the game's store and sent while the service comes and goes.</summary>
public sealed class GameClientTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so a case starts with an empty
    /// folder, a new player and counters at zero.
    /// </summary>
    private readonly DirectoryInfo dataDir = Directory.CreateTempSubdirectory("zorvane-client-");
    private readonly ServiceSwitch network = new();

    /// <summary>
    /// Plays one innings more than the kept Classic tickets while offline, so the store ends with
    /// TicketKeeper.Ahead innings queued and one refused on the spot, then raises the network and
    /// expects the queued ones to arrive.
    /// </summary>
    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task Innings_played_offline_on_tickets_kept_ahead_are_queued_then_sent_and_ranked_and_past_them_the_game_plays_unranked(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(database, new ReplayInningsVerifier(TimeProvider.System));
        network.Up(service);
        // The sessions here play Classic, so the other modes' tickets are left out. The map from
        // ticket to seed later proves that a recording was played on the seed dealt with its own
        // ticket.
        var dealt = KeepTicketsAhead().Where(ticket => ticket.Mode == TicketModes.Classic).ToDictionary(ticket => ticket.Ticket, ticket => ticket.Seed);
        // The network must be down before the launches, or the game could top its tickets up again
        // and the extra launch would have one too.
        network.Down();

        // One innings a launch, one launch more than the tickets kept.
        for (int launch = 1; launch <= TicketKeeper.Ahead + 1; launch++)
        {
            using var offline = Game(autoPlay: true);
            StepUntil(offline, () => offline.Store!.Count == launch);
        }
        using var game = Game(autoPlay: false);
        var store = game.Store!;
        Assert.Equal(0, game.Tickets!.Book!.Usable(TicketModes.Classic, DateTimeOffset.UtcNow));
        // The store lists the newest innings first. Reversed, the oldest lead, so Take(Ahead)
        // gives the innings on tickets and Skip(Ahead) the one played after they ran out.
        var played = store.Last(store.Count).Reverse().Select(innings => (innings.Id, Recording: store.Recording(innings.Id)!)).ToList();
        // Each kept ticket gave one innings its seed, and left the book; past them the innings are the game's own, kept and not sent.
        Assert.Equal([.. dealt.Keys.Order()], played.Take(TicketKeeper.Ahead).Select(innings => innings.Recording.Ticket!).Order());
        Assert.All(played.Take(TicketKeeper.Ahead), innings => Assert.Equal(dealt[innings.Recording.Ticket!], innings.Recording.Seed));
        Assert.All(played.Skip(TicketKeeper.Ahead), innings =>
        {
            // The innings without a ticket is refused by the game itself: it has no service id,
            // and its reason is NoTicket although no service could be asked.
            Assert.Null(innings.Recording.Ticket);
            Assert.Equal((InningsStore.Refused, (string?)null, InningsStore.NoTicket), store.Submission(innings.Id));
        });
        Assert.Equal(TicketKeeper.Ahead, store.QueuedCount);
        Assert.Equal(0, network.Taken);
        // No service to ask: the leaderboards show this machine's boards, and say so.
        var overlay = OpenLeaderboards(game);
        game.Run(1);
        Assert.All(overlay.TableTitles, title => Assert.StartsWith("LOCAL", title, StringComparison.Ordinal));
        overlay.Close();

        network.Up(service);
        // The same session has to recover by itself: its sends have been failing, and it tries
        // again after the short delays that Game sets.
        StepUntil(game, () => store.QueuedCount == 0);

        // Only innings on tickets went, each once, under its recording's hash.
        Assert.Equal(store.Last(store.Count).Count(innings => store.Recording(innings.Id)!.Ticket is not null), network.Taken);
        // The oldest innings is sure to be on a ticket. Its id is worked out here from the
        // recording's bytes, as lower-case hex of their SHA-256, so the game and the service are
        // both held to the same value.
        var first = played[0];
        string id = Convert.ToHexStringLower(SHA256.HashData(first.Recording.Encode()));
        Assert.Equal((InningsStore.Sent, id, (string?)null), store.Submission(first.Id));

        // Being sent is not being ranked: the boards are read after the service has settled the
        // innings, or its row might not be there yet.
        var settled = await service.SettledAsync(id);
        Assert.Equal("verified", settled.GetProperty("state").GetString());
        var client = game.Uploads!.Client!;
        var top = await client.TopAsync("classic", 10);
        Assert.Contains(top, row => row.InningsId == id && row.Score == first.Recording.Result.Runs);
        var around = await client.AroundAsync("classic", game.Uploads.Player!.PlayerId);
        // The rows around a player are matched by name, and the name is taken from the top's row
        // that carries this innings' id.
        Assert.Contains(around, row => row.Name == top.First(r => r.InningsId == id).Name);

        // The service answers: the Classic table is its top 10, with the player's own best and rank.
        overlay = OpenLeaderboards(game);
        StepUntil(game, () => overlay.TableTitles is [var classic, ..] && classic.StartsWith("GLOBAL", StringComparison.Ordinal));
        var best = around.First(row => row.Name == top.First(r => r.InningsId == id).Name);
        Assert.Contains($"YOUR BEST  {best.Score}  ·  RANK {best.Rank}", overlay.TableLines);
        Assert.Contains(overlay.TableLines, line => line.StartsWith($"{best.Rank}  {best.Name}  {best.Score}  ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The network is never raised here, so no ticket can be dealt. Attempts staying at 0 shows
    /// that the innings is refused for its missing ticket, not after a send that failed.
    /// </summary>
    [Fact]
    public void Without_the_service_every_innings_is_played_on_the_games_own_seed_kept_and_never_sent()
    {
        using var game = Game(autoPlay: true);
        var store = game.Store!;
        StepUntil(game, () => store.Count == 1);

        Assert.All(store.Last(store.Count), innings =>
        {
            Assert.Null(store.Recording(innings.Id)!.Ticket);
            Assert.Equal((InningsStore.Refused, (string?)null, InningsStore.NoTicket), store.Submission(innings.Id));
        });
        Assert.Equal(0, store.QueuedCount);
        Assert.Equal(0, game.Uploads!.Client!.Attempts);
    }

    /// <summary>
    /// Follows a daily innings from its ticket to the day's board. The seed dealt with the ticket,
    /// the seed in the recording and the one MatchRules works out from the date must be the same.
    /// </summary>
    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task Todays_daily_innings_is_ranked_on_the_days_board_and_the_daily_tab_shows_that_board(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(database, new ReplayInningsVerifier(TimeProvider.System));
        network.Up(service);
        // The day is read once, so the session, the store's query and the board's name agree on
        // it.
        var today = DailyCard.Today;
        ulong dailySeed = KeepTicketsAhead().First(ticket => ticket.Mode == TicketModes.Daily).Seed;
        using var game = Game(autoPlay: true, daily: today);
        var store = game.Store!;
        // An empty queue alone would be true before the innings ends, so the wait also asks for
        // exactly one daily innings in the store.
        StepUntil(game, () => store.Best(GameMode.Classic, 1, today) is [_] && store.QueuedCount == 0);

        var daily = store.Best(GameMode.Classic, 1, today)[0];
        var recording = store.Recording(daily.Id)!;
        Assert.Equal((MatchRules.DailySeed(today), MatchRules.DailySeed(today)), (dailySeed, recording.Seed));
        Assert.NotNull(recording.Ticket);
        string id = Convert.ToHexStringLower(SHA256.HashData(recording.Encode()));
        var settled = await service.SettledAsync(id);
        Assert.Equal(("verified", $"daily-{today:yyyy-MM-dd}"), (settled.GetProperty("state").GetString(), settled.GetProperty("board").GetString()));

        var overlay = OpenLeaderboards(game);
        overlay.ShowBoard(3);
        // The daily tab has a single table, so the pattern takes exactly one title, where the
        // Classic waits accept further tables after the first.
        StepUntil(game, () => overlay.TableTitles is [var title] && title.StartsWith("GLOBAL  ·  DAILY", StringComparison.Ordinal));
        // The database is new and holds one innings of this day, hence rank 1.
        Assert.Contains($"YOUR BEST  {daily.Result.Runs}  ·  RANK 1", overlay.TableLines);
    }

    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task The_verdict_on_an_innings_sent_is_asked_for_kept_in_the_store_and_shown_on_the_card_while_it_is_up(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(database, new ReplayInningsVerifier(TimeProvider.System));
        network.Up(service);
        KeepTicketsAhead();
        using var game = Game(autoPlay: true);
        var store = game.Store!;
        // The card reads RANK after the innings has been sent, verified and asked about, so this
        // one wait covers the whole path. The card is null until the scene has made it, which
        // counts as not yet.
        StepUntil(game, () => Card(game)?.Shown is { } shown && shown.StartsWith("RANK ", StringComparison.Ordinal));

        var innings = store.Last(1)[0];
        string id = Convert.ToHexStringLower(SHA256.HashData(store.Recording(innings.Id)!.Encode()));
        // The rank is asked of the service directly, so the store and the card are compared with
        // the service's own answer and not with each other.
        long rank = (await service.SettledAsync(id)).GetProperty("rank").GetInt64();
        Assert.Equal(new OnlineVerdict("verified", "classic", rank, null), store.Verdict(innings.Id));
        Assert.Equal($"RANK {rank}", Card(game)!.Shown);
        // The right text on a label outside the view would not help the player, so the label must
        // also be in view.
        Assert.True(game.Runtime.Find(ResultCardVerdict.Label) is { } label && InputRouter.InView(label));
    }

    /// <summary>
    /// Uses two services on one database: the first has no verifiers and leaves the innings
    /// pending, the second verifies what the first took. The game must stop asking after
    /// TriesWhilePending tries in one run, and ask again when it is next started.
    /// </summary>
    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task A_verdict_still_pending_is_asked_for_a_few_times_a_run_then_again_at_the_next_start(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        long id;
        // The service takes the innings but verifies nothing: its verdict stays pending.
        await using (var intake = await ServiceUnderTest.StartAsync(database, new ReplayInningsVerifier(TimeProvider.System), ("Leaderboard:Verifiers", "0")))
        {
            network.Up(intake);
            KeepTicketsAhead();
            using var game = Game(autoPlay: true);
            StepUntil(game, () => network.VerdictAsks >= InningsVerdicts.TriesWhilePending);
            // The id is kept outside the block because the next session looks up the same innings
            // in the shared store.
            id = game.Store!.Last(1)[0].Id;
            // Minutes of the frames' clock later, the innings has not been asked for again.
            for (int frame = 0; frame < 60 * 60 * 5; frame++) game.Step();
            // The loop above ran 60 * 60 * 5 = 18,000 frames, five minutes at 60 frames a second,
            // and the count must not have moved from the limit.
            Assert.Equal(InningsVerdicts.TriesWhilePending, network.VerdictAsks);
            Assert.Equal(new OnlineVerdict("pending", null, null, null), game.Store.Verdict(id));
            // A card that shows nothing counts as showing no rank. The second argument puts the
            // card's text in the failure message.
            Assert.False(Card(game)!.Shown?.StartsWith("RANK ", StringComparison.Ordinal) ?? false, Card(game)!.Shown);
        }

        // This service has the default verifiers and the same database, so it finds the innings
        // still waiting there.
        await using var service = await ServiceUnderTest.StartAsync(database, new ReplayInningsVerifier(TimeProvider.System));
        network.Up(service);
        // Without auto-play no further innings is recorded, so the one left pending is the only
        // one on the board and gets rank 1.
        using var again = Game(autoPlay: false);
        StepUntil(again, () => again.Store!.Verdict(id)?.State == "verified");
        Assert.Equal(1L, again.Store!.Verdict(id)!.Rank);
    }

    /// <summary>
    /// The innings goes to a service on one database, then the game meets a service on another that
    /// has never seen it. Such an answer must end the asking for that run, unlike a pending one,
    /// which is asked for several times.
    /// </summary>
    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task An_innings_a_service_started_afresh_does_not_know_is_asked_for_once_a_start(string kind)
    {
        long id;
        // The usings are stacked so that the service is disposed before the database it runs on.
        await using (var database = await TestDatabases.CreateAsync(kind))
        await using (var first = await ServiceUnderTest.StartAsync(database, new ReplayInningsVerifier(TimeProvider.System), ("Leaderboard:Verifiers", "0")))
        {
            network.Up(first);
            KeepTicketsAhead();
            using var game = Game(autoPlay: true);
            StepUntil(game, () => game.Store!.Count >= 1 && game.Store.QueuedCount == 0);
            id = game.Store!.Last(1)[0].Id;
        }
        await using var fresh = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(fresh, new ReplayInningsVerifier(TimeProvider.System));
        network.Up(service);
        // The counter runs on across sessions and services, so what the first session asked is
        // taken as the base and the new session is measured from it.
        int asked = network.VerdictAsks;
        using var again = Game(autoPlay: false);
        StepUntil(again, () => network.VerdictAsks > asked);
        // Five minutes of frames, far longer than the two-second ceiling on retries, give a wrong
        // second request time to show.
        for (int frame = 0; frame < 60 * 60 * 5; frame++) again.Step();
        Assert.Equal(asked + 1, network.VerdictAsks);
        // An answer that the innings is unknown must not be written to the store as a verdict.
        Assert.Null(again.Store!.Verdict(id));
    }

    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task A_ranked_innings_is_watched_from_its_row_its_recording_downloaded_from_the_service(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(database, new ReplayInningsVerifier(TimeProvider.System));
        network.Up(service);
        KeepTicketsAhead();
        using var game = Game(autoPlay: true);
        var store = game.Store!;
        // The wait is for a verified innings, because the test needs its row on the global board
        // before it can choose that row.
        StepUntil(game, () => store.Count >= 1 && store.Verdict(store.Last(1)[0].Id)?.State == "verified");
        var ranked = store.Recording(store.Last(1)[0].Id)!;

        var overlay = OpenLeaderboards(game);
        StepUntil(game, () => overlay.TableTitles is [var classic, ..] && classic.StartsWith("GLOBAL", StringComparison.Ordinal));
        // The database holds this one innings, so the first row is the one to watch.
        overlay.WatchRow(0);
        StepUntil(game, () => game.Watching is not null);

        // The replay being watched is compared with the recording in the local store by seed and
        // result, which shows that the row led to the right innings.
        Assert.Equal((ranked.Seed, ranked.Result), (game.Watching!.Innings.Replay!.Seed, game.Watching.Innings.Replay.Result));
        Assert.Equal("", overlay.Note);
    }

    /// <summary>
    /// Looked up afresh at each call, and null while the scene has no card, so waits can call it
    /// from the first frame.
    /// </summary>
    private static ResultCardVerdict? Card(GameSession game) => game.Runtime.Find(ResultCardVerdict.Name)?.Get<ResultCardVerdict>();

    /// <summary>
    /// Opens the leaderboards through the platform service, as the game does, and returns the
    /// overlay found in the scene. A test that closes the overlay calls this again rather than keep
    /// the old one.
    /// </summary>
    private static GameServicesOverlay OpenLeaderboards(GameSession game)
    {
        GameServices.Platform(game.Runtime).ShowLeaderboardUI();
        return game.Runtime.Require(GameServicesOverlay.Name).Require<GameServicesOverlay>();
    }

    /// <summary>
    /// Three sessions share the folder: one plays offline, one sends what is queued, and one must
    /// find nothing left to send.
    /// </summary>
    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task An_innings_still_queued_when_the_game_closes_is_sent_after_the_restart_and_never_again(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(database, new ReplayInningsVerifier(TimeProvider.System));
        network.Up(service);
        KeepTicketsAhead();
        // The tickets are already on disk, so the innings gets one and is queued; with the network
        // down it cannot leave before the session closes.
        network.Down();
        using (var offline = Game(autoPlay: true))
            StepUntil(offline, () => offline.Store!.Count == 1);

        network.Up(service);
        string playerId;
        using (var restarted = Game(autoPlay: false))
        {
            // Read before the first step, so the queued innings can have come only from the disk.
            Assert.Equal(1, restarted.Store!.QueuedCount);
            StepUntil(restarted, () => restarted.Store!.QueuedCount == 0);
            playerId = restarted.Uploads!.Player!.PlayerId;
        }
        Assert.Equal(1, network.Taken);

        using var again = Game(autoPlay: false);
        again.Run(5);
        // Attempts belongs to this session's own client and starts at 0, while Taken below counts
        // over all the sessions of the test.
        Assert.Equal(0, again.Uploads!.Client!.Attempts);
        Assert.Equal(1, network.Taken);
        // The same player across launches, its secret the player's alone.
        Assert.Equal(playerId, again.Uploads.Player!.PlayerId);
        // Unix file modes cannot be read on Windows. Elsewhere the file must have exactly read and
        // write for its owner, and nothing for group or others.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(dataDir.FullName, PlayerIdentity.FileName)));
    }

    /// <summary>
    /// Loses the answer to a submission the service has already taken. The game cannot tell that
    /// from a failed send, so it must send again, and the innings' id must keep the second copy
    /// from becoming a second row.
    /// </summary>
    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task An_innings_whose_answer_was_lost_stays_queued_and_is_sent_again_as_the_same_innings(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(database, new ReplayInningsVerifier(TimeProvider.System));
        network.Up(service);
        KeepTicketsAhead();
        // Set after the tickets are kept, just before the session that submits. The first accepted
        // submission loses its answer and the next one gets through.
        network.AnswersToLose = 1;
        using var game = Game(autoPlay: true);
        var store = game.Store!;
        StepUntil(game, () => store.Count >= 1 && store.QueuedCount == 0);

        // The service took it twice, and knows it as one innings; the game marked it sent once answered.
        Assert.Equal(store.Last(store.Count).Count(innings => store.Recording(innings.Id)!.Ticket is not null) + 1, network.Taken);
        // The last of the list is the oldest innings, the one whose answer was lost. With a single
        // innings on a ticket the service has taken 1 + 1 = 2 submissions.
        var innings = store.Last(store.Count)[^1];
        string id = Convert.ToHexStringLower(SHA256.HashData(store.Recording(innings.Id)!.Encode()));
        Assert.Equal(InningsStore.Sent, store.Submission(innings.Id)?.State);
        Assert.Equal("verified", (await service.SettledAsync(id)).GetProperty("state").GetString());
        Assert.Single(await service.BoardAsync("/v1/boards/classic?top=100"), row => row.GetProperty("inningsId").GetString() == id);
    }

    /// <summary>
    /// The player first gets an innings accepted, which gives the ban an id to name, and is then
    /// banned. The next innings must leave the queue as refused instead of being tried again.
    /// </summary>
    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task An_innings_of_a_banned_player_is_refused_for_good_with_the_services_reason(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(database, new ReplayInningsVerifier(TimeProvider.System));
        network.Up(service);
        KeepTicketsAhead();
        string playerId;
        using (var first = Game(autoPlay: true))
        {
            StepUntil(first, () => first.Store!.Count >= 1 && first.Store.QueuedCount == 0);
            playerId = first.Uploads!.Player!.PlayerId;
        }
        await new Moderator(database).MustAsync("ban", playerId, "--why", "a test of the ban");

        // Another seed, so that the game records another innings.
        using var game = Game(autoPlay: true, seed: 12);
        var store = game.Store!;
        // The store still holds the first session's innings, so the wait is for a count above this
        // one; an empty queue then means that the new innings has been answered.
        int sent = store.Count;
        StepUntil(game, () => store.Count > sent && store.QueuedCount == 0);

        var refused = store.Last(1)[0];
        // The stored reason is the status code followed by the service's own words, and a refused
        // innings has no service id.
        Assert.Equal((InningsStore.Refused, (string?)null, "403: this player is banned from the boards"), store.Submission(refused.Id));
    }

    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task A_match_left_before_its_end_gives_its_ticket_up_and_the_service_deals_another_in_its_place(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        // The service holds no more unused tickets than the game keeps ahead: one left unplayed and not given up would take a place.
        await using var service = await ServiceUnderTest.StartAsync(database, new ReplayInningsVerifier(TimeProvider.System),
            ("Leaderboard:TicketsOutstanding", $"{TicketKeeper.Ahead}"));
        network.Up(service);
        // The game is expected to play the Classic ticket that expires first, so that is the one
        // the abandoned match must give up.
        var left = KeepTicketsAhead().Where(ticket => ticket.Mode == TicketModes.Classic).MinBy(ticket => ticket.Expires)!;
        using var game = Game(autoPlay: true);
        var book = game.Tickets!.Book!;

        LeaveMidway(game);
        // No forfeits left means that the service took the ticket back; a full count of usable
        // ones means that it dealt another. With the limit at Ahead, the second depends on the
        // first.
        StepUntil(game, () => book.Forfeits.Count == 0 && book.Usable(TicketModes.Classic, DateTimeOffset.UtcNow) == TicketKeeper.Ahead);

        Assert.Equal(1, network.ForfeitsAsked);
        // An abandoned match leaves no innings in the store.
        Assert.Equal(0, game.Store!.Count);
        await AssertGivenUpAsync(service, game.Uploads!.Player!, left);
    }

    /// <summary>
    /// Gives a ticket up while the network is down, then restarts the game with it up. The pending
    /// forfeit has to survive in the data folder and be sent by the second session.
    /// </summary>
    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task A_ticket_the_service_could_not_take_as_given_up_is_kept_and_given_up_at_the_next_start(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(database, new ReplayInningsVerifier(TimeProvider.System));
        network.Up(service);
        var left = KeepTicketsAhead().Where(ticket => ticket.Mode == TicketModes.Classic).MinBy(ticket => ticket.Expires)!;
        network.Down();
        using (var offline = Game(autoPlay: true))
        {
            LeaveMidway(offline);
            // The switch counts a forfeit even when it refuses it, so the count shows that the
            // game tried. Waiting until Tickets is no longer busy lets the failure be dealt with
            // before the book is read.
            StepUntil(offline, () => network.ForfeitsAsked == 1 && !offline.Tickets!.Busy);
            Assert.Equal([left.Ticket], offline.Tickets!.Book!.Forfeits.Select(ticket => ticket.Ticket));
        }

        network.Up(service);
        PlayerIdentity player;
        using (var restarted = Game(autoPlay: false))
        {
            StepUntil(restarted, () => network.ForfeitsAsked == 2 && restarted.Tickets!.Book!.Forfeits.Count == 0);
            // The identity is taken out of the session because it is needed after the session has
            // closed, to submit as the same player.
            player = restarted.Uploads!.Player!;
        }

        // The book is loaded again from the folder once the session is closed, so this checks what
        // was saved and not what the session had in memory.
        Assert.Empty(TicketBook.Load(dataDir.FullName, new Zorvane.Engine.Log(null, debug: false)).Forfeits);
        await AssertGivenUpAsync(service, player, left);
    }

    /// <summary>Plays a second of the match the session opened on, then leaves it for the mode select, as a player going back does.</summary>
    private static void LeaveMidway(GameSession game)
    {
        StepUntil(game, () => game.Innings.IsPlaying && game.Innings.Frame > 60);
        game.Runtime.Require("UICamera").Require<Zorvane.Game.Match.Game>().SceneChange("03_ModeSelectScreen");
        // No frame is stepped in between: the scene change itself must end the innings.
        Assert.False(game.Innings.IsPlaying);
    }

    /// <summary>The service takes no innings on <paramref name="ticket"/>: it was given up.</summary>
    private static async Task AssertGivenUpAsync(ServiceUnderTest service, PlayerIdentity player, TicketDealt ticket)
    {
        // The innings is submitted with the player's own id and secret, so the ticket is what
        // stands in its way. The service accepts the upload first and refuses it when it settles,
        // which is why the reason is read from the settled answer.
        string id = await service.SubmitAsync(player.PlayerId, MadeUpInnings.On(ticket, 500).Encode(), secret: player.Secret);
        var refused = await service.SettledAsync(id);
        Assert.Equal(("refused", "already forfeited: its player gave its ticket up"), (refused.GetProperty("state").GetString(), refused.GetProperty("reason").GetString()));
    }

    /// <summary>
    /// Makes a session on the shared folder. With autoPlay it starts in the match and the bot
    /// plays; without it no match is opened, which suits launches that only fetch tickets, send the
    /// queue or show boards. The retry delays are short so that a failed request is tried again
    /// well within StepUntil's limit.
    /// </summary>
    private GameSession Game(bool autoPlay, int seed = 11, DateOnly? daily = null) => new(new SessionOptions
    {
        Daily = daily,
        DataDir = dataDir.FullName,
        Seed = seed,
        Mode = (int)GameMode.Classic,
        StartScene = autoPlay ? "04_InGameScreen" : null,
        AutoPlay = autoPlay,
        // At a person's pace: the strong player's innings are held for review, a person's ranked.
        AutoPlayHand = AutoPlayHand.Human,
        AdSettings = AdSettings.NoFill,
        CollectOnSceneLoad = false,
        Leaderboard = new LeaderboardService(new Uri("http://boards.test/"), network, seed: 3)
        {
            FirstRetryDelay = TimeSpan.FromSeconds(0.5),
            MaxRetryDelay = TimeSpan.FromSeconds(2),
        },
    });

    /// <summary>
    /// A launch that only waits until it keeps its tickets ahead, each mode's, and closes: the
    /// data folder holds them for the next. The tickets it keeps.
    /// </summary>
    private List<TicketDealt> KeepTicketsAhead()
    {
        using var game = Game(autoPlay: false);
        string[] modes = [TicketModes.Classic, TicketModes.Challenges, TicketModes.Daily];
        // The book may not exist in the first frames; that counts as not ready, and the game is
        // stepped on.
        StepUntil(game, () => game.Tickets?.Book is { } book && modes.All(mode => book.Usable(mode, DateTimeOffset.UtcNow) == TicketKeeper.Ahead));
        // The tickets are read from the file and not from the session, which proves that they are
        // saved for the next launch.
        using var book = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dataDir.FullName, TicketBook.FileName)));
        var kept = book.RootElement.GetProperty("tickets").Deserialize(SubmissionJson.Default.TicketDealtArray)!;
        // Guards against tickets beyond the ones waited for: with an Ahead of 2, three modes must
        // leave exactly 6.
        Assert.Equal(modes.Length * TicketKeeper.Ahead, kept.Length);
        return [.. kept];
    }

    /// <summary>Steps the game (keeping a frame with a request on its way to real time, as a headless host does) until <paramref name="done"/>.</summary>
    private static void StepUntil(GameSession game, Func<bool> done)
    {
        // The limit is in real time, so a state that never comes fails the test instead of hanging
        // it. The condition is tested before the first step, so one that already holds costs no
        // frame.
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("the game did not get there in time");
            game.Step();
            // Frames run much faster than real time, so without this pause thousands could pass
            // while one answer is on its way.
            if (game.WaitingOnWorkers) Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Runs after the test has disposed its sessions. Pooled SQLite connections keep their files
    /// open, and Windows does not delete an open file, so the pools are cleared before the folder
    /// goes.
    /// </summary>
    public void Dispose()
    {
        network.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        dataDir.Delete(recursive: true);
    }

    /// <summary>The network between the game and the service: down (nothing answers) until the service is up, counting the innings it took.</summary>
    private sealed class ServiceSwitch : HttpMessageHandler
    {
        /// <summary>
        /// Null while the network is down. The test changes it while requests may be running on
        /// other threads, so it and the counters go through Volatile and Interlocked.
        /// </summary>
        private HttpMessageInvoker? service;
        private int taken, forfeitsAsked;

        /// <summary>
        /// Submissions the service accepted, including those whose answer was then lost, so an
        /// innings sent twice counts twice.
        /// </summary>
        public int Taken => Volatile.Read(ref taken);

        /// <summary>Verdicts asked for, answered or not.</summary>
        public int VerdictAsks => Volatile.Read(ref verdictAsks);
        private int verdictAsks;
        /// <summary>Tickets the game asked to give up, whether the service was there to answer or not.</summary>
        public int ForfeitsAsked => Volatile.Read(ref forfeitsAsked);

        /// <summary>Answers of submissions the service took that are lost on the way back, as a dropped connection loses them.</summary>
        public int AnswersToLose;

        public void Up(ServiceUnderTest running) => Volatile.Write(ref service, new HttpMessageInvoker(running.CreateHandler()));

        /// <summary>
        /// The exchange hands the old invoker to one caller, so it is disposed once, and a call
        /// while the network is already down does nothing.
        /// </summary>
        public void Down() => Interlocked.Exchange(ref service, null)?.Dispose();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // A verdict is asked for with a GET on the innings itself; the download of a recording
            // shares the prefix and is left out.
            if (request.Method == HttpMethod.Get && request.RequestUri!.AbsolutePath.StartsWith("/v1/innings/", StringComparison.Ordinal)
                && !request.RequestUri.AbsolutePath.EndsWith("/recording", StringComparison.Ordinal))
                Interlocked.Increment(ref verdictAsks);
            // Counted before the service is looked up, so an attempt made while the network is
            // down counts as well.
            if (request.RequestUri?.AbsolutePath.EndsWith("/forfeit", StringComparison.Ordinal) == true) Interlocked.Increment(ref forfeitsAsked);
            // Read once into a local, so a Down during the call cannot turn it null between the
            // check and the send.
            var to = Volatile.Read(ref service) ?? throw new HttpRequestException("Connection refused (boards.test:80)");
            var response = await to.SendAsync(request, cancellationToken);
            // A POST answered with 202 Accepted is taken as a submission; other answers go back
            // uncounted and are never lost.
            if (request.Method != HttpMethod.Post || response.StatusCode != HttpStatusCode.Accepted) return response;
            Interlocked.Increment(ref taken);
            // With AnswersToLose at 1, the first submission brings it to 0 and loses its answer,
            // and the second brings it to -1 and gets through. From 0 it goes straight below zero,
            // so nothing is lost.
            if (Interlocked.Decrement(ref AnswersToLose) < 0) return response;
            response.Dispose();
            // Thrown after the service has stored the innings, so the game sees a network failure
            // for a submission that in fact succeeded.
            throw new HttpRequestException("The response ended prematurely.");
        }

        protected override void Dispose(bool disposing)
        {
            // Also drops the service if the test ended with the network still up.
            if (disposing) service?.Dispose();
            base.Dispose(disposing);
        }
    }
}
