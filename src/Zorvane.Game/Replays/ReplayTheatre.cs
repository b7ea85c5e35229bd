using Zorvane.Engine;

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

    /// <summary>Asks for <paramref name="recording"/> to be watched after this frame; false for one this build cannot re-run.</summary>
    public bool Watch(InningsRecording recording)
    {
        if (!ReplayVerifier.SupportsBuild(recording.BuildVersion)) return false;
        Requested = recording;
        return true;
    }

    internal InningsRecording? Take()
    {
        var requested = Requested;
        Requested = null;
        return requested;
    }
}
