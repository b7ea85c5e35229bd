/*
 * Assembles the web service in two stages: Build first fills the service collection, then, once
 * the container is built, lays out middleware and routes in the order a request meets them.
 * Settings are read straight from configuration for the server's body limit and through validated
 * options elsewhere. The store, the readiness check and the metrics are single instances shared by
 * whatever asks for them. The policy constants tie the limiters registered here to the endpoints
 * that name them. AddLeaderboardStore stands apart so that the moderation command can open the
 * same store without a web host.
 */
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.OutputCaching;
using Microsoft.Extensions.Options;
using Zorvane.Match;
using Zorvane.Leaderboards.Api;
using Zorvane.Leaderboards.Storage;
using Zorvane.Leaderboards.Verification;
using Zorvane.Match.Submissions;

namespace Zorvane.Leaderboards;

/// <summary>The service put together: its settings, store, workers, limits, caches, metrics and routes.</summary>
public static class LeaderboardApp
{
    public const string SubmitPolicy = "submit", TicketPolicy = "ticket", ReadPolicy = "read";

    /// <param name="args">The command line: --urls, --Leaderboard:Postgres and the other settings.</param>
    /// <param name="services">Registrations made after the service's own, which replace them.</param>
    public static WebApplication Build(string[] args, Action<IServiceCollection>? services = null)
    {
        var builder = WebApplication.CreateBuilder(args);
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(json => json.UseUtcTimestamp = true);

        // Settings that cannot work stop the service at its start, each named, rather than at the first request that meets them.
        builder.Services.AddOptions<LeaderboardOptions>().Bind(builder.Configuration.GetSection(LeaderboardOptions.Section)).ValidateOnStart();
        builder.Services.AddSingleton<IValidateOptions<LeaderboardOptions>, LeaderboardOptionsValidator>();
        // Bound directly from the configuration the callback is handed, not from the validated
        // options. With the default 65536-byte recording the cap comes to (65536 + 2) / 3 * 4 +
        // 4096 = 91480 bytes.
        builder.WebHost.ConfigureKestrel((context, kestrel) => kestrel.Limits.MaxRequestBodySize = Settings(context.Configuration).MaxBodyBytes);

        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddLeaderboardStore();
        builder.Services.AddSingleton<StoreReadiness>();
        // Hosts the singleton itself: registering the type as a hosted service directly would
        // start a second instance, whose state the health check below would not see.
        builder.Services.AddHostedService(provider => provider.GetRequiredService<StoreReadiness>());
        builder.Services.AddSingleton<QueueSignal>();
        builder.Services.AddSingleton<IInningsVerifier, ReplayInningsVerifier>();
        builder.Services.AddSingleton<VerificationMetrics>();
        builder.Services.AddHostedService(provider => provider.GetRequiredService<VerificationMetrics>());
        builder.Services.AddHostedService<VerificationWorkers>();
        builder.Services.AddSingleton<SubmissionLimits>();
        builder.Services.AddProblemDetails();
        builder.Services.ConfigureHttpJsonOptions(json =>
        {
            // Each insert goes to the front, so the chain ends up as SubmissionJson,
            // LeaderboardJson, then the defaults; a type known to both contexts is written by
            // SubmissionJson.
            json.SerializerOptions.TypeInfoResolverChain.Insert(0, LeaderboardJson.Default);
            // A submission and its answers are the shapes the game's client reads and writes.
            json.SerializerOptions.TypeInfoResolverChain.Insert(0, SubmissionJson.Default);
            json.SerializerOptions.DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull;
        });
        builder.Services.AddOutputCache();
        builder.Services.AddOptions<OutputCacheOptions>().Configure<IOptions<LeaderboardOptions>>((cache, options) =>
        {
            var lifetime = options.Value.BoardCacheFor;
            cache.AddPolicy(BoardEndpoints.TopCachePolicy, policy =>
            {
                // Only "top" tells entries of one path apart, so other query parameters do not
                // split the cache. A lifetime of zero turns caching off.
                if (lifetime > TimeSpan.Zero) policy.Expire(lifetime).SetVaryByQuery("top");
                else policy.NoCache();
            });
            cache.AddPolicy(InningsEndpoints.RecordingCachePolicy, policy =>
            {
                if (lifetime > TimeSpan.Zero) policy.Expire(lifetime);
                else policy.NoCache();
            });
        });
        builder.Services.AddHealthChecks().AddCheck<StoreReadiness>("store", tags: ["ready"]);
        builder.Services.AddOptions<ForwardedHeadersOptions>().Configure<IOptions<LeaderboardOptions>>((forwarded, options) =>
        {
            forwarded.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            // Parse does not throw here: reading options.Value has already run the validator,
            // which refuses an entry that is not an address.
            foreach (var proxy in options.Value.KnownProxies) forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
        });
        builder.Services.AddRateLimiter(limits =>
        {
            limits.AddPolicy(SubmitPolicy, http => RateLimitPartition.GetTokenBucketLimiter(Address(http),
                _ => SubmissionLimits.Bucket(Settings(http).AddressBurst, Settings(http).AddressPerMinute)));
            // The same numbers as for submissions but a bucket of its own, since partitions are
            // kept per policy: by default an address that has spent its 120 submissions can still
            // make 120 ticket requests.
            limits.AddPolicy(TicketPolicy, http => RateLimitPartition.GetTokenBucketLimiter(Address(http),
                _ => SubmissionLimits.Bucket(Settings(http).AddressBurst, Settings(http).AddressPerMinute)));
            limits.AddPolicy(ReadPolicy, http => RateLimitPartition.GetTokenBucketLimiter(Address(http),
                _ => SubmissionLimits.Bucket(Settings(http).ReadBurst, Settings(http).ReadPerMinute)));
            // A rejected request never reaches a handler that could return a result, so the
            // problem is executed on the context here.
            limits.OnRejected = async (rejected, cancel) =>
                await Problems.TooMany(rejected.HttpContext, rejected.Lease, "too many requests from this address; try again later").ExecuteAsync(rejected.HttpContext);
        });
        // Must come after the registrations above, because the last one wins when a single service
        // is resolved, and before Build, which closes the collection to changes.
        services?.Invoke(builder.Services);

        var app = builder.Build();
        // Outermost, so it wraps the answers of everything below, the limiter's rejections and the
        // exception handler's included.
        app.Use(Problems.AlwaysSayWhenToRetry);
        // What the routes do not answer themselves (a path or method no route has, a failure) is a problem too.
        app.UseExceptionHandler();
        app.UseStatusCodePages();
        // Rewrites the remote address that Address reads, so it has to run before the limiter; the
        // other way round, clients behind one proxy would share the proxy's bucket.
        app.UseForwardedHeaders();
        app.UseRateLimiter();
        // Placed after the limiter, so a request answered from the cache still spends a token of
        // its policy.
        app.UseOutputCache();
        // Alive, and which release answers: during a rolling upgrade the proxy's pool holds both.
        app.MapHealthChecks("/healthz", new()
        {
            Predicate = _ => false,
            ResponseWriter = (http, report) => http.Response.WriteAsJsonAsync(new { status = report.Status.ToString(), version = GameVersion.Number }),
        });
        // Runs just the checks tagged "ready", so it follows the store, while the route above runs
        // none and answers as long as the process does.
        app.MapHealthChecks("/readyz", new() { Predicate = check => check.Tags.Contains("ready") });
        // The filter covers the routes mapped on this group; the health routes stay outside it.
        var v1 = app.MapGroup("/v1").AddEndpointFilter<StoreAvailability>();
        TicketEndpoints.Map(v1);
        TicketForfeitEndpoints.Map(v1);
        InningsEndpoints.Map(v1);
        BoardEndpoints.Map(v1);
        return app;
    }

