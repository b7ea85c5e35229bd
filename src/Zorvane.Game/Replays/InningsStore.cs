using System.Collections.Immutable;
using System.Globalization;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Match;
using Zorvane.Match.Recordings;
using Zorvane.Match.Submissions;

namespace Zorvane.Game.Replays;

/// <summary>
/// Every finished innings of the player, with its figures and its recording, in an SQLite database
/// ("innings.db" in the data folder, write-ahead logged). One transaction an innings, keyed by the
/// recording's hash, so an innings is there once whatever happens around its write, and the journal
/// checkpointed into the database after it, so damage to the journal cannot take a kept innings.
/// A database that cannot be opened or fails its check is set aside under its own name, a fresh
/// one started, and every innings that can still be read taken over into it; the preference store
/// is never touched. The schema moves up by numbered migrations. The screens read on the frame
/// loop's thread through this object's connection; innings are kept by an <see cref="InningsWriter"/>
/// on a thread and a connection of its own, so a store another process holds never stops a frame.
/// Every value read back is checked: a row the game could not have written is left out.
/// </summary>
public sealed class InningsStore : IDisposable
{
    public const string FileName = "innings.db";

    /// <summary>The log line of an innings kept begins so, and goes on with the hex of its recording's SHA-256 (what the kill campaign checks).</summary>
    public const string KeptLine = "innings: kept ";

    /// <summary>The schema, one step a version; a database at version n has had steps 1 to n. Never edit a step: add one.</summary>
    private static readonly ImmutableArray<string> Migrations =
    [
        """
        CREATE TABLE innings (
            id INTEGER PRIMARY KEY,
            recording_hash BLOB NOT NULL UNIQUE,
            played_at TEXT NOT NULL,
            mode INTEGER NOT NULL,
            daily_date TEXT,
            seed INTEGER NOT NULL,
            build TEXT NOT NULL,
            runs INTEGER NOT NULL, balls INTEGER NOT NULL, fours INTEGER NOT NULL, sixes INTEGER NOT NULL,
            wickets INTEGER NOT NULL, won INTEGER NOT NULL,
            challenge_kind INTEGER NOT NULL, challenge_goal INTEGER NOT NULL,
            stage INTEGER NOT NULL, opponent INTEGER NOT NULL, target INTEGER NOT NULL,
            recording BLOB NOT NULL);
        CREATE INDEX innings_by_mode ON innings (mode, daily_date, runs DESC);
        CREATE INDEX innings_by_time ON innings (played_at);
        """,
        // What became of each innings the online boards rank (Classic, daily included, and
        // Challenges: modes 1 and 2): queued until the service has taken it, then sent with the
        // service's id, or refused for good. Innings kept before this step are queued too.
        """
        CREATE TABLE submissions (
            innings INTEGER PRIMARY KEY,
            state TEXT NOT NULL,
            service_id TEXT,
            reason TEXT);
        CREATE INDEX submissions_by_state ON submissions (state, innings);
        INSERT INTO submissions (innings, state) SELECT id, 'queued' FROM innings WHERE mode IN (1, 2);
        """,
        // The service's verdict on each innings sent, as it last said it: its state (null until
        // asked), the board and rank of a ranked innings, why another was not ranked.
        """
        ALTER TABLE submissions ADD COLUMN verdict TEXT;
        ALTER TABLE submissions ADD COLUMN verdict_board TEXT;
        ALTER TABLE submissions ADD COLUMN verdict_rank INTEGER;
        ALTER TABLE submissions ADD COLUMN verdict_reason TEXT;
        """,
        // The match speed of each innings in percent: full (100), or assist mode's slower ones,
        // which no board ranks and no best counts. Every innings kept before was played at full speed.
        """
        ALTER TABLE innings ADD COLUMN match_speed INTEGER NOT NULL DEFAULT 100;
        """,
    ];

    /// <summary>The states of an innings' submission to the online boards.</summary>
    public const string Queued = "queued", Sent = "sent", Refused = "refused";

    /// <summary>Why an innings played without a ticket is not sent for ranking.</summary>
    public const string NoTicket = "not ranked: played without a ticket";

    private const string Columns = "id, played_at, mode, daily_date, build, runs, balls, fours, sixes, wickets, won, challenge_kind, challenge_goal, stage, opponent, target, match_speed";

    /// <summary>How long opening the store waits for another connection's write (start-up, not a frame).</summary>
    private const int OpenBusyMilliseconds = 30_000;

