/*
 * Supplies the PostgreSQL side of the shared SQL store: the schema's migrations, the locking
 * clauses spliced into the base class's statements, and the write that stores verdicts. Control
 * mostly enters through the base class, which opens its connections here and puts SkipLocked,
 * ForUpdate and LeaseSettings into its own text. A migration begins by taking an advisory lock, so
 * instances that start together migrate one after the other. Verdicts skip the base class's
 * transaction helper and go out as arrays in one batch. Calls share the data source, and disposing
 * the store disposes it.
 */
using System.Data.Common;
using Npgsql;
using NpgsqlTypes;
using Zorvane.Leaderboards.Verification;

namespace Zorvane.Leaderboards.Storage;

/// <summary>
/// The store on PostgreSQL, which any number of instances share. A lease on a batch of the queue is
/// one round trip, and so is a batch of verdicts; a submission and a ticket are one transaction
/// that locks the rows it decides by (the ticket, the player) until it commits.
/// </summary>
public sealed class PostgresStore(NpgsqlDataSource dataSource) : SqlLeaderboardStore, IAsyncDisposable
{
    // Any constant will do, as long as every instance takes the same one around its migration.
    private const long MigrationLock = 0x5a6f7276616e65;

    /// <summary>
    /// The position in this list is the version: the entry at index 0 brings a database to version
    /// 1, the one at index 3 to version 4. A database skips the entries up to its recorded version,
    /// so an edit to one it has already applied does not reach it; a schema change goes in as a new
    /// entry at the end. The state numbers in the partial indexes must stay in step with
    /// InningsState, and 86400000 in the last entry with MsPerDay, or the carried-over daily counts
    /// would fall on other days than new ones.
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
        """
        ALTER TABLE verification_queue
            ADD COLUMN claimed_until_ms bigint NOT NULL DEFAULT 0,
            ADD COLUMN claim_id bigint,
            ADD COLUMN attempts integer NOT NULL DEFAULT 0;
        CREATE INDEX verification_queue_claim ON verification_queue (claim_id);
        ALTER TABLE players ADD COLUMN banned_at_ms bigint;
        CREATE INDEX innings_held ON innings (seq) WHERE state = 3;
        CREATE INDEX innings_suspended ON innings (player_id) WHERE state = 5;
        CREATE TABLE moderation_log (
            seq bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
            at_ms bigint NOT NULL,
            moderator text NOT NULL,
            action text NOT NULL,
            innings_id text,
            player_id text,
            reason text NOT NULL);
        """,
        """
        CREATE TABLE tickets (
            ticket text PRIMARY KEY,
            player_id text NOT NULL REFERENCES players (player_id),
            mode text NOT NULL,
            daily_day integer,
            seed bigint NOT NULL,
            dealt_at_ms bigint NOT NULL,
            expires_at_ms bigint NOT NULL,
            innings_id text);
        CREATE INDEX tickets_outstanding ON tickets (player_id, mode, expires_at_ms) WHERE innings_id IS NULL;
        """,
        """
        ALTER TABLE tickets ADD COLUMN forfeited_at_ms bigint;
        DROP INDEX tickets_outstanding;
        CREATE INDEX tickets_outstanding ON tickets (player_id, mode, expires_at_ms) WHERE innings_id IS NULL AND forfeited_at_ms IS NULL;
        CREATE TABLE tickets_dealt_daily (
            player_id text NOT NULL,
            mode text NOT NULL,
            utc_day bigint NOT NULL,
            dealt bigint NOT NULL,
            PRIMARY KEY (player_id, mode, utc_day));
        INSERT INTO tickets_dealt_daily (player_id, mode, utc_day, dealt)
            SELECT player_id, mode, dealt_at_ms / 86400000, COUNT(*) FROM tickets GROUP BY player_id, mode, dealt_at_ms / 86400000;
        """,
    ];

    /// <summary>
    /// The store made here owns its data source, so whoever opens it must dispose it.
    /// </summary>
    public static PostgresStore Open(string connectionString) => new(NpgsqlDataSource.Create(connectionString));

    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel) => await dataSource.OpenConnectionAsync(cancel);

    /// <summary>
    /// The lock is taken before the caller reads the schema's version. An instance that had to wait
    /// therefore sees the versions the first one recorded, and does not run them again.
    /// </summary>
    protected override async Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken cancel)
    {
        var transaction = await connection.BeginTransactionAsync(cancel);
        // This form of the lock belongs to the transaction: PostgreSQL lets it go at commit or
        // rollback, so there is no unlock to forget when a migration fails.
        await using var lockCommand = Command(connection, "SELECT pg_advisory_xact_lock(@key)", ("key", MigrationLock));
        lockCommand.Transaction = transaction;
        await lockCommand.ExecuteNonQueryAsync(cancel);
        return transaction;
    }

    /// <summary>
    /// Appended straight after a LIMIT value or a WHERE condition, so this clause and the next need
    /// their leading space.
    /// </summary>
    protected override string SkipLocked => " FOR UPDATE SKIP LOCKED";

    protected override string ForUpdate => " FOR UPDATE";

    /// <summary>
    /// SET LOCAL lasts until the transaction ends, so the connection's later transactions wait for
    /// the disk as usual. It works only inside a transaction, which the lease has.
    /// </summary>
    protected override string LeaseSettings => "SET LOCAL synchronous_commit = off;";

    /// <summary>
    /// Turns the list of verdicts into parallel arrays, which unnest joins back into rows, so the
    /// number of statements stays at two however long the list is. An empty list changes nothing.
    /// The ids should be distinct: with two verdicts for one id, PostgreSQL applies one of them and
    /// does not say which.
    /// </summary>
    public override async Task CompleteVerificationAsync(IReadOnlyList<(string InningsId, InningsVerdict Verdict)> verdicts, long verifiedAtMs, CancellationToken cancel)
    {
        var ids = new string[verdicts.Count];
        var states = new short[verdicts.Count];
        var boards = new string?[verdicts.Count];
        var scores = new long?[verdicts.Count];
        var reasons = new string?[verdicts.Count];
        for (int i = 0; i < verdicts.Count; i++)
        {
            // An unknown kind of verdict makes Columns throw here, before a connection is opened,
            // so nothing of the batch is stored.
            ids[i] = verdicts[i].InningsId;
            InningsState state;
            (state, boards[i], scores[i], reasons[i]) = Columns(verdicts[i].Verdict);
            states[i] = (short)state;
        }
        await using var connection = await dataSource.OpenConnectionAsync(cancel);
        // Both statements go in one round trip and one implicit transaction; an innings verified by another worker meanwhile keeps its first verdict.
        await using var store = new NpgsqlBatch(connection)
        {
            BatchCommands =
            {
                new NpgsqlBatchCommand($"""
                    UPDATE innings SET state = CASE WHEN v.state = {(short)InningsState.Verified} AND {PlayerBanned} THEN {(short)InningsState.Suspended} ELSE v.state END,
                        board = v.board, score = v.score, reason = v.reason, verified_at_ms = $6
                    FROM unnest($1, $2, $3, $4, $5) AS v (id, state, board, score, reason)
                    WHERE innings.id = v.id AND innings.state = {(short)InningsState.Pending}
                    """)
                {
                    // These bind by position, $1 to $6, so their order must follow the
                    // statement's. The array types are spelled out to match the columns unnest
                    // yields, and a null element arrives as SQL NULL, as a refused innings' board
                    // and score do. The second command numbers its own parameters from $1 again.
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
        // A player banned between submission and verdict gets a suspended innings that still has
        // its board and score, so lifting the ban need only change its state. The queue rows go
        // even where the update passed over an innings that was no longer pending; otherwise it
        // would be leased again for nothing.
        await store.ExecuteNonQueryAsync(cancel);
    }

    public ValueTask DisposeAsync() => dataSource.DisposeAsync();
}
