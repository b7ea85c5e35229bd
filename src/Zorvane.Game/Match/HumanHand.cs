using Zorvane.Match;

namespace Zorvane.Game.Match;

/// <summary>
/// A person's hand on the board, for the human-paced bot: it sees what a player sees (the values on
/// show, when they came up and how long they stay, the hits left, a power-up rising) and remembers
/// the values it has watched, so once a block's cycle has gone round it knows what comes next, as a
/// player learns it. Each change, and the board coming back after a shot, is a prompt: it picks a
/// block showing a 4 or a 6 that should still be up when the ball lands, or one it knows is coming,
/// and taps after a reaction time drawn as a person's are (log-normal around 270 ms, never under
/// 130 ms, now and then a moment late), sometimes on the wrong block; it catches a power-up after a
/// slower reaction, or misses it. Its draws come from a stream of its own, never the innings'.
/// </summary>
public sealed class HumanHand(MatchRandom random)
{
    /// <summary>A shot's reaction time: a median of 270 ms (16 frames), a log-normal spread of 0.3, never under 130 ms (8 frames).</summary>
    private const double ReactionMedian = 16, ReactionSpread = 0.3, ReactionFloor = 8;

    /// <summary>A catch has further to go: a median of 600 ms, never under 250 ms.</summary>
    private const double CatchMedian = 36, CatchFloor = 15;

    /// <summary>One tap in 25 comes a moment late (70 to 270 ms more); one in 60 goes to the wrong block; one power-up in eight is let go.</summary>
    private const int LateOneIn = 25, WrongBlockOneIn = 60, MissedCatchOneIn = 8;

    /// <summary>How far off a person's sense of the second is, in frames (one standard deviation).</summary>
    private const double TimingError = 4;

    /// <summary>From the tap to the landing of the slower ball.</summary>
    private const int LongestShot = MatchRules.LongDelayTicks + MatchRules.FlightTicks;

    /// <summary>A tap timed for the next value aims to land this many frames after the change, to be safe from a tap a little early.</summary>
    private const int AimPastChange = 8;

    /// <summary>Boards remembered, one a change: enough to see a cycle go round twice.</summary>
    private const int Remembered = 2 * MatchRules.CycleLength + 2;

    private readonly int[] boards = new int[Remembered];
    private int boardsSeen;
    private int seenChange = -1;
    private bool shotUnderWay;
    private int tapAt = -1, tapBlock;
    private bool powerUpSeen;
    private int catchAt = -1;

    /// <summary>What the hand does on a frame: nothing, a shot at <see cref="Block"/>, or a catch of the power-up in play.</summary>
    public readonly record struct Move(int Block, bool Catch)
    {
        public static Move None => default;
    }

    /// <summary>A new innings: nothing of the last one's board is remembered.</summary>
    public void Reset()
    {
        boardsSeen = 0;
        seenChange = -1;
        shotUnderWay = powerUpSeen = false;
        tapAt = catchAt = -1;
    }

    /// <summary>
    /// What is due on this frame, from what <paramref name="rules"/> show of the innings: it stays due
    /// until the bot says it was <see cref="Made"/> (a power-up out of reach, a block behind one, wait).
    /// </summary>
    public Move Due(MatchSimulation rules)
    {
        if (rules.Phase != MatchPhase.Playing || !rules.IsMatchStarted) return Move.None;
        int now = rules.Now;
        if (rules.IsPowerUpInPlay && !powerUpSeen)
        {
            powerUpSeen = true;
            catchAt = random.Range(1, MissedCatchOneIn) == 1 ? -1 : now + Reaction(CatchMedian, CatchFloor);
        }
        else if (!rules.IsPowerUpInPlay) powerUpSeen = false;
        if (rules.LastChange != seenChange)
        {
            seenChange = rules.LastChange;
            if (rules.LastChange > 0) Remember(rules);
            if (!rules.isShotPlayed) Prompted(rules, now);
        }
        if (rules.isShotPlayed) shotUnderWay = true;
        else if (shotUnderWay)
        {
            shotUnderWay = false;
            Prompted(rules, now);
        }
        if (powerUpSeen && catchAt >= 0 && now >= catchAt) return new Move(0, true);
        if (tapAt >= 0 && now >= tapAt && !rules.isShotPlayed) return new Move(tapBlock, false);
        return Move.None;
    }

