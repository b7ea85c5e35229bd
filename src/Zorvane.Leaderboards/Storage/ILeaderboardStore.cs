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

    /// <summary>
    /// Takes an innings: refused at once when its <see cref="Submission.Refusal"/> or its ticket
    /// says so (kept with the reason), queued for verification otherwise. An innings on a ticket is
    /// the ticket's player's alone, and the first one a ticket takes is the only one it takes.
    /// </summary>
    Task<SubmitOutcome> SubmitAsync(Submission submission, CancellationToken cancel);

    /// <summary>
    /// Keeps a ticket dealt to its player, unless the player already holds as many unused ones of
    /// its mode as <paramref name="limits"/> allow, or has been dealt as many of it this UTC day.
    /// </summary>
    Task<TicketOutcome> DealTicketAsync(DealtTicket ticket, TicketLimits limits, CancellationToken cancel);

    /// <summary>
    /// The ticket's player gives it up unused: it takes no innings from then on, and no longer
    /// counts among the player's unused tickets. Giving up one already given up is the same.
    /// </summary>
    Task<ForfeitOutcome> ForfeitTicketAsync(string ticket, string playerId, byte[] secretHash, long nowMs, CancellationToken cancel);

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

/// <param name="Claim">What a ranked recording says of its ticket; null for one the verifier alone decides on (unreadable, or of no board).</param>
/// <param name="Refusal">Why the innings is refused before it is verified (a ranked one without a ticket); null when nothing says so yet.</param>
public sealed record Submission(string InningsId, string PlayerId, byte[] SecretHash, string Name, byte[] Recording, long SubmittedAtMs,
    TicketClaim? Claim = null, string? Refusal = null);

/// <summary>The ticket a ranked recording names, and the mode, day and seed it was played on, to be held against what the ticket was dealt for.</summary>
public sealed record TicketClaim(string Ticket, string Mode, DateOnly? Daily, ulong Seed);

public enum SubmitOutcome
{
    Queued,
    /// <summary>Kept, and refused with its reason without being verified.</summary>
    Refused,
    AlreadyKnown,
    WrongSecret,
    Banned,
    /// <summary>The recording is on a ticket dealt to another player: nothing is kept.</summary>
    OtherPlayersTicket,
    /// <summary>The same recording was sent by another player first: nothing more is kept.</summary>
    OtherPlayersInnings,
}

/// <summary>A ticket as it is dealt: whose, for which mode (and day), its seed, and from when until when it is taken, in ms since 1970 (UTC).</summary>
public sealed record DealtTicket(string Ticket, string PlayerId, byte[] SecretHash, string Mode, DateOnly? Daily, ulong Seed, long DealtAtMs, long ExpiresAtMs);

public enum TicketOutcomeKind
{
    Dealt,
    WrongSecret,
    Banned,
    /// <summary>The player holds as many unused tickets of the mode as are dealt; <see cref="TicketOutcome.RetryAfterMs"/> says when the first of them expires.</summary>
    TooMany,
    /// <summary>The player has been dealt as many tickets of the mode this UTC day as a day deals; <see cref="TicketOutcome.RetryAfterMs"/> says when the next day begins.</summary>
    TooManyToday,
}

/// <summary>How many unused tickets of a mode a player may hold, and how many of it a player is dealt in a UTC day.</summary>
public sealed record TicketLimits(int Outstanding, int PerDay);

public enum ForfeitOutcome
{
    /// <summary>Given up now, or before.</summary>
    Forfeited,
    /// <summary>No such ticket, or another player's: the two are not told apart.</summary>
    Unknown,
    /// <summary>An innings was taken on it: there is nothing left to give up.</summary>
    Played,
    WrongSecret,
    Banned,
}

public sealed record TicketOutcome(TicketOutcomeKind Kind, long RetryAfterMs = 0);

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