    /// <summary>How long a read of the screens waits: readers of a write-ahead log are blocked only for moments.</summary>
    private const int ReadBusyMilliseconds = 10;

    private readonly SqliteDatabase database;
    private readonly Log log;
    private readonly HashSet<long> unreadable = [];
    private InningsWriter? writer;

    private InningsStore(SqliteDatabase database, string path, Log log)
    {
        this.database = database;
        this.log = log;
        Path = path;
    }

    public string Path { get; }

    /// <summary>The store of the session on <paramref name="runtime"/>; null for one that keeps none (a replay, a test without a data folder, a folder that refused it).</summary>
    public static InningsStore? Of(Runtime runtime) => runtime.Service<InningsStore>();

    /// <summary>Where a damaged database was set aside when this one was opened; null when nothing was.</summary>
    public string? SetAsideAs { get; private set; }

    /// <summary>What was taken over from the database set aside; null when none was.</summary>
    public SalvagedInnings? Salvaged { get; private set; }

    /// <summary>What was wrong with the journal found at start (a copy of it is kept beside the store); null when it fitted.</summary>
    public string? JournalProblem { get; private set; }

    /// <summary>The schema version this build writes.</summary>
    public static int SchemaVersion => Migrations.Length;

    /// <summary>
    /// Opens the store of <paramref name="dataDir"/>, or a fresh one in place of a damaged one, and
    /// starts its writer, which first takes in the innings a run before had to leave beside it.
    /// Null when there is no store to be had (the folder is not writable): the game plays on without one.
    /// </summary>
    public static InningsStore? Open(string dataDir, Log log)
    {
        string path = System.IO.Path.Combine(dataDir, FileName);
        var store = OpenOrStartAgain(path, log);
        if (store is null) return null;
        store.database.WaitWhileBusy(ReadBusyMilliseconds);
        store.writer = new InningsWriter(path, log);
        return store;
    }

