using System.Reflection;
using Microsoft.Xna.Framework.Graphics;
using Zorvane.Engine;
using Zorvane.Game.Host;
using Zorvane.Game.Scenes;

namespace Zorvane.Desktop;

/// <summary>The program: reads the command line, then runs the game in a window or headless.</summary>
public static class Program
{
    public const int Ok = 0, Usage = 2, NoDisplay = 4;

    public static int Main(string[] args)
    {
        LaunchOptions options;
        try
        {
            options = CommandLine.Parse(args);
            if (options.Help) { Console.WriteLine(CommandLine.Usage); return Ok; }
            if (options.Version) { Console.WriteLine($"Zorvane {Version}"); return Ok; }
            CheckScene(options.Scene);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"zorvane: {e.Message} (see --help)");
            return Usage;
        }
        try
        {
            var script = options.Script is { } file ? InputScript.Load(file) : null;
            return options.Headless ? RunHeadless(options, script) : RunWindow(options, script);
        }
        catch (ScriptException e)
        {
            Console.Error.WriteLine($"zorvane: {e.Message}");
            return e.ExitCode;
        }
    }

    public static string Version => typeof(Program).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0] ?? "unknown";

    private static void CheckScene(string? scene)
    {
        if (scene is null) return;
        using var probe = new Runtime();
        SceneTable.Register(probe);
        if (!probe.HasScene(scene))
            throw new UsageException($"unknown scene \"{scene}\" (scenes: {string.Join(", ", probe.SceneNames.Order(StringComparer.Ordinal))})");
    }

    // Sound is attached after the session exists, since the device output logs to the session's log.
    private static SessionOptions Session(LaunchOptions options, IPlatform platform) => new()
    {
        DataDir = options.DataDir ?? DataFolder.Default(),
        Seed = options.Seed,
        Mode = options.Mode,
        StartScene = options.Scene,
        DebugLog = options.DebugLog,
        AutoPlay = options.AutoPlay,
        Platform = platform,
    };

    /// <summary>No window, no GL, no sound: frames run back to back, each counted as one fixed step.</summary>
    private static int RunHeadless(LaunchOptions options, InputScript? script)
    {
        // Links are not opened without a window; the network state is still the machine's.
        var platform = new HeadlessPlatform { NetworkAvailable = DesktopPlatform.MachineHasNetwork() };
        using var session = new GameSession(Session(options, platform));
        var loop = new HostLoop(session, script is null ? null : new ScriptPlayer(script, session.Runtime), options.Frames, endWithScript: true);
        while (loop.RunFrame(GameSession.FixedStep)) { }
        Finish(options, session);
        return Ok;
    }

    private static int RunWindow(LaunchOptions options, InputScript? script)
    {
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return NoWindow("there is no display to open a window on (DISPLAY is not set)");
        KeepToRealDisplays();
        // The session, the art, the font and the sounds are made on worker threads while the
        // window and its GL context come up; the window starts the game once they are there.
        var font = Task.Run(FontLocator.Read);
        var startup = Task.Run(() => Start(options, script));
        var stats = options.FrameStats is { } statsFile ? new FrameStats(statsFile) : null;
        GameWindow window;
        try
        {
            window = new GameWindow(startup, font, options.Screenshot, stats);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            EndUnshown(startup);
            return NoWindow($"cannot open a window: {FirstLine(e.Message)}");
        }
        using (window)
        {
            try
            {
                window.Run();
            }
            catch (NoSuitableGraphicsDeviceException e)
            {
                EndUnshown(startup);
                return NoWindow($"cannot open an OpenGL window on display \"{Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")}\": {FirstLine(e.Message)}");
            }
            stats?.Write();
            using var session = window.Session ?? startup.GetAwaiter().GetResult().Session;
            window.Audio?.Dispose();
            if (window.Failure is { } failure) throw failure;
            Finish(options, session);
            return Ok;
        }
    }

    /// <summary>The session and what the window needs with it: made off the main thread.</summary>
    private static WindowStartup Start(LaunchOptions options, InputScript? script)
    {
        var platform = new DesktopPlatform();
        var session = new GameSession(Session(options, platform));
        var runtime = session.Runtime;
        platform.Log = runtime.Log;
        // A frame never waits for the disk: preferences are written on a worker thread.
        runtime.Prefs.WriteInBackground = true;
        CodeWarmer.Start(typeof(GameSession).Assembly, typeof(Runtime).Assembly, typeof(Program).Assembly);
        // What the first scene shows is made first, so its first frame comes as soon as it can.
        var shown = runtime.Objects.Where(InputRouter.InView).Select(o => o.Get<SpriteRenderer>()?.SpriteName).OfType<string>();
        var art = ArtSupply.Start(ArtCache.ForThisBuild(DataFolder.Cache()), shown);
        var loop = new HostLoop(session, script is null ? null : new ScriptPlayer(script, runtime), options.Frames, endWithScript: false);
        return new WindowStartup(session, loop, art, DeviceAudio.Open(runtime.Log));
    }

    /// <summary>A window that never opened still ends the session started for it, so its log and preferences are closed.</summary>
    private static void EndUnshown(Task<WindowStartup> startup)
    {
        try
        {
            startup.GetAwaiter().GetResult().Session.Dispose();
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
            SetEnvironment("SDL_VIDEODRIVER", "x11,wayland", overwrite: 0);
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv")]
    private static extern int SetEnvironment(string name, string value, int overwrite);

    private static int NoWindow(string why)
    {
        Console.Error.WriteLine($"zorvane: {why}; use --headless to run without one");
        return NoDisplay;
    }

    private static void Finish(LaunchOptions options, GameSession session)
    {
        if (options.Dump is { } dump) StateDump.Write(session.Runtime, dump);
    }

    private static string FirstLine(string s) => s.Split('\n')[0].Trim();
}
