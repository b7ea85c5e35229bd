namespace Zorvane.Leaderboards.Storage;

/// <summary>
/// What a moderator sees and changes: held and recent innings, releasing or removing one, banning
/// or restoring a player. Every change is written to the moderation log with who made it and why,
/// in the same transaction as the change itself.
/// </summary>
public interface IModerationStore
{
    /// <summary>Held innings, the longest held first.</summary>
    Task<IReadOnlyList<ModeratedInnings>> HeldAsync(int count, CancellationToken cancel);

    /// <summary>The innings posted last, newest first, whatever became of them.</summary>
    Task<IReadOnlyList<ModeratedInnings>> RecentAsync(int count, CancellationToken cancel);

    /// <summary>Ranks a held innings (or keeps it suspended while its player is banned); false when no held innings has that id.</summary>
    Task<bool> ReleaseAsync(string inningsId, ModerationNote note, CancellationToken cancel);

    /// <summary>Takes an innings off the boards and the queue for good; false when there is no such innings or it is already removed.</summary>
    Task<bool> RemoveAsync(string inningsId, ModerationNote note, CancellationToken cancel);

    /// <summary>Bans a player: their ranked innings are suspended and their new ones refused; false when no such player is unbanned.</summary>
    Task<bool> BanAsync(string playerId, ModerationNote note, CancellationToken cancel);

    /// <summary>Lifts a ban: the suspended innings are ranked again; false when no such player is banned.</summary>
    Task<bool> RestoreAsync(string playerId, ModerationNote note, CancellationToken cancel);

    /// <summary>The log's last entries, newest first.</summary>
    Task<IReadOnlyList<ModerationEntry>> LogAsync(int count, CancellationToken cancel);
}

/// <summary>Who makes a change, why, and when.</summary>
public sealed record ModerationNote(string Moderator, string Reason, long AtMs);

/// <summary>An innings as a moderator lists it, with its recording, whose hand the listing measures.</summary>
public sealed record ModeratedInnings(
    string Id, string PlayerId, string Name, InningsState State, string? Board, long? Score, string? Reason, long SubmittedAtMs, bool PlayerBanned, byte[] Recording);

public sealed record ModerationEntry(long AtMs, string Moderator, string Action, string? InningsId, string? PlayerId, string Reason);
