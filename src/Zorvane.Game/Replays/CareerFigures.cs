using System.Collections.Immutable;

namespace Zorvane.Game.Replays;

/// <summary>
/// A player's figures in one mode over every stored innings: innings played, runs, balls, fours,
/// sixes, the best innings and the innings won (challenges won, World Cup matches won).
/// <see cref="ChallengesWonByKind"/> has 9 places, by challenge kind 1 to 8 (place 0 unused).
/// </summary>
public sealed record CareerFigures(int Innings, int Runs, int Balls, int Fours, int Sixes, int Best, int Won, ImmutableArray<int> ChallengesWonByKind)
{
    /// <summary>Runs an innings; 0 before the first.</summary>
    public double Average => Innings == 0 ? 0 : (double)Runs / Innings;

    /// <summary>Runs per hundred balls; 0 before the first ball.</summary>
    public double StrikeRate => Balls == 0 ? 0 : 100.0 * Runs / Balls;
}
