using System.Security.Cryptography;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Zorvane.Leaderboards.Storage;
using Zorvane.Match;
using Zorvane.Match.Submissions;

namespace Zorvane.Leaderboards.Api;

/// <summary>
/// Dealing tickets: a ranked innings is played on a seed the service chose, from a cryptographic
/// random source (a daily one on its day's seed), and its recording carries the ticket. A ticket
/// is its player's, takes one innings, and is taken until it expires: a Classic or Challenges one
/// for <see cref="LeaderboardOptions.TicketLifetime"/>, a daily one until its UTC day ends and
/// <see cref="LeaderboardOptions.DailyGrace"/> after. A player holds at most
/// <see cref="LeaderboardOptions.TicketsOutstanding"/> unused ones of a mode, and is dealt at most
/// <see cref="LeaderboardOptions.TicketsPerDay"/> of it in a UTC day (given up ones too,
/// <see cref="TicketForfeitEndpoints"/>), so seeds cannot be picked from thousands; the first
/// ticket of a new player id registers it.
/// </summary>
public static class TicketEndpoints
{
    private const string NotATicketRequest = "the body is not a JSON object of playerId, secret and mode";

    public static void Map(IEndpointRouteBuilder v1) =>
        v1.MapPost("/tickets", DealAsync).RequireRateLimiting(LeaderboardApp.TicketPolicy);

    private static async Task<Results<Created<TicketDealt>, ProblemHttpResult>> DealAsync(
        HttpContext http, ILeaderboardStore store, SubmissionLimits limits, IOptions<LeaderboardOptions> options, TimeProvider clock)
    {
        var (request, malformed) = await SmallJsonBody.ReadAsync(http, SubmissionJson.Default.TicketRequest, NotATicketRequest);
        if (request is null) return malformed!;
        if (InningsEndpoints.CredentialsProblem(request.PlayerId, request.Secret) is { } badCredentials) return badCredentials;
        if (!TicketModes.IsMode(request.Mode))
            return Problems.Of(StatusCodes.Status400BadRequest, $"mode must be {TicketModes.Classic}, {TicketModes.Challenges} or {TicketModes.Daily}");

        string address = LeaderboardApp.Address(http);
        using (var guess = limits.MayTrySecret(address))
            if (!guess.IsAcquired) return Problems.TooMany(http, guess, "too many wrong secrets from this address; try again later");

        var settings = options.Value;
        var now = clock.GetUtcNow();
        var ticket = Deal(request.PlayerId!, PlayerSecrets.Hash(request.PlayerId!, request.Secret!), request.Mode!, now, settings);
        var outcome = await store.DealTicketAsync(ticket, new TicketLimits(settings.TicketsOutstanding, settings.TicketsPerDay), http.RequestAborted);
        switch (outcome.Kind)
        {
            case TicketOutcomeKind.WrongSecret:
                limits.WrongSecret(address);
                return Problems.WrongSecret();
            case TicketOutcomeKind.Banned:
                return Problems.Banned();
            case TicketOutcomeKind.TooMany:
                Problems.AskToWait(http.Response, TimeSpan.FromMilliseconds(outcome.RetryAfterMs));
                return Problems.Of(StatusCodes.Status429TooManyRequests,
                    $"this player already holds {settings.TicketsOutstanding} unused {ticket.Mode} tickets; play one, or wait until one expires");
            case TicketOutcomeKind.TooManyToday:
                Problems.AskToWait(http.Response, TimeSpan.FromMilliseconds(outcome.RetryAfterMs));
                return Problems.Of(StatusCodes.Status429TooManyRequests,
                    $"this player has been dealt {settings.TicketsPerDay} {ticket.Mode} tickets today; more are dealt from midnight UTC");
        }
        return TypedResults.Created((string?)null,
            new TicketDealt(ticket.Ticket, ticket.Seed, ticket.Mode, DateTimeOffset.FromUnixTimeMilliseconds(ticket.ExpiresAtMs)));
    }

    /// <summary>A new ticket of <paramref name="mode"/> for the player, dealt at <paramref name="now"/>.</summary>
    private static DealtTicket Deal(string playerId, byte[] secretHash, string mode, DateTimeOffset now, LeaderboardOptions settings)
    {
        string ticket = "t-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        if (mode == TicketModes.Daily)
        {
            var day = DateOnly.FromDateTime(now.UtcDateTime);
            var dayEnds = new DateTimeOffset(day.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
            return new DealtTicket(ticket, playerId, secretHash, mode, day, MatchRules.DailySeed(day), now.ToUnixTimeMilliseconds(),
                (dayEnds + settings.DailyGrace).ToUnixTimeMilliseconds());
        }
        ulong seed = BitConverter.ToUInt64(RandomNumberGenerator.GetBytes(sizeof(ulong)));
        return new DealtTicket(ticket, playerId, secretHash, mode, null, seed, now.ToUnixTimeMilliseconds(), (now + settings.TicketLifetime).ToUnixTimeMilliseconds());
    }
}
