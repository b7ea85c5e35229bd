using System.Diagnostics;
using Zorvane.Desktop;
using Zorvane.Desktop.Launch;
using Zorvane.Desktop.Platform;
using Zorvane.Desktop.Rendering;
using Zorvane.Desktop.Window;
using Zorvane.Engine;
using Zorvane.Game.Host;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;

namespace Zorvane.HostTests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        var o = CommandLine.Parse(["--scene", "04_InGameScreen", "--mode", "2", "--seed", "-7", "--data-dir", "d", "--headless",
            "--script", "s.txt", "--dump", "out.json", "--frames=90", "--autoplay", "--debug-log"]);

        Assert.Equal(new LaunchOptions
        {
            Scene = "04_InGameScreen",
            Mode = 2,
            Seed = -7,
            DataDir = "d",
            Headless = true,
            Script = "s.txt",
            Dump = "out.json",
            Frames = 90,
            AutoPlay = true,
            DebugLog = true,
        }, o);
        Assert.Equal("shot.png", CommandLine.Parse(["--screenshot", "shot.png"]).Screenshot);
        Assert.Equal("stats.txt", CommandLine.Parse(["--frame-stats", "stats.txt"]).FrameStats);
        Assert.Equal("stills", CommandLine.Parse(["--still-frames", "stills"]).StillFrames);
        Assert.True(CommandLine.Parse(["--help"]).Help);
        Assert.True(CommandLine.Parse(["--version"]).Version);
    }

    [Theory]
    [InlineData(Zorvane.Game.Match.AutoPlayHand.Human, "--autoplay", "human", "--headless")]
    [InlineData(Zorvane.Game.Match.AutoPlayHand.Human, "--autoplay=human")]
    [InlineData(Zorvane.Game.Match.AutoPlayHand.Strong, "--autoplay", "--headless")]
    [InlineData(Zorvane.Game.Match.AutoPlayHand.Strong, "--headless", "--autoplay")]
    public void Autoplay_is_the_strong_player_unless_asked_for_a_human_one(Zorvane.Game.Match.AutoPlayHand hand, params string[] args)
    {
        var o = CommandLine.Parse(args);

        Assert.Equal((true, hand), (o.AutoPlay, o.AutoPlayHand));
    }

    [Theory]
    [InlineData("unknown option \"--fast\"", "--fast")]
    [InlineData("unknown option \"scene\"", "scene")]
    [InlineData("--seed needs a value", "--seed")]
    [InlineData("--frames needs a whole number of at least 1, not \"0\"", "--frames", "0")]
    [InlineData("--frames needs a whole number of at least 1, not \"ten\"", "--frames", "ten")]
    [InlineData("--mode needs a whole number from 1 to 3, not \"4\"", "--mode", "4")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--autoplay takes \"human\" or nothing, not \"fast\"", "--autoplay=fast")]
    [InlineData("unknown option \"robot\"", "--autoplay", "robot")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "a.png")]
    [InlineData("--frame-stats needs a window", "--headless", "--frame-stats", "stats.txt")]
    [InlineData("--still-frames needs a window", "--headless", "--still-frames", "stills")]
    public void A_bad_command_line_says_what_is_wrong(string message, params string[] args)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.StartsWith(message, e.Message);
    }
}

