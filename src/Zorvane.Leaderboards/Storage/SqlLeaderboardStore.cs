/*
 * Keeps innings, tickets, the verification queue and the moderation log in SQL, leaving to a
 * subclass the connection, the migrations, the locking clauses and the storing of verdicts.
 * MigrateAsync must have run before the rest is used. A submission is checked against its player
 * and ticket, stored, and queued unless refused; workers lease queued innings, and a verdict
 * decides whether they are ranked, refused or held. Writes pass through WriteAsync, which commits
 * when its delegate returns, while reads open a connection of their own. Ranks are not stored but
 * counted at each read, so a ban or removal moves the innings below it up at once.
 */
using System.Data.Common;
using Zorvane.Leaderboards.Verification;
using Zorvane.Match.Recordings;

namespace Zorvane.Leaderboards.Storage;

/// <summary>
/// What both databases answer with the same SQL: the schema's versions, submissions and tickets,
/// the board reads, the queue's leases and moderation. A board is the verified innings with that
/// board's name (on a daily board only each player's best), best score first and, between equal
/// scores, the one posted first; a rank is one more than the innings above it (one index serves
/// both reads, another a player's best).
/// </summary>
public abstract class SqlLeaderboardStore : ILeaderboardStore, IModerationStore
{
    /// <summary>
    /// ReadRowsAsync reads these columns by position, so a change of order here must be made there
    /// too.
    /// </summary>
    private const string Row = "name, score, submitted_at_ms, id";
    /// <summary>
    /// Divides a Unix time in milliseconds into UTC day numbers, the key under which dealt tickets
    /// are counted.
    /// </summary>
    private const long MsPerDay = 24 * 60 * 60 * 1000;
    /// <summary>
    /// ModeratedAsync reads these ten columns by position. They are qualified because the query
    /// joins players, which has a player_id as well.
    /// </summary>
    private const string ModeratedRow =
        "innings.id, innings.player_id, innings.name, innings.state, innings.board, innings.score, innings.reason, innings.submitted_at_ms, players.banned_at_ms IS NOT NULL, innings.recording";
    /// <summary>True of a verified innings that is its player's best on its board (the first of equal scores).</summary>
    private const string PlayersBest =
        "NOT EXISTS (SELECT 1 FROM innings better WHERE better.state = 1 AND better.board = innings.board AND better.player_id = innings.player_id " +
        "AND (better.score > innings.score OR (better.score = innings.score AND better.seq < innings.seq)))";
    /// <summary>True in a statement on innings whose player is banned.</summary>
    protected const string PlayerBanned =
        "EXISTS (SELECT 1 FROM players WHERE players.player_id = innings.player_id AND players.banned_at_ms IS NOT NULL)";

    /// <summary>The schema's migrations in order: the first brings an empty database to version 1.</summary>
    protected abstract IReadOnlyList<string> Migrations { get; }

    /// <summary>
    /// The caller owns the connection and disposes it; the methods here open one per call.
    /// </summary>
    protected abstract ValueTask<DbConnection> OpenAsync(CancellationToken cancel);

    /// <summary>A transaction that no other instance's migration runs beside.</summary>
    protected abstract Task<DbTransaction> BeginMigrationAsync(DbConnection connection, CancellationToken cancel);

    /// <summary>What a read of rows that one transaction then changes ends with: PostgreSQL locks them until it ends; SQLite's one writer needs nothing.</summary>
    protected abstract string ForUpdate { get; }

    /// <summary>
    /// Left to the database because a batch of verdicts is written differently on each; Columns
    /// gives the values to store.
    /// </summary>
    public abstract Task CompleteVerificationAsync(IReadOnlyList<(string InningsId, InningsVerdict Verdict)> verdicts, long verifiedAtMs, CancellationToken cancel);

    /// <summary>What the lease's choice of innings ends with: PostgreSQL passes over rows another worker is leasing at that moment.</summary>
    protected abstract string SkipLocked { get; }

    /// <summary>
    /// What a lease's transaction begins with. A lease lost in a crash costs nothing (the innings
    /// are leasable again, as if it had lapsed), so PostgreSQL need not wait for it to reach the disk.
    /// </summary>
    protected virtual string LeaseSettings => "";

