using System.Collections.Concurrent;
using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.Extensions.Options;
using Zorvane.Leaderboards.Storage;

namespace Zorvane.Leaderboards.Verification;

/// <summary>
/// Takes innings off the queue, re-runs them and stores what they showed. Re-running an innings is
/// work for the processor, not a wait, so each verifier is a thread of its own that only ever waits
/// for its next innings; the database is left to two asynchronous loops on the thread pool: one
/// leases innings ahead of the verifiers, as they make room, and one stores the verdicts in
/// batches of whatever has come in. An innings that is slow to verify holds up one verifier only,
/// and nothing is held open in the database while an innings is verified: its lease lapses if
/// this instance dies, and the innings is leased again elsewhere.
/// </summary>
public sealed partial class VerificationWorkers(
    ILeaderboardStore store, StoreReadiness readiness, IInningsVerifier verifier, QueueSignal signal, VerificationMetrics metrics,
    IOptions<LeaderboardOptions> options, TimeProvider clock, ILogger<VerificationWorkers> log) : BackgroundService
{
    /// <summary>Leases an innings may have without a verdict (each lapsed as its verifier hung or its instance died) before it is refused untried.</summary>
    public const int MaxAttempts = 3;

    private const int MaxVerdictsAStore = 512;
    private static readonly TimeSpan FirstBackOff = TimeSpan.FromMilliseconds(100), LongestBackOff = TimeSpan.FromSeconds(10);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var stopping = stoppingToken;
        var settings = options.Value;
        if (settings.Verifiers <= 0) return;
        await readiness.WhenReadyAsync(stopping);
        LogStarted(settings.Verifiers);

        // A batch more than the verifiers hold, so none of them waits while the next batch is leased.
        int ahead = (settings.Verifiers + 1) * settings.VerifyBatch;
        using var room = new SemaphoreSlim(ahead, ahead);
        using var work = new BlockingCollection<LeasedInnings>();
        var verdicts = Channel.CreateUnbounded<(string InningsId, InningsVerdict Verdict)>(new UnboundedChannelOptions { SingleReader = true });
        var verifiers = Enumerable.Range(0, settings.Verifiers)
            .Select(_ => Task.Factory.StartNew(() => Verify(work, room, verdicts.Writer, stopping), CancellationToken.None,
                TaskCreationOptions.LongRunning, TaskScheduler.Default))
            .ToArray();
        var storing = StoreVerdictsAsync(verdicts.Reader, stopping);
        try
        {
            await LeaseAsync(work, room, settings, stopping);
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
        await Task.WhenAll(verifiers);
        verdicts.Writer.Complete();
        await storing;
        await GiveBackAsync([.. work]);
    }

    /// <summary>
    /// Leases whenever the verifiers have room for a batch, as many innings as they have room for
    /// then, and waits for a new innings or the next poll when the queue is empty.
    /// </summary>
    private async Task LeaseAsync(BlockingCollection<LeasedInnings> work, SemaphoreSlim room, LeaderboardOptions settings, CancellationToken stopping)
    {
        var backOff = FirstBackOff;
        while (true)
        {
            for (int i = 0; i < settings.VerifyBatch; i++) await room.WaitAsync(stopping);
            int wanted = settings.VerifyBatch;
            while (room.Wait(0, CancellationToken.None)) wanted++;
            IReadOnlyList<LeasedInnings> leased;
            try
            {
                long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
                leased = await store.LeaseForVerificationAsync(wanted, now, now + (long)settings.ClaimTimeout.TotalMilliseconds, stopping);
                backOff = FirstBackOff;
            }
            catch (Exception failure) when (IsStoreFailure(failure))
            {
                room.Release(wanted);
                LogLeaseFailed(backOff.TotalMilliseconds, failure);
                await Task.Delay(backOff, clock, stopping);
                backOff = Longer(backOff);
                continue;
            }
            if (leased.Count < wanted) room.Release(wanted - leased.Count);
            foreach (var innings in leased) work.Add(innings, CancellationToken.None);
            if (leased.Count == 0) await signal.WaitAsync(settings.IdlePoll, clock, stopping);
        }
    }

    /// <summary>One verifier's thread: innings in, verdicts out, until the service stops.</summary>
    private void Verify(BlockingCollection<LeasedInnings> work, SemaphoreSlim room, ChannelWriter<(string, InningsVerdict)> verdicts, CancellationToken stopping)
    {
        try
        {
            foreach (var innings in work.GetConsumingEnumerable(stopping))
            {
                verdicts.TryWrite((innings.Id, VerifyOne(innings)));
                room.Release();
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
    }

    private InningsVerdict VerifyOne(LeasedInnings innings)
    {
        long start = Stopwatch.GetTimestamp();
        InningsVerdict verdict;
        if (innings.Attempts > MaxAttempts)
        {
            verdict = InningsVerdict.Refused($"the recording could not be re-run: its verification did not finish in {MaxAttempts} attempts");
        }
        else
        {
            try
            {
                verdict = verifier.Verify(innings.Recording);
            }
#pragma warning disable CA1031 // a recording that breaks the verifier is refused, and the worker goes on with the next
            catch (Exception failure)
#pragma warning restore CA1031
            {
                LogVerifierFailed(innings.Id, failure);
                verdict = InningsVerdict.Refused("the recording could not be re-run");
            }
        }
        metrics.Verified(verdict, Stopwatch.GetElapsedTime(start));
        switch (verdict)
        {
            case InningsVerdict.RankedOn ranked:
                LogVerified(innings.Id, ranked.Board, ranked.Score);
                break;
            case InningsVerdict.RefusedFor refused:
                LogRefused(innings.Id, refused.Reason);
                break;
            case InningsVerdict.HeldFor held:
                LogHeld(innings.Id, held.Board, held.Score, held.Reason);
                break;
        }
        return verdict;
    }

    /// <summary>
    /// Stores the verdicts as they come, all that have come in at once, until the verifiers are
    /// done. Verdicts that cannot be stored are tried again, except once the service is stopping:
    /// then their leases lapse and the innings are verified again.
    /// </summary>
    private async Task StoreVerdictsAsync(ChannelReader<(string InningsId, InningsVerdict Verdict)> verdicts, CancellationToken stopping)
    {
        var batch = new List<(string, InningsVerdict)>();
        var backOff = FirstBackOff;
        while (batch.Count > 0 || await verdicts.WaitToReadAsync(CancellationToken.None))
        {
            while (batch.Count < MaxVerdictsAStore && verdicts.TryRead(out var verdict)) batch.Add(verdict);
            try
            {
                await store.CompleteVerificationAsync(batch, clock.GetUtcNow().ToUnixTimeMilliseconds(), CancellationToken.None);
                batch.Clear();
                backOff = FirstBackOff;
            }
            catch (Exception failure) when (IsStoreFailure(failure))
            {
                LogStoreFailed(batch.Count, backOff.TotalMilliseconds, failure);
                if (stopping.IsCancellationRequested)
                {
                    batch.Clear();
                    continue;
                }
                await Task.Delay(backOff, clock, stopping).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                backOff = Longer(backOff);
            }
        }
    }

    /// <summary>Innings leased but not started when the service stops go back to the queue at once rather than when their leases lapse.</summary>
    private async Task GiveBackAsync(IReadOnlyList<LeasedInnings> unstarted)
    {
        if (unstarted.Count == 0) return;
        try
        {
            await store.ReleaseLeasesAsync(unstarted, CancellationToken.None);
        }
        catch (Exception failure) when (IsStoreFailure(failure))
        {
            LogGiveBackFailed(unstarted.Count, failure);
        }
    }

    private static TimeSpan Longer(TimeSpan backOff) => TimeSpan.FromTicks(Math.Min(backOff.Ticks * 2, LongestBackOff.Ticks));

    private static bool IsStoreFailure(Exception failure) =>
        failure is System.Data.Common.DbException or IOException or InvalidOperationException or TimeoutException;

    [LoggerMessage(Level = LogLevel.Information, Message = "{Count} verification workers started")]
    private partial void LogStarted(int count);

    [LoggerMessage(Level = LogLevel.Information, Message = "innings {InningsId} verified: {Score} on {Board}")]
    private partial void LogVerified(string inningsId, string board, long score);

    [LoggerMessage(Level = LogLevel.Information, Message = "innings {InningsId} refused: {Reason}")]
    private partial void LogRefused(string inningsId, string reason);

    [LoggerMessage(Level = LogLevel.Warning, Message = "innings {InningsId} held for review ({Score} on {Board}): {Reason}")]
    private partial void LogHeld(string inningsId, string board, long score, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "the verifier failed on innings {InningsId}")]
    private partial void LogVerifierFailed(string inningsId, Exception failure);

    [LoggerMessage(Level = LogLevel.Warning, Message = "innings could not be leased from the store; trying again in {DelayMs} ms")]
    private partial void LogLeaseFailed(double delayMs, Exception failure);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Count} verdicts could not be stored; trying again in {DelayMs} ms unless stopping")]
    private partial void LogStoreFailed(int count, double delayMs, Exception failure);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Count} leased innings could not be given back; their leases will lapse")]
    private partial void LogGiveBackFailed(int count, Exception failure);
}
