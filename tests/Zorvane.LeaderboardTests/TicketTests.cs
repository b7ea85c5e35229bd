/*
 * Drives the leaderboard service over HTTP, with a synthetic verifier, to check how tickets are
 * dealt, limited, used up and refused. A test opens a fresh database, starts the service on it,
 * asks for tickets, builds made-up innings on them and submits the encoded bytes. A submission
 * gives back an id, and the outcome, verified or refused with a reason, is read by waiting for
 * that id to settle. Boards are read after settling, since an innings still waiting has no final
 * place. Most tests repeat per database kind, so the rules must hold on each store alike.
 */
using System.Net;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text.Json;
using Zorvane.Match;
using Zorvane.Match.Recordings;
using Zorvane.Match.Submissions;

namespace Zorvane.LeaderboardTests;

/// <summary>Tickets on each database: dealt on the service's seeds, one innings each, from their own player, within their time.</summary>
public sealed class TicketTests
{
    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task A_ticket_is_dealt_on_a_fresh_seed_for_its_mode_and_lives_its_stated_time(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier());

        using var first = await service.PostTicketAsync("ann", TicketModes.Classic);
        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        // The raw element is looked at before the typed read, because the typed value alone does
        // not show that the seed travels as a JSON number.
        var json = await first.Content.ReadFromJsonAsync<JsonElement>();
        Assert.Equal(JsonValueKind.Number, json.GetProperty("seed").ValueKind);
        var classic = json.Deserialize(SubmissionJson.Default.TicketDealt)!;
        var other = await service.TicketAsync("ann");
        var daily = await service.TicketAsync("ann", TicketModes.Daily);
        var challenge = await service.TicketAsync("bob", TicketModes.Challenges);

        Assert.NotEqual((classic.Ticket, classic.Seed), (other.Ticket, other.Seed));
        // A zero offset means the expiry is given in UTC, whatever time zone the machine is in.
        Assert.Equal(TimeSpan.Zero, classic.Expires.Offset);
        // Some time passes between the deal and this reading of the clock, so what is left is a
        // little under seven days. The upper bound can therefore be exactly seven days, while the
        // lower one allows a minute for a slow run.
        Assert.InRange(classic.Expires - DateTimeOffset.UtcNow, TimeSpan.FromDays(7) - TimeSpan.FromMinutes(1), TimeSpan.FromDays(7));
        Assert.Equal((TicketModes.Challenges, TicketModes.Daily), (challenge.Mode, daily.Mode));
        var today = MadeUpInnings.Today;
        Assert.Equal(MatchRules.DailySeed(today), daily.Seed);
        // A daily ticket outlives its day by two hours: one for day D expires at 02:00 UTC on day
        // D+1, not seven days after it was dealt.
        Assert.Equal(new DateTimeOffset(today.AddDays(1).ToDateTime(new TimeOnly(2, 0)), TimeSpan.Zero), daily.Expires);

