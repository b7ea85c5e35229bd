using System.Security.Cryptography;
using Zorvane.Game.Replays;
using Zorvane.Match.Recordings;

namespace Zorvane.Game.Online;

/// <summary>
/// A ranked innings of the online boards, downloaded to be watched: its recording once it has been
/// read, found to be the innings asked for (its id is its bytes' SHA-256), and replayed by these
/// rules to its result; else why it cannot be watched.
/// </summary>
public sealed record RankedReplay(InningsRecording? Recording, string? Problem)
{
    /// <summary>Downloads, decodes and verifies innings <paramref name="inningsId"/> off the main thread; never throws for what the service or its bytes do.</summary>
    public static Task<RankedReplay> FetchAsync(LeaderboardClient client, string inningsId)
    {
        ArgumentNullException.ThrowIfNull(client);
        return Task.Run(async () =>
        {
            byte[] bytes;
            try
            {
                bytes = await client.RecordingAsync(inningsId).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException || e is OperationCanceledException && !client.Stopping)
            {
                return Refused(e is OperationCanceledException ? "the service did not answer in time" : e.Message);
            }
            if (!string.Equals(Convert.ToHexStringLower(SHA256.HashData(bytes)), inningsId, StringComparison.Ordinal))
                return Refused("the service sent another innings");
            InningsRecording recording;
            try
            {
                recording = InningsRecording.Decode(bytes);
            }
            catch (ReplayFormatException e)
            {
                return Refused("its recording is damaged: " + e.Message);
            }
            if (ReplayTheatre.CannotReplay(recording) is { } why) return Refused(why);
            var verdict = InningsVerifier.Verify(recording);
            return verdict.Matches ? new RankedReplay(recording, null) : Refused("it does not replay to its result: " + verdict.Reason);
        });
    }

    private static RankedReplay Refused(string why) => new(null, why);
}
