namespace Zorvane.Leaderboards.Verification;

/// <summary>What re-running a recording showed: the board and score it earned, or the reason it is refused.</summary>
public abstract record InningsVerdict
{
    private InningsVerdict() { }

    public static InningsVerdict Ranked(string board, long score) => new RankedOn(board, score);

    public static InningsVerdict Refused(string reason) => new RefusedFor(reason);

    public sealed record RankedOn(string Board, long Score) : InningsVerdict;

    public sealed record RefusedFor(string Reason) : InningsVerdict;
}
