using System.Globalization;
using Zorvane.Engine;
using Zorvane.Match.Recordings;

namespace Zorvane.Game.Replays;

/// <summary>
/// Takes every innings that can still be read out of a store set aside, into the fresh one: row by
/// row, as SQLite can still reach them, skipping the rows a damaged page hides. Each comes back by
/// its recording, which carries everything the store knows of it and its own check, so what is
/// taken over is what was played; when it was played and where its submission to the online boards
/// stood are taken too where they can be read. The store set aside is read from a copy, and left as it was.
/// </summary>
internal static class InningsSalvage
{
    /// <summary>Rows read a statement: a damaged page costs at most the rows past it in one batch, read again one by one.</summary>
    private const int Batch = 256;

    /// <summary>How many ids in a row past the last one read are tried, one at a time, before the rest is taken as lost.</summary>
    private const int MostMisses = 10_000;

    public static SalvagedInnings Into(SqliteDatabase fresh, string setAside, Log log)
    {
        string copy = $"{setAside}.salvage-{Guid.NewGuid():N}";
        var found = new List<PlayedInnings>();
        long highest = 0;
        bool readable = false;
        try
        {
            CopyWithJournal(setAside, copy);
            using var old = SqliteDatabase.Open(copy, busyMilliseconds: 0);
            var submissions = Submissions(old);
            highest = HighestId(old);
            readable = Rows(old, submissions, found, ref highest);
        }
        catch (Exception e) when (e is SqliteFailureException or IOException or UnauthorizedAccessException)
        {
            log.Warn($"innings: {Path.GetFileName(setAside)} cannot be read for its innings: {e.Message.Split('\n')[0]}");
        }
        finally
        {
            foreach (var file in new[] { copy, copy + "-wal", copy + "-shm" })
                try { File.Delete(file); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        int kept = 0;
        if (found.Count > 0)
        {
            try
            {
                InningsStore.Write(fresh, found, log);
                kept = found.Count;
            }
            catch (SqliteFailureException e)
            {
                log.Warn($"innings: the innings read from {Path.GetFileName(setAside)} could not be kept: {e.Message.Split('\n')[0]}");
            }
        }
        int? lost = readable || highest > 0 ? (int)Math.Clamp(highest - kept, 0, int.MaxValue) : null;
        log.Warn($"innings: from {Path.GetFileName(setAside)}, {kept} innings taken over into the fresh record, " +
            (lost is { } n ? $"{n.ToString(CultureInfo.InvariantCulture)} lost" : "how many were lost cannot be told"));
        return new SalvagedInnings(kept, lost);
    }

    /// <summary>SQLite applies the journal of the copy as it opens it; the file set aside, and its journal, stay as they were.</summary>
    private static void CopyWithJournal(string from, string to)
    {
        Copy(from, to);
        if (SafeFile.KindOf(from + "-wal", followLinks: false) == SafeFile.Kind.Regular) Copy(from + "-wal", to + "-wal");
    }

    private static void Copy(string from, string to)
    {
        using var source = SafeFile.OpenRead(from);
        using var target = SafeFile.OpenWrite(to, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        source.CopyTo(target);
    }

    /// <summary>
    /// The largest id of an innings, as far as the table, each of its indexes (which hold an entry
    /// a row, on pages of their own) and the submissions can still say; 0 when none can.
    /// </summary>
    private static long HighestId(SqliteDatabase old)
    {
        long highest = 0;
        foreach (var sql in new[]
        {
            "SELECT MAX(id) FROM innings",
            "SELECT MAX(rowid) FROM (SELECT rowid FROM innings INDEXED BY innings_by_time)",
            "SELECT MAX(rowid) FROM (SELECT rowid FROM innings INDEXED BY innings_by_mode)",
            "SELECT MAX(rowid) FROM (SELECT rowid FROM innings INDEXED BY sqlite_autoindex_innings_1)",
            "SELECT MAX(innings) FROM submissions",
        })
        {
            try
            {
                using var row = old.Prepare(sql);
                if (row.Step()) highest = Math.Max(highest, row.Int64(0));
            }
            catch (SqliteFailureException)
            {
                // That one is damaged too: the others say what they can.
            }
        }
        return highest;
    }

    /// <summary>Where each innings' submission stood, by the innings' id; none when the table cannot be read.</summary>
    private static Dictionary<long, (string, string?, string?)> Submissions(SqliteDatabase old)
    {
        var states = new Dictionary<long, (string, string?, string?)>();
        try
        {
            using var row = old.Prepare("SELECT innings, state, service_id, reason FROM submissions");
            while (row.Step())
                if (row.Text(1) is InningsStore.Queued or InningsStore.Sent or InningsStore.Refused && row.Text(1) is { } state)
                    states[row.Int64(0)] = (state, row.Text(2), row.Text(3));
        }
        catch (SqliteFailureException)
        {
            // Read as far as it could be: the rest are queued again, and the service knows an innings sent twice.
        }
        return states;
    }

    /// <summary>Reads the rows in order of id, stepping over what cannot be read; false when no row could be reached.</summary>
    private static bool Rows(SqliteDatabase old, Dictionary<long, (string, string?, string?)> submissions, List<PlayedInnings> found, ref long highest)
    {
        long after = 0;
        int misses = 0;
        bool reached = false;
        var setAsideAt = DateTime.UtcNow;
        while (misses <= MostMisses && (highest == 0 || after < highest || misses == 0))
        {
            int read = 0;
            bool damaged = false;
            // A table the schema no longer finds is not reached at all: that throws to the caller.
            using var row = old.Prepare("SELECT id, played_at, recording FROM innings WHERE id > $after ORDER BY id LIMIT $batch")
                .Bind("$after", after).Bind("$batch", misses > 0 ? 1 : Batch);
            try
            {
                while (row.Step())
                {
                    long id = row.Int64(0);
                    // A damaged page can hand back rows out of order, or ids that are none: read on past them as past any damage.
                    if (id <= after)
                    {
                        damaged = true;
                        break;
                    }
                    reached = true;
                    read++;
                    misses = 0;
                    after = id;
                    highest = Math.Max(highest, after);
                    if (Innings(row, setAsideAt, submissions.TryGetValue(after, out var submission) ? submission : null) is { } innings) found.Add(innings);
                }
                if (read == 0 && !damaged) return reached;
            }
            catch (SqliteFailureException)
            {
                damaged = true;
            }
            if (!damaged) continue;
            // The row after the last one read is tried alone; failing that, the next id, and so on past the damage.
            if (read > 0) misses = 1;
            else
            {
                misses++;
                after++;
            }
        }
        return reached;
    }

    /// <summary>The innings of one row, by its recording; null when the recording fails its check.</summary>
    private static PlayedInnings? Innings(SqliteDatabase.Statement row, DateTime setAsideAt, (string, string?, string?)? submission)
    {
        if (row.Blob(2) is not { } bytes) return null;
        var playedAt = row.IsText(1) && DateTime.TryParse(row.Text(1), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at)
            ? at : setAsideAt;
        try
        {
            return PlayedInnings.FromBytes(bytes, playedAt, submission);
        }
        catch (ReplayFormatException)
        {
            return null;
        }
    }
}
