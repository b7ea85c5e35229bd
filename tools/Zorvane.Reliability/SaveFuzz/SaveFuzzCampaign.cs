using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;

namespace Zorvane.Reliability.SaveFuzz;

/// <summary>
/// Save-file fuzzing: the built game started, headless, on mutants of real save files. Each
/// mutant's game plays a World Cup match from the hub (so the store is read, checked and written
/// again), then a second start reads what the first left. A failure is a crash, a hang, or
/// progress lost when one of the two copies of a store was intact. A damaged innings database
/// must be set aside for a fresh one without harm to the rest. A failure is shrunk to the
/// fewest damaged files and bytes that still fail the same way and written as the data folder.
/// </summary>
internal sealed class SaveFuzzCampaign(int seed, int mutants, string outDir)
{
    public const string Name = "savefuzz";

    private const int CorpusVariants = 4;
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60), ShrinkBudget = TimeSpan.FromSeconds(60);

    /// <summary>The first start: from the hub into the World Cup with the bot, one match and back.</summary>
    private static readonly string[] Play = ["--headless", "--autoplay", "--seed", "7", "--scene", "03_ModeSelectScreen", "--mode", "3", "--frames", "9000"];

    public int Run()
    {
        using var scratch = new Scratch(Name);
        var corpus = SaveCorpus.Make(seed, CorpusVariants, scratch);
        var random = new Random(seed);
        var all = Enumerable.Range(0, mutants).Select(i => Mutant.Make(i, random, corpus)).ToList();
        var failed = new ConcurrentBag<(Mutant Mutant, Problem Problem)>();
        Parallel.ForEach(all, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) }, mutant =>
        {
            string data = scratch.NewFolder("mutant-" + mutant.Index.ToString(CultureInfo.InvariantCulture));
            if (Judge(mutant, data, ExpectedProgress.Of(mutant)) is { } problem) failed.Add((mutant, problem));
            Scratch.Clear(data);
        });
        foreach (var (mutant, problem) in failed.OrderBy(f => f.Mutant.Index)) Report(mutant, problem, scratch);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"savefuzz: mutants={mutants} failures={failed.Count}"));
        return failed.IsEmpty ? CampaignExit.Clean : CampaignExit.Failures;
    }

    /// <summary>Starts the game twice on the damaged folder; the failure it shows, or null.</summary>
    private static Problem? Judge(Mutant mutant, string data, Dictionary<string, long> least)
    {
        mutant.WriteTo(data);
        return Judge(data, least);
    }

    private static Problem? Judge(string data, Dictionary<string, long> least)
    {
        var first = GameProcess.Run([.. Play, "--data-dir", data], Timeout);
        if (first.TimedOut || first.ExitCode != 0) return new Problem("the first start: " + first.Describe());
        string dump = data + ".restart.json";
        var second = GameProcess.Run(["--headless", "--frames", "1", "--data-dir", data, "--dump", dump], Timeout);
        if (second.TimedOut || second.ExitCode != 0) return new Problem("the next start: " + second.Describe());
        using var state = JsonDocument.Parse(File.ReadAllBytes(dump));
        File.Delete(dump);
        return ProgressLost(state.RootElement, least);
    }

    /// <summary>The first kept entry that the next start no longer holds at its value.</summary>
    private static Problem? ProgressLost(JsonElement dump, Dictionary<string, long> least)
    {
        var prefs = dump.GetProperty("prefs").EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetInt32(), StringComparer.Ordinal);
        var services = dump.GetProperty("services");
        var boards = services.GetProperty("leaderboards").EnumerateObject().ToDictionary(b => b.Name, b => b.Value.GetInt64(), StringComparer.Ordinal);
        var unlocked = services.GetProperty("achievements").EnumerateArray().Select(a => a.GetString()).ToHashSet(StringComparer.Ordinal);
        foreach (var (entry, value) in least.OrderBy(kv => kv.Key, StringComparer.Ordinal))
        {
            long now = entry switch
            {
                ExpectedProgress.WorldCupStage => ExpectedProgress.Stage(prefs),
                _ when entry.StartsWith("leaderboards.", StringComparison.Ordinal) => boards.GetValueOrDefault(entry["leaderboards.".Length..], -1),
                _ when entry.StartsWith("achievements.", StringComparison.Ordinal) => unlocked.Contains(entry["achievements.".Length..]) ? 1 : 0,
                _ => prefs.GetValueOrDefault(entry),
            };
            if (now < value) return new Problem($"progress lost: {entry} is {now} after the start, but an intact copy held {value}");
        }
        return null;
    }

    /// <summary>Puts back, one at a time, every file and then every byte the failure does without.</summary>
    private static Mutant Shrink(Mutant mutant, Problem problem, Scratch scratch)
    {
        string data = scratch.NewFolder("shrink");
        // Each candidate keeps what its own intact copies hold: a backup taken away takes its promise with it.
        bool Fails(Mutant candidate) => Judge(candidate, data, ExpectedProgress.Of(candidate)) is { } p && p.Kind == problem.Kind;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        foreach (var file in mutant.Files.Keys.ToList())
        {
            if (clock.Elapsed > ShrinkBudget) break;
            if (mutant.IsIntact(file))
            {
                if (Fails(mutant.With(file, null, remove: true))) mutant = mutant.With(file, null, remove: true);
            }
            else if (mutant.Original.TryGetValue(file, out var before) && Fails(mutant.With(file, before)))
            {
                mutant = mutant.With(file, before);
            }
        }
        foreach (var file in mutant.Files.Keys.Where(f => !mutant.IsIntact(f)).ToList())
        {
            if (mutant.Files[file] is not { } now || !mutant.Original.TryGetValue(file, out var before) || now.Length != before.Length) continue;
            var changed = Enumerable.Range(0, now.Length).Where(i => now[i] != before[i]).ToList();
            var kept = Shrinker.Minimize(changed, positions =>
            {
                var bytes = (byte[])before.Clone();
                foreach (int i in positions) bytes[i] = now[i];
                return Fails(mutant.With(file, bytes));
            }, ShrinkBudget - clock.Elapsed);
            var shrunk = (byte[])before.Clone();
            foreach (int i in kept) shrunk[i] = now[i];
            mutant = mutant.With(file, shrunk);
        }
        return mutant;
    }

    private void Report(Mutant mutant, Problem problem, Scratch scratch)
    {
        var shrunk = Shrink(mutant, problem, scratch);
        string folder = FailureCase.FolderFor(outDir, Name, seed, mutant.Index);
        var failure = new FailureCase
        {
            Campaign = Name, Seed = seed, Problem = $"{problem} (mutant {mutant.Index}: {mutant.Description})",
            Arguments = [.. Play], LeastProgress = ExpectedProgress.Of(shrunk),
        };
        failure.Write(folder, DataSnapshot.Empty);
        shrunk.WriteTo(Path.Combine(folder, FailureCase.DataFolder));
        Console.WriteLine($"savefuzz: failure on mutant {mutant.Index} (campaign seed {seed}): {problem}");
        Console.WriteLine($"  the damage: {mutant.Description}");
        Console.WriteLine($"  the save files that still fail: {Path.Combine(folder, FailureCase.DataFolder)}");
        Console.WriteLine($"  reproduce: {FailureCase.ReplayCommand(folder)}");
    }

    /// <summary>Starts the built game on a copy of the case's save files, as the campaign did.</summary>
    public static Problem? Replay(string folder)
    {
        var failure = FailureCase.Read(folder);
        using var scratch = new Scratch("replay");
        string data = scratch.NewFolder("data");
        DataSnapshot.Take(Path.Combine(folder, FailureCase.DataFolder)).RestoreTo(data);
        return Judge(data, failure.LeastProgress);
    }
}
