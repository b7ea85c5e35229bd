using System.Threading.RateLimiting;
using Microsoft.Extensions.Options;

namespace Zorvane.Leaderboards.Api;

/// <summary>
/// What a submission may spend once its body is read (the middleware has already limited each
/// address before any body is read). A player's submissions are counted under the player id and
/// the secret they are posted with, so that posts under someone else's id with a wrong secret
/// spend nothing of the owner's; wrong secrets are counted for the address they come from, and an
/// address that has spent its guesses is turned away before its next secret is even looked at.
/// </summary>
public sealed class SubmissionLimits(IOptions<LeaderboardOptions> options) : IDisposable
{
    private readonly PartitionedRateLimiter<string> players = PartitionedRateLimiter.Create<string, string>(player =>
        RateLimitPartition.GetTokenBucketLimiter(player, _ => Bucket(options.Value.PlayerBurst, options.Value.PlayerPerMinute)));

    private readonly PartitionedRateLimiter<string> wrongSecrets = PartitionedRateLimiter.Create<string, string>(address =>
        RateLimitPartition.GetTokenBucketLimiter(address, _ => Bucket(options.Value.WrongSecretBurst, options.Value.WrongSecretPerMinute)));

    /// <summary>A lease that says whether the player, under this secret, may post now, and if not, when.</summary>
    public RateLimitLease Player(string playerId, byte[] secretHash) => players.AttemptAcquire($"{playerId}\n{Convert.ToHexString(secretHash)}");

    /// <summary>Whether the address has a wrong secret left to try; spends none.</summary>
    public RateLimitLease MayTrySecret(string address) => wrongSecrets.AttemptAcquire(address, permitCount: 0);

    /// <summary>Counts a wrong secret against the address.</summary>
    public void WrongSecret(string address) => wrongSecrets.AttemptAcquire(address).Dispose();

    public void Dispose()
    {
        players.Dispose();
        wrongSecrets.Dispose();
    }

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
