namespace Zorvane.Match.Submissions;

/// <summary>The states an <see cref="InningsAnswer"/> names.</summary>
public static class InningsStates
{
    /// <summary>Not verified yet.</summary>
    public const string Pending = "pending";

    /// <summary>Replayed to its result: on its board, ranked.</summary>
    public const string Verified = "verified";

    /// <summary>Not replayed to its result, or outside what the rules allow: never on a board.</summary>
    public const string Refused = "refused";

    /// <summary>Replayed to its result but kept off the board until a moderator has looked.</summary>
    public const string Held = "held";

    /// <summary>Taken off its board by a moderator.</summary>
    public const string Removed = "removed";

    /// <summary>Verified, but its player is banned from the boards.</summary>
    public const string Suspended = "suspended";
}
