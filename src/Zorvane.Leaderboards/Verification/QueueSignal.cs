namespace Zorvane.Leaderboards.Verification;

/// <summary>Wakes this instance's idle workers when an innings is queued here; innings queued on other instances are found by polling.</summary>
public sealed class QueueSignal
{
    private TaskCompletionSource next = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Notify() => Interlocked.Exchange(ref next, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();

    /// <summary>Returns when an innings is queued or <paramref name="longest"/> has passed.</summary>
    public async Task WaitAsync(TimeSpan longest, TimeProvider clock, CancellationToken cancel)
    {
        try
        {
            await Volatile.Read(ref next).Task.WaitAsync(longest, clock, cancel);
        }
        catch (TimeoutException)
        {
        }
    }
}
