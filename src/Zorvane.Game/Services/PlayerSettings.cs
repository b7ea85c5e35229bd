using System.Text.Json.Nodes;
using Zorvane.Engine;

namespace Zorvane.Game.Services;

/// <summary>
/// The player's own settings, their keys of settings.json (<see cref="SettingsFile"/>, which the
/// host reads its keys from too): music and effects volume (0 to 100 %), the name the leaderboards
/// show, and where feedback goes. A change rewrites the file in one step and keeps every key the
/// game does not know; a file that cannot be read as an object is left as it is and changes last
/// for the run only.
/// </summary>
public sealed class PlayerSettings
{
    public const string DefaultFeedbackAddress = "https://zorvane.example.com/feedback";
    public const int MaxNameLength = 16;
    private const string MusicKey = "music_volume", EffectsKey = "effects_volume", NameKey = "player_name", FeedbackKey = "feedback_address";

    private readonly SettingsFile file;
    private readonly Log? log;
    private bool warned;

    private PlayerSettings(SettingsFile file, Log? log)
    {
        this.file = file;
        this.log = log;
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
    public static PlayerSettings Of(Runtime runtime) => runtime.Service<PlayerSettings>() ?? new PlayerSettings(SettingsFile.None, null);

    /// <summary>The player's keys of what was read of <paramref name="file"/>.</summary>
    public static PlayerSettings From(SettingsFile file, Log? log)
    {
        var settings = new PlayerSettings(file, log);
        if (file.Root is { } root) settings.Take(root);
        else if (file.Problem is { } problem) settings.Unwritable(problem);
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

    private void Change(string key, JsonNode? value)
    {
        if (file.Path is null || file.Change(key, value) is not { } problem) return;
        Unwritable(problem);
    }

    /// <summary>Said once a run, however many changes could not be kept.</summary>
    private void Unwritable(string problem)
    {
        if (warned) return;
        warned = true;
        log?.Warn($"settings: {file.Path} cannot be read or written ({problem}); it is left as it is and changes last for this run");
    }
}
