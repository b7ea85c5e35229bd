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
    private readonly string? path;
    private readonly Dictionary<string, long> bestScores = new(StringComparer.Ordinal);
    private readonly Dictionary<string, DateTime> unlocked = new(StringComparer.Ordinal);
    private bool active;

    public LocalGameServices(Runtime runtime)
    {
        this.runtime = runtime;
        path = runtime.DataDir is null ? null : Path.Combine(runtime.DataDir, FileName);
        Load();
    }

    public string PlayerName { get; private set; } = Environment.UserName is { Length: > 0 } user ? user : "Player";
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

    public void ShowLeaderboardUI() => Overlay?.ShowLeaderboards(this);

    public void ShowAchievementsUI() => Overlay?.ShowAchievements(this);

    private GameServicesOverlay? Overlay => runtime.Find(GameServicesOverlay.Name)?.Get<GameServicesOverlay>();

    private void Load()
    {
        if (path is null || !File.Exists(path)) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var root = doc.RootElement;
            if (root.TryGetProperty("player", out var player) && player.ValueKind == JsonValueKind.String && player.GetString() is { Length: > 0 } name)
                PlayerName = name;
            if (root.TryGetProperty("leaderboards", out var boards) && boards.ValueKind == JsonValueKind.Object)
                foreach (var b in boards.EnumerateObject())
                    if (b.Value.TryGetInt64(out long v)) bestScores[b.Name] = v;
            if (root.TryGetProperty("achievements", out var achievements) && achievements.ValueKind == JsonValueKind.Object)
                foreach (var a in achievements.EnumerateObject())
                    if (a.Value.ValueKind == JsonValueKind.String && a.Value.TryGetDateTime(out var when)) unlocked[a.Name] = when;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            runtime.Log.Warn($"game services: {path} cannot be read ({e.GetType().Name}); starting with an empty profile");
            AtomicFile.SetAside(path, runtime.Log);
            bestScores.Clear();
            unlocked.Clear();
        }
    }

    private void Save()
    {
        if (path is null) return;
        try
        {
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
            AtomicFile.Write(path, buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            runtime.Log.Warn($"game services: could not write {path}: {e.Message}");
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
