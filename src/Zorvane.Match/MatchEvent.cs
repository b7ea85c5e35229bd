namespace Zorvane.Match;

/// <summary>What happens to a match; <see cref="MatchPhases.After"/> turns each into the next phase.</summary>
public enum MatchEvent
{
    Reset,
    Start,
    Pause,
    Resume,
    End,
}
