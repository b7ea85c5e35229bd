using Zorvane.Engine;
using Zorvane.Match;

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


    /// <summary>The challenge state of the session that runs on <paramref name="runtime"/>.</summary>
    public static Challenges Of(Runtime runtime) =>
        runtime.Service<Challenges>() ?? throw new InvalidOperationException("no game session runs on this runtime");

    /// <summary>The challenge the innings' rules drew after a reset is the one in force.</summary>
    public void Adopt(MatchChallenge drawn) => Set(drawn.challengeNumber, drawn.Goal);

    /// <summary>The challenge in force, as the rules read it: these fields as they stand.</summary>
    public MatchChallenge Current => new(challengeNumber, challengeNumber switch { 1 or 2 => sixCounter, 3 or 4 => fourCounter, _ => runsToScore })
    {
        sixCounter = sixCounter,
        fourCounter = fourCounter,
        runsToScore = runsToScore,
        ballsCounter = ballsCounter,
        timeAllotted = timeAllotted,
    };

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
        // The numbers that follow from the kind and the goal are the rules'; a field the kind does not draw keeps its value.
        var rules = new MatchChallenge(kind, goal);
        challengeNumber = kind;
        timeAllotted = rules.timeAllotted;
        switch (kind)
        {
            case 1 or 2: sixCounter = goal; break;
            case 3 or 4: fourCounter = goal; break;
            default:
                runsToScore = goal;
                if (kind == 8) ballsCounter = rules.ballsCounter;
                break;
        }
        challengeTxt = kind switch
        {
            1 => "Hit " + goal + " sixes in quick time",
            2 => "Smash " + goal + " sixes in a row",
            3 => "Hit " + goal + " fours in quick time",
            4 => "Smash " + goal + " fours in a row",
            5 => "Score " + goal + " runs in quick time",
            6 => "Score " + goal + " runs, only sixes",
            7 => "Score " + goal + " runs, only fours",
            _ => "Score " + goal + " runs in " + ballsCounter + " balls",
        };
    }

    public void ResetChallenges()
    {
        sixCounter = fourCounter = ballsCounter = runsToScore = challengeNumber = timeAllotted = 0;
        challengeTxt = "";
        IsReset = true;
    }
}
