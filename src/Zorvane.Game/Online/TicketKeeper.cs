using System.Collections.Immutable;
using Zorvane.Engine;
using Zorvane.Match.Submissions;

namespace Zorvane.Game.Online;

/// <summary>
/// Keeps <see cref="Ahead"/> tickets of each ranked mode in the <see cref="TicketBook"/> while the
/// service answers, for the whole run, so that a ranked innings can begin on one at once, online
/// or not. Each request runs off the main thread; this timed sequence waits for it and keeps the
/// ticket on the main thread. A mode the service turns down (it is unreachable, the player holds
/// as many tickets as it deals, or it refuses the player) is asked again after a back-off, no
/// sooner than its Retry-After; the other modes are asked meanwhile. The ticket of a match left
/// before its end is given up with the service before anything else is asked, so that it frees
/// its place among the player's unused tickets there; one the service could not take is kept in
/// the book and given up at the next start.
/// </summary>
public sealed class TicketKeeper(InningsUploader uploads, string dataDir) : Script
{
    /// <summary>Tickets kept ahead for each mode: a few innings offline, fewer than the service lets a player hold.</summary>
    public const int Ahead = 3;

    /// <summary>How often a full book is looked at again: a ticket may expire, and the daily ticket's day end.</summary>
    private static readonly TimeSpan LookAgain = TimeSpan.FromMinutes(1);

    private static readonly ImmutableArray<string> Modes = [TicketModes.Classic, TicketModes.Challenges, TicketModes.Daily];

    private readonly Dictionary<string, (int Failures, long DueAt)> refused = [];
    private readonly GameRandom jitter = new(uploads.Service.Seed);
    private readonly HashSet<string> forfeitsTried = [];
    private Task<TicketAnswer>? asking;
    private Task<ForfeitAnswer>? forfeiting;
    private bool wanted;

    /// <summary>The tickets this run keeps; null before the keeper wakes.</summary>
    public TicketBook? Book { get; private set; }

    /// <summary>A request is on its way, or its answer not yet kept.</summary>
    public bool Busy => asking is not null || forfeiting is not null;

    protected override void Awake() => Book = TicketBook.Load(dataDir, Log);

    protected override void Start() => StartSequence(KeepAhead());

    /// <summary>The ticket of <paramref name="mode"/> for the innings about to begin (a daily one on <paramref name="day"/>'s seed); null when none is kept, and the innings is not ranked.</summary>
    public TicketDealt? Take(string mode, DateOnly? day)
    {
        var ticket = Book?.Take(mode, day, DateTimeOffset.UtcNow);
        wanted = true;
        if (ticket is null) Log.Info($"leaderboard: no {mode} ticket kept; this innings is played on a seed of the game's own and not ranked");
        return ticket;
    }

    /// <summary>The match played on <paramref name="ticket"/> was left before its end: the ticket is given up with the service.</summary>
    public void Forfeit(TicketDealt ticket)
    {
        Book?.Forfeit(ticket, DateTimeOffset.UtcNow);
        wanted = true;
    }

    private IEnumerator<Wait> KeepAhead()
    {
        yield return Wait.Until(() => uploads.Player is not null && uploads.Client is not null);
        var clock = Runtime.Clock;
        while (true)
        {
            wanted = false;
            // Each once a run: a service that could not take one is asked again at the next start.
            if (Book!.Forfeits.FirstOrDefault(ticket => !forfeitsTried.Contains(ticket.Ticket)) is { } given)
            {
                forfeitsTried.Add(given.Ticket);
                var giving = forfeiting = uploads.Client!.ForfeitAsync(uploads.Player!, given.Ticket);
                yield return Wait.Until(() => giving.IsCompleted);
                forfeiting = null;
                if (!giving.IsCompletedSuccessfully) yield break;
                var forfeit = giving.GetAwaiter().GetResult();
                if (forfeit.Settled) Book.Forfeited(given.Ticket, DateTimeOffset.UtcNow);
                Log.Info(forfeit switch
                {
                    { Settled: true, Error: null } => $"leaderboard: ticket {given.Ticket} given up",
                    { Settled: true } => $"leaderboard: ticket {given.Ticket} not given up ({PrintableText.Of(forfeit.Error)}); nothing more is asked of it",
                    _ => $"leaderboard: ticket {given.Ticket} not given up ({PrintableText.Of(forfeit.Error)}); asked again at the next start",
                });
                continue;
            }
            var now = DateTimeOffset.UtcNow;
            long tick = clock.GetTimestamp();
            string? mode = Modes.FirstOrDefault(mode => Book!.Usable(mode, now) < Ahead && DueAt(mode) <= tick);
            if (mode is null)
            {
                // Every mode is full, or waits out a refusal: looked at again when the first refusal's wait is over, or a while later.
                long next = refused.Values.Select(wait => wait.DueAt).Where(due => due > tick)
                    .Append(tick + (long)(LookAgain.TotalSeconds * clock.TimestampFrequency)).Min();
                yield return Wait.Until(() => wanted || clock.GetTimestamp() >= next);
                continue;
            }
            var request = asking = uploads.Client!.TicketAsync(uploads.Player!, mode);
            yield return Wait.Until(() => request.IsCompleted);
            asking = null;
            // Only the end of the run stops a request: nothing more is asked then.
            if (!request.IsCompletedSuccessfully) yield break;
            var answer = request.GetAwaiter().GetResult();
            if (answer.Ticket is { } ticket)
            {
                Book!.Add(ticket, DateTimeOffset.UtcNow);
                refused.Remove(mode);
                continue;
            }
            int failures = refused.TryGetValue(mode, out var before) ? before.Failures + 1 : 0;
            var service = uploads.Service;
            var wait = Backoff.After(failures, service.FirstRetryDelay, service.MaxRetryDelay, jitter);
            if (answer.RetryAfter > wait) wait = answer.RetryAfter < service.MaxRetryDelay ? answer.RetryAfter.Value : service.MaxRetryDelay;
            refused[mode] = (failures, clock.GetTimestamp() + (long)(wait.TotalSeconds * clock.TimestampFrequency));
            Log.Info($"leaderboard: no {mode} ticket ({PrintableText.Of(answer.Error ?? "")}); asking again in {wait.TotalSeconds:0.0} s");
        }
    }

    private long DueAt(string mode) => refused.TryGetValue(mode, out var due) ? due.DueAt : long.MinValue;
}
