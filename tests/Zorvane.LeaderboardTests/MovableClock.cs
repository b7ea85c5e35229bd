namespace Zorvane.LeaderboardTests;

/// <summary>The service's clock as a test sets it: the system's time, moved on by what the test adds.</summary>
public sealed class MovableClock : TimeProvider
{
    private long aheadTicks;

    public TimeSpan Ahead
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref aheadTicks));
        set => Interlocked.Exchange(ref aheadTicks, value.Ticks);
    }

    public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + Ahead;
}
