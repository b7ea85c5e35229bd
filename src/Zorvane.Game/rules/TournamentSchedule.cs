using Zorvane.Engine;

namespace Zorvane.Game.Rules;

/// <summary>The stages of the World Cup by match number: texts and target ranges.</summary>
public static class TournamentStage
{
    public const int Matches = 9;
    public const int LastGroupMatch = 6;

    /// <summary>The stage text of a match number ("group stage" … "final"), or null out of range.</summary>
    public static string? Text(int match) => match switch
    {
        >= 1 and <= 6 => "group stage",
        7 => "qf knockouts",
        8 => "semi final",
        9 => "final",
        _ => null,
    };

    /// <summary>A target for the stage of that match, or null for a number that is no match.</summary>
    public static int? DrawTarget(int match, GameRandom random) => match switch
    {
        >= 1 and <= 6 => random.Range(80, 109),
        7 => random.Range(100, 129),
        8 => random.Range(120, 149),
        9 => random.Range(150, 179),
        _ => null,
    };
}

// The World Cup schedule, kept in the preference store.
public static partial class GameConstants
{
    private const int FirstOpponent = 2, LastOpponent = 14, LastKnockOutSide = 8;

    /// <summary>Advances the schedule by one match, or closes a tournament whose final was won.</summary>
    public static void SetWCMatches()
    {
        if (tourMatNumber <= 8)
        {
            tourMatNumber += 1;
            SetOpponentTeam();
            return;
        }
        tourMatNumber = 0;
        ClearPlayedFlags();
        currMode = 1;
        TotalWCWon += 1;
        Store.SetInt(FreshTournKey, 0, flush: false);
    }

    /// <summary>Draws the opponent of the current match among the sides not met in this stage.</summary>
    public static void SetOpponentTeam()
    {
        int match = tourMatNumber;
        if (match == 7) ClearPlayedFlags();
        int last = match <= 6 ? LastOpponent : LastKnockOutSide;
        // The game itself never flags every side of a stage, but a save it did not write can:
        // then the stage starts its draws afresh rather than redrawing for ever.
        if (!AnySideLeft(last))
        {
            Log.Warn($"tournament: every side of match {match}'s stage was already drawn; clearing the stage");
            ClearPlayedFlags();
        }
        oppTeamNo = Rng.Range(FirstOpponent, last);
        while (IsAlreadyPlayed)
        {
            Log.Debug($"This is Called");
            oppTeamNo = Rng.Range(FirstOpponent, last);
        }
        IsAlreadyPlayed = true;
        Log.Debug($"IsAlreadyPlayed = true");
    }

    private static bool AnySideLeft(int last)
    {
        for (int side = FirstOpponent; side <= last; side++)
            if (Read("ZRV_AP_" + side) != 1) return true;
        return false;
    }

    private static void ClearPlayedFlags()
    {
        for (int side = FirstOpponent; side <= LastOpponent; side++)
        {
            oppTeamNo = side;
            IsAlreadyPlayed = false;
        }
    }
}
