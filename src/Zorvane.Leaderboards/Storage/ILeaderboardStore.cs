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

    /// <summary>The recording of a ranked innings (verified, on a board); null for any other, or one not known.</summary>
    Task<byte[]?> RankedRecordingAsync(string inningsId, CancellationToken cancel);

    /// <summary>
    /// Leases up to <paramref name="max"/> queued innings, oldest first, whose lease is free or
    /// has lapsed by <paramref name="nowMs"/>, until <paramref name="leaseUntilMs"/>. Nothing is
    /// held open meanwhile: an innings whose lease lapses (its worker died or hung) is leased
    /// again by whoever asks next, and the first verdict stored for it stands.
    /// </summary>
    Task<IReadOnlyList<LeasedInnings>> LeaseForVerificationAsync(int max, long nowMs, long leaseUntilMs, CancellationToken cancel);

    /// <summary>Stores each verdict and takes its innings off the queue, all in one step.</summary>
    Task CompleteVerificationAsync(IReadOnlyList<(string InningsId, InningsVerdict Verdict)> verdicts, long verifiedAtMs, CancellationToken cancel);

    /// <summary>Gives leased innings back to the queue unverified, where the lease is still the one given.</summary>
    Task ReleaseLeasesAsync(IReadOnlyList<LeasedInnings> innings, CancellationToken cancel);

    /// <summary>Innings waiting for a verdict, leased or not.</summary>
    Task<long> QueueDepthAsync(CancellationToken cancel);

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
    Banned,
}

/// <summary>Where an innings stands; only <see cref="Verified"/> innings are on a board.</summary>
public enum InningsState : short
{
    Pending = 0,
    Verified = 1,
    Refused = 2,
    /// <summary>Replayed to its result but kept off the boards until a moderator releases it.</summary>
    Held = 3,
    /// <summary>Taken off the boards by a moderator.</summary>
    Removed = 4,
    /// <summary>Verified, but its player is banned: ranked again if the player is restored.</summary>
    Suspended = 5,
}

public sealed record InningsStatus(string Id, InningsState State, string? Board, long? Score, long? Rank, string? Reason);

public sealed record BoardRow(long Rank, string Name, long Score, long SubmittedAtMs, string InningsId);

/// <summary>A queued innings under a worker's lease; <see cref="Attempts"/> counts the leases it has had, this one included.</summary>
public sealed record LeasedInnings(string Id, byte[] Recording, long LeaseId, int Attempts);
