using System.Text;
using System.Text.Json;
using Zorvane.Engine;
using Zorvane.Match;
using Zorvane.Match.Recordings;
using Zorvane.Match.Submissions;

namespace Zorvane.Game.Online;

/// <summary>
/// The tickets the service has dealt this player and the game has not played yet, kept in the
/// data folder (written as every file of it is) so that a ranked innings can be played offline on
/// one. A ticket is taken out as its innings is prepared, played or not (the service takes one
/// innings a ticket), and one past its expiry is dropped. The ticket of a match left before its
/// end is kept apart until the service has been told it is given up (<see cref="Forfeits"/>), a
/// few of them, so that an absent service is told at a later start. A file that is not a book of
/// tickets is set aside; anything but a regular file at its name is left alone, and the tickets
/// of the run are kept in memory only. Used on the main thread.
/// </summary>
public sealed class TicketBook
{
    public const string FileName = "leaderboard_tickets.json";
    /// <summary>Far more than the few tickets a mode the game keeps ahead.</summary>
    private const long MaxBytes = 64 * 1024;
    /// <summary>Tickets given up kept for the service at most, the latest: far fewer than would fill the file, and more than a player leaves between two starts.</summary>
    public const int MaxForfeits = 64;

    private readonly string path;
    private readonly Log log;
    private readonly List<TicketDealt> tickets;
    private readonly List<TicketDealt> forfeits;
    private bool keptOnDisk;

    private TicketBook(string path, Log log, TicketBookFile kept, bool keptOnDisk)
    {
        this.path = path;
        this.log = log;
        tickets = [.. kept.Tickets ?? []];
        forfeits = [.. kept.Forfeits ?? []];
        this.keptOnDisk = keptOnDisk;
    }

    private static readonly TicketBookFile Empty = new([], []);

    /// <summary>Tickets of matches left before their end, oldest first, that the service has not yet taken as given up.</summary>
    public IReadOnlyList<TicketDealt> Forfeits => forfeits;

    /// <summary>The tickets kept in <paramref name="dataDir"/>; none when there are none or they cannot be read (logged).</summary>
    public static TicketBook Load(string dataDir, Log log)
    {
        string path = Path.Combine(dataDir, FileName);
        try
        {
            switch (SafeFile.KindOf(path, followLinks: false))
            {
                case SafeFile.Kind.Missing:
                    return new TicketBook(path, log, Empty, keptOnDisk: true);
                case SafeFile.Kind.Regular:
                    if (Parse(SafeFile.ReadAll(path, MaxBytes)) is { } kept) return new TicketBook(path, log, kept, keptOnDisk: true);
                    string? aside = AtomicFile.SetAside(path, log);
                    log.Warn($"leaderboard: {path} holds no tickets; " + (aside is null ? "it could not be set aside, so tickets are kept for this run only" : $"set aside as {Path.GetFileName(aside)}"));
                    return new TicketBook(path, log, Empty, keptOnDisk: aside is not null);
                default:
                    log.Warn($"leaderboard: {path} is not a regular file; it is left alone and tickets are kept for this run only");
                    return new TicketBook(path, log, Empty, keptOnDisk: false);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warn($"leaderboard: the tickets at {path} cannot be read, so they are kept for this run only: {e.Message}");
            return new TicketBook(path, log, Empty, keptOnDisk: false);
        }
    }

    /// <summary>A ticket a recording can carry: named in at most the recording's bytes for one, of a ranked mode.</summary>
    public static bool IsWellFormed(TicketDealt ticket) =>
        ticket.Ticket is { Length: > 0 } name && Encoding.UTF8.GetByteCount(name) <= InningsRecording.MaxTicketBytes && TicketModes.IsMode(ticket.Mode);

    /// <summary>Tickets of <paramref name="mode"/> an innings could be played on now (a daily one: today's).</summary>
    public int Usable(string mode, DateTimeOffset now) => tickets.Count(ticket => IsUsable(ticket, mode, DateOnly.FromDateTime(now.UtcDateTime), now));

    /// <summary>
    /// Takes out the ticket of <paramref name="mode"/> that expires first (a daily one of
    /// <paramref name="day"/>'s seed), for an innings about to be played; null when there is none.
    /// </summary>
    public TicketDealt? Take(string mode, DateOnly? day, DateTimeOffset now)
    {
        var today = day ?? DateOnly.FromDateTime(now.UtcDateTime);
        var taken = tickets.Where(ticket => IsUsable(ticket, mode, today, now)).MinBy(ticket => ticket.Expires);
        DropExpired(now);
        if (taken is null) return null;
        tickets.Remove(taken);
        Save();
        return taken;
    }

    public void Add(TicketDealt ticket, DateTimeOffset now)
    {
        DropExpired(now);
        tickets.Add(ticket);
        Save();
    }

    /// <summary>
    /// The ticket of a match left before its end, to be given up with the service (the oldest
    /// go past <see cref="MaxForfeits"/>; they expire there anyway).
    /// </summary>
    public void Forfeit(TicketDealt ticket, DateTimeOffset now)
    {
        DropExpired(now);
        if (forfeits.Any(kept => kept.Ticket == ticket.Ticket)) return;
        forfeits.Add(ticket);
        if (forfeits.Count > MaxForfeits) forfeits.RemoveRange(0, forfeits.Count - MaxForfeits);
        Save();
    }

    /// <summary>The service has answered the forfeit of <paramref name="ticket"/> for good.</summary>
    public void Forfeited(string ticket, DateTimeOffset now)
    {
        DropExpired(now);
        forfeits.RemoveAll(kept => kept.Ticket == ticket);
        Save();
    }

    private static bool IsUsable(TicketDealt ticket, string mode, DateOnly today, DateTimeOffset now) =>
        ticket.Mode == mode && ticket.Expires > now && (mode != TicketModes.Daily || ticket.Seed == MatchRules.DailySeed(today));

    /// <summary>Drops what has expired: a ticket given up too, as the service no longer counts it either.</summary>
    private void DropExpired(DateTimeOffset now)
    {
        tickets.RemoveAll(ticket => ticket.Expires <= now);
        forfeits.RemoveAll(ticket => ticket.Expires <= now);
    }

    private void Save()
    {
        if (!keptOnDisk) return;
        try
        {
            AtomicFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(new TicketBookFile([.. tickets], [.. forfeits]), TicketBookJson.Default.TicketBookFile), backup: null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            keptOnDisk = false;
            log.Warn($"leaderboard: the tickets cannot be written to {path}, so they are kept for this run only: {e.Message}");
        }
    }

    /// <summary>The book in <paramref name="bytes"/>; a bare list of tickets is a book written before tickets were given up. Null for anything else.</summary>
    private static TicketBookFile? Parse(byte[] bytes)
    {
        try
        {
            var first = new Utf8JsonReader(bytes);
            var kept = first.Read() && first.TokenType == JsonTokenType.StartArray
                ? new TicketBookFile(JsonSerializer.Deserialize(bytes, SubmissionJson.Default.TicketDealtArray), [])
                : JsonSerializer.Deserialize(bytes, TicketBookJson.Default.TicketBookFile);
            return kept is { Tickets: { } dealt } && dealt.Concat(kept.Forfeits ?? []).All(ticket => ticket is not null && IsWellFormed(ticket)) ? kept : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
