using System.Reflection;
using Microsoft.Xna.Framework.Graphics;
using Zorvane.Engine;
using Zorvane.Game.Host;
using Zorvane.Game.Scenes;

namespace Zorvane.Desktop;

/// <summary>The program: reads the command line, then runs the game in a window or headless.</summary>
public static class Program
{
    public const int Ok = 0, Usage = 2, NoDisplay = 4, DataFolderInUse = 5;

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
        string dataDir = options.DataDir ?? DataFolder.Default();
        using var owner = DataFolderLock.TryAcquire(dataDir);
        if (owner is null)
        {
            Console.Error.WriteLine($"zorvane: another Zorvane is already running on the data folder {dataDir}; close it first, or give this one its own with --data-dir");
            return DataFolderInUse;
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
        CrashDrill.Arm(session.Runtime.Prefs);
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
        // The art is drawn on worker threads while the window and the GL context come up.
        var art = Task.Run(SceneRenderer.DrawArt);
        GameWindow window;
        try
        {
            window = new GameWindow(art, options.Screenshot);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return NoWindow($"cannot open a window: {FirstLine(e.Message)}");
        }
        using (window)
        {
            var platform = new DesktopPlatform();
            using var session = new GameSession(Session(options, platform));
            platform.Log = session.Runtime.Log;
            using var audio = DeviceAudio.Attach(session.Runtime);
            var loop = new HostLoop(session, script is null ? null : new ScriptPlayer(script, session.Runtime), options.Frames, endWithScript: false);
            try
            {
                window.Start(session, loop, audio);
            }
            catch (NoSuitableGraphicsDeviceException e)
            {
                return NoWindow($"cannot open an OpenGL window on display \"{Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")}\": {FirstLine(e.Message)}");
            }
            if (window.Failure is { } failure) throw failure;
            Finish(options, session);
            return Ok;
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
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setenv", CharSet = System.Runtime.InteropServices.CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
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
