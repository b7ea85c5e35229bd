using System.Collections.Concurrent;
using System.Globalization;
using Zorvane.Game.Replays;
using Zorvane.Match.Recordings;

namespace Zorvane.Reliability.ReplayFuzz;

/// <summary>
/// Recording mutants: real recordings the built game made (the bot, headless, in every mode),
/// damaged in their bytes, most with their check made to fit again, and files that are no
/// recording at all (a FIFO, a link to a device, a folder). Every mutant is decoded as the game
/// decodes one, which must read it or refuse it saying why; those it reads, and a share of those it
/// refuses, and every file that is none, are given to the built game's <c>--verify-replay</c>
/// (and the files that are none to <c>--replay</c> too), which must end in time, with 0, 1 or 2,
/// and say why on a 2. A failure is written with the mutant that shows it.
/// </summary>
internal sealed class ReplayFuzzCampaign(int seed, int mutants, string outDir)
{
    public const string Name = "replayfuzz", RecordingFile = "mutant.zrv";

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>One refused mutant in this many is given to the game as well: its refusal is the decoder's, said the game's way.</summary>
    private const int RefusedShare = 8;

    public int Run()
    {
        using var scratch = new Scratch(Name);
        var corpus = Corpus(scratch);
        var random = new Random(seed);
        var all = Enumerable.Range(0, mutants).Select(i =>
        {
            var original = corpus[random.Next(corpus.Count)];
            var (name, apply) = RecordingMutations.All[random.Next(RecordingMutations.All.Length)];
            var (what, bytes) = apply(original, random);
            return (Index: i, What: $"{name}: {what}", Bytes: bytes, ToGame: random.Next(RefusedShare) == 0);
        }).ToList();
        int decoded = 0, toGame = 0;
        var failures = new ConcurrentBag<(int Index, string What, byte[] Bytes, Problem Problem)>();
        Parallel.ForEach(all, new ParallelOptions { MaxDegreeOfParallelism = Math.Clamp(Environment.ProcessorCount / 2, 1, 8) }, mutant =>
        {
            var (problem, reads) = Decode(mutant.Bytes);
            if (reads) Interlocked.Increment(ref decoded);
            if (problem is null && (reads || mutant.ToGame))
            {
                Interlocked.Increment(ref toGame);
                string file = Path.Combine(scratch.NewFolder("mutant-" + mutant.Index.ToString(CultureInfo.InvariantCulture)), RecordingFile);
                File.WriteAllBytes(file, mutant.Bytes);
                problem = Verify(file);
            }
            if (problem is not null) failures.Add((mutant.Index, mutant.What, mutant.Bytes, problem));
        });
        int notFiles = 0;
        foreach (var (kind, make) in NotRecordings())
        {
            string file = Path.Combine(scratch.NewFolder("not-a-file-" + notFiles++.ToString(CultureInfo.InvariantCulture)), RecordingFile);
            make(file);
            if ((Verify(file) ?? Watch(file, scratch)) is { } problem) failures.Add((-notFiles, kind, [], problem));
        }
        foreach (var (index, what, bytes, problem) in failures.OrderBy(f => f.Index)) Report(index, what, bytes, problem);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"replayfuzz: mutants={mutants} decoded={decoded} verified={toGame} notfiles={notFiles} failures={failures.Count}"));
        return failures.IsEmpty ? CampaignExit.Clean : CampaignExit.Failures;
    }

    /// <summary>Recordings of the built game: a Classic innings, a challenge and a World Cup match under the bot, on the campaign's seeds.</summary>
    private List<byte[]> Corpus(Scratch scratch)
    {
        string[][] plays = [["--mode", "1", "--frames", "7000"], ["--mode", "2", "--frames", "3000"], ["--mode", "3", "--frames", "7000"]];
        return plays.AsParallel().AsOrdered().Select((play, i) =>
        {
            string folder = scratch.NewFolder("corpus-" + i.ToString(CultureInfo.InvariantCulture)), file = Path.Combine(folder, RecordingFile);
            var run = GameProcess.Run(["--headless", "--autoplay", "--scene", "04_InGameScreen", "--seed", Seeds.For(seed, i).ToString(CultureInfo.InvariantCulture),
                "--data-dir", Path.Combine(folder, "data"), "--record", file, .. play], Timeout);
            if (run.TimedOut || run.ExitCode != 0 || !File.Exists(file))
                throw new InvalidOperationException($"the game could not make a recording to damage ({string.Join(' ', play)}): {run.Describe()}");
            return File.ReadAllBytes(file);
        }).ToList();
    }

    /// <summary>Things at a replay's name that are no file to read: each must be refused, never waited on.</summary>
    private static IEnumerable<(string Kind, Action<string> Make)> NotRecordings()
    {
        if (OperatingSystem.IsWindows()) yield break;
        yield return ("a FIFO", path =>
        {
            using var mkfifo = System.Diagnostics.Process.Start("mkfifo", [path]);
            mkfifo.WaitForExit();
        }
        );
        yield return ("a link to /dev/zero", path => File.CreateSymbolicLink(path, "/dev/zero"));
        yield return ("a link to /dev/urandom", path => File.CreateSymbolicLink(path, "/dev/urandom"));
        yield return ("a folder", path => Directory.CreateDirectory(path));
        yield return ("a link to nothing", path => File.CreateSymbolicLink(path, path + ".gone"));
    }

    /// <summary>The mutant decoded as the game decodes one: read, or refused saying why; anything else is the failure.</summary>
    private static (Problem? Problem, bool Reads) Decode(byte[] bytes)
    {
        try
        {
            InningsRecording.Decode(bytes);
            return (null, true);
        }
        catch (ReplayFormatException)
        {
            return (null, false);
        }
        catch (Exception e)
        {
            return (Problem.FromException(e), false);
        }
    }

    /// <summary><c>--verify-replay</c> on the file: it ends in time with 0, 1 or 2, and a 2 says why.</summary>
    private static Problem? Verify(string file) => Judge(GameProcess.Run(["--verify-replay", file], Timeout), "--verify-replay");

    /// <summary><c>--replay</c> on a file that is none: refused with 2, saying why, at once.</summary>
    private static Problem? Watch(string file, Scratch scratch)
    {
        var run = GameProcess.Run(["--replay", file, "--headless", "--frames", "10", "--data-dir", scratch.NewFolder("watcher-" + Guid.NewGuid().ToString("N"))], Timeout);
        return run.ExitCode == 2 ? Judge(run, "--replay") : new Problem($"--replay on a file that is none: {run.Describe()}");
    }

    private static Problem? Judge(GameProcess.Result run, string command)
    {
        if (run.TimedOut || run.ExitCode is not (0 or 1 or 2)) return new Problem($"{command}: {run.Describe()}");
        if (run.ExitCode == 2 && !run.ErrorLines.Any(l => l.StartsWith("zorvane: ", StringComparison.Ordinal))) return new Problem($"{command}: exit 2 without a reason");
        if (run.ErrorLines.Any(l => l.Contains("Unhandled exception", StringComparison.Ordinal))) return new Problem($"{command}: {run.Describe()}");
        return null;
    }

    private void Report(int index, string what, byte[] bytes, Problem problem)
    {
        string folder = FailureCase.FolderFor(outDir, Name, seed, index);
        new FailureCase { Campaign = Name, Seed = seed, Problem = $"{problem} ({what})" }.Write(folder, DataSnapshot.Empty);
        if (index >= 0) File.WriteAllBytes(Path.Combine(folder, RecordingFile), bytes);
        Console.WriteLine($"replayfuzz: failure on {(index < 0 ? "a file that is no recording" : "mutant " + index)} (campaign seed {seed}): {problem}");
        Console.WriteLine($"  the recording: {what}{(index >= 0 ? ", " + Path.Combine(folder, RecordingFile) : "")}");
        Console.WriteLine($"  reproduce: {FailureCase.ReplayCommand(folder)}");
    }

    /// <summary>Decodes the case's recording again and gives it to the built game.</summary>
    public static Problem? Replay(string folder)
    {
        string file = Path.Combine(folder, RecordingFile);
        if (!File.Exists(file)) throw new UsageError($"{folder} holds no {RecordingFile}: a file that is no recording is made again by the campaign itself");
        return Decode(File.ReadAllBytes(file)).Problem ?? Verify(file);
    }
}
