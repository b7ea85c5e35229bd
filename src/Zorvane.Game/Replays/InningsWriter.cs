using System.Globalization;
using Zorvane.Engine;
using Zorvane.Match.Recordings;

namespace Zorvane.Game.Replays;

/// <summary>
/// Keeps the innings handed to it, in the order they were played, on a thread and a connection of
/// its own, so the end of a match never waits for the database. A store that is locked or busy
/// (another process holding it), or that refuses the write for a while (a full disk), is tried
/// again with back-off for as long as the game runs; an innings refused once is at once written
/// beside the store as a file of its own (folder "innings-waiting", through the safe-file rules),
/// so neither a kill nor the end of the run loses it, and that file is taken in at the next start.
/// An innings is kept once whatever happens around it: the store keys it by its recording's hash,
/// and its file is removed only after its innings is committed.
/// </summary>
public sealed class InningsWriter : IDisposable
{
    public const string WaitingFolder = "innings-waiting";

    /// <summary>How long one attempt waits for another connection's write before it counts as refused.</summary>
    private const int AttemptBusyMilliseconds = 200;

    private static readonly TimeSpan FirstBackoff = TimeSpan.FromMilliseconds(250), LongestBackoff = TimeSpan.FromSeconds(8);

    private readonly string storePath;
    private readonly Log log;
    private readonly object gate = new();
    private readonly List<Waiting> queue = [];
    private readonly GameRandom jitter = new(0x5752_4954_4552UL);
    private readonly Thread thread;
    private bool stopping, backingOff;
    private SqliteDatabase? connection;

    /// <summary>An innings not yet committed, and the file it waits in when it has one.</summary>
    private sealed record Waiting(PlayedInnings Innings, string? File);

    public InningsWriter(string storePath, Log log)
    {
        this.storePath = storePath;
        this.log = log;
        Folder = Path.Combine(Path.GetDirectoryName(storePath)!, WaitingFolder);
        TakeInWaiting();
        thread = new Thread(Run) { IsBackground = true, Name = "innings writer" };
        thread.Start();
    }

    /// <summary>Where innings that could not be kept wait for the next attempt, or the next start.</summary>
    public string Folder { get; }

    /// <summary>Raised on the writer's thread after innings are committed.</summary>
    public event Action? Kept;

    /// <summary>Innings not yet committed.</summary>
    public int Waits
    {
        get
        {
            lock (gate) return queue.Count;
        }
    }

    /// <summary>An innings is being written or is next (the waits between refused attempts do not count).</summary>
    public bool Busy
    {
        get
        {
            lock (gate) return queue.Count > 0 && !backingOff;
        }
    }

