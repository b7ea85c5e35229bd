namespace Zorvane.Match.Recordings;

/// <summary>
/// What was drawn for an innings before its first ball: the challenge (its kind 1 to 8 and the
/// count or runs it asks for; kept when a restart plays the same challenge again, rather than
/// drawn) and, in a World Cup, the match number, the opponent and the target. Zero where the mode draws none.
/// </summary>
public readonly record struct InningsDraw(int ChallengeKind, int ChallengeGoal, int Stage, int Opponent, int Target, bool ChallengeKept = false);
