namespace Zorvane.Match;

/// <summary>What a mode's end rule makes of the match as it stands.</summary>
public enum MatchOutcome
{
    GoesOn,
    Won,
    Lost,
    /// <summary>Classic's end, which is neither won nor lost.</summary>
    Over,
}
