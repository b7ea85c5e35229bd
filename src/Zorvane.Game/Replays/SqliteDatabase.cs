using SQLitePCL;

namespace Zorvane.Game.Replays;

/// <summary>
/// A database file through SQLite's own calls: statements prepared, bound by name, stepped and
/// read column by column, which is all the innings store asks. ADO.NET's layer over the same
/// library (System.Data.Common and the component model's type converters under it) kept about
/// three megabytes of code resident in every run of the game for nothing it used.
/// </summary>
internal sealed class SqliteDatabase : IDisposable
{
    private readonly sqlite3 db;

    // Points SQLitePCL at the SQLite library shipped beside the game, once for the process.
    static SqliteDatabase() => Batteries_V2.Init();

    private SqliteDatabase(sqlite3 db) => this.db = db;

    /// <summary>
    /// Opens the database at <paramref name="path"/>, made empty when there is no file; SQLite reads
    /// nothing of it before the first statement. A statement waits up to <paramref name="busyMilliseconds"/>
    /// for another connection's write to end before it fails as busy.
    /// </summary>
    public static SqliteDatabase Open(string path, int busyMilliseconds)
    {
        int rc = raw.sqlite3_open_v2(path, out var db, raw.SQLITE_OPEN_READWRITE | raw.SQLITE_OPEN_CREATE, null);
        if (rc != raw.SQLITE_OK)
        {
            var failure = new SqliteFailureException(rc, db is null || db.IsInvalid ? raw.sqlite3_errstr(rc).utf8_to_string() : raw.sqlite3_errmsg(db).utf8_to_string());
            db?.Dispose();
            throw failure;
        }
        raw.sqlite3_busy_timeout(db, busyMilliseconds);
        return new SqliteDatabase(db);
    }

    /// <summary>How long statements from now on wait for another connection's write.</summary>
    public void WaitWhileBusy(int milliseconds) => raw.sqlite3_busy_timeout(db, milliseconds);

    /// <summary>Runs <paramref name="sql"/>, which may be several statements, for what it does.</summary>
    public void Execute(string sql) => Check(raw.sqlite3_exec(db, sql));

    /// <summary>A statement of <paramref name="sql"/>, to bind and step.</summary>
    public Statement Prepare(string sql)
    {
        int rc = raw.sqlite3_prepare_v2(db, sql, out var statement);
        if (rc != raw.SQLITE_OK)
        {
            statement?.Dispose();
            throw Failure(rc);
        }
        return new Statement(this, statement);
    }

    /// <summary>The rows the last insert, update or delete changed.</summary>
    public int Changes => raw.sqlite3_changes(db);

    /// <summary>Runs <paramref name="work"/> in one transaction: committed when it returns, rolled back when it throws.</summary>
    public void InTransaction(Action work)
    {
        Execute("BEGIN IMMEDIATE");
        try
        {
            work();
            Execute("COMMIT");
        }
        catch
        {
            // The transaction may already be over (a failed COMMIT can end it): then there is nothing to roll back.
            raw.sqlite3_exec(db, "ROLLBACK");
            throw;
        }
    }

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) throw Failure(rc);
    }

    private SqliteFailureException Failure(int rc) => new(raw.sqlite3_extended_errcode(db) is var code and not 0 ? code : rc, raw.sqlite3_errmsg(db).utf8_to_string());

    public void Dispose() => db.Dispose();

    /// <summary>One prepared statement: parameters bound by name (<c>$name</c>), then stepped row by row.</summary>
    internal sealed class Statement : IDisposable
    {
        private readonly SqliteDatabase database;
        private readonly sqlite3_stmt statement;

        public Statement(SqliteDatabase database, sqlite3_stmt statement) => (this.database, this.statement) = (database, statement);

        /// <summary>Binds a long, an int, a text, a blob, or SQL's NULL for null.</summary>
        public Statement Bind(string name, object? value)
        {
            int index = raw.sqlite3_bind_parameter_index(statement, name);
            if (index == 0) throw new ArgumentException($"the statement has no parameter {name}", nameof(name));
            database.Check(value switch
            {
                null => raw.sqlite3_bind_null(statement, index),
                long l => raw.sqlite3_bind_int64(statement, index, l),
                int i => raw.sqlite3_bind_int64(statement, index, i),
                string s => raw.sqlite3_bind_text(statement, index, s),
                byte[] b => raw.sqlite3_bind_blob(statement, index, b),
                _ => throw new ArgumentException($"a {value.GetType().Name} cannot be bound", nameof(value)),
            });
            return this;
        }

        /// <summary>The next row: true while there is one to read.</summary>
        public bool Step() => raw.sqlite3_step(statement) switch
        {
            raw.SQLITE_ROW => true,
            raw.SQLITE_DONE => false,
            var rc => throw database.Failure(rc),
        };

        /// <summary>Steps to the end, for a statement that returns no rows; the rows it changed.</summary>
        public int Run()
        {
            while (Step()) { }
            return database.Changes;
        }

        public bool IsNull(int column) => raw.sqlite3_column_type(statement, column) == raw.SQLITE_NULL;
        public bool IsText(int column) => raw.sqlite3_column_type(statement, column) == raw.SQLITE_TEXT;
        public long Int64(int column) => raw.sqlite3_column_int64(statement, column);
        /// <summary>The column's integer, SQLite's own conversion of any other value, clamped to an int's range: what a count or a sum is read as.</summary>
        public int Int32(int column) => (int)Math.Clamp(raw.sqlite3_column_int64(statement, column), int.MinValue, int.MaxValue);

        /// <summary>The column's value when it is an integer from <paramref name="min"/> to <paramref name="max"/>; false for anything else (a text, a real, NULL, a number out of range).</summary>
        public bool TryInt32(int column, int min, int max, out int value)
        {
            long stored = raw.sqlite3_column_int64(statement, column);
            bool fits = raw.sqlite3_column_type(statement, column) == raw.SQLITE_INTEGER && stored >= min && stored <= max;
            value = fits ? (int)stored : 0;
            return fits;
        }
        public double Double(int column) => raw.sqlite3_column_double(statement, column);
        /// <summary>The column's text; null for NULL.</summary>
        public string? Text(int column) => raw.sqlite3_column_text(statement, column).utf8_to_string();
        /// <summary>The column's bytes; null for NULL.</summary>
        public byte[]? Blob(int column) => IsNull(column) ? null : raw.sqlite3_column_blob(statement, column).ToArray();

        public void Dispose() => statement.Dispose();
    }
}
