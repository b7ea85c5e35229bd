using Zorvane.Match;

namespace Zorvane.Game.Rules;

/// <summary>The stages of the World Cup by match number: texts and target ranges.</summary>
public static class TournamentStage
{
    public const int Matches = 9;
    public const int LastGroupMatch = 6;

    /// <summary>The stage text of a match number ("group stage" … "final"), or null out of range.</summary>
    public static string? Text(int match) => match switch
    {
        >= 1 and <= 6 => "group stage",
        7 => "qf knockouts",
        8 => "semi final",
        9 => "final",
        _ => null,
    };

    /// <summary>A target for the stage of that match, or null for a number that is no match.</summary>
    public static int? DrawTarget(int match, MatchRandom random) => MatchRules.DrawTarget(match, random);
}
