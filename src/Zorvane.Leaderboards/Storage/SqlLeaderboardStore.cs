/*
 * Runs the migrations and board queries that the SQL stores share, through ADO.NET's
 * provider-neutral types. Each public method implemented here opens its own connection with
 * OpenAsync and builds its statements with Command, so calls share no state in this class.
 * MigrateAsync has to succeed before the reads, which expect the tables it creates. Ranks come
 * from a row's position in the sorted result, which holds only while the queries' sort order and
 * the comparison in RankAsync agree.
 */
using System.Data.Common;

namespace Zorvane.Leaderboards.Storage;

/// <summary>
/// What both databases answer with the same SQL: the schema's versions and the board reads. A board
/// is the verified innings with that board's name, best score first and, between equal scores, the
/// one posted first; a rank is one more than the innings above it (one index serves both reads).
/// </summary>
public abstract class SqlLeaderboardStore : ILeaderboardStore
{
    /// <summary>
    /// ReadRowsAsync reads these columns by position (0 to 3), so a change of order here must be
    /// made there too.
    /// </summary>
    private const string Row = "name, score, submitted_at_ms, id";

    /// <summary>The schema's migrations in order: the first brings an empty database to version 1.</summary>
    protected abstract IReadOnlyList<string> Migrations { get; }

    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancel);

    /// <summary>A transaction that no other instance's migration runs beside.</summary>
    protected abstract Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken cancel);

    public abstract Task<SubmitOutcome> SubmitAsync(Submission submission, CancellationToken cancel);

    public abstract Task<IVerificationBatch?> TakeForVerificationAsync(int max, CancellationToken cancel);

    /// <summary>
    /// The pending migrations and their version rows share one transaction: a failure leaves it
    /// uncommitted, and the next call starts again from the version last recorded.
    /// </summary>
    public async Task MigrateAsync(CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await BeginMigrationAsync(connection, cancel);
        await ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version integer PRIMARY KEY, applied_at_ms bigint NOT NULL)", cancel);
        // Read inside the transaction, after any migration it had to wait for, so steps another
        // instance applied are not run twice.
        int current = await CurrentVersionAsync(connection, transaction, cancel);
        // Version n is the script at index n - 1. With version 1 recorded and three scripts, this
        // runs indexes 1 and 2; with all of them recorded it runs nothing.
        for (int version = current + 1; version <= Migrations.Count; version++)
        {
            await ExecuteAsync(connection, transaction, Migrations[version - 1], cancel);
            await using var record = Command(connection, "INSERT INTO schema_version (version, applied_at_ms) VALUES (@version, @now)",
                ("version", version), ("now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            record.Transaction = transaction;
            await record.ExecuteNonQueryAsync(cancel);
        }
        await transaction.CommitAsync(cancel);
    }

    public async Task<int> SchemaVersionAsync(CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        return await CurrentVersionAsync(connection, null, cancel);
    }

    public async Task<InningsStatus?> FindInningsAsync(string inningsId, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var find = Command(connection, "SELECT state, board, score, reason, seq FROM innings WHERE id = @id", ("id", inningsId));
        await using var reader = await find.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        var state = (InningsState)reader.GetInt16(0);
        string? board = reader.IsDBNull(1) ? null : reader.GetString(1);
        long? score = reader.IsDBNull(2) ? null : reader.GetInt64(2);
        string? reason = reader.IsDBNull(3) ? null : reader.GetString(3);
        long seq = reader.GetInt64(4);
        // The reader is closed before RankAsync puts a second command on this connection, since a
        // provider may allow only one at a time.
        await reader.DisposeAsync();
        long? rank = state == InningsState.Verified && board is not null && score is not null
            ? await RankAsync(connection, board, score.Value, seq, cancel)
            : null;
        return new InningsStatus(inningsId, state, board, score, rank, reason);
    }

    public async Task<IReadOnlyList<BoardRow>> TopAsync(string board, int count, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var top = Command(connection,
            $"SELECT {Row} FROM innings WHERE state = 1 AND board = @board ORDER BY score DESC, seq ASC LIMIT @count",
            ("board", board), ("count", count));
        return await ReadRowsAsync(top, firstRank: 1, cancel);
    }

    /// <summary>
    /// Up to span rows either side of the player's best innings on the board, in rank order, or an
    /// empty list when the player has no verified innings there. The player's other innings can
    /// appear among the neighbours.
    /// </summary>
    public async Task<IReadOnlyList<BoardRow>> AroundAsync(string board, string playerId, int span, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        long score, seq;
        await using (var best = Command(connection,
            "SELECT score, seq FROM innings WHERE state = 1 AND player_id = @player AND board = @board ORDER BY score DESC, seq ASC LIMIT 1",
            ("player", playerId), ("board", board)))
        await using (var reader = await best.ExecuteReaderAsync(cancel))
        {
            if (!await reader.ReadAsync(cancel)) return [];
            (score, seq) = (reader.GetInt64(0), reader.GetInt64(1));
        }
        long rank = await RankAsync(connection, board, score, seq, cancel);

        // Sorted from the player upwards, so that LIMIT keeps the nearest rows: for rank 5 and
        // span 2 it returns ranks 4 and 3, in that order. Best first would keep ranks 1 and 2.
        await using var above = Command(connection,
            $"SELECT {Row} FROM innings WHERE state = 1 AND board = @board AND (score > @score OR (score = @score AND seq < @seq)) ORDER BY score ASC, seq DESC LIMIT @span",
            ("board", board), ("score", score), ("seq", seq), ("span", span));
        var rowsAbove = await ReadRowsAsync(above, firstRank: 0, cancel);
        // The >= on seq takes in the player's own row, hence span + 1.
        await using var below = Command(connection,
            $"SELECT {Row} FROM innings WHERE state = 1 AND board = @board AND (score < @score OR (score = @score AND seq >= @seq)) ORDER BY score DESC, seq ASC LIMIT @count",
            ("board", board), ("score", score), ("seq", seq), ("count", span + 1));
        var rowsFromPlayer = await ReadRowsAsync(below, firstRank: rank, cancel);

        var rows = new List<BoardRow>(rowsAbove.Count + rowsFromPlayer.Count);
        // Turns the rows above back to best first and gives them their ranks: for rank 5 with two
        // rows, i = 1 gives 3 and i = 0 gives 4.
        for (int i = rowsAbove.Count - 1; i >= 0; i--) rows.Add(rowsAbove[i] with { Rank = rank - 1 - i });
        rows.AddRange(rowsFromPlayer);
        return rows;
    }

    private static async Task<long> RankAsync(DbConnection connection, string board, long score, long seq, CancellationToken cancel)
    {
        await using var count = Command(connection,
            "SELECT COUNT(*) FROM innings WHERE state = 1 AND board = @board AND (score > @score OR (score = @score AND seq < @seq))",
            ("board", board), ("score", score), ("seq", seq));
        return Convert.ToInt64(await count.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture) + 1;
    }

    private static async Task<List<BoardRow>> ReadRowsAsync(DbCommand command, long firstRank, CancellationToken cancel)
    {
        var rows = new List<BoardRow>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
            rows.Add(new BoardRow(firstRank + rows.Count, reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetString(3)));
        return rows;
    }

    /// <summary>
    /// MAX over an empty table is NULL, which COALESCE makes 0, so a new database starts with
    /// migration 1.
    /// </summary>
    private static async Task<int> CurrentVersionAsync(DbConnection connection, DbTransaction? transaction, CancellationToken cancel)
    {
        await using var version = Command(connection, "SELECT COALESCE(MAX(version), 0) FROM schema_version");
        version.Transaction = transaction;
        return Convert.ToInt32(await version.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture);
    }

    protected static async Task ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancel)
    {
        await using var command = Command(connection, sql);
        command.Transaction = transaction;
        await command.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>A command whose values all travel as parameters.</summary>
    protected static DbCommand Command(DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        // The caller disposes the command and sets its Transaction when one is open on the
        // connection.
        var command = connection.CreateCommand();
#pragma warning disable CA2100 // the text is one of this class's constants; every value is a parameter
        command.CommandText = sql;
#pragma warning restore CA2100
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET wants DBNull for an SQL NULL; a verdict's missing board, score or reason is
            // stored this way.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
