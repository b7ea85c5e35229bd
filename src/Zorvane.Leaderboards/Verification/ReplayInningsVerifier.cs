using Zorvane.Game.Replays;
using Zorvane.Game.Rules;

namespace Zorvane.Leaderboards.Verification;

/// <summary>
/// The game's own verifier behind the service: a recording is decoded, played again headless with
/// the game's engine and rules, and ranked on its mode's board with the score the replay reached.
/// A recording of another build, a World Cup innings (which no board ranks) and a daily innings
/// of a day that has not begun are refused, each with its reason.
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
        if (!ReplayVerifier.SupportsBuild(innings.BuildVersion))
            return InningsVerdict.Refused($"recorded by build {innings.BuildVersion}; this service plays innings of build {InningsRecorder.BuildVersion}");
        if (BoardOf(innings) is not { } board) return InningsVerdict.Refused($"{innings.Mode} innings are not ranked");
        if (innings.DailyDate is { } day && day > DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime))
            return InningsVerdict.Refused($"the daily challenge of {day:yyyy-MM-dd} has not begun");

        var verdict = ReplayVerifier.Verify(innings);
        if (!verdict.Matches) return InningsVerdict.Refused(verdict.Reason ?? "the innings does not replay to its recorded result");
        return InningsVerdict.Ranked(board, ScoreOf(innings.Mode, verdict.Replayed));
    }

    /// <summary>The board an innings of this recording is ranked on, or null for one that no board ranks.</summary>
    public static string? BoardOf(InningsRecording innings) => (innings.Mode, innings.DailyDate) switch
    {
        (GameMode.Classic, { } day) => Boards.Daily(day),
        (GameMode.Classic, null) => Boards.Classic,
        (GameMode.Challenges, null) => Boards.Challenges,
        _ => null,
    };

    /// <summary>Runs; a challenge counts its runs only when it was won, so losing slowly never outranks winning.</summary>
    public static long ScoreOf(GameMode mode, InningsResult result) =>
        mode == GameMode.Challenges && !result.Won ? 0 : result.Runs;
}
