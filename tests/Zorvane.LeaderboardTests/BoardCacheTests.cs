/*
 * Checks that a board's top, once read, keeps its answer while the entry lives, although a later
 * innings has settled, and that a different query and the rows around a player show that innings
 * at once.
 */
namespace Zorvane.LeaderboardTests;

/// <summary>The tops of the boards answered from each instance's output cache; the rows around a player read fresh.</summary>
public sealed class BoardCacheTests
{
    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task A_top_is_answered_from_the_cache_for_its_lifetime_while_the_rows_around_a_player_are_fresh(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        // Ten minutes is meant to outlast the test, so the entry does not expire between the two
        // reads.
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier(), ("Leaderboard:BoardCacheFor", "00:10:00"));
        await service.SettledAsync(await service.SubmitAsync("ann", SyntheticVerifier.Recording("classic", 40, "a")));
        // This read fills the entry, so it must come after ann's 40 has settled and before bob's
        // 60 is sent.
        var before = await Scores(service, "/v1/boards/classic");

        await service.SettledAsync(await service.SubmitAsync("bob", SyntheticVerifier.Recording("classic", 60, "b")));

        Assert.Equal([40L], before);
        var cached = await Scores(service, "/v1/boards/classic");
        // Another top is another entry, read now.
        var anotherTop = await Scores(service, "/v1/boards/classic?top=5");
        var around = await Scores(service, "/v1/boards/classic/around/ann");

        Assert.Equal([40L], cached);
        Assert.Equal([60L, 40L], anotherTop);
        Assert.Equal([60L, 40L], around);
    }

    private static async Task<long[]> Scores(ServiceUnderTest service, string path) =>
        [.. (await service.BoardAsync(path)).Select(row => row.GetProperty("score").GetInt64())];
}
