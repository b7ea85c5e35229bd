using Npgsql;

namespace Zorvane.LeaderboardTests;

/// <summary>
/// The databases the service is tested on: SQLite always; PostgreSQL at the connection string in
/// ZORVANE_TEST_POSTGRES (which .ci/test sets from .ci/postgres). Under CI a missing PostgreSQL
/// is a failure, not a skip.
/// </summary>
public static class TestDatabases
{
    public const string Sqlite = "sqlite", Postgres = "postgres";
    public const string PostgresVariable = "ZORVANE_TEST_POSTGRES";

    public static string? PostgresAdmin => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } value ? value : null;

    public static bool PostgresRequired => PostgresAdmin is not null || Environment.GetEnvironmentVariable("CI") is { Length: > 0 };

    /// <summary>The databases a test runs on; PostgreSQL is left out only where nobody asked for it.</summary>
    public static IReadOnlyList<string> Kinds => PostgresRequired ? [Sqlite, Postgres] : [Sqlite];

    public static TheoryData<string> All => new(Kinds);

    public static string NoPostgresMessage =>
        $"no PostgreSQL to test on: {PostgresVariable} is not set (bash .ci/test starts a throw-away cluster with .ci/postgres and sets it)";

    /// <summary>An empty database of its own for one test: a fresh SQLite file, or a new database in the test cluster.</summary>
    public static async Task<TestDatabase> CreateAsync(string kind)
    {
        if (kind == Sqlite)
        {
            var folder = Directory.CreateTempSubdirectory("zorvane-leaderboard-");
            return new TestDatabase(kind, Path.Combine(folder.FullName, "leaderboard.db"), () =>
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                folder.Delete(recursive: true);
                return Task.CompletedTask;
            });
        }
        string admin = PostgresAdmin ?? throw new InvalidOperationException(NoPostgresMessage);
        string name = "zt_" + Guid.NewGuid().ToString("N");
        await using (var connection = new NpgsqlConnection(admin))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            await create.ExecuteNonQueryAsync();
        }
        string connectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
        return new TestDatabase(kind, connectionString, async () =>
        {
            NpgsqlConnection.ClearAllPools();
            await using var connection = new NpgsqlConnection(admin);
            await connection.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
            await drop.ExecuteNonQueryAsync();
        });
    }
}

/// <summary>One test's database; the service is pointed at it by <see cref="Settings"/>.</summary>
public sealed class TestDatabase(string kind, string location, Func<Task> drop) : IAsyncDisposable
{
    public string Kind => kind;

    /// <summary>The SQLite file or the PostgreSQL connection string.</summary>
    public string Location => location;

    public IEnumerable<KeyValuePair<string, string>> Settings =>
        [new(kind == TestDatabases.Sqlite ? "Leaderboard:Sqlite" : "Leaderboard:Postgres", location)];

    public ValueTask DisposeAsync() => new(drop());
}
