namespace Zorvane.Game.Content;

/// <summary>
/// Where a session reads its content feed and the limits its requests keep to; made once at
/// launch and attached to the runtime, read by <see cref="HandleZRVData"/> when it is created.
/// No address means no feed: every consumer keeps its built-in content.
/// </summary>
public sealed class ContentFeed
{
    /// <summary>The path of the feed on a publisher's content server.</summary>
    public const string FeedPath = "/Games/ZRV/VAEL_Stats_New.php";

    public Uri? Address { get; }
    public ContentLimits Limits { get; }
    /// <summary>Seeds the jitter of the feed's retries, for a repeatable run; null draws it fresh.</summary>
    public int? Seed { get; }

    public ContentFeed(Uri? address, ContentLimits? limits = null, int? seed = null)
    {
        if (address is not null && !ContentClient.IsFeedAddress(address))
            throw new ArgumentException($"the content feed must be an http, https or file address, not \"{address}\"", nameof(address));
        Address = address;
        Limits = limits ?? new ContentLimits();
        Seed = seed;
    }
}
