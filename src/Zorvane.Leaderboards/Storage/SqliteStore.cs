/*
 * Supplies what SQLite needs of the SQL store it derives from: the schema's migrations, how a
 * connection is opened, how transactions begin and how verdicts are written. A write passes
 * through WriteAsync, which takes this instance's one write slot before it starts a transaction.
 * CompleteVerificationAsync goes that way to move innings out of the pending state and off the
 * verification queue together. Dispose must come last, once no write is running or waiting.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Zorvane.Leaderboards.Verification;

namespace Zorvane.Leaderboards.Storage;

/// <summary>
/// The store in one SQLite file, for a service on one machine. SQLite lets one writer in at a time,
/// so this instance's writes take turns on a lock of their own instead of contending for the file.
/// </summary>
public sealed class SqliteStore : SqlLeaderboardStore, IDisposable
{
    private readonly string connectionString;
    /// <summary>
    /// One slot, held for a whole transaction. It covers this instance only; a writer in another
    /// process is met at SQLite's own file lock.
    /// </summary>
    private readonly SemaphoreSlim writer = new(1, 1);

    public SqliteStore(string path)
    {
        // SQLite creates a missing database file but not a missing directory, so the directory is
        // made first; one that exists is left as it is.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // The timeout is in seconds: a command that finds the file locked keeps trying for up to
        // 30 before it fails.
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
    }

    /// <summary>
    /// The order matters, as later entries alter what earlier ones made: the fourth drops and
    /// rebuilds an index of the third. A change to the schema belongs in a new entry at the end,
    /// since a database already past an entry would not gain from an edit to it. The last INSERT
    /// counts existing tickets by day through integer division: dealt_at_ms 172800000 and 259199999
    /// both give utc_day 2.
    /// </summary>
    protected override IReadOnlyList<string> Migrations { get; } =
    [
        """
        CREATE TABLE players (
            player_id text PRIMARY KEY,
            secret_hash blob NOT NULL,
            registered_at_ms integer NOT NULL);
        CREATE TABLE innings (
            seq integer PRIMARY KEY,
            id text NOT NULL UNIQUE,
            player_id text NOT NULL REFERENCES players (player_id),
            name text NOT NULL,
            recording blob NOT NULL,
            submitted_at_ms integer NOT NULL,
            state integer NOT NULL DEFAULT 0,
            board text,
            score integer,
            reason text,
            verified_at_ms integer);
        CREATE INDEX innings_board_order ON innings (board, score DESC, seq) WHERE state = 1;
        CREATE INDEX innings_player_best ON innings (player_id, board, score DESC, seq) WHERE state = 1;
        CREATE TABLE verification_queue (
            innings_id text PRIMARY KEY REFERENCES innings (id),
            seq integer NOT NULL,
            claimed_until_ms integer NOT NULL DEFAULT 0);
        CREATE INDEX verification_queue_order ON verification_queue (seq);
        """,
        """
        ALTER TABLE verification_queue ADD COLUMN claim_id integer;
        ALTER TABLE verification_queue ADD COLUMN attempts integer NOT NULL DEFAULT 0;
        CREATE INDEX verification_queue_claim ON verification_queue (claim_id);
        ALTER TABLE players ADD COLUMN banned_at_ms integer;
        CREATE INDEX innings_held ON innings (seq) WHERE state = 3;
        CREATE INDEX innings_suspended ON innings (player_id) WHERE state = 5;
        CREATE TABLE moderation_log (
            seq integer PRIMARY KEY,
            at_ms integer NOT NULL,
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
            seed integer NOT NULL,
            dealt_at_ms integer NOT NULL,
            expires_at_ms integer NOT NULL,
            innings_id text);
        CREATE INDEX tickets_outstanding ON tickets (player_id, mode, expires_at_ms) WHERE innings_id IS NULL;
        """,
        """
        ALTER TABLE tickets ADD COLUMN forfeited_at_ms integer;
        DROP INDEX tickets_outstanding;
        CREATE INDEX tickets_outstanding ON tickets (player_id, mode, expires_at_ms) WHERE innings_id IS NULL AND forfeited_at_ms IS NULL;
        CREATE TABLE tickets_dealt_daily (
            player_id text NOT NULL,
            mode text NOT NULL,
            utc_day integer NOT NULL,
            dealt integer NOT NULL,
            PRIMARY KEY (player_id, mode, utc_day));
        INSERT INTO tickets_dealt_daily (player_id, mode, utc_day, dealt)
            SELECT player_id, mode, dealt_at_ms / 86400000, COUNT(*) FROM tickets GROUP BY player_id, mode, dealt_at_ms / 86400000;
        """,
    ];

    /// <summary>
    /// The journal mode stays with the file, but synchronous belongs to the connection, so it is
    /// set at each open. With NORMAL, a power cut may lose the latest commits but does not corrupt
    /// the database. The caller disposes of the connection.
    /// </summary>
    protected override async ValueTask<DbConnection> OpenAsync(CancellationToken cancel)
    {
        var connection = new SqliteConnection(connectionString);
        await connection.OpenAsync(cancel);
        // Readers go on while the writer writes; a commit waits for the log, not for the whole file.
        await ExecuteAsync(connection, null, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL", cancel);
        return connection;
    }

    protected override async Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken cancel) =>
        // Not deferred: the write lock is taken at once, so two services starting on one file migrate one after the other.
        await connection.BeginTransactionAsync(cancel);

    /// <summary>
    /// SQLite has no row locks to skip or take: writers are kept apart by the lock on the whole
    /// database.
    /// </summary>
    protected override string SkipLocked => "";

    protected override string ForUpdate => "";

    /// <summary>
    /// Running the same batch again does no harm, which the retrying caller relies on: an innings
    /// already settled is no longer pending, so the update matches nothing and the delete finds no
    /// row.
    /// </summary>
    public override Task CompleteVerificationAsync(IReadOnlyList<(string InningsId, InningsVerdict Verdict)> verdicts, long verifiedAtMs, CancellationToken cancel) =>
        WriteAsync(async (connection, transaction) =>
        {
            // A Verified result for a banned player is stored as Suspended, with its board and
            // score kept; other states are stored as they come, ban or no ban. The queue row goes
            // even when the update matched nothing, so a settled innings is not leased again.
            foreach (var (id, verdict) in verdicts)
            {
                var (state, board, score, reason) = Columns(verdict);
                // An innings whose lease lapsed may have been verified by another worker meanwhile: the first verdict stands.
                await ExecuteAsync(connection, transaction, $"""
                    UPDATE innings SET state = CASE WHEN @state = {(short)InningsState.Verified} AND {PlayerBanned} THEN {(short)InningsState.Suspended} ELSE @state END,
                        board = @board, score = @score, reason = @reason, verified_at_ms = @at
                    WHERE id = @id AND state = {(short)InningsState.Pending};
                    DELETE FROM verification_queue WHERE innings_id = @id;
                    """, cancel,
                    ("state", (short)state), ("board", board), ("score", score), ("reason", reason), ("at", verifiedAtMs), ("id", id));
            }
            // WriteAsync needs a result of some type; nobody reads this one.
            return true;
        }, cancel);

    /// <summary>
    /// The write must not call WriteAsync itself: the slot is already taken, and the inner call
    /// would wait for the outer one without end.
    /// </summary>
    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, CancellationToken cancel)
    {
        // Stays outside the try: a wait that is cancelled has not taken the slot, and releasing it
        // then would push the count past its maximum of 1 and throw.
        await writer.WaitAsync(cancel);
        try
        {
            return await InTransactionAsync(write, cancel);
        }
        finally
        {
            writer.Release();
        }
    }

    public void Dispose() => writer.Dispose();
}
