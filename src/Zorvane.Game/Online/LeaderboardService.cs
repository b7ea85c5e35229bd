namespace Zorvane.Game.Online;

/// <summary>
/// The online leaderboards a session sends its innings to and reads the global boards from; made
/// once at launch (from <c>leaderboard_url</c> in the settings) and attached to the runtime. A
/// session without one keeps its boards on this machine only.
/// </summary>
public sealed class LeaderboardService
{
    /// <param name="address">The service's root, http or https.</param>
    /// <param name="handler">Carries the requests in place of the network (a service in the same process); null for the network.</param>
    /// <param name="seed">Seeds the jitter of the retries, for a repeatable run; null draws it fresh.</param>
    public LeaderboardService(Uri address, HttpMessageHandler? handler = null, int? seed = null)
    {
        if (!IsServiceAddress(address))
            throw new ArgumentException($"the leaderboard service must be an http or https address, not \"{address}\"", nameof(address));
        // Requests are made relative to it: a root given without its last slash still keeps its path.
        Address = address.AbsolutePath.EndsWith('/') ? address : new Uri(address.AbsoluteUri + "/");
        Handler = handler;
        Seed = seed;
    }

    public Uri Address { get; }
    public HttpMessageHandler? Handler { get; }
    public int? Seed { get; }

    /// <summary>The wait after the first failed submission; it doubles with each failure after it, up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(2);
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(5);
    /// <summary>How long one request may take, answer included.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    public static bool IsServiceAddress(Uri address) =>
        address.IsAbsoluteUri && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps);
}
