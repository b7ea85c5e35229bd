/*
 * Keeps players, innings and the verification queue in PostgreSQL, relying on the database rather
 * than on memory to coordinate instances. A submission registers the player, stores the innings
 * and queues it in one batch. A worker then takes queue rows inside a transaction that stays open,
 * with its connection, in the returned Batch for as long as verification lasts. Completing the
 * batch writes the verdicts, deletes the queue rows and commits; disposing it without that rolls
 * back and frees the rows. The caller must therefore dispose every batch it receives.
 */
using System.Data.Common;
using Npgsql;
using NpgsqlTypes;
using Zorvane.Leaderboards.Verification;

namespace Zorvane.Leaderboards.Storage;

/// <summary>
/// The store on PostgreSQL, which any number of instances share. A submission is one round trip;
/// a worker holds its innings by row locks taken with SKIP LOCKED, so workers on other machines
/// pass over them, and a worker that dies loses its connection and with it the locks: its innings
/// are queued again at once, and nothing is half stored.
/// </summary>
public sealed class PostgresStore(NpgsqlDataSource dataSource) : SqlLeaderboardStore, IAsyncDisposable
{
    // Any constant will do, as long as every instance takes the same one around its migration.
    private const long MigrationLock = 0x5a6f7276616e65;

    /// <summary>
    /// The identity column seq records arrival order: it orders the queue and breaks ties between
    /// equal scores in the indexes. The state numbers are those of InningsState, so the partial
    /// indexes hold verified innings only, and renumbering the enum would break both them and the
    /// default of 0 for pending.
    /// </summary>
    protected override IReadOnlyList<string> Migrations { get; } =
    [
        """
        CREATE TABLE players (
            player_id text PRIMARY KEY,
            secret_hash bytea NOT NULL,
            registered_at_ms bigint NOT NULL);
        CREATE TABLE innings (
            id text PRIMARY KEY,
            seq bigint GENERATED ALWAYS AS IDENTITY UNIQUE,
            player_id text NOT NULL REFERENCES players (player_id),
            name text NOT NULL,
            recording bytea NOT NULL,
            submitted_at_ms bigint NOT NULL,
            state smallint NOT NULL DEFAULT 0,
            board text,
            score bigint,
            reason text,
            verified_at_ms bigint);
        CREATE INDEX innings_board_order ON innings (board, score DESC, seq) WHERE state = 1;
        CREATE INDEX innings_player_best ON innings (player_id, board, score DESC, seq) WHERE state = 1;
        CREATE TABLE verification_queue (
            innings_id text PRIMARY KEY REFERENCES innings (id),
            seq bigint NOT NULL);
        CREATE INDEX verification_queue_order ON verification_queue (seq);
        """,
    ];

