using Zorvane.Engine;
using Zorvane.Game.Replays;
using Zorvane.Game.Rules;

namespace Zorvane.Game;

/// <summary>
/// A script of this game: it reaches its session's shared state and challenge through the runtime
/// it runs on, by the names the rules use (<c>GameConstants.currMode</c>, <c>Challenges.IsReset</c>).
/// </summary>
public abstract class GameScript : Script
{
    private GameConstants? gameConstants;
    private Challenges? challenges;
    private InningsRecorder? innings;

    protected GameConstants GameConstants => gameConstants ??= GameConstants.Of(Runtime);

    protected Challenges Challenges => challenges ??= Challenges.Of(Runtime);

    /// <summary>The session's innings: the match's random stream and its recording.</summary>
    protected InningsRecorder Innings => innings ??= InningsRecorder.Of(Runtime);
}
