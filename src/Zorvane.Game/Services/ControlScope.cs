namespace Zorvane.Game.Services;

/// <summary>
/// When an action's keys are read. Two actions whose scopes meet cannot share a key; a running
/// match claims its board keys, so they may be the menus' keys as well.
/// </summary>
[Flags]
public enum ControlScope
{
    MatchRunning = 1,
    MatchPaused = 2,
    Menus = 4,
    Replay = 8,
    Everywhere = MatchRunning | MatchPaused | Menus | Replay,
}
