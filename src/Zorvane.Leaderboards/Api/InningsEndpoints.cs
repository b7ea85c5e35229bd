using System.Text.Json;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.Extensions.Options;
using Zorvane.Leaderboards.Storage;
using Zorvane.Leaderboards.Verification;
using Zorvane.Match.Recordings;
using Zorvane.Match.Submissions;

namespace Zorvane.Leaderboards.Api;

/// <summary>Posting an innings and asking what became of it.</summary>
public static partial class InningsEndpoints
{
    public const int MaxPlayerIdLength = 64;
    private const string NotASubmission = "the body is not a JSON object of playerId, secret, name and recording";

    public static void Map(IEndpointRouteBuilder v1)
    {
        var innings = v1.MapGroup("/innings");
        innings.MapPost("", SubmitAsync).RequireRateLimiting(LeaderboardApp.SubmitPolicy);
        innings.MapGet("/{id}", FindAsync).RequireRateLimiting(LeaderboardApp.ReadPolicy);
        innings.MapGet("/{id}/recording", RecordingAsync).RequireRateLimiting(LeaderboardApp.ReadPolicy).CacheOutput(RecordingCachePolicy);
    }

    /// <summary>The output cache's policy for recordings: kept as long as a board's top, so a removal is heard as soon.</summary>
    public const string RecordingCachePolicy = "innings-recording";

    /// <summary>
    /// The bytes of a ranked innings, for anyone to watch: an innings that is not on a board (not
    /// yet verified, refused, held, removed, suspended) is answered as one that is not there. Its id
    /// is its recording's hash, so the bytes under an id never change: the id is their entity tag.
    /// </summary>
    private static async Task<Results<FileContentHttpResult, ProblemHttpResult>> RecordingAsync(string id, ILeaderboardStore store, HttpContext http)
    {
        const string NotRanked = "no ranked innings has this id";
        if (!InningsIds.IsWellFormed(id)) return Problems.Of(StatusCodes.Status404NotFound, NotRanked);
        var recording = await store.RankedRecordingAsync(id, http.RequestAborted);
        if (recording is null) return Problems.Of(StatusCodes.Status404NotFound, NotRanked);
        return TypedResults.File(recording, "application/octet-stream", entityTag: new Microsoft.Net.Http.Headers.EntityTagHeaderValue($"\"{id}\""));
    }

    private static async Task<Results<Accepted<SubmitAccepted>, ProblemHttpResult>> SubmitAsync(
        HttpContext http, ILeaderboardStore store, SubmissionLimits limits, QueueSignal signal,
        IOptions<LeaderboardOptions> options, TimeProvider clock, ILoggerFactory logs)
    {
        var settings = options.Value;
        byte[]? body = await ReadBodyAsync(http, settings.MaxBodyBytes);
        if (body is null) return Problems.Of(StatusCodes.Status413PayloadTooLarge, $"the body is larger than {settings.MaxBodyBytes} bytes");

        SubmitRequest? request;
        try
        {
            request = JsonSerializer.Deserialize(body, SubmissionJson.Default.SubmitRequest);
        }
        catch (JsonException)
        {
            return Problems.Of(StatusCodes.Status400BadRequest, NotASubmission);
        }
        if (request is null) return Problems.Of(StatusCodes.Status400BadRequest, NotASubmission);
        if (CredentialsProblem(request.PlayerId, request.Secret) is { } badCredentials) return badCredentials;
        string? name = PlayerNames.Clean(request.Name);
        if (name is null) return Problems.Of(StatusCodes.Status400BadRequest, "name has nothing printable in it");
        if (string.IsNullOrEmpty(request.Recording)) return Problems.Of(StatusCodes.Status400BadRequest, "recording is missing");

        // Base64 holds 3 bytes in 4 characters: any text longer than the cap's encoding decodes to more than the cap.
        if (request.Recording.Length > (settings.MaxRecordingBytes + 2) / 3 * 4)
            return Problems.Of(StatusCodes.Status413PayloadTooLarge, $"the recording is larger than {settings.MaxRecordingBytes} bytes");
        var decoded = new byte[request.Recording.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(request.Recording, decoded, out int recordingLength))
            return Problems.Of(StatusCodes.Status400BadRequest, "recording is not base64");
        if (recordingLength > settings.MaxRecordingBytes)
            return Problems.Of(StatusCodes.Status413PayloadTooLarge, $"the recording is larger than {settings.MaxRecordingBytes} bytes");
        byte[] recording = decoded[..recordingLength];

        string address = LeaderboardApp.Address(http);
        using (var guess = limits.MayTrySecret(address))
            if (!guess.IsAcquired) return Problems.TooMany(http, guess, "too many wrong secrets from this address; try again later");
        byte[] secretHash = PlayerSecrets.Hash(request.PlayerId!, request.Secret!);
        using var lease = limits.Player(request.PlayerId!, secretHash);
        if (!lease.IsAcquired) return Problems.TooMany(http, lease, "too many submissions; try again later");

        string id = InningsIds.Of(recording);
        var (claim, refusal) = TicketOf(recording);
        var outcome = await store.SubmitAsync(
            new Submission(id, request.PlayerId!, secretHash, name, recording, clock.GetUtcNow().ToUnixTimeMilliseconds(), claim, refusal), http.RequestAborted);
        var log = logs.CreateLogger(typeof(InningsEndpoints).FullName!);
        LogSubmission(log, id, request.PlayerId!, outcome);
        switch (outcome)
        {
            case SubmitOutcome.WrongSecret:
                limits.WrongSecret(address);
                return Problems.WrongSecret();
            case SubmitOutcome.Banned:
                return Problems.Banned();
            case SubmitOutcome.OtherPlayersTicket:
                return Problems.Of(StatusCodes.Status403Forbidden, "this innings was played on another player's ticket");
            case SubmitOutcome.OtherPlayersInnings:
                return Problems.Of(StatusCodes.Status403Forbidden, "this innings was sent by another player");
            case SubmitOutcome.Queued:
                signal.Notify();
                break;
        }
        return TypedResults.Accepted($"/v1/innings/{id}", new SubmitAccepted(id));
    }

