namespace Zorvane.Match;

/// <summary>
/// A challenge of Challenges mode: its kind (<see cref="challengeNumber"/>, 1 to 8) and the count or
/// runs it asks for, with what follows from them, as the challenge generator holds them.
/// </summary>
public readonly record struct MatchChallenge
{
    public MatchChallenge(int kind, int goal)
    {
        challengeNumber = kind;
        Goal = goal;
        sixCounter = kind is 1 or 2 ? goal : 0;
        fourCounter = kind is 3 or 4 ? goal : 0;
        runsToScore = kind >= 5 ? goal : 0;
        ballsCounter = kind == 8 ? goal / 3 + 5 : 0;
        timeAllotted = kind switch { 1 or 3 => 3 * goal, 2 or 4 => 5 * goal, >= 5 => (goal + 5) / 2, _ => 0 };
    }

    public int challengeNumber { get; init; }
    /// <summary>The drawn number: sixes, fours or runs.</summary>
    public int Goal { get; init; }
    public int sixCounter { get; init; }
    public int fourCounter { get; init; }
    public int runsToScore { get; init; }
    public int ballsCounter { get; init; }
    /// <summary>Whole seconds.</summary>
    public int timeAllotted { get; init; }

    /// <summary>Draws a challenge: its kind, then its number.</summary>
    public static MatchChallenge SetChallenge(MatchRandom random)
    {
        int kind = random.Range(1, 8);
        return new MatchChallenge(kind, kind switch
        {
            1 or 3 => random.Range(2, 10),
            2 or 4 => random.Range(3, 10),
            _ => random.Range(15, 99),
        });
    }
}