public class WritablePathTests
{
    /// <summary>Paths that cannot be written whoever runs the tests; /sys refuses new files even to root.</summary>
    public static TheoryData<string, string, string> Unwritable()
    {
        // The rows are built before a test has its folder, so {tmp} and {file} stand in for the
        // folder and for an ordinary file inside it until the test fills them in. For
        // "{file}/saves/zorvane" the message must name the file that blocks the way, not the full
        // path that was asked for.
        var cases = new TheoryData<string, string, string>
        {
            { "--dump", "{tmp}", "--dump: \"{tmp}\" is a folder, not a file" },
            { "--dump", "{file}/state.json", "--dump: \"{file}\" is a file, not a folder" },
            { "--dump", "", "--dump needs a value" },
            { "--screenshot", "{tmp}", "--screenshot: \"{tmp}\" is a folder, not a file" },
            { "--data-dir", "{file}", "--data-dir: \"{file}\" is a file, not a folder" },
            { "--data-dir", "{file}/saves/zorvane", "--data-dir: \"{file}\" is a file, not a folder" },
            { "--data-dir", "", "--data-dir needs a value" },
        };
        if (OperatingSystem.IsLinux())
        {
            cases.Add("--dump", "/sys/state.json", "--dump: no permission to write in \"/sys\"");
            cases.Add("--data-dir", "/sys", "--data-dir: no permission to write in \"/sys\"");
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(Unwritable))]
    public void A_path_that_cannot_be_written_is_a_bad_command_line_before_the_run(string option, string path, string message)
    {
        using var dir = new TempFolder();
        string file = Path.Combine(dir.Path, "taken");
        File.WriteAllText(file, "not a folder");
        // Path and expected message go through the same replacement, so both name the same real
        // place.
        string Fill(string s) => s.Replace("{tmp}", dir.Path).Replace("{file}", file);
        var errors = new StringWriter();

        // A screenshot needs a window; the check comes before any window is opened.
        string[] run = option == "--screenshot" ? ["--frames", "1"] : ["--headless", "--frames", "1"];
        int code = Program.Run([.. run, option, Fill(path)], errors);

        Assert.Equal(Program.Usage, code);
        // The comparison is exact apart from the newline at the end, so a second line of output,
        // such as a stack trace, fails the test.
        Assert.Equal($"zorvane: {Fill(message)} (see --help)", errors.ToString().TrimEnd('\n'));
        // The check must not overwrite or empty a file that stands where a folder is wanted.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    [Fact]
    public void A_missing_folder_is_made_and_the_check_leaves_nothing_in_it()
    {
        using var dir = new TempFolder();
        string data = Path.Combine(dir.Path, "new", "data");

        // Null means no problem was found. Both calls have to make missing parent folders, since
        // neither "new" nor "out" exists yet.
        Assert.Null(WritablePath.FolderProblem(data));
        Assert.Null(WritablePath.FileProblem(Path.Combine(dir.Path, "out", "state.json")));

        // Enumerating throws if the folder is missing, so these lines prove both that it was made
        // and that no trial file stayed behind.
        Assert.Empty(Directory.EnumerateFileSystemEntries(data));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(dir.Path, "out")));
    }
}

public class DataFolderTests
{
    /// <summary>
    /// On Linux an XDG variable counts only when it holds an absolute path; a relative one falls
    /// back to the folder under the home, as an unset one does. macOS ignores the XDG variables,
    /// and Windows falls back to the folder passed in as the last argument.
    /// </summary>
    [Theory]
    [InlineData(false, DesktopOs.Linux, "XDG_DATA_HOME=/xdg", "/xdg/zorvane")]
    [InlineData(false, DesktopOs.Linux, "XDG_DATA_HOME=relative/path", "/home/ann/.local/share/zorvane")]
    [InlineData(false, DesktopOs.Linux, "", "/home/ann/.local/share/zorvane")]
    [InlineData(false, DesktopOs.MacOS, "XDG_DATA_HOME=/xdg", "/home/ann/Library/Application Support/Zorvane")]
    [InlineData(false, DesktopOs.Windows, "APPDATA=/roaming", "/roaming/Zorvane")]
    [InlineData(false, DesktopOs.Windows, "", "/appdata/Zorvane")]
    [InlineData(true, DesktopOs.Linux, "XDG_CACHE_HOME=/xdg-cache", "/xdg-cache/zorvane")]
    [InlineData(true, DesktopOs.Linux, "XDG_CACHE_HOME=relative", "/home/ann/.cache/zorvane")]
    [InlineData(true, DesktopOs.Linux, "", "/home/ann/.cache/zorvane")]
    [InlineData(true, DesktopOs.MacOS, "XDG_CACHE_HOME=/xdg-cache", "/home/ann/Library/Caches/Zorvane")]
    [InlineData(true, DesktopOs.Windows, "LOCALAPPDATA=/local", "/local/Zorvane")]
    [InlineData(true, DesktopOs.Windows, "", "/localappdata/Zorvane")]
    public void The_data_and_cache_folders_follow_each_systems_convention(bool cache, DesktopOs os, string variable, string expected)
    {
        // Turns "NAME=value" into a small environment that is handed over as a lookup function, so
        // the variables of the machine running the tests play no part.
        var env = variable.Length == 0 ? new Dictionary<string, string>() : new Dictionary<string, string> { [variable.Split('=')[0]] = variable.Split('=')[1] };
        env["HOME"] = "/home/ann";
        string folder = cache
            ? DataFolder.CacheFor(os, name => env.GetValueOrDefault(name), "/home/ann", "/localappdata")
            : DataFolder.For(os, name => env.GetValueOrDefault(name), "/home/ann", "/appdata");
        // Both sides get the separator of the running system, so the rows for every system can be
        // checked on any one of them.
        Assert.Equal(expected.Replace('/', Path.DirectorySeparatorChar), folder.Replace('/', Path.DirectorySeparatorChar));
    }
}

