/*
 * Checks that two service instances sharing one database divide the verification queue without
 * doing any innings twice. Both are given the same SyntheticVerifier, whose TimesVerified
 * therefore counts across the two. Small batches and four workers each make them compete for the
 * same rows.
 */
namespace Zorvane.LeaderboardTests;

/// <summary>The verification queue shared by the workers of several instances on one database.</summary>
public sealed class QueueTests
{
    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task Two_instances_started_together_on_one_database_verify_every_innings_once(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        var verifier = new SyntheticVerifier(TimeSpan.FromMilliseconds(1));
        (string, string)[] settings = [("Leaderboard:Verifiers", "4"), ("Leaderboard:VerifyBatch", "3"), ("Leaderboard:AddressBurst", "100000")];
        // Started together, so that both migrate the empty database at once.
        var started = await Task.WhenAll(ServiceUnderTest.StartAsync(database, verifier, settings), ServiceUnderTest.StartAsync(database, verifier, settings));
        await using var first = started[0];
        await using var second = started[1];

        const int count = 300;
        // Even numbers go to the first instance and odd ones to the second, spread over 30 players
        // with ten innings each. The score is the number itself.
        var ids = await Task.WhenAll(Enumerable.Range(0, count).Select(i =>
            (i % 2 == 0 ? first : second).SubmitAsync($"p{i % 30}", SyntheticVerifier.Recording("classic", i, $"q{i}"))));
        // The first instance is asked about innings posted to either one, which works because
        // their state lives in the shared database.
        foreach (var id in ids) await first.SettledAsync(id);

        Assert.Equal(count, verifier.TimesVerified.Count);
        Assert.All(verifier.TimesVerified, entry => Assert.Equal(1, entry.Value));
        // The scores run from 0 to 299, so the top 100 must be 299 down to 200, read from the
        // instance that was not polled.
        Assert.Equal(Enumerable.Range(count - 100, 100).Reverse().Select(score => (long)score),
            (await second.BoardAsync("/v1/boards/classic?top=100")).Select(row => row.GetProperty("score").GetInt64()));
    }
}
