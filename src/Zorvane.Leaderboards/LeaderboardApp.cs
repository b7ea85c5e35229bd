using System.Data.Common;
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.Options;
using Zorvane.Game.Host;
using Zorvane.Leaderboards.Api;
using Zorvane.Leaderboards.Storage;
using Zorvane.Leaderboards.Verification;

namespace Zorvane.Leaderboards;

/// <summary>The service put together: its store, workers, limits, checks and routes.</summary>
public static partial class LeaderboardApp
{
    public const string SubmitPolicy = "submit", ReadPolicy = "read";

    /// <param name="args">The command line: --urls, --Leaderboard:Postgres and the other settings.</param>
    /// <param name="services">Registrations made after the service's own, which replace them.</param>
    public static WebApplication Build(string[] args, Action<IServiceCollection>? services = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(json => json.UseUtcTimestamp = true);

        builder.Services.Configure<LeaderboardOptions>(builder.Configuration.GetSection(LeaderboardOptions.Section));
        builder.WebHost.ConfigureKestrel((context, kestrel) => kestrel.Limits.MaxRequestBodySize = Settings(context.Configuration).MaxBodyBytes);

        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<ILeaderboardStore>(provider =>
        {
            var options = provider.GetRequiredService<IOptions<LeaderboardOptions>>().Value;
            return string.IsNullOrWhiteSpace(options.Postgres)
                ? new SqliteStore(options.SqlitePath(), provider.GetRequiredService<TimeProvider>(), options.ClaimTimeout)
                : PostgresStore.Open(options.Postgres);
        });
        builder.Services.AddSingleton<StoreReadiness>();
        builder.Services.AddHostedService(provider => provider.GetRequiredService<StoreReadiness>());
        builder.Services.AddSingleton<QueueSignal>();
        builder.Services.AddSingleton<IInningsVerifier, ReplayInningsVerifier>();
        builder.Services.AddHostedService<VerificationWorkers>();
        builder.Services.AddSingleton<PlayerRateLimiter>();
        builder.Services.AddSingleton<BoardCache>();
        builder.Services.AddHealthChecks().AddCheck<StoreReadiness>("store", tags: ["ready"]);
        builder.Services.AddOptions<ForwardedHeadersOptions>().Configure<IOptions<LeaderboardOptions>>((forwarded, options) =>
        {
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in options.Value.KnownProxies) forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
        });
        builder.Services.AddRateLimiter(limits =>
        {
            limits.AddPolicy(SubmitPolicy, http => RateLimitPartition.GetTokenBucketLimiter(Address(http),
                _ => PlayerRateLimiter.Bucket(Settings(http).AddressBurst, Settings(http).AddressPerMinute)));
            limits.AddPolicy(ReadPolicy, http => RateLimitPartition.GetTokenBucketLimiter(Address(http),
                _ => PlayerRateLimiter.Bucket(Settings(http).ReadBurst, Settings(http).ReadPerMinute)));
            limits.OnRejected = async (rejected, cancel) =>
                await InningsEndpoints.TooMany(rejected.HttpContext, rejected.Lease).ExecuteAsync(rejected.HttpContext);
        });
        services?.Invoke(builder.Services);

        var app = builder.Build();
        app.UseForwardedHeaders();
        app.UseRateLimiter();
        // Until the schema is up to date, requests to the boards would only meet missing tables; a
        // database that stops answering later is a 503 the client may retry, not a failure of the service.
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(LeaderboardApp).FullName!);
        app.Use(async (http, next) =>
        {
            if (!http.Request.Path.StartsWithSegments("/v1"))
            {
                await next(http);
                return;
            }
            if (!http.RequestServices.GetRequiredService<StoreReadiness>().IsReady)
            {
                await InningsEndpoints.Error(StatusCodes.Status503ServiceUnavailable, "starting: the database is not ready yet").ExecuteAsync(http);
                return;
            }
            try
            {
                await next(http);
            }
            catch (Exception failure) when (failure is DbException or TimeoutException && !http.Response.HasStarted)
            {
                LogDatabaseFailed(log, http.Request.Path, failure);
                await InningsEndpoints.Error(StatusCodes.Status503ServiceUnavailable, "the database does not answer; try again later").ExecuteAsync(http);
            }
        });
        // Alive, and which release answers: during a rolling upgrade the proxy's pool holds both.
        app.MapHealthChecks("/healthz", new()
        {
            Predicate = _ => false,
            ResponseWriter = (http, report) => http.Response.WriteAsJsonAsync(new { status = report.Status.ToString(), version = GameVersion.Number }),
        });
        app.MapHealthChecks("/readyz", new() { Predicate = check => check.Tags.Contains("ready") });
        InningsEndpoints.Map(app);
        BoardEndpoints.Map(app);
        return app;
    }

    private static LeaderboardOptions Settings(IConfiguration configuration) =>
        configuration.GetSection(LeaderboardOptions.Section).Get<LeaderboardOptions>() ?? new LeaderboardOptions();

    private static LeaderboardOptions Settings(HttpContext http) => http.RequestServices.GetRequiredService<IOptions<LeaderboardOptions>>().Value;

    [LoggerMessage(Level = LogLevel.Error, Message = "request to {Path} failed: the database does not answer")]
    private static partial void LogDatabaseFailed(ILogger log, string path, Exception failure);

    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";
}
