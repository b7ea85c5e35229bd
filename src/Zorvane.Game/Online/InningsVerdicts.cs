using Zorvane.Engine;
using Zorvane.Game.Replays;
using Zorvane.Match.Submissions;

namespace Zorvane.Game.Online;

/// <summary>
/// Asks the service what became of each innings it took, and keeps the answer in the store, which
/// the result card, the replays and the career panel read. One ask at a time, on the uploads'
/// client: an innings still pending (or a service that does not answer) is asked again after a
/// wait that doubles, at most <see cref="TriesWhilePending"/> times a run, then at the next start;
/// one held or suspended, which a moderator may still change, or one the service does not know,
/// once a start; a verdict that stands
/// (ranked, refused, removed) is never asked for again. The rank kept is the one the innings had
/// when it was last asked for.
/// </summary>
public sealed class InningsVerdicts(InningsStore store, LeaderboardService service) : Script
{
    /// <summary>Asks for one innings' verdict in a run while the service says it is pending.</summary>
    public const int TriesWhilePending = 6;

    /// <summary>The latest innings looked at each time: older ones wait for a start with fewer to ask for.</summary>
    private const int Batch = 20;

    private readonly Dictionary<long, int> tries = [];
    private readonly Dictionary<long, long> dueAt = [];
    // Asked enough this run: until the next start, nothing new is to be learnt of them.
    private readonly HashSet<long> doneThisRun = [];
    private readonly GameRandom jitter = new(service.Seed);

    /// <summary>Verdicts kept this run; each one kept adds one, so a screen knows when to read the store again.</summary>
    public int Learnt { get; private set; }

    /// <summary>
    /// An innings' verdict is being asked for, or asked for again after its wait: the service
    /// verifies in real time, so a headless run keeps its frames to their real length meanwhile
    /// rather than spend the asks in a moment of its own clock.
    /// </summary>
    public bool Busy { get; private set; }

    protected override void Start() => StartSequence(AskForVerdicts());

    private IEnumerator<Wait> AskForVerdicts()
    {
        var uploads = Owner.Require<InningsUploader>();
        // The uploads' client and player are made in their first frame.
        yield return Wait.Until(() => uploads.Client is not null);
        var client = uploads.Client!;
        while (true)
        {
            int sent = uploads.SentThisRun;
            var awaiting = store.AwaitingVerdict(Batch).Where(i => !doneThisRun.Contains(i.Id)).ToList();
            Busy = awaiting.Count > 0;
            if (!Busy)
            {
                yield return Wait.Until(() => uploads.SentThisRun != sent);
                continue;
            }
            var (id, serviceId) = awaiting.MinBy(i => dueAt.GetValueOrDefault(i.Id));
            long due = dueAt.GetValueOrDefault(id);
            if (due > Runtime.Clock.GetTimestamp())
            {
                // A newly sent innings is asked for without waiting out the others' back-off.
                yield return Wait.Until(() => Runtime.Clock.GetTimestamp() >= due || uploads.SentThisRun != sent);
                continue;
            }
            var read = client.VerdictAsync(serviceId);
            yield return Wait.Until(() => read.IsCompleted);
            // Only the end of the run stops a read.
            if (!read.IsCompletedSuccessfully)
            {
                Busy = false;
                yield break;
            }
            Settle(id, read.GetAwaiter().GetResult());
        }
    }

    private void Settle(long id, VerdictRead read)
    {
        int tried = tries[id] = tries.GetValueOrDefault(id) + 1;
        if (read.Answer is { } answer && store.MarkVerdict(id, answer)) Learnt++;
        if (read.Answer is { State: not InningsStates.Pending } known)
        {
            Log.Info($"leaderboard: innings {id} is {known.State}{(known.Rank is { } rank ? $", rank {rank} on {known.Board}" : "")}");
            // Held or suspended may change by a moderator's hand: asked again at the next start. The others stand.
            doneThisRun.Add(id);
            return;
        }
        if (tried >= TriesWhilePending || read.Unknown)
        {
            Log.Info($"leaderboard: no verdict on innings {id} yet ({PrintableText.Of(read.Error ?? "pending")}); asked again at the next start");
            doneThisRun.Add(id);
            return;
        }
        var wait = Backoff.After(tried - 1, service.FirstRetryDelay, service.MaxRetryDelay, jitter);
        if (read.RetryAfter > wait) wait = read.RetryAfter < service.MaxRetryDelay ? read.RetryAfter.Value : service.MaxRetryDelay;
        dueAt[id] = Runtime.Clock.GetTimestamp() + (long)(wait.TotalSeconds * Runtime.Clock.TimestampFrequency);
    }
}
