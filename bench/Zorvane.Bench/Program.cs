using System.Diagnostics;
using System.Globalization;
using Zorvane.Engine;
using Zorvane.Game.Host;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;

// Benchmarks of the headless game, and of the game in its window beside a bare window. Each mode
// prints its figures, the last line in a fixed key=value form that scripts compare between runs.
string mode = args.Length > 0 ? args[0] : "frame";
switch (mode)
{
    case "frame":
        FrameBench.Run();
        return 0;
    case "match":
        MatchBench.Run();
        return 0;
    case "content":
        ContentBench.Run();
        return 0;
    case "window":
        return WindowBench.Run(args[1..]);
    case "verify":
        return VerifyBench.Run(args[1..]);
    case "leaderboard":
        return LeaderboardBench.Run(args[1..]);
    default:
        Console.Error.WriteLine($"unknown benchmark \"{mode}\" (benchmarks: frame, match, content, window, verify, leaderboard)");
        return 2;
}

/// <summary>A launch of the game in a throw-away data folder.</summary>
internal sealed class BenchSession : IDisposable
{
    private readonly DirectoryInfo data = Directory.CreateTempSubdirectory("zorvane-bench-");

    public BenchSession(int seed, bool autoPlay, string? scene = SceneNames.InGame) =>
        Session = new GameSession(new SessionOptions { DataDir = data.FullName, Seed = seed, Mode = 1, StartScene = scene, AutoPlay = autoPlay });

    public GameSession Session { get; }

    public void Dispose()
    {
        Session.Dispose();
        data.Delete(recursive: true);
    }
}

/// <summary>
/// The cost of one frame of a Classic match in progress under the bot (shots, pop-ups, bonus
/// windows, power-ups falling and caught), beside the same game on an empty scene, which keeps
/// only the objects that live in every scene: the floor any scene pays.
/// </summary>
internal static class FrameBench
{
    private const int WarmUpFrames = 600, MeasuredFrames = 3600;

    public static void Run()
    {
        // A whole match first, so that every path of play has been compiled before anything is measured.
        using (var warm = new BenchSession(seed: 2, autoPlay: true))
            while (!warm.Session.GameConstants.IsGameOver) warm.Session.Step();

        using var idle = new BenchSession(seed: 1, autoPlay: false);
        var tutorial = Measure(idle.Session.Runtime);

        using var playing = new BenchSession(seed: 1, autoPlay: true);
        var match = Measure(playing.Session.Runtime, out int framesWithPowerUp);

        using var empty = new BenchSession(seed: 1, autoPlay: false);
        empty.Session.Runtime.RegisterScene("empty", _ => { });
        empty.Session.Runtime.LoadSceneNow("empty");
        var baseline = Measure(empty.Session.Runtime);

        Console.WriteLine($"in-game scene: {playing.Session.Runtime.Objects.Count} objects; a power-up falling in {framesWithPowerUp} of {MeasuredFrames} frames");
        Console.WriteLine($"  tutorial up, nothing played: p50 {tutorial.P50:0.00} µs, p99 {tutorial.P99:0.00} µs; {tutorial.AllocatedPerFrame:0.##} bytes a frame");
        Console.WriteLine($"  Classic under autoplay: p50 {match.P50:0.00} µs, p99 {match.P99:0.00} µs, max {match.Max:0.0} µs; {match.AllocatedPerFrame:0.##} bytes a frame");
        Console.WriteLine($"empty scene: p50 {baseline.P50:0.00} µs, p99 {baseline.P99:0.00} µs ({empty.Session.Runtime.Objects.Count} persistent objects)");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame: update_us_p50={match.P50:0.00} update_us_p99={match.P99:0.00} alloc_bytes_per_frame={match.AllocatedPerFrame:0.##} baseline_update_us_p50={baseline.P50:0.00}"));
    }

    private readonly record struct Figures(double P50, double P99, double Max, double AllocatedPerFrame);

    private static Figures Measure(Runtime runtime) => Measure(runtime, out _);

    private static Figures Measure(Runtime runtime, out int framesWithPowerUp)
    {
        for (int i = 0; i < WarmUpFrames; i++) runtime.Step(GameSession.FixedStep);
        var game = runtime.Find(InGameScene.Controller)?.Get<Zorvane.Game.Match.Game>();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var ticks = new long[MeasuredFrames];
        framesWithPowerUp = 0;
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            long start = Stopwatch.GetTimestamp();
            runtime.Step(GameSession.FixedStep);
            ticks[i] = Stopwatch.GetTimestamp() - start;
            if (game is { movePU: true }) framesWithPowerUp++;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(ticks);
        double Micro(long t) => t * 1_000_000.0 / Stopwatch.Frequency;
        return new Figures(Micro(ticks[MeasuredFrames / 2]), Micro(ticks[(int)(MeasuredFrames * 0.99)]), Micro(ticks[^1]), allocated / (double)MeasuredFrames);
    }
}

/// <summary>
/// Whole 100-second Classic matches under the bot, headless, from the scene's first frame to the
/// game-over panel, as many as fit in a few seconds: CPU time per match and frames per second.
/// </summary>
internal static class MatchBench
{
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(4);

    public static void Run()
    {
        PlayMatch(seed: 0); // compile every path once, outside the clock
        var cpu = TimeSpan.Zero;
        long frames = 0;
        int matches = 0, runs = 0;
        var process = Process.GetCurrentProcess();
        while (cpu < Budget)
        {
            process.Refresh();
            var before = process.TotalProcessorTime;
            var (matchFrames, score) = PlayMatch(seed: matches + 1);
            process.Refresh();
            cpu += process.TotalProcessorTime - before;
            frames += matchFrames;
            runs += score;
            matches++;
        }
        double msPerMatch = cpu.TotalMilliseconds / matches;
        Console.WriteLine($"{matches} matches, {frames} frames, {runs / matches} runs a match on average, {cpu.TotalSeconds:0.00} s of CPU");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"match: ms_per_match={msPerMatch:0.00} frames_per_second={frames / cpu.TotalSeconds:0}"));
    }

    /// <summary>Plays one match until its game-over panel is down; the frames it took and its score.</summary>
    private static (int Frames, int Score) PlayMatch(int seed)
    {
        using var bench = new BenchSession(seed, autoPlay: true);
        var session = bench.Session;
        int frames = 0;
        while (!(session.GameConstants.IsGameOver && session.GameConstants.AdCounter > 0))
        {
            session.Step();
            frames++;
        }
        return (frames, session.Runtime.Require(InGameScene.Controller).Require<Zorvane.Game.Match.Game>().totalRuns);
    }
}
