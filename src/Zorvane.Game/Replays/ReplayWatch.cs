using Zorvane.Engine;
using Zorvane.Game.Match;

namespace Zorvane.Game.Replays;

/// <summary>
/// How a watched replay runs: paused, at ×1, ×2 or ×4, or skipping to its result. The session
/// steps the replay by it (a paused replay takes input, but no time passes in it); the replay's
/// controls change it. A session that only verifies has none.
/// </summary>
public sealed class ReplayWatch
{
    /// <summary>The most frames a skip runs in one frame of the window.</summary>
    public const int SkipFramesPerStep = 600;

    public static ReplayWatch? Of(Runtime runtime) => runtime.Service<ReplayWatch>();

    public bool Paused { get; set; }

    /// <summary>Frames of the innings a frame of the window: 1, 2 or 4.</summary>
    public int Speed { get; private set; } = 1;

    /// <summary>Running as fast as it can until the innings' result.</summary>
    public bool Skipping { get; set; }

    /// <summary>Runs on a paused frame while its input is read (the controls' keys).</summary>
    public Action? WhilePaused { get; set; }

    /// <summary>What the replay's continue button says at its end: where it goes back to.</summary>
    public string BackCaption { get; set; } = ResultCard.BackToReplays;

    /// <summary>×1, ×2, ×4, and round again.</summary>
    public void NextSpeed() => Speed = Speed >= 4 ? 1 : Speed * 2;
}
