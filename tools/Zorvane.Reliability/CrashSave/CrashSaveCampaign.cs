using System.Collections.Concurrent;
using System.Globalization;

namespace Zorvane.Reliability.CrashSave;

/// <summary>
/// Kills in the middle of saving: the built game plays a World Cup under the bot, headless, and is
/// killed (SIGKILL) at a random moment or, through the game's crash drill, right after its k-th
/// write of the preferences; then it is started again on what it left, and the World Cup goes on
/// from there, career after career in parallel. After every kill the store must be readable, not
/// back at its defaults, and in a state some run of the game passes through, no earlier than
/// the state the run started from; every innings kept before the kill must still be in the innings
/// database, once, and the database must open and pass its integrity check.
/// </summary>
internal sealed class CrashSaveCampaign(int seed, int kills, string outDir)
{
    public const string Name = "crashsave", LeftFolder = "left";

    private int killed;

    private sealed record Failure(int Career, int Cycle, Problem Problem, KillCycle Run, DataSnapshot Left);

    public int Run()
    {
        using var scratch = new Scratch(Name);
        bool drill = KillCycle.HasCrashDrill(scratch.NewFolder("drill"));
        if (!drill) Console.WriteLine($"crashsave: this build has no crash drill ({KillCycle.KillAfterWrite}); every kill comes at a random moment");
        var failures = new ConcurrentBag<Failure>();
        int careers = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
        Parallel.For(0, careers, new ParallelOptions { MaxDegreeOfParallelism = careers }, career =>
        {
            var random = new Random(Seeds.For(seed, career));
            string data = scratch.NewFolder("career-" + career.ToString(CultureInfo.InvariantCulture));
            for (int cycle = 0; Volatile.Read(ref killed) < kills; cycle++)
            {
                var run = KillCycle.Next(random, drill, data, Seeds.For(seed, career, cycle + 1));
                var (problem, wasKilled) = run.Run(data);
                if (wasKilled) Interlocked.Increment(ref killed);
                if (problem is null) continue;
                failures.Add(new Failure(career, cycle, problem, run, DataSnapshot.Take(data)));
                // The folder holds a state no run passes through: the career starts again.
                Scratch.Clear(data);
            }
        });
        foreach (var failure in failures.OrderBy(f => f.Career).ThenBy(f => f.Cycle)) Report(failure, drill, scratch);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"crashsave: kills={Math.Min(killed, kills)} failures={failures.Count}"));
        return failures.IsEmpty ? CampaignExit.Clean : CampaignExit.Failures;
    }

    private void Report(Failure found, bool drill, Scratch scratch)
    {
        string folder = FailureCase.FolderFor(outDir, Name, seed, found.Career * 100_000 + found.Cycle);
        // A random moment falls between two writes, so some write count of the drill reproduces it.
        var run = found.Run.KillAfter is null && drill ? FindWriteCount(found.Run, found.Problem, scratch) ?? found.Run : found.Run;
        new FailureCase { Campaign = Name, Seed = seed, Problem = found.Problem.Description, Arguments = run.Arguments, Environment = run.Environment }
            .Write(folder, run.Before);
        if (run.KillAfter is null) found.Left.RestoreTo(Path.Combine(folder, LeftFolder));
        Console.WriteLine($"crashsave: failure in career {found.Career}, run {found.Cycle} (campaign seed {seed}): {found.Problem}");
        Console.WriteLine(run.KillAfter is int k
            ? $"  killed after write {k}, from the stored state in {Path.Combine(folder, FailureCase.DataFolder)}"
            : $"  killed at a random moment; the state before is in {Path.Combine(folder, FailureCase.DataFolder)}, the state it left in {Path.Combine(folder, LeftFolder)}");
        Console.WriteLine($"  reproduce: {FailureCase.ReplayCommand(folder)}");
    }

    private static KillCycle? FindWriteCount(KillCycle run, Problem problem, Scratch scratch)
    {
        string data = scratch.NewFolder("find");
        for (int k = 1; k <= KillCycle.MostWrites; k++)
        {
            var candidate = run with { KillAfter = k };
            run.Before.RestoreTo(data);
            if (candidate.Run(data).Problem is { } p && p.Kind == problem.Kind) return candidate;
        }
        return null;
    }

    /// <summary>
    /// Runs the case's kill again from its stored state; a kill at a random moment that no write
    /// count reproduced is judged on the state it left.
    /// </summary>
    public static Problem? Replay(string folder)
    {
        var failure = FailureCase.Read(folder);
        using var scratch = new Scratch("replay");
        string data = scratch.NewFolder("data");
        var before = DataSnapshot.Take(Path.Combine(folder, FailureCase.DataFolder));
        before.RestoreTo(data);
        if (!failure.Environment.TryGetValue(KillCycle.KillAfterWrite, out var count))
        {
            var state = StoredState.Read(data);
            DataSnapshot.Take(Path.Combine(folder, LeftFolder)).RestoreTo(data);
            return KillCycle.Judge(state, data);
        }
        int seedAt = failure.Arguments.IndexOf("--seed");
        var run = new KillCycle(before, int.Parse(count, CultureInfo.InvariantCulture), TimeSpan.Zero, int.Parse(failure.Arguments[seedAt + 1], CultureInfo.InvariantCulture));
        return run.Run(data).Problem;
    }
}
