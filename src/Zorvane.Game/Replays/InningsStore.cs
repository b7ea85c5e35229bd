using System.Collections.Immutable;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Zorvane.Engine;
using Zorvane.Game.Rules;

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

    private readonly SqliteConnection connection;
    private readonly Log log;

    private InningsStore(SqliteConnection connection, string path, Log log)
    {
        this.connection = connection;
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
        catch (Exception e) when (e is InvalidDataException || e is SqliteException s && IsDamage(s))
        {
            string? kept = SetAside(path, log);
            log.Warn($"innings: the record of innings {path} is damaged ({FirstLine(e.Message)}); " +
                (kept is null ? "it could not be set aside, so no innings is kept this run" : $"set aside as {System.IO.Path.GetFileName(kept)}, a fresh one started"));
            if (kept is null) return null;
            try
            {
                return new InningsStore(Connect(path), path, log) { SetAsideAs = kept };
            }
            catch (SqliteException again)
            {
                log.Warn($"innings: no record of innings can be started at {path}: {FirstLine(again.Message)}");
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            // Not damage: a file it may not read or write, a full disk, another process holding it.
            // It is left exactly as it is, and this run keeps no innings.
            log.Warn($"innings: the record of innings {path} cannot be opened, so no innings is kept this run: {FirstLine(e.Message)}");
            return null;
        }
    }

    /// <summary>What SQLite says of a file that is no database, or a database whose pages are broken.</summary>
    private static bool IsDamage(SqliteException e) => (e.SqliteErrorCode & 0xFF) is SqliteNotADatabase or SqliteCorrupt;

    private const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    private static SqliteConnection Connect(string path)
    {
        // Made here rather than by SQLite, so the file is the player's alone and no link planted at
        // its name is followed; SQLite gives its log files the database file's mode.
        using (SafeFile.OpenWrite(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite)) { }
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        try
        {
            connection.Open();
            // A process killed at any point keeps every committed innings: the log is written
            // before the commit returns, and synced at each checkpoint.
            Execute(connection, "PRAGMA journal_mode=WAL; PRAGMA synchronous=NORMAL;");
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                if (check.ExecuteScalar() as string is not "ok" and var problem) throw new InvalidDataException($"its check says {problem}");
            }
            Migrate(connection);
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void Migrate(SqliteConnection connection)
    {
        using var read = connection.CreateCommand();
        read.CommandText = "PRAGMA user_version";
        int version = Convert.ToInt32(read.ExecuteScalar(), CultureInfo.InvariantCulture);
        if (version > Migrations.Length) throw new InvalidDataException($"it is of schema version {version}, newer than this build's {Migrations.Length}");
        for (int step = version; step < Migrations.Length; step++)
        {
            using var transaction = connection.BeginTransaction();
            Execute(connection, Migrations[step], transaction);
            Execute(connection, $"PRAGMA user_version = {step + 1}", transaction);
            transaction.Commit();
        }
    }

    private static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    /// <summary>Moves a damaged database and its log files aside, under one dated name.</summary>
    private static string? SetAside(string path, Log log)
    {
        SqliteConnection.ClearAllPools();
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
        try
        {
            using var transaction = connection.BeginTransaction();
            using var insert = connection.CreateCommand();
            insert.Transaction = transaction;
            insert.CommandText = """
                INSERT OR IGNORE INTO innings (recording_hash, played_at, mode, daily_date, seed, build, runs, balls, fours, sixes, wickets, won,
                    challenge_kind, challenge_goal, stage, opponent, target, recording)
                VALUES ($hash, $at, $mode, $daily, $seed, $build, $runs, $balls, $fours, $sixes, $wickets, $won, $kind, $goal, $stage, $opponent, $target, $recording)
                """;
            var p = insert.Parameters;
            byte[] hash = System.Security.Cryptography.SHA256.HashData(bytes);
            p.AddWithValue("$hash", hash);
            p.AddWithValue("$at", playedAtUtc.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            p.AddWithValue("$mode", (int)recording.Mode);
            p.AddWithValue("$daily", DayText(recording.DailyDate));
            p.AddWithValue("$seed", unchecked((long)recording.Seed));
            p.AddWithValue("$build", recording.BuildVersion);
            var r = recording.Result;
            p.AddWithValue("$runs", r.Runs);
            p.AddWithValue("$balls", r.Balls);
            p.AddWithValue("$fours", r.Fours);
            p.AddWithValue("$sixes", r.Sixes);
            p.AddWithValue("$wickets", r.Wickets);
            p.AddWithValue("$won", r.Won ? 1 : 0);
            var d = recording.Draw;
            p.AddWithValue("$kind", d.ChallengeKind);
            p.AddWithValue("$goal", d.ChallengeGoal);
            p.AddWithValue("$stage", d.Stage);
            p.AddWithValue("$opponent", d.Opponent);
            p.AddWithValue("$target", d.Target);
            p.AddWithValue("$recording", bytes);
            if (insert.ExecuteNonQuery() == 1 && IsRanked(recording.Mode))
            {
                using var queue = connection.CreateCommand();
                queue.Transaction = transaction;
                queue.CommandText = $"INSERT INTO submissions (innings, state) VALUES (last_insert_rowid(), '{Queued}')";
                queue.ExecuteNonQuery();
            }
            transaction.Commit();
            log.Info($"{KeptLine}{Convert.ToHexStringLower(hash)} ({recording.Mode}, {r.Runs} runs)");
            return true;
        }
        catch (SqliteException e)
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
    public int Count => Read(0, () => Convert.ToInt32(Scalar("SELECT COUNT(*) FROM innings"), CultureInfo.InvariantCulture));

    /// <summary>The player's figures in <paramref name="mode"/> over every innings kept (daily innings count with Classic).</summary>
    public CareerFigures Career(GameMode mode) => Read(new CareerFigures(0, 0, 0, 0, 0, 0, 0, [.. new int[9]]), () => ReadCareer(mode));

    private CareerFigures ReadCareer(GameMode mode)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*), TOTAL(runs), TOTAL(balls), TOTAL(fours), TOTAL(sixes), IFNULL(MAX(runs), 0), TOTAL(won) FROM innings WHERE mode = $mode";
        command.Parameters.AddWithValue("$mode", (int)mode);
        using var row = command.ExecuteReader();
        row.Read();
        var byKind = new int[9];
        if (mode == GameMode.Challenges)
        {
            using var kinds = connection.CreateCommand();
            kinds.CommandText = "SELECT challenge_kind, COUNT(*) FROM innings WHERE mode = $mode AND won = 1 GROUP BY challenge_kind";
            kinds.Parameters.AddWithValue("$mode", (int)mode);
            using var k = kinds.ExecuteReader();
            while (k.Read())
                if (k.GetInt32(0) is >= 1 and <= 8 and var kind) byKind[kind] = k.GetInt32(1);
        }
        return new CareerFigures(row.GetInt32(0), (int)row.GetDouble(1), (int)row.GetDouble(2), (int)row.GetDouble(3), (int)row.GetDouble(4), row.GetInt32(5), (int)row.GetDouble(6),
            [.. byKind]);
    }

    /// <summary>World Cups won: finals (match 9) won, over every innings kept.</summary>
    public int WorldCupsWon => Read(0, () => Convert.ToInt32(Scalar($"SELECT COUNT(*) FROM innings WHERE mode = {(int)GameMode.WorldCup} AND stage = 9 AND won = 1"), CultureInfo.InvariantCulture));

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
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT daily_date, COUNT(*), MAX(runs) FROM innings WHERE daily_date IS NOT NULL GROUP BY daily_date ORDER BY daily_date DESC LIMIT $count";
        command.Parameters.AddWithValue("$count", count);
        using var row = command.ExecuteReader();
        var days = new List<(DateOnly, int, int)>();
        while (row.Read())
            if (DateOnly.TryParseExact(row.GetString(0), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day))
                days.Add((day, row.GetInt32(1), row.GetInt32(2)));
        return days;
    }

    /// <summary>The recording of innings <paramref name="id"/>; null when there is none.</summary>
    public InningsRecording? Recording(long id) => Read(null, () => ReadRecording(id));

    private InningsRecording? ReadRecording(long id)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT recording FROM innings WHERE id = $id";
        command.Parameters.AddWithValue("$id", id);
        return command.ExecuteScalar() is byte[] bytes ? InningsRecording.Decode(bytes) : null;
    }

    /// <summary>Whether the online boards rank innings of <paramref name="mode"/>: not World Cup matches.</summary>
    public static bool IsRanked(GameMode mode) => mode is GameMode.Classic or GameMode.Challenges;

    /// <summary>The oldest innings still queued for the online boards, with its recording as stored; null when none is.</summary>
    public QueuedInnings? NextQueued() => Read(null, () =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT i.id, i.recording FROM submissions s JOIN innings i ON i.id = s.innings WHERE s.state = '{Queued}' ORDER BY s.innings LIMIT 1";
        using var row = command.ExecuteReader();
        return row.Read() ? new QueuedInnings(row.GetInt64(0), (byte[])row.GetValue(1)) : null;
    });

    /// <summary>How many innings wait to be sent to the online boards.</summary>
    public int QueuedCount => Read(0, () => Convert.ToInt32(Scalar($"SELECT COUNT(*) FROM submissions WHERE state = '{Queued}'"), CultureInfo.InvariantCulture));

    /// <summary>Where innings <paramref name="id"/>'s submission stands (its state, the service's id, why it was refused); null for one never queued.</summary>
    public (string State, string? ServiceId, string? Reason)? Submission(long id) => Read<(string, string?, string?)?>(null, () =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT state, service_id, reason FROM submissions WHERE innings = $id";
        command.Parameters.AddWithValue("$id", id);
        using var row = command.ExecuteReader();
        return row.Read() ? (row.GetString(0), row.IsDBNull(1) ? null : row.GetString(1), row.IsDBNull(2) ? null : row.GetString(2)) : null;
    });

    /// <summary>The service took innings <paramref name="id"/> under <paramref name="serviceId"/>: it is never sent again.</summary>
    public bool MarkSent(long id, string serviceId) => Settle(id, Sent, serviceId, null);

    /// <summary>The service will never take innings <paramref name="id"/> (<paramref name="reason"/>): it is kept here, and not sent again.</summary>
    public bool MarkRefused(long id, string reason) => Settle(id, Refused, null, reason);

    private bool Settle(long id, string state, string? serviceId, string? reason)
    {
        try
        {
            using var command = connection.CreateCommand();
            command.CommandText = $"UPDATE submissions SET state = $state, service_id = $service, reason = $reason WHERE innings = $id AND state = '{Queued}'";
            command.Parameters.AddWithValue("$state", state);
            command.Parameters.AddWithValue("$service", (object?)serviceId ?? DBNull.Value);
            command.Parameters.AddWithValue("$reason", (object?)reason ?? DBNull.Value);
            command.Parameters.AddWithValue("$id", id);
            return command.ExecuteNonQuery() == 1;
        }
        catch (SqliteException e)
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
        catch (SqliteException e)
        {
            if (!readFailed) log.Warn($"innings: the record of innings cannot be read: {FirstLine(e.Message)}");
            readFailed = true;
            return fallback;
        }
    }

    private bool readFailed;

    private object? Scalar(string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    private static object DayText(DateOnly? day) => day is { } d ? d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) : DBNull.Value;

    private List<StoredInnings> Query(string sql, params (string Name, object Value)[] parameters)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
        using var row = command.ExecuteReader();
        var list = new List<StoredInnings>();
        while (row.Read())
        {
            DateOnly? daily = row.IsDBNull(3) ? null : DateOnly.ParseExact(row.GetString(3), "yyyy-MM-dd", CultureInfo.InvariantCulture);
            list.Add(new StoredInnings(
                row.GetInt64(0),
                DateTime.Parse(row.GetString(1), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal),
                (GameMode)row.GetInt32(2), daily,
                new InningsResult(row.GetInt32(5), row.GetInt32(6), row.GetInt32(7), row.GetInt32(8), row.GetInt32(9), row.GetInt32(10) == 1),
                new InningsDraw(row.GetInt32(11), row.GetInt32(12), row.GetInt32(13), row.GetInt32(14), row.GetInt32(15)),
                row.GetString(4)));
        }
        return list;
    }

    private static string FirstLine(string s) => s.Split('\n')[0].Trim();

    public void Dispose() => connection.Dispose();
}
