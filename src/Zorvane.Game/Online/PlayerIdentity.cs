using System.Security.Cryptography;
using System.Text.Json;
using Zorvane.Engine;

namespace Zorvane.Game.Online;

/// <summary>
/// Who posts this player's innings: a random id and secret, made the first time they are wanted and
/// kept in the data folder (the player's alone), so nobody else can post under the id. The secret
/// never leaves the file but in a submission's body.
/// </summary>
public sealed class PlayerIdentity
{
    public const string FileName = "leaderboard_player.json";
    private const long MaxBytes = 4096;

    private PlayerIdentity(string playerId, string secret)
    {
        PlayerId = playerId;
        Secret = secret;
    }

    public string PlayerId { get; }
    public string Secret { get; }

    /// <summary>
    /// The identity kept in <paramref name="dataDir"/>, or a new one written there. A file that is
    /// not an identity is set aside and a new one made; null when the folder refuses either (logged).
    /// </summary>
    public static PlayerIdentity? LoadOrCreate(string dataDir, Log log)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            if (SafeFile.KindOf(path, followLinks: false) != SafeFile.Kind.Missing)
            {
                if (Parse(SafeFile.ReadAll(path, MaxBytes)) is { } kept) return kept;
                string? aside = AtomicFile.SetAside(path, log);
                log.Warn($"leaderboard: {path} holds no player id; " + (aside is null ? "it could not be set aside, so nothing is sent this run" : $"set aside as {Path.GetFileName(aside)}, a new id made"));
                if (aside is null) return null;
            }
            var made = new PlayerIdentity(
                "p-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)),
                Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_'));
            AtomicFile.Write(path, made.Encode(), backup: null);
            log.Info($"leaderboard: new player id {made.PlayerId}");
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"leaderboard: the player id at {path} cannot be read or written, so nothing is sent this run: {e.Message}");
            return null;
        }
    }

    private byte[] Encode()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("player_id", PlayerId);
            json.WriteString("secret", Secret);
            json.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private static PlayerIdentity? Parse(byte[] bytes)
    {
        try
        {
            using var document = JsonDocument.Parse(bytes);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("player_id", out var id) && id.ValueKind == JsonValueKind.String && id.GetString() is { Length: > 0 and <= 64 } playerId
                && playerId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
                && root.TryGetProperty("secret", out var secret) && secret.ValueKind == JsonValueKind.String && secret.GetString() is { Length: >= 16 and <= 128 } text)
                return new PlayerIdentity(playerId, text);
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