    private static InningsStore? OpenOrStartAgain(string path, Log log)
    {
        string? journalProblem = JournalCheck.KeepIfUnfit(path, log);
        try
        {
            return Started(new InningsStore(Connect(path), path, log) { JournalProblem = journalProblem });
        }
        catch (Exception e) when (e is InvalidDataException || e is SqliteFailureException s && IsDamage(s))
        {
            string? kept = SetAside(path, log);
            log.Warn($"innings: the record of innings {path} is damaged ({FirstLine(e.Message)}); " +
                (kept is null ? "it could not be set aside, so no innings is kept this run" : $"set aside as {System.IO.Path.GetFileName(kept)}, a fresh one started"));
            if (kept is null) return null;
            try
            {
                var fresh = new InningsStore(Connect(path), path, log) { SetAsideAs = kept, JournalProblem = journalProblem };
                fresh.Salvaged = InningsSalvage.Into(fresh.database, kept, log);
                return Started(fresh);
            }
            catch (SqliteFailureException again)
            {
                log.Warn($"innings: no record of innings can be started at {path}: {FirstLine(again.Message)}");
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteFailureException)
        {
            // Not damage: a file it may not read or write, a full disk, another process holding it.
            // It is left exactly as it is, and this run keeps no innings.
            log.Warn($"innings: the record of innings {path} cannot be opened, so no innings is kept this run: {FirstLine(e.Message)}");
            return null;
        }
    }

    /// <summary>The store once its rows have been looked over; its connection closed when they cannot be.</summary>
    private static InningsStore Started(InningsStore store)
    {
        try
        {
            store.FindUnreadable();
            return store;
        }
        catch
        {
            store.database.Dispose();
            throw;
        }
    }

    /// <summary>What SQLite says of a file that is no database, or a database whose pages are broken.</summary>
    private static bool IsDamage(SqliteFailureException e) => (e.Code & 0xFF) is SqliteNotADatabase or SqliteCorrupt;

    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    /// <summary>The write-ahead log and its index beside the database.</summary>
    private static readonly ImmutableArray<string> LogSuffixes = ["-wal", "-shm"];

    private static SqliteDatabase Connect(string path)
    {
        // SQLite opens its log files itself, following links and waiting on a FIFO: whatever else
        // stands at their names leaves the record of innings closed for the run, and as it is.
        foreach (var suffix in LogSuffixes)
            if (SafeFile.KindOf(path + suffix, followLinks: false) is not (SafeFile.Kind.Missing or SafeFile.Kind.Regular))
                throw new NotRegularFileException($"{path + suffix} is not a regular file");
        // Made here rather than by SQLite, so the file is the player's alone and no link planted at
        // its name is followed; SQLite gives its log files the database file's mode.
        using (SafeFile.OpenWrite(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite)) { }
        var database = SqliteDatabase.Open(path, OpenBusyMilliseconds);
        try
        {
            UseJournal(database);
            // The whole check, indexes against their tables too: an index that lost a row of its
            // table would let the same innings in twice, as its hash would not be found.
            using (var check = database.Prepare("PRAGMA integrity_check(1)"))
            {
                string? problem = check.Step() ? check.Text(0) : null;
                if (problem is not "ok") throw new InvalidDataException($"its check says {problem}");
            }
            Migrate(database);
            UpgradeRecordings(database);
            return database;
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A process killed at any point keeps every committed innings: the log is written before the
    /// commit returns, and synced at each checkpoint, which follows each innings.
    /// </summary>
    internal static void UseJournal(SqliteDatabase database) => database.Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");

    private static void Migrate(SqliteDatabase database)
    {
        int version;
        using (var read = database.Prepare("PRAGMA user_version"))
            version = read.Step() ? read.Int32(0) : 0;
        if (version > Migrations.Length) throw new InvalidDataException($"it is of schema version {version}, newer than this build's {Migrations.Length}");
        for (int step = version; step < Migrations.Length; step++)
        {
            string migration = Migrations[step], stamp = $"PRAGMA user_version = {step + 1}";
            database.InTransaction(() =>
            {
                database.Execute(migration);
                database.Execute(stamp);
            });
        }
    }

    /// <summary>What made a recording, as the store keeps it: its rules, or the earlier build of a recording of format 1.</summary>
    private static string MadeBy(InningsRecording recording) => recording.BuildVersion is { } build ? EarlierBuild + build : "rules " + recording.RulesVersion;

    /// <summary>What the store says made an innings of format 1 that these rules do not replay, before its build.</summary>
    public const string EarlierBuild = "earlier build ";

    /// <summary>
    /// Every recording of format 1 is re-run once, when the store is opened by a build that names
    /// rules: one that replays to its result is kept in format 2, as of rules 1; the others keep
    /// their figures and are marked as of an earlier build, which the replays screen says.
    /// </summary>
    private static void UpgradeRecordings(SqliteDatabase database)
    {
        var rows = new List<(long Id, byte[] Bytes)>();
        using (var read = database.Prepare($"SELECT id, recording FROM innings WHERE substr(recording, 5, 1) = x'01' AND build NOT LIKE '{EarlierBuild}%'"))
            while (read.Step())
                if (read.Blob(1) is { } bytes) rows.Add((read.Int64(0), bytes));
        if (rows.Count == 0) return;
        database.InTransaction(() =>
        {
            foreach (var (id, bytes) in rows)
            {
                InningsRecording old;
                try
                {
                    old = InningsRecording.Decode(bytes);
                }
                catch (ReplayFormatException)
                {
                    continue;
                }
                using var update = InningsUpgrade.OfFormat1(old) is { } kept
                    ? database.Prepare("UPDATE innings SET recording = $recording, build = $build WHERE id = $id").Bind("$recording", kept.Encode()).Bind("$build", MadeBy(kept))
                    : database.Prepare("UPDATE innings SET build = $build WHERE id = $id").Bind("$build", MadeBy(old));
                update.Bind("$id", id).Run();
            }
        });
    }

    /// <summary>Moves a damaged database and its log files aside, under one dated name.</summary>
    private static string? SetAside(string path, Log log)
    {
        if (!File.Exists(path)) return null;
        string? kept = AtomicFile.SetAside(path, log);
        if (kept is null) return null;
        foreach (var suffix in LogSuffixes)
        {
            try
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, kept + suffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warn($"innings: could not set aside {path + suffix}: {e.Message}");
            }
        }
        return kept;
    }

    /// <summary>
    /// Hands a finished innings to the writer, which keeps it off the frame loop: at once when the
    /// store is free, else as soon as it is, and at the latest at the next start.
    /// </summary>
    public void Keep(InningsRecording recording, DateTime playedAtUtc) => Writer.Keep(recording, playedAtUtc);

    /// <summary>The writer that keeps this store's innings.</summary>
    public InningsWriter Writer => writer ?? throw new InvalidOperationException("the store has no writer: it was not opened by Open");

    /// <summary>Keeps a finished innings now, on this connection, in one transaction; false when the disk refused it (logged).</summary>
    public bool Add(InningsRecording recording, DateTime playedAtUtc)
    {
        ArgumentNullException.ThrowIfNull(recording);
        var innings = new PlayedInnings(recording, playedAtUtc);
        try
        {
            Write(database, [innings], log);
            return true;
        }
        catch (SqliteFailureException e)
        {
            log.Warn($"innings: the innings could not be kept: {FirstLine(e.Message)}");
            return false;
        }
    }

    /// <summary>
    /// Keeps <paramref name="innings"/> in one transaction on <paramref name="database"/>, each once
    /// (an innings already there is left as it is), then checkpoints the journal into the database.
    /// Throws what SQLite refused; nothing of the transaction is kept then.
    /// </summary>
    internal static void Write(SqliteDatabase database, IReadOnlyList<PlayedInnings> innings, Log log)
    {
        database.InTransaction(() =>
        {
            foreach (var one in innings) Insert(database, one);
        });
        foreach (var one in innings)
            log.Info($"{KeptLine}{Convert.ToHexStringLower(one.Hash)} ({one.Recording.Mode}, {one.Recording.Result.Runs} runs)");
        Checkpoint(database, log);
    }

    private static void Insert(SqliteDatabase database, PlayedInnings innings)
    {
        var recording = innings.Recording;
        var r = recording.Result;
        var d = recording.Draw;
        using var insert = database.Prepare("""
            INSERT OR IGNORE INTO innings (recording_hash, played_at, mode, daily_date, seed, build, runs, balls, fours, sixes, wickets, won,
                challenge_kind, challenge_goal, stage, opponent, target, recording, match_speed)
            VALUES ($hash, $at, $mode, $daily, $seed, $build, $runs, $balls, $fours, $sixes, $wickets, $won, $kind, $goal, $stage, $opponent, $target, $recording, $speed)
            """);
        insert.Bind("$hash", innings.Hash)
            .Bind("$at", innings.PlayedAtUtc.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture))
            .Bind("$mode", (int)recording.Mode)
            .Bind("$daily", DayText(recording.DailyDate))
            .Bind("$seed", unchecked((long)recording.Seed))
            .Bind("$build", MadeBy(recording))
            .Bind("$runs", r.Runs).Bind("$balls", r.Balls).Bind("$fours", r.Fours).Bind("$sixes", r.Sixes).Bind("$wickets", r.Wickets)
            .Bind("$won", r.Won ? 1 : 0)
            .Bind("$kind", d.ChallengeKind).Bind("$goal", d.ChallengeGoal).Bind("$stage", d.Stage).Bind("$opponent", d.Opponent).Bind("$target", d.Target)
            .Bind("$recording", innings.Bytes)
            .Bind("$speed", recording.MatchSpeed);
        // Only what the boards rank waits to be sent: an assisted innings never is.
        if (insert.Run() != 1 || !IsRanked(recording.Mode) || recording.IsAssisted) return;
        // An innings played without a ticket is never ranked: it is kept, and not sent.
        var (state, serviceId, reason) = innings.Submission ?? (recording.Ticket is null ? (Refused, null, NoTicket) : (Queued, null, null));
        using var queue = database.Prepare("INSERT INTO submissions (innings, state, service_id, reason) VALUES (last_insert_rowid(), $state, $service, $reason)")
            .Bind("$state", state).Bind("$service", serviceId).Bind("$reason", reason);
        queue.Run();
    }

    /// <summary>
    /// Moves what the journal holds into the database and empties it. Another connection reading
    /// or writing may keep part of it there for now (the next innings' checkpoint takes it); that
    /// is no failure of the innings, which is committed already.
    /// </summary>
    private static void Checkpoint(SqliteDatabase database, Log log)
    {
        try
        {
            using var checkpoint = database.Prepare("PRAGMA wal_checkpoint(TRUNCATE)");
            if (checkpoint.Step() && checkpoint.Int32(0) != 0) log.Debug($"innings: the journal is in use elsewhere; checkpointed in part");
        }
        catch (SqliteFailureException e)
        {
            log.Debug($"innings: the journal could not be checkpointed now: {FirstLine(e.Message)}");
        }
    }

    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    /// <summary>
    /// The best innings of a mode (a daily challenge's when <paramref name="daily"/> is set): won
    /// ones first, then by runs, the earlier first among equals. Innings of full speed only: an
    /// assisted innings sets no best.
    /// </summary>
    public IReadOnlyList<StoredInnings> Best(GameMode mode, int count, DateOnly? daily = null) => Read<IReadOnlyList<StoredInnings>>([], () =>
        Query($"SELECT {Columns} FROM innings WHERE mode = $mode AND daily_date IS $daily AND {FullSpeed} AND {Readable} ORDER BY won DESC, runs DESC, id LIMIT $count",
            ("$mode", (int)mode), ("$daily", DayText(daily)), ("$count", count)));

    /// <summary>The last innings played, the latest first; of one mode when <paramref name="mode"/> is set.</summary>
    public IReadOnlyList<StoredInnings> Last(int count, GameMode? mode = null) => Read<IReadOnlyList<StoredInnings>>([], () => mode is { } m
        ? Query($"SELECT {Columns} FROM innings WHERE mode = $mode AND {Readable} ORDER BY id DESC LIMIT $count", ("$mode", (int)m), ("$count", count))
        : Query($"SELECT {Columns} FROM innings WHERE {Readable} ORDER BY id DESC LIMIT $count", ("$count", count)));

    /// <summary>How many innings the store holds that can be read.</summary>
    public int Count => Read(0, () => Number($"SELECT COUNT(*) FROM innings WHERE {Readable}"));

    /// <summary>The player's figures in <paramref name="mode"/> over every innings of full speed kept (daily innings count with Classic); assisted ones are <see cref="Assisted"/>.</summary>
    public CareerFigures Career(GameMode mode) => Read(new CareerFigures(0, 0, 0, 0, 0, 0, 0, [.. new int[9]]), () => ReadCareer(mode));

    private CareerFigures ReadCareer(GameMode mode)
    {
        using var row = database.Prepare($"SELECT COUNT(*), TOTAL(runs), TOTAL(balls), TOTAL(fours), TOTAL(sixes), IFNULL(MAX(runs), 0), TOTAL(won) FROM innings WHERE mode = $mode AND {FullSpeed} AND {Readable}")
            .Bind("$mode", (int)mode);
        row.Step();
        var byKind = new int[9];
        if (mode == GameMode.Challenges)
        {
            using var k = database.Prepare($"SELECT challenge_kind, COUNT(*) FROM innings WHERE mode = $mode AND won = 1 AND {FullSpeed} AND {Readable} GROUP BY challenge_kind")
                .Bind("$mode", (int)mode);
            while (k.Step())
                if (k.Int32(0) is >= 1 and <= 8 and var kind) byKind[kind] = k.Int32(1);
        }
        return new CareerFigures(row.Int32(0), Sum(row, 1), Sum(row, 2), Sum(row, 3), Sum(row, 4), row.Int32(5), Sum(row, 6), [.. byKind]);
    }

    /// <summary>A column's total, as large as an int can hold.</summary>
    private static int Sum(SqliteDatabase.Statement row, int column) => (int)Math.Clamp(row.Double(column), 0, int.MaxValue);

    /// <summary>The innings played in assist mode, of every mode, and the most runs of one; they count in no figure of <see cref="Career"/>.</summary>
    public (int Innings, int BestRuns) Assisted => Read((0, 0), () =>
    {
        using var row = database.Prepare($"SELECT COUNT(*), IFNULL(MAX(runs), 0) FROM innings WHERE NOT ({FullSpeed}) AND {Readable}");
        return row.Step() ? (row.Int32(0), row.Int32(1)) : (0, 0);
    });

    /// <summary>World Cups won: finals (match 9) won, over every innings kept (the schedule's progress, assisted or not).</summary>
    public int WorldCupsWon => Read(0, () => Number($"SELECT COUNT(*) FROM innings WHERE mode = {(int)GameMode.WorldCup} AND stage = 9 AND won = 1 AND {Readable}"));

    /// <summary>The runs of the last <paramref name="count"/> innings, oldest first (for a chart).</summary>
    public IReadOnlyList<int> LastRuns(int count)
    {
        var runs = new List<int>(count);
        foreach (var innings in Last(count)) runs.Add(innings.Result.Runs);
        runs.Reverse();
        return runs;
    }

    /// <summary>The daily challenges played at full speed, the latest day first: the day, innings played that day, the day's best runs.</summary>
    public IReadOnlyList<(DateOnly Day, int Innings, int BestRuns)> Dailies(int count) => Read<IReadOnlyList<(DateOnly, int, int)>>([], () => ReadDailies(count));

    private List<(DateOnly Day, int Innings, int BestRuns)> ReadDailies(int count)
    {
        using var row = database.Prepare($"SELECT daily_date, COUNT(*), MAX(runs) FROM innings WHERE daily_date IS NOT NULL AND {FullSpeed} AND {Readable} GROUP BY daily_date ORDER BY daily_date DESC LIMIT $count")
            .Bind("$count", count);
        var days = new List<(DateOnly, int, int)>();
        while (row.Step())
            if (row.Text(0) is { } text && DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
                days.Add((day, row.Int32(1), row.Int32(2)));
        return days;
    }

    /// <summary>The recording of innings <paramref name="id"/>; null when there is none.</summary>
    public InningsRecording? Recording(long id) => Read(null, () => ReadRecording(id));

    private InningsRecording? ReadRecording(long id)
    {
        using var row = database.Prepare("SELECT recording FROM innings WHERE id = $id").Bind("$id", id);
        return row.Step() && row.Blob(0) is { } bytes ? InningsRecording.Decode(bytes) : null;
    }

    /// <summary>Whether the online boards rank innings of <paramref name="mode"/>: not World Cup matches.</summary>
    public static bool IsRanked(GameMode mode) => mode is GameMode.Classic or GameMode.Challenges;

    /// <summary>The oldest innings still queued for the online boards, with its recording as stored; null when none is.</summary>
    public QueuedInnings? NextQueued() => Read(null, () =>
    {
        using var row = database.Prepare($"SELECT i.id, i.recording FROM submissions s JOIN innings i ON i.id = s.innings WHERE s.state = '{Queued}' ORDER BY s.innings LIMIT 1");
        return row.Step() ? new QueuedInnings(row.Int64(0), row.Blob(1) ?? []) : null;
    });

    /// <summary>How many innings wait to be sent to the online boards.</summary>
    public int QueuedCount => Read(0, () => Number($"SELECT COUNT(*) FROM submissions WHERE state = '{Queued}'"));

    /// <summary>Where innings <paramref name="id"/>'s submission stands (its state, the service's id, why it was refused); null for one never queued.</summary>
    public (string State, string? ServiceId, string? Reason)? Submission(long id) => Read<(string, string?, string?)?>(null, () =>
    {
        using var row = database.Prepare("SELECT state, service_id, reason FROM submissions WHERE innings = $id").Bind("$id", id);
        return row.Step() ? (row.Text(0) ?? "", row.Text(1), row.Text(2)) : null;
    });

    /// <summary>The service took innings <paramref name="id"/> under <paramref name="serviceId"/>: it is never sent again.</summary>
    public bool MarkSent(long id, string serviceId) => Settle(id, Sent, serviceId, null);

    /// <summary>The service will never take innings <paramref name="id"/> (<paramref name="reason"/>): it is kept here, and not sent again.</summary>
    public bool MarkRefused(long id, string reason) => Settle(id, Refused, null, reason);

    private bool Settle(long id, string state, string? serviceId, string? reason)
    {
        try
        {
            using var update = database.Prepare($"UPDATE submissions SET state = $state, service_id = $service, reason = $reason WHERE innings = $id AND state = '{Queued}'")
                .Bind("$state", state).Bind("$service", serviceId).Bind("$reason", reason).Bind("$id", id);
            return update.Run() == 1;
        }
        catch (SqliteFailureException e)
        {
            log.Warn($"innings: the submission of innings {id} could not be marked {state}: {FirstLine(e.Message)}");
            return false;
        }
    }

    /// <summary>
    /// Up to <paramref name="count"/> innings the service took whose verdict may still change
    /// (none asked yet, pending, held or suspended), the latest first: their ids here and the service's.
    /// </summary>
    public IReadOnlyList<(long Id, string ServiceId)> AwaitingVerdict(int count) => Read<IReadOnlyList<(long, string)>>([], () =>
    {
        using var row = database.Prepare($"SELECT innings, service_id FROM submissions WHERE state = '{Sent}' AND service_id IS NOT NULL AND {VerdictMayChange} ORDER BY innings DESC LIMIT $count")
            .Bind("$count", count);
        var found = new List<(long, string)>();
        while (row.Step())
            if (row.Text(1) is { } serviceId) found.Add((row.Int64(0), serviceId));
        return found;
    });

    /// <summary>The verdicts that a moderator or a later verification may still change; the others are the service's last word.</summary>
    private static readonly string VerdictMayChange =
        $"(verdict IS NULL OR verdict NOT IN ('{InningsStates.Verified}', '{InningsStates.Refused}', '{InningsStates.Removed}'))";

    /// <summary>Keeps what the service said of innings <paramref name="id"/>; false when the disk refused it (logged).</summary>
    public bool MarkVerdict(long id, InningsAnswer answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        try
        {
            using var update = database.Prepare($"UPDATE submissions SET verdict = $verdict, verdict_board = $board, verdict_rank = $rank, verdict_reason = $reason WHERE innings = $id AND state = '{Sent}'")
                .Bind("$verdict", answer.State).Bind("$board", answer.Board).Bind("$rank", answer.Rank).Bind("$reason", answer.Reason).Bind("$id", id);
            return update.Run() == 1;
        }
        catch (SqliteFailureException e)
        {
            log.Warn($"innings: the verdict on innings {id} could not be kept: {FirstLine(e.Message)}");
            return false;
        }
    }

    /// <summary>
    /// What the online boards made of innings <paramref name="id"/>: the service's verdict, or its
    /// refusal of the submission itself; null while nothing is known (never sent, not yet asked).
    /// </summary>
    public OnlineVerdict? Verdict(long id) => Read(null, () =>
    {
        using var row = database.Prepare($"SELECT {VerdictColumns} FROM submissions WHERE innings = $id").Bind("$id", id);
        return row.Step() ? VerdictOf(row) : null;
    });

    /// <summary>The verdict on the innings whose recording's SHA-256 is <paramref name="hash"/> (an innings just finished, found by its bytes).</summary>
    public OnlineVerdict? VerdictByHash(byte[] hash) => Read(null, () =>
    {
        using var row = database.Prepare($"SELECT {VerdictColumns} FROM submissions WHERE innings = (SELECT id FROM innings WHERE recording_hash = $hash)").Bind("$hash", hash);
        return row.Step() ? VerdictOf(row) : null;
    });

    /// <summary>The best rank of each board the player's innings were ranked on, best first, and the latest innings' verdict; what the career panel says.</summary>
    public (IReadOnlyList<(string Board, long Rank)> BestRanks, OnlineVerdict? Latest) OnlineStanding() =>
        Read<(IReadOnlyList<(string, long)>, OnlineVerdict?)>(([], null), () =>
        {
            var ranks = new List<(string, long)>();
            using (var row = database.Prepare($"SELECT verdict_board, MIN(verdict_rank) FROM submissions WHERE verdict = '{InningsStates.Verified}' AND verdict_board IS NOT NULL AND verdict_rank > 0 GROUP BY verdict_board ORDER BY MIN(verdict_rank), verdict_board"))
                while (row.Step())
                    if (row.Text(0) is { } board) ranks.Add((board, row.Int64(1)));
            using var latest = database.Prepare($"SELECT {VerdictColumns} FROM submissions WHERE {KnownVerdict} ORDER BY innings DESC LIMIT 1");
            return (ranks, latest.Step() ? VerdictOf(latest) : null);
        });

    private const string VerdictColumns = "state, reason, verdict, verdict_board, verdict_rank, verdict_reason";
    private static readonly string KnownVerdict = $"(state = '{Refused}' OR (state = '{Sent}' AND verdict IS NOT NULL AND verdict <> '{InningsStates.Pending}'))";

    private static OnlineVerdict? VerdictOf(SqliteDatabase.Statement row) => row.Text(0) switch
    {
        Refused => new OnlineVerdict(InningsStates.Refused, null, null, row.Text(1)),
        Sent when row.Text(2) is { Length: > 0 } verdict => new OnlineVerdict(verdict, row.Text(3), row.IsNull(4) ? null : row.Int64(4), row.Text(5)),
        _ => null,
    };

    /// <summary>
    /// A query, or <paramref name="fallback"/> when the database fails it (a disk error mid-run):
    /// the screens that read the store show nothing rather than stop the game. Logged once.
    /// </summary>
    private T Read<T>(T fallback, Func<T> read)
    {
        try
        {
            return read();
        }
        catch (SqliteFailureException e)
        {
            if (!readFailed) log.Warn($"innings: the record of innings cannot be read: {FirstLine(e.Message)}");
            readFailed = true;
            return fallback;
        }
    }

    private bool readFailed;

    /// <summary>The one number a query such as a count answers.</summary>
    private int Number(string sql)
    {
        using var row = database.Prepare(sql);
        return row.Step() ? row.Int32(0) : 0;
    }

    private const string DayFormat = "yyyy-MM-dd";

    private static string? DayText(DateOnly? day) => day?.ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>The innings played at full speed: those that set bests and make the career's figures.</summary>
    private const string FullSpeed = "match_speed = 100";

    /// <summary>The condition that leaves out the rows found unreadable at start (a table of this connection's own).</summary>
    private const string Readable = "id NOT IN (SELECT id FROM temp.unreadable)";

    /// <summary>
    /// Reads every row once, at start, for the rows no screen can show (a value the game never
    /// writes: a date that is no date, a number out of range, a text where a number goes); they are
    /// left out of every query from then on, and counted once in the log. The database is left as it is.
    /// </summary>
    private void FindUnreadable()
    {
        database.Execute("CREATE TEMP TABLE unreadable (id INTEGER PRIMARY KEY)");
        using (var row = database.Prepare($"SELECT {Columns} FROM innings"))
            while (row.Step())
                if (!TryRead(row, out _)) unreadable.Add(row.Int64(0));
        if (unreadable.Count == 0) return;
        foreach (long id in unreadable)
        {
            using var mark = database.Prepare("INSERT INTO temp.unreadable (id) VALUES ($id)").Bind("$id", id);
            mark.Run();
        }
        log.Warn($"innings: {unreadable.Count} innings in {Path} cannot be read (a value in them is damaged) and are left out: {string.Join(", ", unreadable.Order().Take(20).Select(id => "#" + id.ToString(CultureInfo.InvariantCulture)))}");
    }

    private List<StoredInnings> Query(string sql, params (string Name, object? Value)[] parameters)
    {
        using var row = database.Prepare(sql);
        foreach (var (name, value) in parameters) row.Bind(name, value);
        var list = new List<StoredInnings>();
        while (row.Step())
        {
            if (TryRead(row, out var innings)) list.Add(innings);
            // Changed since the start by something else than this game: left out as well, said once.
            else if (unreadable.Add(row.Int64(0))) log.Warn($"innings: innings #{row.Int64(0)} in {Path} cannot be read (a value in it is damaged) and is left out");
        }
        return list;
    }

    /// <summary>One row of <see cref="Columns"/>, when every value in it is one the game writes.</summary>
    private static bool TryRead(SqliteDatabase.Statement row, out StoredInnings innings)
    {
        innings = null!;
        const int Most = int.MaxValue;
        if (!row.TryInt32(2, 1, 3, out int mode)
            || !row.IsText(1) || !DateTime.TryParseExact(row.Text(1), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var playedAt)
            || !row.IsText(4)
            || !row.TryInt32(5, 0, Most, out int runs) || !row.TryInt32(6, 0, Most, out int balls) || !row.TryInt32(7, 0, Most, out int fours)
            || !row.TryInt32(8, 0, Most, out int sixes) || !row.TryInt32(9, 0, Most, out int wickets) || !row.TryInt32(10, 0, 1, out int won)
            || !row.TryInt32(11, 0, Most, out int kind) || !row.TryInt32(12, 0, Most, out int goal) || !row.TryInt32(13, 0, Most, out int stage)
            || !row.TryInt32(14, 0, Most, out int opponent) || !row.TryInt32(15, 0, Most, out int target)
            || !row.TryInt32(16, MatchRules.SlowestSpeed, MatchRules.FullSpeed, out int speed) || !MatchRules.IsMatchSpeed(speed))
            return false;
        DateOnly? daily = null;
        if (!row.IsNull(3))
        {
            if (!row.IsText(3) || !DateOnly.TryParseExact(row.Text(3), DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) return false;
            daily = day;
        }
        innings = new StoredInnings(row.Int64(0), playedAt, (GameMode)mode, daily,
            new InningsResult(runs, balls, fours, sixes, wickets, won == 1),
            new InningsDraw(kind, goal, stage, opponent, target),
            row.Text(4) ?? "", speed);
        return true;
    }

    private static string FirstLine(string s) => s.Split('\n')[0].Trim();

    /// <summary>The writer is stopped first: what it could not write by then waits beside the store for the next start.</summary>
    public void Dispose()
    {
        writer?.Dispose();
        database.Dispose();
    }
}
