using Zorvane.Engine;

namespace Zorvane.Game.Rules;

/// <summary>
/// The challenge of Challenges mode, for one session: drawn, described and held for the match
/// rules. The session makes one; scripts reach it as <c>Challenges</c> (see <see cref="GameScript"/>).
/// </summary>
public sealed class Challenges
{
    public int sixCounter;
    public int fourCounter;
    public int runsToScore;
    public int ballsCounter;
    public int timeAllotted;
    public int challengeNumber;
    public string? challengeTxt;
    public bool IsReset = true;

    private readonly GameRandom random;

    /// <summary>No challenge yet; the first in-game scene draws one from <paramref name="random"/> (the innings' stream).</summary>
    public Challenges(GameRandom random) => this.random = random;

    /// <summary>The challenge state of the session that runs on <paramref name="runtime"/>.</summary>
    public static Challenges Of(Runtime runtime) =>
        runtime.Service<Challenges>() ?? throw new InvalidOperationException("no game session runs on this runtime");

    /// <summary>Draws a new challenge after a reset; keeps the current one otherwise.</summary>
    public void SetChallenge()
    {
        if (!IsReset) return;
        int kind = random.Range(1, 8);
        Set(kind, kind switch
        {
            1 => random.Range(2, 10),
            2 => random.Range(3, 10),
            3 => random.Range(2, 10),
            4 => random.Range(3, 10),
            _ => random.Range(15, 99),
        });
    }

    /// <summary>
    /// Holds the challenge of that kind and goal (the sixes or fours to hit, or the runs to score),
    /// as drawing it would have, and keeps it for the next match: a replay of a restarted challenge.
    /// </summary>
    public void Keep(int kind, int goal)
    {
        Set(kind, goal);
        IsReset = false;
    }

    private void Set(int kind, int goal)
    {
        challengeNumber = kind;
        switch (kind)
        {
            case 1:
                sixCounter = goal;
                SetCountChallenge(sixCounter, 3, "Hit ", " sixes in quick time");
                break;
            case 2:
                sixCounter = goal;
                SetCountChallenge(sixCounter, 5, "Smash ", " sixes in a row");
                break;
            case 3:
                fourCounter = goal;
                SetCountChallenge(fourCounter, 3, "Hit ", " fours in quick time");
                break;
            case 4:
                fourCounter = goal;
                SetCountChallenge(fourCounter, 5, "Smash ", " fours in a row");
                break;
            default:
                runsToScore = goal;
                timeAllotted = (runsToScore + 5) / 2;
                if (challengeNumber == 8) ballsCounter = runsToScore / 3 + 5;
                challengeTxt = "Score " + runsToScore + challengeNumber switch
                {
                    5 => " runs in quick time",
                    6 => " runs, only sixes",
                    7 => " runs, only fours",
                    _ => " runs in " + ballsCounter + " balls",
                };
                break;
        }
    }

    /// <summary>A challenge of so many sixes or fours: so many seconds for each.</summary>
    private void SetCountChallenge(int count, int secondsEach, string verb, string goal)
    {
        timeAllotted = secondsEach * count;
        challengeTxt = verb + count + goal;
    }

    public void ResetChallenges()
    {
        sixCounter = fourCounter = ballsCounter = runsToScore = challengeNumber = timeAllotted = 0;
        challengeTxt = "";
        IsReset = true;
    }
}
