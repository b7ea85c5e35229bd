/*
 * Drives MatchSimulation directly, with no scene or harness, to pin down which commands it accepts
 * and on which tick things happen. A test calls Begin with a setup, gives commands through Take,
 * which returns false and sets Refusal when it declines one, and advances with Step. Frame counts
 * steps, while Now counts match ticks and falls behind it during a pause or at a speed under 100.
 * The first class checks the rules at full speed; MatchSpeedTests checks that slower speeds, and
 * StepTo in place of single steps, give the same match.
 */
using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.Tests;

/// <summary>The simulation on its own: which commands it takes, and the rules' numbers in ticks.</summary>
public class MatchSimulationTests
{
    /// <summary>
    /// Returns a simulation whose board is in play. Classic needs one Start; the other modes show
    /// their target first and need a second Start with argument 1, which Classic would refuse. The
    /// fixed default seed makes the draws repeat from run to run.
    /// </summary>
    private static MatchSimulation Started(GameMode mode, ulong seed = 11)
    {
        var sim = new MatchSimulation();
        sim.Begin(new InningsSetup(mode, seed, mode == GameMode.WorldCup ? 1 : 0));
        Assert.True(sim.Take(InningsInputKind.Start, 0));
        if (mode != GameMode.Classic) Assert.True(sim.Take(InningsInputKind.Start, 1));
        return sim;
    }

    /// <summary>
    /// Stops early once the innings has ended, so fewer frames than asked for may pass.
    /// </summary>
    private static void Steps(MatchSimulation sim, int frames)
    {
        for (int i = 0; i < frames && !sim.IsEnded; i++) sim.Step();
    }

    [Fact]
    public void A_command_the_live_game_could_not_have_given_is_refused_with_its_reason()
    {
        var sim = new MatchSimulation();
        sim.Begin(new InningsSetup(GameMode.Classic, 11));
        Assert.False(sim.Take(InningsInputKind.Shot, 1));
        Assert.Equal("the board is not in play", sim.Refusal);
        Assert.False(sim.Take(InningsInputKind.Pause));
        Assert.True(sim.Take(InningsInputKind.Start, 0));
        // Classic has no target page to confirm, so the second Start that the other modes need is
        // refused here.
        Assert.False(sim.Take(InningsInputKind.Start, 1));

        Assert.False(sim.Take(InningsInputKind.PowerUp, 1));
        Assert.Equal("no power-up is in play", sim.Refusal);
        Assert.True(sim.Take(InningsInputKind.Shot, 2));
        Assert.False(sim.Take(InningsInputKind.Shot, 3));
        Assert.Equal("a shot is still being played", sim.Refusal);
        // Resume needs a pause to end, and Leave is not accepted in the middle of play.
        Assert.False(sim.Take(InningsInputKind.Resume));
        Assert.False(sim.Take(InningsInputKind.Leave));
        Assert.True(sim.Take(InningsInputKind.Pause));
        Assert.False(sim.Take(InningsInputKind.Pause));
        // FocusBack does not end a pause made by the Pause command; only the Resume below does.
        Assert.False(sim.Take(InningsInputKind.FocusBack));
        Assert.True(sim.Take(InningsInputKind.Resume));
    }

    [Fact]
    public void A_ball_lands_30_or_38_ticks_after_its_tap_and_the_next_tap_is_taken_after_the_flash()
    {
        var sim = Started(GameMode.WorldCup);
        Steps(sim, 200);
        int tap = sim.Frame;
        Assert.True(sim.Take(InningsInputKind.Shot, 1));
        // The delay is read after the tap and decides the flight: a tap on frame 200 lands on
        // frame 230 with the short delay and on 238 otherwise.
        int landing = tap + (sim.BowlingDelay == MatchRules.ShortDelayTicks ? 30 : 38);
        while (sim.currBalls == 0) sim.Step();
        // Step moves Frame on when it is done, so the frame that landed the ball is one behind the
        // current one.
        Assert.Equal(landing, sim.Frame - 1);
        Assert.Equal(1, sim.currBalls);
        // One tick before the flash is over a shot is still refused, and after one more step it is
        // taken. This fixes the boundary from both sides.
        Steps(sim, MatchRules.FlashTicks - 1);
        Assert.False(sim.Take(InningsInputKind.Shot, 2));
        sim.Step();
        Assert.True(sim.Take(InningsInputKind.Shot, 2));
    }

    /// <summary>
    /// A length of 0 means it is not known in advance: the test then reads the time drawn for the
    /// challenge from the simulation.
    /// </summary>
    public static TheoryData<GameMode, int> Clocks() => new() { { GameMode.Classic, 100 }, { GameMode.Challenges, 0 } };

    [Theory, MemberData(nameof(Clocks))]
    public void The_clock_runs_whole_ticks_from_two_seconds_after_the_start_and_the_result_settles_a_second_after_the_end(GameMode mode, int seconds)
    {
        var sim = Started(mode);
        int start = sim.Frame;
        if (seconds == 0) seconds = sim.Challenge.timeAllotted;
        while (!sim.IsOver) sim.Step();
        // The frame of the start carries the first tick, hence the - 1. With 60 ticks a second,
        // Classic ends at start + 120 + 6000 - 1, which is start + 6119.
        Assert.Equal(start + MatchRules.ClockWaitTicks + seconds * MatchRules.TicksPerSecond - 1, sim.OverFrame);
        while (!sim.IsEnded) sim.Step();
        Assert.Equal(sim.OverFrame + MatchRules.ResultTicks, sim.EndFrame);
        Assert.False(sim.Take(InningsInputKind.Pause));
        Assert.Equal("the innings has ended", sim.Refusal);
    }

