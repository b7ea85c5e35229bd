using System.Collections.Immutable;
using System.Text.Json.Nodes;
using Zorvane.Engine;
using Zorvane.Match;

namespace Zorvane.Game.Services;

/// <summary>
/// The player's own settings, their keys of settings.json (<see cref="SettingsFile"/>, which the
/// host reads its keys from too): music and effects volume (0 to 100 %), the name the leaderboards
/// show, where feedback goes, and the keys and pad buttons of each action (<see cref="Controls"/>:
/// under "keys" and "pad", an action's name to a key's MonoGame name or a list of them), the size
/// of the texts, "reduce flashing and motion", "show sound cues" and the match speed of assist mode. A change rewrites the file in one step and keeps every key the
/// game does not know; a file that cannot be read as an object is left as it is and changes last
/// for the run only.
/// </summary>
public sealed class PlayerSettings
{
    public const string DefaultFeedbackAddress = "https://zorvane.example.com/feedback";
    public const int MaxNameLength = 16;
    private const string MusicKey = "music_volume", EffectsKey = "effects_volume", NameKey = "player_name", FeedbackKey = "feedback_address";
    private const string KeysKey = "keys", PadKey = "pad", TextSizeKey = "text_size", ReduceMotionKey = "reduce_motion", SoundCuesKey = "sound_cues", MatchSpeedKey = "match_speed";
    /// <summary>The text sizes the settings offer, in percent of the size the screens were made at.</summary>
    public static ImmutableArray<int> TextSizes { get; } = [100, 125, 150];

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

    /// <summary>How large every text is drawn, in percent: one of <see cref="TextSizes"/>.</summary>
    public int TextSize { get; private set; } = 100;

    /// <summary>"reduce flashing and motion": on where the file says so, else where the system asks for less motion.</summary>
    public bool ReduceMotion { get; private set; }

    /// <summary>"show sound cues": a caption for each sound that tells the player something.</summary>
    public bool SoundCues { get; private set; }

    /// <summary>
    /// The speed each new innings is played at, in percent: full (100), or assist mode's 90 down to
    /// 50 in steps of 10. An assisted innings is the same rules on slower ticks, kept and watched as
    /// any, never ranked.
    /// </summary>
    public int MatchSpeed { get; private set; } = MatchRules.FullSpeed;

    /// <summary>The keys and pad buttons of every action; a session hands them to its input.</summary>
    public KeyBindings Bindings { get; private set; } = Controls.Defaults();

    /// <summary>The name the leaderboards show: the one chosen in the settings, else the game services' player.</summary>
    public static string NameOf(Runtime runtime) =>
        Of(runtime).PlayerName ?? (GameServices.Platform(runtime) as LocalGameServices)?.PlayerName ?? "Player";

    /// <summary>The settings of the session on <paramref name="runtime"/>; defaults when it has none.</summary>
    public static PlayerSettings Of(Runtime runtime) => runtime.Service<PlayerSettings>() ?? new PlayerSettings(SettingsFile.None, null);

