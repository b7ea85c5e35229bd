using System.Diagnostics;
using System.Reflection;
using Microsoft.Xna.Framework.Graphics;
using Zorvane.Desktop.Art;
using Zorvane.Desktop.Audio;
using Zorvane.Desktop.Launch;
using Zorvane.Desktop.Platform;
using Zorvane.Desktop.Window;
using Zorvane.Engine;
using Zorvane.Game.Services;
using Zorvane.Game.Host;
using Zorvane.Game.Replays;
using Zorvane.Game.Scenes;
using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.Desktop;

/// <summary>The program: reads the command line, then runs the game in a window or headless.</summary>
public static class Program
{
    public const int Ok = 0, Mismatch = 1, Usage = 2, NoDisplay = 4, DataFolderInUse = 5;
    public const string WindowClass = "Zorvane";

    public static int Main(string[] args) => Run(args, Console.Error);

    /// <summary>One launch; what goes wrong is said on one line of <paramref name="errors"/>.</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter errors) => Run(args, errors, Console.Out);

    /// <summary>One launch; what it prints (the help, the version, a verified replay's figures) goes to <paramref name="output"/>.</summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter errors, TextWriter output)
    {
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
            if (options.Help) { output.WriteLine(CommandLine.Usage); return Ok; }
            if (options.Version) { output.WriteLine($"Zorvane {GameVersion.Number}"); return Ok; }
            if (options.VerifyReplay is { } verify) return VerifyReplay(verify, output, errors);
            CheckScene(options.Scene);
            CheckWritable(options);
        }
        catch (UsageException e)
        {
            errors.WriteLine($"zorvane: {PrintableText.Of(e.Message)} (see --help)");
            return Usage;
        }
        string dataDir = options.DataDir ?? DataFolder.Default();
        using var owner = DataFolderLock.TryAcquire(dataDir);
        if (owner is null)
        {
            errors.WriteLine($"zorvane: another Zorvane is already running on the data folder {PrintableText.Of(dataDir)}; close it first, or give this one its own with --data-dir");
            return DataFolderInUse;
        }
        try
        {
            var script = options.Script is { } file ? InputScript.Load(file) : null;
            if (options.Replay is { } replayFile)
            {
                if (ReadReplay(replayFile, errors) is not { } replay || !OfTheseRules(replayFile, replay, errors)) return Usage;
                options = options with { ReplayRecording = replay };
            }

            return options.Headless ? RunHeadless(options, script) : RunWindow(options, script, errors);
        }
        catch (ScriptException e)
        {
            errors.WriteLine($"zorvane: {PrintableText.Of(e.Message)}");
            return e.ExitCode;
        }
        catch (UsageException e)
        {
            errors.WriteLine($"zorvane: {PrintableText.Of(e.Message)}");
            return Usage;
        }
    }

    private static void CheckScene(string? scene)
    {
        if (scene is null) return;
        using var probe = new Runtime();
        SceneTable.Register(probe);
        if (!probe.HasScene(scene))
            throw new UsageException($"unknown scene \"{scene}\" (scenes: {string.Join(", ", probe.SceneNames.Order(StringComparer.Ordinal))})");
    }

    /// <summary>The data folder and the files asked for at exit must be writable before the run starts.</summary>
    private static void CheckWritable(LaunchOptions options)
    {
        if (options.DataDir is { } dataDir && WritablePath.FolderProblem(dataDir) is { } folderProblem)
            throw new UsageException($"--data-dir: {folderProblem}");
        foreach (var (option, file) in new[] { ("--dump", options.Dump), ("--screenshot", options.Screenshot), ("--record", options.Record) })
            if (file is not null && WritablePath.FileProblem(file) is { } fileProblem)
                throw new UsageException($"{option}: {fileProblem}");
        if (options.StillFrames is { } stills && WritablePath.FolderProblem(stills) is { } stillProblem)
            throw new UsageException($"--still-frames: {stillProblem}");
    }

    /// <summary>settings.json, read once: the host takes its keys, and the session the player's from the same read.</summary>
    private static (SettingsFile File, Settings Settings) ReadSettings(LaunchOptions options)
    {
        var file = SettingsFile.Read(options.DataDir ?? DataFolder.Default());
        return (file, Settings.From(file, message => Console.Error.WriteLine("zorvane: " + PrintableText.Of(message))));
    }

    // Sound is attached after the session exists, since the device output logs to the session's log.
    private static SessionOptions Session(LaunchOptions options, IPlatform platform, (SettingsFile File, Settings Settings) read)
    {
        var settings = read.Settings;
        string dataDir = options.DataDir ?? DataFolder.Default();
        return new()
        {
            DataDir = dataDir,
            Seed = options.Seed,
            Mode = options.Mode,
            StartScene = options.Scene,
            DebugLog = options.DebugLog,
            AutoPlay = options.AutoPlay,
            AutoPlayHand = options.AutoPlayHand,
            Replay = options.ReplayRecording,
            WatchReplay = options.ReplayRecording is not null,
            Platform = platform,
            // The feed of --content-url, else of the settings file, else the sample content beside the program.
            ContentUrl = options.ContentUrl ?? settings.ContentUrl ?? Settings.SampleFeed(),
            AdSettings = settings.Ads,
            Settings = read.File,
            Leaderboard = settings.LeaderboardUrl is { } boards ? new Game.Online.LeaderboardService(boards) : null,
        };
    }

    /// <summary>No window, no GL, no sound: frames run back to back, each counted as one fixed step.</summary>
    private static int RunHeadless(LaunchOptions options, InputScript? script)
    {
        // Links are not opened without a window; the network state is still the machine's.
        var platform = new HeadlessPlatform { NetworkAvailable = DesktopPlatform.MachineHasNetwork() };
        using var session = new GameSession(Session(options, platform, ReadSettings(options)));
        CrashDrill.Arm(session.Runtime.Prefs);
        var loop = new HostLoop(session, script is null ? null : new ScriptPlayer(script, session.Runtime), options.Frames, endWithScript: true);
        while (true)
        {
            long start = Stopwatch.GetTimestamp();
            bool waiting = session.WaitingOnWorkers;
            if (!loop.RunFrame(GameSession.FixedStep)) break;
            // Frames race ahead of the clock, except while a worker has yet to answer.
            if (waiting && GameSession.FixedStep - Stopwatch.GetElapsedTime(start).TotalSeconds is double rest and > 0)
            {
                // The host paces its frames here, as vsync does for a window; no script waits in it.
#pragma warning disable RS0030
                Thread.Sleep(TimeSpan.FromSeconds(rest));
#pragma warning restore RS0030
            }
        }
        Finish(options, session);
        return Ok;
    }

    private static int RunWindow(LaunchOptions options, InputScript? script, TextWriter errors)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return NoWindow(errors, "there is no display to open a window on (DISPLAY is not set)");
        KeepToRealDisplays();
        KeepFreedMemoryFree();
        // A frame never waits for the disk: while the window runs, the stores are written on a worker thread.
        StoredFile.WriteInBackground = true;
        // The session, the art, the font and the sounds are made on worker threads while the
        // window and its GL context come up; the window starts the game once they are there.
        var font = Task.Run(FontLocator.Read);
        var stats = options.FrameStats is { } statsFile ? new FrameStats(statsFile) : null;
        var startup = Task.Run(() => Start(options, script, stats));
        GameWindow window;
        try
        {
            window = new GameWindow(startup, font, options, stats);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EndUnshown(startup);
            return NoWindow(errors, $"cannot open a window: {FirstLine(e.Message)}");
        }
        using (window)
        {
            try
            {
                window.Start(options.DataDir ?? DataFolder.Default());
            }
            catch (NoSuitableGraphicsDeviceException e)
            {
                EndUnshown(startup);
                return NoWindow(errors, $"cannot open an OpenGL window on display \"{Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")}\": {FirstLine(e.Message)}");
            }
            stats?.Write();
            // A session the window never took over (closed at once) is ended all the same.
            using var session = window.Session ?? startup.GetAwaiter().GetResult().Session;
            window.Audio?.Dispose();
            SettleWrites();
            if (window.Failure is { } failure) throw failure;
            Finish(options, session);
            return Ok;
        }
    }

    /// <summary>The session and what the window needs with it: made off the main thread.</summary>
    private static WindowStartup Start(LaunchOptions options, InputScript? script, FrameStats? stats)
    {
        var platform = new DesktopPlatform();
        var read = ReadSettings(options);
        var settings = read.Settings;
        var session = new GameSession(Session(options, platform, read));
        var runtime = session.Runtime;
        platform.Log = runtime.Log;
        // What the first scene shows is made first, so its first frame comes as soon as it can.
        var shown = runtime.Objects.Where(InputRouter.InView).Select(o => o.Get<SpriteRenderer>()?.SpriteName).OfType<string>();
        var art = ArtSupply.Start(ArtCache.ForThisBuild(DataFolder.Cache()), shown);
        var loop = new HostLoop(session, script is null ? null : new ScriptPlayer(script, runtime), options.Frames, endWithScript: false, quitting: stats is null ? null : stats.PlayEnded);
        var audio = DeviceAudio.Open(runtime.Log);
        // The first frame (its scripts' first compiling and starting) runs here too, while the
        // window opens; no input can have come before there is a window.
        try
        {
            loop.RunFrame(GameSession.FixedStep);
        }
        catch (ScriptException e)
        {
            return new WindowStartup(session, loop, art, audio, settings, e);
        }
        return new WindowStartup(session, loop, art, audio, settings, null);
    }

    /// <summary>The run is over: what the stores still have on their way to the disk gets there, and from now on they write at once.</summary>
    private static void SettleWrites()
    {
        StoredFile.WriteInBackground = false;
        StoredFile.SettleWrites();
    }

    /// <summary>A window that never opened still ends the session started for it, so its log and preferences are closed.</summary>
    private static void EndUnshown(Task<WindowStartup> startup)
    {
        try
        {
            var session = startup.GetAwaiter().GetResult().Session;
            SettleWrites();
            session.Dispose();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The window's failure is what the player is told about.
        }
    }

    /// <summary>
    /// SDL falls back to an off-screen video driver when the display cannot be opened, which
    /// would run the game where nobody sees it; the window is only ever wanted on X11 or Wayland.
    /// </summary>
    private static void KeepToRealDisplays()
    {
        // .NET keeps its own copy of the environment on Unix, so SDL is told through libc.
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("SDL_VIDEODRIVER") is null)
            _ = SetEnvironment("SDL_VIDEODRIVER", "x11,wayland", overwrite: 0);
        // The window's own class, whatever the program was started as ("dotnet Zorvane.dll" included),
        // so desktops group it, and window rules find it, as Zorvane.
        if (OperatingSystem.IsLinux())
        {
            _ = SetEnvironment("SDL_VIDEO_X11_WMCLASS", WindowClass, overwrite: 1);
            _ = SetEnvironment("SDL_VIDEO_WAYLAND_WMCLASS", WindowClass, overwrite: 1);
        }
    }

    /// <summary>
    /// glibc keeps what a thread frees in that thread's own arena, and after each big block it
    /// gives back it raises the size from which it gives blocks back at all. The GL driver's
    /// threads and the picture decoders on workers would leave several megabytes the game no
    /// longer uses in the process for the whole run; two arenas and a fixed threshold do not.
    /// Set before the workers start, so their blocks follow it; elsewhere there is nothing to set.
    /// </summary>
    private static void KeepFreedMemoryFree()
    {
        if (!OperatingSystem.IsLinux()) return;
        const int MmapThreshold = -3, ArenaMax = -8;
        try
        {
            _ = MallocOption(MmapThreshold, 128 * 1024);
            _ = MallocOption(ArenaMax, 2);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // A C library without glibc's options (musl) manages its memory its own way.
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallocOption(int option, int value);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv", CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int SetEnvironment(string name, string value, int overwrite);

    private static int NoWindow(TextWriter errors, string why)
    {
        errors.WriteLine($"zorvane: {why}; use --headless to run without one");
        return NoDisplay;
    }

    private static void Finish(LaunchOptions options, GameSession session)
    {
        if (options.Record is { } record) WriteRecording(record, session);
        if (options.Dump is not { } dump) return;
        try
        {
            StateDump.Write(session.Runtime, dump);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Writable at start, but not now (the folder went away, the disk filled up).
            throw new UsageException($"--dump: cannot write the state to \"{dump}\": {e.Message}");
        }
    }

    private static string FirstLine(string s) => s.Split('\n')[0].Trim();

    /// <summary>--record: the last innings the run finished goes to <paramref name="file"/>; a run that finished none says so.</summary>
    private static void WriteRecording(string file, GameSession session)
    {
        if (session.Innings.Last is not { } last)
        {
            Console.Error.WriteLine("zorvane: --record: the run finished no innings; nothing was recorded");
            return;
        }
        try
        {
            AtomicFile.Write(file, last.Encode(), backup: null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new UsageException($"--record: cannot write the recording to \"{file}\": {e.Message}");
        }
    }

    /// <summary>
    /// A recording from a file, read as every file of the game is (a regular file only, no larger
    /// than the largest recording); null, with the reason said on <paramref name="errors"/>, for one that cannot be read.
    /// </summary>
    private static InningsRecording? ReadReplay(string file, TextWriter errors)
    {
        try
        {
            return InningsRecording.Decode(SafeFile.ReadAll(file, InningsRecording.MaxBytes));
        }
        catch (FileTooLargeException)
        {
            errors.WriteLine($"zorvane: \"{PrintableText.Of(file)}\" is larger than any replay ({InningsRecording.MaxBytes} bytes at most); it is not one");
        }
        catch (NotRegularFileException)
        {
            errors.WriteLine($"zorvane: \"{PrintableText.Of(file)}\" is not a regular file (a folder, a FIFO or a device); it is not a replay");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            errors.WriteLine($"zorvane: cannot read the replay \"{PrintableText.Of(file)}\": {PrintableText.Of(e.Message)}");
        }
        catch (ReplayFormatException e)
        {
            errors.WriteLine($"zorvane: \"{PrintableText.Of(file)}\": {e.Message}");
        }
        return null;
    }

    /// <summary>A recording of an earlier build, or of rules these cannot play, would play another innings: it is refused, saying so.</summary>
    private static bool OfTheseRules(string file, InningsRecording recording, TextWriter errors)
    {
        if (ReplayTheatre.CannotReplay(recording) is not { } reason) return true;
        errors.WriteLine($"zorvane: \"{PrintableText.Of(file)}\" cannot be replayed: {PrintableText.Of(reason)}");
        return false;
    }

    /// <summary>--verify-replay: re-runs the recording with the match simulation; 0 when it reproduces its result, 1 when not, 2 when it cannot be re-run.</summary>
    private static int VerifyReplay(string file, TextWriter output, TextWriter errors)
    {
        if (ReadReplay(file, errors) is not { } recording || !OfTheseRules(file, recording, errors)) return Usage;
        var verdict = InningsVerifier.Verify(recording);
        var r = verdict.Replayed;
        output.WriteLine($"replay: runs={r.Runs} balls={r.Balls} fours={r.Fours} sixes={r.Sixes} matches={(verdict.Matches ? "true" : "false")}");
        if (verdict.Reason is { } reason) errors.WriteLine($"zorvane: {reason}");
        return verdict.Matches ? Ok : Mismatch;
    }
}
