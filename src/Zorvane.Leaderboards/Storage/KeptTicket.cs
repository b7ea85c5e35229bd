using System.Globalization;

namespace Zorvane.Leaderboards.Storage;

/// <summary>A ticket as the store keeps it: whose, what it was dealt for, until when, the innings that took it (null while unused), and whether its player gave it up.</summary>
public sealed record KeptTicket(string PlayerId, string Mode, DateOnly? Daily, ulong Seed, long ExpiresAtMs, string? InningsId, bool Forfeited)
{
    /// <summary>Why <paramref name="claim"/>'s innings, sent at <paramref name="sentAtMs"/>, may not be ranked on this ticket; null when it may.</summary>
    public string? Refusal(TicketClaim claim, string inningsId, long sentAtMs)
    {
        if (InningsId is { } taken && taken != inningsId) return $"already played: its ticket was used by innings {taken}";
        if (Forfeited) return "already forfeited: its player gave its ticket up";
        if (Mode != claim.Mode) return $"its ticket was dealt for a {Mode} innings, not a {claim.Mode} one";
        if (Daily != claim.Daily) return $"its ticket was dealt for the daily challenge of {Daily:yyyy-MM-dd}, not of {claim.Daily:yyyy-MM-dd}";
        if (Seed != claim.Seed) return "it was not played on its ticket's seed";
        if (sentAtMs > ExpiresAtMs)
            return $"its ticket expired at {DateTimeOffset.FromUnixTimeMilliseconds(ExpiresAtMs).ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)}, before it was sent";
        return null;
    }
}
