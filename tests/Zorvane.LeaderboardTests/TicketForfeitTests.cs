/*
 * Checks over HTTP how tickets are given up and what that does to a player's open slots, to later
 * innings and to the daily allowance. The tests deal tickets, forfeit them, then try to play or
 * draw more, so the order of calls is the substance of each one. Innings are made up on a dealt
 * ticket and the SyntheticVerifier takes their claimed result as it stands. A refusal of such an
 * innings therefore comes from the service's own check of the ticket.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Zorvane.Match.Submissions;

namespace Zorvane.LeaderboardTests;

/// <summary>Tickets given up on each database: by their own player only, never played after, their slot free again, and what a day deals capped.</summary>
public sealed class TicketForfeitTests
{
    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task A_forfeited_ticket_frees_its_slot_and_an_innings_on_it_is_refused_as_forfeited(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier());
        var held = new List<TicketDealt>();
        // Five open tickets fill ann's slots, so the sixth request below is turned away. These are
        // kept because the first is forfeited and the second played later on.
        for (int i = 0; i < 5; i++) held.Add(await service.TicketAsync("ann"));
        using (var full = await service.PostTicketAsync("ann", TicketModes.Classic))
            Assert.Equal(HttpStatusCode.TooManyRequests, full.StatusCode);

        using (var forfeit = await service.ForfeitAsync(held[0].Ticket, "ann"))
            Assert.Equal(HttpStatusCode.NoContent, forfeit.StatusCode);
        // An answer lost on the way back is asked again: the same answer.
        using (var again = await service.ForfeitAsync(held[0].Ticket, "ann"))
            Assert.Equal(HttpStatusCode.NoContent, again.StatusCode);
        // Takes the one slot that was freed. The refusal after it shows that the repeated forfeit
        // did not free a second slot: five tickets are open again.
        await service.TicketAsync("ann");
        using (var fullAgain = await service.PostTicketAsync("ann", TicketModes.Classic))
            Assert.Equal(HttpStatusCode.TooManyRequests, fullAgain.StatusCode);

        // The verifier would rank this at 900, so the refusal and its reason come from the state
        // of the ticket.
        var onForfeited = await service.SettledAsync(await service.SubmitAsync("ann", MadeUpInnings.On(held[0], 900).Encode()));
        Assert.Equal(("refused", "already forfeited: its player gave its ticket up"),
            (onForfeited.GetProperty("state").GetString(), onForfeited.GetProperty("reason").GetString()));
        // A ticket played has nothing left to give up, and its innings stands.
        string played = await service.SubmitAsync("ann", MadeUpInnings.On(held[1], 300).Encode());
        // The innings has its verdict before the forfeit is tried, so the Conflict below is about
        // a ticket already played.
        await service.SettledAsync(played);
        using (var late = await service.ForfeitAsync(held[1].Ticket, "ann"))
            Assert.Equal(HttpStatusCode.Conflict, late.StatusCode);
        Assert.Equal([played], (await service.BoardAsync("/v1/boards/classic")).Select(row => row.GetProperty("inningsId").GetString()));
    }

    /// <summary>
    /// Pairs each refusal with each database kind, giving five rows for SQLite alone or ten with
    /// PostgreSQL. The number of answers is also the number of attempts the test makes. The text
    /// picks the request in the test's switch, so a new row needs an arm of the same wording there,
    /// or the test throws.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode[]> RefusedForfeits()
    {
        (string How, HttpStatusCode[] Answers)[] refusals =
        [
            ("another player's ticket", [HttpStatusCode.NotFound]),
            ("a ticket never dealt", [HttpStatusCode.NotFound]),
            ("a player never registered", [HttpStatusCode.NotFound]),
            ("a wrong secret, past the address's guesses", [HttpStatusCode.Forbidden, HttpStatusCode.TooManyRequests]),
            ("a body without a secret", [HttpStatusCode.BadRequest]),
        ];
        var data = new TheoryData<string, string, HttpStatusCode[]>();
        foreach (string kind in TestDatabases.Kinds)
            foreach (var (how, answers) in refusals) data.Add(kind, how, answers);
        return data;
    }

    [Theory, MemberData(nameof(RefusedForfeits))]
    public async Task A_forfeit_not_from_the_tickets_own_player_is_refused_and_the_ticket_stays_playable(string kind, string how, HttpStatusCode[] answers)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        // With a burst of 1, the first wrong secret is judged and answered Forbidden, and the
        // second from that address gets TooManyRequests.
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier(), ("Leaderboard:WrongSecretBurst", "1"), ("Leaderboard:WrongSecretPerMinute", "1"));
        var anns = await service.TicketAsync("ann");
        // Mallory draws a ticket so that she is a known player with a secret of her own. Her
        // NotFound is then about whose ticket it is, unlike carol's, who was never registered.
        await service.TicketAsync("mallory");

        var given = new List<HttpStatusCode>();
        // Makes one attempt for each expected answer and collects the statuses in order, so the
        // comparison below covers their sequence too.
        foreach (var _ in answers)
        {
            using var forfeit = how switch
            {
                "another player's ticket" => await service.ForfeitAsync(anns.Ticket, "mallory"),
                "a ticket never dealt" => await service.ForfeitAsync("t-" + new string('0', 32), "ann"),
                "a player never registered" => await service.ForfeitAsync(anns.Ticket, "carol"),
                "a wrong secret, past the address's guesses" => await service.ForfeitAsync(anns.Ticket, "ann", secret: "a-guess-at-anns-secret-0123", from: "10.0.0.66"),
                "a body without a secret" => await service.Client.PostAsJsonAsync($"/v1/tickets/{anns.Ticket}/forfeit", new { playerId = "ann" }),
                _ => throw new ArgumentException(how, nameof(how)),
            };
            Assert.False(string.IsNullOrEmpty((await forfeit.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("detail").GetString()));
            given.Add(forfeit.StatusCode);
        }

        Assert.Equal(answers, given);
        // After the refused attempts ann plays the same ticket. A verified innings proves that
        // none of them gave it up.
        string id = await service.SubmitAsync("ann", MadeUpInnings.On(anns, 400).Encode());
        Assert.Equal("verified", (await service.SettledAsync(id)).GetProperty("state").GetString());
    }

    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task Tickets_given_up_still_count_against_the_days_cap_which_asks_to_wait_until_the_next_utc_day(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        var clock = new MovableClock();
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier(), clock, ("Leaderboard:TicketsPerDay", "3"));
        // Each ticket is given up at once, so no slot stays taken. The refusal of the fourth
        // request can then come from the day's cap of 3, not from too many open tickets.
        for (int i = 0; i < 3; i++)
        {
            using var forfeit = await service.ForfeitAsync((await service.TicketAsync("ann")).Ticket, "ann");
            Assert.Equal(HttpStatusCode.NoContent, forfeit.StatusCode);
        }

        using var fourth = await service.PostTicketAsync("ann", TicketModes.Classic);
        var now = DateTimeOffset.UtcNow;
        // The time left until the next midnight in UTC: at 21:30 UTC, for example, it is two and a
        // half hours.
        var untilMidnight = new DateTimeOffset(DateOnly.FromDateTime(now.UtcDateTime).AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero) - now;
        Assert.Equal(HttpStatusCode.TooManyRequests, fourth.StatusCode);
        // The service worked out its wait slightly before the test took its own time, hence the
        // minute allowed either way. A missing header is read as zero.
        Assert.InRange(fourth.Headers.RetryAfter?.Delta ?? TimeSpan.Zero, untilMidnight - TimeSpan.FromMinutes(1), untilMidnight + TimeSpan.FromMinutes(1));
        Assert.Contains("today", (await fourth.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("detail").GetString(), StringComparison.Ordinal);
        // Other modes and other players are counted apart, and the next day deals again.
        await service.TicketAsync("ann", TicketModes.Challenges);
        await service.TicketAsync("bob");
        // Moves the service's clock to about a minute past the next UTC midnight, where ann can
        // draw again although her three tickets of the day before were used up.
        clock.Ahead = untilMidnight + TimeSpan.FromMinutes(1);
        await service.TicketAsync("ann");
    }
}
