namespace Zorvane.Game.Rules;

/// <summary>
/// The counts of a match as the result card and the heads-up board tell them: runs, every ball
/// played (in the World Cup, overs and balls together), fours, sixes, the run of sixes or fours
/// under way and the longest of each.
/// </summary>
public readonly record struct MatchCounts(
    int Runs, int Balls, int Fours, int Sixes,
    int SixesInRow = 0, int FoursInRow = 0, int LongestSixesInRow = 0, int LongestFoursInRow = 0);
