namespace Zorvane.Match.Recordings;

/// <summary>
/// What an innings ended on. <see cref="Balls"/> counts every ball faced (overs included);
/// <see cref="Won"/> is a challenge or a World Cup match won, and false for Classic, which has no win.
/// </summary>
public readonly record struct InningsResult(int Runs, int Balls, int Fours, int Sixes, int Wickets, bool Won);
