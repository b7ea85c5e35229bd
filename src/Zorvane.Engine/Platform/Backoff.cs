namespace Zorvane.Engine;

/// <summary>How long to wait before trying a server again.</summary>
public static class Backoff
{
    /// <summary>
    /// The wait after <paramref name="failures"/> + 1 failures in a row: doubling from
    /// <paramref name="first"/> up to <paramref name="max"/>, each between 75 % and 100 % of that,
    /// so many players who lost the same server do not all come back to it in step.
    /// </summary>
    public static TimeSpan After(int failures, TimeSpan first, TimeSpan max, GameRandom jitter)
    {
        double doubled = first.TotalSeconds * Math.Pow(2, Math.Clamp(failures, 0, 30));
        double capped = Math.Min(doubled, max.TotalSeconds);
        return TimeSpan.FromSeconds(capped * jitter.Between(0.75f, 1f));
    }
}
