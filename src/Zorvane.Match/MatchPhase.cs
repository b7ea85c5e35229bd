namespace Zorvane.Match;

/// <summary>
/// Where a match stands. The game's flags <c>IsGameStarted</c>, <c>IsGamePaused</c> and
/// <c>IsGameOver</c> are read from it; <see cref="After"/> is the one table of its changes.
/// </summary>
public enum MatchPhase
{
    /// <summary>The tutorial, or a scene other than the match: nothing runs.</summary>
    BeforeStart,
    Playing,
    Paused,
    Over,
    /// <summary>Paused between the end and the result (the pause button is still in reach then).</summary>
    PausedAfterOver,
}
