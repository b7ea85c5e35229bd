using Microsoft.Extensions.Diagnostics.HealthChecks;

namespace Zorvane.Leaderboards.Storage;

/// <summary>
/// Brings the schema up to date when the service starts, trying again with growing waits while the
/// database cannot be reached, and tells the readiness check and the workers when it is done. The
/// service answers its liveness check all along, so an orchestrator does not restart it for a
/// database that is slow to come up.
/// </summary>
public sealed partial class StoreReadiness(ILeaderboardStore store, TimeProvider clock, ILogger<StoreReadiness> log) : BackgroundService, IHealthCheck
{
    private static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(30);
    private readonly TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public bool IsReady => ready.Task.IsCompleted;

    public Task WhenReadyAsync(CancellationToken cancel) => ready.Task.WaitAsync(cancel);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var stopping = stoppingToken;
        var wait = TimeSpan.FromMilliseconds(200);
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await store.MigrateAsync(stopping);
                int version = await store.SchemaVersionAsync(stopping);
                LogReady(version);
                ready.TrySetResult();
                return;
            }
            catch (Exception failure) when (failure is System.Data.Common.DbException or IOException or TimeoutException or InvalidOperationException)
            {
                LogUnreachable(wait.TotalMilliseconds, failure);
                await Task.Delay(wait, clock, stopping).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                wait = TimeSpan.FromTicks(Math.Min(wait.Ticks * 2, LongestWait.Ticks));
            }
        }
    }

    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        if (!IsReady) return HealthCheckResult.Unhealthy("the schema is not up to date yet");
        try
        {
            int version = await store.SchemaVersionAsync(cancellationToken);
            return HealthCheckResult.Healthy($"schema version {version}");
        }
        catch (Exception failure) when (failure is System.Data.Common.DbException or IOException or TimeoutException or InvalidOperationException)
        {
            return HealthCheckResult.Unhealthy("the database does not answer", failure);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "store ready at schema version {Version}")]
    private partial void LogReady(int version);

    [LoggerMessage(Level = LogLevel.Warning, Message = "the database cannot be reached; trying again in {DelayMs} ms")]
    private partial void LogUnreachable(double delayMs, Exception failure);
}
