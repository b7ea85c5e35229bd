namespace Zorvane.Game.Rules;

/// <summary>
/// Where the match of the in-game scene stands. The flags <c>IsGameStarted</c>, <c>IsGamePaused</c>
/// and <c>IsGameOver</c> of <see cref="GameConstants"/> are read from it.
/// </summary>
public enum MatchPhase
{
    /// <summary>The tutorial, or a scene other than the match: nothing runs.</summary>
    BeforeStart,
    Playing,
    Paused,
    Over,
    /// <summary>Paused between the end and the game-over panel (the pause button is still in reach then).</summary>
    PausedAfterOver,
}

/// <summary>What happens to a match; <see cref="GameConstants.ChangePhase"/> turns each into the next phase.</summary>
public enum MatchEvent
{
    Reset,
    Start,
    Pause,
    Resume,
    End,
}
