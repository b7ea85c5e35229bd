using Microsoft.Extensions.Options;
using Zorvane.Leaderboards.Storage;

namespace Zorvane.Leaderboards.Verification;

/// <summary>
/// The workers that take innings off the queue, re-run them and store what they showed. Each runs
/// on a thread of its own, since re-running an innings is work for the processor, not a wait.
/// </summary>
public sealed partial class VerificationWorkers(
    ILeaderboardStore store, StoreReadiness readiness, IInningsVerifier verifier, QueueSignal signal,
    IOptions<LeaderboardOptions> options, TimeProvider clock, ILogger<VerificationWorkers> log) : BackgroundService
{
    private static readonly TimeSpan LongestBackOff = TimeSpan.FromSeconds(10);

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        var stopping = stoppingToken;
        int count = options.Value.Verifiers;
        if (count <= 0) return;
        await readiness.WhenReadyAsync(stopping);
        LogStarted(count);
        var workers = Enumerable.Range(0, count)
            .Select(n => Task.Factory.StartNew(() => WorkAsync(n, stopping), stopping, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap());
        await Task.WhenAll(workers);
    }

    private async Task WorkAsync(int worker, CancellationToken stopping)
    {
        var backOff = TimeSpan.FromMilliseconds(100);
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                if (!await VerifyBatchAsync(stopping))
                    await signal.WaitAsync(options.Value.IdlePoll, clock, stopping);
                backOff = TimeSpan.FromMilliseconds(100);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception failure) when (failure is System.Data.Common.DbException or IOException or InvalidOperationException or TimeoutException)
            {
                LogStoreFailed(worker, backOff.TotalMilliseconds, failure);
                await Task.Delay(backOff, clock, stopping).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                backOff = TimeSpan.FromTicks(Math.Min(backOff.Ticks * 2, LongestBackOff.Ticks));
            }
        }
    }

    /// <summary>Verifies one batch from the queue; false when the queue had nothing for this worker.</summary>
    private async Task<bool> VerifyBatchAsync(CancellationToken stopping)
    {
        await using var batch = await store.TakeForVerificationAsync(options.Value.VerifyBatch, stopping);
        if (batch is null) return false;
        var verdicts = new List<(string, InningsVerdict)>(batch.Innings.Count);
        foreach (var innings in batch.Innings)
        {
            var verdict = VerifyOne(innings);
            verdicts.Add((innings.Id, verdict));
            switch (verdict)
            {
                case InningsVerdict.RankedOn ranked:
                    LogVerified(innings.Id, ranked.Board, ranked.Score);
                    break;
                case InningsVerdict.RefusedFor refused:
                    LogRefused(innings.Id, refused.Reason);
                    break;
            }
        }
        await batch.CompleteAsync(verdicts, clock.GetUtcNow().ToUnixTimeMilliseconds(), stopping);
        return true;
    }

    private InningsVerdict VerifyOne(QueuedInnings innings)
    {
        try
        {
            return verifier.Verify(innings.Recording);
        }
#pragma warning disable CA1031 // a recording that breaks the verifier is refused, and the worker goes on with the next
        catch (Exception failure)
#pragma warning restore CA1031
        {
            LogVerifierFailed(innings.Id, failure);
            return InningsVerdict.Refused("the recording could not be re-run");
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "{Count} verification workers started")]
    private partial void LogStarted(int count);

    [LoggerMessage(Level = LogLevel.Information, Message = "innings {InningsId} verified: {Score} on {Board}")]
    private partial void LogVerified(string inningsId, string board, long score);

    [LoggerMessage(Level = LogLevel.Information, Message = "innings {InningsId} refused: {Reason}")]
    private partial void LogRefused(string inningsId, string reason);

    [LoggerMessage(Level = LogLevel.Error, Message = "the verifier failed on innings {InningsId}")]
    private partial void LogVerifierFailed(string inningsId, Exception failure);

    [LoggerMessage(Level = LogLevel.Warning, Message = "verification worker {Worker} could not reach the store; trying again in {DelayMs} ms")]
    private partial void LogStoreFailed(int worker, double delayMs, Exception failure);
}
