using System.Diagnostics;
using System.Globalization;
using StbImageSharp;
using Xunit.Abstractions;
using static Zorvane.WindowTests.WindowTests;

namespace Zorvane.WindowTests;

/// <summary>
/// What the X server shows of the window (xwd), held pixel for pixel against the frame the game
/// drew, on a still screen after whatever may leave the screen unlike the last frame; with frames
/// copied out of the back buffer and with frames swapped.
/// </summary>
public class ShownFrameTests(ITestOutputHelper output)
{
    /// <summary>Colours may differ by this much, a rounding step, and still be the same pixel.</summary>
    private const int RoundingStep = 1;

    private sealed record Comparison(long Frame, string Mode, (int Width, int Height) Drawn, (int Width, int Height) Shown, int Differing, (int X, int Y) First)
    {
        public override string ToString() => Differing == 0
            ? $"frame {Frame} ({Mode}): {Drawn.Width}x{Drawn.Height}, 0 pixels differ"
            : Drawn != Shown
                ? $"frame {Frame} ({Mode}): drawn {Drawn.Width}x{Drawn.Height}, but the window shows {Shown.Width}x{Shown.Height}"
                : $"frame {Frame} ({Mode}): {Differing} of {Drawn.Width * Drawn.Height} pixels differ, the first at ({First.X}, {First.Y})";
    }

    /// <summary>The frames the game's screen came to stand still on (--still-frames), and the window they are shown in.</summary>
    private sealed class StillScreen(string folder, string window, Process game)
    {
        /// <summary>How long the game may take to show a frame after what the test did, before the screen is compared as it is.</summary>
        private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

        /// <summary>The last frame compared.</summary>
        public long Last { get; private set; }

        private (long Number, int Width, int Height, string Mode)? Note()
        {
            try
            {
                var parts = File.ReadAllText(Path.Combine(folder, "still.txt")).Split(' ', StringSplitOptions.TrimEntries);
                return (long.Parse(parts[0], CultureInfo.InvariantCulture), int.Parse(parts[1], CultureInfo.InvariantCulture), int.Parse(parts[2], CultureInfo.InvariantCulture), parts[3]);
            }
            catch (Exception e) when (e is IOException or FormatException or IndexOutOfRangeException)
            {
                return null;
            }
        }

        /// <summary>
        /// Waits for the screen to stand still on a frame after <paramref name="after"/> (or, when
        /// none comes, on the frame there is) and compares what the X server shows with it; a
        /// frame shown during the grab, or a window the window system has not settled yet, is
        /// looked at again.
        /// </summary>
        public Comparison Compare(long after)
        {
            var clock = Stopwatch.StartNew();
            while (true)
            {
                Assert.False(game.HasExited, "the game ended before the screen was compared");
                Assert.True(clock.Elapsed < TimeSpan.FromMinutes(1), "the screen never stood still long enough to compare it");
                bool patient = clock.Elapsed < Patience;
                if (Note() is not { } note || (note.Number <= after && patient))
                {
                    Thread.Sleep(50);
                    continue;
                }
                var shown = XwdGrab.Window(window);
                byte[] png;
                try
                {
                    png = File.ReadAllBytes(Path.Combine(folder, $"{note.Number}.png"));
                }
                catch (FileNotFoundException)
                {
                    continue;
                }
                // A frame shown while the window was read: the grab may hold either.
                if (Note()?.Number != note.Number) continue;
                var drawn = ImageResult.FromMemory(png, ColorComponents.RedGreenBlue);
                if ((drawn.Width, drawn.Height) != (shown.Width, shown.Height) && patient)
                {
                    Thread.Sleep(50);
                    continue;
                }
                Last = note.Number;
                return Count(note.Number, note.Mode, drawn, shown);
            }
        }

        private static Comparison Count(long frame, string mode, ImageResult drawn, (int Width, int Height, byte[] Rgb) shown)
        {
            if ((drawn.Width, drawn.Height) != (shown.Width, shown.Height))
                return new Comparison(frame, mode, (drawn.Width, drawn.Height), (shown.Width, shown.Height), shown.Width * shown.Height, (0, 0));
            int differing = 0, first = -1;
            for (int i = 0; i < shown.Rgb.Length; i += 3)
            {
                bool same = true;
                for (int c = 0; c < 3; c++) same &= Math.Abs(shown.Rgb[i + c] - drawn.Data[i + c]) <= RoundingStep;
                if (same) continue;
                if (differing++ == 0) first = i / 3;
            }
            return new Comparison(frame, mode, (drawn.Width, drawn.Height), (shown.Width, shown.Height), differing, (first % drawn.Width, first / drawn.Width));
        }
    }

