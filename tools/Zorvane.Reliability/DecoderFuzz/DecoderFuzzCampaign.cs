using System.Diagnostics;
using System.Globalization;
using Zorvane.Engine;
using Zorvane.SampleContent;

namespace Zorvane.Reliability.DecoderFuzz;

/// <summary>
/// Decoder fuzzing: the game's own picture loader (as a downloaded picture goes through it: the
/// header, the scan count, the check decode, then the pixels at a size it might be drawn at) on
/// seeded mutants of real PNGs and JPEGs, and on the files known to have hurt decoders before (a
/// JPEG cut after six bytes, a progressive JPEG of 100,000 empty scans). Every picture must be
/// decoded or refused, within the decode budget, without any other exception, and without the
/// process growing past <see cref="MemoryBudget"/>. Each failure is written with its file.
/// </summary>
internal sealed class DecoderFuzzCampaign(int seed, int mutants, string outDir)
{
    public const string Name = "decoderfuzz";
    private const string PictureFile = "picture.bin";

    /// <summary>What the process may grow by, over what it held before the first picture.</summary>
    private const long MemoryBudget = 256L << 20;
    /// <summary>A whole load may take two decodes' budgets (the check and the pixels), and a little for its turn on a decode thread.</summary>
    private static readonly TimeSpan LoadBudget = ImageDecoder.Budget * 2 + TimeSpan.FromSeconds(0.5);

    private static readonly (string Name, Func<byte[]> File)[] Fixed =
    [
        ("a JPEG of six bytes", () => HostilePictures.TruncatedJpeg),
        ("a progressive JPEG of 100,000 empty scans", () => HostilePictures.ScanBomb()),
    ];