    /// <summary>The bot made <paramref name="move"/>: it is done with.</summary>
    public void Made(Move move)
    {
        if (move.Catch) catchAt = -1;
        else if (move.Block > 0) tapAt = -1;
    }

    /// <summary>Something to react to: the hand picks what to go for, unless it is already on its way to a tap.</summary>
    private void Prompted(MatchSimulation rules, int now)
    {
        if (tapAt >= 0 || rules.IsBoardExhausted) return;
        int reaction = Reaction(ReactionMedian, ReactionFloor);
        int nextChange = rules.LastChange + rules.CurrentHold * MatchRules.TicksPerSecond;
        int felt = (int)Math.Round(Normal() * TimingError);
        bool known = Known(out int next);
        int nextBlock = known ? Best(rules, n => Runs(next, n)) : 0;
        // What is up now, if it should still be up when a ball hit after this reaction lands: a
        // player soon learns to allow for the slower ball.
        int nowBlock = now + reaction + LongestShot + felt < nextChange ? Best(rules, n => rules.BlockRuns(n)) : 0;
        int nowValue = nowBlock > 0 ? rules.BlockRuns(nowBlock) : 0, nextValue = nextBlock > 0 ? Runs(next, nextBlock) : 0;
        if (nowBlock > 0 && nowValue >= nextValue) Plan(rules, now + reaction, nowBlock);
        else if (nextBlock > 0)
        {
            // Timed to land just after the change, on the value it knows is coming.
            int aim = nextChange - MatchRules.ShortDelayTicks - MatchRules.FlightTicks + AimPastChange + (int)Math.Round(Normal() * TimingError);
            if (aim >= now + (int)ReactionFloor) Plan(rules, aim, nextBlock);
        }
    }

    private void Plan(MatchSimulation rules, int at, int block)
    {
        if (random.Range(1, LateOneIn) == 1) at += random.Range(4, 16);
        if (random.Range(1, WrongBlockOneIn) == 1) block = WrongBlock(rules, block);
        tapAt = at;
        tapBlock = block;
    }

    private int WrongBlock(MatchSimulation rules, int meant)
    {
        int other = random.Range(1, MatchRules.Blocks - 1);
        if (other >= meant) other++;
        return rules.currBlockCounter[other] > 0 ? other : meant;
    }

    /// <summary>The block with hits left whose value is highest, if that is a 4 or a 6; 0 for none.</summary>
    private static int Best(MatchSimulation rules, Func<int, int> value)
    {
        int best = 0, bestValue = 3;
        for (int n = 1; n <= MatchRules.Blocks; n++)
        {
            if (rules.currBlockCounter[n] <= 0) continue;
            int v = value(n);
            if (v > bestValue) (best, bestValue) = (n, v);
        }
        return best;
    }

    /// <summary>The values now on show, kept as one number (a digit a block).</summary>
    private void Remember(MatchSimulation rules)
    {
        int board = 0;
        for (int n = MatchRules.Blocks; n >= 1; n--) board = board * 10 + rules.BlockRuns(n);
        boards[boardsSeen++ % Remembered] = board;
    }

    private int Board(int back) => boards[(boardsSeen - 1 - back) % Remembered];

    private static int Runs(int board, int block)
    {
        for (int n = 1; n < block; n++) board /= 10;
        return board % 10;
    }

    /// <summary>The board that comes next, when the last two boards were seen before in that order: what followed them then.</summary>
    private bool Known(out int next)
    {
        next = 0;
        int seen = Math.Min(boardsSeen, Remembered);
        for (int back = 1; back + 1 < seen; back++)
        {
            if (Board(back) != Board(0) || Board(back + 1) != Board(1)) continue;
            next = Board(back - 1);
            return true;
        }
        return false;
    }

    /// <summary>A reaction time in frames: log-normal around <paramref name="median"/>, never under <paramref name="floor"/>.</summary>
    private int Reaction(double median, double floor) => (int)Math.Round(Math.Max(floor, median * Math.Exp(ReactionSpread * Normal())));

    /// <summary>A standard normal draw (Box and Muller's), from the hand's own stream.</summary>
    private double Normal()
    {
        double u = (random.Fraction24() + 0.5) / (1 << 24), v = (random.Fraction24() + 0.5) / (1 << 24);
        return Math.Sqrt(-2 * Math.Log(u)) * Math.Cos(2 * Math.PI * v);
    }
}