    /// <summary>
    /// Opens no connection yet; the data source makes and pools them on demand, and the store owns
    /// it until DisposeAsync.
    /// </summary>
    public static PostgresStore Open(string connectionString) => new(NpgsqlDataSource.Create(connectionString));

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel) => await dataSource.OpenConnectionAsync(cancel);

    /// <summary>
    /// A second instance waits here until the first one's migration transaction ends. The lock
    /// belongs to the transaction, so commit or rollback releases it and no unlock is needed.
    /// </summary>
    protected override async Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken cancel)
    {
        var transaction = await connection.BeginTransactionAsync(cancel);
        await using var lockCommand = Command(connection, "SELECT pg_advisory_xact_lock(@key)", ("key", MigrationLock));
        lockCommand.Transaction = transaction;
        await lockCommand.ExecuteNonQueryAsync(cancel);
        return transaction;
    }

    public override async Task<SubmitOutcome> SubmitAsync(Submission submission, CancellationToken cancel)
    {
        // One implicit transaction: the first post registers the player, the innings goes in only
        // under the registered secret and joins the queue only if it is new.
        await using var connection = await dataSource.OpenConnectionAsync(cancel);
        // The order counts: the second statement must see the player row the first may have added.
        // If the secret differs, owner is empty, so added is empty and nothing is queued. If the
        // id exists, the conflict clause returns no row, with the same effect on the queue. The
        // last statement tells these two cases apart.
        await using var batch = new NpgsqlBatch(connection)
        {
            BatchCommands =
            {
                Statement("INSERT INTO players (player_id, secret_hash, registered_at_ms) VALUES ($1, $2, $3) ON CONFLICT (player_id) DO NOTHING",
                    submission.PlayerId, submission.SecretHash, submission.SubmittedAtMs),
                Statement("""
                    WITH owner AS (SELECT 1 FROM players WHERE player_id = $2 AND secret_hash = $3),
                    added AS (
                        INSERT INTO innings (id, player_id, name, recording, submitted_at_ms)
                        SELECT $1, $2, $4, $5, $6 FROM owner
                        ON CONFLICT (id) DO NOTHING
                        RETURNING id, seq)
                    INSERT INTO verification_queue (innings_id, seq) SELECT id, seq FROM added
                    """,
                    submission.InningsId, submission.PlayerId, submission.SecretHash, submission.Name, submission.Recording, submission.SubmittedAtMs),
                Statement("SELECT EXISTS (SELECT 1 FROM players WHERE player_id = $1 AND secret_hash = $2)",
                    submission.PlayerId, submission.SecretHash),
            },
        };
        await using var reader = await batch.ExecuteReaderAsync(cancel);
        // The first two statements return no rows, so the reader starts at the result of the last
        // one.
        await reader.ReadAsync(cancel);
        bool owner = reader.GetBoolean(0);
        // Counts the rows put in the queue, not those in innings: 1 for a new innings, 0 for a
        // known one or a wrong secret.
        int queued = batch.BatchCommands[1].RecordsAffected;
        // Ownership is tested first because a count of 0 alone would not tell a wrong secret from
        // a repeated post.
        return !owner ? SubmitOutcome.WrongSecret : queued == 1 ? SubmitOutcome.Queued : SubmitOutcome.AlreadyKnown;
    }

    public override async Task<IVerificationBatch?> TakeForVerificationAsync(int max, CancellationToken cancel)
    {
        // Neither the connection nor the transaction is in a using statement, because on success
        // both pass to the Batch. Every other way out of this method has to dispose them itself.
        var connection = await dataSource.OpenConnectionAsync(cancel);
        NpgsqlTransaction? transaction = null;
        try
        {
            transaction = await connection.BeginTransactionAsync(cancel);
            // The locks are on queue rows, so a second worker asking at the same time gets the
            // next free ones instead of waiting. The order is stated again outside because a join
            // does not keep the order of its input.
            await using var take = new NpgsqlCommand("""
                WITH taken AS (SELECT innings_id, seq FROM verification_queue ORDER BY seq LIMIT $1 FOR UPDATE SKIP LOCKED)
                SELECT taken.innings_id, innings.recording FROM taken JOIN innings ON innings.id = taken.innings_id ORDER BY taken.seq
                """, connection, transaction) { Parameters = { new() { Value = max } } };
            var taken = new List<QueuedInnings>();
            // The reader must be closed before the transaction is used again, as a connection runs
            // one command at a time.
            await using (var reader = await take.ExecuteReaderAsync(cancel))
                while (await reader.ReadAsync(cancel))
                    taken.Add(new QueuedInnings(reader.GetString(0), (byte[])reader.GetValue(1)));
            if (taken.Count > 0) return new Batch(connection, transaction, taken);
        }
        catch
        {
            if (transaction is not null) await transaction.DisposeAsync();
            await connection.DisposeAsync();
            throw;
        }
        // Nothing was taken, so the rollback loses nothing and the connection goes back to the
        // pool at once.
        await transaction.DisposeAsync();
        await connection.DisposeAsync();
        return null;
    }

    public ValueTask DisposeAsync() => dataSource.DisposeAsync();

    /// <summary>
    /// The parameters have no names, so their order is their meaning: the first value is $1. Their
    /// types are inferred from the .NET values, which must not be null here.
    /// </summary>
    private static NpgsqlBatchCommand Statement(string sql, params object[] values)
    {
        var command = new NpgsqlBatchCommand(sql);
        foreach (var value in values) command.Parameters.Add(new NpgsqlParameter { Value = value });
        return command;
    }

    /// <summary>
    /// Owns the connection and transaction it is given; the row locks last exactly as long as that
    /// transaction.
    /// </summary>
    private sealed class Batch(NpgsqlConnection connection, NpgsqlTransaction transaction, IReadOnlyList<QueuedInnings> innings) : IVerificationBatch
    {
        public IReadOnlyList<QueuedInnings> Innings => innings;

        public async Task CompleteAsync(IReadOnlyList<(string InningsId, InningsVerdict Verdict)> verdicts, long verifiedAtMs, CancellationToken cancel)
        {
            // One array per column, with index i describing the same innings in each, so any
            // number of verdicts goes in one statement. A score of 120 on classic followed by a
            // refusal gives states 1 and 2, boards "classic" and null, scores 120 and null, and
            // reasons null and the refusal's text.
            var ids = new string[verdicts.Count];
            var states = new short[verdicts.Count];
            var boards = new string?[verdicts.Count];
            var scores = new long?[verdicts.Count];
            var reasons = new string?[verdicts.Count];
            for (int i = 0; i < verdicts.Count; i++)
            {
                ids[i] = verdicts[i].InningsId;
                switch (verdicts[i].Verdict)
                {
                    case InningsVerdict.RankedOn ranked:
                        (states[i], boards[i], scores[i]) = ((short)InningsState.Verified, ranked.Board, ranked.Score);
                        break;
                    case InningsVerdict.RefusedFor refused:
                        (states[i], reasons[i]) = ((short)InningsState.Refused, refused.Reason);
                        break;
                }
            }
            // The update zips the arrays back into rows with unnest. It touches only innings still
            // in state 0, so a verdict already stored is not overwritten. The delete then removes
            // the same ids from the queue.
            await using var store = new NpgsqlBatch(connection, transaction)
            {
                BatchCommands =
                {
                    new NpgsqlBatchCommand("""
                        UPDATE innings SET state = v.state, board = v.board, score = v.score, reason = v.reason, verified_at_ms = $6
                        FROM unnest($1, $2, $3, $4, $5) AS v (id, state, board, score, reason)
                        WHERE innings.id = v.id AND innings.state = 0
                        """)
                    {
                        // Listed in the order of $1 to $6. The array types are spelled out to
                        // match the columns, including arrays that may hold only nulls.
                        Parameters =
                        {
                            new() { Value = ids, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text },
                            new() { Value = states, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Smallint },
                            new() { Value = boards, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text },
                            new() { Value = scores, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Bigint },
                            new() { Value = reasons, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text },
                            new() { Value = verifiedAtMs },
                        },
                    },
                    new NpgsqlBatchCommand("DELETE FROM verification_queue WHERE innings_id = ANY($1)")
                    {
                        Parameters = { new() { Value = ids, NpgsqlDbType = NpgsqlDbType.Array | NpgsqlDbType.Text } },
                    },
                },
            };
            await store.ExecuteNonQueryAsync(cancel);
            // Verdicts and queue removal become visible together here, and the locks go. If
            // anything fails earlier, disposal rolls both back and the innings stay queued. An
            // innings held but given no verdict also stays queued.
            await transaction.CommitAsync(cancel);
        }

        public async ValueTask DisposeAsync()
        {
            // Disposing an uncommitted transaction rolls it back, which frees the rows for other workers.
            await transaction.DisposeAsync();
            // Comes after the transaction, which needs the connection for its rollback; the
            // connection then returns to the pool.
            await connection.DisposeAsync();
        }
    }
}
