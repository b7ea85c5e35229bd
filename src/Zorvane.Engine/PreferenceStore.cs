
using System.Text.Json;

namespace Zorvane.Engine;

/// <summary>
/// Integers under string keys, kept in one JSON file of the data folder. An absent key reads 0.
/// A flush writes a temporary file, syncs it to disk and swaps it in with the previous copy kept
/// as a backup, so a crash mid-write leaves the old or the new store, never a broken one. A host
/// that draws frames has the writes made on a worker thread, one after another, so a frame never
/// waits for the disk; <see cref="Flush"/> always waits for them.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly Log? log;
    private volatile bool dirty;
    private Task writing = Task.CompletedTask;

    /// <summary>A store in memory only (tests, or no writable data folder).</summary>
    public PreferenceStore() { }

    public PreferenceStore(string path, Log? log = null)
    {
        this.path = path;
        this.log = log;
        Load();
    }

    public string? FilePath => path;
    public string BackupPath => AtomicFile.BackupOf(path!);

    /// <summary>Raised just before the file is replaced; tests use it to simulate a crash mid-write.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    /// <summary>Changes are written on a worker thread instead of the caller's.</summary>
    public bool WriteInBackground { get; set; }

    public int GetInt(string key) => values.TryGetValue(key, out int v) ? v : 0;

    public IReadOnlyDictionary<string, int> All => values;

    public void SetInt(string key, int value, bool flush = true)
    {
        values[key] = value;
        dirty = true;
        if (flush) Save();
    }

    public void DeleteAll()
    {
        values.Clear();
        dirty = true;
        Save();
    }

    /// <summary>Writes the store now if anything changed, after any write still on its way. Failures are logged, not thrown.</summary>
    public void Flush()
    {
        writing.Wait();
        if (path is null || !dirty) return;
        if (Write(Serialize(), BeforeReplace)) dirty = false;
    }

    private void Save()
    {
        if (!WriteInBackground)
        {
            Flush();
            return;
        }
        if (path is null || !dirty) return;
        // What is written is what the store holds now, even if it changes before the worker gets to it.
        var contents = Serialize();
        var beforeReplace = BeforeReplace;
        dirty = false;
        writing = writing.ContinueWith(_ => Write(contents, beforeReplace), TaskScheduler.Default);
    }

    private bool Write(byte[] contents, Action<string>? beforeReplace)
    {
        try
        {
            AtomicFile.Write(path!, contents, beforeReplace);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left dirty, so the next change or the last flush tries again.
            dirty = true;
            log?.Warn($"preferences: could not write {path}: {e.Message}");
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var (key, value) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
                json.WriteNumber(key, value);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        if (path is null) return;
        if (TryRead(path, out var problem)) { if (problem is not null) log?.Warn(problem); return; }
        string mainProblem = problem!;
        bool mainExists = File.Exists(path);
        if (mainExists) AtomicFile.SetAside(path, log);
        if (TryRead(BackupPath, out var backupProblem))
        {
            log?.Warn($"{mainProblem}; started from the previous copy");
            dirty = true;
            Flush();
            return;
        }
        if (mainExists || File.Exists(BackupPath))
            log?.Warn($"{mainProblem}; {backupProblem}; starting with empty preferences");
    }

    /// <summary>
    /// Reads a store file. True when the file was read (perhaps skipping entries that are not
    /// integers, which <paramref name="problem"/> then names); false when it is missing or unreadable.
    /// </summary>
    private bool TryRead(string file, out string? problem)
    {
        problem = null;
        if (!File.Exists(file)) { problem = $"preferences: {file} is missing"; return false; }
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                problem = $"preferences: {file} does not hold an object";
                return false;
            }
            var skipped = new List<string>();
            var read = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var entry in doc.RootElement.EnumerateObject())
            {
                if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int v))
                    read[entry.Name] = v;
                else
                    skipped.Add(entry.Name);
            }
            foreach (var kv in read) values[kv.Key] = kv.Value;
            if (skipped.Count > 0)
                problem = $"preferences: skipped {skipped.Count} value(s) that are not integers in {file}: {string.Join(", ", skipped)}";
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problem = $"preferences: {file} cannot be read ({e.GetType().Name})";
            return false;
        }
    }
}