    /// <summary>The store the settings name: PostgreSQL when a connection string is given, else the SQLite file.</summary>
    public static IServiceCollection AddLeaderboardStore(this IServiceCollection services)
    {
        // The factory runs at the first resolve, so settings that fail validation throw from there
        // as an OptionsValidationException.
        services.AddSingleton<SqlLeaderboardStore>(provider =>
        {
            var options = provider.GetRequiredService<IOptions<LeaderboardOptions>>().Value;
            return string.IsNullOrWhiteSpace(options.Postgres) ? new SqliteStore(options.SqlitePath()) : PostgresStore.Open(options.Postgres);
        });
        // Both interfaces hand out the one concrete singleton, so a process opens a single store
        // however it is asked for.
        services.AddSingleton<ILeaderboardStore>(provider => provider.GetRequiredService<SqlLeaderboardStore>());
        services.AddSingleton<IModerationStore>(provider => provider.GetRequiredService<SqlLeaderboardStore>());
        return services;
    }

    /// <summary>The client's address, as the known proxies tell it.</summary>
    public static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    /// <summary>
    /// Get returns null when the section is absent, hence the fallback to the defaults.
    /// </summary>
    private static LeaderboardOptions Settings(IConfiguration configuration) =>
        configuration.GetSection(LeaderboardOptions.Section).Get<LeaderboardOptions>() ?? new LeaderboardOptions();

    private static LeaderboardOptions Settings(HttpContext http) => http.RequestServices.GetRequiredService<IOptions<LeaderboardOptions>>().Value;
}
