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
    private readonly SemaphoreSlim writer = new(1, 1);

    public SqliteStore(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
    }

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
    ];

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

    public override Task<SubmitOutcome> SubmitAsync(Submission submission, CancellationToken cancel) =>
        WriteAsync(async (connection, transaction) =>
        {
            await ExecuteAsync(connection, transaction,
                "INSERT INTO players (player_id, secret_hash, registered_at_ms) VALUES (@player, @hash, @now) ON CONFLICT (player_id) DO NOTHING", cancel,
                ("player", submission.PlayerId), ("hash", submission.SecretHash), ("now", submission.SubmittedAtMs));
            await using (var owner = Command(connection, "SELECT secret_hash, banned_at_ms IS NOT NULL FROM players WHERE player_id = @player", ("player", submission.PlayerId)))
            {
                owner.Transaction = transaction;
                await using var reader = await owner.ExecuteReaderAsync(cancel);
                await reader.ReadAsync(cancel);
                if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals((byte[])reader.GetValue(0), submission.SecretHash))
                    return SubmitOutcome.WrongSecret;
                if (reader.GetBoolean(1)) return SubmitOutcome.Banned;
            }
            int queued = await ExecuteAsync(connection, transaction, """
                INSERT INTO innings (id, player_id, name, recording, submitted_at_ms) VALUES (@id, @player, @name, @recording, @now)
                ON CONFLICT (id) DO NOTHING;
                INSERT INTO verification_queue (innings_id, seq) SELECT @id, last_insert_rowid() WHERE changes() = 1;
                """, cancel,
                ("id", submission.InningsId), ("player", submission.PlayerId), ("name", submission.Name),
                ("recording", submission.Recording), ("now", submission.SubmittedAtMs));
            return queued == 2 ? SubmitOutcome.Queued : SubmitOutcome.AlreadyKnown;
        }, cancel);

    protected override string SkipLocked => "";

    public override Task CompleteVerificationAsync(IReadOnlyList<(string InningsId, InningsVerdict Verdict)> verdicts, long verifiedAtMs, CancellationToken cancel) =>
        WriteAsync(async (connection, transaction) =>
        {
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
            return true;
        }, cancel);

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, CancellationToken cancel)
    {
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
