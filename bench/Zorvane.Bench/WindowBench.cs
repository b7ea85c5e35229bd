/*
 * Measures the game's window against a bare one by running both as child processes and printing
 * medians of the figures they write. Run checks its arguments, the display and the font, then
 * repeats four kinds of run in turn and may add one long World Cup run. Game adds a data folder
 * and a stats path to the arguments; Start launches the program, waits for it and turns its
 * key=value file into a Figures. The runs share one Scratch folder, whose art cache is empty at
 * the first launch and reused afterwards, so the order of runs matters.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Zorvane.Desktop;
using Zorvane.Desktop.Art;
using static System.FormattableString;

/// <summary>
/// The game in its window beside a bare MonoGame window of the same framework versions (one
/// sprite, one line of text, 60 frames a second), run in turn under the current display, several
/// runs each; medians. The game is measured on its launch (the splash, with the art cache a first
/// launch left), in an autoplayed Classic match, on the pause panel, and for the longest frame
/// through a whole autoplayed World Cup.
/// </summary>
internal static class WindowBench
{
    /// <summary>
    /// Lengths in frames; at 60 a second a match run lasts 12 seconds and the World Cup a little
    /// over 5 minutes, so a longer run must still fit its timeout below.
    /// </summary>
    private const int BareFrames = 600, LaunchFrames = 180, MatchFrames = 720, StillFrames = 360, WorldCupFrames = 18500;
    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(3), WorldCupTimeout = TimeSpan.FromMinutes(12);

    /// <summary>
    /// The folder is read from the assembly's metadata; Single throws when the key is absent or
    /// given twice.
    /// </summary>
    private static string Output(string key) => typeof(WindowBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;

    /// <summary>
    /// Returns 2 when the arguments or the machine are unsuitable and 0 once the figures are
    /// printed; a child that fails or hangs surfaces as an exception instead.
    /// </summary>
    public static int Run(IReadOnlyList<string> args)
    {
        int runs = 5;
        bool worldCup = true;
        for (int i = 0; i < args.Count; i++)
        {
            // The increment steps onto the number, so "--runs 3" uses up two arguments. "--runs 0"
            // fails the last test and ends at the usage message.
            if (args[i] == "--runs" && i + 1 < args.Count && int.TryParse(args[++i], out int n) && n > 0) runs = n;
            else if (args[i] == "--quick") worldCup = false;
            else
            {
                Console.Error.WriteLine("usage: window [--runs N] [--quick]   (--quick: the longest frame of the match runs, no World Cup)");
                return 2;
            }
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("the window benchmark needs a display: run it under xvfb-run -a -s \"-screen 0 1600x900x24\"");
            return 2;
        }
        if (FontLocator.Find() is not { } font)
        {
            Console.Error.WriteLine("the window benchmark needs DejaVu Sans Bold (fonts-dejavu-core) for both windows' text");
            return 2;
        }

        // Disposed on every way out of Run, exceptions included, so anything needed from a run has
        // to be read before then.
        using var scratch = new Scratch();
        var still = scratch.File("still.txt");
        // Leave the tutorial, then pause: the panel comes down and nothing moves after it.
        File.WriteAllText(still, "frames 20\nkey Enter\nframes 10\nback\n");
        var bare = new List<Figures>();
        var launches = new List<Figures>();
        var matches = new List<Figures>();
        var stills = new List<Figures>();
        // The four kinds alternate within a round, so a slow spell of the machine does not fall on
        // one kind alone.
        for (int run = 0; run < runs; run++)
        {
            // The stats path must stay second here: Start falls back to index 1 when there is no
            // --frame-stats.
            bare.Add(Start(Bare, [BareFrames.ToString(CultureInfo.InvariantCulture), scratch.File($"bare{run}.txt"), font], scratch, RunTimeout));
            launches.Add(Game(scratch, $"launch{run}", ["--frames", $"{LaunchFrames}"]));
            // The seed changes with the run, 1 to 5 by default, so the median covers different
            // matches; the pause runs below keep seed 1.
            matches.Add(Game(scratch, $"match{run}", ["--scene", "04_InGameScreen", "--autoplay", "--seed", $"{run + 1}", "--frames", $"{MatchFrames}"]));
            stills.Add(Game(scratch, $"still{run}", ["--scene", "04_InGameScreen", "--seed", "1", "--script", still, "--frames", $"{StillFrames}"]));
            Console.WriteLine(Invariant($"run {run + 1}/{runs}: bare first frame {bare[^1].FirstFrameMs:0} ms, game {launches[^1].FirstFrameMs:0} ms; match {matches[^1].CpuPerSecond:0.00} CPU s/s, {matches[^1].MaxDrawCalls} draw calls"));
        }

        double maxFrame;
        if (worldCup)
        {
            var cup = Game(scratch, "worldcup", ["--mode", "3", "--autoplay", "--seed", "11", "--frames", $"{WorldCupFrames}"], WorldCupTimeout);
            // An unfinished cup is only reported: its longest frame still counts and the exit code
            // stays 0.
            bool won = File.ReadAllText(Path.Combine(cup.DataDir, "zorvane.log")).Contains("the World Cup is won", StringComparison.Ordinal);
            Console.WriteLine(Invariant($"World Cup: {(won ? "won" : "NOT finished")} in {cup.Updates} updates, longest frame {cup.MaxFrameMs:0.0} ms (update {cup.MaxFrameUpdate})"));
            maxFrame = cup.MaxFrameMs;
        }
        else
        {
            // The worst frame of all the match runs, a maximum where the other figures are
            // medians.
            maxFrame = matches.Max(m => m.MaxFrameMs);
            Console.WriteLine("quick run: max_frame_ms is the longest frame of the match runs, not of a World Cup");
        }

        // Five values give the one at index 2; four, such as 1, 2, 3 and 10, give the mean of the
        // middle two, 2.5. The list must not be empty, which holds because runs is at least 1.
        double Median(IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
        }
        // The first launch made the art cache; the launches after it show what a player sees every day.
        var warm = launches.Count > 1 ? launches.Skip(1) : launches;
        Console.WriteLine(Invariant($"first launch (no art cache): first frame {launches[0].FirstFrameMs:0} ms; launch longest frame {Median(launches.Select(l => l.MaxFrameMs)):0.0} ms; match longest frame {Median(matches.Select(m => m.MaxFrameMs)):0.0} ms"));
        Console.WriteLine(Invariant($"pause panel: {Median(stills.Select(s => s.AllocPerFrame)):0.#} bytes a frame, {Median(stills.Select(s => s.PresentedShare)) * 100:0}% of updates presented; match: {Median(matches.Select(m => m.MeanDrawCalls)):0.0} draw calls a presented frame on average"));
        // One line of key=value pairs. first_frame_ms leaves out the cold launch unless --runs 1
        // makes it the only one, and draw_calls_match is the median of each run's peak, not of its
        // average.
        Console.WriteLine(Invariant(
            $"window: first_frame_ms={Median(warm.Select(l => l.FirstFrameMs)):0} bare_first_frame_ms={Median(bare.Select(b => b.FirstFrameMs)):0} rss_mb={Median(matches.Select(m => m.PeakRssMb)):0} bare_rss_mb={Median(bare.Select(b => b.PeakRssMb)):0} cpu_per_s_match={Median(matches.Select(m => m.CpuPerSecond)):0.00} cpu_per_s_still={Median(stills.Select(s => s.CpuPerSecond)):0.00} bare_cpu_per_s={Median(bare.Select(b => b.CpuPerSecond)):0.00} draw_calls_match={Median(matches.Select(m => (double)m.MaxDrawCalls)):0} max_frame_ms={maxFrame:0.0} alloc_bytes_per_frame={Median(matches.Select(m => m.AllocPerFrame)):0.#}"));
        return 0;
    }

    private static string Bare => Executable(Output("BareWindowOutput"), "Zorvane.BareWindow");

    /// <summary>
    /// The name must be unique within the scratch folder, as it gives both the data folder and the
    /// stats file. The run number also keeps still0.txt apart from the script still.txt.
    /// </summary>
    private static Figures Game(Scratch scratch, string name, string[] args, TimeSpan? timeout = null)
    {
        string data = scratch.File(name);
        var figures = Start(Executable(Output("GameOutput"), "Zorvane"), [.. args, "--data-dir", data, "--frame-stats", scratch.File(name + ".txt")], scratch, timeout ?? RunTimeout);
        return figures with { DataDir = data };
    }

    private static string Executable(string folder, string name) => Path.Combine(folder, OperatingSystem.IsWindows() ? name + ".exe" : name);

    /// <summary>Runs one window to its end and reads the figures it wrote; the last argument before the stats file names it.</summary>
    private static Figures Start(string program, string[] args, Scratch scratch, TimeSpan timeout)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        // The art cache of these runs is the benchmark's own, never the player's.
        start.Environment["XDG_CACHE_HOME"] = scratch.File("cache");
        // For a launch, --frame-stats sits at index 4, so the path is at 5.
        string statsFile = args[Array.IndexOf(args, "--frame-stats") is int i and >= 0 ? i + 1 : 1];
        // Taken before the process starts, so the first-frame time includes loading the program
        // and its runtime.
        long launched = Stopwatch.GetTimestamp();
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start");
        // Both pipes are drained while waiting; otherwise a child that filled one would block and
        // never exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            // Killing the tree also ends processes the child started, before the scratch folder is
            // deleted.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(program)} {string.Join(' ', args)} did not finish within {timeout.TotalMinutes:0} min");
        }
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', args)} exited with {process.ExitCode}: {stderr.Result}{stdout.Result}");
        // Splits at the first equals sign, so "max_frame_ms=21.5" becomes a key and 21.5; a line
        // without one, or a repeated key, throws.
        var values = File.ReadAllLines(statsFile).Select(l => l.Split('=', 2))
            .ToDictionary(kv => kv[0], kv => double.Parse(kv[1], CultureInfo.InvariantCulture));
        return new Figures(values, launched);
    }

    private sealed record Figures
    {
        public Figures(Dictionary<string, double> v, long launched)
        {
            // Both timestamps are Stopwatch ticks from two processes on one machine: 350,000,000
            // ticks at a frequency of 1,000,000,000 make 350 ms.
            FirstFrameMs = (v["first_frame_at"] - launched) * 1000 / v["stopwatch_frequency"];
            MaxFrameMs = v["max_frame_ms"];
            MaxFrameUpdate = (long)v["max_frame_update"];
            PeakRssMb = v["peak_rss_mb"];
            // CPU time over elapsed time: 3 CPU seconds in 10 give 0.30, and several busy threads
            // can pass 1.
            CpuPerSecond = v["steady_cpu_seconds"] / v["steady_seconds"];
            AllocPerFrame = v["steady_alloc_bytes"] / v["steady_updates"];
            MaxDrawCalls = (int)v["max_draw_calls"];
            // A still window may present nothing; without the guard 0/0 would be NaN and upset the
            // median.
            MeanDrawCalls = v["steady_presented"] > 0 ? v["steady_draw_calls"] / v["steady_presented"] : 0;
            PresentedShare = v["steady_presented"] / v["steady_updates"];
            Updates = (long)v["updates"];
        }

        public double FirstFrameMs { get; }
        public double MaxFrameMs { get; }
        public long MaxFrameUpdate { get; }
        public double PeakRssMb { get; }
        public double CpuPerSecond { get; }
        public double AllocPerFrame { get; }
        public int MaxDrawCalls { get; }
        public double MeanDrawCalls { get; }
        public double PresentedShare { get; }
        public long Updates { get; }
        /// <summary>
        /// Filled in by Game through "with"; it stays empty for the bare window.
        /// </summary>
        public string DataDir { get; init; } = "";
    }

    /// <summary>The runs' data folders, art cache and figures, removed at the end.</summary>
    private sealed class Scratch : IDisposable
    {
        private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("zorvane-window-bench-");

        /// <summary>
        /// Only builds a path; whoever uses it creates the file or folder.
        /// </summary>
        public string File(string name) => Path.Combine(root.FullName, name);

        public void Dispose() => root.Delete(recursive: true);
    }
}
