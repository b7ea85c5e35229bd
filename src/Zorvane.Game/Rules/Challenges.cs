using Zorvane.Engine;

namespace Zorvane.Game.Rules;

/// <summary>The challenge of Challenges mode: drawn, described and held for the match rules.</summary>
public static class Challenges
{
    public static int sixCounter;
    public static int fourCounter;
    public static int runsToScore;
    public static int ballsCounter;
    public static int timeAllotted;
    public static int challengeNumber;
    public static string? challengeTxt;
    public static bool IsReset = true;

    internal static void Launch()
    {
        sixCounter = fourCounter = runsToScore = ballsCounter = timeAllotted = challengeNumber = 0;
        challengeTxt = null;
        IsReset = true;
    }

    /// <summary>Draws a new challenge after a reset; keeps the current one otherwise.</summary>
    public static void SetChallenge()
    {
        if (!IsReset) return;
        GameRandom random = GameConstants.Rng;
        challengeNumber = random.Range(1, 8);
        switch (challengeNumber)
        {
            case 1:
                sixCounter = random.Range(2, 10);
                SetCountChallenge(sixCounter, 3, "Hit ", " sixes in quick time");
                break;
            case 2:
                sixCounter = random.Range(3, 10);
                SetCountChallenge(sixCounter, 5, "Smash ", " sixes in a row");
                break;
            case 3:
                fourCounter = random.Range(2, 10);
                SetCountChallenge(fourCounter, 3, "Hit ", " fours in quick time");
                break;
            case 4:
                fourCounter = random.Range(3, 10);
                SetCountChallenge(fourCounter, 5, "Smash ", " fours in a row");
                break;
            default:
                runsToScore = random.Range(15, 99);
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
    private static void SetCountChallenge(int count, int secondsEach, string verb, string goal)
    {
        timeAllotted = secondsEach * count;
        challengeTxt = verb + count + goal;
    }

    public static void ResetChallenges()
    {
        sixCounter = fourCounter = ballsCounter = runsToScore = challengeNumber = timeAllotted = 0;
        challengeTxt = "";
        IsReset = true;
    }
}
