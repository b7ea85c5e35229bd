using System.Security.Cryptography;

namespace Zorvane.Leaderboards.Api;

/// <summary>An innings is known by its recording's SHA-256, so a recording posted twice is one innings.</summary>
public static class InningsIds
{
    public static string Of(ReadOnlySpan<byte> recording) => Convert.ToHexStringLower(SHA256.HashData(recording));

    public static bool IsWellFormed(string id) => id.Length == 64 && id.All(char.IsAsciiHexDigitLower);
}
