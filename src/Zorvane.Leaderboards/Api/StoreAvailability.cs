using System.Data.Common;
using Zorvane.Leaderboards.Storage;

namespace Zorvane.Leaderboards.Api;

/// <summary>
/// Until the schema is up to date, requests would only meet missing tables; a database that stops
/// answering later is a 503 the client may retry (with the default Retry-After), not a failure of
/// the service.
/// </summary>
public sealed partial class StoreAvailability(StoreReadiness readiness, ILogger<StoreAvailability> log) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        if (!readiness.IsReady) return Problems.Of(StatusCodes.Status503ServiceUnavailable, "starting: the database is not ready yet");
        try
        {
            return await next(context);
        }
        catch (Exception failure) when (failure is DbException or TimeoutException)
        {
            LogDatabaseFailed(context.HttpContext.Request.Path, failure);
            return Problems.Of(StatusCodes.Status503ServiceUnavailable, "the database does not answer; try again later");
        }
    }

    [LoggerMessage(Level = LogLevel.Error, Message = "request to {Path} failed: the database does not answer")]
    private partial void LogDatabaseFailed(string path, Exception failure);
}
