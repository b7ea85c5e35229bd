using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.LeaderboardTests;

/// <summary>
/// The cheat the service must hold: a bot that reads the innings' draws. Before each tap it plays
/// the innings so far again on a second simulation and taps there, to learn which bowling delay
/// the stream will give a tap now; then it taps only a block that delay lands on a 4 or a 6, at
/// the first frame one does, and catches every multiplier and freeze the frame it appears. Its
/// recording is a true one: every command the rules take, on the innings' own seed.
/// </summary>
public static class DrawsReader
{
    public static InningsRecording Play(GameMode mode, ulong seed)
    {
        var setup = new InningsSetup(mode, seed);
        var sim = new MatchSimulation();
        var peek = new MatchSimulation();
        sim.Begin(setup);
        var inputs = new List<InningsInput>();
        void Take(InningsInputKind kind, int argument)
        {
            if (sim.Take(kind, argument)) inputs.Add(new InningsInput(sim.Frame, kind, (byte)argument));
        }
        // The delay a tap now would draw stays the same until something draws from the stream:
        // a command, a landing, a power-up launched, the match started.
        (int Commands, int Balls, int Place, int Kind, bool Started) drawnAt = default;
        int delay = 0, balls = 0, expected = 0;
        Take(InningsInputKind.Start, 0);
        while (!sim.IsEnded && sim.Frame < MatchRules.MaxEndFrame)
        {
            if (sim.Result.Balls != balls)
            {
                balls = sim.Result.Balls;
                if (sim.currRuns != expected) throw new InvalidOperationException($"read a landing on {expected}, the ball scored {sim.currRuns}");
            }
            if (sim.IsTargetShown && !sim.IsMatchStarted) Take(InningsInputKind.Start, 1);
            if (sim.Phase == MatchPhase.Playing && sim.IsMatchStarted)
            {
                if (sim.IsPowerUpInPlay && sim.tempPU is 1 or 2) Take(InningsInputKind.PowerUp, sim.tempPU);
                if (!sim.isShotPlayed && !sim.IsBoardExhausted)
                {
                    var now = (inputs.Count, sim.Result.Balls, sim.PowerUpPlace, sim.tempPU, sim.IsMatchStarted);
                    if (now != drawnAt)
                    {
                        delay = DelayOfATapNow(peek, setup, inputs, sim);
                        drawnAt = now;
                    }
                    if (Boundary(sim, delay) is int block and > 0)
                    {
                        expected = sim.LandingValue(block, delay);
                        Take(InningsInputKind.Shot, block);
                        if (sim.BowlingDelay != delay) throw new InvalidOperationException($"read a delay of {delay} ticks, drew {sim.BowlingDelay}");
                    }
                }
            }
            sim.Step();
        }
        return new InningsRecording
        {
            RulesVersion = MatchRules.Version,
            Seed = seed,
            Mode = mode,
            Draw = sim.Draw(0),
            Inputs = [.. inputs],
            EndFrame = sim.EndFrame,
            Course = sim.Course,
            Result = sim.Result,
        };
    }

    /// <summary>The innings so far played again on <paramref name="peek"/>, and a shot taken there on this frame: the delay it drew.</summary>
    private static int DelayOfATapNow(MatchSimulation peek, InningsSetup setup, List<InningsInput> inputs, MatchSimulation sim)
    {
        peek.Begin(setup);
        foreach (var input in inputs)
        {
            peek.StepTo(input.Frame);
            peek.Take(input.Kind, input.Argument);
        }
        peek.StepTo(sim.Frame);
        int open = Enumerable.Range(1, MatchRules.Blocks).First(n => sim.currBlockCounter[n] > 0);
        return peek.Take(InningsInputKind.Shot, open) ? peek.BowlingDelay : throw new InvalidOperationException($"the second simulation refused a shot: {peek.Refusal}");
    }

    /// <summary>The block a tap now lands on a 6, else a 4, with that delay; 0 for none.</summary>
    private static int Boundary(MatchSimulation sim, int delay)
    {
        int best = 0, bestRuns = 3;
        for (int n = 1; n <= MatchRules.Blocks; n++)
        {
            if (sim.currBlockCounter[n] <= 0) continue;
            int runs = sim.LandingValue(n, delay);
            if (runs is 4 or 6 && runs > bestRuns) (best, bestRuns) = (n, runs);
        }
        return best;
    }
}
