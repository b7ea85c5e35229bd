using System.Text.Json;
using Zorvane.Engine;

namespace Zorvane.Game.Services;

/// <summary>
/// The player's or maintainer's settings: one JSON object in "settings.json" in the data folder,
/// keys in snake case. Keys this build does not know are left alone, so one file serves every
/// part of the game. A file that cannot be read is logged once and every setting takes its default;
/// the game never writes the file, so a broken one stays as it is for its author to mend. Each
/// reader checks its own values.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";

    private readonly Dictionary<string, JsonElement> values;

    private Settings(Dictionary<string, JsonElement> values) => this.values = values;

    /// <summary>No file: every setting at its default.</summary>
    public static Settings Defaults { get; } = new(new Dictionary<string, JsonElement>(StringComparer.Ordinal));

    public static Settings Load(string? dataDir, Log log)
    {
        if (dataDir is null) return Defaults;
        string path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return Defaults;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("the file holds no JSON object");
            var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
            return new Settings(values);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log.Warn($"settings: {path} cannot be read ({e.Message}); every setting takes its default");
            return Defaults;
        }
    }

    public bool Has(string key) => values.ContainsKey(key);

    /// <summary>The number under <paramref name="key"/>; null when it is absent or not a number.</summary>
    public double? Number(string key) =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double d) ? d : null;

    /// <summary>The text under <paramref name="key"/>; null when it is absent or not a text.</summary>
    public string? Text(string key) =>
        values.TryGetValue(key, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}
