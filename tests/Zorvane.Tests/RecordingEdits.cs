using System.Collections.Immutable;
using Zorvane.Match.Recordings;

namespace Zorvane.Tests;

/// <summary>A copy of a recording with the parts given changed, as someone editing one would; the rest kept.</summary>
internal static class RecordingEdits
{
    public static InningsRecording Edited(this InningsRecording r, int? matchSpeed = null, string? ticket = null,
        ImmutableArray<InningsInput>? inputs = null, InningsResult? result = null) => new()
        {
            RulesVersion = r.RulesVersion,
            MatchSpeed = matchSpeed ?? r.MatchSpeed,
            Ticket = ticket ?? r.Ticket,
            Seed = r.Seed,
            Mode = r.Mode,
            DailyDate = r.DailyDate,
            Draw = r.Draw,
            Inputs = inputs ?? r.Inputs,
            EndFrame = r.EndFrame,
            Course = r.Course,
            Result = result ?? r.Result,
        };
}