        // The first ticket registered ann with her secret: nobody else's secret gets her one.
        using var impostor = await service.PostTicketAsync("ann", TicketModes.Classic, secret: "not-anns-secret-at-all");
        using var unknownMode = await service.PostTicketAsync("ann", "worldcup");
        // The two refusals differ in kind: a wrong secret for a registered player is 403, while a
        // mode that cannot be asked for is 400 even with the right secret.
        Assert.Equal((HttpStatusCode.Forbidden, HttpStatusCode.BadRequest), (impostor.StatusCode, unknownMode.StatusCode));
    }

    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task A_player_holds_at_most_five_unused_tickets_of_a_mode_and_gets_another_as_one_is_played(string kind)
    {
        // The limit is reached exactly, then one ticket is used up to show that playing, and not
        // only waiting, makes room for another.
        await using var database = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier());
        var held = new List<TicketDealt>();
        for (int i = 0; i < 5; i++) held.Add(await service.TicketAsync("ann"));

        using var sixth = await service.PostTicketAsync("ann", TicketModes.Classic);
        Assert.Equal(HttpStatusCode.TooManyRequests, sixth.StatusCode);
        // The wait offered is close to the life of the oldest held ticket, just under seven days.
        // A missing header becomes zero, which falls outside the range and fails the test.
        Assert.InRange(sixth.Headers.RetryAfter?.Delta ?? TimeSpan.Zero, TimeSpan.FromDays(6), TimeSpan.FromDays(7));
        // Other modes, and other players, are counted apart.
        await service.TicketAsync("ann", TicketModes.Daily);
        await service.TicketAsync("bob");

        // The innings is settled before the next request, so the ticket is surely used by then.
        // Five held, less one played, plus one newly dealt is five again, which is why the request
        // after that gets 429.
        await service.SettledAsync(await service.SubmitAsync("ann", MadeUpInnings.On(held[0], 80).Encode()));
        await service.TicketAsync("ann");
        using var again = await service.PostTicketAsync("ann", TicketModes.Classic);
        Assert.Equal(HttpStatusCode.TooManyRequests, again.StatusCode);
    }

    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task Wrong_secrets_for_a_ticket_are_counted_against_the_address_not_the_owner(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        // With a burst of 2 refilled at 1 a minute, the first two wrong guesses are answered 403
        // and the next two 429, provided the four are sent before a minute has passed.
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier(),
            ("Leaderboard:WrongSecretBurst", "2"), ("Leaderboard:WrongSecretPerMinute", "1"));
        // Registers ann with her own secret first. Without this, the first guess would itself
        // register her and be answered 201.
        await service.TicketAsync("ann");

        var answers = new List<HttpStatusCode>();
        for (int guess = 0; guess < 4; guess++)
        {
            // The guess number makes each secret different, and all four come from one address,
            // which is what the count is kept against.
            using var wrong = await service.PostTicketAsync("ann", TicketModes.Classic, secret: $"guess-{guess:D4}-of-anns-secret", from: "10.0.0.66");
            answers.Add(wrong.StatusCode);
        }
        // The owner asks from another address with her right secret, straight after the guesses
        // ran out. A count kept against the player would answer her 429 as well.
        using var owner = await service.PostTicketAsync("ann", TicketModes.Classic, from: "10.0.0.1");

        Assert.Equal([HttpStatusCode.Forbidden, HttpStatusCode.Forbidden, HttpStatusCode.TooManyRequests, HttpStatusCode.TooManyRequests], answers);
        Assert.Equal(HttpStatusCode.Created, owner.StatusCode);
    }

    /// <summary>
    /// Each row holds a label for the failure message, the body as sent, and the expected status.
    /// The last body carries 1 &lt;&lt; 20 = 1,048,576 letters in its mode alone, so it is turned
    /// away for its size with 413 and not for its unknown mode with 400.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode> MalformedRequests => new()
    {
        { "not JSON", "{\"playerId\": ", HttpStatusCode.BadRequest },
        { "no player id", """{ "secret": "a-long-enough-secret", "mode": "classic" }""", HttpStatusCode.BadRequest },
        { "a short secret", """{ "playerId": "ann", "secret": "short", "mode": "classic" }""", HttpStatusCode.BadRequest },
        { "a World Cup ticket", """{ "playerId": "ann", "secret": "a-long-enough-secret", "mode": "worldcup" }""", HttpStatusCode.BadRequest },
        { "a body of a megabyte", $$"""{ "playerId": "ann", "secret": "a-long-enough-secret", "mode": "{{new string('c', 1 << 20)}}" }""", HttpStatusCode.RequestEntityTooLarge },
    };

    [Theory, MemberData(nameof(MalformedRequests))]
    public async Task A_malformed_ticket_request_is_refused_with_a_problem_and_deals_nothing(string what, string body, HttpStatusCode expected)
    {
        await using var database = await TestDatabases.CreateAsync(TestDatabases.Sqlite);
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier());

        // The body is posted as plain text through the client, so that broken JSON reaches the
        // service exactly as written in the row.
        using var response = await service.Client.PostAsync("/v1/tickets", new StringContent(body, System.Text.Encoding.UTF8, "application/json"));

        Assert.True(expected == response.StatusCode, $"{what}: {response.StatusCode}");
        // The refusal must itself be JSON with a detail text: a body that does not parse, or lacks
        // the property, throws here and fails the test too.
        Assert.False(string.IsNullOrEmpty((await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("detail").GetString()));
        // Nothing was registered: the id is still anyone's first to take.
        using var first = await service.PostTicketAsync("ann", TicketModes.Classic, secret: "a-long-enough-secret");
        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
    }

    /// <summary>
    /// Crosses the eleven cases with every database kind, so two kinds would make 22 rows. The
    /// first text selects a branch in the test's switch and must match it letter for letter. The
    /// second is only the start of the expected reason, because some reasons go on with a day, a
    /// time or an innings id.
    /// </summary>
    public static TheoryData<string, string, string> Attacks()
    {
        (string How, string Reason)[] attacks =
        [
            ("no ticket", "played without a ticket"),
            ("a ticket the service never dealt", "its ticket is not one this service dealt"),
            ("a seed of the player's choosing", "it was not played on its ticket's seed"),
            ("another ticket's seed", "it was not played on its ticket's seed"),
            ("a Challenges ticket for a Classic innings", "its ticket was dealt for a challenges innings, not a classic one"),
            ("a Classic innings on a daily ticket", "its ticket was dealt for a daily innings, not a classic one"),
            ("a daily innings of another day", "its ticket was dealt for the daily challenge of"),
            ("a second innings on a ticket: its end a frame early", "already played: its ticket was used by innings"),
            ("a second innings on a ticket: other runs", "already played: its ticket was used by innings"),
            ("a ticket sent past its week", "its ticket expired at"),
            ("a daily ticket sent past its day's grace", "its ticket expired at"),
        ];
        var data = new TheoryData<string, string, string>();
        foreach (string kind in TestDatabases.Kinds)
            foreach (var (how, reason) in attacks) data.Add(kind, how, reason);
        return data;
    }

    [Theory, MemberData(nameof(Attacks))]
    public async Task An_innings_a_ticket_does_not_allow_is_refused_with_its_reason_and_never_ranked(string kind, string how, string reason)
    {
        // The tickets are dealt alike for every row, though a row uses only one or two of them.
        // Ann then holds two Classic, one daily and one Challenges ticket, within the limit of
        // five for a mode.
        await using var database = await TestDatabases.CreateAsync(kind);
        var clock = new MovableClock();
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier(), clock);
        var ticket = await service.TicketAsync("ann");
        var daily = await service.TicketAsync("ann", TicketModes.Daily);
        var another = await service.TicketAsync("ann");
        var challenge = await service.TicketAsync("ann", TicketModes.Challenges);
        var today = MadeUpInnings.Today;
        var fair = MadeUpInnings.On(ticket, 120);
        string? fairId = null;
        // For the replay rows the fair innings is sent first, so it is the one that uses the
        // ticket and the later one must be refused. The other rows send no fair innings, and the
        // null is tested again below.
        if (how.StartsWith("a second innings", StringComparison.Ordinal)) fairId = await service.SubmitAsync("ann", fair.Encode());

        // Most branches break one rule and keep the rest right, so that the expected reason is the
        // one met. The Challenges ticket comes with its own seed, and the innings of another day
        // carries that day's true seed. Ending one frame early keeps the 120 runs but changes the
        // bytes, and so the id, which makes it a second innings and not a resend of the first.
        var innings = how switch
        {
            "no ticket" => MadeUpInnings.Of(GameMode.Classic, ticket.Seed, null, 900),
            "a ticket the service never dealt" => MadeUpInnings.Of(GameMode.Classic, ticket.Seed, "t-" + new string('0', 32), 900),
            "a seed of the player's choosing" => MadeUpInnings.Of(GameMode.Classic, 758, ticket.Ticket, 900),
            "another ticket's seed" => MadeUpInnings.Of(GameMode.Classic, another.Seed, ticket.Ticket, 900),
            "a Challenges ticket for a Classic innings" => MadeUpInnings.Of(GameMode.Classic, challenge.Seed, challenge.Ticket, 900),
            "a Classic innings on a daily ticket" => MadeUpInnings.Of(GameMode.Classic, daily.Seed, daily.Ticket, 900),
            "a daily innings of another day" => MadeUpInnings.Of(GameMode.Classic, MatchRules.DailySeed(today.AddDays(-1)), daily.Ticket, 900, daily: today.AddDays(-1)),
            "a second innings on a ticket: its end a frame early" => MadeUpInnings.On(ticket, 120, endFrame: fair.EndFrame - 1),
            "a second innings on a ticket: other runs" => MadeUpInnings.On(ticket, 900),
            "a ticket sent past its week" => MadeUpInnings.On(ticket, 900),
            "a daily ticket sent past its day's grace" => MadeUpInnings.On(daily, 900),
            _ => throw new ArgumentException(how, nameof(how)),
        };
        // The clock moves only after the tickets are dealt; moved earlier, it would push their
        // expiry along with it. A daily ticket with five hours left gets a clock 5 h 1 min ahead,
        // so it arrives a minute late.
        clock.Ahead = how switch
        {
            "a ticket sent past its week" => TimeSpan.FromDays(7) + TimeSpan.FromMinutes(1),
            "a daily ticket sent past its day's grace" => daily.Expires - DateTimeOffset.UtcNow + TimeSpan.FromMinutes(1),
            _ => TimeSpan.Zero,
        };
        string id = await service.SubmitAsync("ann", innings.Encode());

        // Submitting still yields an id for an innings that breaks the rules. The refusal appears
        // only in the settled state, together with its reason.
        var refused = await service.SettledAsync(id);
        Assert.Equal("refused", refused.GetProperty("state").GetString());
        Assert.StartsWith(reason, refused.GetProperty("reason").GetString(), StringComparison.Ordinal);
        if (fairId is not null) Assert.Equal("verified", (await service.SettledAsync(fairId)).GetProperty("state").GetString());
        // Both boards are joined, so a refused innings would be found on either. Where a fair
        // innings was played it must be there exactly once; otherwise both boards must be empty.
        var ranked = (await service.BoardAsync("/v1/boards/classic")).Concat(await service.BoardAsync($"/v1/boards/{Boards.Daily(today)}"))
            .Select(row => row.GetProperty("inningsId").GetString());
        Assert.Equal(fairId is null ? [] : [fairId], ranked);
    }

    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task An_innings_is_its_tickets_players_whoever_sends_its_bytes_first(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier());
        // Mallory takes a ticket of her own to be registered, so the 403 below is about whose
        // innings it is and not about an unknown player or a wrong secret.
        await service.TicketAsync("mallory");
        byte[] anns = MadeUpInnings.On(await service.TicketAsync("ann"), 300).Encode();
        // An innings' id is the lowercase hex SHA-256 of its bytes, so it can be worked out here
        // before the service has accepted anything.
        string id = Convert.ToHexStringLower(SHA256.HashData(anns));

        using var stolen = await service.PostAsync("mallory", ServiceUnderTest.SecretOf("mallory"), "mallory", anns);
        Assert.Equal(HttpStatusCode.Forbidden, stolen.StatusCode);
        // The refused upload must leave nothing under the id, or ann's own upload of the same
        // bytes would find it taken.
        using (var unknown = await service.Client.GetAsync($"/v1/innings/{id}"))
            Assert.Equal(HttpStatusCode.NotFound, unknown.StatusCode);

        // Sending the same bytes twice gives the same id and is not a second use of the ticket:
        // the innings still settles as verified.
        Assert.Equal(id, await service.SubmitAsync("ann", anns));
        Assert.Equal(id, await service.SubmitAsync("ann", anns));
        using var stolenLater = await service.PostAsync("mallory", ServiceUnderTest.SecretOf("mallory"), "mallory", anns);
        Assert.Equal(HttpStatusCode.Forbidden, stolenLater.StatusCode);

        Assert.Equal(("verified", 1L), ((await service.SettledAsync(id)).GetProperty("state").GetString(), (await service.SettledAsync(id)).GetProperty("rank").GetInt64()));
        Assert.Equal([("ann", id)], (await service.BoardAsync("/v1/boards/classic")).Select(row => (row.GetProperty("name").GetString(), row.GetProperty("inningsId").GetString())));
    }

    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task Innings_sent_at_once_on_one_ticket_are_taken_once(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier());
        var ticket = await service.TicketAsync("ann");

        // Eight innings of 100 to 107 runs differ in their bytes and so in their ids. They are
        // started without waiting for one another, to make them compete for the one ticket.
        var ids = await Task.WhenAll(Enumerable.Range(0, 8).Select(i => service.SubmitAsync("ann", MadeUpInnings.On(ticket, 100 + i).Encode())));

        var states = await Task.WhenAll(ids.Select(service.SettledAsync));
        // Which one wins depends on timing, so only the count is fixed: one verified, and the
        // other seven refused because the ticket is used.
        Assert.Single(states, state => state.GetProperty("state").GetString() == "verified");
        Assert.All(states.Where(state => state.GetProperty("state").GetString() != "verified"),
            state => Assert.StartsWith("already played", state.GetProperty("reason").GetString(), StringComparison.Ordinal));
    }

    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task A_daily_board_ranks_each_players_best_once_and_says_where_a_lesser_innings_stands(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier());
        // Takes a new daily ticket for each innings, since a ticket allows one only.
        async Task<string> Daily(string player, int runs) =>
            await service.SubmitAsync(player, MadeUpInnings.On(await service.TicketAsync(player, TicketModes.Daily), runs).Encode());
        // The calls are awaited in turn, so ann's first 50 is surely sent before her second. That
        // order decides the tie below.
        string annsFirst = await Daily("ann", 30), bobs = await Daily("bob", 40), annsBest = await Daily("ann", 50), annsTie = await Daily("ann", 50);
        string board = $"/v1/boards/{Boards.Daily(MadeUpInnings.Today)}";

        var lesser = await service.SettledAsync(annsFirst);
        foreach (var id in new[] { bobs, annsBest, annsTie }) await service.SettledAsync(id);

        // Ann's 50 stands first and bob's 40 second. Her 30 is left out as a lesser score, and her
        // second 50 because the earlier of two equal innings keeps the place.
        Assert.Equal([(1L, annsBest), (2L, bobs)], (await service.BoardAsync(board)).Select(row => (row.GetProperty("rank").GetInt64(), row.GetProperty("inningsId").GetString())));
        Assert.Equal([(1L, annsBest), (2L, bobs)], (await service.BoardAsync($"{board}/around/bob?span=3")).Select(row => (row.GetProperty("rank").GetInt64(), row.GetProperty("inningsId").GetString())));
        // Only bob's 40 counts as above ann's 30, giving rank 2. Counting her own 50 too would
        // have made it 3.
        Assert.Equal(2L, lesser.GetProperty("rank").GetInt64());
    }
}
