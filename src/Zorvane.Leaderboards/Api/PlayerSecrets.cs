using System.Security.Cryptography;
using System.Text;

namespace Zorvane.Leaderboards.Api;

/// <summary>
/// A player's secret is a random token the game makes once and keeps in its data folder, not a
/// password a person picks, so one round of SHA-256 over the player id and the secret is enough to
/// keep it out of the database: nothing short of the token itself matches, and a stolen table
/// holds no secret. A slow password hash would cost every submission for no gain.
/// </summary>
public static class PlayerSecrets
{
    public const int MinLength = 16, MaxLength = 128;

    public static byte[] Hash(string playerId, string secret) =>
        SHA256.HashData(Encoding.UTF8.GetBytes($"zorvane-player\n{playerId}\n{secret}"));
}
