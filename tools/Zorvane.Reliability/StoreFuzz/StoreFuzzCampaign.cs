using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Microsoft.Data.Sqlite;
using Zorvane.Game.Replays;
using StoredInnings = Zorvane.Reliability.CrashSave.StoredInnings;

namespace Zorvane.Reliability.StoreFuzz;

/// <summary>
/// The innings store damaged and held: the built game started, headless, on a data folder whose
/// store has a value no build writes in one row, damaged bytes, a damaged journal holding
/// committed innings, or a write lock another process holds while a challenge is played. Each
/// mutant's game plays the challenge, then starts again on the replays screen and on the wall of
/// fame (MY CAREER), which read every row. A failure is a crash or a hang of any of the three; the
/// innings played not in the store afterwards, or there twice; an innings of the corpus gone from a
/// store whose values or lock alone were touched; a journal that lost committed innings without
/// the start saying so; a store set aside whose notice of innings kept and lost does not add up
/// to what it held, or whose fresh store holds other than the innings it says it kept.
/// </summary>
internal sealed partial class StoreFuzzCampaign(int seed, int mutants, string outDir)
{
    public const string Name = "storefuzz";

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>The first start: a challenge under the bot, straight into the match, its recording written at the end.</summary>
    private static readonly string[] Play = ["--headless", "--autoplay", "--seed", "7", "--scene", "04_InGameScreen", "--mode", "2", "--frames", "3000"];

    private const string RecordingFile = "played.zrv";