    public int Run()
    {
        using var scratch = new Scratch(Name);
        var corpus = PictureCorpus.Make(scratch);
        using var memory = new MemoryWatch();
        int decoded = 0, refused = 0, failures = 0;
        var slowest = TimeSpan.Zero;
        void Judge(int index, string what, byte[] file)
        {
            var (problem, accepted, took) = Load(file, memory);
            if (took > slowest) slowest = took;
            if (problem is null)
            {
                if (accepted) decoded++;
                else refused++;
                return;
            }
            failures++;
            Report(index, what, file, problem);
        }

        for (int i = 0; i < Fixed.Length; i++) Judge(-1 - i, Fixed[i].Name, Fixed[i].File());
        for (int i = 0; i < mutants; i++)
        {
            var random = new Random(Seeds.For(seed, i));
            var (name, original) = corpus[random.Next(corpus.Count)];
            var (file, what) = PictureMutations.Mutate(original, random);
            Judge(i, $"{name}: {what}", file);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"decoderfuzz: mutants={mutants} fixed={Fixed.Length} decoded={decoded} refused={refused} failures={failures} slowest={slowest.TotalMilliseconds:0}ms growth={memory.PeakGrowth >> 20}MiB"));
        return failures == 0 ? CampaignExit.Clean : CampaignExit.Failures;
    }

    /// <summary>The picture loaded as the game loads a downloaded one; the failure it shows, or null, whether it was accepted, and how long it took.</summary>
    private static (Problem? Problem, bool Accepted, TimeSpan Took) Load(byte[] file, MemoryWatch memory)
    {
        memory.StartPicture();
        var clock = Stopwatch.StartNew();
        bool accepted = false;
        Problem? problem = null;
        try
        {
            var image = ImageDecoder.DecodeAsync(file, 4096, 4096).WaitAsync(LoadBudget).GetAwaiter().GetResult();
            // A place somewhat smaller than the picture, as a card or the hub shows it.
            int width = Math.Max(1, image.Width * 2 / 3), height = Math.Max(1, image.Height / 2);
            while (!image.PixelsReady(width, height) && image.Failure is null)
            {
                if (clock.Elapsed > LoadBudget) throw new TimeoutException("the pixels were not decoded in time");
                Thread.Sleep(1);
            }
            if (image.Failure is { } failure) problem = Refusal(failure) ?? new Problem($"checked, then not decoded: {failure}");
            else if (image.Pixels.Length != 4 * image.PixelsWidth * image.PixelsHeight || image.PixelsWidth > width || image.PixelsHeight > height)
                problem = new Problem($"decoded at {image.PixelsWidth}x{image.PixelsHeight} for a place of {width}x{height}");
            else accepted = true;
            image.ReleasePixels();
        }
        catch (InvalidDataException e)
        {
            problem = Refusal(e.Message);
        }
        catch (TimeoutException e)
        {
            problem = new Problem($"over the decode budget: {e.Message}");
        }
        catch (Exception e)
        {
            problem = Problem.FromException(e);
        }
        var took = clock.Elapsed;
        if (problem is null && memory.PictureGrowth > MemoryBudget)
            problem = new Problem($"memory past the budget: the process grew by {memory.PictureGrowth >> 20} MiB");
        return (problem, accepted, took);
    }

    /// <summary>A refusal is the loader doing its job, unless it gave up on the time budget.</summary>
    private static Problem? Refusal(string why) =>
        why.Contains("not decoded within", StringComparison.Ordinal) || why.Contains("never finished", StringComparison.Ordinal)
            ? new Problem($"over the decode budget: {why}") : null;

    private void Report(int index, string what, byte[] file, Problem problem)
    {
        string folder = FailureCase.FolderFor(outDir, Name, seed, index);
        new FailureCase { Campaign = Name, Seed = seed, Problem = $"{problem} ({what})" }.Write(folder, DataSnapshot.Empty);
        File.WriteAllBytes(Path.Combine(folder, PictureFile), file);
        Console.WriteLine($"decoderfuzz: failure on {(index < 0 ? "fixed case" : "mutant")} {index} (campaign seed {seed}): {problem}");
        Console.WriteLine($"  the picture: {what}, {Path.Combine(folder, PictureFile)}");
        Console.WriteLine($"  reproduce: {FailureCase.ReplayCommand(folder)}");
    }

    /// <summary>Loads the case's picture again.</summary>
    public static Problem? Replay(string folder)
    {
        using var memory = new MemoryWatch();
        return Load(File.ReadAllBytes(Path.Combine(folder, PictureFile)), memory).Problem;
    }

    /// <summary>The process's resident memory, read every few milliseconds: the most it grew by over the start, over all and during one picture.</summary>
    private sealed class MemoryWatch : IDisposable
    {
        private readonly long start = Resident();
        private readonly Thread thread;
        private volatile bool done;
        private long pictureStart, picturePeak, peak;

        public MemoryWatch()
        {
            peak = start;
            thread = new Thread(Watch) { IsBackground = true, Name = "memory watch" };
            thread.Start();
        }

        public long PeakGrowth => Math.Max(0, Interlocked.Read(ref peak) - start);

        public long PictureGrowth
        {
            get
            {
                Sample();
                return Math.Max(0, Interlocked.Read(ref picturePeak) - start);
            }
        }

        public void StartPicture()
        {
            Interlocked.Exchange(ref pictureStart, Resident());
            Interlocked.Exchange(ref picturePeak, Interlocked.Read(ref pictureStart));
        }

        private void Watch()
        {
            while (!done)
            {
                Sample();
                Thread.Sleep(2);
            }
        }

        private void Sample()
        {
            long now = Resident();
            if (now > Interlocked.Read(ref picturePeak)) Interlocked.Exchange(ref picturePeak, now);
            if (now > Interlocked.Read(ref peak)) Interlocked.Exchange(ref peak, now);
        }

        private static long Resident()
        {
            using var self = Process.GetCurrentProcess();
            return self.WorkingSet64;
        }

        public void Dispose()
        {
            done = true;
            thread.Join();
        }
    }
}
