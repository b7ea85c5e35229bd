/*
 * Pure functions over the phase: the simulation stores what After returns, and the three
 * predicates group the five phases into flags.
 */
namespace Zorvane.Match;

/// <summary>How a match's phase changes: the one table the simulation and the game's flags share.</summary>
public static class MatchPhases
{
    /// <summary>
    /// A pair with no row keeps its phase, so a second End changes nothing; End while Paused gives
    /// PausedAfterOver, from which Resume leads to Over, not Playing.
    /// </summary>
    public static MatchPhase After(MatchPhase phase, MatchEvent happened) => (phase, happened) switch
    {
        (_, MatchEvent.Reset) => MatchPhase.BeforeStart,
        (MatchPhase.BeforeStart, MatchEvent.Start) => MatchPhase.Playing,
        (MatchPhase.Playing, MatchEvent.Pause) => MatchPhase.Paused,
        (MatchPhase.Over, MatchEvent.Pause) => MatchPhase.PausedAfterOver,
        (MatchPhase.Paused, MatchEvent.Resume) => MatchPhase.Playing,
        (MatchPhase.PausedAfterOver, MatchEvent.Resume) => MatchPhase.Over,
        (MatchPhase.BeforeStart or MatchPhase.Playing, MatchEvent.End) => MatchPhase.Over,
        (MatchPhase.Paused, MatchEvent.End) => MatchPhase.PausedAfterOver,
        (var unchanged, _) => unchanged,
    };

    /// <summary>
    /// False again once the match is over.
    /// </summary>
    public static bool IsStarted(MatchPhase phase) => phase is MatchPhase.Playing or MatchPhase.Paused;

    /// <summary>
    /// PausedAfterOver counts here and in IsOver, so both can be true.
    /// </summary>
    public static bool IsPaused(MatchPhase phase) => phase is MatchPhase.Paused or MatchPhase.PausedAfterOver;

    public static bool IsOver(MatchPhase phase) => phase is MatchPhase.Over or MatchPhase.PausedAfterOver;
}
