using System.Text.Json;
using System.Text.Json.Nodes;
using Zorvane.Engine;

namespace Zorvane.Game.Services;

/// <summary>
/// The player's own settings, in settings.json in the data folder beside the host's: music and
/// effects volume (0 to 100 %), the name the leaderboards show, and where feedback goes. A change
/// rewrites the file in one step and keeps every key the game does not know; a file that cannot
/// be read as an object is left as it is and changes last for the run only.
/// </summary>
public sealed class PlayerSettings
{
    public const string FileName = "settings.json";
    public const string DefaultFeedbackAddress = "https://zorvane.example.com/feedback";
    public const int MaxNameLength = 16;
    private const string MusicKey = "music_volume", EffectsKey = "effects_volume", NameKey = "player_name", FeedbackKey = "feedback_address";

    private static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    private readonly string? path;
    private readonly Log? log;
    private bool canSave;

    private PlayerSettings(string? path, Log? log)
    {
        this.path = path;
        this.log = log;
        canSave = path is not null;
    }

    public int MusicVolume { get; private set; } = 100;
    public int EffectsVolume { get; private set; } = 100;
    /// <summary>The name chosen in the settings; null until the player picks one.</summary>
    public string? PlayerName { get; private set; }
    public string FeedbackAddress { get; private set; } = DefaultFeedbackAddress;

    /// <summary>The name the leaderboards show: the one chosen in the settings, else the game services' player.</summary>
    public static string NameOf(Runtime runtime) =>
        Of(runtime).PlayerName ?? (GameServices.Platform(runtime) as LocalGameServices)?.PlayerName ?? "Player";

    /// <summary>The settings of the session on <paramref name="runtime"/>; defaults when it has none.</summary>
    public static PlayerSettings Of(Runtime runtime) => runtime.Service<PlayerSettings>() ?? new PlayerSettings(null, null);

    /// <summary>Reads the settings of <paramref name="dataDir"/> (none: the defaults, kept in memory only).</summary>
    public static PlayerSettings Load(string? dataDir, Log? log)
    {
        var settings = new PlayerSettings(dataDir is null ? null : Path.Combine(dataDir, FileName), log);
        if (settings.Read() is { } root) settings.Take(root);
        return settings;
    }

    public void SetMusicVolume(int percent) => Change(MusicKey, MusicVolume = Math.Clamp(percent, 0, 100));

    public void SetEffectsVolume(int percent) => Change(EffectsKey, EffectsVolume = Math.Clamp(percent, 0, 100));

    /// <summary>Keeps the printable part of <paramref name="name"/>, trimmed and cut to its length; an empty name clears the choice.</summary>
    public void SetPlayerName(string name)
    {
        string clean = CleanName(name);
        PlayerName = clean.Length == 0 ? null : clean;
        Change(NameKey, PlayerName);
    }

    public static string CleanName(string name)
    {
        var kept = new string(name.Where(c => !char.IsControl(c)).ToArray()).Trim();
        return kept.Length <= MaxNameLength ? kept : kept[..MaxNameLength].TrimEnd();
    }

    private void Take(JsonObject root)
    {
        MusicVolume = Percent(root, MusicKey) ?? MusicVolume;
        EffectsVolume = Percent(root, EffectsKey) ?? EffectsVolume;
        if (Text(root, NameKey) is { } name && CleanName(name) is { Length: > 0 } clean) PlayerName = clean;
        if (Text(root, FeedbackKey) is { } address)
        {
            if (Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https") FeedbackAddress = address;
            else log?.Warn($"settings: {FeedbackKey} must be an http or https address; using ours");
        }
    }

    private int? Percent(JsonObject root, string key)
    {
        if (!root.TryGetPropertyValue(key, out var node) || node is null) return null;
        if (node is JsonValue v && v.TryGetValue(out double d) && d >= 0 && d <= 100) return (int)Math.Round(d);
        log?.Warn($"settings: {key} must be a number from 0 to 100; using {(key == MusicKey ? MusicVolume : EffectsVolume)}");
        return null;
    }

    private static string? Text(JsonObject root, string key) =>
        root.TryGetPropertyValue(key, out var node) && node is JsonValue v && v.TryGetValue(out string? s) ? s : null;

    /// <summary>The file's object; null when there is no file, or (then nothing is written to it) when it cannot be read as one.</summary>
    private JsonObject? Read()
    {
        if (path is null || !File.Exists(path)) return null;
        try
        {
            if (JsonNode.Parse(File.ReadAllBytes(path), documentOptions: ReadOptions) is JsonObject root) return root;
            log?.Warn($"settings: {path} holds no object of settings; it is left alone and changes last for this run");
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            log?.Warn($"settings: {path} cannot be read ({e.Message}); it is left alone and changes last for this run");
        }
        canSave = false;
        return null;
    }

    private void Change(string key, JsonNode? value)
    {
        if (path is null || !canSave) return;
        // Read again: the host or the player may have changed other keys since the start.
        var root = Read();
        if (!canSave) return;
        root ??= new JsonObject();
        if (value is null) root.Remove(key);
        else root[key] = value;
        try
        {
            using var buffer = new MemoryStream();
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true })) root.WriteTo(json);
            AtomicFile.Write(path, buffer.ToArray(), backup: null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warn($"settings: {path} could not be written ({e.Message})");
        }
    }
}
