using Zorvane.Match;

namespace Zorvane.Game.Match;

/// <summary>The rules' ticks in the seconds the scene's timed sequences and tweens wait.</summary>
public static class RuleTime
{
    /// <summary>Seconds for a number of ticks, for a timed sequence that waits them out (it counts exact sixtieths).</summary>
    public static float Seconds(int ticks) => ticks / (float)MatchRules.TicksPerSecond;

    /// <summary>
    /// Seconds for a tween that must end on the tick of <paramref name="ticks"/>, counting the
    /// frame it begins: half a tick short, so a float sum of frame times never lands a frame off.
    /// </summary>
    public static float TweenSeconds(int ticks) => (ticks - 0.5f) / MatchRules.TicksPerSecond;
}
