using Zorvane.Engine;
using Zorvane.Match;

namespace Zorvane.Game.Rules;

// The World Cup schedule, kept in the preference store.
public sealed partial class GameConstants
{
    private const int FirstOpponent = 2, LastOpponent = 14, LastKnockOutSide = 8;

    /// <summary>
    /// Readies the stored tournament's current match as the World Cup panel shows it: a fresh
    /// tournament when none is in progress (or the stored one is not a schedule the game writes),
    /// then a target drawn for the match's stage, anew each time. Returns the match number.
    /// </summary>
    public int PrepareWCMatch()
    {
        if (!HasTournamentInProgress()) StartFreshTournament();
        int match = tourMatNumber;
        // The match's innings begins here: its target is the first draw of the innings' stream.
        var innings = Replays.InningsRecorder.Of(engine);
        innings.Prepare(GameMode.WorldCup);
        oppRuns = TournamentStage.DrawTarget(match, innings.Random)!.Value;
        return match;
    }

    /// <summary>
    /// Advances the schedule by one match, or closes a tournament whose final was won. Every key it
    /// changes goes to disk in one write: a crash keeps the won World Cup and the closed schedule
    /// together, or neither.
    /// </summary>
    public void SetWCMatches()
    {
        using var change = Store.Batch();
        if (tourMatNumber <= 8)
        {
            tourMatNumber += 1;
            SetOpponentTeam();
            return;
        }
        tourMatNumber = 0;
        ClearPlayedFlags();
        currMode = GameMode.Classic;
        TotalWCWon += 1;
        Store.SetInt(FreshTournKey, 0, flush: false);
    }

    /// <summary>Draws the opponent of the current match among the sides not met in this stage.</summary>
    public void SetOpponentTeam()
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

    /// <summary>
    /// Starts a tournament at match 1 with every side undrawn, in one write. The World Cup panel
    /// starts here between tournaments and also when the stored schedule is not one the game
    /// writes, so a damaged save is never taken for a won final.
    /// </summary>
    public void StartFreshTournament()
    {
        using var change = Store.Batch();
        Store.SetInt(FreshTournKey, 1, flush: false);
        tourMatNumber = 0;
        ClearPlayedFlags();
        SetWCMatches();
    }

    /// <summary>
    /// Whether the store holds a tournament in progress that the game could have written: the
    /// tournament flag set, a match from 1 to 9 and an opponent from that match's stage.
    /// Anything but that or "no tournament" is logged as damaged.
    /// </summary>
    public bool HasTournamentInProgress()
    {
        int fresh = Store.GetInt(FreshTournKey), match = tourMatNumber, side = oppTeamNo;
        if (fresh <= 0 && match == 0) return false;
        bool inProgress = fresh > 0 && match is >= 1 and <= TournamentStage.Matches
            && side >= FirstOpponent && side <= (match <= TournamentStage.LastGroupMatch ? LastOpponent : LastKnockOutSide);
        if (!inProgress)
            Log.Warn($"tournament: stored match {match} against side {side} ({FreshTournKey} {fresh}) is not a schedule the game writes; starting a fresh tournament");
        return inProgress;
    }

    private bool AnySideLeft(int last)
    {
        for (int side = FirstOpponent; side <= last; side++)
            if (Read(PlayedKey(side)) != 1) return true;
        return false;
    }

    // The flags are cleared by key: walking oppTeamNo through the sides would write each of them
    // as the current opponent on the way.
    private void ClearPlayedFlags()
    {
        for (int side = FirstOpponent; side <= LastOpponent; side++) Write(PlayedKey(side), 0);
    }
}