public class LetterboxTests
{
    /// <summary>
    /// The scale is the smaller of width / 1280 and height / 720, and the space left over is split
    /// evenly. For 640 by 720 that is min(0.5, 1) = 0.5, so the layout is 360 high and (720 - 360)
    /// / 2 = 180 remains above it.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(2560, 1440, 2f, 0f, 0f)]
    [InlineData(1920, 720, 1f, 320f, 0f)]
    [InlineData(1280, 1024, 1f, 0f, 152f)]
    [InlineData(640, 720, 0.5f, 0f, 180f)]
    public void The_layout_keeps_its_shape_and_sits_in_the_middle(int width, int height, float scale, float left, float top)
    {
        var box = Letterbox.Fit(width, height);
        Assert.Equal((scale, left, top), (box.Scale, box.OffsetX, box.OffsetY));
    }

    [Fact]
    public void Window_pixels_map_to_the_world_through_the_bars()
    {
        // A window of 1920 by 720 has bars 320 wide at the sides. Pixel (960, 360) is therefore
        // the world's origin and (320, 0) the layout's top-left corner, with world y pointing up.
        var box = Letterbox.Fit(1920, 720);
        Assert.Equal(System.Numerics.Vector2.Zero, box.WindowToWorld(960, 360));
        Assert.Equal(new System.Numerics.Vector2(-Runtime.HalfWidth, Runtime.HalfHeight), box.WindowToWorld(320, 0));
        Assert.True(box.WindowToWorld(100, 360).X < -Runtime.HalfWidth, "a click on a bar lands outside the layout");
    }
}

public class LinkOpenerTests
{
    [Theory]
    [InlineData(DesktopOs.Linux, "xdg-open")]
    [InlineData(DesktopOs.MacOS, "open")]
    [InlineData(DesktopOs.Windows, "explorer.exe")]
    public void The_address_is_one_argument_and_no_shell_is_involved(DesktopOs os, string opener)
    {
        // The address holds characters a shell would act on: a semicolon, an ampersand, a command
        // substitution, a pipe and backquotes.
        var link = new Uri("https://example.test/a;touch /tmp/x&b=$(id)|c `d`");
        var start = DesktopPlatform.LinkOpener(link, os);

        Assert.Equal(opener, start.FileName);
        Assert.False(start.UseShellExecute);
        // One list entry reaches the opener as one argument, whatever it contains. Arguments must
        // stay empty, because ProcessStartInfo does not accept both forms at once.
        Assert.Equal([link.AbsoluteUri], start.ArgumentList);
        Assert.Empty(start.Arguments);
    }

    [Theory]
    [InlineData("https://bücher.example/straße?q=ü#top", "https://xn--bcher-kva.example/stra%C3%9Fe?q=%C3%BC#top")]
    [InlineData("https://\u0430pple.com/", "https://xn--pple-43d.com/")]                     // a Cyrillic a
    [InlineData("http://[::1]:8080/feed", "http://[::1]:8080/feed")]
    [InlineData("https://zorvane.example.com:444/a", "https://zorvane.example.com:444/a")]
    public void An_internationalised_host_is_handed_over_in_its_ascii_form(string link, string handed)
    {
        foreach (var os in Enum.GetValues<DesktopOs>())
            Assert.Equal([handed], DesktopPlatform.LinkOpener(new Uri(System.Text.RegularExpressions.Regex.Unescape(link)), os).ArgumentList);
    }

    [Fact]
    public void A_link_with_a_user_name_or_password_is_not_handed_to_the_opener()
    {
        int started = 0;
        var platform = new DesktopPlatform(link =>
        {
            started++;
            return new ProcessStartInfo("true");
        });

        platform.OpenLink(new Uri("https://user:secret@zorvane.example.com/"));

        Assert.Equal(0, started);
    }

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_opener_can_write_all_it_wants_after_the_game_has_moved_on()
    {
        using var dir = new TempFolder();
        string opener = Path.Combine(dir.Path, "opener"), done = Path.Combine(dir.Path, "done");
        // Writes after a pause, as a browser the opener started would; a write to a closed pipe ends it.
        File.WriteAllText(opener, """
            #!/bin/sh
            sleep 0.3
            i=0
            while [ $i -lt 2000 ]; do
                echo "out $i" || { echo "a write failed" > "$DONE"; exit 1; }
                echo "err $i" >&2 || { echo "a write failed" > "$DONE"; exit 1; }
                i=$((i+1))
            done
            echo "$1" > "$DONE"

            """);
        File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var platform = new DesktopPlatform(link =>
        {
            var start = DesktopPlatform.LinkOpener(link, DesktopOs.Linux);
            start.FileName = opener;
            start.Environment["DONE"] = done;
            return start;
        });

        platform.OpenLink(new Uri("https://zorvane.example.com/page"));

        for (int i = 0; i < 100 && !File.Exists(done); i++) await Task.Delay(100);
        Assert.Equal("https://zorvane.example.com/page\n", File.ReadAllText(done));
    }
}

