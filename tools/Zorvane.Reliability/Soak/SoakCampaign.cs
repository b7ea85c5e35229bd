using System.Globalization;
using Zorvane.Game.Host;
using Zorvane.Game.Scenes;
using Zorvane.Reliability.Checks;

namespace Zorvane.Reliability.Soak;

/// <summary>
/// The soak: one long autoplayed run of the real game in this process, from its splash through
/// match after match in the three modes, at the fixed frame step. On the hub between matches it
/// takes the process's figures and checks the game's state. A failure is an exception, a line on
/// the game's error stream, a failed state check, a run that no longer reaches the hub, or a
/// figure that grows with the number of matches.
/// </summary>
internal sealed class SoakCampaign(int seed, long frames, string outDir)
{
    public const string Name = "soak", StateFile = "state.json";

    /// <summary>The first round of the three modes warms the process up; the figures count from the hub after it.</summary>
    private const int WarmUpMatches = 3;
    /// <summary>Twenty minutes of play without a visit to the hub: the bot is stuck somewhere.</summary>
    private const int MostFramesAwayFromHub = 20 * 60 * 60;
    private const int FramesBetweenLogChecks = 600;

    /// <param name="State">The game's state dump when the failure was seen, if the game could still give it.</param>
    private sealed record Outcome(long Frames, int Matches, Dictionary<int, int> MatchesByMode, List<ProcessFigures> Figures, Problem? Problem, string? State = null);

    public int Run()
    {
        var outcome = Soak();
        var figures = outcome.Figures.Where(f => f.Matches >= WarmUpMatches).ToList();
        var problem = outcome.Problem ?? GrowthCheck.Problems(figures).Select(p => new Problem(p)).FirstOrDefault();
        if (figures.Count < GrowthCheck.LeastSamples)
            Console.WriteLine($"soak: {figures.Count} visits to the hub after the warm-up are too few to tell growth; run more frames");
        ProcessFigures start = figures.FirstOrDefault(), end = figures.LastOrDefault();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: matches by mode: Classic {outcome.MatchesByMode.GetValueOrDefault(1)}, Challenges {outcome.MatchesByMode.GetValueOrDefault(2)}, World Cup {outcome.MatchesByMode.GetValueOrDefault(3)}; on the hub: objects {start.Objects} -> {end.Objects}, threads {start.Threads} -> {end.Threads}, open files {start.OpenFiles} -> {end.OpenFiles}, log {start.LogBytes} -> {end.LogBytes} bytes"));
        if (problem is not null) Report(outcome, problem);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"soak: frames={outcome.Frames} matches={outcome.Matches} heap_start_mb={GrowthCheck.Megabytes(start.HeapBytes)} heap_end_mb={GrowthCheck.Megabytes(end.HeapBytes)} rss_end_mb={GrowthCheck.Megabytes(end.ResidentBytes)} log_bytes={end.LogBytes} failures={(problem is null ? 0 : 1)}"));
        return problem is null ? CampaignExit.Clean : CampaignExit.Failures;
    }

    private Outcome Soak()
    {
        using var scratch = new Scratch(Name);
        string data = scratch.NewFolder("data");
        // Allocated up front, so that keeping the figures does not itself grow the heap being measured.
        var figures = new List<ProcessFigures>((int)Math.Min(frames / 1500 + 16, 1 << 20));
        var byMode = new Dictionary<int, int>();
        long frame = 0;
        int matches = 0;
        Problem? problem = null;
        string? state = null;
        FrameWatchdog.OnHang(() => Report(new Outcome(frame, matches, byMode, figures, null), new Problem($"frame {frame} did not finish in {FrameWatchdog.Limit.TotalSeconds:0} s of wall time (hang)")));
        GameStandardError.TakeLines();
        try
        {
            using var run = new HeadlessRun(new GameLaunch(data, seed));
            var driver = new SoakDriver(run.Runtime);
            string? scene = null;
            long lastOnHub = 0;
            while (frame < frames && problem is null)
            {
                run.Step();
                frame++;
                driver.AfterFrame();
                if (run.Ended) problem = new Problem($"the game quit at frame {frame}");
                else if (run.Runtime.SceneName != scene)
                {
                    scene = run.Runtime.SceneName;
                    if (scene == SceneNames.InGame)
                    {
                        matches++;
                        byMode[(int)driver.Mode] = byMode.GetValueOrDefault((int)driver.Mode) + 1;
                    }
                    if (scene == SceneNames.ModeSelect)
                    {
                        lastOnHub = frame;
                        driver.ArrivedOnHub();
                        if (StateChecks.Problems(StateDump.ToJson(run.Runtime)) is { Count: > 0 } problems) problem = new Problem($"at frame {frame}: {problems[0]}");
                        figures.Add(ProcessFigures.Take(matches, run.Runtime.Objects.Count, data));
                    }
                }
                if (frame - lastOnHub > MostFramesAwayFromHub)
                    problem = new Problem($"no visit to the hub for {MostFramesAwayFromHub / 3600} minutes of play, at frame {frame} on \"{scene}\"");
                if (frame % FramesBetweenLogChecks == 0 && GameStandardError.TakeLines() is { Count: > 0 } lines)
                    problem = new Problem($"by frame {frame} the game logged: {lines[0]}");
                if (problem is not null) state = StateDump.ToJson(run.Runtime);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            problem = new Problem($"at frame {frame}: " + Problem.FromException(e));
        }
        return new Outcome(frame, matches, byMode, figures, problem, state);
    }

    private void Report(Outcome outcome, Problem problem)
    {
        string folder = FailureCase.FolderFor(outDir, Name, seed, 0);
        new FailureCase { Campaign = Name, Seed = seed, Problem = problem.Description, Frames = outcome.Frames }.Write(folder, DataSnapshot.Empty);
        if (outcome.State is { } state) File.WriteAllText(Path.Combine(folder, StateFile), state);
        Console.WriteLine($"soak: failure (seed {seed}): {problem}");
        if (outcome.State is not null) Console.WriteLine($"  the game's state then: {Path.Combine(folder, StateFile)}");
        Console.WriteLine($"  reproduce: {FailureCase.ReplayCommand(folder)}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  or: dotnet run --project tools/Zorvane.Reliability -c Release -- soak --seed {seed} --frames {outcome.Frames}"));
    }

    /// <summary>Soaks again with the case's seed for as many frames as the failing soak ran.</summary>
    public static Problem? Replay(string folder)
    {
        var failure = FailureCase.Read(folder);
        var campaign = new SoakCampaign(failure.Seed, failure.Frames, Path.GetTempPath());
        var outcome = campaign.Soak();
        return outcome.Problem ?? GrowthCheck.Problems(outcome.Figures.Where(f => f.Matches >= WarmUpMatches).ToList()).Select(p => new Problem(p)).FirstOrDefault();
    }
}
