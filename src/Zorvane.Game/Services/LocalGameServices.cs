using System.Text.Json;
using Zorvane.Engine;

namespace Zorvane.Game.Services;

/// <summary>
/// Our own game-services platform for the desktop: a local player whose best score per
/// leaderboard and unlocked achievements (with their time) are kept in one file of the data
/// folder. Its list screens and unlock pop-ups are drawn by the game (<see cref="GameServicesOverlay"/>).
/// </summary>
public sealed class LocalGameServices : IGameServicesPlatform
{
    public const string FileName = "gameservices.json";

    private readonly Runtime runtime;
    private readonly StoredFile? file;
    private readonly Dictionary<string, long> bestScores = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DateTime> unlocked = new(StringComparer.Ordinal);
    private bool active;

    public LocalGameServices(Runtime runtime)
    {
        this.runtime = runtime;
        file = runtime.DataDir is null ? null : new StoredFile(Path.Combine(runtime.DataDir, FileName), "game services", runtime.Log);
        var saved = file?.Load(Profile.Parse, Profile.TakeFromBackup);
        if (saved is not null)
        {
            foreach (var (id, score) in saved.BestScores) bestScores[id] = score;
            foreach (var (id, when) in saved.Unlocked) unlocked[id] = when;
        }
        // Earlier profiles were named after the system's user; that name leaves the file, the scores stay.
        if (saved?.Player is { } name && name != Environment.UserName) PlayerName = name;
        else
        {
            PlayerName = NewPlayerId();
            Save();
        }
    }

    /// <summary>
    /// A player's name of its own, made once and kept in the profile: nothing of the machine or its user.
    /// It is shown, not kept secret, so a new GUID's random bytes do: asking the cryptographic
    /// generator for four bytes would load the system's cryptography library (some megabytes
    /// resident for the rest of the run) at the first launch.
    /// </summary>
    public static string NewPlayerId()
    {
        Span<byte> random = stackalloc byte[16];
        Guid.NewGuid().TryWriteBytes(random);
        return "Player-" + Convert.ToHexStringLower(random[..4]);
    }

    /// <summary>False when the profile's file is there but cannot be read: it is left alone and nothing is saved this run.</summary>
    public bool CanSave => file?.CanSave ?? true;

    public string PlayerName { get; private set; }
    public bool IsSignedIn { get; private set; }
    public bool DebugLog { get; private set; }
    /// <summary>Where pop-ups appear: 48 (top) until a sign-in moves them, 80 for the bottom.</summary>
    public int PopupGravity { get; private set; } = 48;
    public IReadOnlyDictionary<string, long> BestScores => bestScores;
    public IReadOnlyDictionary<string, DateTime> Unlocked => unlocked;

    public void Initialise() { }

    public void SetDebugLog(bool on) => DebugLog = on;

    public void Activate() => active = true;

    public void Authenticate(Action<bool> done)
    {
        IsSignedIn = active;
        if (IsSignedIn) runtime.Log.Info($"game services: signed in as {PlayerName}");
        done(IsSignedIn);
    }

    public void SetPopupGravity(int gravity) => PopupGravity = gravity;

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        if (!IsSignedIn) { done(false); return; }
        if (!bestScores.TryGetValue(leaderboardId, out long best) || score > best)
        {
            bestScores[leaderboardId] = score;
            Save();
        }
        done(true);
    }

    public void ReportProgress(string achievementId, double percent, Action<bool> done)
    {
        if (!IsSignedIn) { done(false); return; }
        if (percent >= 100 && !unlocked.ContainsKey(achievementId))
        {
            unlocked[achievementId] = DateTime.UtcNow;
            Save();
            Overlay?.ShowUnlock(AchievementTitles.TitleOf(achievementId), PopupGravity);
        }
        done(true);
    }

    public void ShowLeaderboardUI() => Overlay?.ShowLeaderboards();

    public void ShowAchievementsUI() => Overlay?.ShowAchievements(this);

    private GameServicesOverlay? Overlay => runtime.Find(GameServicesOverlay.Name)?.Get<GameServicesOverlay>();

    private void Save()
    {
        if (file is null) return;
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("player", PlayerName);
            json.WriteStartObject("leaderboards");
            foreach (var (id, score) in bestScores) json.WriteNumber(id, score);
            json.WriteEndObject();
            json.WriteStartObject("achievements");
            foreach (var (id, when) in unlocked) json.WriteString(id, when);
            json.WriteEndObject();
            json.WriteEndObject();
        }
        file.Save(buffer.ToArray());
    }

    /// <summary>What the file holds, entry by entry: an entry of the wrong kind is dropped (and taken from the backup copy if it has it), the rest kept.</summary>
    private sealed record Profile(string? Player, Dictionary<string, long> BestScores, Dictionary<string, DateTime> Unlocked)
    {
        public static Profile Parse(byte[] contents, List<string> dropped)
        {
            using var doc = JsonDocument.Parse(contents);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("it does not hold an object");
            string? player = null;
            if (root.TryGetProperty("player", out var p))
            {
                if (p.ValueKind == JsonValueKind.String && p.GetString() is { Length: > 0 } name) player = name;
                else dropped.Add("player");
            }
            var scores = new Dictionary<string, long>(StringComparer.Ordinal);
            foreach (var entry in Entries(root, "leaderboards", dropped))
            {
                if (entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt64(out long score)) scores[entry.Name] = score;
                else dropped.Add("leaderboards." + entry.Name);
            }
            var unlocked = new Dictionary<string, DateTime>(StringComparer.Ordinal);
            foreach (var entry in Entries(root, "achievements", dropped))
            {
                if (entry.Value.ValueKind == JsonValueKind.String && entry.Value.TryGetDateTime(out var when)) unlocked[entry.Name] = when;
                else dropped.Add("achievements." + entry.Name);
            }
            return new Profile(player, scores, unlocked);
        }

        /// <summary>The profile with each dropped entry (or each entry of a dropped section) the backup copy holds.</summary>
        public static Profile TakeFromBackup(Profile read, Profile backup, IReadOnlyList<string> dropped)
        {
            bool Lost(string section, string id) => dropped.Contains(section) || dropped.Contains(section + "." + id);
            foreach (var (id, score) in backup.BestScores)
                if (Lost("leaderboards", id)) read.BestScores.TryAdd(id, score);
            foreach (var (id, when) in backup.Unlocked)
                if (Lost("achievements", id)) read.Unlocked.TryAdd(id, when);
            return dropped.Contains("player") && backup.Player is not null ? read with { Player = backup.Player } : read;
        }

        private static List<JsonProperty> Entries(JsonElement root, string section, List<string> dropped)
        {
            if (!root.TryGetProperty(section, out var entries)) return [];
            if (entries.ValueKind == JsonValueKind.Object) return entries.EnumerateObject().ToList();
            dropped.Add(section);
            return [];
        }
    }

    /// <summary>The services part of the state dump.</summary>
    public void WriteDump(Utf8JsonWriter json)
    {
        json.WriteStartObject("services");
        json.WriteBoolean("signedIn", IsSignedIn);
        json.WriteStartObject("leaderboards");
        foreach (var (id, score) in bestScores.OrderBy(kv => kv.Key, StringComparer.Ordinal)) json.WriteNumber(id, score);
        json.WriteEndObject();
        json.WriteStartArray("achievements");
        foreach (var id in unlocked.Keys.Order(StringComparer.Ordinal)) json.WriteStringValue(id);
        json.WriteEndArray();
        json.WriteEndObject();
    }
}
