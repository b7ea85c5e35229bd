using Microsoft.Data.Sqlite;
using Zorvane.Game.Replays;

namespace Zorvane.Reliability.CrashSave;

/// <summary>
/// The innings a data folder's innings database holds (the hex of each recording's hash), read
/// apart from the game's own code, or why it could not be read: a database that does not open or
/// fails SQLite's integrity check, or one that holds an innings twice.
/// </summary>
internal sealed record StoredInnings(HashSet<string> Hashes, string? Problem)
{
    public static StoredInnings Read(string folder)
    {
        string path = Path.Combine(folder, InningsStore.FileName);
        if (!File.Exists(path)) return new([], null);
        try
        {
            using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, Mode = SqliteOpenMode.ReadOnly }.ToString());
            connection.Open();
            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA integrity_check";
                if (check.ExecuteScalar() as string is not "ok" and var said) return new([], $"{InningsStore.FileName} fails its integrity check: {said}");
            }
            using var read = connection.CreateCommand();
            read.CommandText = "SELECT lower(hex(recording_hash)) FROM innings";
            var hashes = new HashSet<string>(StringComparer.Ordinal);
            int rows = 0;
            using (var row = read.ExecuteReader())
                while (row.Read())
                {
                    rows++;
                    hashes.Add(row.GetString(0));
                }
            return new(hashes, rows == hashes.Count ? null : $"{InningsStore.FileName} holds {rows - hashes.Count} innings twice");
        }
        catch (SqliteException e)
        {
            return new([], $"{InningsStore.FileName} cannot be read: {e.Message.Split('\n')[0]}");
        }
    }

    /// <summary>The innings a run's log says it kept.</summary>
    public static IEnumerable<string> KeptBy(string log) =>
        File.Exists(log)
            ? File.ReadLines(log).Select(line => line.IndexOf(InningsStore.KeptLine, StringComparison.Ordinal) is int at and >= 0 ? line[(at + InningsStore.KeptLine.Length)..].Split(' ')[0] : null).OfType<string>()
            : [];
}