public class HostLoopTests
{
    /// <summary>
    /// The fixed seed and start scene make each run begin the same way; the caller disposes the
    /// session.
    /// </summary>
    private static GameSession InGame(string dir) => new(new SessionOptions { DataDir = dir, Seed = 1, StartScene = SceneNames.InGame });

    [Fact]
    public void The_frame_limit_ends_the_run_after_that_many_frames()
    {
        using var dir = new TempFolder();
        using var session = InGame(dir.Path);
        var loop = new HostLoop(session, null, frameLimit: 45, endWithScript: true);

        while (loop.RunFrame(GameSession.FixedStep)) { }

        Assert.Equal(45, loop.Frames);
        Assert.True(loop.Done);
        // A call after the end must go on returning false.
        Assert.False(loop.RunFrame(GameSession.FixedStep));
    }

    /// <summary>
    /// "wait 0.5" takes 30 frames, and the tap takes one to press and one to release, which makes
    /// 32. Without endWithScript the loop carries on to the limit of 200.
    /// </summary>
    [Theory]
    [InlineData(true, 32L)]
    [InlineData(false, 200L)]
    public void The_end_of_the_script_ends_a_headless_run_only(bool endWithScript, long frames)
    {
        using var dir = new TempFolder();
        using var session = InGame(dir.Path);
        var script = new ScriptPlayer(InputScript.Parse("wait 0.5\ntap Btn_Skip"), session.Runtime);
        var loop = new HostLoop(session, script, frameLimit: 200, endWithScript);

        while (loop.RunFrame(GameSession.FixedStep)) { }

        Assert.Equal(frames, loop.Frames);
    }

    [Theory]
    [InlineData(false)] // the frame limit
    [InlineData(true)]  // the game quits (the hub's exit pop-up sends the same message)
    public void A_run_that_ends_on_a_won_World_Cup_match_counts_the_win_after_telling_the_host_once(bool gameQuits)
    {
        using var dir = new TempFolder();
        using var session = new GameSession(new SessionOptions { DataDir = dir.Path, Seed = 1, Mode = 3 });
        var runtime = session.Runtime;
        runtime.Prefs.SetInt(GameConstants.FreshTournKey, 1);
        session.GameConstants.SetWCMatches();
        runtime.LoadSceneNow(SceneNames.InGame);
        var game = runtime.Require("UICamera").Require<Zorvane.Game.Match.Game>();
        game.StartGame(0);
        game.StartGame(1);
        var rules = session.Innings.Rules;
        rules.totalRuns = rules.oppRuns;
        game.PlayShot(1);
        rules.ShowOnBlock(1, 6);
        rules.LandNow(); // the ball lands at once
        Assert.True(game.isWon);

        var matchWhenTold = new List<int>();
        var loop = new HostLoop(session, null, frameLimit: 240, endWithScript: true, quitting: () => matchWhenTold.Add(session.GameConstants.tourMatNumber));
        for (int i = 0; i < 180; i++) loop.RunFrame(GameSession.FixedStep);
        Assert.Equal(1, session.GameConstants.tourMatNumber);
        if (gameQuits) runtime.Require("PersistantObject").SendMessage("QuitApp");
        while (loop.RunFrame(GameSession.FixedStep)) { }

        Assert.Equal(gameQuits, loop.Frames < 240);
        Assert.Equal([1], matchWhenTold); // the host hears of the end before the quit stores the win
        Assert.Equal(2, session.GameConstants.tourMatNumber);
        using var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.Path, "preferences.json")));
        Assert.Equal(2, stored.RootElement.GetProperty("ZRV_TM_NO").GetInt32());
    }
}

/// <summary>A folder under the temporary folder, removed with everything in it.</summary>
internal sealed class TempFolder : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("zorvane-test-").FullName;

    public void Dispose()
    {
        // An IOException is swallowed, so a folder that is still in use does not fail the test or
        // hide its real failure.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
