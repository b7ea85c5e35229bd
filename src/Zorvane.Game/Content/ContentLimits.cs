namespace Zorvane.Game.Content;

/// <summary>
/// How long a request may take, how much it may bring, and how feed attempts are paced. A server
/// that never answers, or answers without end, costs one request's error and nothing more.
/// </summary>
public sealed record ContentLimits
{
    public TimeSpan FeedTimeout { get; init; } = TimeSpan.FromSeconds(15);
    public TimeSpan PictureTimeout { get; init; } = TimeSpan.FromSeconds(30);
    public long MaxFeedBytes { get; init; } = 1 << 20;
    public long MaxPictureBytes { get; init; } = 8 << 20;
    public int MaxPictureSide { get; init; } = 4096;
    /// <summary>The first wait after a failed feed request; later waits grow exponentially, with jitter.</summary>
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(1);
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(60);
}
