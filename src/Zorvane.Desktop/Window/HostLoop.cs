using Zorvane.Game.Host;

namespace Zorvane.Desktop.Window;

/// <summary>
/// The run's frame loop shared by the window and the headless host: plays the input script
/// before each frame, steps the game, and decides when the run is over (the frame limit, the
/// game quitting, or — headless — the script's end).
/// </summary>
/// <param name="quitting">Called when the run is over, just before the game quits.</param>
public sealed class HostLoop(GameSession session, ScriptPlayer? script, int? frameLimit, bool endWithScript, Action? quitting = null)
{
    public long Frames { get; private set; }

    /// <summary>The run is over; the window draws this last frame and closes.</summary>
    public bool Done { get; private set; }

    /// <summary>Runs one frame of <paramref name="seconds"/>; false when the run was already over.</summary>
    public bool RunFrame(float seconds)
    {
        if (Done || ReachedEnd()) return false;
        bool scripted = script?.BeforeFrame() ?? false;
        if (script is not null && !scripted && endWithScript)
        {
            End();
            return false;
        }
        session.Step(seconds);
        Frames++;
        ReachedEnd();
        return true;
    }

    private bool ReachedEnd()
    {
        if (frameLimit is int limit && Frames >= limit || session.Runtime.QuitRequested) End();
        return Done;
    }

    /// <summary>The run is over, which for the game is quitting: a finished match is left before the last dump.</summary>
    private void End()
    {
        Done = true;
        quitting?.Invoke();
        session.Runtime.ApplicationQuit();
    }
}
