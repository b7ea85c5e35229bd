using Zorvane.Engine;

namespace Zorvane.Game.Rules;

// The World Cup schedule, kept in the preference store.
public static partial class GameConstants
{
    private const int FirstOpponent = 2, LastOpponent = 14, LastKnockOutSide = 8;

    /// <summary>
    /// Readies the stored tournament's current match as the World Cup panel shows it: a fresh
    /// tournament when none is stored (or the stored one is not a schedule the game writes), then
    /// a target drawn for the match's stage, anew each time. Returns the match number.
    /// </summary>
    public static int PrepareWCMatch()
    {
        if (Store.GetInt(FreshTournKey) <= 0 || !IsScheduleSound())
        {
            Store.SetInt(FreshTournKey, 1, flush: false);
            SetWCMatches();
        }
        int match = tourMatNumber;
        oppRuns = TournamentStage.DrawTarget(match, Rng)!.Value;
        return match;
    }

    /// <summary>
    /// A stored schedule the game could have written: a match 1 to 9 against a side of its stage.
    /// Anything else (a damaged or edited save) starts a fresh tournament instead of showing nonsense.
    /// </summary>
    private static bool IsScheduleSound()
    {
        int match = tourMatNumber, side = oppTeamNo;
        bool sound = match is >= 1 and <= TournamentStage.Matches && side >= FirstOpponent && side <= (match <= TournamentStage.LastGroupMatch ? LastOpponent : LastKnockOutSide);
        if (!sound)
        {
            Log.Warn($"tournament: stored match {match} against side {side} is not a schedule the game writes; starting a fresh tournament");
            tourMatNumber = 0;
        }
        return sound;
    }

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
