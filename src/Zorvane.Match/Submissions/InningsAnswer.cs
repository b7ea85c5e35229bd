namespace Zorvane.Match.Submissions;

/// <summary>
/// What became of a submitted innings (GET /v1/innings/{id}): its <see cref="InningsStates"/>
/// name, the board and score it counts for where it has them, its rank once verified, and why it
/// was refused, held, removed or suspended.
/// </summary>
public sealed record InningsAnswer(string Id, string State, string? Board = null, long? Score = null, long? Rank = null, string? Reason = null);
