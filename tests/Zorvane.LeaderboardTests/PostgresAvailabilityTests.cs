using Npgsql;

namespace Zorvane.LeaderboardTests;

/// <summary>Says plainly whether the PostgreSQL half of the tests ran, instead of leaving it out unseen.</summary>
public sealed class PostgresAvailabilityTests
{
    [PostgresFact]
    public async Task The_test_cluster_answers()
    {
        await using var connection = new NpgsqlConnection(TestDatabases.PostgresAdmin ?? throw new InvalidOperationException(TestDatabases.NoPostgresMessage));
        await connection.OpenAsync();
        await using var version = new NpgsqlCommand("SHOW server_version", connection);
        Assert.NotNull(await version.ExecuteScalarAsync());
    }
}

/// <summary>A test that needs the test cluster: skipped, with the reason, where nobody asked for PostgreSQL; run (and failed if missing) under CI.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (!TestDatabases.PostgresRequired) Skip = TestDatabases.NoPostgresMessage;
    }
}
