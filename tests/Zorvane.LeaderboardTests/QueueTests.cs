/*
 * Checks how verifier workers share pending innings through the database, with several instances
 * and with a verifier that never returns. The first test counts how often each recording was
 * verified. The second blocks verifier threads on a signal and watches the other innings go
 * through, until the blocked one runs out of attempts. That signal must be set before the service
 * and the verifier are disposed.
 */
namespace Zorvane.LeaderboardTests;

/// <summary>The verification queue shared by the workers of several instances on one database.</summary>
public sealed class QueueTests
{
    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task Two_instances_started_together_on_one_database_verify_every_innings_once(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        // Both instances get this one verifier object, so its counts cover the work of both.
        var verifier = new SyntheticVerifier(TimeSpan.FromMilliseconds(1));
        (string, string)[] settings = [("Leaderboard:Verifiers", "4"), ("Leaderboard:VerifyBatch", "3"), ("Leaderboard:AddressBurst", "100000")];
        // Started together, so that both migrate the empty database at once.
        var started = await Task.WhenAll(ServiceUnderTest.StartAsync(database, verifier, settings), ServiceUnderTest.StartAsync(database, verifier, settings));
        await using var first = started[0];
        await using var second = started[1];

        const int count = 300;
        // Even numbers go to the first instance and odd ones to the second, all without waiting
        // for each other. The 30 players post ten innings each, from one client address, which is
        // why the settings raise AddressBurst.
        var ids = await Task.WhenAll(Enumerable.Range(0, count).Select(i =>
            (i % 2 == 0 ? first : second).SubmitAsync($"p{i % 30}", SyntheticVerifier.Recording("classic", i, $"q{i}"))));
        foreach (var id in ids) await first.SettledAsync(id);

        // The count would expose an innings that was skipped, and the check after it one that was
        // verified twice.
        Assert.Equal(count, verifier.TimesVerified.Count);
        Assert.All(verifier.TimesVerified, entry => Assert.Equal(1, entry.Value));
        // Scores run from 0 to 299, so the top hundred are 299 down to 200. They are read through
        // the second instance although settling was watched through the first.
        Assert.Equal(Enumerable.Range(count - 100, 100).Reverse().Select(score => (long)score),
            (await second.BoardAsync("/v1/boards/classic?top=100")).Select(row => row.GetProperty("score").GetInt64()));
    }

    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task A_recording_that_hangs_its_verifier_holds_up_no_other_innings_and_is_refused_once_its_leases_have_lapsed(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        using var verifier = new HangingVerifier();
        // Three attempts can block three of the four verifiers, which leaves one for the ordinary
        // innings. A batch of one keeps an ordinary innings from being claimed along with the
        // hanging one.
        await using var service = await ServiceUnderTest.StartAsync(database, verifier,
            ("Leaderboard:Verifiers", "4"), ("Leaderboard:VerifyBatch", "1"), ("Leaderboard:ClaimTimeout", "00:00:00.300"));
        try
        {
            string poison = await service.SubmitAsync("mallory", HangingVerifier.Hang);
            var ordinary = new List<string>();
            for (int i = 0; i < 20; i++) ordinary.Add(await service.SubmitAsync($"p{i}", SyntheticVerifier.Recording("classic", i, "ordinary")));

            foreach (var id in ordinary) Assert.Equal("verified", (await service.SettledAsync(id)).GetProperty("state").GetString());
            var refused = await service.SettledAsync(poison);

            Assert.Equal(("refused", "the recording could not be re-run: its verification did not finish in 3 attempts"),
                (refused.GetProperty("state").GetString(), refused.GetProperty("reason").GetString()));
            Assert.Equal(3, verifier.Hung);
            // The blocked verifiers are still waiting here, so a transaction held open during
            // verification would show. The query reads a PostgreSQL system view, hence the
            // condition.
            if (kind == TestDatabases.Postgres) Assert.Equal(0, await TransactionsLeftOpenAsync(database));
        }
        finally
        {
            // This runs before the disposals at the end of the method, also when an assertion
            // failed, so the blocked threads can return before the service stops and the event is
            // disposed.
            verifier.LetGo();
        }
    }

    /// <summary>Sessions of the service's database inside a transaction and waiting: none, while verifiers are busy, when no transaction spans a verification.</summary>
    private static async Task<long> TransactionsLeftOpenAsync(TestDatabase database)
    {
        await using var connection = new Npgsql.NpgsqlConnection(database.Location);
        await connection.OpenAsync();
        await using var open = new Npgsql.NpgsqlCommand(
            "SELECT COUNT(*) FROM pg_stat_activity WHERE datname = current_database() AND state LIKE 'idle in transaction%'", connection);
        return (long)(await open.ExecuteScalarAsync())!;
    }

    /// <summary>The synthetic verifier, except that the recording <see cref="Hang"/> keeps its verifier until the test lets go.</summary>
    private sealed class HangingVerifier : Zorvane.Leaderboards.Verification.IInningsVerifier, IDisposable
    {
        /// <summary>
        /// Compared by content in Verify, since the service receives the bytes through a Base64
        /// request body and not as this array.
        /// </summary>
        public static readonly byte[] Hang = "hang"u8.ToArray();
        private readonly SyntheticVerifier synthetic = new();
        private readonly ManualResetEventSlim released = new();
        /// <summary>
        /// Raised by verifier threads and read by the test's thread, hence the interlocked
        /// increment and the volatile read.
        /// </summary>
        private int hung;

        public int Hung => Volatile.Read(ref hung);

        public Zorvane.Leaderboards.Verification.InningsVerdict Verify(byte[] recording)
        {
            if (!recording.AsSpan().SequenceEqual(Hang)) return synthetic.Verify(recording);
            Interlocked.Increment(ref hung);
            // Blocks the calling thread with no timeout. The event stays set once LetGo is called,
            // so it frees all waiting threads together.
            released.Wait();
            return Zorvane.Leaderboards.Verification.InningsVerdict.Refused("let go");
        }

        public void LetGo() => released.Set();

        public void Dispose() => released.Dispose();
    }
}
