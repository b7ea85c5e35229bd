using Microsoft.Extensions.Options;
using Zorvane.Leaderboards.Storage;

namespace Zorvane.Leaderboards.Verification;

/// <summary>
/// The workers that take innings off the queue, re-run them and store what they showed. Each runs
/// on a thread of its own from start to end, since re-running an innings is work for the
/// processor, not a wait: it keeps its core and its caches, and the thread pool stays free for the
/// requests and the database's answers. A worker's thread waits for the database only when it has
/// nothing to verify.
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
        // A long-running task of a method that never awaits keeps its own thread to the end.
        var workers = Enumerable.Range(0, count)
            .Select(n => Task.Factory.StartNew(() => Work(n, stopping), stopping, TaskCreationOptions.LongRunning, TaskScheduler.Default));
        await Task.WhenAll(workers);
    }

    /// <summary>
    /// One worker's loop. The worker's next batch is taken, and its last batch's verdicts stored,
    /// while it verifies: the round trips to the database (a commit among them) would otherwise
    /// leave its processor idle between batches. At most one batch is verified, one waits and one
    /// is being stored at any time.
    /// </summary>
    private void Work(int worker, CancellationToken stopping)
    {
        var backOff = TimeSpan.FromMilliseconds(100);
        Task<IVerificationBatch?>? taking = null;
        Task? storing = null;
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                var batch = (taking ?? Take(stopping)).GetAwaiter().GetResult();
                taking = null;
                if (batch is null)
                {
                    storing?.GetAwaiter().GetResult();
                    storing = null;
                    signal.WaitAsync(options.Value.IdlePoll, clock, stopping).GetAwaiter().GetResult();
                }
                else
                {
                    taking = Take(stopping);
                    var verdicts = Verify(batch);
                    try
                    {
                        storing?.GetAwaiter().GetResult();
                    }
                    catch
                    {
                        // Verdicts that cannot follow the last batch's are not stored: the innings go back to the queue.
                        batch.DisposeAsync().AsTask().GetAwaiter().GetResult();
                        throw;
                    }
                    storing = StoreAsync(batch, verdicts, stopping);
                }
                backOff = TimeSpan.FromMilliseconds(100);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                break;
            }
            catch (Exception failure) when (IsStoreFailure(failure))
            {
                LogStoreFailed(worker, backOff.TotalMilliseconds, failure);
                SettleAsync(taking, storing).GetAwaiter().GetResult();
                (taking, storing) = (null, null);
                Task.Delay(backOff, clock, stopping).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing).GetAwaiter().GetResult();
                backOff = TimeSpan.FromTicks(Math.Min(backOff.Ticks * 2, LongestBackOff.Ticks));
            }
        }
        SettleAsync(taking, storing).GetAwaiter().GetResult();
    }

    private Task<IVerificationBatch?> Take(CancellationToken stopping) => store.TakeForVerificationAsync(options.Value.VerifyBatch, stopping);

    private static bool IsStoreFailure(Exception failure) =>
        failure is System.Data.Common.DbException or IOException or InvalidOperationException or TimeoutException;

    /// <summary>Stores the batch's verdicts and lets the batch go, stored or not (innings not stored go back to the queue).</summary>
    private async Task StoreAsync(IVerificationBatch batch, List<(string, InningsVerdict)> verdicts, CancellationToken stopping)
    {
        await using (batch)
            await batch.CompleteAsync(verdicts, clock.GetUtcNow().ToUnixTimeMilliseconds(), stopping);
    }

    /// <summary>
    /// Waits for what a worker left on its way, after a failure or at the end: a batch taken
    /// meanwhile is let go unverified, and a failure of either is already logged or is the same
    /// as the one being handled.
    /// </summary>
    private static async Task SettleAsync(Task<IVerificationBatch?>? taking, Task? storing)
    {
        if (taking is not null)
        {
            try
            {
                if (await taking is { } batch) await batch.DisposeAsync();
            }
            catch (Exception failure) when (failure is OperationCanceledException || IsStoreFailure(failure))
            {
            }
        }
        if (storing is not null)
        {
            try
            {
                await storing;
            }
            catch (Exception failure) when (failure is OperationCanceledException || IsStoreFailure(failure))
            {
            }
        }
    }

    private List<(string, InningsVerdict)> Verify(IVerificationBatch batch)
    {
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
        return verdicts;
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
