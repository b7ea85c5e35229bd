using System.Text;
using System.Text.Json;

namespace Zorvane.Reliability.Checks;

/// <summary>
/// A save file as a careful reader sees it, independently of the game's own code: unreadable as a
/// whole (a folder, over 1 MiB, not UTF-8, not JSON, not an object), or its entries, each usable
/// or not. The preferences hold whole numbers; the game-services profile its best scores (whole
/// numbers) and the times its achievements were unlocked.
/// </summary>
internal sealed class SaveReading
{
    public const long MaxBytes = 1 << 20;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private SaveReading(string? problem) => Problem = problem;

    /// <summary>Why the file cannot be read as a whole; null when it can.</summary>
    public string? Problem { get; }

    public bool IsReadable => Problem is null;

    /// <summary>Entries of the right kind, by name ("ZRV_TotalWCWon"; "leaderboards.ID", "achievements.ID").</summary>
    public Dictionary<string, long> Usable { get; } = new(StringComparer.Ordinal);

    /// <summary>Entries there but of the wrong kind or out of range.</summary>
    public HashSet<string> Unusable { get; } = new(StringComparer.Ordinal);

    /// <param name="bytes">The file's contents; null when there is a folder in its place.</param>
    public static SaveReading Preferences(byte[]? bytes) => Read(bytes, (root, reading) =>
    {
        foreach (var entry in root.EnumerateObject())
        {
            if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int v)) reading.Usable[entry.Name] = v;
            else reading.Unusable.Add(entry.Name);
        }
    });

    public static SaveReading GameServices(byte[]? bytes) => Read(bytes, (root, reading) =>
    {
        reading.Section(root, "leaderboards", v => v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out _) ? v.GetInt64() : null);
        reading.Section(root, "achievements", v => v.ValueKind == JsonValueKind.String && v.TryGetDateTime(out _) ? 1 : null);
    });

    /// <summary>The entries of one section of a profile, "section.ID"; <paramref name="value"/> is null for an entry of the wrong kind.</summary>
    private void Section(JsonElement root, string section, Func<JsonElement, long?> value)
    {
        if (!root.TryGetProperty(section, out var entries) || entries.ValueKind != JsonValueKind.Object) return;
        foreach (var entry in entries.EnumerateObject())
        {
            string name = section + "." + entry.Name;
            if (value(entry.Value) is long v) Usable[name] = v;
            else Unusable.Add(name);
        }
    }

    public static SaveReading Missing { get; } = new("is missing");

    private static SaveReading Read(byte[]? bytes, Action<JsonElement, SaveReading> entries)
    {
        if (bytes is null) return new SaveReading("is a folder");
        if (bytes.Length > MaxBytes) return new SaveReading("is over 1 MiB");
        try
        {
            StrictUtf8.GetCharCount(bytes);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return new SaveReading("does not hold an object");
            var reading = new SaveReading(null);
            entries(doc.RootElement, reading);
            return reading;
        }
        catch (DecoderFallbackException)
        {
            return new SaveReading("is not UTF-8");
        }
        catch (JsonException)
        {
            return new SaveReading("is not JSON");
        }
    }

    /// <summary>Reads a save file of the data folder: missing, a folder in its place, or its bytes.</summary>
    public static SaveReading OfFile(string path, Func<byte[]?, SaveReading> read) =>
        Directory.Exists(path) ? read(null) : File.Exists(path) ? read(File.ReadAllBytes(path)) : Missing;
}
