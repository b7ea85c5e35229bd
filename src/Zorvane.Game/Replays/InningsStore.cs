using System.Collections.Immutable;
using System.Globalization;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.Game.Replays;

/// <summary>
/// Every finished innings of the player, with its figures and its recording, in an SQLite database
/// ("innings.db" in the data folder, write-ahead logged). One transaction an innings, keyed by the
/// recording's hash, so an innings is there once whatever happens around its write. A database that
/// cannot be opened or fails its check is set aside under its own name and a fresh one started;
/// the preference store is never touched. The schema moves up by numbered migrations.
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
    ];

    /// <summary>The states of an innings' submission to the online boards.</summary>
    public const string Queued = "queued", Sent = "sent", Refused = "refused";

    private const string Columns = "id, played_at, mode, daily_date, build, runs, balls, fours, sixes, wickets, won, challenge_kind, challenge_goal, stage, opponent, target";

    private readonly SqliteDatabase database;
    private readonly Log log;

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
    public string? SetAsideAs { get; private init; }

    /// <summary>The schema version this build writes.</summary>
    public static int SchemaVersion => Migrations.Length;

    /// <summary>
    /// Opens the store of <paramref name="dataDir"/>, or a fresh one in place of a damaged one.
    /// Null when there is no store to be had (the folder is not writable): the game plays on without one.
    /// </summary>
    public static InningsStore? Open(string dataDir, Log log)
    {
        string path = System.IO.Path.Combine(dataDir, FileName);
        try
        {
            return new InningsStore(Connect(path), path, log);
        }
        catch (Exception e) when (e is InvalidDataException || e is SqliteFailureException s && IsDamage(s))
        {
            string? kept = SetAside(path, log);
            log.Warn($"innings: the record of innings {path} is damaged ({FirstLine(e.Message)}); " +
                (kept is null ? "it could not be set aside, so no innings is kept this run" : $"set aside as {System.IO.Path.GetFileName(kept)}, a fresh one started"));
            if (kept is null) return null;
            try
            {
                return new InningsStore(Connect(path), path, log) { SetAsideAs = kept };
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

    /// <summary>What SQLite says of a file that is no database, or a database whose pages are broken.</summary>
    private static bool IsDamage(SqliteFailureException e) => (e.Code & 0xFF) is SqliteNotADatabase or SqliteCorrupt;

    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    private static SqliteDatabase Connect(string path)
    {
        // Made here rather than by SQLite, so the file is the player's alone and no link planted at
        // its name is followed; SQLite gives its log files the database file's mode.
        using (SafeFile.OpenWrite(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite)) { }
        var database = SqliteDatabase.Open(path);
        try
        {
            // A process killed at any point keeps every committed innings: the log is written
            // before the commit returns, and synced at each checkpoint.
            database.Execute("PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
            using (var check = database.Prepare("PRAGMA quick_check"))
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
        foreach (var suffix in new[] { "-wal", "-shm" })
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

    /// <summary>Keeps a finished innings, in one transaction; false when the disk refused it (logged).</summary>
    public bool Add(InningsRecording recording, DateTime playedAtUtc)
    {
        ArgumentNullException.ThrowIfNull(recording);
        byte[] bytes = recording.Encode();
        byte[] hash = System.Security.Cryptography.SHA256.HashData(bytes);
        var r = recording.Result;
        var d = recording.Draw;
        try
        {
            database.InTransaction(() =>
            {
                using var insert = database.Prepare("""
                    INSERT OR IGNORE INTO innings (recording_hash, played_at, mode, daily_date, seed, build, runs, balls, fours, sixes, wickets, won,
                        challenge_kind, challenge_goal, stage, opponent, target, recording)
                    VALUES ($hash, $at, $mode, $daily, $seed, $build, $runs, $balls, $fours, $sixes, $wickets, $won, $kind, $goal, $stage, $opponent, $target, $recording)
                    """);
                insert.Bind("$hash", hash)
                    .Bind("$at", playedAtUtc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
                    .Bind("$mode", (int)recording.Mode)
                    .Bind("$daily", DayText(recording.DailyDate))
                    .Bind("$seed", unchecked((long)recording.Seed))
                    .Bind("$build", MadeBy(recording))
                    .Bind("$runs", r.Runs).Bind("$balls", r.Balls).Bind("$fours", r.Fours).Bind("$sixes", r.Sixes).Bind("$wickets", r.Wickets)
                    .Bind("$won", r.Won ? 1 : 0)
                    .Bind("$kind", d.ChallengeKind).Bind("$goal", d.ChallengeGoal).Bind("$stage", d.Stage).Bind("$opponent", d.Opponent).Bind("$target", d.Target)
                    .Bind("$recording", bytes);
                if (insert.Run() == 1 && IsRanked(recording.Mode))
                    database.Execute($"INSERT INTO submissions (innings, state) VALUES (last_insert_rowid(), '{Queued}')");
            });
            log.Info($"{KeptLine}{Convert.ToHexStringLower(hash)} ({recording.Mode}, {r.Runs} runs)");
            return true;
        }
        catch (SqliteFailureException e)
        {
            log.Warn($"innings: the innings could not be kept: {FirstLine(e.Message)}");
            return false;
        }
    }

    /// <summary>The best innings of a mode (a daily challenge's when <paramref name="daily"/> is set): won ones first, then by runs, the earlier first among equals.</summary>
    public IReadOnlyList<StoredInnings> Best(GameMode mode, int count, DateOnly? daily = null) => Read<IReadOnlyList<StoredInnings>>([], () =>
        Query($"SELECT {Columns} FROM innings WHERE mode = $mode AND daily_date IS $daily ORDER BY won DESC, runs DESC, id LIMIT $count",
            ("$mode", (int)mode), ("$daily", DayText(daily)), ("$count", count)));

    /// <summary>The last innings played, the latest first; of one mode when <paramref name="mode"/> is set.</summary>
    public IReadOnlyList<StoredInnings> Last(int count, GameMode? mode = null) => Read<IReadOnlyList<StoredInnings>>([], () => mode is { } m
        ? Query($"SELECT {Columns} FROM innings WHERE mode = $mode ORDER BY id DESC LIMIT $count", ("$mode", (int)m), ("$count", count))
        : Query($"SELECT {Columns} FROM innings ORDER BY id DESC LIMIT $count", ("$count", count)));

    /// <summary>How many innings the store holds.</summary>
    public int Count => Read(0, () => Number("SELECT COUNT(*) FROM innings"));

    /// <summary>The player's figures in <paramref name="mode"/> over every innings kept (daily innings count with Classic).</summary>
    public CareerFigures Career(GameMode mode) => Read(new CareerFigures(0, 0, 0, 0, 0, 0, 0, [.. new int[9]]), () => ReadCareer(mode));

    private CareerFigures ReadCareer(GameMode mode)
    {
        using var row = database.Prepare("SELECT COUNT(*), TOTAL(runs), TOTAL(balls), TOTAL(fours), TOTAL(sixes), IFNULL(MAX(runs), 0), TOTAL(won) FROM innings WHERE mode = $mode")
            .Bind("$mode", (int)mode);
        row.Step();
        var byKind = new int[9];
        if (mode == GameMode.Challenges)
        {
            using var k = database.Prepare("SELECT challenge_kind, COUNT(*) FROM innings WHERE mode = $mode AND won = 1 GROUP BY challenge_kind")
                .Bind("$mode", (int)mode);
            while (k.Step())
                if (k.Int32(0) is >= 1 and <= 8 and var kind) byKind[kind] = k.Int32(1);
        }
        return new CareerFigures(row.Int32(0), (int)row.Double(1), (int)row.Double(2), (int)row.Double(3), (int)row.Double(4), row.Int32(5), (int)row.Double(6),
            [.. byKind]);
    }

    /// <summary>World Cups won: finals (match 9) won, over every innings kept.</summary>
    public int WorldCupsWon => Read(0, () => Number($"SELECT COUNT(*) FROM innings WHERE mode = {(int)GameMode.WorldCup} AND stage = 9 AND won = 1"));

    /// <summary>The runs of the last <paramref name="count"/> innings, oldest first (for a chart).</summary>
    public IReadOnlyList<int> LastRuns(int count)
    {
        var runs = new List<int>(count);
        foreach (var innings in Last(count)) runs.Add(innings.Result.Runs);
        runs.Reverse();
        return runs;
    }

    /// <summary>The daily challenges played, the latest day first: the day, innings played that day, the day's best runs.</summary>
    public IReadOnlyList<(DateOnly Day, int Innings, int BestRuns)> Dailies(int count) => Read<IReadOnlyList<(DateOnly, int, int)>>([], () => ReadDailies(count));

    private List<(DateOnly Day, int Innings, int BestRuns)> ReadDailies(int count)
    {
        using var row = database.Prepare("SELECT daily_date, COUNT(*), MAX(runs) FROM innings WHERE daily_date IS NOT NULL GROUP BY daily_date ORDER BY daily_date DESC LIMIT $count")
            .Bind("$count", count);
        var days = new List<(DateOnly, int, int)>();
        while (row.Step())
            if (DateOnly.TryParseExact(row.Text(0), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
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

    private static string? DayText(DateOnly? day) => day?.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private List<StoredInnings> Query(string sql, params (string Name, object? Value)[] parameters)
    {
        using var row = database.Prepare(sql);
        foreach (var (name, value) in parameters) row.Bind(name, value);
        var list = new List<StoredInnings>();
        while (row.Step())
        {
            DateOnly? daily = row.Text(3) is { } day ? DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture) : null;
            list.Add(new StoredInnings(
                row.Int64(0),
                DateTime.Parse(row.Text(1)!, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal),
                (GameMode)row.Int32(2), daily,
                new InningsResult(row.Int32(5), row.Int32(6), row.Int32(7), row.Int32(8), row.Int32(9), row.Int32(10) == 1),
                new InningsDraw(row.Int32(11), row.Int32(12), row.Int32(13), row.Int32(14), row.Int32(15)),
                row.Text(4) ?? ""));
        }
        return list;
    }

    private static string FirstLine(string s) => s.Split('\n')[0].Trim();

    public void Dispose() => database.Dispose();
}
