namespace Zorvane.Match;

/// <summary>
/// What an innings starts from: its mode and seed, the World Cup match (1 to 9) it is, the
/// challenge a restart kept (null: the innings draws one), and the match speed in percent
/// (<see cref="MatchRules.IsMatchSpeed"/>: full, or assist mode's slower ones).
/// </summary>
public readonly record struct InningsSetup(GameMode Mode, ulong Seed, int Stage = 0, MatchChallenge? KeptChallenge = null, int MatchSpeed = MatchRules.FullSpeed);
