using System.Text.Json;

namespace Zorvane.Engine;

/// <summary>
/// Integers under string keys, kept in one JSON file of the data folder (see <see cref="StoredFile"/>
/// for how it is read back and kept safe). An absent key reads 0. Keys the game does not know are
/// kept as they are.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly StoredFile? file;
    private bool dirty;
    private int openBatches;

    /// <summary>A store in memory only (tests, or no writable data folder).</summary>
    public PreferenceStore() { }

    public PreferenceStore(string path, Log? log = null) : this(new StoredFile(path, "preferences", log)) { }

    internal PreferenceStore(StoredFile file)
    {
        this.file = file;
        if (file.Load(Parse, TakeFromBackup) is { } read)
            foreach (var (key, value) in read) values[key] = value;
    }

    public string? FilePath => file?.Path;

    /// <summary>False when the store's file is there but cannot be read: it is left alone and nothing is saved this run.</summary>
    public bool CanSave => file?.CanSave ?? true;

    /// <summary>Raised after each write of the file that reached the disk.</summary>
    public event Action? Written
    {
        add { if (file is not null) file.Written += value; }
        remove { if (file is not null) file.Written -= value; }
    }

    /// <summary>Called with the temporary file just before the swap (tests use it to simulate a crash).</summary>
    internal Action<string>? BeforeReplace
    {
        get => file?.BeforeReplace;
        set { if (file is not null) file.BeforeReplace = value; }
    }

    public int GetInt(string key) => values.TryGetValue(key, out int v) ? v : 0;

    public IReadOnlyDictionary<string, int> All => values;

    /// <summary>Sets a key; with <paramref name="flush"/> the store is written at once, or at the end of the open batch.</summary>
    public void SetInt(string key, int value, bool flush = true)
    {
        values[key] = value;
        dirty = true;
        if (flush) Flush();
    }

    public void DeleteAll()
    {
        values.Clear();
        dirty = true;
        Flush();
    }

    /// <summary>
    /// Groups the writes of one change of the player's progress: until the outermost batch is
    /// disposed nothing is written, then the store is written once. A crash therefore leaves all of
    /// the change or none of it, never a part.
    /// </summary>
    public IDisposable Batch()
    {
        openBatches++;
        return new OpenBatch(this);
    }

    /// <summary>Writes the store if anything changed since the last write, unless a batch is open. Failures are logged, not thrown.</summary>
    public void Flush()
    {
        if (file is null || !dirty || openBatches > 0) return;
        if (file.Save(Serialize())) dirty = false;
    }

    private sealed class OpenBatch(PreferenceStore store) : IDisposable
    {
        private bool ended;

        public void Dispose()
        {
            if (ended) return;
            ended = true;
            store.openBatches--;
            store.Flush();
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

    private static Dictionary<string, int> TakeFromBackup(Dictionary<string, int> read, Dictionary<string, int> backup, IReadOnlyList<string> dropped)
    {
        foreach (var key in dropped)
            if (backup.TryGetValue(key, out int value)) read[key] = value;
        return read;
    }

    /// <summary>The integer entries of a store file; entries of any other kind are dropped and named.</summary>
    private static Dictionary<string, int> Parse(byte[] contents, List<string> dropped)
    {
        using var doc = JsonDocument.Parse(contents);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("it does not hold an object");
        var read = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int v)) read[entry.Name] = v;
            else dropped.Add(entry.Name);
        }
        return read;
    }
}