    /// <summary>Hands over an innings to keep; returns at once.</summary>
    public void Keep(InningsRecording recording, DateTime playedAtUtc)
    {
        ArgumentNullException.ThrowIfNull(recording);
        var innings = new PlayedInnings(recording, playedAtUtc);
        lock (gate)
        {
            queue.Add(new Waiting(innings, null));
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>The innings files a run before left: queued first, each from its own file. A file that is no innings is set aside.</summary>
    private void TakeInWaiting()
    {
        string[] files;
        try
        {
            if (!Directory.Exists(Folder)) return;
            // Writes a kill cut short before their rename: their innings were still in line, or kept.
            foreach (var leftover in Directory.EnumerateFiles(Folder, "*.tmp")) File.Delete(leftover);
            files = [.. Directory.EnumerateFiles(Folder, "*" + Extension).Order(StringComparer.Ordinal)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"innings: the innings waiting in {Folder} cannot be listed: {e.Message}");
            return;
        }
        foreach (var file in files)
        {
            try
            {
                var bytes = SafeFile.ReadAll(file, InningsRecording.MaxBytes);
                queue.Add(new Waiting(PlayedInnings.FromBytes(bytes, PlayedAt(file)), file));
            }
            catch (ReplayFormatException e)
            {
                string? aside = AtomicFile.SetAside(file, log);
                log.Warn($"innings: {Path.GetFileName(file)} in {WaitingFolder} is no innings ({e.Message}){(aside is null ? "" : "; set aside as " + Path.GetFileName(aside))}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warn($"innings: {Path.GetFileName(file)} in {WaitingFolder} cannot be read, and is left as it is: {e.Message}");
            }
        }
        if (queue.Count > 0) log.Info($"innings: {queue.Count} innings left beside the store by an earlier run are taken in");
    }

    private const string Extension = ".zrv", TimeFormat = "yyyyMMdd'T'HHmmssfff'Z'";

    /// <summary>The file an innings waits in: when it was played, then its hash, so the files sort in the order they were played.</summary>
    private string FileOf(PlayedInnings innings) =>
        Path.Combine(Folder, $"{innings.PlayedAtUtc.ToUniversalTime().ToString(TimeFormat, CultureInfo.InvariantCulture)}-{innings.ShortName}{Extension}");

    private static DateTime PlayedAt(string file) =>
        DateTime.TryParseExact(Path.GetFileName(file).Split('-')[0], TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var at)
            ? at : File.GetLastWriteTimeUtc(file);

    private void Run()
    {
        int failures = 0;
        while (true)
        {
            Waiting next;
            lock (gate)
            {
                while (queue.Count == 0 && !stopping) Monitor.Wait(gate);
                if (queue.Count == 0) return;
                next = queue[0];
            }
            if (TryKeep(next))
            {
                failures = 0;
                continue;
            }
            if (next.File is null) next = Park(next);
            // At the end of the run an innings the store refuses waits in its file for the next start.
            if (Volatile.Read(ref stopping)) return;
            var wait = Backoff.After(failures++, FirstBackoff, LongestBackoff, jitter);
            lock (gate)
            {
                backingOff = true;
                if (!stopping) Monitor.Wait(gate, wait);
                backingOff = false;
            }
        }
    }

    /// <summary>One attempt at the first innings in line; true when it is committed (and out of line).</summary>
    private bool TryKeep(Waiting waiting)
    {
        try
        {
            connection ??= Connect();
            InningsStore.Write(connection, [waiting.Innings], log);
        }
        catch (SqliteFailureException e)
        {
            if (waiting.File is null) log.Warn($"innings: the record of innings is refusing the innings for now ({e.Message.Split('\n')[0]}); it is tried again");
            // A connection that failed part-way may be in any state: the next attempt starts a new one.
            connection?.Dispose();
            connection = null;
            return false;
        }
        lock (gate) queue.Remove(waiting);
        if (waiting.File is { } file)
        {
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Taken in again at the next start, and kept once all the same.
                log.Warn($"innings: could not remove {file}, whose innings is kept: {e.Message}");
            }
        }
        Kept?.Invoke();
        return true;
    }

    private SqliteDatabase Connect()
    {
        var database = SqliteDatabase.Open(storePath, AttemptBusyMilliseconds);
        try
        {
            InningsStore.UseJournal(database);
            return database;
        }
        catch
        {
            database.Dispose();
            throw;
        }
    }

    /// <summary>Writes the innings beside the store, where it waits; the same innings in line, now with its file.</summary>
    private Waiting Park(Waiting waiting)
    {
        string file = FileOf(waiting.Innings);
        try
        {
            SafeFile.CreateFolder(Folder);
            AtomicFile.Write(file, waiting.Innings.Bytes, backup: null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"innings: the innings could not be written beside the store either, and waits in memory: {e.Message}");
            return waiting;
        }
        log.Info($"innings: the innings waits in {WaitingFolder}/{Path.GetFileName(file)} until the record of innings takes it");
        var parked = waiting with { File = file };
        lock (gate)
        {
            int at = queue.IndexOf(waiting);
            if (at >= 0) queue[at] = parked;
        }
        return parked;
    }

    /// <summary>
    /// Stops the writer: what is in line is tried once more while the store takes it, and every
    /// innings still not kept is left in its file beside the store, for the next start.
    /// </summary>
    public void Dispose()
    {
        lock (gate)
        {
            stopping = true;
            Monitor.PulseAll(gate);
        }
        thread.Join();
        List<Waiting> left;
        lock (gate) left = [.. queue];
        foreach (var waiting in left)
            if (waiting.File is null) Park(waiting);
        connection?.Dispose();
    }
}
