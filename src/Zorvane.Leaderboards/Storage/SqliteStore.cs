/*
 * Keeps players, innings and the verification queue in SQLite and moves each innings from
 * submission to verdict. SubmitAsync stores the innings with a queue row, TakeForVerificationAsync
 * stamps a deadline on the oldest free rows and returns them as a Claim, and the Claim either
 * records the verdicts and deletes the rows or gives them back. Each of these steps holds the
 * writer semaphore around its own connection and transaction; the inherited reads and MigrateAsync
 * do not take it. The schema must be migrated first, and claims finished before the store is
 * disposed.
 */
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Zorvane.Leaderboards.Verification;

namespace Zorvane.Leaderboards.Storage;

/// <summary>
/// The store in one SQLite file, for a service on one machine. SQLite lets one writer in at a time,
/// so this instance's writes take turns on a lock of their own instead of contending for the file.
/// A worker claims its innings until a deadline rather than holding a transaction open while it
/// re-runs them (which would hold up every submission); a claim not completed by then, as when the
/// service was killed, lapses and the innings are taken again.
/// </summary>
public sealed class SqliteStore : SqlLeaderboardStore, IDisposable
{
    private readonly string connectionString;
    private readonly TimeProvider clock;
    /// <summary>
    /// Has to outlast the verification of a batch, or other workers take the same innings and
    /// repeat the work.
    /// </summary>
    private readonly TimeSpan claimTimeout;
    private readonly SemaphoreSlim writer = new(1, 1);

    public SqliteStore(string path, TimeProvider clock, TimeSpan claimTimeout)
    {
        // SQLite creates a missing file but not its directory. GetFullPath comes first because a
        // bare file name has no directory part to create.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        connectionString = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 }.ToString();
        this.clock = clock;
        this.claimTimeout = claimTimeout;
    }

    /// <summary>
    /// Applied entries are not run again, so a schema change goes in a new entry at the end. seq
    /// aliases SQLite's rowid, which SQLite assigns on insert, and it orders both equal scores and
    /// the queue. The two innings indexes hold only rows with state = 1, and SQLite uses them only
    /// for queries that repeat that condition.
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

