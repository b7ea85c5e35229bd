using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.Tests;

/// <summary>The simulation on its own: which commands it takes, and the rules' numbers in ticks.</summary>
public class MatchSimulationTests
{
    private static MatchSimulation Started(GameMode mode, ulong seed = 11)
    {
        var sim = new MatchSimulation();
        sim.Begin(new InningsSetup(mode, seed, mode == GameMode.WorldCup ? 1 : 0));
        Assert.True(sim.Take(InningsInputKind.Start, 0));
        if (mode != GameMode.Classic) Assert.True(sim.Take(InningsInputKind.Start, 1));
        return sim;
    }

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
        Assert.False(sim.Take(InningsInputKind.Start, 1));

        Assert.False(sim.Take(InningsInputKind.PowerUp, 1));
        Assert.Equal("no power-up is in play", sim.Refusal);
        Assert.True(sim.Take(InningsInputKind.Shot, 2));
        Assert.False(sim.Take(InningsInputKind.Shot, 3));
        Assert.Equal("a shot is still being played", sim.Refusal);
        Assert.False(sim.Take(InningsInputKind.Resume));
        Assert.False(sim.Take(InningsInputKind.Leave));
        Assert.True(sim.Take(InningsInputKind.Pause));
        Assert.False(sim.Take(InningsInputKind.Pause));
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
        int landing = tap + (sim.BowlingDelay == MatchRules.ShortDelayTicks ? 30 : 38);
        while (sim.currBalls == 0) sim.Step();
        Assert.Equal(landing, sim.Frame - 1);
        Assert.Equal(1, sim.currBalls);
        Steps(sim, MatchRules.FlashTicks - 1);
        Assert.False(sim.Take(InningsInputKind.Shot, 2));
        sim.Step();
        Assert.True(sim.Take(InningsInputKind.Shot, 2));
    }

    public static TheoryData<GameMode, int> Clocks() => new() { { GameMode.Classic, 100 }, { GameMode.Challenges, 0 } };

    [Theory, MemberData(nameof(Clocks))]
    public void The_clock_runs_whole_ticks_from_two_seconds_after_the_start_and_the_result_settles_a_second_after_the_end(GameMode mode, int seconds)
    {
        var sim = Started(mode);
        int start = sim.Frame;
        if (seconds == 0) seconds = sim.Challenge.timeAllotted;
        while (!sim.IsOver) sim.Step();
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
        Assert.Equal(now + 1, sim.Now);
        Assert.Equal(fallen + 51, sim.PowerUpFallFrames);
        Assert.False(sim.Take(InningsInputKind.PowerUp, sim.tempPU));
        Assert.Equal("the power-up is behind the pause panel", sim.Refusal);
    }
}
