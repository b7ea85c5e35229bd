using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zorvane.Engine;

/// <summary>
/// A file of stored progress in the data folder, read and written the same way by every store.
/// At start the file is read if it can be, else the backup copy the atomic writes keep beside it,
/// else the store starts from its defaults, and one log line says which. A damaged file (not valid
/// UTF-8, not parsable, larger than <see cref="MaxBytes"/>) is set aside under its own name, so the
/// good backup stays the backup. An entry of a readable file that cannot be used (a value of the
/// wrong kind or out of range) is taken from the backup copy where that holds it. A file that is
/// there but cannot be read (permissions, a folder in its place) is never deleted, moved or written
/// over: the store keeps running without saving to it.
/// A host that draws frames has the writes made on a worker thread, so a frame never waits for the disk.
/// </summary>
public sealed class StoredFile
{
    /// <summary>
    /// The game's own stores are a few kilobytes. A larger file is not one the game wrote, and
    /// rewriting it whole at every write would stall play, so it counts as damaged.
    /// </summary>
    public const long MaxBytes = 1 << 20;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly string what;
    private readonly Log? log;
    private readonly Func<string, Stream> openRead;
    private bool keepBackup = true;

    /// <param name="what">The store's name in log lines ("preferences", "game services").</param>
    public StoredFile(string path, string what, Log? log) : this(path, what, log, OpenRead) { }

    /// <param name="openRead">Opens a file for reading; tests pass one that fails as a locked-down file would.</param>
    internal StoredFile(string path, string what, Log? log, Func<string, Stream> openRead)
    {
        Path = path;
        this.what = what;
        this.log = log;
        this.openRead = openRead;
    }

    public string Path { get; }
    public string BackupPath => AtomicFile.BackupOf(Path);

    /// <summary>False when the file is there but could not be read: it is left alone and nothing is saved this run.</summary>
    public bool CanSave { get; private set; } = true;

    /// <summary>Raised after each write that reached the disk.</summary>
    public event Action? Written;

    /// <summary>Called with the temporary file just before the swap (tests use it to simulate a crash).</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>
    /// Reads the store. <paramref name="parse"/> turns the contents into the store's values, adding
    /// the names of entries it had to drop to the list; it throws when the contents are no store at
    /// all. Null when neither the file nor its backup could be read: the store starts from its defaults.
    /// </summary>
    /// <param name="takeFromBackup">
    /// Given the file's values, the backup copy's and the names of the file's entries that could not
    /// be used, the values with each of those entries taken from the backup where it holds one: a
    /// value damaged in the file is not lost while the previous copy still has it.
    /// </param>
    public T? Load<T>(Func<byte[], List<string>, T> parse, Func<T, T, IReadOnlyList<string>, T>? takeFromBackup = null) where T : class
    {
        AtomicFile.RemoveLeftovers(Path, log);
        var main = Read(Path, parse);
        if (main.Outcome == Outcome.Read)
        {
            var values = main.Value!;
            if (main.Dropped.Count > 0)
            {
                string recovered = "";
                if (takeFromBackup is not null && Read(BackupPath, parse) is { Outcome: Outcome.Read, Value: { } previous })
                {
                    values = takeFromBackup(values, previous, main.Dropped);
                    recovered = "; each is taken from the backup copy where it holds it";
                }
                log?.Warn($"{what}: skipped {main.Dropped.Count} entries that cannot be used in {Path}: {string.Join(", ", main.Dropped)}{recovered}");
            }
            if (IsUnreadable(BackupPath))
            {
                keepBackup = false;
                log?.Warn($"{what}: {BackupPath} cannot be read; it is left as it is and no backup copy is kept this run");
            }
            return values;
        }

        var line = new StringBuilder($"{what}: {Path} {main.Problem}");
        if (main.Outcome == Outcome.Unreadable) CanSave = false;
        else if (main.Outcome == Outcome.Damaged)
        {
            if (AtomicFile.SetAside(Path, log) is { } kept) line.Append(CultureInfo.InvariantCulture, $", set aside as {System.IO.Path.GetFileName(kept)}");
            else CanSave = false;
        }
        var backup = Read(BackupPath, parse);
        if (backup.Outcome == Outcome.Missing && main.Outcome == Outcome.Missing) return null;
        if (backup.Outcome == Outcome.Unreadable) keepBackup = false;
        else if (backup.Outcome == Outcome.Damaged && AtomicFile.SetAside(BackupPath, log) is null) keepBackup = false;

        line.Append(backup.Outcome switch
        {
            Outcome.Read => "; started from the backup copy",
            Outcome.Missing => "; there is no backup copy; starting from defaults",
            _ => $"; the backup copy {backup.Problem}; starting from defaults",
        });
        if (!CanSave) line.Append("; it is left as it is and progress is not saved this run");
        log?.Warn(line.ToString());
        return backup.Value;
    }