    /// <summary>A game on <paramref name="scene"/> whose still frames are kept, shown as <paramref name="present"/> asks, in the window <paramref name="windowJson"/> describes.</summary>
    private static (Process Game, StillScreen Screen, string Window) Start(TempFolder dir, string present, string windowJson, string[] args)
    {
        string data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "window.json"), windowJson);
        var game = GameProcess.Start([.. args, "--data-dir", data, "--still-frames", dir.File("still")], new Dictionary<string, string?> { ["ZORVANE_PRESENT"] = present });
        string window = XDoTool("search", "--sync", "--name", "^Zorvane$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        return (game, new StillScreen(dir.File("still"), window, game), window);
    }

    /// <summary>Closes the window as its close button would; the run must end well and have shown its frames as asked.</summary>
    private static void Close(Process game, string window, TempFolder dir, string present)
    {
        X11.AskToClose(ulong.Parse(window, CultureInfo.InvariantCulture));
        var run = GameProcess.Finish(game, TimeSpan.FromMinutes(1));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        string log = File.ReadAllText(dir.File("data/zorvane.log"));
        Assert.Contains(present == "copy" ? "out of a back buffer that is not swapped (asked for)" : "swapped onto the screen whole (asked for)", log);
    }

    private void Report(string present, List<(string Case, Comparison Result)> results)
    {
        foreach (var (name, result) in results) output.WriteLine($"{present}, {name}: {result}");
        Assert.All(results, r => Assert.True(r.Result.Differing == 0, $"{r.Case}: {r.Result}"));
    }

    [WindowTheory]
    [InlineData("copy")]
    [InlineData("swap")]
    public void After_each_resize_fullscreen_switch_and_exposure_the_screen_shows_the_frame_the_game_drew(string present)
    {
        RequireDisplay();
        using var dir = new TempFolder();
        // The wall of fame stands still once it is up: whatever the screen lost stays lost unless the game shows it again.
        var (game, screen, window) = Start(dir, present, """{ "x": 0, "y": 0, "width": 1280, "height": 720, "fullscreen": false }""", ["--scene", "06_WOFScreen"]);
        try
        {
            var results = new List<(string, Comparison)>();
            void Step(string name, Action act)
            {
                long before = screen.Last;
                act();
                results.Add((name, screen.Compare(before)));
            }
            Step("opened", () => { });
            Step("smaller", () => XDoTool("windowsize", "--sync", window, "1000", "700"));
            Step("larger", () => XDoTool("windowsize", "--sync", window, "1200", "800"));
            Step("wider", () => XDoTool("windowsize", "--sync", window, "1500", "800"));
            Step("taller", () => XDoTool("windowsize", "--sync", window, "1500", "880"));
            // Xvfb runs no window manager: fullscreen leaves the window as it is, and the frame must fit it.
            Step("F11 on", () => Press(window, "F11"));
            Step("F11 off", () => Press(window, "F11"));
            Step("uncovered", () => Cover(window));
            Close(game, window, dir, present);
            Report(present, results);
        }
        finally
        {
            LeaveNoWindow(game);
        }
    }

    [WindowTheory]
    [InlineData("copy")]
    [InlineData("swap")]
    public void A_window_that_starts_fullscreen_shows_the_frame_the_game_drew(string present)
    {
        RequireDisplay();
        using var dir = new TempFolder();
        var (game, screen, window) = Start(dir, present, """{ "x": 0, "y": 0, "width": 800, "height": 480, "fullscreen": true }""", ["--scene", "06_WOFScreen"]);
        try
        {
            var result = screen.Compare(0);
            Close(game, window, dir, present);
            Report(present, [("fullscreen start", result)]);
        }
        finally
        {
            LeaveNoWindow(game);
        }
    }

    [WindowTheory]
    [InlineData("copy")]
    [InlineData("swap")]
    public void A_paused_match_shows_the_frame_the_game_drew(string present)
    {
        RequireDisplay();
        using var dir = new TempFolder();
        string ready = dir.File("ready.json");
        // Past the tutorial, then the back key: the pause panel comes down and the match stands still.
        File.WriteAllText(dir.File("pause.txt"), $"frames 20\nkey Enter\nframes 10\nback\nwait 2\ndump {ready}\n");
        var (game, screen, window) = Start(dir, present, """{ "x": 0, "y": 0, "width": 1280, "height": 720, "fullscreen": false }""",
            ["--scene", "04_InGameScreen", "--seed", "1", "--script", dir.File("pause.txt")]);
        try
        {
            WaitFor(ready, game);
            Assert.True(GameProcess.ReadDump(ready).GetProperty("game").GetProperty("IsGamePaused").GetBoolean(), "the match is not paused");
            var result = screen.Compare(0);
            Close(game, window, dir, present);
            Report(present, [("paused match", result)]);
        }
        finally
        {
            LeaveNoWindow(game);
        }
    }

    /// <summary>A test that failed half-way leaves no window behind for the next test to find.</summary>
    private static void LeaveNoWindow(Process game)
    {
        try
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Ended and disposed already.
        }
    }

    /// <summary>A key held for a few frames, as a finger does, so the window's once-a-frame look at the keyboard sees it.</summary>
    private static void Press(string window, string key)
    {
        XDoTool("windowfocus", "--sync", window);
        XDoTool("keydown", "--window", window, key);
        Thread.Sleep(150);
        XDoTool("keyup", "--window", window, key);
    }

    /// <summary>Another window mapped over the game's and taken away again, leaving the part it covered to be drawn anew.</summary>
    private static void Cover(string window)
    {
        var geometry = XDoTool("getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).ToDictionary(kv => kv[0], kv => int.Parse(kv[1], CultureInfo.InvariantCulture));
        var start = new ProcessStartInfo("xlogo", ["-geometry", $"400x300+{geometry["X"] + 200}+{geometry["Y"] + 150}"]) { UseShellExecute = false };
        using var cover = Process.Start(start) ?? throw new InvalidOperationException("xlogo did not start");
        try
        {
            XDoTool("search", "--sync", "--onlyvisible", "--name", "^xlogo$");
        }
        finally
        {
            cover.Kill();
            cover.WaitForExit();
        }
    }
}