    /// <summary>
    /// The first submission for a player id fixes its secret hash, and later ones must match it. An
    /// innings id already stored gives AlreadyKnown and leaves the stored recording as it was.
    /// </summary>
    public override async Task<SubmitOutcome> SubmitAsync(Submission submission, CancellationToken cancel)
    {
        // Waited for outside the try, so that a cancelled wait does not release a lock it never
        // got.
        await writer.WaitAsync(cancel);
        try
        {
            await using var connection = await OpenAsync(cancel);
            await using var transaction = await connection.BeginTransactionAsync(cancel);
            await using (var register = Command(connection,
                "INSERT INTO players (player_id, secret_hash, registered_at_ms) VALUES (@player, @hash, @now) ON CONFLICT (player_id) DO NOTHING",
                ("player", submission.PlayerId), ("hash", submission.SecretHash), ("now", submission.SubmittedAtMs)))
            {
                register.Transaction = transaction;
                await register.ExecuteNonQueryAsync(cancel);
            }
            await using (var owner = Command(connection, "SELECT secret_hash FROM players WHERE player_id = @player", ("player", submission.PlayerId)))
            {
                owner.Transaction = transaction;
                var stored = (byte[])(await owner.ExecuteScalarAsync(cancel))!;
                // Compares in a time that does not depend on where the bytes differ. Returning
                // here disposes the transaction uncommitted.
                if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals(stored, submission.SecretHash))
                    return SubmitOutcome.WrongSecret;
            }
            // changes() and last_insert_rowid() speak of the INSERT just before, so no other write
            // may come between the two statements. A repeated id makes changes() 0, and nothing is
            // queued.
            await using var add = Command(connection, """
                INSERT INTO innings (id, player_id, name, recording, submitted_at_ms) VALUES (@id, @player, @name, @recording, @now)
                ON CONFLICT (id) DO NOTHING;
                INSERT INTO verification_queue (innings_id, seq) SELECT @id, last_insert_rowid() WHERE changes() = 1;
                """,
                ("id", submission.InningsId), ("player", submission.PlayerId), ("name", submission.Name),
                ("recording", submission.Recording), ("now", submission.SubmittedAtMs));
            add.Transaction = transaction;
            // The count adds up both statements: 1 + 1 = 2 for a new innings, 0 for a known one.
            int queued = await add.ExecuteNonQueryAsync(cancel);
            await transaction.CommitAsync(cancel);
            return queued == 2 ? SubmitOutcome.Queued : SubmitOutcome.AlreadyKnown;
        }
        finally
        {
            writer.Release();
        }
    }

    /// <summary>
    /// Reading and stamping share one write transaction, so no two workers take the same free row.
    /// Returns null when nothing is free.
    /// </summary>
    public override async Task<IVerificationBatch?> TakeForVerificationAsync(int max, CancellationToken cancel)
    {
        long now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        // With now at 1,000,000 and a timeout of 60 seconds, the claim runs to 1,060,000 and the
        // rows are free again from 1,060,001, the test being a strict <. A new row's 0 is free at
        // once.
        long until = now + (long)claimTimeout.TotalMilliseconds;
        await writer.WaitAsync(cancel);
        try
        {
            await using var connection = await OpenAsync(cancel);
            await using var transaction = await connection.BeginTransactionAsync(cancel);
            var taken = new List<QueuedInnings>();
            await using (var take = Command(connection, """
                WITH taken AS (SELECT innings_id, seq FROM verification_queue WHERE claimed_until_ms < @now ORDER BY seq LIMIT @max)
                SELECT taken.innings_id, innings.recording FROM taken JOIN innings ON innings.id = taken.innings_id ORDER BY taken.seq
                """, ("now", now), ("max", max)))
            {
                take.Transaction = transaction;
                await using var reader = await take.ExecuteReaderAsync(cancel);
                while (await reader.ReadAsync(cancel))
                    taken.Add(new QueuedInnings(reader.GetString(0), (byte[])reader.GetValue(1)));
            }
            if (taken.Count == 0) return null;
            foreach (var innings in taken)
            {
                await using var claim = Command(connection, "UPDATE verification_queue SET claimed_until_ms = @until WHERE innings_id = @id",
                    ("until", until), ("id", innings.Id));
                claim.Transaction = transaction;
                await claim.ExecuteNonQueryAsync(cancel);
            }
            await transaction.CommitAsync(cancel);
            return new Claim(this, taken, until);
        }
        finally
        {
            writer.Release();
        }
    }

    public void Dispose() => writer.Dispose();

    /// <summary>
    /// Runs write in one transaction under the lock; if it throws, nothing is committed. The
    /// commands inside must be given the transaction passed in.
    /// </summary>
    private async Task WriteAsync(Func<DbConnection, DbTransaction, Task> write, CancellationToken cancel)
    {
        await writer.WaitAsync(cancel);
        try
        {
            await using var connection = await OpenAsync(cancel);
            await using var transaction = await connection.BeginTransactionAsync(cancel);
            await write(connection, transaction);
            await transaction.CommitAsync(cancel);
        }
        finally
        {
            writer.Release();
        }
    }

    private sealed class Claim(SqliteStore store, IReadOnlyList<QueuedInnings> innings, long until) : IVerificationBatch
    {
        /// <summary>
        /// Set only after the verdicts have committed, so a failed CompleteAsync still lets
        /// DisposeAsync give the innings back.
        /// </summary>
        private bool completed;

        public IReadOnlyList<QueuedInnings> Innings => innings;

        /// <summary>
        /// The verdicts commit together or not at all. An innings left out of the list stays
        /// claimed until its deadline.
        /// </summary>
        public async Task CompleteAsync(IReadOnlyList<(string InningsId, InningsVerdict Verdict)> verdicts, long verifiedAtMs, CancellationToken cancel)
        {
            await store.WriteAsync(async (connection, transaction) =>
            {
                // The DELETE runs even when the UPDATE finds the innings already judged, so a late
                // verdict still clears the queue.
                foreach (var (id, verdict) in verdicts)
                {
                    var (state, board, score, reason) = verdict switch
                    {
                        InningsVerdict.RankedOn ranked => (InningsState.Verified, ranked.Board, (long?)ranked.Score, (string?)null),
                        InningsVerdict.RefusedFor refused => (InningsState.Refused, null, null, refused.Reason),
                        _ => throw new ArgumentException($"unknown verdict {verdict}", nameof(verdicts)),
                    };
                    // An innings whose claim lapsed may have been verified by another worker meanwhile: the first verdict stands.
                    await using var record = Command(connection, """
                        UPDATE innings SET state = @state, board = @board, score = @score, reason = @reason, verified_at_ms = @at
                        WHERE id = @id AND state = 0;
                        DELETE FROM verification_queue WHERE innings_id = @id;
                        """,
                        ("state", (short)state), ("board", board), ("score", score), ("reason", reason), ("at", verifiedAtMs), ("id", id));
                    record.Transaction = transaction;
                    await record.ExecuteNonQueryAsync(cancel);
                }
            }, cancel);
            completed = true;
        }

        public async ValueTask DisposeAsync()
        {
            if (completed) return;
            // Given back at once rather than when the claim lapses.
            await store.WriteAsync(async (connection, transaction) =>
            {
                // Matching on until releases only this claim: if it lapsed at 1,060,000 and
                // another worker has since claimed the row to 1,130,000, the row is left alone.
                foreach (var queued in innings)
                {
                    await using var release = Command(connection,
                        "UPDATE verification_queue SET claimed_until_ms = 0 WHERE innings_id = @id AND claimed_until_ms = @until",
                        ("id", queued.Id), ("until", until));
                    release.Transaction = transaction;
                    await release.ExecuteNonQueryAsync(CancellationToken.None);
                }
            }, CancellationToken.None);
        }
    }
}
