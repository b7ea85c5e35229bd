using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http.HttpResults;

namespace Zorvane.Leaderboards.Api;

/// <summary>
/// The service's errors, as RFC 9457 problem details: the status, its title, and in
/// <c>detail</c> what was wrong, in words a player's game can show.
/// </summary>
public static class Problems
{
    /// <summary>The wait a 429 or 503 asks for when nothing tells a better one.</summary>
    public static readonly TimeSpan DefaultRetryAfter = TimeSpan.FromSeconds(5);

    public static ProblemHttpResult Of(int status, string detail) => TypedResults.Problem(detail: detail, statusCode: status);

    /// <summary>The 403s every request with a player's secret may get: a wrong secret, and a banned player.</summary>
    public static ProblemHttpResult WrongSecret() => Of(StatusCodes.Status403Forbidden, "this player id is registered with another secret");

    public static ProblemHttpResult Banned() => Of(StatusCodes.Status403Forbidden, "this player is banned from the boards");

    /// <summary>A 429 with the wait the limiter's lease tells (at least a second).</summary>
    public static ProblemHttpResult TooMany(HttpContext http, RateLimitLease lease, string detail)
    {
        var wait = lease.TryGetMetadata(MetadataName.RetryAfter, out var retryAfter) ? retryAfter : DefaultRetryAfter;
        AskToWait(http.Response, wait);
        return Of(StatusCodes.Status429TooManyRequests, detail);
    }

    public static void AskToWait(HttpResponse response, TimeSpan wait) =>
        response.Headers.RetryAfter = Math.Max(1, (int)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);

    /// <summary>Gives every 429 and 503 a Retry-After, as clients wait by it: those that did not say how long ask for the default.</summary>
    public static Task AlwaysSayWhenToRetry(HttpContext http, RequestDelegate next)
    {
        http.Response.OnStarting(() =>
        {
            var response = http.Response;
            if (response.StatusCode is StatusCodes.Status429TooManyRequests or StatusCodes.Status503ServiceUnavailable && !response.Headers.ContainsKey("Retry-After"))
                AskToWait(response, DefaultRetryAfter);
            return Task.CompletedTask;
        });
        return next(http);
    }
}
