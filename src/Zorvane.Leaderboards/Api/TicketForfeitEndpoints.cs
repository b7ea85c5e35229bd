using Microsoft.AspNetCore.Http.HttpResults;
using Zorvane.Leaderboards.Storage;
using Zorvane.Match.Submissions;

namespace Zorvane.Leaderboards.Api;

/// <summary>
/// Giving a ticket up: a match left before its end leaves its ticket unused, and without this it
/// would hold one of the player's unused tickets of its mode until it expired. A ticket given up
/// takes no innings, so it gives nothing away; what a player is dealt in a day is capped apart.
/// Another player's ticket is answered as one never dealt, so nobody learns which tickets are whose.
/// </summary>
public static class TicketForfeitEndpoints
{
    private const string NotAForfeit = "the body is not a JSON object of playerId and secret";

    public static void Map(IEndpointRouteBuilder v1) =>
        v1.MapPost("/tickets/{ticket}/forfeit", ForfeitAsync).RequireRateLimiting(LeaderboardApp.TicketPolicy);

    private static async Task<Results<NoContent, ProblemHttpResult>> ForfeitAsync(
        string ticket, HttpContext http, ILeaderboardStore store, SubmissionLimits limits, TimeProvider clock)
    {
        var (request, malformed) = await SmallJsonBody.ReadAsync(http, SubmissionJson.Default.ForfeitRequest, NotAForfeit);
        if (request is null) return malformed!;
        if (InningsEndpoints.CredentialsProblem(request.PlayerId, request.Secret) is { } badCredentials) return badCredentials;

        string address = LeaderboardApp.Address(http);
        using (var guess = limits.MayTrySecret(address))
            if (!guess.IsAcquired) return Problems.TooMany(http, guess, "too many wrong secrets from this address; try again later");

        var outcome = await store.ForfeitTicketAsync(ticket, request.PlayerId!, PlayerSecrets.Hash(request.PlayerId!, request.Secret!),
            clock.GetUtcNow().ToUnixTimeMilliseconds(), http.RequestAborted);
        switch (outcome)
        {
            case ForfeitOutcome.WrongSecret:
                limits.WrongSecret(address);
                return Problems.WrongSecret();
            case ForfeitOutcome.Banned:
                return Problems.Banned();
            case ForfeitOutcome.Unknown:
                return Problems.Of(StatusCodes.Status404NotFound, "this player holds no such ticket");
            case ForfeitOutcome.Played:
                return Problems.Of(StatusCodes.Status409Conflict, "an innings was played on this ticket");
        }
        return TypedResults.NoContent();
    }
}
