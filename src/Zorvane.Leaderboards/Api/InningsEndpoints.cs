/*
 * Takes in recordings over HTTP and reports their verification state. A post goes through a
 * bounded body read, JSON parsing, field checks and the player's own rate limit before it reaches
 * the store, and a newly queued recording then wakes the verification workers. The answer to a
 * post is only an id, which the client uses to poll the second route for the verdict. The error
 * and rate-limit helpers are shared with the rest of the pipeline, so refusals have one JSON
 * shape.
 */
using System.Text.Json;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Options;
using Zorvane.Leaderboards.Storage;
using Zorvane.Leaderboards.Verification;

namespace Zorvane.Leaderboards.Api;

/// <summary>Posting an innings and asking what became of it.</summary>
public static partial class InningsEndpoints
{
    public const int MaxPlayerIdLength = 64;

    public static void Map(IEndpointRouteBuilder routes)
    {
        // The policies count by client address and run before the handler; the limit for each
        // player comes inside it, once the body has named the player.
        routes.MapPost("/v1/innings", SubmitAsync).RequireRateLimiting(LeaderboardApp.SubmitPolicy);
        routes.MapGet("/v1/innings/{id}", FindAsync).RequireRateLimiting(LeaderboardApp.ReadPolicy);
    }

    private static async Task<IResult> SubmitAsync(
        HttpContext http, ILeaderboardStore store, PlayerRateLimiter players, QueueSignal signal,
        IOptions<LeaderboardOptions> options, TimeProvider clock, ILoggerFactory logs)
    {
        var settings = options.Value;
        // Null means too long, not empty: an empty body comes back as an empty array and fails in
        // the parser as a 400.
        byte[]? body = await ReadBodyAsync(http, settings.MaxBodyBytes);
        if (body is null) return Error(StatusCodes.Status413PayloadTooLarge, $"the body is larger than {settings.MaxBodyBytes} bytes");

        SubmitRequest? request;
        try
        {
            request = JsonSerializer.Deserialize(body, LeaderboardJson.Default.SubmitRequest);
        }
        catch (JsonException)
        {
            return Error(StatusCodes.Status400BadRequest, "the body is not a JSON object of playerId, secret, name and recording");
        }
        // The JSON literal null parses without an exception and gives a null request, so it needs
        // its own check.
        if (request is null) return Error(StatusCodes.Status400BadRequest, "the body is not a JSON object of playerId, secret, name and recording");
        if (!IsPlayerId(request.PlayerId))
            return Error(StatusCodes.Status400BadRequest, $"playerId must be 1 to {MaxPlayerIdLength} letters, digits, '-' or '_'");
        if (request.Secret is not { Length: >= PlayerSecrets.MinLength and <= PlayerSecrets.MaxLength })
            return Error(StatusCodes.Status400BadRequest, $"secret must be {PlayerSecrets.MinLength} to {PlayerSecrets.MaxLength} characters");
        string? name = PlayerNames.Clean(request.Name);
        if (name is null) return Error(StatusCodes.Status400BadRequest, "name has nothing printable in it");
        if (string.IsNullOrEmpty(request.Recording)) return Error(StatusCodes.Status400BadRequest, "recording is missing");

        // Base64 holds 3 bytes in 4 characters: any text longer than the cap's encoding decodes to more than the cap.
        if (request.Recording.Length > (settings.MaxRecordingBytes + 2) / 3 * 4)
            return Error(StatusCodes.Status413PayloadTooLarge, $"the recording is larger than {settings.MaxRecordingBytes} bytes");
        // Four characters decode to at most three bytes, and the extra 3 covers a remainder lost
        // in the integer division: 10 characters get a buffer of 9. The buffer must not be too
        // small, because that also makes the decoder return false, which would be reported as bad
        // base64.
        var decoded = new byte[request.Recording.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(request.Recording, decoded, out int recordingLength))
            return Error(StatusCodes.Status400BadRequest, "recording is not base64");
        // The length test above rounds up to whole groups, so a little excess passes it. With a
        // cap of 65536 it admits 87384 characters, which can decode to 65538 bytes, and this exact
        // check catches those two.
        if (recordingLength > settings.MaxRecordingBytes)
            return Error(StatusCodes.Status413PayloadTooLarge, $"the recording is larger than {settings.MaxRecordingBytes} bytes");
        byte[] recording = decoded[..recordingLength];

        // Asked only after the fields pass, so a malformed post does not use up the player's
        // tokens.
        using var lease = players.Acquire(request.PlayerId);
        if (!lease.IsAcquired) return TooMany(http, lease);

        // The id depends on the recording's bytes alone, not on the player, so the same bytes
        // posted by anyone get the same id.
        string id = InningsIds.Of(recording);
        var outcome = await store.SubmitAsync(
            new Submission(id, request.PlayerId, PlayerSecrets.Hash(request.PlayerId, request.Secret), name, recording,
                clock.GetUtcNow().ToUnixTimeMilliseconds()),
            http.RequestAborted);
        var log = logs.CreateLogger(typeof(InningsEndpoints).FullName!);
        LogSubmission(log, id, request.PlayerId, outcome);
        // Only a new innings needs a worker. One already known falls through to the same 202 and
        // id, so a client may repeat a post whose answer it lost.
        switch (outcome)
        {
            case SubmitOutcome.WrongSecret:
                return Error(StatusCodes.Status403Forbidden, "this player id is registered with another secret");
            case SubmitOutcome.Queued:
                signal.Notify();
                break;
        }
        return Results.Json(new SubmitAccepted(id), LeaderboardJson.Default.SubmitAccepted, statusCode: StatusCodes.Status202Accepted);
    }

    private static async Task<IResult> FindAsync(string id, ILeaderboardStore store, HttpContext http)
    {
        // A malformed id gets the same 404 as an unknown one, without a query.
        if (!InningsIds.IsWellFormed(id)) return Error(StatusCodes.Status404NotFound, "no such innings");
        var status = await store.FindInningsAsync(id, http.RequestAborted);
        if (status is null) return Error(StatusCodes.Status404NotFound, "no such innings");
        var answer = status.State switch
        {
            InningsState.Verified => new InningsAnswer(id, "verified", status.Board, status.Score, status.Rank),
            InningsState.Refused => new InningsAnswer(id, "refused", Reason: status.Reason),
            _ => new InningsAnswer(id, "pending"),
        };
        return Results.Json(answer, LeaderboardJson.Default.InningsAnswer);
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

    private static bool IsPlayerId([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] string? id) =>
        id is { Length: > 0 and <= MaxPlayerIdLength } && id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');

    internal static IResult Error(int status, string message) =>
        Results.Json(new ErrorAnswer(message), LeaderboardJson.Default.ErrorAnswer, statusCode: status);

    internal static IResult TooMany(HttpContext http, RateLimitLease lease)
    {
        // Rounded up to whole seconds, so 1.2 becomes 2 and the client is not told to come back
        // too early.
        if (lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter))
            http.Response.Headers.RetryAfter = ((int)Math.Ceiling(retryAfter.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return Error(StatusCodes.Status429TooManyRequests, "too many submissions; try again later");
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "innings {InningsId} from player {PlayerId}: {Outcome}")]
    private static partial void LogSubmission(ILogger log, string inningsId, string playerId, SubmitOutcome outcome);
}
