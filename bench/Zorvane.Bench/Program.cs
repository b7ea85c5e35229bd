using System.Diagnostics;
using System.Globalization;
using Zorvane.Engine;
using Zorvane.Game.Host;
using Zorvane.Game.Scenes;

// Frame benchmarks of the headless game. Each mode prints its figures, the last line in a fixed
// key=value form that scripts compare between runs.
string mode = args.Length > 0 ? args[0] : "frame";
switch (mode)
{
    case "frame":
        FrameBench.Run();
        return 0;
    default:
        Console.Error.WriteLine($"unknown benchmark \"{mode}\" (benchmarks: frame)");
        return 2;
}

/// <summary>
/// The cost of one frame of a match in progress (the bot playing, so shots, power-ups and
/// bonus windows all happen), beside a runtime with an empty scene as the floor.
/// </summary>
internal static class FrameBench
{
    private const int WarmUpFrames = 600, MeasuredFrames = 3600;

    public static void Run()
    {
        var data = Directory.CreateTempSubdirectory("zorvane-bench-");
        try
        {
            using var session = new GameSession(new SessionOptions { DataDir = data.FullName, Seed = 1, StartScene = SceneNames.InGame, AutoPlay = true });
            var match = Measure(session.Runtime);

            using var empty = new Runtime();
            empty.RegisterScene("empty", _ => { });
            empty.LoadSceneNow("empty");
            var baseline = Measure(empty);

            Console.WriteLine($"in-game scene: {session.Runtime.Objects.Count} objects, scene at the end \"{session.Runtime.SceneName}\"");
            Console.WriteLine($"  update: p50 {match.P50:0.0} µs, p99 {match.P99:0.0} µs, max {match.Max:0.0} µs; {match.AllocatedPerFrame:0.#} bytes allocated a frame");
            Console.WriteLine($"empty scene: p50 {baseline.P50:0.00} µs, p99 {baseline.P99:0.00} µs");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"frame: update_us_p50={match.P50:0.0} update_us_p99={match.P99:0.0} alloc_bytes_per_frame={match.AllocatedPerFrame:0.#} baseline_update_us_p50={baseline.P50:0.00}"));
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    private readonly record struct Figures(double P50, double P99, double Max, double AllocatedPerFrame);

    private static Figures Measure(Runtime runtime)
    {
        for (int i = 0; i < WarmUpFrames; i++) runtime.Step(GameSession.FixedStep);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var ticks = new long[MeasuredFrames];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            runtime.Step(GameSession.FixedStep);
            ticks[i] = Stopwatch.GetTimestamp() - start;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(ticks);
        double Micro(long t) => t * 1_000_000.0 / Stopwatch.Frequency;
        return new Figures(Micro(ticks[MeasuredFrames / 2]), Micro(ticks[(int)(MeasuredFrames * 0.99)]), Micro(ticks[^1]), allocated / (double)MeasuredFrames);
    }
}