    /// <summary>The player's keys of what was read of <paramref name="file"/>; "reduce flashing and motion" is <paramref name="reduceMotion"/> unless the file says.</summary>
    public static PlayerSettings From(SettingsFile file, Log? log, bool reduceMotion = false)
    {
        var settings = new PlayerSettings(file, log) { ReduceMotion = reduceMotion };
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

    /// <summary>Sets the text size to the nearest of <see cref="TextSizes"/> and draws <paramref name="runtime"/>'s texts at it.</summary>
    public void SetTextSize(int percent, Runtime runtime)
    {
        TextSize = TextSizes.MinBy(size => Math.Abs(size - percent));
        runtime.TextScale = TextSize / 100f;
        Change(TextSizeKey, TextSize);
    }

    public void SetReduceMotion(bool on, Runtime runtime)
    {
        ReduceMotion = runtime.ReduceMotion = on;
        Change(ReduceMotionKey, on);
    }

    /// <summary>Sets the match speed of the innings to come; a speed the game does not offer is refused and the speed stays.</summary>
    public void SetMatchSpeed(int percent)
    {
        if (!MatchRules.IsMatchSpeed(percent)) throw new ArgumentOutOfRangeException(nameof(percent), percent, "no match speed the game offers");
        MatchSpeed = percent;
        // Full speed is the game's own: the file keeps only a slower one.
        Change(MatchSpeedKey, percent == MatchRules.FullSpeed ? null : percent);
    }

    public void SetSoundCues(bool on)
    {
        SoundCues = on;
        Change(SoundCuesKey, on);
    }

    /// <summary>
    /// Binds <paramref name="key"/> (a keyboard key or a pad button) to <paramref name="action"/>
    /// in place of its keys of that kind, unless another action read at the same time has it:
    /// then nothing changes and that action is returned.
    /// </summary>
    public ControlAction? Bind(ControlAction action, string key)
    {
        if (Controls.Clash(Bindings, action, key) is { } clash) return clash;
        bool pad = Controls.IsPadButton(key);
        Bindings.Set(action.Name, [.. Controls.KeysOf(Bindings, action.Name, !pad), key]);
        Change(pad ? PadKey : KeysKey, BoundObject(pad));
        return null;
    }

    /// <summary>Every action back on the keys and buttons the game comes with.</summary>
    public void RestoreDefaultControls()
    {
        foreach (var action in Controls.All) Bindings.Set(action.Name, [.. action.Keys, .. action.Pad]);
        Change(KeysKey, null);
        Change(PadKey, null);
    }

    /// <summary>The actions whose keys (or pad buttons) are not the game's own, as the file keeps them; null when there are none.</summary>
    private JsonObject? BoundObject(bool pad)
    {
        var bound = new JsonObject();
        foreach (var action in Controls.All)
        {
            var keys = Controls.KeysOf(Bindings, action.Name, pad);
            if (keys.SequenceEqual(pad ? action.Pad : action.Keys)) continue;
            bound[action.Name] = keys.Length == 1 ? JsonValue.Create(keys[0]) : new JsonArray([.. keys.Select(k => (JsonNode)JsonValue.Create(k))]);
        }
        return bound.Count == 0 ? null : bound;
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
        if (root.TryGetPropertyValue(TextSizeKey, out var size) && size is not null)
        {
            if (size is JsonValue v && v.TryGetValue(out double d) && TextSizes.Contains((int)d) && d == (int)d) TextSize = (int)d;
            else log?.Warn($"settings: {TextSizeKey} must be one of {string.Join(", ", TextSizes)}; using {TextSize}");
        }
        if (root.TryGetPropertyValue(MatchSpeedKey, out var speed) && speed is not null)
        {
            if (speed is JsonValue v && v.TryGetValue(out double d) && d == (int)d && MatchRules.IsMatchSpeed((int)d)) MatchSpeed = (int)d;
            else log?.Warn($"settings: {MatchSpeedKey} must be a speed in percent from {MatchRules.SlowestSpeed} to {MatchRules.FullSpeed} in steps of {MatchRules.SpeedStep}; using {MatchSpeed}");
        }
        ReduceMotion = Switch(root, ReduceMotionKey) ?? ReduceMotion;
        SoundCues = Switch(root, SoundCuesKey) ?? SoundCues;
        TakeBindings(root, KeysKey, pad: false);
        TakeBindings(root, PadKey, pad: true);
    }

    /// <summary>Each entry that names an action and keys of its kind, clashing with no other action's, replaces that action's own; any other is said and left out.</summary>
    private void TakeBindings(JsonObject root, string key, bool pad)
    {
        if (!root.TryGetPropertyValue(key, out var node) || node is null) return;
        if (node is not JsonObject entries)
        {
            log?.Warn($"settings: {key} must be an object of actions and their {(pad ? "pad buttons" : "keys")}; using the game's own");
            return;
        }
        foreach (var (name, value) in entries)
        {
            if (BindingProblem(name, value, pad, out var action, out var keys) is { } problem)
                log?.Warn($"settings: {key}: {problem}; it keeps its own");
            else Bindings.Set(action!.Name, [.. Controls.KeysOf(Bindings, action.Name, !pad), .. keys]);
        }
    }

    private string? BindingProblem(string name, JsonNode? value, bool pad, out ControlAction? action, out ImmutableArray<string> keys)
    {
        string kind = pad ? "pad button" : "key";
        action = Controls.Find(name);
        keys = KeyNames(value);
        if (action is null) return $"there is no action \"{name}\" (actions: {string.Join(", ", Controls.All.Select(a => a.Name))})";
        if (keys.IsDefault) return $"{name} must be a {kind}'s name or a list of them";
        if (keys.FirstOrDefault(k => !Controls.IsKnownKey(k, pad)) is { } unknown)
            return $"{name}: \"{unknown}\" is no " + (pad ? "pad button (PadA, PadB, PadX, PadY, PadStart, PadBack, PadLeftShoulder, PadRightShoulder, PadUp...)"
                : "key of a standard keyboard by its MonoGame name (A, D1, NumPad1, F1, Space, Enter...)");
        var taken = action;
        if (keys.Select(k => Controls.Clash(Bindings, taken, k)).FirstOrDefault(c => c is not null) is { } clash) return $"{name}: that {kind} is {clash.Name}'s already";
        return null;
    }

    private static ImmutableArray<string> KeyNames(JsonNode? value) => value switch
    {
        JsonValue v when v.TryGetValue(out string? one) => [one],
        JsonArray list when list.All(n => n is JsonValue v && v.TryGetValue(out string? _)) && list.Count > 0 => [.. list.Select(n => n!.GetValue<string>())],
        _ => default,
    };

    private int? Percent(JsonObject root, string key)
    {
        if (!root.TryGetPropertyValue(key, out var node) || node is null) return null;
        if (node is JsonValue v && v.TryGetValue(out double d) && d >= 0 && d <= 100) return (int)Math.Round(d);
        log?.Warn($"settings: {key} must be a number from 0 to 100; using {(key == MusicKey ? MusicVolume : EffectsVolume)}");
        return null;
    }

    private bool? Switch(JsonObject root, string key)
    {
        if (!root.TryGetPropertyValue(key, out var node) || node is null) return null;
        if (node is JsonValue v && v.TryGetValue(out bool on)) return on;
        log?.Warn($"settings: {key} must be true or false; using {(key == ReduceMotionKey ? ReduceMotion : SoundCues).ToString().ToLowerInvariant()}");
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