    public int Run()
    {
        using var scratch = new Scratch(Name);
        var (plain, withJournal) = StoreCorpus.Make(seed, scratch);
        var random = new Random(seed);
        var all = Enumerable.Range(0, mutants).Select(i => StoreMutant.Make(i, random, plain, withJournal)).ToList();
        var failed = new ConcurrentBag<(StoreMutant Mutant, Problem Problem)>();
        var byDamage = new ConcurrentDictionary<StoreDamage, int>();
        int setAside = 0, kept = 0, lost = 0, journalsSaid = 0;
        Parallel.ForEach(all, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) }, mutant =>
        {
            byDamage.AddOrUpdate(mutant.Damage, 1, (_, n) => n + 1);
            string data = scratch.NewFolder("mutant-" + mutant.Index.ToString(CultureInfo.InvariantCulture));
            var (problem, seen) = Judge(mutant, data);
            if (problem is not null) failed.Add((mutant, problem));
            if (seen.Salvaged is { } s)
            {
                Interlocked.Increment(ref setAside);
                Interlocked.Add(ref kept, s.Kept);
                Interlocked.Add(ref lost, s.Lost ?? 0);
            }
            if (seen.JournalSaid) Interlocked.Increment(ref journalsSaid);
            Scratch.Clear(data);
        });
        foreach (var (mutant, problem) in failed.OrderBy(f => f.Mutant.Index)) Report(mutant, problem, scratch);
        string counts = string.Join(" ", Enum.GetValues<StoreDamage>().Select(d => $"{d.ToString().ToLowerInvariant()}={byDamage.GetValueOrDefault(d)}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"storefuzz: mutants={mutants} ({counts}) setaside={setAside} salvaged={kept} lost={lost} journalssaid={journalsSaid} failures={failed.Count}"));
        return failed.IsEmpty ? CampaignExit.Clean : CampaignExit.Failures;
    }

    /// <summary>What the first start's log said of the store: the innings taken over from a store set aside, whether a journal did not fit.</summary>
    private sealed record Seen(SalvagedInnings? Salvaged, bool JournalSaid);

    private static (Problem?, Seen) Judge(StoreMutant mutant, string data)
    {
        WriteTo(mutant, data);
        return Judge(data, mutant.Damage, mutant.Innings, mutant.LockSeconds);
    }

    private static void WriteTo(StoreMutant mutant, string data)
    {
        Scratch.Clear(data);
        foreach (var (name, bytes) in mutant.Files)
        {
            string path = Path.Combine(data, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (bytes is not null) File.WriteAllBytes(path, bytes);
            else
            {
                Directory.CreateDirectory(path);
                File.WriteAllText(Path.Combine(path, "placeholder"), "");
            }
        }
        if (mutant.Sql is not { } sql) return;
        using var connection = new SqliteConnection($"Data Source={Path.Combine(data, InningsStore.FileName)};Pooling=False");
        connection.Open();
        using var change = connection.CreateCommand();
        change.CommandText = sql;
        change.ExecuteNonQuery();
    }

    private static (Problem?, Seen) Judge(string data, StoreDamage damage, HashSet<string> innings, double lockSeconds)
    {
        string recording = data + "." + RecordingFile;
        File.Delete(recording);
        var held = damage == StoreDamage.Lock ? HoldLock(data) : null;
        void Release() => Interlocked.Exchange(ref held, null)?.Dispose();
        using var releasing = held is null || lockSeconds < 0 ? null : new Timer(_ => Release(), null, TimeSpan.FromSeconds(lockSeconds), System.Threading.Timeout.InfiniteTimeSpan);
        var first = GameProcess.Run([.. Play, "--data-dir", data, "--record", recording], Timeout);
        Release();
        string log = File.Exists(Path.Combine(data, "zorvane.log")) ? File.ReadAllText(Path.Combine(data, "zorvane.log")) : "";
        var seen = new Seen(Salvaged(log), log.Contains("does not fit the record of innings", StringComparison.Ordinal));
        if (first.TimedOut || first.ExitCode != 0) return (new Problem("the first start: " + first.Describe()), seen);
        foreach (var scene in new[] { "10_Replays", "06_WOFScreen" })
        {
            var next = GameProcess.Run(["--headless", "--scene", scene, "--frames", "5", "--data-dir", data], Timeout);
            if (next.TimedOut || next.ExitCode != 0) return (new Problem($"the start on {scene}: " + next.Describe()), seen);
        }
        if (!File.Exists(recording)) return (new Problem("the first start finished no innings"), seen);
        // A store that cannot be opened at all (a folder in its place) is left as it is, and the run keeps no innings: it says so.
        if (log.Contains("so no innings is kept this run", StringComparison.Ordinal)) return (null, seen);
        var after = StoredInnings.Read(data);
        if (after.Problem is { } p) return (new Problem(p), seen);
        string played = Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(recording)));
        File.Delete(recording);
        if (!after.Hashes.Contains(played)) return (new Problem("the innings played is not in the store after the next start"), seen);
        string waiting = Path.Combine(data, InningsWriter.WaitingFolder);
        if (Directory.Exists(waiting) && Directory.GetFiles(waiting, "*.zrv").Length > 0)
            return (new Problem($"innings still wait in {InningsWriter.WaitingFolder} after two more starts on a store that takes them"), seen);
        int missing = innings.Count(h => !after.Hashes.Contains(h));
        var problem = damage switch
        {
            StoreDamage.Value or StoreDamage.Lock when missing > 0 => new Problem($"{missing} innings of the store are gone, though only a value or a lock was touched"),
            StoreDamage.Journal when missing > 0 && !seen.JournalSaid => new Problem($"{missing} committed innings of the journal are gone, and the start did not say the journal did not fit"),
            StoreDamage.Journal when seen.JournalSaid && Directory.GetFiles(data, StoreCorpus.Journal + ".broken-*").Length == 0 => new Problem("the start said the journal did not fit, but kept no copy of it"),
            _ when seen.Salvaged is { Lost: { } lostOnes } s && s.Kept + lostOnes != innings.Count =>
                new Problem($"the store set aside held {innings.Count} innings, but the notice says {s.Kept} kept and {lostOnes} lost"),
            _ when seen.Salvaged is { } s && after.Hashes.Count(h => innings.Contains(h)) is var taken && taken != s.Kept && damage != StoreDamage.Bytes =>
                new Problem($"the notice says {s.Kept} innings were kept from the store set aside, the fresh store holds {taken} of them"),
            _ => null,
        };
        return (problem, seen);
    }

    /// <summary>Another process's write lock on the store, as the game would meet it: held until disposed.</summary>
    private static SqliteConnection HoldLock(string data)
    {
        var other = new SqliteConnection($"Data Source={Path.Combine(data, InningsStore.FileName)};Pooling=False;Default Timeout=30");
        other.Open();
        using var begin = other.CreateCommand();
        begin.CommandText = "BEGIN IMMEDIATE";
        begin.ExecuteNonQuery();
        return other;
    }

    /// <summary>What the log says was taken over from a store set aside; null when none was.</summary>
    private static SalvagedInnings? Salvaged(string log) => TakenOver().Match(log) is { Success: true } m
        ? new SalvagedInnings(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Success ? int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) : null)
        : null;

    [GeneratedRegex(@"(\d+) innings taken over into the fresh record, (?:(\d+) lost|how many)")]
    private static partial Regex TakenOver();

    private void Report(StoreMutant mutant, Problem problem, Scratch scratch)
    {
        string folder = FailureCase.FolderFor(outDir, Name, seed, mutant.Index);
        string data = scratch.NewFolder("report");
        WriteTo(mutant, data);
        var failure = new FailureCase
        {
            Campaign = Name,
            Seed = seed,
            Problem = $"{problem} (mutant {mutant.Index}: {mutant.Damage}, {mutant.Description})",
            Arguments = [.. Play],
            Environment = new() { [nameof(StoreDamage)] = mutant.Damage.ToString(), ["LockSeconds"] = mutant.LockSeconds.ToString(CultureInfo.InvariantCulture) },
            LeastProgress = mutant.Innings.ToDictionary(h => h, _ => 1L),
        };
        failure.Write(folder, DataSnapshot.Take(data));
        Console.WriteLine($"storefuzz: failure on mutant {mutant.Index} (campaign seed {seed}): {problem}");
        Console.WriteLine($"  the damage: {mutant.Damage}, {mutant.Description}");
        Console.WriteLine($"  the data folder it starts from: {Path.Combine(folder, FailureCase.DataFolder)}");
        Console.WriteLine($"  reproduce: {FailureCase.ReplayCommand(folder)}");
    }

    /// <summary>Starts the built game on a copy of the case's data folder, as the campaign did.</summary>
    public static Problem? Replay(string folder)
    {
        var failure = FailureCase.Read(folder);
        using var scratch = new Scratch("replay");
        string data = scratch.NewFolder("data");
        DataSnapshot.Take(Path.Combine(folder, FailureCase.DataFolder)).RestoreTo(data);
        var damage = Enum.Parse<StoreDamage>(failure.Environment[nameof(StoreDamage)]);
        double lockSeconds = double.Parse(failure.Environment["LockSeconds"], CultureInfo.InvariantCulture);
        return Judge(data, damage, [.. failure.LeastProgress.Keys], lockSeconds).Item1;
    }
}
