namespace Zorvane.Match.Recordings;

/// <summary>
/// Re-runs a recording with the match simulation alone and says whether it reproduces what was
/// recorded. First the envelope: rules this simulation plays, an end frame within
/// <see cref="MatchRules.MaxEndFrame"/>, at most <see cref="MatchRules.MaxCommands"/> commands and
/// <see cref="MatchRules.MaxPauses"/> pauses, a daily
/// innings on its day's seed, a World Cup match and opponent the schedule could hold. Then every recorded command must be taken on its frame, none
/// may come after the end, and the draws, the result, the course of the balls and the end frame
/// must be the recorded ones: one innings has exactly one recording. Calls on many threads at
/// once share nothing; a thread re-runs innings on one simulation of its own.
/// </summary>
public static class InningsVerifier
{
    // Each thread's simulation, begun afresh for each innings: a verifier allocates nothing an innings.
    [ThreadStatic]
    private static MatchSimulation? simulation;

    // Compiled at its best from the first call: a verifier's first innings cost what its thousandth does.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public static ReplayVerdict Verify(InningsRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        if (Envelope(recording) is { } outside) return new ReplayVerdict(default, false, outside);
        var sim = simulation ??= new MatchSimulation();
        sim.Begin(SetupOf(recording));
        var inputs = recording.Inputs.AsSpan();
        int next = 0;
        if (inputs.Length > 0 && inputs[0].Frame < 1) return Refused(sim, "a command before the innings began");
        while (!sim.IsEnded)
        {
            if (sim.Frame > recording.EndFrame)
                return Refused(sim, $"the innings had not ended by frame {recording.EndFrame}");
            if (next < inputs.Length && inputs[next].Frame < sim.Frame)
                return Refused(sim, $"the commands of frame {inputs[next].Frame} are out of order");
            for (; next < inputs.Length && inputs[next].Frame == sim.Frame && !sim.IsEnded; next++)
            {
                var input = inputs[next];
                if (!sim.Take(input.Kind, input.Argument))
                    return Refused(sim, $"the {input.Kind} command of frame {input.Frame} was refused: {sim.Refusal}");
            }
            if (sim.IsEnded) break;
            // On to the next command's frame, or past the recorded end to find the innings not ended there.
            sim.StepTo(next < inputs.Length ? inputs[next].Frame : recording.EndFrame + 1);
        }
        if (next < inputs.Length)
            return Refused(sim, $"a {inputs[next].Kind} command on frame {inputs[next].Frame} comes after the innings ended on frame {sim.EndFrame}");
        var draw = sim.Draw(recording.Draw.Opponent);
        if (draw != recording.Draw) return Refused(sim, $"the innings drew {draw}, not the {recording.Draw} recorded");
        if (sim.Result != recording.Result) return Refused(sim, $"the innings replays to {sim.Result}, not the {recording.Result} recorded");
        if (sim.Course != recording.Course) return Refused(sim, "the balls land on other frames or blocks than recorded");
        if (sim.EndFrame != recording.EndFrame) return Refused(sim, $"the innings ends on frame {sim.EndFrame}, not on frame {recording.EndFrame} as recorded");
        return new ReplayVerdict(sim.Result, true, null);
    }

    /// <summary>The innings a recording starts from: its mode and seed, the World Cup match, a kept challenge, the match speed.</summary>
    public static InningsSetup SetupOf(InningsRecording recording) =>
        new(recording.Mode, recording.Seed, recording.Mode == GameMode.WorldCup ? recording.Draw.Stage : 0,
            recording.Draw.ChallengeKept ? new MatchChallenge(recording.Draw.ChallengeKind, recording.Draw.ChallengeGoal) : null, recording.MatchSpeed);

    /// <summary>Why a recording lies outside what the rules allow, or null when it is within; checked before anything is run.</summary>
    public static string? Envelope(InningsRecording recording)
    {
        if (recording.RulesVersion is < MatchRules.OldestReplayed or > MatchRules.Version)
            return $"played under rules version {recording.RulesVersion}; these rules replay versions {MatchRules.OldestReplayed} to {MatchRules.Version}";
        if (recording.EndFrame is < 1 or > MatchRules.MaxEndFrame)
            return $"it ends on frame {recording.EndFrame}; an innings ends within {MatchRules.MaxEndFrame} frames (an hour, pauses and all)";
        if (!MatchRules.IsMatchSpeed(recording.MatchSpeed)) return $"it was played at {recording.MatchSpeed} % speed; the game plays from {MatchRules.SlowestSpeed} to {MatchRules.FullSpeed} % in steps of {MatchRules.SpeedStep}";
        if (recording.DailyDate is { } day)
        {
            if (recording.Mode != GameMode.Classic) return "only a Classic innings is a daily challenge";
            if (recording.Seed != MatchRules.DailySeed(day)) return $"a daily innings of {day:yyyy-MM-dd} is not on that day's seed";
        }
        if (recording.Inputs.Length > MatchRules.MaxCommands) return $"it holds {recording.Inputs.Length} commands; an innings holds at most {MatchRules.MaxCommands}";
        int pauses = 0;
        foreach (var input in recording.Inputs)
            if (input.Kind is InningsInputKind.Pause or InningsInputKind.FocusLost) pauses++;
        if (pauses > MatchRules.MaxPauses) return $"it holds {pauses} pauses; an innings holds at most {MatchRules.MaxPauses}";
        var draw = recording.Draw;
        if (draw.ChallengeKept && !IsChallenge(draw.ChallengeKind, draw.ChallengeGoal)) return "the challenge it kept is none the generator draws";
        if (recording.Mode == GameMode.WorldCup)
        {
            if (draw.Stage is < 1 or > 9) return $"there is no World Cup match {draw.Stage}";
            if (draw.Opponent < 2 || draw.Opponent > (draw.Stage <= 6 ? 14 : 8)) return $"side {draw.Opponent} is not met in World Cup match {draw.Stage}";
        }
        return null;
    }

    private static bool IsChallenge(int kind, int goal) => kind switch
    {
        1 or 3 => goal is >= 2 and <= 10,
        2 or 4 => goal is >= 3 and <= 10,
        >= 5 and <= 8 => goal is >= 15 and <= 99,
        _ => false,
    };

    private static ReplayVerdict Refused(MatchSimulation sim, string reason) => new(sim.Result, false, reason);
}
