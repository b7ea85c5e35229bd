using Zorvane.Game.Host;

namespace Zorvane.Game.Replays;

/// <summary>
/// Re-runs a recording headless, in a session of its own with the game's own engine and rules,
/// and says whether it reproduces the recorded result. Calls on many threads at once share nothing.
/// </summary>
public static class ReplayVerifier
{
    /// <summary>Whether this build can re-run a recording made by <paramref name="buildVersion"/>: its own only.</summary>
    public static bool SupportsBuild(string buildVersion) => buildVersion == InningsRecorder.BuildVersion;

    public static ReplayVerdict Verify(InningsRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        if (!SupportsBuild(recording.BuildVersion))
            return new ReplayVerdict(default, false, $"recorded by build {recording.BuildVersion}; this is build {InningsRecorder.BuildVersion}");
        using var session = new GameSession(new SessionOptions { Replay = recording, Seed = 0, CollectOnSceneLoad = false });
        var innings = session.Innings;
        var state = session.GameConstants;
        if (recording.Mode == Rules.GameMode.WorldCup && state.oppRuns != recording.Draw.Target)
            return new ReplayVerdict(default, false, $"the seed draws a target of {state.oppRuns}, not the {recording.Draw.Target} recorded");
        while (innings.Replayed is null && innings.Frame < recording.EndFrame) session.Step();
        // An innings left with its result up, before the panel came down, ends on the frame it was left.
        var replayed = innings.Replayed ?? (state.IsGameOver ? innings.Current : (InningsResult?)null);
        if (replayed is not { } result)
            return new ReplayVerdict(innings.Current, false, $"the innings had not ended by frame {recording.EndFrame}");
        if (innings.Draw != recording.Draw)
            return new ReplayVerdict(result, false, $"the innings drew {innings.Draw}, not the {recording.Draw} recorded");
        if (result != recording.Result)
            return new ReplayVerdict(result, false, $"the innings replays to {result}, not the {recording.Result} recorded");
        if (innings.Course != recording.Course)
            return new ReplayVerdict(result, false, "the balls land on other frames or blocks than recorded");
        if (innings.Replayed is not null && innings.ReplayedEndFrame != recording.EndFrame)
            return new ReplayVerdict(result, false, $"the innings ends on frame {innings.ReplayedEndFrame}, not on frame {recording.EndFrame} as recorded");
        return new ReplayVerdict(result, true, null);
    }
}
