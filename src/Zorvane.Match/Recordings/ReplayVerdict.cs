namespace Zorvane.Match.Recordings;

/// <summary>What a recording re-ran to: the result replayed, whether it is the one recorded, and if not, why.</summary>
public readonly record struct ReplayVerdict(InningsResult Replayed, bool Matches, string? Reason);