    /// <summary>Runs a write; SQLite, with its one writer, lets this instance's writes in one at a time.</summary>
    protected virtual Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, CancellationToken cancel) => InTransactionAsync(write, cancel);

    /// <summary>
    /// Commits whatever the delegate returns, a refusal included: only an exception leaves the
    /// transaction uncommitted, and disposing it then rolls it back. A delegate that wants to
    /// answer no without a trace must therefore do so before it writes.
    /// </summary>
    protected async Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, Task<T>> write, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var transaction = await connection.BeginTransactionAsync(cancel);
        var done = await write(connection, transaction);
        await transaction.CommitAsync(cancel);
        return done;
    }

    /// <summary>
    /// Checks run in a fixed order: the player, the ticket's owner, whether the id is known, then
    /// the grounds for refusal. A refused innings is still stored, with its reason, so its player
    /// can look up why and a second sending is answered as already known.
    /// </summary>
    public Task<SubmitOutcome> SubmitAsync(Submission submission, CancellationToken cancel) =>
        WriteAsync(async (connection, transaction) =>
        {
            // The player's row is not locked, since nothing is counted here. RegisteredAsync gives
            // no other reasons than these two, so whatever is not a ban is a wrong secret.
            if (await RegisteredAsync(connection, transaction, submission.PlayerId, submission.SecretHash, submission.SubmittedAtMs, lockPlayer: false, cancel) is { } refused)
                return refused == TicketOutcomeKind.Banned ? SubmitOutcome.Banned : SubmitOutcome.WrongSecret;
            // The ticket first: bytes played on someone else's ticket are never kept under the
            // sender, so whoever sends them first cannot take the innings' id from its player.
            KeptTicket? ticket = submission.Claim is { } claim ? await TicketAsync(connection, transaction, claim.Ticket, cancel) : null;
            // A claim on a ticket that was not dealt leaves the ticket null and passes this line;
            // it becomes a stored refusal further down.
            if (ticket is not null && ticket.PlayerId != submission.PlayerId) return SubmitOutcome.OtherPlayersTicket;
            // Answered before anything is written for the innings, so a client that sends again
            // after a lost reply changes neither the ticket nor the queue.
            if (await SenderOfAsync(connection, transaction, submission.InningsId, cancel) is { } sender)
                return sender == submission.PlayerId ? SubmitOutcome.AlreadyKnown : SubmitOutcome.OtherPlayersInnings;

            // A refusal the submission already carries comes first: the ticket is then neither
            // judged nor used up. Without a claim the ticket checks are skipped altogether.
            string? refusal = submission.Refusal;
            if (submission.Claim is { } played)
            {
                refusal ??= ticket is null ? "its ticket is not one this service dealt" : ticket.Refusal(played, submission.InningsId, submission.SubmittedAtMs);
                // Ties the ticket to this innings, so that KeptTicket.Refusal turns away another
                // id on it later. A refused innings does not reach this and leaves the ticket
                // unused. The row has been locked since TicketAsync where the database locks rows,
                // so no other submission can take it in between.
                if (refusal is null)
                    await ExecuteAsync(connection, transaction, "UPDATE tickets SET innings_id = @id WHERE ticket = @ticket", cancel,
                        ("id", submission.InningsId), ("ticket", played.Ticket));
            }
            // A refusal is final at once, so its verification time is the time of sending; a
            // pending innings has none yet. The count of rows added tells whether the id was free:
            // 1 when it was, 0 when another request put it in after the check above.
            int added = await ExecuteAsync(connection, transaction, """
                INSERT INTO innings (id, player_id, name, recording, submitted_at_ms, state, reason, verified_at_ms)
                VALUES (@id, @player, @name, @recording, @now, @state, @reason, @verified)
                ON CONFLICT (id) DO NOTHING
                """, cancel,
                ("id", submission.InningsId), ("player", submission.PlayerId), ("name", submission.Name), ("recording", submission.Recording),
                ("now", submission.SubmittedAtMs), ("state", (short)(refusal is null ? InningsState.Pending : InningsState.Refused)),
                ("reason", refusal), ("verified", refusal is null ? null : submission.SubmittedAtMs));
            // Sent at the same moment by another request: its sender was first.
            if (added == 0)
                return await SenderOfAsync(connection, transaction, submission.InningsId, cancel) == submission.PlayerId ? SubmitOutcome.AlreadyKnown : SubmitOutcome.OtherPlayersInnings;
            // Returns before the queue is touched, so no worker spends time on a refused innings.
            if (refusal is not null) return SubmitOutcome.Refused;
            // Copies the number the database gave the innings, so the queue is leased in the order
            // the innings were posted.
            await ExecuteAsync(connection, transaction, "INSERT INTO verification_queue (innings_id, seq) SELECT id, seq FROM innings WHERE id = @id", cancel,
                ("id", submission.InningsId));
            return SubmitOutcome.Queued;
        }, cancel);

    /// <summary>
    /// Deals a ticket if the player is under two limits for the mode: tickets still playable, and
    /// tickets dealt this UTC day. When a limit is reached the outcome carries how many
    /// milliseconds to wait, and nothing is stored but a player seen for the first time.
    /// </summary>
    public Task<TicketOutcome> DealTicketAsync(DealtTicket ticket, TicketLimits limits, CancellationToken cancel) =>
        WriteAsync(async (connection, transaction) =>
        {
            // The player's row is locked until the ticket is in, so two requests at once cannot both take the last one allowed.
            if (await RegisteredAsync(connection, transaction, ticket.PlayerId, ticket.SecretHash, ticket.DealtAtMs, lockPlayer: true, cancel) is { } refused)
                return new TicketOutcome(refused);
            // A ticket counts through its last millisecond (>=), just as KeptTicket.Refusal
            // accepts an innings sent at that moment. The block closes the reader before the next
            // command uses the connection.
            await using (var outstanding = Command(connection,
                "SELECT COUNT(*), MIN(expires_at_ms) FROM tickets WHERE player_id = @player AND mode = @mode AND innings_id IS NULL AND forfeited_at_ms IS NULL AND expires_at_ms >= @now",
                ("player", ticket.PlayerId), ("mode", ticket.Mode), ("now", ticket.DealtAtMs)))
            {
                outstanding.Transaction = transaction;
                await using var reader = await outstanding.ExecuteReaderAsync(cancel);
                await reader.ReadAsync(cancel);
                // The wait runs to the earliest expiry: with a limit of 3, three tickets out and
                // the first expiring at 10000, a request at 4000 is told 6000. MIN is NULL when no
                // ticket is out, so the limit must be at least 1 for this column to be readable
                // here.
                if (reader.GetInt64(0) >= limits.Outstanding) return new TicketOutcome(TicketOutcomeKind.TooMany, reader.GetInt64(1) - ticket.DealtAtMs);
            }
            // Counted, not looked up among the tickets, so a player dealt thousands costs no more than one dealt a few.
            long day = ticket.DealtAtMs / MsPerDay;
            // The counter goes up with each deal and does not come down, so tickets played,
            // forfeited or expired still count towards the day.
            await using (var today = Command(connection, "SELECT dealt FROM tickets_dealt_daily WHERE player_id = @player AND mode = @mode AND utc_day = @day",
                ("player", ticket.PlayerId), ("mode", ticket.Mode), ("day", day)))
            {
                today.Transaction = transaction;
                // No row means no ticket yet today, and the check passes. The wait runs to the
                // next UTC midnight: at 169200000 the day is 1, the next begins at 172800000, and
                // the answer is 3600000, one hour.
                if (await today.ExecuteScalarAsync(cancel) is { } dealt and not DBNull
                    && Convert.ToInt64(dealt, System.Globalization.CultureInfo.InvariantCulture) >= limits.PerDay)
                    return new TicketOutcome(TicketOutcomeKind.TooManyToday, (day + 1) * MsPerDay - ticket.DealtAtMs);
            }
            await ExecuteAsync(connection, transaction, """
                INSERT INTO tickets (ticket, player_id, mode, daily_day, seed, dealt_at_ms, expires_at_ms)
                VALUES (@ticket, @player, @mode, @day, @seed, @dealt, @expires);
                INSERT INTO tickets_dealt_daily (player_id, mode, utc_day, dealt) VALUES (@player, @mode, @utcDay, 1)
                ON CONFLICT (player_id, mode, utc_day) DO UPDATE SET dealt = tickets_dealt_daily.dealt + 1;
                """, cancel,
                ("ticket", ticket.Ticket), ("player", ticket.PlayerId), ("mode", ticket.Mode), ("day", ticket.Daily?.DayNumber),
                ("seed", unchecked((long)ticket.Seed)), ("dealt", ticket.DealtAtMs), ("expires", ticket.ExpiresAtMs), ("utcDay", day));
            return new TicketOutcome(TicketOutcomeKind.Dealt);
        }, cancel);

    /// <summary>
    /// Gives up a ticket that has not been played. Its expiry is not looked at, so an expired
    /// ticket can be given up too. A forfeited one stops counting as outstanding, which makes room
    /// for another under that limit.
    /// </summary>
    public Task<ForfeitOutcome> ForfeitTicketAsync(string ticket, string playerId, byte[] secretHash, long nowMs, CancellationToken cancel) =>
        WriteAsync(async (connection, transaction) =>
        {
            // Nobody is registered by a forfeit: an unknown player has no ticket to give up.
            switch (await StandingAsync(connection, transaction, playerId, secretHash, lockPlayer: false, cancel))
            {
                // An allowed player matches no case and goes on below.
                case Standing.Unregistered: return ForfeitOutcome.Unknown;
                case Standing.WrongSecret: return ForfeitOutcome.WrongSecret;
                case Standing.Banned: return ForfeitOutcome.Banned;
            }
            // Locked like a submission's ticket, so an innings sent on it meanwhile and the forfeit are taken one after the other.
            var kept = await TicketAsync(connection, transaction, ticket, cancel);
            // Another player's ticket gets the same answer as one that does not exist, so the
            // reply does not reveal that it was dealt.
            if (kept is null || kept.PlayerId != playerId) return ForfeitOutcome.Unknown;
            if (kept.InningsId is not null) return ForfeitOutcome.Played;
            // The last condition keeps the time of the first forfeit. A repeated request changes
            // no row and is still answered as forfeited.
            await ExecuteAsync(connection, transaction, "UPDATE tickets SET forfeited_at_ms = @now WHERE ticket = @ticket AND forfeited_at_ms IS NULL", cancel,
                ("now", nowMs), ("ticket", ticket));
            return ForfeitOutcome.Forfeited;
        }, cancel);

    /// <summary>
    /// Registers the player on first sight with this secret's hash; then whether the request may
    /// go on as the player: null when it may, else why not (a wrong secret, or a banned player).
    /// </summary>
    private async Task<TicketOutcomeKind?> RegisteredAsync(DbConnection connection, DbTransaction transaction, string playerId, byte[] secretHash, long nowMs,
        bool lockPlayer, CancellationToken cancel)
    {
        // An existing player's row is left as it is, so the first secret seen for an id stays the
        // valid one, and a different secret later fails the comparison that follows.
        await ExecuteAsync(connection, transaction,
            "INSERT INTO players (player_id, secret_hash, registered_at_ms) VALUES (@player, @hash, @now) ON CONFLICT (player_id) DO NOTHING", cancel,
            ("player", playerId), ("hash", secretHash), ("now", nowMs));
        // The row exists by now, so the default case stands for an allowed player.
        return await StandingAsync(connection, transaction, playerId, secretHash, lockPlayer, cancel) switch
        {
            Standing.WrongSecret => TicketOutcomeKind.WrongSecret,
            Standing.Banned => TicketOutcomeKind.Banned,
            _ => null,
        };
    }

    /// <summary>
    /// Unregistered means there is no row for the player. ForfeitTicketAsync acts on it, while
    /// RegisteredAsync inserts the row beforehand.
    /// </summary>
    private enum Standing { Unregistered, Allowed, WrongSecret, Banned }

    /// <summary>Whether the player may act under this secret's hash, and if not, why not.</summary>
    private async Task<Standing> StandingAsync(DbConnection connection, DbTransaction transaction, string playerId, byte[] secretHash,
        bool lockPlayer, CancellationToken cancel)
    {
        // With lockPlayer the row stays locked until the transaction ends, which makes deals to
        // one player wait for each other. Without it this is a plain read.
        await using var owner = Command(connection,
            $"SELECT secret_hash, banned_at_ms IS NOT NULL FROM players WHERE player_id = @player{(lockPlayer ? ForUpdate : "")}", ("player", playerId));
        owner.Transaction = transaction;
        await using var reader = await owner.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return Standing.Unregistered;
        // The comparison takes the same time wherever the hashes differ, and hashes of unequal
        // length simply do not match. It comes before the ban, so a caller without the right
        // secret is not told that the player is banned.
        if (!System.Security.Cryptography.CryptographicOperations.FixedTimeEquals((byte[])reader.GetValue(0), secretHash)) return Standing.WrongSecret;
        return reader.GetBoolean(1) ? Standing.Banned : Standing.Allowed;
    }

    /// <summary>The ticket, locked until the transaction ends (so two innings sent at once on it are taken one after the other); null when none was dealt under it.</summary>
    private async Task<KeptTicket?> TicketAsync(DbConnection connection, DbTransaction transaction, string ticket, CancellationToken cancel)
    {
        await using var find = Command(connection,
            $"SELECT player_id, mode, daily_day, seed, expires_at_ms, innings_id, forfeited_at_ms IS NOT NULL FROM tickets WHERE ticket = @ticket{ForUpdate}", ("ticket", ticket));
        find.Transaction = transaction;
        await using var reader = await find.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        // Undoes what DealTicketAsync stored: the day number becomes a date again, and the signed
        // seed its unsigned value, -1 becoming 18446744073709551615.
        return new KeptTicket(reader.GetString(0), reader.GetString(1), reader.IsDBNull(2) ? null : DateOnly.FromDayNumber(reader.GetInt32(2)),
            unchecked((ulong)reader.GetInt64(3)), reader.GetInt64(4), reader.IsDBNull(5) ? null : reader.GetString(5), reader.GetBoolean(6));
    }

    /// <summary>
    /// Null when no innings has the id; the column itself cannot be null.
    /// </summary>
    private static async Task<string?> SenderOfAsync(DbConnection connection, DbTransaction transaction, string inningsId, CancellationToken cancel)
    {
        await using var find = Command(connection, "SELECT player_id FROM innings WHERE id = @id", ("id", inningsId));
        find.Transaction = transaction;
        return await find.ExecuteScalarAsync(cancel) as string;
    }

    /// <summary>
    /// Takes up to max innings for one worker until leaseUntilMs, the earliest posted first. Queue
    /// rows stay in place while leased, so if the worker dies its innings can be leased again once
    /// that time has passed.
    /// </summary>
    public Task<IReadOnlyList<LeasedInnings>> LeaseForVerificationAsync(int max, long nowMs, long leaseUntilMs, CancellationToken cancel)
    {
        // A random number names this lease. It lets the SELECT below find just the rows the UPDATE
        // took, and lets ReleaseLeasesAsync tell this lease from a later one on the same innings.
        long leaseId = BitConverter.ToInt64(System.Security.Cryptography.RandomNumberGenerator.GetBytes(sizeof(long)));
        return WriteAsync<IReadOnlyList<LeasedInnings>>(async (connection, transaction) =>
        {
            // A row is free when its lease ended before now; the default of 0 makes a new one free
            // at once, and one that ends exactly now is still held. Attempts go up before they are
            // read, so a first lease reports 1 and a second, after a lapse, 2. LeaseSettings has
            // to come first to apply to the whole transaction.
            await using var lease = Command(connection, $"""
                {LeaseSettings}
                UPDATE verification_queue SET claimed_until_ms = @until, claim_id = @lease, attempts = attempts + 1
                WHERE innings_id IN (SELECT innings_id FROM verification_queue WHERE claimed_until_ms < @now ORDER BY seq LIMIT @max{SkipLocked});
                SELECT verification_queue.innings_id, innings.recording, verification_queue.attempts
                FROM verification_queue JOIN innings ON innings.id = verification_queue.innings_id
                WHERE verification_queue.claim_id = @lease ORDER BY verification_queue.seq
                """, ("until", leaseUntilMs), ("lease", leaseId), ("now", nowMs), ("max", max));
            lease.Transaction = transaction;
            var leased = new List<LeasedInnings>();
            await using var reader = await lease.ExecuteReaderAsync(cancel);
            // One provider shows the update as a result of no columns, the other passes over it.
            do
            {
                // Reading a row from a result without columns would fail, so such a result is
                // skipped. The reader is closed when the delegate returns, before the commit needs
                // the connection.
                while (reader.FieldCount > 0 && await reader.ReadAsync(cancel))
                    leased.Add(new LeasedInnings(reader.GetString(0), (byte[])reader.GetValue(1), leaseId, reader.GetInt32(2)));
            }
            while (await reader.NextResultAsync(cancel));
            return leased;
        }, cancel);
    }

    /// <summary>
    /// Hands innings back before their lease ends, so another worker need not wait for it to lapse.
    /// The attempts already counted remain.
    /// </summary>
    public Task ReleaseLeasesAsync(IReadOnlyList<LeasedInnings> innings, CancellationToken cancel) =>
        WriteAsync(async (connection, transaction) =>
        {
            // Matching the lease's number as well as the id leaves alone an innings whose lease
            // lapsed and which another worker has taken since.
            foreach (var leased in innings)
                await ExecuteAsync(connection, transaction, "UPDATE verification_queue SET claimed_until_ms = 0 WHERE innings_id = @id AND claim_id = @lease", cancel,
                    ("id", leased.Id), ("lease", leased.LeaseId));
            return true;
        }, cancel);

    /// <summary>
    /// Counts leased innings along with waiting ones, because a row leaves the queue with its
    /// verdict or its innings' removal, not with its lease.
    /// </summary>
    public async Task<long> QueueDepthAsync(CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var count = Command(connection, "SELECT COUNT(*) FROM verification_queue");
        return Convert.ToInt64(await count.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The columns a verdict is stored in.</summary>
    protected static (InningsState State, string? Board, long? Score, string? Reason) Columns(InningsVerdict verdict) => verdict switch
    {
        InningsVerdict.RankedOn ranked => (InningsState.Verified, ranked.Board, ranked.Score, null),
        InningsVerdict.RefusedFor refused => (InningsState.Refused, null, null, refused.Reason),
        InningsVerdict.HeldFor held => (InningsState.Held, held.Board, held.Score, held.Reason),
        _ => throw new ArgumentException($"unknown verdict {verdict}", nameof(verdict)),
    };

    /// <summary>
    /// Brings the database to the last version in Migrations. The steps share one transaction, so a
    /// failure in a later one undoes the earlier ones and their version rows too.
    /// </summary>
    public async Task MigrateAsync(CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        // This must come before the version is read: an instance that read it first could apply a
        // step another is just finishing.
        await using var transaction = await BeginMigrationAsync(connection, cancel);
        await ExecuteAsync(connection, transaction, "CREATE TABLE IF NOT EXISTS schema_version (version integer PRIMARY KEY, applied_at_ms bigint NOT NULL)", cancel);
        int current = await CurrentVersionAsync(connection, transaction, cancel);
        // With 2 recorded and 4 migrations this runs the entries at index 2 and 3. A database
        // already at the last version, or beyond it, is left unchanged.
        for (int version = current + 1; version <= Migrations.Count; version++)
        {
            await ExecuteAsync(connection, transaction, Migrations[version - 1], cancel);
            // Recorded in the step's own transaction, so a version row exists exactly when its
            // step was applied.
            await using var record = Command(connection, "INSERT INTO schema_version (version, applied_at_ms) VALUES (@version, @now)",
                ("version", version), ("now", DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()));
            record.Transaction = transaction;
            await record.ExecuteNonQueryAsync(cancel);
        }
        await transaction.CommitAsync(cancel);
    }

    /// <summary>
    /// Needs the schema_version table, so MigrateAsync has to have run before; it answers 0 when no
    /// version is recorded.
    /// </summary>
    public async Task<int> SchemaVersionAsync(CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        return await CurrentVersionAsync(connection, null, cancel);
    }

    /// <summary>
    /// The innings as its player may ask after it, or null for an unknown id. The rank is worked
    /// out at this moment and is null unless the innings is verified.
    /// </summary>
    public async Task<InningsStatus?> FindInningsAsync(string inningsId, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var find = Command(connection, "SELECT state, board, score, reason, seq, player_id FROM innings WHERE id = @id", ("id", inningsId));
        await using var reader = await find.ExecuteReaderAsync(cancel);
        if (!await reader.ReadAsync(cancel)) return null;
        var state = (InningsState)reader.GetInt16(0);
        string? board = reader.IsDBNull(1) ? null : reader.GetString(1);
        long? score = reader.IsDBNull(2) ? null : reader.GetInt64(2);
        string? reason = reader.IsDBNull(3) ? null : reader.GetString(3);
        long seq = reader.GetInt64(4);
        string playerId = reader.GetString(5);
        // Closed early because RankAsync runs a second command on this connection. The disposal at
        // the end of the method then finds it closed and does nothing.
        await reader.DisposeAsync();
        long? rank = state == InningsState.Verified && board is not null && score is not null
            ? await RankAsync(connection, board, playerId, score.Value, seq, cancel)
            : null;
        return new InningsStatus(inningsId, state, board, score, rank, reason);
    }

    /// <summary>
    /// An unknown id and an innings that is not ranked both give null, so a caller cannot read a
    /// held, suspended or removed recording through this.
    /// </summary>
    public async Task<byte[]?> RankedRecordingAsync(string inningsId, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var find = Command(connection, $"SELECT recording FROM innings WHERE id = @id AND state = {(short)InningsState.Verified} AND board IS NOT NULL", ("id", inningsId));
        return await find.ExecuteScalarAsync(cancel) as byte[];
    }

    /// <summary>
    /// Sorting by seq after score puts the earlier of two equal scores first, the same order
    /// RankAsync counts by, so the positions given here agree with an innings' own rank.
    /// </summary>
    public async Task<IReadOnlyList<BoardRow>> TopAsync(string board, int count, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var top = Command(connection,
            $"SELECT {Row} FROM innings WHERE state = 1 AND board = @board{OnlyBests(board)} ORDER BY score DESC, seq ASC LIMIT @count",
            ("board", board), ("count", count));
        return await ReadRowsAsync(top, firstRank: 1, cancel);
    }

    /// <summary>
    /// The player's best innings on the board with up to span rows on either side, best first. An
    /// empty list means the player has nothing ranked there.
    /// </summary>
    public async Task<IReadOnlyList<BoardRow>> AroundAsync(string board, string playerId, int span, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        long score, seq;
        // Same order as the board: of the player's equal scores the first posted is the best. On a
        // daily board this is the one innings of theirs that PlayersBest lets through.
        await using (var best = Command(connection,
            "SELECT score, seq FROM innings WHERE state = 1 AND player_id = @player AND board = @board ORDER BY score DESC, seq ASC LIMIT 1",
            ("player", playerId), ("board", board)))
        await using (var reader = await best.ExecuteReaderAsync(cancel))
        {
            if (!await reader.ReadAsync(cancel)) return [];
            (score, seq) = (reader.GetInt64(0), reader.GetInt64(1));
        }
        long rank = await RankAsync(connection, board, playerId, score, seq, cancel);

        // Sorted backwards, nearest to the player first, so the limit cuts off the top of the
        // board rather than the neighbours.
        await using var above = Command(connection,
            $"SELECT {Row} FROM innings WHERE state = 1 AND board = @board AND (score > @score OR (score = @score AND seq < @seq)){OnlyBests(board)} ORDER BY score ASC, seq DESC LIMIT @span",
            ("board", board), ("score", score), ("seq", seq), ("span", span));
        // The ranks given here are placeholders; the loop below replaces them once the rows are
        // turned round.
        var rowsAbove = await ReadRowsAsync(above, firstRank: 0, cancel);
        await using var below = Command(connection,
            $"SELECT {Row} FROM innings WHERE state = 1 AND board = @board AND (score < @score OR (score = @score AND seq >= @seq)){OnlyBests(board)} ORDER BY score DESC, seq ASC LIMIT @count",
            ("board", board), ("score", score), ("seq", seq), ("count", span + 1));
        var rowsFromPlayer = await ReadRowsAsync(below, firstRank: rank, cancel);

        var rows = new List<BoardRow>(rowsAbove.Count + rowsFromPlayer.Count);
        // Walks backwards to put the best first. At rank 5 with span 2, the nearest row (index 0)
        // gets 4 and the next gets 3, so the list reads 3, 4, 5, 6, 7.
        for (int i = rowsAbove.Count - 1; i >= 0; i--) rows.Add(rowsAbove[i] with { Rank = rank - 1 - i });
        rows.AddRange(rowsFromPlayer);
        return rows;
    }

    /// <summary>
    /// One more than the innings above this one on its board; on a board of each player's best,
    /// the other players' bests above it, so a player's lesser innings is told where it would stand.
    /// </summary>
    private static async Task<long> RankAsync(DbConnection connection, string board, string playerId, long score, long seq, CancellationToken cancel)
    {
        // Leaving out the player's own innings matters for a lesser one: if the player has 90 and
        // 50 and the others' bests are 80, 60 and 40, the 50 is told rank 3, not 4.
        string others = Boards.RanksBestOfEachPlayer(board) ? " AND player_id <> @player" + OnlyBests(board) : "";
        // Counts what stands above: a higher score, or an equal one posted earlier. Of two innings
        // with 80, numbered 7 and 9, the first is counted against the second and not the other way
        // round.
        await using var count = Command(connection,
            $"SELECT COUNT(*) FROM innings WHERE state = 1 AND board = @board AND (score > @score OR (score = @score AND seq < @seq)){others}",
            ("board", board), ("score", score), ("seq", seq), ("player", playerId));
        return Convert.ToInt64(await count.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture) + 1;
    }

    /// <summary>
    /// Begins with AND, so it must follow a condition, and it refers to the outer table as innings,
    /// so a query that uses it must not give that table another name.
    /// </summary>
    private static string OnlyBests(string board) => Boards.RanksBestOfEachPlayer(board) ? " AND " + PlayersBest : "";

    /// <summary>
    /// Numbers the rows in the order they arrive, starting at firstRank, so the command must
    /// already sort by board order for the numbers to be ranks.
    /// </summary>
    private static async Task<List<BoardRow>> ReadRowsAsync(DbCommand command, long firstRank, CancellationToken cancel)
    {
        var rows = new List<BoardRow>();
        await using var reader = await command.ExecuteReaderAsync(cancel);
        while (await reader.ReadAsync(cancel))
            rows.Add(new BoardRow(firstRank + rows.Count, reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2), reader.GetString(3)));
        return rows;
    }

    /// <summary>
    /// Sorted by the innings' posting number, so of the held innings the one posted first heads the
    /// list.
    /// </summary>
    public Task<IReadOnlyList<ModeratedInnings>> HeldAsync(int count, CancellationToken cancel) =>
        ModeratedAsync($"WHERE innings.state = {(short)InningsState.Held} ORDER BY innings.seq ASC LIMIT @count", count, cancel);

    /// <summary>
    /// There is no condition on the state, so pending, refused and removed innings are listed as
    /// well.
    /// </summary>
    public Task<IReadOnlyList<ModeratedInnings>> RecentAsync(int count, CancellationToken cancel) =>
        ModeratedAsync("ORDER BY innings.seq DESC LIMIT @count", count, cancel);

    /// <summary>
    /// The choice is spliced into the SQL as it stands, so it must be fixed text such as its two
    /// callers pass; a value belongs in a parameter, as the count does. The join drops nothing,
    /// since an innings cannot exist without its player.
    /// </summary>
    private async Task<IReadOnlyList<ModeratedInnings>> ModeratedAsync(string choice, int count, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var list = Command(connection, $"SELECT {ModeratedRow} FROM innings JOIN players ON players.player_id = innings.player_id {choice}", ("count", count));
        await using var reader = await list.ExecuteReaderAsync(cancel);
        var rows = new List<ModeratedInnings>();
        while (await reader.ReadAsync(cancel))
        {
            // Positions follow ModeratedRow. Board, score and reason can be null, depending on how
            // far the innings got; the other columns cannot.
            rows.Add(new ModeratedInnings(reader.GetString(0), reader.GetString(1), reader.GetString(2), (InningsState)reader.GetInt16(3),
                reader.IsDBNull(4) ? null : reader.GetString(4), reader.IsDBNull(5) ? null : reader.GetInt64(5),
                reader.IsDBNull(6) ? null : reader.GetString(6), reader.GetInt64(7), reader.GetBoolean(8), (byte[])reader.GetValue(9)));
        }
        return rows;
    }

    /// <summary>
    /// The board and score were stored with the held verdict, so changing the state is enough to
    /// rank the innings. The ban is looked up within the update itself, and the reason for holding
    /// it stays on the row.
    /// </summary>
    public Task<bool> ReleaseAsync(string inningsId, ModerationNote note, CancellationToken cancel) =>
        ModerateAsync(note, "release", inningsId, null, cancel,
            ($"UPDATE innings SET state = CASE WHEN {PlayerBanned} THEN {(short)InningsState.Suspended} ELSE {(short)InningsState.Verified} END WHERE id = @innings AND state = {(short)InningsState.Held}", true));

    /// <summary>
    /// Works from whatever other state the innings is in and replaces its reason with the
    /// moderator's. Release and restore look for other states, so they do not bring it back. The
    /// queue row is deleted so that a pending innings is not leased; this statement does not
    /// decide, because an innings already verified has no such row.
    /// </summary>
    public Task<bool> RemoveAsync(string inningsId, ModerationNote note, CancellationToken cancel) =>
        ModerateAsync(note, "remove", inningsId, null, cancel,
            ($"UPDATE innings SET state = {(short)InningsState.Removed}, reason = @why WHERE id = @innings AND state <> {(short)InningsState.Removed}", true),
            ("DELETE FROM verification_queue WHERE innings_id = @innings", false));

    /// <summary>
    /// Suspends just the verified innings. One still held is suspended when released, and
    /// StandingAsync turns away new submissions from the moment the ban is committed. Having no
    /// ranked innings does not make the ban fail, since the second statement does not decide.
    /// </summary>
    public Task<bool> BanAsync(string playerId, ModerationNote note, CancellationToken cancel) =>
        ModerateAsync(note, "ban", null, playerId, cancel,
            ("UPDATE players SET banned_at_ms = @at WHERE player_id = @player AND banned_at_ms IS NULL", true),
            ($"UPDATE innings SET state = {(short)InningsState.Suspended} WHERE player_id = @player AND state = {(short)InningsState.Verified}", false));

    /// <summary>
    /// Suspended innings kept their board, score and posting number, so they return to the places
    /// those give them. Innings held or removed in the meantime are not touched.
    /// </summary>
    public Task<bool> RestoreAsync(string playerId, ModerationNote note, CancellationToken cancel) =>
        ModerateAsync(note, "restore", null, playerId, cancel,
            ("UPDATE players SET banned_at_ms = NULL WHERE player_id = @player AND banned_at_ms IS NOT NULL", true),
            ($"UPDATE innings SET state = {(short)InningsState.Verified} WHERE player_id = @player AND state = {(short)InningsState.Suspended}", false));

    /// <summary>
    /// One moderation in one transaction: its statements in order and its entry in the log, or
    /// nothing at all when the first statement (the one that says whether there is anything to
    /// change) changes no row.
    /// </summary>
    private Task<bool> ModerateAsync(ModerationNote note, string action, string? inningsId, string? playerId, CancellationToken cancel,
        params (string Sql, bool Decides)[] statements) =>
        WriteAsync(async (connection, transaction) =>
        {
            (string, object?)[] values = [("innings", inningsId), ("player", playerId), ("at", note.AtMs), ("why", note.Reason), ("by", note.Moderator), ("action", action)];
            // The statements share one set of values and use those they name; the id that does not
            // apply is null. The order matters, because a false return still commits: a deciding
            // statement placed after one that changes rows would leave that change in place
            // without a log entry.
            foreach (var (sql, decides) in statements)
            {
                int changed = await ExecuteAsync(connection, transaction, sql, cancel, values);
                if (decides && changed == 0) return false;
            }
            // Reached only when the deciding statement changed something, so a second ban of the
            // same player leaves no second entry.
            await ExecuteAsync(connection, transaction,
                "INSERT INTO moderation_log (at_ms, moderator, action, innings_id, player_id, reason) VALUES (@at, @by, @action, @innings, @player, @why)",
                cancel, values);
            return true;
        }, cancel);

    /// <summary>
    /// Ordered by the log's own number rather than by time, which comes from the caller's note and
    /// may repeat or run backwards.
    /// </summary>
    public async Task<IReadOnlyList<ModerationEntry>> LogAsync(int count, CancellationToken cancel)
    {
        await using var connection = await OpenAsync(cancel);
        await using var list = Command(connection,
            "SELECT at_ms, moderator, action, innings_id, player_id, reason FROM moderation_log ORDER BY seq DESC LIMIT @count", ("count", count));
        await using var reader = await list.ExecuteReaderAsync(cancel);
        var entries = new List<ModerationEntry>();
        while (await reader.ReadAsync(cancel))
        {
            // An entry about an innings has no player id and one about a player no innings id, so
            // both are read as possibly null.
            entries.Add(new ModerationEntry(reader.GetInt64(0), reader.GetString(1), reader.GetString(2),
                reader.IsDBNull(3) ? null : reader.GetString(3), reader.IsDBNull(4) ? null : reader.GetString(4), reader.GetString(5)));
        }
        return entries;
    }

    /// <summary>
    /// The highest version recorded, 0 for an empty table. A migration passes its transaction so
    /// that the read happens under its lock; a plain query passes null.
    /// </summary>
    private static async Task<int> CurrentVersionAsync(DbConnection connection, DbTransaction? transaction, CancellationToken cancel)
    {
        await using var version = Command(connection, "SELECT COALESCE(MAX(version), 0) FROM schema_version");
        version.Transaction = transaction;
        return Convert.ToInt32(await version.ExecuteScalarAsync(cancel), System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Runs a statement; the rows it changed.</summary>
    protected static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, CancellationToken cancel,
        params (string Name, object? Value)[] parameters)
    {
        // Callers decide by this count: an insert that met an existing key gives 0, and so does an
        // update whose condition matched nothing.
        await using var command = Command(connection, sql, parameters);
        // The command has to be told which transaction it belongs to; Command leaves that unset,
        // so code that runs a command itself inside a write sets it too.
        command.Transaction = transaction;
        return await command.ExecuteNonQueryAsync(cancel);
    }

    /// <summary>A command whose values all travel as parameters.</summary>
    protected static DbCommand Command(DbConnection connection, string sql, params (string Name, object? Value)[] parameters)
    {
        // The caller disposes the command. The text may be put together from constants and fixed
        // fragments, but whatever comes from a request must go in as a parameter.
        var command = connection.CreateCommand();
#pragma warning disable CA2100 // the text is one of this class's constants; every value is a parameter
        command.CommandText = sql;
#pragma warning restore CA2100
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            // ADO.NET expects DBNull for an SQL NULL; a plain null would count as a parameter
            // without a value.
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }
        return command;
    }
}
