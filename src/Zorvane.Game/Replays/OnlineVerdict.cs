namespace Zorvane.Game.Replays;

/// <summary>
/// What the online boards made of an innings, as the store keeps it: the service's state for it
/// (one of <see cref="Zorvane.Match.Submissions.InningsStates"/>; refused as well when the service
/// refused the submission itself), the board and rank of a ranked innings, and why another is not ranked.
/// </summary>
public sealed record OnlineVerdict(string State, string? Board, long? Rank, string? Reason);
