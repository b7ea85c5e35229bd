using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.Leaderboards.Verification;

/// <summary>
/// The match simulation behind the service: a recording is decoded, its envelope checked, its
/// commands run by the simulation alone, and it is ranked on its mode's board with the score the
/// replay reached. A recording of rules this service does not play, an innings of assist mode or of
/// the World Cup (which no board ranks) and a daily innings of a day that has not begun are
/// refused, each with its reason. An innings that replays but that no person's hand could have
/// played (<see cref="HandMeasures"/>) is held for a moderator, with the board and score it would
/// have and what gave it away.
/// </summary>
public sealed class ReplayInningsVerifier(TimeProvider clock) : IInningsVerifier
{
    public InningsVerdict Verify(byte[] recording)
    {
        InningsRecording innings;
        try
        {
            innings = InningsRecording.Decode(recording);
        }
        catch (ReplayFormatException unreadable)
        {
            return InningsVerdict.Refused(unreadable.Message);
        }
        if (innings.BuildVersion is not null) return InningsVerdict.Refused($"recorded by build {innings.BuildVersion}, before recordings named their rules");
        if (innings.IsAssisted) return InningsVerdict.Refused(Boards.AssistedRefusal);
        if (Boards.Of(innings) is not { } board) return InningsVerdict.Refused($"{innings.Mode} innings are not ranked");
        if (innings.DailyDate is { } day && day > DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime))
            return InningsVerdict.Refused($"the daily challenge of {day:yyyy-MM-dd} has not begun");

        var verdict = InningsVerifier.Verify(innings);
        if (!verdict.Matches) return InningsVerdict.Refused(verdict.Reason ?? "the innings does not replay to its recorded result");
        long score = Boards.ScoreOf(innings.Mode, verdict.Replayed);
        return HandMeasures.Of(innings).HoldReason is { } inhuman ? InningsVerdict.Held(board, score, inhuman) : InningsVerdict.Ranked(board, score);
    }
}
