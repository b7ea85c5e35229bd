using Zorvane.Leaderboards.Verification;

namespace Zorvane.Leaderboards.Storage;

/// <summary>
/// Where players, innings and the verification queue live. Everything an instance knows is here,
/// so instances keep no state of their own.
/// </summary>
public interface ILeaderboardStore
{
    /// <summary>Brings the schema up to the newest version; safe to run from several instances at once.</summary>
    Task MigrateAsync(CancellationToken cancel);

    /// <summary>The schema version the database is at.</summary>
    Task<int> SchemaVersionAsync(CancellationToken cancel);

    Task<SubmitOutcome> SubmitAsync(Submission submission, CancellationToken cancel);

    Task<InningsStatus?> FindInningsAsync(string inningsId, CancellationToken cancel);

    /// <summary>
    /// Up to <paramref name="max"/> queued innings that no other worker holds, or null when none
    /// is waiting. Innings of a batch that is disposed without being completed go back to the queue.
    /// </summary>
    Task<IVerificationBatch?> TakeForVerificationAsync(int max, CancellationToken cancel);

    Task<IReadOnlyList<BoardRow>> TopAsync(string board, int count, CancellationToken cancel);

    /// <summary>The player's best innings on the board with up to <paramref name="span"/> rows either side; empty when the player has none there.</summary>
    Task<IReadOnlyList<BoardRow>> AroundAsync(string board, string playerId, int span, CancellationToken cancel);
}

public sealed record Submission(string InningsId, string PlayerId, byte[] SecretHash, string Name, byte[] Recording, long SubmittedAtMs);

public enum SubmitOutcome
{
    Queued,
    AlreadyKnown,
    WrongSecret,
}

public enum InningsState : short
{
    Pending = 0,
    Verified = 1,
    Refused = 2,
}

public sealed record InningsStatus(string Id, InningsState State, string? Board, long? Score, long? Rank, string? Reason);

public sealed record BoardRow(long Rank, string Name, long Score, long SubmittedAtMs, string InningsId);

public sealed record QueuedInnings(string Id, byte[] Recording);

/// <summary>Innings a worker holds until it completes them.</summary>
public interface IVerificationBatch : IAsyncDisposable
{
    IReadOnlyList<QueuedInnings> Innings { get; }

    /// <summary>Stores every verdict and takes the innings off the queue, all in one step.</summary>
    Task CompleteAsync(IReadOnlyList<(string InningsId, InningsVerdict Verdict)> verdicts, long verifiedAtMs, CancellationToken cancel);
}
