using Zorvane.Match;

namespace Zorvane.Game.Match;

/// <summary>
/// How long a shot takes, as the rules count it (<see cref="MatchRules"/>), in seconds for the
/// ball's tweens and for a player timing a tap. The whole shot (bowling delay plus flight) stays
/// well under the second a block shows each value, so a tap just after a value appears lands on
/// it, while a late tap risks the next value: that is the timing the game is about.
/// </summary>
public static class ShotTiming
{
    /// <summary>The two bowling delays, "Del_1" and "Del_2"; which one comes is drawn at the tap.</summary>
    public static float ShortDelay => RuleTime.TweenSeconds(MatchRules.ShortDelayTicks);
    public static float LongDelay => RuleTime.TweenSeconds(MatchRules.LongDelayTicks);

    /// <summary>The ball's flight to a block, "Path_1" to "Path_4": it begins on the tick after its delay ends.</summary>
    public static float Flight => RuleTime.TweenSeconds(MatchRules.FlightTicks);

    /// <summary>From the tap to the landing.</summary>
    public static float Shortest => RuleTime.Seconds(MatchRules.ShortDelayTicks + MatchRules.FlightTicks - 1);
    public static float Longest => RuleTime.Seconds(MatchRules.LongDelayTicks + MatchRules.FlightTicks - 1);
}
