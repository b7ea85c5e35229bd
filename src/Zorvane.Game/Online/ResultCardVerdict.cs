using System.Security.Cryptography;
using Zorvane.Engine;
using Zorvane.Game.Replays;
using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.Game.Online;

/// <summary>
/// The result card's word from the online boards, beside the card: the verdict on the innings
/// just finished as soon as the service gives it (while the card is up), or that it was played
/// without a ticket. An innings no board ranks (a World Cup match, one played below full match
/// speed), a replay, or a session without the online boards says nothing of ranking.
/// </summary>
public sealed class ResultCardVerdict : Script
{
    public const string Name = "GO_Verdict", Label = "Txt_GO_Verdict";

    /// <summary>The longest reason the card gives: three lines of its badge at the largest text.</summary>
    public const int ReasonLength = 30;

    /// <summary>What the card says now; null while it says nothing.</summary>
    public string? Shown { get; private set; }

    protected override void Start() => StartSequence(Follow());

    private IEnumerator<Wait> Follow()
    {
        var innings = InningsRecorder.Of(Runtime);
        var before = innings.Last;
        yield return Wait.Until(() => !ReferenceEquals(innings.Last, before));
        var recording = innings.Last!;
        var store = InningsStore.Of(Runtime);
        bool online = Runtime.Service<LeaderboardService>() is not null && store is not null;
        Show(LineFor(recording, online, null));
        if (!online || !IsRanked(recording)) yield break;
        var verdicts = Find(InningsUploader.ObjectName)?.Get<InningsVerdicts>();
        byte[] hash = SHA256.HashData(recording.Encode());
        while (true)
        {
            int learnt = verdicts?.Learnt ?? 0;
            string? line = LineFor(recording, online, store!.VerdictByHash(hash));
            if (line != Shown) Show(line);
            // The service's word is the last one this run; played without a ticket, it may still come.
            if (line != VerdictText.NoTicket && line is not null) yield break;
            yield return Wait.Until(() => verdicts is not null && verdicts.Learnt != learnt);
        }
    }

    /// <summary>Whether a board ranks the innings: a mode the boards rank, played at full match speed.</summary>
    public static bool IsRanked(InningsRecording recording) =>
        Boards.Of(recording) is not null && recording.MatchSpeed >= MatchRules.FullSpeed;

    /// <summary>
    /// What the card says of <paramref name="recording"/>: the service's verdict once known, else
    /// that it was played without a ticket; nothing of an innings no board ranks, or offline.
    /// </summary>
    public static string? LineFor(InningsRecording recording, bool online, OnlineVerdict? verdict)
    {
        ArgumentNullException.ThrowIfNull(recording);
        if (!online || !IsRanked(recording)) return null;
        return VerdictText.Of(verdict, ReasonLength) ?? (recording.Ticket is null ? VerdictText.NoTicket : null);
    }

    internal void Show(string? line)
    {
        Shown = line;
        Require(Label).Require<TextLabel>().Set(line ?? "");
        Owner.LocalPosition = Owner.LocalPosition with { Z = line is null ? Hidden : 0 };
    }

    /// <summary>Where the badge waits while it has nothing to say: beyond the far plane.</summary>
    public const float Hidden = 5;
}
