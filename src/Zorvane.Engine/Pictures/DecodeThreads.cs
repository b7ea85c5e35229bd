using System.Collections.Concurrent;

namespace Zorvane.Engine;

/// <summary>
/// The threads pictures are decoded on, each decode under a time budget. A decode that overruns
/// is refused at once and its thread is left to end alone: a native decoder cannot be stopped
/// from outside, so a thread caught in one is given up and another takes its place. Only a few
/// may be given up at once; past that every decode is refused until one of them comes back.
/// </summary>
internal static class DecodeThreads
{
    // One: a decode may hold a whole large picture in memory, and one at a time keeps that bounded.
    private const int Working = 1;
    private const int MaxGivenUp = 2;

    // Shared by every session of the process: the memory and the cores a decode takes are the process's.
    private static readonly BlockingCollection<Job> Queue = new(new ConcurrentQueue<Job>());
    private static readonly Lock Gate = new();
    private static int working;
    private static int givenUp;

    /// <summary>Threads that overran a budget and have not come back yet.</summary>
    public static int GivenUp => Volatile.Read(ref givenUp);

    /// <summary>
    /// Runs <paramref name="decode"/> on a decode thread; the task fails with
    /// <see cref="InvalidDataException"/> when the decode fails or has not ended
    /// <paramref name="budget"/> after it began (its token is cancelled then, for a decode that looks).
    /// </summary>
    public static Task<T> Run<T>(Func<CancellationToken, T> decode, TimeSpan budget)
    {
        if (GivenUp >= MaxGivenUp)
            return Task.FromException<T>(new InvalidDataException($"not decoded: {MaxGivenUp} pictures before it never finished decoding"));
        var job = new Job<T>(decode, budget);
        Queue.Add(job);
        lock (Gate)
        {
            while (working < Working) StartThread();
        }
        return job.Task;
    }

    private static void StartThread()
    {
        working++;
        // Below the main thread, so decoding pictures never takes a frame's time; in the
        // background, so a thread stuck in a decoder does not keep the process alive.
        new Thread(Work) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "picture decoder" }.Start();
    }

    private static void Work()
    {
        YieldToOtherThreads();
        while (true)
        {
            var job = Queue.Take();
            if (job.Run(OnOverrun)) continue;
            // This thread was given up while it decoded, and a new one took its place.
            Interlocked.Decrement(ref givenUp);
            return;
        }
    }

    /// <summary>
    /// Linux keeps no thread priorities for .NET: the thread is niced instead, so a software
    /// rasterizer's threads drawing the frame come first (there, a nice value is the calling
    /// thread's own, not the process's).
    /// </summary>
    private static void YieldToOtherThreads()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            _ = SetPriority(ProcessPriority, 0, 10);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Without the call the thread decodes at the ordinary priority.
        }
    }

    private const int ProcessPriority = 0;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setpriority")]
    private static extern int SetPriority(int which, int who, int priority);

    private static void OnOverrun()
    {
        Interlocked.Increment(ref givenUp);
        lock (Gate)
        {
            working--;
            StartThread();
        }
    }

    private abstract class Job
    {
        /// <summary>False when the budget ran out before the decode ended: the thread is given up.</summary>
        public abstract bool Run(Action onOverrun);
    }

    private sealed class Job<T>(Func<CancellationToken, T> decode, TimeSpan budget) : Job
    {
        private readonly TaskCompletionSource<T> done = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public Task<T> Task => done.Task;

        public override bool Run(Action onOverrun)
        {
            using var stop = new CancellationTokenSource();
            bool overran = false;
            using var timer = new Timer(_ =>
            {
                if (!done.TrySetException(new InvalidDataException($"not decoded within {budget.TotalSeconds:0.#} s"))) return;
                Volatile.Write(ref overran, true);
                stop.Cancel();
                onOverrun();
            }, null, budget, Timeout.InfiniteTimeSpan);
            try
            {
                done.TrySetResult(decode(stop.Token));
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                // The budget ran out: the task has failed already.
            }
            catch (InvalidDataException e)
            {
                done.TrySetException(e);
            }
            catch (Exception e)
            {
                // Anything else a decoder throws (even running out of memory for one huge picture)
                // refuses that picture; on this thread it would end the process.
                done.TrySetException(new InvalidDataException($"the picture is damaged: {e.Message}", e));
            }
            // The timer may be firing right now: once disposed and waited for, its verdict stands.
            using (var fired = new ManualResetEvent(false))
            {
                if (timer.Dispose(fired)) fired.WaitOne();
            }
            return !Volatile.Read(ref overran);
        }
    }
}
