namespace Zorvane.Match;

/// <summary>
/// The numbers of the rules, in ticks of the fixed 1/60 s step: how long each thing takes, the run
/// sets, the World Cup targets, the daily seeds, and how long an innings can be. A change to any
/// of them that alters an innings raises <see cref="Version"/> and records a new golden corpus.
/// </summary>
public static class MatchRules
{
    /// <summary>
    /// The rules a recording is played under. 1: the rules as the scenes kept them, the clock in
    /// float seconds; 2: the same rules in whole ticks, the clock counting 60 ticks a second.
    /// </summary>
    public const int Version = 2;

    /// <summary>
    /// The oldest rules version whose innings these rules still replay: an innings of rules 1 is
    /// kept only where it replays to its result under these rules, which it does unless its clock
    /// ran out on the tick the float clock put a tick off.
    /// </summary>
    public const int OldestReplayed = 1;

    public const int TicksPerSecond = 60;

    /// <summary>The two bowling delays, drawn at the tap, and the flight: the ball lands 30 or 38 ticks after the tap's.</summary>
    public const int ShortDelayTicks = 8, LongDelayTicks = 16, FlightTicks = 23;

    /// <summary>A block's hits at the start, and what each 50-run bonus adds to every block.</summary>
    public const int StartingHits = 10, BonusHits = 5;

    /// <summary>The hit flash after a landing, during which no tap is taken.</summary>
    public const int FlashTicks = 6;

    /// <summary>How long a block holds each value, and how long a freeze holds it.</summary>
    public const int ValueSeconds = 1, FreezeSeconds = 12;

    /// <summary>A freeze's closing message comes after this; its blocks move again at <see cref="FreezeSeconds"/>.</summary>
    public const int FreezeMessageTicks = 10 * TicksPerSecond;

    /// <summary>The heads-up panel's wait before the clock runs, and a match's time in Classic and the World Cup.</summary>
    public const int ClockWaitTicks = 2 * TicksPerSecond, MatchSeconds = 100;

    public const int TimeBonusTicks = 10 * TicksPerSecond;

    /// <summary>Power-ups come every 15 to 24 seconds (never in Challenges), rise for <see cref="PowerUpShowTicks"/>, then fall for <see cref="PowerUpFallFrames"/> frames, paused or not.</summary>
    public const int LaunchMinSeconds = 15, LaunchMaxSeconds = 24, PowerUpShowTicks = 36, PowerUpFallFrames = 177;

    /// <summary>From the end of a match to its settled result (the game-over panel).</summary>
    public const int ResultTicks = 60;

    public const int Multiplier = 6;

    /// <summary>
    /// The card's closing lines, drawn from the innings' stream as a match ends: 0 to
    /// <see cref="LastPraisingLine"/> praise, the rest to <see cref="LastClosingLine"/> encourage; a
    /// Classic score above <see cref="PraisedAbove"/> is praised.
    /// </summary>
    public const int LastPraisingLine = 3, LastClosingLine = 6, PraisedAbove = 19;

    /// <summary>
    /// The longest innings a recording may hold, pauses and all: an hour. The rules bound a Classic
    /// or Challenges match at 302 s of play (a time bonus every 15 s at most), but neither the
    /// tutorial, a pause nor a World Cup innings between its balls has a clock, so the bound is a cap.
    /// </summary>
    public const int MaxEndFrame = 60 * 60 * TicksPerSecond;

    /// <summary>
    /// Match speeds in percent: full, and assist mode's slower ones down to half, in steps of ten.
    /// An assisted innings is the same rules on slower ticks; it is never ranked.
    /// </summary>
    public const int FullSpeed = 100, SlowestSpeed = 50, SpeedStep = 10;

    /// <summary>Whether <paramref name="percent"/> is a speed the game offers.</summary>
    public static bool IsMatchSpeed(int percent) => percent is >= SlowestSpeed and <= FullSpeed && percent % SpeedStep == 0;

    /// <summary>The most pauses (by the player or a lost focus) an innings may hold: one every 3.6 s for an hour.</summary>
    public const int MaxPauses = 1000;

    /// <summary>
    /// The most commands an innings may hold: a shot takes 37 ticks at least and a power-up comes
    /// every 15 s at most, so an hour holds under 6,100 of those, and the pauses, resumes, focus
    /// changes and tutorial pages of any player fit in the rest.
    /// </summary>
    public const int MaxCommands = 10_000;

    /// <summary>The five run sets: set, then block row, then the five values of its cycle.</summary>
    private static ReadOnlySpan<byte> RunSetValues =>
    [
        6, 0, 3, 0, 4, 0, 6, 2, 4, 3, 4, 3, 1, 2, 0, 1, 4, 0, 3, 2,
        4, 0, 3, 6, 0, 3, 4, 0, 2, 6, 1, 3, 2, 0, 4, 0, 2, 1, 4, 3,
        0, 2, 0, 6, 4, 4, 0, 3, 2, 6, 2, 3, 4, 0, 1, 3, 4, 2, 1, 0,
        0, 4, 2, 0, 6, 3, 0, 6, 4, 2, 1, 3, 0, 2, 4, 4, 2, 3, 1, 0,
        6, 0, 4, 3, 0, 0, 3, 2, 4, 6, 4, 1, 0, 2, 3, 1, 2, 3, 0, 4,
    ];

    public const int RunSets = 5, Blocks = 4, CycleLength = 5;

    /// <summary>Run set <paramref name="set"/> (1 to 5) as a grid: block row by column.</summary>
    public static int[,] RunSet(int set)
    {
        var grid = new int[Blocks, CycleLength];
        for (int row = 0; row < Blocks; row++)
            for (int column = 0; column < CycleLength; column++) grid[row, column] = RunValue(set, row, column);
        return grid;
    }

    /// <summary>The value of run set <paramref name="set"/> (1 to 5) for block row <paramref name="row"/> (0 to 3) at column <paramref name="column"/> (0 to 4).</summary>
    public static int RunValue(int set, int row, int column) => RunSetValues[((set - 1) * Blocks + row) * CycleLength + column];

    /// <summary>A World Cup match's target for its stage (match 1 to 9), or null for a number that is no match.</summary>
    public static int? DrawTarget(int match, MatchRandom random) => match switch
    {
        >= 1 and <= 6 => random.Range(80, 109),
        7 => random.Range(100, 129),
        8 => random.Range(120, 149),
        9 => random.Range(150, 179),
        _ => null,
    };

    /// <summary>The seed of a UTC day's daily challenge: the same for every player.</summary>
    public static ulong DailySeed(DateOnly day) => new MatchRandom(0x5A52_5644_4149_4C59UL ^ (ulong)day.DayNumber).NextSeed();
}
