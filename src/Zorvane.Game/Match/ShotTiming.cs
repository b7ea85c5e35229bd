namespace Zorvane.Game.Match;

/// <summary>
/// How long a shot takes, in one place. The whole shot (bowling delay plus flight) stays well
/// under the second a block shows each value, so a tap just after a value appears lands on it,
/// while a late tap risks the next value: that is the timing the game is about.
/// </summary>
public static class ShotTiming
{
    /// <summary>The two bowling delays, "Del_1" and "Del_2"; which one comes is drawn at the tap.</summary>
    public const float ShortDelay = 0.12f, LongDelay = 0.26f;

    /// <summary>The ball's flight to a block, "Path_1" to "Path_4".</summary>
    public const float Flight = 0.38f;

    public const float Shortest = ShortDelay + Flight, Longest = LongDelay + Flight;
}
