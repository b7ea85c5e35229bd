using System.Diagnostics;
using System.Text.Json;
using StbImageSharp;
using static Zorvane.WindowTests.WindowTests;

// Every test finds its window by the game's title on one display, so only one game may run at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Zorvane.WindowTests;

/// <summary>What a desktop player expects of the window: fullscreen, a remembered place, an icon, keys.</summary>
public class WindowConventionTests
{
    /// <summary>A started game on the hub, with the moments the script marks: "ready" after a second, "later" three seconds on.</summary>
    private sealed class Hub : IDisposable
    {
        private readonly TempFolder dir;
        public readonly Process Game;
        public readonly string Window;

        public Hub(TempFolder dir, string name, int frames = 330)
        {
            this.dir = dir;
            File.WriteAllText(dir.File(name + ".txt"), $"wait 1\ndump {dir.File(name + "-ready.json")}\nwait 3\ndump {dir.File(name + "-later.json")}\n");
            Game = GameProcess.Start(["--scene", "03_ModeSelectScreen", "--data-dir", dir.File("data"), "--script", dir.File(name + ".txt"),
                "--frames", frames.ToString(), "--screenshot", dir.File(name + ".png")]);
            WaitFor(dir.File(name + "-ready.json"), Game);
            Window = XDoTool("search", "--sync", "--name", "^Zorvane$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            XDoTool("windowfocus", "--sync", Window);
            Name = name;
        }

        public string Name { get; }

        /// <summary>Keys held for a few frames, as fingers do, so the window's once-a-frame look at the keyboard sees them.</summary>
        public void Press(params string[] keys)
        {
            foreach (var k in keys) XDoTool("keydown", "--window", Window, k);
            Thread.Sleep(150);
            foreach (var k in keys.Reverse()) XDoTool("keyup", "--window", Window, k);
        }

        public (int X, int Y, int Width, int Height) Geometry()
        {
            var g = XDoTool("getwindowgeometry", "--shell", Window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('=')).ToDictionary(kv => kv[0], kv => int.Parse(kv[1]));
            return (g["X"], g["Y"], g["WIDTH"], g["HEIGHT"]);
        }

        public JsonElement Later()
        {
            WaitFor(dir.File(Name + "-later.json"), Game);
            return GameProcess.ReadDump(dir.File(Name + "-later.json"));
        }

        /// <summary>Lets the run end by its frame limit and returns the last frame's size.</summary>
        public (int Width, int Height) Finish()
        {
            var run = GameProcess.Finish(Game, TimeSpan.FromMinutes(1));
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
            var shot = ImageResult.FromMemory(File.ReadAllBytes(dir.File(Name + ".png")), ColorComponents.RedGreenBlue);
            return (shot.Width, shot.Height);
        }

        /// <summary>A test that failed half-way leaves no window behind for the next test to find.</summary>
        public void Dispose()
        {
            try
            {
                if (!Game.HasExited) Game.Kill(entireProcessTree: true);
            }
            catch (InvalidOperationException) { }
            Game.Dispose();
        }
    }

    private static JsonElement Stored(TempFolder dir) => GameProcess.ReadDump(dir.File("data/window.json"));

    [WindowFact]
    public void F11_and_alt_enter_switch_borderless_fullscreen_and_the_next_start_opens_as_the_player_left_it()
    {
        RequireDisplay();
        using var dir = new TempFolder();
        using (var first = new Hub(dir, "first"))
        {
            first.Press("F11");
            Assert.Equal("03_ModeSelectScreen", first.Later().GetProperty("scene").GetString());
            // Xvfb runs no window manager, which leaves the window as it is: the frame is drawn for the window it has.
            var (_, _, width, height) = first.Geometry();
            Assert.Equal((width, height), first.Finish());
        }
        Assert.True(Stored(dir).GetProperty("fullscreen").GetBoolean());
        Assert.Equal(1280, Stored(dir).GetProperty("width").GetInt32());

        using (var second = new Hub(dir, "second"))
        {
            second.Press("Alt_L", "Return");
            // The window took Alt+Enter: the focused Classic card was not pressed.
            Assert.Equal("03_ModeSelectScreen", second.Later().GetProperty("scene").GetString());
            Assert.Equal((1280, 720), second.Finish());
        }
        Assert.False(Stored(dir).GetProperty("fullscreen").GetBoolean());
    }

    [WindowFact]
    public void The_window_opens_where_and_as_large_as_it_was_left_and_a_broken_file_gives_the_default_with_one_log_line()
    {
        RequireDisplay();
        using var dir = new TempFolder();
        using (var first = new Hub(dir, "first"))
        {
            XDoTool("windowsize", "--sync", first.Window, "900", "500");
            // The game answers a new size by setting the window's size (and so its place) again,
            // from where it last heard the window was: the move waits until that is done.
            Thread.Sleep(500);
            XDoTool("windowmove", "--sync", first.Window, "40", "50");
            first.Later();
            first.Finish();
        }
        using (var second = new Hub(dir, "second"))
        {
            Assert.Equal((40, 50, 900, 500), second.Geometry());
            second.Finish();
        }

        // Broken, and no backup copy to fall back on.
        File.WriteAllText(dir.File("data/window.json"), "{ \"x\": 40, \"width\": ");
        File.Delete(dir.File("data/window.json.bak"));
        File.Delete(dir.File("data/zorvane.log"));
        using (var third = new Hub(dir, "third"))
        {
            Assert.Equal((1280, 720), (third.Geometry().Width, third.Geometry().Height));
            third.Finish();
        }
        var lines = File.ReadAllLines(dir.File("data/zorvane.log")).Where(l => l.Contains("window:")).ToList();
        Assert.Single(lines);
        Assert.Contains("is not valid JSON", lines[0]);
    }

    [WindowFact]
    public void The_window_has_its_own_class_a_minimum_size_and_an_icon_drawn_by_the_game()
    {
        RequireDisplay();
        using var dir = new TempFolder();
        using var hub = new Hub(dir, "props", frames: 150);
        var xprop = new ProcessStartInfo("xprop", ["-id", hub.Window, "WM_CLASS", "WM_NORMAL_HINTS", "_NET_WM_ICON"]) { RedirectStandardOutput = true };
        using var process = Process.Start(xprop)!;
        string props = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        hub.Finish();

        Assert.Contains("WM_CLASS(STRING) = \"Zorvane\", \"Zorvane\"", props);
        Assert.Contains("program specified minimum size: 640 by 360", props);
        Assert.Contains("Icon (64 x 64)", props);
    }

    [WindowFact]
    public void Enter_alone_on_the_hub_starts_a_classic_match()
    {
        RequireDisplay();
        using var dir = new TempFolder();
        using var hub = new Hub(dir, "enter");
        hub.Press("Return");
        var later = hub.Later();
        Assert.Equal("04_InGameScreen", later.GetProperty("scene").GetString());
        Assert.Equal(1, later.GetProperty("game").GetProperty("currMode").GetInt32());
        hub.Finish();
    }
}
