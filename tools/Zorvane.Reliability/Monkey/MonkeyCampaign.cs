using System.Globalization;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;

namespace Zorvane.Reliability.Monkey;

/// <summary>
/// The monkey: seeded random input into the real game, run after run, each from the splash and
/// most on the stored progress of the runs before it, until the campaign has issued its events.
/// A failing run is shrunk to the fewest input lines that still fail the same way, written as an
/// input script the built game plays with <c>--script</c>, and checked against the built game.
/// </summary>
internal sealed class MonkeyCampaign(int seed, int events, string outDir)
{
    public const string Name = "monkey", ScriptFile = "input.script", EndState = "end-state.json";

    private const int ShortestRun = 100, LongestRun = 1000, RunsPerDataFolder = 5;
    private static readonly TimeSpan ShrinkBudget = TimeSpan.FromSeconds(120);

    private readonly Dictionary<string, int> reach = new(StringComparer.Ordinal);

    public int Run()
    {
        using var scratch = new Scratch(Name);
        var random = new Random(seed);
        int issued = 0, runs = 0, failures = 0, runsOnFolder = 0;
        string data = scratch.NewFolder("data");
        while (issued < events)
        {
            int index = runs++;
            var launch = Launch(random, data, Seeds.For(seed, index));
            var start = DataSnapshot.Take(data);
            var input = new MonkeyInput(new Random(Seeds.For(seed, index, stream: 1)));
            int budget = Math.Min(events - issued, random.Next(ShortestRun, LongestRun + 1));
            var played = new List<string>();
            FrameWatchdog.OnHang(() => Report(index, launch, start, played, new Problem($"no frame finished in {FrameWatchdog.Limit.TotalSeconds:0} s of wall time (hang)"), shrunk: played));
            var outcome = MonkeyRun.Play(launch, runtime =>
            {
                if (played.Count >= budget) return null;
                CountReach(runtime);
                return input.Next(runtime);
            }, played);
            issued += Math.Max(1, outcome.Lines.Count);
            if (outcome.Problem is { } problem)
            {
                failures++;
                var (shrunkStart, shrunk) = Shrink(launch, start, outcome.Lines, problem, scratch);
                Report(index, launch, shrunkStart, outcome.Lines, problem, shrunk);
                runsOnFolder = RunsPerDataFolder;
            }
            if (++runsOnFolder >= RunsPerDataFolder)
            {
                data = scratch.NewFolder("data");
                runsOnFolder = 0;
            }
        }
        int total = reach.Values.Sum();
        Console.WriteLine("monkey: reached " + string.Join(", ", reach.OrderBy(kv => kv.Key, StringComparer.Ordinal)
            .Select(kv => string.Create(CultureInfo.InvariantCulture, $"{kv.Key} {100.0 * kv.Value / total:0.#} %"))));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"monkey: events={issued} runs={runs} failures={failures}"));
        return failures == 0 ? CampaignExit.Clean : CampaignExit.Failures;
    }

    /// <summary>
    /// Most runs start from the splash, as the game does; one in four opens a scene of the scene
    /// table straight away (as <c>--scene</c> does), in a mode of its own, so that scenes no screen
    /// leads to and a match entered directly get their share too.
    /// </summary>
    private static GameLaunch Launch(Random random, string data, int gameSeed)
    {
        if (random.Next(4) != 0) return new GameLaunch(data, gameSeed);
        return new GameLaunch(data, gameSeed, Mode: random.Next(1, 4), Scene: Scenes[random.Next(Scenes.Length)]);
    }

    private static readonly string[] Scenes = SceneList();

    private static string[] SceneList()
    {
        using var probe = new Zorvane.Engine.Runtime();
        SceneTable.Register(probe);
        return [.. probe.SceneNames.Order(StringComparer.Ordinal)];
    }

    /// <summary>The share of input each scene got, and each mode's matches.</summary>
    private void CountReach(Zorvane.Engine.Runtime runtime)
    {
        string? scene = runtime.SceneName;
        string where = scene == SceneNames.InGame ? $"{scene} (mode {(int)GameConstants.Of(runtime).currMode})" : scene ?? "(none)";
        reach[where] = reach.GetValueOrDefault(where) + 1;
    }

    /// <summary>The fewest input lines, from the emptiest start, that fail the same way.</summary>
    private static (DataSnapshot Start, List<string> Lines) Shrink(GameLaunch launch, DataSnapshot start, List<string> lines, Problem problem, Scratch scratch)
    {
        string data = scratch.NewFolder("shrink");
        bool Fails(DataSnapshot from, List<string> candidate)
        {
            from.RestoreTo(data);
            int next = 0;
            var outcome = MonkeyRun.Play(launch with { DataDir = data }, _ => next < candidate.Count ? candidate[next++] : null, []);
            return outcome.Problem is { IsScriptError: false } p && p.Kind == problem.Kind;
        }
        if (!start.IsEmpty && Fails(DataSnapshot.Empty, lines)) start = DataSnapshot.Empty;
        if (!Fails(start, lines)) return (start, lines);
        // Waits side by side join into one: the same frames, fewer lines for the search to try.
        var joined = JoinWaits(lines);
        if (Fails(start, joined)) lines = joined;
        // A line that comes back again and again (a tap on a banner, a key) is mostly noise: each
        // such line goes, all its copies at once, if the failure does without it.
        foreach (var repeated in lines.GroupBy(l => l).Where(g => g.Count() > 1).OrderByDescending(g => g.Count()).Select(g => g.Key).ToList())
        {
            var without = lines.Where(l => l != repeated).ToList();
            if (Fails(start, without)) lines = without;
        }
        var shrunk = JoinWaits(Shrinker.Minimize(lines, candidate => Fails(start, candidate), ShrinkBudget));
        return (start, Fails(start, shrunk) ? shrunk : lines);
    }

    private static List<string> JoinWaits(List<string> lines)
    {
        var joined = new List<string>(lines.Count);
        foreach (var line in lines)
        {
            if (FramesOf(line) is int frames && joined.Count > 0 && FramesOf(joined[^1]) is int before)
                joined[^1] = string.Create(CultureInfo.InvariantCulture, $"frames {before + frames}");
            else
                joined.Add(line);
        }
        return joined;
    }

    private static int? FramesOf(string line) =>
        line.StartsWith("frames ", StringComparison.Ordinal) && int.TryParse(line.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;

    private void Report(int index, GameLaunch launch, DataSnapshot start, List<string> played, Problem problem, List<string> shrunk)
    {
        string folder = FailureCase.FolderFor(outDir, Name, seed, index);
        var failure = new FailureCase { Campaign = Name, Seed = launch.Seed, Problem = problem.Description, Arguments = launch.Arguments() };
        failure.Write(folder, start);
        File.WriteAllLines(Path.Combine(folder, ScriptFile),
        [
            $"# monkey, campaign seed {seed}, run {index}, game seed {launch.Seed}",
            "# " + Printable(problem.Description),
            .. shrunk,
            "dump " + EndState,
        ]);
        Console.WriteLine($"monkey: failure in run {index} (campaign seed {seed}, game seed {launch.Seed}): {problem}");
        Console.WriteLine($"  {shrunk.Count} input line(s) of the {played.Count} played reproduce it: {Path.Combine(folder, ScriptFile)}");
        Console.WriteLine($"  reproduce: {FailureCase.ReplayCommand(folder)}");
        if (MonkeyReplay.Run(folder) is null) Console.WriteLine("  (the built game, started afresh, did not fail on it: the fault needs this process's earlier runs)");
    }

    private static string Printable(string text) => new(text.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
