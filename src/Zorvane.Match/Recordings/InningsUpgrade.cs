namespace Zorvane.Match.Recordings;

/// <summary>
/// A recording of format 1 named the build that made it, not the rules, and no later build would
/// replay it. Re-run once under these rules as of rules version 1, it is kept where it replays to
/// its result: in format 2, as rules 1. One left between its end and its result never recorded the
/// leave it ends on, so it is tried once more with that leave on its last frame.
/// </summary>
public static class InningsUpgrade
{
    /// <summary>The recording in format 2 when it replays to its result; null when it does not (it stays of its build).</summary>
    public static InningsRecording? OfFormat1(InningsRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        if (recording.BuildVersion is null) return recording;
        var asRules1 = Copy(recording, recording.Inputs);
        if (InningsVerifier.Verify(asRules1).Matches) return asRules1;
        if (recording.Inputs.Length >= InningsRecording.MaxInputs || (recording.Inputs.Length > 0 && recording.Inputs[^1].Frame > recording.EndFrame)) return null;
        var left = Copy(recording, recording.Inputs.Add(new InningsInput(recording.EndFrame, InningsInputKind.Leave, 0)));
        return InningsVerifier.Verify(left).Matches ? left : null;
    }

    private static InningsRecording Copy(InningsRecording r, System.Collections.Immutable.ImmutableArray<InningsInput> inputs) => new()
    {
        RulesVersion = 1,
        Seed = r.Seed,
        Mode = r.Mode,
        DailyDate = r.DailyDate,
        Draw = r.Draw,
        Inputs = inputs,
        EndFrame = r.EndFrame,
        Course = r.Course,
        Result = r.Result,
    };
}
