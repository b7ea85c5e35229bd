namespace Zorvane.Match.Recordings;

/// <summary>
/// How an innings was played, against what a player could have seen and done: for each shot the
/// frames from what could have prompted it (the values on show coming up, the board ready again
/// after the last shot's flash, the start, a resume) to the tap; for each power-up caught the
/// frames from its appearance to the catch; how those spread and how often one value repeats; and
/// the shots whose landing only the hidden bowling delay decided (one delay lands on a 4 or a 6,
/// the other does not), which nobody who sees only the board wins more than half of.
/// A reaction of 1 is a tap on the frame after the one that showed the change, 16.7 ms.
/// <see cref="HoldReason"/> says why no person could have played it, or null.
/// </summary>
public sealed record HandMeasures(
    int Shots, int ShortestReaction, int UnderFloor, int MeanReactionMs, int SpreadMs, int CommonReaction, int NextCommonReaction, int CommonReactions,
    int Catches, int ShortestCatch, int Gambles, int GamblesWon)
{
    /// <summary>No person taps within 100 ms of what prompted the tap: 6 frames.</summary>
    public const int HumanFloorFrames = 6;

    /// <summary>Shots before a share of them is judged: fewer say too little of a hand.</summary>
    public const int JudgedShots = 10;

    /// <summary>
    /// Held when more than this share (percent) of the shots came under the floor. A person who taps
    /// to the beat of the changes lands some taps there, but as many just before the change as
    /// after it; a machine that answers the change lands nearly all of them there.
    /// </summary>
    public const int MostUnderFloorPercent = 80;

    /// <summary>
    /// Held when more than this share (percent) of the shots came on the two most common frames
    /// after their prompt (one for the taps that answer a change, one for those timed to the
    /// next): a person's reactions spread over a dozen frames and more, a machine repeats itself to the frame.
    /// </summary>
    public const int MostCommonPercent = 65;

    /// <summary>Held when the spread of the reactions is below this, in ms.</summary>
    public const int LeastSpreadMs = 25;

    /// <summary>
    /// Held when the gambles won stand this many standard deviations above the half a guess wins
    /// (z ≥ 4: an honest hand does so once in 30,000 innings).
    /// </summary>
    public const int GambleDeviations = 4;

    /// <summary>Reactions longer than this many frames are not counted for the most common one; they are no hand's reflex.</summary>
    private const int CountedReactions = 64;

    /// <summary>What in these measures no person's hand does.</summary>
    public HandTells Tells
    {
        get
        {
            var tells = HandTells.None;
            if (Shots >= JudgedShots && UnderFloor * 100 > MostUnderFloorPercent * Shots) tells |= HandTells.FastReactions;
            if (Shots >= JudgedShots && CommonReactions * 100 > MostCommonPercent * Shots) tells |= HandTells.RepeatedReactions;
            if (Shots >= JudgedShots && SpreadMs < LeastSpreadMs) tells |= HandTells.NarrowSpread;
            if (Catches > 0 && ShortestCatch < HumanFloorFrames) tells |= HandTells.FastCatch;
            if (GambleEdge > 0 && (long)GambleEdge * GambleEdge >= (long)GambleDeviations * GambleDeviations * Gambles) tells |= HandTells.ReadDelays;
            return tells;
        }
    }

    /// <summary>Why no person could have played the innings so, or null when a person could have.</summary>
    public string? HoldReason
    {
        get
        {
            var tells = Tells;
            if (tells == HandTells.None) return null;
            int floorMs = HumanFloorFrames * 1000 / MatchRules.TicksPerSecond;
            var reasons = new List<string>(5);
            if (tells.HasFlag(HandTells.FastReactions)) reasons.Add($"{UnderFloor} of {Shots} shots within {floorMs} ms of what prompted them");
            if (tells.HasFlag(HandTells.RepeatedReactions)) reasons.Add($"{CommonReactions} of {Shots} shots exactly {CommonFrames} frames after what prompted them");
            if (tells.HasFlag(HandTells.NarrowSpread)) reasons.Add($"reactions spread by {SpreadMs} ms");
            if (tells.HasFlag(HandTells.FastCatch)) reasons.Add($"a power-up caught {ShortestCatch} frames after it appeared");
            if (tells.HasFlag(HandTells.ReadDelays)) reasons.Add($"{GamblesWon} of {Gambles} shots won that only the hidden bowling delay decided");
            return "no person's hand: " + string.Join("; ", reasons);
        }
    }

    private string CommonFrames => NextCommonReaction > 0 ? $"{CommonReaction} or {NextCommonReaction}" : $"{CommonReaction}";

    /// <summary>Gambles won beyond half of them, doubled (so it stays whole): 2·won − taken.</summary>
    private int GambleEdge => 2 * GamblesWon - Gambles;

    /// <summary>The measures in one line, as the moderator reads them.</summary>
    public override string ToString() =>
        $"{Shots} shots: reactions from {ShortestReaction} frames, mean {MeanReactionMs} ms, spread {SpreadMs} ms, {UnderFloor} under {HumanFloorFrames * 1000 / MatchRules.TicksPerSecond} ms, "
        + $"{CommonReactions} at {CommonFrames} frames; {Catches} catches from {ShortestCatch} frames; {GamblesWon} of {Gambles} delay-decided shots won";

    // Each thread's simulation, begun afresh for each innings, as the verifier's.
    [ThreadStatic]
    private static MatchSimulation? simulation;

    /// <summary>
    /// Re-runs <paramref name="recording"/> (one the verifier has taken: a command the rules refuse
    /// is passed over) and measures its hand. Nothing is allocated per frame or command.
    /// </summary>
    public static HandMeasures Of(InningsRecording recording)
    {
        ArgumentNullException.ThrowIfNull(recording);
        var sim = simulation ??= new MatchSimulation();
        sim.Begin(InningsVerifier.SetupOf(recording));
        Span<int> counts = stackalloc int[CountedReactions];
        counts.Clear();
        int shots = 0, shortest = int.MaxValue, underFloor = 0, catches = 0, shortestCatch = int.MaxValue, gambles = 0, won = 0;
        long sum = 0, squares = 0;
        int readyAt = 0, startedAt = 0, resumedAt = 0;
        foreach (var input in recording.Inputs)
        {
            sim.StepTo(input.Frame);
            if (sim.IsEnded || sim.Frame != input.Frame) break;
            switch (input.Kind)
            {
                case InningsInputKind.Shot:
                    int block = input.Argument;
                    bool onBoard = block is >= 1 and <= MatchRules.Blocks;
                    int afterShort = onBoard ? sim.LandingValue(block, MatchRules.ShortDelayTicks) : 0;
                    int afterLong = onBoard ? sim.LandingValue(block, MatchRules.LongDelayTicks) : 0;
                    int prompt = Math.Max(Math.Max(sim.LastChange, readyAt), Math.Max(startedAt, resumedAt));
                    if (!sim.Take(input.Kind, input.Argument)) break;
                    int reaction = sim.Now - prompt + 1;
                    shots++;
                    shortest = Math.Min(shortest, reaction);
                    if (reaction < HumanFloorFrames) underFloor++;
                    if (reaction is >= 0 and < CountedReactions) counts[reaction]++;
                    sum += reaction;
                    squares += (long)reaction * reaction;
                    if (IsBoundary(afterShort) != IsBoundary(afterLong))
                    {
                        gambles++;
                        if (IsBoundary(sim.BowlingDelay == MatchRules.ShortDelayTicks ? afterShort : afterLong)) won++;
                    }
                    readyAt = sim.Now + sim.BowlingDelay + MatchRules.FlightTicks + MatchRules.FlashTicks;
                    break;
                case InningsInputKind.PowerUp:
                    // Frames since the one it appeared in: it rose for the first, fell for the rest.
                    int sinceAppearing = sim.PowerUpShowTicks + sim.PowerUpFallFrames;
                    if (!sim.Take(input.Kind, input.Argument)) break;
                    catches++;
                    shortestCatch = Math.Min(shortestCatch, sinceAppearing);
                    break;
                case InningsInputKind.Start or InningsInputKind.Tutorial:
                    bool started = sim.IsMatchStarted;
                    if (sim.Take(input.Kind, input.Argument) && !started && sim.IsMatchStarted) startedAt = sim.Now;
                    break;
                case InningsInputKind.Resume or InningsInputKind.FocusBack:
                    if (sim.Take(input.Kind, input.Argument)) resumedAt = sim.Now;
                    break;
                default:
                    sim.Take(input.Kind, input.Argument);
                    break;
            }
        }
        int common = 0, nextCommon = 0;
        for (int r = 1; r < CountedReactions; r++)
        {
            if (counts[r] > counts[common]) (nextCommon, common) = (common, r);
            else if (counts[r] > counts[nextCommon]) nextCommon = r;
        }
        return new HandMeasures(
            shots, shots == 0 ? 0 : shortest, underFloor, shots == 0 ? 0 : (int)(sum * 1000 / (MatchRules.TicksPerSecond * shots)),
            Spread(shots, sum, squares), common, nextCommon, counts[common] + counts[nextCommon], catches, catches == 0 ? 0 : shortestCatch, gambles, won);
    }

    private static bool IsBoundary(int runs) => runs is 4 or 6;

    /// <summary>The standard deviation of the reactions in ms, in whole numbers: √(n·Σr² − (Σr)²) / n frames.</summary>
    private static int Spread(int n, long sum, long squares)
    {
        if (n < 2) return 0;
        long scaled = n * squares - sum * sum;
        return (int)(IntegerRoot(scaled) * 1000 / (MatchRules.TicksPerSecond * n));
    }

    /// <summary>⌊√<paramref name="value"/>⌋ by Newton's steps, in whole numbers.</summary>
    private static long IntegerRoot(long value)
    {
        if (value < 2) return Math.Max(value, 0);
        long x = value, y = (x + 1) / 2;
        while (y < x)
        {
            x = y;
            y = (x + value / x) / 2;
        }
        return x;
    }
}
