/*
 * Holds one challenge at a time in static fields: its number, the target for that number, the time
 * allotted and the text. SetChallenge draws a new one only while IsReset is true and leaves that
 * flag as it found it, so other code must set it to false to keep a draw. Launch and
 * ResetChallenges zero the numbers and raise the flag again.
 */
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
        // A draw writes just the fields its own case uses, so a target left from an earlier
        // challenge stays unless a reset came first.
        if (!IsReset) return;
        GameRandom random = GameConstants.Rng;
        challengeNumber = random.Range(1, 8);
        switch (challengeNumber)
        {
            case 1:
                sixCounter = random.Range(2, 10);
                // Four sixes allot 12 here, while the in-a-row form in case 2 allots 5 for each,
                // so 20.
                timeAllotted = 3 * sixCounter;
                challengeTxt = "Hit " + sixCounter + " sixes in quick time";
                break;
            case 2:
                sixCounter = random.Range(3, 10);
                timeAllotted = 5 * sixCounter;
                challengeTxt = "Smash " + sixCounter + " sixes in a row";
                break;
            case 3:
                fourCounter = random.Range(2, 10);
                timeAllotted = 3 * fourCounter;
                challengeTxt = "Hit " + fourCounter + " fours in quick time";
                break;
            case 4:
                fourCounter = random.Range(3, 10);
                timeAllotted = 5 * fourCounter;
                challengeTxt = "Smash " + fourCounter + " fours in a row";
                break;
            default:
                runsToScore = random.Range(15, 99);
                // Integer division drops the remainder: 50 runs allot 55 / 2 = 27.
                timeAllotted = (runsToScore + 5) / 2;
                challengeTxt = challengeNumber switch
                {
                    5 => "Score " + runsToScore + " runs in quick time",
                    6 => "Score " + runsToScore + " runs, only sixes",
                    7 => "Score " + runsToScore + " runs, only fours",
                    _ => null,
                };
                if (challengeNumber == 8)
                {
                    // Needs runsToScore drawn first; 50 runs give 50 / 3 + 5 = 21 balls, and the
                    // text then replaces the null from the switch.
                    ballsCounter = runsToScore / 3 + 5;
                    challengeTxt = "Score " + runsToScore + " runs in " + ballsCounter + " balls";
                }
                break;
        }
    }

    public static void ResetChallenges()
    {
        sixCounter = fourCounter = ballsCounter = runsToScore = challengeNumber = timeAllotted = 0;
        challengeTxt = "";
        IsReset = true;
    }
}
