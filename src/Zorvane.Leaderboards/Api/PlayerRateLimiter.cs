using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;

namespace Zorvane.Leaderboards.Api;

/// <summary>
/// The submissions a player may post: a token bucket for each player id. The player id is only known
/// once the body is read, so this limiter is asked by the submission itself rather than by the
/// middleware, which limits each address before any body is read.
/// </summary>
public sealed class PlayerRateLimiter(IOptions<LeaderboardOptions> options) : IDisposable
{
    private readonly PartitionedRateLimiter<string> limiter = PartitionedRateLimiter.Create<string, string>(player =>
        RateLimitPartition.GetTokenBucketLimiter(player, _ => Bucket(options.Value.PlayerBurst, options.Value.PlayerPerMinute)));

    /// <summary>A lease that says whether the player may post now, and if not, when.</summary>
    public RateLimitLease Acquire(string playerId) => limiter.AttemptAcquire(playerId);

    public void Dispose() => limiter.Dispose();

    /// <summary>A bucket of <paramref name="burst"/> that fills by <paramref name="perMinute"/> a minute, in steps of a second.</summary>
    public static TokenBucketRateLimiterOptions Bucket(int burst, int perMinute) => new()
    {
        TokenLimit = Math.Max(1, burst),
        TokensPerPeriod = Math.Max(1, (int)Math.Ceiling(perMinute / 60.0)),
        ReplenishmentPeriod = perMinute >= 60 ? TimeSpan.FromSeconds(1) : TimeSpan.FromSeconds(60.0 / Math.Max(1, perMinute)),
        QueueLimit = 0,
        AutoReplenishment = true,
    };
}
