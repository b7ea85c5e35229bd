/*
 * Builds a feed on disk, serves it from a server in this process and times game sessions that load
 * it. WriteFullFeed must finish before the server starts, and Load then runs three times against
 * the same address, the first result being thrown away. Each Load steps a new session on the
 * calling thread until its three loaded flags are up, and hands back its timings as Figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Zorvane.Game.Content;
using Zorvane.Game.Host;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;

/// <summary>
/// A full feed (10 statistics pictures, 10 house adverts, 50 videos) fetched from the content
/// server on loopback, decoded and published while the hub runs at 60 frames a second as in a
/// window: the wall time from the first frame until every group's flag is up, and the longest
/// frame meanwhile. Once more with frames flat out, as headless runs go.
/// </summary>
internal static class ContentBench
{
    public static void Run()
    {
        // Declared outside the try, so the folder is deleted only after the finally block has
        // stopped the server that reads from it.
        using var folder = new TempFolder();
        var feed = WriteFullFeed(folder.Path);
        // Port 0 lets the system choose a free port, which is why the address is taken from
        // server.Urls after the start.
        var server = Zorvane.ContentServer.ContentServer.Build(folder.Path, IPAddress.Loopback, 0, quiet: true);
        server.StartAsync().GetAwaiter().GetResult();
        try
        {
            var address = new Uri(new Uri(server.Urls.First()), Zorvane.ContentServer.ContentServer.FeedPath);
            Load(address, paced: true); // compile every path once, outside the clock
            var window = Load(address, paced: true);
            var headless = Load(address, paced: false);
            Console.WriteLine($"feed of {feed.Stats} statistics pictures, {feed.Ads} house adverts and {feed.Videos} videos from {address}");
            Console.WriteLine($"  at 60 frames a second: loaded in {window.LoadMs:0} ms over {window.Frames} frames, longest frame {window.MaxFrameMs:0.00} ms");
            Console.WriteLine($"  frames flat out: loaded in {headless.LoadMs:0} ms over {headless.Frames} frames, longest frame {headless.MaxFrameMs:0.00} ms");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"content: load_ms={window.LoadMs:0} max_frame_ms={window.MaxFrameMs:0.00}"));
        }
        finally
        {
            server.StopAsync().GetAwaiter().GetResult();
        }
    }

    private readonly record struct Figures(double LoadMs, double MaxFrameMs, int Frames);

    private static Figures Load(Uri feed, bool paced)
    {
        // A new data folder for each load keeps one run's files from shortening the next; it is
        // deleted after the session, which is disposed first.
        using var data = new TempFolder();
        using var session = new GameSession(new SessionOptions { DataDir = data.Path, Seed = 1, StartScene = SceneNames.ModeSelect, ContentUrl = feed });
        // Started once the session exists, so building it is not counted in the load time.
        var clock = Stopwatch.StartNew();
        double maxFrame = 0;
        int frames = 0;
        while (!(session.GameConstants.IsImgStatsLoaded && session.GameConstants.IsGameAdsLoaded && session.GameConstants.IsVidLoaded))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("the feed did not load within 30 s");
            long start = Stopwatch.GetTimestamp();
            session.Step();
            frames++;
            // Taken before the sleep below, so the longest frame holds only the work of Step,
            // while the load time of a paced run includes the sleeps.
            var took = Stopwatch.GetElapsedTime(start);
            maxFrame = Math.Max(maxFrame, took.TotalMilliseconds);
            // Sleeps off the rest of the step: with a step of 16.7 ms, a frame that took 4 ms
            // waits about 12.7 ms. A frame that overran gets no sleep, and the lost time is not
            // made up later.
            if (paced && took.TotalSeconds < GameSession.FixedStep) Thread.Sleep(TimeSpan.FromSeconds(GameSession.FixedStep) - took);
        }
        return new Figures(clock.Elapsed.TotalMilliseconds, maxFrame, frames);
    }

    /// <summary>The sample pictures under distinct names, as many as the feed's groups hold.</summary>
    private static (int Stats, int Ads, int Videos) WriteFullFeed(string root)
    {
        string sample = Path.Combine(root, "sample");
        string feedPath = Zorvane.SampleContent.SampleContent.Write(sample);
        string sampleFolder = Path.GetDirectoryName(feedPath)!;
        string folder = Path.Combine(root, "Games", "ZRV");
        Directory.CreateDirectory(folder);
        // Fills a group by going round the sorted samples and returns names relative to the
        // folder, with forward slashes as the feed lists them. With 4 samples, i = 5 copies sample
        // 1 to stats/05.png. At least one file must match the pattern, or the remainder divides by
        // zero.
        string[] Copy(string kind, string pattern, int count)
        {
            var sources = Directory.GetFiles(Path.Combine(sampleFolder, kind), pattern).Order().ToArray();
            Directory.CreateDirectory(Path.Combine(folder, kind));
            return Enumerable.Range(0, count).Select(i =>
            {
                string name = $"{kind}/{i:00}{Path.GetExtension(sources[i % sources.Length])}";
                File.Copy(sources[i % sources.Length], Path.Combine(folder, name));
                return name;
            }).ToArray();
        }
        var stats = Copy("stats", "*.png", 10);
        var ads = Copy("ads", "*.png", 10);
        var thumbs = Copy("videos", "*.jpg", 50);
        // The order of the sections is the feed's layout: statistics pictures, adverts, advert
        // links, video titles, thumbnails, video links, statistics links. Entry i of a link or
        // title section belongs to picture i of its group, so their lengths must match.
        string[][] sections =
        [
            stats, ads, [.. ads.Select((_, i) => $"https://www.example.org/games/{i}")],
            [.. thumbs.Select((_, i) => $"Video {i + 1}")], thumbs, [.. thumbs.Select((_, i) => $"https://www.example.com/v/{i}")],
            [.. stats.Select((_, i) => $"https://www.example.com/records/{i}")],
        ];
        // Entries are joined by | and each section, the last included, ends in #, so two sections
        // of two read a|b#c|d#. The leading slash is trimmed because Path.Combine would otherwise
        // drop the root.
        File.WriteAllText(Path.Combine(root, ContentFeed.FeedPath.TrimStart('/')), string.Concat(sections.Select(s => string.Join('|', s) + "#")));
        return (stats.Length, ads.Length, thumbs.Length);
    }

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("zorvane-bench-").FullName;

        public void Dispose()
        {
            // A file still in use raises IOException, which leaves the folder behind rather than
            // failing the benchmark.
            try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
        }
    }
}