    /// <summary>
    /// Whether saves are written on a worker thread, one after another in the order they were asked
    /// for, instead of at once. A host that draws frames turns it on for the run, and off again
    /// before <see cref="SettleWrites"/> when the run ends.
    /// </summary>
    public static bool WriteInBackground { get; set; }

    // Shared by the process, as the disk is: every store of the process (the session's, the
    // window's own) queues its saves on this one chain, so they reach the disk in the order asked
    // for, and the host settles them all once when it ends.
    private static readonly object writesGate = new();
    private static Task writes = Task.CompletedTask;
    private static readonly List<(StoredFile File, byte[] Contents)> failedWrites = new();

    /// <summary>
    /// Waits for the writes still on their way, then writes once more, at once, each file whose
    /// last write failed (a full disk that has room again). Called when the run ends, never in a frame.
    /// </summary>
    public static void SettleWrites()
    {
        Task all;
        lock (writesGate) all = writes;
        // The run is over: waiting for the disk here keeps what was played.
#pragma warning disable RS0030
        all.Wait();
#pragma warning restore RS0030
        (StoredFile File, byte[] Contents)[] retry;
        lock (writesGate)
        {
            retry = [.. failedWrites];
            failedWrites.Clear();
        }
        foreach (var (file, contents) in retry) file.Write(contents);
    }

    /// <summary>
    /// Replaces the file with <paramref name="contents"/>; false (and a log line) when it was not
    /// written. Written on a worker thread, it is true once the write is on its way.
    /// </summary>
    public bool Save(ReadOnlySpan<byte> contents)
    {
        if (!CanSave) return false;
        if (!WriteInBackground) return Write(contents);
        var copy = contents.ToArray();
        lock (writesGate)
        {
            writes = writes.ContinueWith(_ =>
            {
                bool written = Write(copy);
                lock (writesGate)
                {
                    failedWrites.RemoveAll(f => f.File == this);
                    if (!written) failedWrites.Add((this, copy));
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
        return true;
    }

    private bool Write(ReadOnlySpan<byte> contents)
    {
        try
        {
            AtomicFile.Write(Path, contents, keepBackup ? BackupPath : null, BeforeReplace);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warn($"{what}: could not write {Path}: {e.Message}");
            return false;
        }
        Written?.Invoke();
        return true;
    }

    private enum Outcome { Missing, Unreadable, Damaged, Read }

    private readonly record struct Reading<T>(Outcome Outcome, string? Problem = null, T? Value = null, List<string>? DroppedEntries = null) where T : class
    {
        public List<string> Dropped => DroppedEntries ?? [];
    }

    /// <summary>Whether the file is there but cannot be opened for reading.</summary>
    private bool IsUnreadable(string file)
    {
        if (SafeFile.ReadProblem(file) is not null) return true;
        try
        {
            using var stream = openRead(file);
            return false;
        }
        catch (FileNotFoundException) { return false; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return true; }
    }

    private Reading<T> Read<T>(string file, Func<byte[], List<string>, T> parse) where T : class
    {
        if (SafeFile.ReadProblem(file) is { } problem) return new(Outcome.Unreadable, $"cannot be read: {problem}");
        if (!File.Exists(file)) return new(Outcome.Missing, "is missing");
        byte[] bytes;
        try
        {
            using var stream = openRead(file);
            if (stream.Length > MaxBytes) return new(Outcome.Damaged, $"is larger than {MaxBytes / (1 << 20)} MiB, which the game never writes");
            bytes = new byte[stream.Length];
            stream.ReadExactly(bytes);
        }
        catch (FileNotFoundException)
        {
            return new(Outcome.Missing, "is missing");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(Outcome.Unreadable, $"cannot be read ({e.Message})");
        }
        try
        {
            StrictUtf8.GetCharCount(bytes);
            var dropped = new List<string>();
            return new(Outcome.Read, Value: parse(bytes, dropped), DroppedEntries: dropped);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            string why = e switch
            {
                DecoderFallbackException => "is not valid UTF-8",
                JsonException => "is not valid JSON",
                _ => $"is damaged ({e.Message})",
            };
            return new(Outcome.Damaged, why);
        }
    }

    private static Stream OpenRead(string file) => SafeFile.OpenRead(file);
}
