using System.Text.Json;
using Zorvane.Engine;
using Zorvane.Game.Replays;
using Zorvane.Game.Services;

namespace Zorvane.Game.Online;

/// <summary>
/// Sends the innings the store has queued to the leaderboard service, oldest first, one at a time,
/// for the whole run. The request and its retries run off the main thread; this timed sequence
/// waits for each on the main thread and marks the innings there, through the store's own
/// connection (its writer keeps new innings through another). An innings is marked sent only once the service has taken it (a 202): one whose
/// answer was lost is queued still, and sent again (the service knows it by its recording's hash).
/// </summary>
public sealed class InningsUploader(InningsStore store, LeaderboardService service, string dataDir) : Script, IDisposable
{
    public const string ObjectName = "LeaderboardUploads";

    private LeaderboardClient? client;
    private PlayerIdentity? player;
    private Task<SubmitAnswer>? sending;
    private bool wake = true;

    /// <summary>The player the innings are posted as; null until it is first wanted, or when the data folder refuses it.</summary>
    public PlayerIdentity? Player => player;

    /// <summary>Where the innings go.</summary>
    public LeaderboardService Service => service;

    /// <summary>The requests of this run (the boards' reads and the tickets too).</summary>
    public LeaderboardClient? Client => client;

    /// <summary>Innings marked sent this run.</summary>
    public int SentThisRun { get; private set; }

    /// <summary>A submission is on its way or due, or its answer is not yet marked in the store (the waits between attempts do not count).</summary>
    public bool Busy => (client?.Busy ?? false) || sending is { IsCompleted: true };

    protected override void Awake()
    {
        client = new LeaderboardClient(service, Runtime.Clock, Log, Runtime.ShuttingDown);
        Runtime.ShuttingDown.Register(Dispose);
    }

    protected override void Start() => StartSequence(SendQueued());

    /// <summary>A new innings has been queued: looked at in the next frame rather than at the next check.</summary>
    public void Wake() => wake = true;

    private IEnumerator<Wait> SendQueued()
    {
        player = PlayerIdentity.LoadOrCreate(dataDir, Log);
        if (player is null) yield break;
        Log.Info($"leaderboard: sending innings to {PrintableText.Address(service.Address)} as {player.PlayerId}");
        while (true)
        {
            wake = false;
            if (store.NextQueued() is not { } next)
            {
                yield return Wait.Until(() => wake);
                continue;
            }
            var request = sending = client!.SubmitAsync(player, PlayerSettings.NameOf(Runtime), next.Recording);
            yield return Wait.Until(() => request.IsCompleted);
            sending = null;
            // Only the end of the run stops a submission, as the retries never give up; anything
            // else is a fault of ours. Either way the innings stays queued for the next run.
            if (!request.IsCompletedSuccessfully)
            {
                if (request.IsFaulted) Log.Warn($"leaderboard: sending innings {next.Id} failed: {request.Exception?.InnerException}");
                yield break;
            }
            var answer = request.GetAwaiter().GetResult();
            if (answer.Id is { } id)
            {
                if (store.MarkSent(next.Id, id)) SentThisRun++;
                Log.Info($"leaderboard: innings {next.Id} sent, the service's {id}");
            }
            else
            {
                store.MarkRefused(next.Id, answer.Refusal ?? "refused");
                Log.Warn($"leaderboard: the service refused innings {next.Id} ({answer.Refusal}); it stays in the record of innings only");
            }
            // A store that could not mark it would hand the same innings back at once: wait for the next innings instead.
            if (store.NextQueued()?.Id == next.Id) yield return Wait.Until(() => wake);
        }
    }


    /// <summary>The uploads' part of the state dump.</summary>
    public void WriteDump(Utf8JsonWriter json)
    {
        json.WriteStartObject("leaderboard");
        json.WriteString("address", PrintableText.Address(service.Address));
        json.WriteNumber("queued", store.QueuedCount);
        json.WriteNumber("sentThisRun", SentThisRun);
        json.WriteNumber("attempts", client?.Attempts ?? 0);
        json.WriteString("lastError", client?.LastError is { } error ? PrintableText.Of(error) : null);
        json.WriteEndObject();
    }

    /// <summary>The run is over: a request still on its way is dropped with the client; its innings stays queued.</summary>
    public void Dispose() => client?.Dispose();
}
