namespace Zorvane.Leaderboards.Verification;

/// <summary>
/// What re-running a recording showed: the board and score it earned, the reason it is refused,
/// or the board and score it would earn and why it waits for a moderator before it is ranked.
/// </summary>
public abstract record InningsVerdict
{
    private InningsVerdict() { }

    public static InningsVerdict Ranked(string board, long score) => new RankedOn(board, score);

    public static InningsVerdict Refused(string reason) => new RefusedFor(reason);

    public static InningsVerdict Held(string board, long score, string reason) => new HeldFor(board, score, reason);

    /// <summary>The kind as the metrics and the moderation command name it.</summary>
    public abstract string Kind { get; }

    public sealed record RankedOn(string Board, long Score) : InningsVerdict
    {
        public override string Kind => "ranked";
    }

    public sealed record RefusedFor(string Reason) : InningsVerdict
    {
        public override string Kind => "refused";
    }

    /// <summary>An innings that replays to its result but that no board takes until a moderator releases it.</summary>
    public sealed record HeldFor(string Board, long Score, string Reason) : InningsVerdict
    {
        public override string Kind => "held";
    }
}
