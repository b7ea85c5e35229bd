using Zorvane.Engine;
using Zorvane.Game.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.Game.Replays;

/// <summary>
/// Where a screen asks for a replay to be watched: the session then runs it as a session of its
/// own (nothing of the player's is touched), shows it in its place, and comes back when it ends.
/// </summary>
public sealed class ReplayTheatre
{
    public static ReplayTheatre? Of(Runtime runtime) => runtime.Service<ReplayTheatre>();

    /// <summary>The replay asked for and not yet started.</summary>
    public InningsRecording? Requested { get; private set; }

    /// <summary>What the requested replay's continue button says at its end: where it goes back to.</summary>
    private string backCaption = ResultCard.BackToReplays;

    /// <summary>
    /// Asks for <paramref name="recording"/> to be watched after this frame, its card's continue
    /// button saying <paramref name="back"/>; false for one these rules cannot re-run (see <see cref="CannotReplay"/>).
    /// </summary>
    public bool Watch(InningsRecording recording, string back = ResultCard.BackToReplays)
    {
        if (CannotReplay(recording) is not null) return false;
        Requested = recording;
        backCaption = back;
        return true;
    }

    /// <summary>Why these rules cannot re-run <paramref name="recording"/>: one of an earlier build, or outside what the rules allow; null when they can.</summary>
    public static string? CannotReplay(InningsRecording recording) =>
        recording.BuildVersion is { } build ? $"it was recorded by build {build}, before recordings named their rules" : InningsVerifier.Envelope(recording);

    internal (InningsRecording Recording, string BackCaption)? Take()
    {
        var requested = Requested;
        Requested = null;
        return requested is null ? null : (requested, backCaption);
    }
}