    [Fact]
    public void Paused_no_time_passes_but_a_falling_power_up_falls_on()
    {
        var sim = Started(GameMode.WorldCup);
        while (!sim.movePU) sim.Step();
        int now = sim.Now, fallen = sim.PowerUpFallFrames;
        Assert.True(sim.Take(InningsInputKind.Pause));
        sim.Step();
        Steps(sim, 50);
        // A pause takes hold from the frame after the one it came in, so the first step still
        // passes one tick and the next 50 pass none. The power-up falls on through all 51.
        Assert.Equal(now + 1, sim.Now);
        Assert.Equal(fallen + 51, sim.PowerUpFallFrames);
        Assert.False(sim.Take(InningsInputKind.PowerUp, sim.tempPU));
        Assert.Equal("the power-up is behind the pause panel", sim.Refusal);
    }
}

/// <summary>The simulation at a slower match speed: the same rules in ticks, on fewer frames.</summary>
public class MatchSpeedTests
{
    [Theory]
    [InlineData(100)]
    [InlineData(90)]
    [InlineData(70)]
    [InlineData(50)]
    public void A_slowed_clock_counts_the_same_ticks_on_100_over_the_speed_times_as_many_frames(int speed)
    {
        var sim = new MatchSimulation();
        sim.Begin(new InningsSetup(GameMode.Classic, 11, MatchSpeed: speed));
        Assert.True(sim.Take(InningsInputKind.Start, 0));
        // From the frame after the start's, whose tick (if it carries one) is none of the clock's.
        sim.Step();
        int startFrame = sim.Frame, startTicks = sim.Now;
        while (!sim.IsOver) sim.Step();
        int ticks = sim.Now - startTicks, frames = sim.Frame - startFrame;
        // The number of ticks does not depend on the speed; only the frames grow, to about twice
        // as many at speed 50.
        Assert.Equal(MatchRules.ClockWaitTicks + MatchRules.MatchSeconds * MatchRules.TicksPerSecond - 1, ticks);
        // Ticks spread evenly: never a whole tick more or less than the speed's share of the frames.
        Assert.InRange(frames * speed - ticks * 100, -100, 100);
    }

    public static TheoryData<int, ulong> Speeds() => new() { { 100, 5 }, { 90, 6 }, { 70, 7 }, { 60, 8 }, { 50, 9 } };

    /// <summary>
    /// Commands on frames drawn from a stream (shots, catches, pauses and resumes), given to two
    /// innings: one stepped frame by frame, one over the quiet frames between commands. At every
    /// command they stand the same.
    /// </summary>
    [Theory, MemberData(nameof(Speeds))]
    public void Stepping_over_quiet_frames_ends_where_stepping_each_frame_does_at_every_speed(int speed, ulong seed)
    {
        var each = new MatchSimulation();
        var over = new MatchSimulation();
        var setup = new InningsSetup(GameMode.Classic, seed, MatchSpeed: speed);
        each.Begin(setup);
        over.Begin(setup);
        // A generator of its own for the commands, so that drawing them does not use up draws of
        // either innings.
        var draws = new MatchRandom(seed);
        Assert.True(each.Take(InningsInputKind.Start, 0));
        Assert.True(over.Take(InningsInputKind.Start, 0));
        while (!each.IsEnded)
        {
            int gap = draws.Range(1, 90);
            for (int i = 0; i < gap && !each.IsEnded; i++) each.Step();
            // Goes to the other innings' frame, not on by the gap, because that innings may have
            // ended before the gap was over.
            over.StepTo(each.Frame);
            Assert.Equal(State(each), State(over));
            if (each.IsEnded) break;
            var (kind, argument) = draws.Range(1, 10) switch
            {
                1 => (InningsInputKind.Pause, 0),
                2 => (InningsInputKind.Resume, 0),
                3 => (InningsInputKind.PowerUp, each.tempPU),
                _ => (InningsInputKind.Shot, draws.Range(1, 4)),
            };
            // Many of these commands are refused, such as a resume with no pause or a shot during
            // a flight. Both innings must give the same answer, whichever it is.
            Assert.Equal(each.Take(kind, argument), over.Take(kind, argument));
        }
        Assert.Equal(State(each), State(over));
    }

    /// <summary>
    /// Puts the compared values into one string, so a failed assertion shows both states in full. A
    /// value missing from this list is not compared, so new simulation state should be added here.
    /// </summary>
    private static string State(MatchSimulation s) =>
        $"{s.Frame} {s.Now} {s.Phase} {s.currTimer} {s.colCounter} {s.BlockRuns(1)} {s.totalRuns} {s.currBalls} {s.Course} {s.isShotPlayed} "
        + $"{s.IsPowerUpInPlay} {s.movePU} {s.PowerUpShowTicks} {s.PowerUpFallFrames} {s.delayTimer} {s.IsEnded} {s.EndFrame}";
}
