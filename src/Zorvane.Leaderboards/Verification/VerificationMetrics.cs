/*
 * Publishes measurements of verification through two paths. Verifier threads call Verified after
 * each innings, which records the time and the verdict at once. The queue's depth is instead read
 * by a background loop into a shared field, from which the gauge's callback answers, so collecting
 * metrics never waits for the database. The loop starts only when the store is ready.
 */
using System.Diagnostics.Metrics;
using Zorvane.Leaderboards.Storage;

namespace Zorvane.Leaderboards.Verification;

/// <summary>
/// The service's meter, "Zorvane.Leaderboards": how long each verification took and how many
/// verdicts of each kind this instance reached, and the depth of the queue all instances share,
/// read from the database every <see cref="DepthEvery"/> while anyone listens
/// (<c>dotnet-counters monitor -n Zorvane.Leaderboards --counters Zorvane.Leaderboards</c>).
/// </summary>
public sealed partial class VerificationMetrics : BackgroundService
{
    public const string MeterName = "Zorvane.Leaderboards";
    public static readonly TimeSpan DepthEvery = TimeSpan.FromSeconds(1);

    private readonly ILeaderboardStore store;
    private readonly StoreReadiness readiness;
    private readonly TimeProvider clock;
    private readonly ILogger<VerificationMetrics> log;
    private readonly Histogram<double> verificationTime;
    private readonly Counter<long> verdicts;
    private readonly ObservableGauge<long> queueDepth;
    /// <summary>
    /// The last depth read, or -1 when none is known. The loop writes it and the thread collecting
    /// metrics reads it, hence the volatile access.
    /// </summary>
    private long depth = -1;

    public VerificationMetrics(IMeterFactory meters, ILeaderboardStore store, StoreReadiness readiness, TimeProvider clock, ILogger<VerificationMetrics> log)
    {
        (this.store, this.readiness, this.clock, this.log) = (store, readiness, clock, log);
        var meter = meters.Create(MeterName);
        verificationTime = meter.CreateHistogram<double>("zorvane.verification.duration", unit: "s",
            description: "Time to re-run one innings and reach its verdict");
        verdicts = meter.CreateCounter<long>("zorvane.verification.verdicts", unit: "{innings}",
            description: "Verdicts reached by this instance, by kind: ranked, refused or held");
        // Kept in a field because the loop asks it whether anyone is listening.
        queueDepth = meter.CreateObservableGauge("zorvane.verification.queue_depth", ObserveDepth, unit: "{innings}",
            description: "Innings waiting for a verdict, on every instance of the database");
    }

    /// <summary>
    /// Called from several verifier threads at once, which the instruments allow. Both carry the
    /// same tag, so durations can be split by kind as the counts are; 250 ms is recorded as 0.25.
    /// </summary>
    public void Verified(InningsVerdict verdict, TimeSpan took)
    {
        var kind = new KeyValuePair<string, object?>("verdict", verdict.Kind);
        verificationTime.Record(took.TotalSeconds, kind);
        verdicts.Add(1, kind);
    }

    private IEnumerable<Measurement<long>> ObserveDepth()
    {
        long known = Volatile.Read(ref depth);
        // An empty list reports no value at all, whereas 0 would claim an empty queue.
        return known < 0 ? [] : [new Measurement<long>(known)];
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var stopping = stoppingToken;
        // Until the migrations are done the queue's table may not exist.
        await readiness.WhenReadyAsync(stopping);
        using var every = new PeriodicTimer(DepthEvery, clock);
        do
        {
            // In a do loop, continue goes to the condition, so an unobserved gauge still waits for
            // the next tick and costs no query.
            if (!queueDepth.Enabled) continue;
            try
            {
                Volatile.Write(ref depth, await store.QueueDepthAsync(stopping));
            }
            catch (Exception failure) when (failure is System.Data.Common.DbException or IOException or TimeoutException or InvalidOperationException)
            {
                // The gauge says nothing rather than an old depth.
                Volatile.Write(ref depth, -1);
                // The loop goes on after a failure and reads again at the next tick. Cancellation
                // is not among the caught types, so stopping ends it.
                LogDepthUnread(failure);
            }
        }
        while (await every.WaitForNextTickAsync(stopping));
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "the queue's depth could not be read")]
    private partial void LogDepthUnread(Exception failure);
}