    private static async Task<Results<Ok<InningsAnswer>, ProblemHttpResult>> FindAsync(string id, ILeaderboardStore store, HttpContext http)
    {
        if (!InningsIds.IsWellFormed(id)) return Problems.Of(StatusCodes.Status404NotFound, "no such innings");
        var status = await store.FindInningsAsync(id, http.RequestAborted);
        if (status is null) return Problems.Of(StatusCodes.Status404NotFound, "no such innings");
        return TypedResults.Ok(status.State switch
        {
            InningsState.Verified => new InningsAnswer(id, InningsStates.Verified, status.Board, status.Score, status.Rank),
            InningsState.Refused => new InningsAnswer(id, InningsStates.Refused, Reason: status.Reason),
            InningsState.Held => new InningsAnswer(id, InningsStates.Held, status.Board, status.Score, Reason: status.Reason),
            InningsState.Removed => new InningsAnswer(id, InningsStates.Removed, Reason: status.Reason),
            InningsState.Suspended => new InningsAnswer(id, InningsStates.Suspended, status.Board, status.Score, Reason: "the player is banned from the boards"),
            _ => new InningsAnswer(id, InningsStates.Pending),
        });
    }

    /// <summary>The body, or null when it is longer than <paramref name="limit"/>, found without reading more than one byte past it.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContext http, long limit)
    {
        // A chunked request has no declared length; the comparison with null is then false and the
        // loop below does the counting.
        if (http.Request.ContentLength > limit) return null;
        var sizeLimit = http.Features.Get<IHttpMaxRequestBodySizeFeature>();
        // One byte above the limit lets the loop see the excess itself. The server forbids
        // changing this once reading has begun, so it must come before the first read.
        if (sizeLimit is { IsReadOnly: false }) sizeLimit.MaxRequestBodySize = limit + 1;
        using var body = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        try
        {
            while ((read = await http.Request.Body.ReadAsync(chunk, http.RequestAborted)) > 0)
            {
                // Checked before the write, so the buffer never grows past the limit.
                if (body.Length + read > limit) return null;
                body.Write(chunk, 0, read);
            }
        }
        catch (BadHttpRequestException tooLarge) when (tooLarge.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            // The server's own size limit can trip before the loop's, and both must look the same
            // to the caller.
            return null;
        }
        return body.ToArray();
    }

    /// <summary>
    /// What the recording says of its ticket, read as the verifier will read it. The cheap checks
    /// are made as it is taken, in the same transaction that uses the ticket up: a recording on
    /// another player's ticket is turned away (403) and nothing is kept; one without a ticket, on
    /// a ticket not dealt, of another seed, mode or day, past its ticket's expiry, or a second one
    /// on a ticket is kept as refused at once, its reason at GET /v1/innings/{id}. A recording
    /// that does not decode, of a mode no board ranks or played in assist mode, is left to the
    /// verifier, which refuses it with its own reason.
    /// </summary>
    private static (TicketClaim? Claim, string? Refusal) TicketOf(byte[] recording)
    {
        InningsRecording innings;
        try
        {
            innings = InningsRecording.Decode(recording);
        }
        catch (ReplayFormatException)
        {
            return (null, null);
        }
        if (TicketModes.Of(innings) is not { } mode || innings.IsAssisted) return (null, null);
        if (innings.Ticket is not { } ticket) return (null, "played without a ticket: a ranked innings is played on a seed the service deals");
        return (new TicketClaim(ticket, mode, innings.DailyDate, innings.Seed), null);
    }

    /// <summary>The 400 for a player id or secret that cannot be one; null when both can.</summary>
    public static ProblemHttpResult? CredentialsProblem(string? playerId, string? secret)
    {
        if (!IsPlayerId(playerId))
            return Problems.Of(StatusCodes.Status400BadRequest, $"playerId must be 1 to {MaxPlayerIdLength} letters, digits, '-' or '_'");
        if (secret is not { Length: >= PlayerSecrets.MinLength and <= PlayerSecrets.MaxLength })
            return Problems.Of(StatusCodes.Status400BadRequest, $"secret must be {PlayerSecrets.MinLength} to {PlayerSecrets.MaxLength} characters");
        return null;
    }

    private static bool IsPlayerId([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? id) =>
        id is { Length: > 0 and <= MaxPlayerIdLength } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    [LoggerMessage(Level = LogLevel.Information, Message = "innings {InningsId} from player {PlayerId}: {Outcome}")]
    private static partial void LogSubmission(ILogger log, string inningsId, string playerId, SubmitOutcome outcome);
}
