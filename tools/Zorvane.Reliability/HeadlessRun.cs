using System.Diagnostics;
using Zorvane.Desktop;
using Zorvane.Desktop.Launch;
using Zorvane.Desktop.Platform;
using Zorvane.Engine;
using Zorvane.Game.Content;
using Zorvane.Game.Host;
using Zorvane.Game.Services;

namespace Zorvane.Reliability;

/// <summary>
/// One launch of the real game in this process, as <c>Zorvane --headless</c> runs it: the same
/// session options (the settings file of the data folder, the sample content feed beside the
/// built game) and platform, frames paced to their real length while the content feed waits on
/// an answer, input played line by line through the game's own script player, and the run ended
/// the way the headless host ends it (the game quits, or the host stops and the game hears it is
/// quitting). Every frame is watched for a hang.
/// </summary>
internal sealed class HeadlessRun : IDisposable
{
    public HeadlessRun(GameLaunch launch)
    {
        Launch = launch;
        var file = SettingsFile.Read(launch.DataDir);
        var settings = Settings.From(file, message => Console.Error.WriteLine("zorvane: " + message));
        Session = new GameSession(new SessionOptions
        {
            DataDir = launch.DataDir,
            Seed = launch.Seed,
            Mode = launch.Mode,
            StartScene = launch.Scene,
            AutoPlay = launch.AutoPlay,
            Platform = new HeadlessPlatform { NetworkAvailable = DesktopPlatform.MachineHasNetwork() },
            ContentUrl = settings.ContentUrl ?? SampleFeed(),
            AdSettings = settings.Ads,
            Settings = file,
        });
    }

    private static Uri? SampleFeed()
    {
        string path = Path.Combine(GameProcess.Folder, "content", ContentFeed.FeedPath.TrimStart('/'));
        return File.Exists(path) ? new Uri(path) : null;
    }

    public GameLaunch Launch { get; }
    public GameSession Session { get; }
    /// <summary>What the player sees and plays: the game's runtime, or a replay it shows in its place.</summary>
    public Runtime Runtime => Session.Shown;
    public long Frames { get; private set; }

    /// <summary>The run is over: the game quit, or <see cref="End"/> was called.</summary>
    public bool Ended { get; private set; }

    /// <summary>Plays one line of an input script, with the frames it takes.</summary>
    public void Play(string line)
    {
        var player = new ScriptPlayer(InputScript.Parse(line), Runtime);
        while (!Ended && player.BeforeFrame()) Step();
    }

    public void Step()
    {
        long start = Stopwatch.GetTimestamp();
        bool fetching = Session.FetchingContent;
        FrameWatchdog.FrameStarts();
        Session.Step();
        FrameWatchdog.FrameEnds();
        // As the headless host does: while the feed waits on an answer, a frame takes its real length.
        if (fetching && GameSession.FixedStep - Stopwatch.GetElapsedTime(start).TotalSeconds is double rest and > 0)
            Thread.Sleep(TimeSpan.FromSeconds(rest));
        Frames++;
        if (Session.Runtime.QuitRequested) End();
    }

    /// <summary>The host stops here: the game hears that it is quitting, as at the end of a headless run.</summary>
    public void End()
    {
        if (Ended) return;
        Ended = true;
        Session.Runtime.ApplicationQuit();
    }

    public void Dispose() => Session.Dispose();
}
