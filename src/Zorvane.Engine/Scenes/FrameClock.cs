namespace Zorvane.Engine;

/// <summary>
/// A clock that runs on the frames' unscaled time: it moves only when the runtime steps a frame,
/// by that frame's real length, so a pause of the game (time scale 0) does not stop it but a
/// headless run races through simulated minutes in moments. Work that waits on it (a retry
/// back-off) waits in game time. Timers that come due are handed to the thread pool, never run
/// on the frame, so nothing a timer starts can hold up the main loop.
/// </summary>
public sealed class FrameClock : TimeProvider
{
    private static readonly DateTimeOffset Epoch = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly object gate = new();
    private readonly List<FrameTimer> timers = new();
    private readonly List<FrameTimer> due = new();
    private long elapsedTicks;

    public TimeSpan Elapsed
    {
        get { lock (gate) return TimeSpan.FromTicks(elapsedTicks); }
    }

    public override DateTimeOffset GetUtcNow() => Epoch + Elapsed;

    public override long TimestampFrequency => TimeSpan.TicksPerSecond;

    public override long GetTimestamp()
    {
        lock (gate) return elapsedTicks;
    }

    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        var timer = new FrameTimer(this, callback, state);
        timer.Change(dueTime, period);
        return timer;
    }

    /// <summary>Timers waiting to come due.</summary>
    internal int Pending
    {
        get { lock (gate) return timers.Count; }
    }

    /// <summary>Moves the clock on by one frame's unscaled length and releases the timers that came due.</summary>
    internal void Advance(double seconds)
    {
        if (!(seconds > 0)) return;
        lock (gate)
        {
            elapsedTicks += (long)(seconds * TimeSpan.TicksPerSecond);
            foreach (var t in timers)
            {
                if (t.DueTicks > elapsedTicks) continue;
                due.Add(t);
                t.DueTicks = t.PeriodTicks > 0 ? elapsedTicks + t.PeriodTicks : long.MaxValue;
            }
            timers.RemoveAll(t => t.DueTicks == long.MaxValue);
        }
        foreach (var t in due) ThreadPool.UnsafeQueueUserWorkItem(static t => t.Fire(), t, preferLocal: false);
        due.Clear();
    }

    private void Schedule(FrameTimer timer, TimeSpan dueTime, TimeSpan period)
    {
        lock (gate)
        {
            timers.Remove(timer);
            if (dueTime == Timeout.InfiniteTimeSpan || timer.Disposed) return;
            timer.DueTicks = elapsedTicks + Math.Max(0, dueTime.Ticks);
            timer.PeriodTicks = period == Timeout.InfiniteTimeSpan ? 0 : Math.Max(0, period.Ticks);
            timers.Add(timer);
        }
    }

    private sealed class FrameTimer(FrameClock clock, TimerCallback callback, object? state) : ITimer
    {
        internal long DueTicks = long.MaxValue;
        internal long PeriodTicks;
        internal volatile bool Disposed;

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            if (Disposed) return false;
            clock.Schedule(this, dueTime, period);
            return true;
        }

        internal void Fire()
        {
            if (!Disposed) callback(state);
        }

        public void Dispose()
        {
            Disposed = true;
            clock.Schedule(this, Timeout.InfiniteTimeSpan, Timeout.InfiniteTimeSpan);
        }

        public ValueTask DisposeAsync()
        {
            Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
