/*
 * Runs the game as a separate process and checks it from outside, by its exit code, error output,
 * log, JSON state dumps and screenshots. A window test either lets GameProcess.Run take the game
 * to its end, or starts it, waits for a file or log line that marks a moment, sends X input from
 * outside and then calls Finish before reading the results. Screen links the two kinds of
 * evidence: it turns positions from a dump into pixels, to click on or to sample. The command-line
 * tests take the display away and check how a run ends, and the replay test compares the same
 * innings played in the window, headless and from its recording. Tests keep their scripts, data
 * and pictures in a temporary folder of their own.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using StbImageSharp;

namespace Zorvane.WindowTests;

public class WindowTests
{
    /// <summary>
    /// Five taps, one for each page, with waits that add up to 3.7 seconds (1 + 4 × 0.3 + 1.5). The
    /// frame count of a run that uses this script has to outlast that, or the screenshot is taken
    /// with the tutorial still up.
    /// </summary>
    private const string Tutorial = """
        # through the how-to-play pages to the match
        wait 1
        tap Btn_Next
        wait 0.3
        tap Btn_Next
        wait 0.3
        tap Btn_Next
        wait 0.3
        tap Btn_Next
        wait 0.3
        tap Btn_Next
        wait 1.5
        """;

    /// <summary>
    /// Called first in the tests that open a window, so a missing display fails with this message
    /// and not with an exit code from the game that is harder to read.
    /// </summary>
    internal static void RequireDisplay() =>
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "DISPLAY is not set: the window tests run under xvfb-run");

    /// <summary>
    /// Checks the frame in two ways: the dump says where things are and that the tutorial is gone,
    /// and the screenshot must then show the expected colours at those places. A dump alone would
    /// pass even if nothing had been drawn.
    /// </summary>
    [WindowFact]
    public void The_screenshot_shows_the_match_after_the_tutorial()
    {
        RequireDisplay();
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("tutorial.txt"), Tutorial);

        // The seed fixes the random part of the match, and a fresh data folder keeps settings from
        // an earlier run out of it. Screenshot and dump are both taken from this one run, so the
        // positions in one can be looked up in the other.
        var run = GameProcess.Run(["--scene", "04_InGameScreen", "--seed", "1", "--data-dir", dir.File("data"), "--script", dir.File("tutorial.txt"),
            "--frames", "330", "--screenshot", dir.File("shot.png"), "--dump", dir.File("end.json")]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        var shot = ImageResult.FromMemory(File.ReadAllBytes(dir.File("shot.png")), ColorComponents.RedGreenBlue);
        var dump = GameProcess.ReadDump(dir.File("end.json"));
        Assert.False(GameProcess.Object(dump, "Tut_Dim").GetProperty("visible").GetBoolean(), "the tutorial is still up");

        var screen = new Screen(shot);
        // Objects without a sprite have no such property, hence TryGetProperty; GetProperty would
        // throw on the first of them.
        var faces = dump.GetProperty("objects").EnumerateArray()
            .Where(o => o.TryGetProperty("sprite", out var s) && s.GetString() == "Block_Face" && o.GetProperty("visible").GetBoolean()).ToList();
        Assert.Equal(4, faces.Count);
        foreach (var face in faces)
        {
            // Beside the run value, on the disc: the block's blue, undimmed.
            var p = face.GetProperty("position");
            // The sample is taken 0.85 units left of the centre, about 61 pixels at the layout's
            // own size, to miss the digits drawn in the middle.
            var (r, g, b) = screen.AtWorld(p[0].GetSingle() - 0.85f, p[1].GetSingle());
            // The limits are loose enough for shading but not for a dimmed block: (40,120,220)
            // passes, while the same colour at half brightness, (20,60,110), fails on both blue
            // and green.
            Assert.True(b > 150 && b > r + 80 && g is > 80 and < 200, $"block at ({p[0]}, {p[1]}) is ({r},{g},{b}), not the block blue");
        }
        // A fixed layout point on the grass, since the ground is not looked up in the dump. Green
        // has to lead both other channels by more than 40, which rules out grey, black and white.
        var (gr, gg, gb) = screen.AtLayout(1180, 560);
        Assert.True(gg > gr + 40 && gg > gb + 40, $"the outfield is ({gr},{gg},{gb}), not green");
        // Catches a frame that has the right colours at the sampled points but is otherwise made
        // of flat areas.
        Assert.True(screen.DistinctColours() > 2000, "the frame is nearly flat: blank or a debug view");
    }

    /// <summary>
    /// The texture name in the dump shows that a statistics picture was assigned; comparing pixels
    /// with the files shows that it was also drawn, in the right place and the right way up.
    /// </summary>
    [WindowFact]
    public void A_downloaded_statistics_picture_is_drawn_on_the_hub_in_its_band()
    {
        RequireDisplay();
        using var dir = new TempFolder();
        // The rotation shows the first picture five seconds in, long after the sample feed is in.
        var run = GameProcess.Run(["--scene", "03_ModeSelectScreen", "--data-dir", dir.File("data"),
            "--frames", "420", "--screenshot", dir.File("hub.png"), "--dump", dir.File("end.json")]);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        var stats = GameProcess.Object(GameProcess.ReadDump(dir.File("end.json")), "Stats_Image");
        Assert.StartsWith("stats ", stats.GetProperty("texture").GetString());
        var screen = new Screen(ImageResult.FromMemory(File.ReadAllBytes(dir.File("hub.png")), ColorComponents.RedGreenBlue));
        // The band is 6.3 × 2.25 units about (0, 2.2); the picture on screen is one of the sample
        // pictures, stretched over it: compared on a grid inside its edges.
        double Difference(string file)
        {
            var picture = ImageResult.FromMemory(File.ReadAllBytes(file), ColorComponents.RedGreenBlue);
            double sum = 0;
            int n = 0;
            // The grid starts and stops short of the edges, where blending with the background
            // would add differences that say nothing about the picture.
            for (float u = 0.1f; u < 0.95f; u += 0.1f)
                for (float v = 0.15f; v < 0.9f; v += 0.15f)
                {
                    // World y grows upwards while v grows down the picture, so v is subtracted
                    // from the band's top edge at 2.2 + 1.125 = 3.325. For u = 0.1 and v = 0.15
                    // the point is (-2.52, 2.9875).
                    var (r, g, b) = screen.AtWorld(-3.15f + 6.3f * u, 2.2f + 1.125f - 2.25f * v);
                    // Rows are stored one after another with three bytes a pixel, so the index is
                    // (row × width + column) × 3.
                    int i = ((int)(v * picture.Height) * picture.Width + (int)(u * picture.Width)) * 3;
                    sum += Math.Abs(r - picture.Data[i]) + Math.Abs(g - picture.Data[i + 1]) + Math.Abs(b - picture.Data[i + 2]);
                    n += 3;
                }
            return sum / n;
        }
        // Which picture is showing is not assumed: the nearest one counts. Min throws if the
        // folder holds no PNG, so missing sample content fails the test too.
        var closest = Directory.GetFiles(Path.Combine(GameProcess.Output, "content", "Games", "ZRV", "stats"), "*.png").Min(Difference);
        Assert.True(closest < 20, $"the band is {closest:0.0} levels a channel from the nearest sample picture: the picture was not drawn there");
    }

    /// <summary>
    /// Shows the same gallery twice, once with huge titles and once with none, and compares the two
    /// pictures outside the cards. Seed and frame count are equal in both runs, so a difference
    /// there comes from the titles.
    /// </summary>
    [WindowFact]
    public void Endless_titles_from_the_feed_stay_on_their_cards()
    {
        RequireDisplay();
        using var dir = new TempFolder();
        // The sample feed twice, in a copy of its folder: its titles 50,000 characters long, and empty.
        string content = Path.Combine(GameProcess.Output, "content");
        // The whole content tree is copied because the changed feeds are written beside the
        // original one; working on the copy leaves the content that other tests use untouched.
        foreach (var file in Directory.EnumerateFiles(content, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(dir.File("content"), Path.GetRelativePath(content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        string feed = Path.Combine(dir.File("content"), "Games", "ZRV", "VAEL_Stats_New.php");
        var sections = File.ReadAllText(feed).Split('#');
        // The feed is split at '#', and its fourth section is a list split at '|'. Only the number
        // of titles is kept, so that the list stays as long as before when each entry is replaced.
        int titles = sections[3].Split('|').Length;
        // Writes a feed whose titles are all the given text, runs the gallery on it and returns
        // the path of the screenshot. The name keeps the feed copy, data folder and picture of the
        // two calls apart. The shared sections array is changed in place, but each call overwrites
        // the entry it needs before joining.
        string Gallery(string name, string title)
        {
            sections[3] = string.Join('|', Enumerable.Repeat(title, titles));
            string copy = Path.Combine(Path.GetDirectoryName(feed)!, name + ".php");
            File.WriteAllText(copy, string.Join('#', sections));
            // AbsoluteUri turns the local path into a file URL, so the feed goes through the
            // content-url option without a server.
            var run = GameProcess.Run(["--scene", "07_VaelVideos", "--seed", "1", "--data-dir", dir.File(name), "--content-url", new Uri(copy).AbsoluteUri,
                "--frames", "240", "--screenshot", dir.File(name + ".png")]);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
            return dir.File(name + ".png");
        }
        // The sentence has 31 characters with its last space, so 1,700 copies make a title of
        // 52,700 characters.
        var endless = new Screen(ImageResult.FromMemory(File.ReadAllBytes(Gallery("endless", string.Concat(Enumerable.Repeat("Vael drives through the covers ", 1700)))), ColorComponents.RedGreenBlue));
        var none = ImageResult.FromMemory(File.ReadAllBytes(Gallery("none", "")), ColorComponents.RedGreenBlue);

        // Outside the six cards (4.9 × 3.5 units each), both galleries look the same.
        var cards = new List<(int Left, int Top, int Right, int Bottom)>();
        // The centres of the two rows and three columns of cards, in world units.
        foreach (float y in new[] { 1.72f, -1.95f })
            foreach (float x in new[] { -5.3f, 0f, 5.3f })
            {
                // The top left corner has the larger world y, because world y grows upwards and
                // pixel y downwards. For the card at x = -5.3 in a 1280 pixel wide window, the
                // left edge is (-7.75 × 72) + 640 = 82.
                var (left, top) = endless.WorldToPixel(x - 2.45f, y + 1.75f);
                var (right, bottom) = endless.WorldToPixel(x + 2.45f, y - 1.75f);
                // Three pixels of margin take in rounding to whole pixels and softened card edges.
                cards.Add((left - 3, top - 3, right + 3, bottom + 3));
            }
        int differing = 0;
        // Walks the second picture and looks up the same pixel in the first, so both screenshots
        // must have the same size.
        for (int py = 0; py < none.Height; py++)
            for (int px = 0; px < none.Width; px++)
            {
                if (cards.Any(c => px >= c.Left && px <= c.Right && py >= c.Top && py <= c.Bottom)) continue;
                var (r, g, b) = endless.AtPixel(px, py);
                int i = (py * none.Width + px) * 3;
                // The three channel differences are added up: 10 in each channel makes 30 and is
                // let pass, one level more counts the pixel as different.
                if (Math.Abs(r - none.Data[i]) + Math.Abs(g - none.Data[i + 1]) + Math.Abs(b - none.Data[i + 2]) > 30) differing++;
            }
        Assert.True(differing < 20, $"{differing} pixels outside the cards differ: the titles spill over them");
    }

    /// <summary>
    /// Sends a key and a click through the X server and reads the outcome from dumps. The script's
    /// first dump tells the test that the game is ready for input, the second records the effect of
    /// the key, and the final one that of the click.
    /// </summary>
    [WindowFact]
    public void Keys_and_clicks_from_xdotool_reach_the_game()
    {
        RequireDisplay();
        using var dir = new TempFolder();
        string ready = dir.File("ready.json"), keyed = dir.File("keyed.json");
        // The script only marks the moments: the input comes from xdotool, as a player's would.
        // The wait leaves room for xdotool on a busy machine: finding and focusing the window can take seconds.
        File.WriteAllText(dir.File("marks.txt"), $"wait 1\ndump {ready}\nwait 6\ndump {keyed}\n");
        // The frame count has to leave time after the second dump for the click to be sent and
        // handled, since the pause is read from the dump made at the end.
        var game = GameProcess.Start(["--scene", "04_InGameScreen", "--seed", "1", "--data-dir", dir.File("data"), "--script", dir.File("marks.txt"),
            "--frames", "900", "--dump", dir.File("end.json")]);
        WaitFor(ready, game);

        // The anchored pattern matches the exact window title only, and --sync waits until such a
        // window exists. The search prints one window id a line; the first is used.
        string window = XDoTool("search", "--sync", "--name", "^Zorvane$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        XDoTool("windowfocus", "--sync", window);
        // Press and release in one go, as a quick finger does: both can fall between two frames,
        // and the game must still see the tap.
        XDoTool("key", "--window", window, "--delay", "0", "Return");
        WaitFor(keyed, game);
        Assert.False(GameProcess.Object(GameProcess.ReadDump(keyed), "Tut_Dim").GetProperty("visible").GetBoolean(), "Enter did not skip the tutorial");

        // The --shell form prints lines such as WIDTH=1280, which become a dictionary of whole
        // numbers. The window's real size and place are asked for and not assumed.
        var geometry = XDoTool("getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).ToDictionary(kv => kv[0], kv => int.Parse(kv[1]));
        var button = GameProcess.Object(GameProcess.ReadDump(keyed), "Btn_Pause").GetProperty("position");
        // Screen is built from the size alone here, since only the mapping is needed and there is
        // no picture to sample.
        var (x, y) = new Screen(geometry["WIDTH"], geometry["HEIGHT"]).WorldToPixel(button[0].GetSingle(), button[1].GetSingle());
        // Without --window, mousemove takes coordinates of the whole screen, so the window's own
        // corner is added to the pixel inside it.
        XDoTool("mousemove", "--sync", (geometry["X"] + x).ToString(), (geometry["Y"] + y).ToString());
        XDoTool("click", "1");

        var run = GameProcess.Finish(game, TimeSpan.FromMinutes(1));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        Assert.True(GameProcess.ReadDump(dir.File("end.json")).GetProperty("game").GetProperty("IsGamePaused").GetBoolean(), "the click did not pause the match");
    }

    /// <summary>
    /// Types through the keyboard of the X server and reads the name back from the saved settings.
    /// A game that looked at Shift only once a frame would see it already released and store a
    /// small r.
    /// </summary>
    [WindowFact]
    public void A_name_typed_in_the_window_keeps_the_capital_of_a_Shift_let_go_before_its_letter()
    {
        RequireDisplay();
        using var dir = new TempFolder();
        string ready = dir.File("ready.json");
        // The taps open the settings and then the name entry; the dump comes last so that typing
        // starts only after both have had frames to take effect.
        File.WriteAllText(dir.File("marks.txt"), $"wait 1\ntap Btn_Settings\nframes 2\ntap Btn_Name\nframes 2\ndump {ready}\n");
        var game = GameProcess.Start(["--scene", "03_ModeSelectScreen", "--data-dir", dir.File("data"), "--script", dir.File("marks.txt"), "--frames", "600"]);
        WaitFor(ready, game);

        string window = XDoTool("search", "--sync", "--name", "^Zorvane$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        XDoTool("windowfocus", "--sync", window);
        // A quick typist's Shift: up before the letter's key, all of it within a frame.
        XDoTool("keydown", "--delay", "0", "shift", "keydown", "--delay", "0", "r", "keyup", "--delay", "0", "shift", "keyup", "--delay", "0", "r");
        // The second letter comes with no Shift held and must be small, which shows that the
        // modifier does not stick. Return ends the entry.
        XDoTool("key", "--delay", "0", "v", "Return");

        var run = GameProcess.Finish(game, TimeSpan.FromMinutes(1));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        using var settings = JsonDocument.Parse(File.ReadAllText(dir.File("data/settings.json")));
        Assert.Equal("Rv", settings.RootElement.GetProperty("player_name").GetString());
    }

    /// <summary>
    /// Plays the whole path of a rewarded video with real input, then checks that it was counted as
    /// shown and closed once, that the coins came and that its dimmed backdrop is gone.
    /// </summary>
    [WindowFact]
    public void A_rewarded_video_opened_with_a_click_and_closed_with_Escape_after_its_countdown_earns_the_demos_coins()
    {
        RequireDisplay();
        using var dir = new TempFolder();
        string ready = dir.File("ready.json");
        File.WriteAllText(dir.File("marks.txt"), $"wait 1.5\ndump {ready}\n");
        var game = GameProcess.Start(["--scene", "09_PluginDemo", "--seed", "1", "--data-dir", dir.File("data"), "--script", dir.File("marks.txt"),
            "--frames", "720", "--dump", dir.File("end.json"), "--screenshot", dir.File("end.png")]);
        WaitFor(ready, game);

        string window = XDoTool("search", "--sync", "--name", "^Zorvane$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        XDoTool("windowfocus", "--sync", window);
        var geometry = XDoTool("getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).ToDictionary(kv => kv[0], kv => int.Parse(kv[1]));
        var button = GameProcess.Object(GameProcess.ReadDump(ready), "Btn_Rewarded").GetProperty("position");
        var (x, y) = new Screen(geometry["WIDTH"], geometry["HEIGHT"]).WorldToPixel(button[0].GetSingle(), button[1].GetSingle());
        XDoTool("mousemove", "--sync", (geometry["X"] + x).ToString(), (geometry["Y"] + y).ToString());
        XDoTool("mousedown", "1");
        // The button stays down for 150 milliseconds, so this press spans several frames, unlike
        // the quick tap in the keyboard test.
        Thread.Sleep(150);
        XDoTool("mouseup", "1");
        // The countdown runs five seconds of real time; then Escape closes the video.
        Thread.Sleep(6000);
        XDoTool("keydown", "--window", window, "Escape");
        XDoTool("keyup", "--window", window, "Escape");

        var run = GameProcess.Finish(game, TimeSpan.FromMinutes(1));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        var end = GameProcess.ReadDump(dir.File("end.json"));
        var rewarded = end.GetProperty("ads").GetProperty("rewarded");
        // Comparing both counts as one pair shows both values when the check fails.
        Assert.Equal((1, 1), (rewarded.GetProperty("shows").GetInt32(), rewarded.GetProperty("closes").GetInt32()));
        Assert.Equal("Coins : 200", GameProcess.Object(end, "TxtCoins").GetProperty("text").GetString());
        Assert.False(GameProcess.Object(end, "Ad_FullScreen_Dim").GetProperty("visible").GetBoolean());
        // The top banner is drawn at the top centre: its bright button where the night sky would be.
        Assert.True(GameProcess.Object(end, "Ad_Banner_1_Back").GetProperty("visible").GetBoolean());
        var screen = new Screen(ImageResult.FromMemory(File.ReadAllBytes(dir.File("end.png")), ColorComponents.RedGreenBlue));
        // The brightest channel is tested, not a certain colour: a dark sky stays low in all
        // three, while a bright button of any hue passes.
        var (r, g, b) = screen.AtLayout(800, 50);
        Assert.True(Math.Max(r, Math.Max(g, b)) > 180, $"the banner's button is ({r},{g},{b})");
    }

    /// <summary>
    /// Checks the list both by its offset and by which rows are visible, so content that moves
    /// without being clipped to its view is noticed.
    /// </summary>
    [WindowFact]
    public void The_mouse_wheel_scrolls_the_century_list_under_the_pointer()
    {
        RequireDisplay();
        using var dir = new TempFolder();
        string ready = dir.File("ready.json"), scrolled = dir.File("scrolled.json");
        // The pointer has to be moved and the wheel turned within the three seconds between the
        // two dumps; later input would be missing from the second.
        File.WriteAllText(dir.File("marks.txt"), $"wait 1\ntap Btn_3\nwait 0.3\ndump {ready}\nwait 3\ndump {scrolled}\n");
        var game = GameProcess.Start(["--scene", "06_WOFScreen", "--data-dir", dir.File("data"), "--script", dir.File("marks.txt"), "--frames", "600"]);
        WaitFor(ready, game);

        string window = XDoTool("search", "--sync", "--name", "^Zorvane$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var geometry = XDoTool("getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).ToDictionary(kv => kv[0], kv => int.Parse(kv[1]));
        var list = GameProcess.Object(GameProcess.ReadDump(ready), "Century_View").GetProperty("position");
        var (x, y) = new Screen(geometry["WIDTH"], geometry["HEIGHT"]).WorldToPixel(list[0].GetSingle(), list[1].GetSingle());
        // The wheel acts on what lies under the pointer, so the pointer has to be over the list
        // before the clicks are sent.
        XDoTool("mousemove", "--sync", (geometry["X"] + x).ToString(), (geometry["Y"] + y).ToString());
        // Button 5 is a turn of the wheel towards the player: two notches, three rows each.
        XDoTool("click", "5");
        XDoTool("click", "5");
        WaitFor(scrolled, game);

        var dump = GameProcess.ReadDump(scrolled);
        float offset = GameProcess.Object(dump, "Century_Content").GetProperty("localPosition")[1].GetSingle();
        // Two notches of three rows are six rows, and 3.6 units for six rows is 0.6 a row. The
        // last argument compares to two decimals. Rows one to six have then moved past the top, so
        // the first is hidden and the eighth is in view.
        Assert.Equal(3.6f, offset, 2);
        Assert.False(GameProcess.Object(dump, "Cen_1_01_Score").GetProperty("visible").GetBoolean(), "the first row is still shown");
        Assert.True(GameProcess.Object(dump, "Cen_1_08_Score").GetProperty("visible").GetBoolean(), "the eighth row is not shown");
        GameProcess.Finish(game, TimeSpan.FromMinutes(1));
    }

    /// <summary>
    /// At 1600 × 720 the scale is limited by the height and stays 1, so the 1280 pixel layout sits
    /// in the middle with 160 pixels left over on either side.
    /// </summary>
    [WindowFact]
    public void A_resized_window_shows_the_whole_layout_between_black_bars()
    {
        RequireDisplay();
        using var dir = new TempFolder();
        string ready = dir.File("ready.json");
        File.WriteAllText(dir.File("skip.txt"), $"wait 1\ntap Btn_Skip\nwait 0.5\ndump {ready}\n");
        var game = GameProcess.Start(["--scene", "04_InGameScreen", "--seed", "1", "--data-dir", dir.File("data"), "--script", dir.File("skip.txt"),
            "--frames", "400", "--screenshot", dir.File("wide.png")]);
        WaitFor(ready, game);

        string window = XDoTool("search", "--sync", "--name", "^Zorvane$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        // The resize comes after the tutorial has been skipped, while the game is running, so this
        // tests a change of size and not a start in a wide window.
        XDoTool("windowsize", "--sync", window, "1600", "720");

        var run = GameProcess.Finish(game, TimeSpan.FromMinutes(1));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        var shot = ImageResult.FromMemory(File.ReadAllBytes(dir.File("wide.png")), ColorComponents.RedGreenBlue);
        Assert.Equal((1600, 720), (shot.Width, shot.Height));
        var screen = new Screen(shot);
        // The bars cover x from 0 to 159 and from 1440 to 1599. Each is sampled near its outer and
        // its inner edge, at half height, and must be pure black.
        foreach (var x in new[] { 5, 150, 1450, 1595 })
            Assert.Equal((0, 0, 0), screen.AtPixel(x, 360));
        // The same layout point as in the other tests lands at pixel x = 160 + 1180 = 1340 here,
        // so green there shows that the layout was shifted along with the bars.
        var (r, g, b) = screen.AtLayout(1180, 560);
        Assert.True(g > r + 40 && g > b + 40, $"the outfield, 160 pixels in from the left bar, is ({r},{g},{b})");
    }

    /// <summary>
    /// Three launches share one cache folder but have a data folder each, so each has its own log:
    /// the first makes the cache, the second meets the damaged one and has to mend it, the third
    /// must start without a word about it.
    /// </summary>
    [WindowFact]
    public void A_damaged_art_cache_is_drawn_again_never_shown_and_the_next_launch_starts_from_the_mended_one()
    {
        RequireDisplay();
        using var dir = new TempFolder();
        // Pointing the user cache folder into the temporary one makes the first launch start
        // without a cache and keeps the damage away from the real one.
        var cache = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = dir.File("cache") };
        string[] match = ["--scene", "04_InGameScreen", "--seed", "1", "--frames", "90"];
        var first = GameProcess.Run([.. match, "--data-dir", dir.File("first")], cache);
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}: {first.StandardError}");
        string file = dir.File("cache/zorvane/art.cache");
        var made = File.ReadAllBytes(file);
        // Scribble over the middle of the packed sprites, as a bad disk or a half copy would.
        var damaged = (byte[])made.Clone();
        // Overwrites 4,096 bytes from one third of the way in and leaves the length as it was, so
        // the size gives nothing away. The file must hold at least 6,144 bytes for the range to
        // fit.
        for (int i = damaged.Length / 3; i < damaged.Length / 3 + 4096; i++) damaged[i] = 0x5A;
        File.WriteAllBytes(file, damaged);

        File.WriteAllText(dir.File("skip.txt"), "wait 0.5\ntap Btn_Skip\n");
        var run = GameProcess.Run([.. match, "--data-dir", dir.File("second"), "--script", dir.File("skip.txt"), "--screenshot", dir.File("shot.png")], cache);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        Assert.Contains("art cache:", File.ReadAllText(dir.File("second/zorvane.log")));
        // The mended file has to equal the first one byte for byte, so making the cache must give
        // the same bytes each time; a time stamp written into it would fail here.
        Assert.Equal(made, File.ReadAllBytes(file));
        var screen = new Screen(ImageResult.FromMemory(File.ReadAllBytes(dir.File("shot.png")), ColorComponents.RedGreenBlue));
        var (r, g, b) = screen.AtLayout(1180, 560);
        Assert.True(g > r + 40 && g > b + 40, $"the outfield is ({r},{g},{b}), not green");
        Assert.True(screen.DistinctColours() > 2000, "the frame is nearly flat: blank or damaged art");

        var third = GameProcess.Run([.. match, "--data-dir", dir.File("third")], cache);
        Assert.True(third.ExitCode == 0, $"exit {third.ExitCode}: {third.StandardError}");
        Assert.DoesNotContain("art cache:", File.ReadAllText(dir.File("third/zorvane.log")));
    }

    /// <summary>
    /// Has the game itself compare partly redrawn frames with whole ones, through --check-redraw,
    /// and reads the verdict from its log. The two counts in the summary guard against an empty
    /// success, where no difference is reported because hardly anything was redrawn in part.
    /// </summary>
    [WindowFact]
    public void Frames_redrawn_in_part_are_pixel_for_pixel_the_frames_drawn_whole()
    {
        RequireDisplay();
        // The launch and a World Cup's screens at the layout's own size (the ground drawn texel
        // for texel), and a match in a smaller window (everything scaled) and in a wider one (bars beside it).
        (string Name, int Width, int Height, string[] Args)[] runs =
        [
            ("world cup", 1280, 720, ["--mode", "3", "--autoplay", "--seed", "11", "--frames", "1200"]),
            ("small window", 960, 540, ["--scene", "04_InGameScreen", "--autoplay", "--seed", "2", "--frames", "360"]),
            ("wide window", 1600, 720, ["--scene", "04_InGameScreen", "--autoplay", "--seed", "3", "--frames", "360"]),
        ];
        // Every frame is drawn twice and read back: software GL kept to two threads leaves the
        // machine to the other tests running beside these (its pixels do not depend on the count).
        var twoThreads = new Dictionary<string, string?> { ["LP_NUM_THREADS"] = "2" };
        using var dir = new TempFolder();
        foreach (var (name, width, height, args) in runs)
        {
            string data = dir.File(name.Replace(' ', '-'));
            Directory.CreateDirectory(data);
            // The window size is set through the saved window state, which has to be in the data
            // folder before the launch. With two dollar signs, single braces are plain JSON and
            // only the doubled ones insert a value.
            File.WriteAllText(Path.Combine(data, "window.json"), $$"""{ "x": 0, "y": 0, "width": {{width}}, "height": {{height}}, "fullscreen": false }""");

            var run = GameProcess.Run([.. args, "--data-dir", data, "--check-redraw"], twoThreads);

            Assert.True(run.ExitCode == 0, $"{name}: exit {run.ExitCode}: {run.StandardError}");
            var log = File.ReadAllLines(Path.Combine(data, "zorvane.log"));
            Assert.DoesNotContain(log, line => line.Contains("in part differs", StringComparison.Ordinal));
            // Single throws unless exactly one line matches, so a missing or repeated summary
            // fails the test as well.
            var summary = log.Single(line => line.Contains("frames redrawn in part", StringComparison.Ordinal));
            // Skips the ten characters of the "renderer: " prefix and reads up to the next space,
            // so text starting "renderer: 240 frames" gives 240.
            int inPart = int.Parse(summary[(summary.IndexOf("renderer: ", StringComparison.Ordinal) + 10)..].Split(' ')[0]);
            Assert.True(inPart > 100, $"{name}: only {inPart} frames were redrawn in part, so little was checked: {summary}");
            // Under Xvfb's software GL the back buffer is never swapped, so a frame goes to the screen only where it changed.
            int copiedInPart = int.Parse(summary.Split(", ").Single(part => part.EndsWith("copied to the screen in part", StringComparison.Ordinal)).Split(' ')[0]);
            Assert.True(copiedInPart > 100, $"{name}: only {copiedInPart} frames were copied to the screen in part: {summary}");
        }
    }

    /// <summary>
    /// HOME is moved to the temporary folder, so that ALSA reads the configuration written there
    /// and not the user's. The exclamation mark replaces the default device instead of adding to
    /// its definition.
    /// </summary>
    [WindowFact]
    public void Sound_starts_on_a_machine_with_an_audio_device()
    {
        RequireDisplay();
        using var dir = new TempFolder();
        // ALSA's null device: OpenAL opens it as it would a sound card, and nothing is heard.
        File.WriteAllText(dir.File(".asoundrc"), "pcm.!default {\n  type null\n}\n");

        var run = GameProcess.Run(["--data-dir", dir.File("data"), "--frames", "120"], new Dictionary<string, string?> { ["HOME"] = dir.Path });

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        Assert.DoesNotContain("runs silent", File.ReadAllText(dir.File("data/zorvane.log")));
    }

    /// <summary>
    /// The opposite of the test before it: with no usable card the game has to go on and exit with
    /// 0, say so in its log exactly once, and keep the ALSA library's own messages off the error
    /// output.
    /// </summary>
    [WindowFact]
    public void A_machine_without_a_sound_device_runs_silent_with_one_line_and_no_alsa_chatter()
    {
        RequireDisplay();
        using var dir = new TempFolder();
        // ALSA's stock configuration pointed at a card no machine has: it fails as with no card at
        // all, and OpenAL is kept to ALSA so a sound server on a developer's machine is not used.
        File.WriteAllText(dir.File(".asoundrc"), "defaults.pcm.card 31\ndefaults.ctl.card 31\n");
        var environment = new Dictionary<string, string?> { ["HOME"] = dir.Path, ["ALSOFT_DRIVERS"] = "alsa" };

        var run = GameProcess.Run(["--data-dir", dir.File("data"), "--frames", "60"], environment);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        Assert.DoesNotContain("ALSA lib", run.StandardError);
        Assert.Single(File.ReadAllLines(dir.File("data/zorvane.log")), line => line.Contains("runs silent"));
    }

    /// <summary>
    /// The stored match number starts at 1 and must be 2 after the window was closed on the result
    /// panel, so the win has to be saved even though nobody left the panel in the usual way.
    /// </summary>
    [WindowFact]
    public void Closing_the_window_on_a_won_World_Cup_match_keeps_the_win()
    {
        RequireDisplay();
        using var dir = new TempFolder();
        // The preferences are written before the launch, so their folder has to be made here and
        // cannot be left to the game.
        Directory.CreateDirectory(dir.File("data"));
        File.WriteAllText(dir.File("data/preferences.json"), "{\"ZRV_FreshTourn\": 1, \"ZRV_TM_NO\": 1, \"ZRV_OppTeam\": 5, \"ZRV_AP_5\": 1}");
        // The match chases a target of its stage, so the built-in player wins it; the window is
        // closed once the game-over panel is up, before the player would go on by itself.
        var game = GameProcess.Start(["--scene", "04_InGameScreen", "--mode", "3", "--seed", "1", "--autoplay", "--data-dir", dir.File("data"),
            "--frames", "20000", "--dump", dir.File("end.json")]);
        WaitForLogLine(dir.File("data/zorvane.log"), "Tourn Won", game);
        Thread.Sleep(1500); // the panel comes up a second after the winning shot

        string window = XDoTool("search", "--sync", "--name", "^Zorvane$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        X11.AskToClose(ulong.Parse(window));

        // The short limit belongs to the close request: after it the game should be gone soon, and
        // still write its final dump.
        var run = GameProcess.Finish(game, TimeSpan.FromSeconds(30));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        var atTheEnd = GameProcess.ReadDump(dir.File("end.json"));
        Assert.Equal("YOU WON", GameProcess.Object(atTheEnd, "Txt_WCIG_Msg").GetProperty("text").GetString());
        using var stored = JsonDocument.Parse(File.ReadAllText(dir.File("data/preferences.json")));
        Assert.Equal(2, stored.RootElement.GetProperty("ZRV_TM_NO").GetInt32());
    }

    /// <summary>
    /// The request a window manager sends for the close button and for Alt+F4. Xvfb runs no window
    /// manager, so the test sends it itself.
    /// </summary>
    internal static class X11
    {
        private const int ClientMessage = 33;

        /// <summary>
        /// Laid out like the client message form of Xlib's XEvent on a 64-bit system. The union is
        /// 24 longs, so 192 bytes; Xlib may use the whole of it, so a smaller struct would not do.
        /// The gap between offsets 4 and 24 holds the serial number and the send_event flag, which
        /// the sender need not fill.
        /// </summary>
        [StructLayout(LayoutKind.Explicit, Size = 192)]
        private struct ClientMessageEvent
        {
            [FieldOffset(0)] public int Type;
            [FieldOffset(24)] public IntPtr Display;
            [FieldOffset(32)] public ulong Window;
            [FieldOffset(40)] public ulong MessageType;
            [FieldOffset(48)] public int Format;
            [FieldOffset(56)] public long Data0;
        }

        /// <summary>
        /// Window ids and atoms are unsigned longs in Xlib, hence ulong on 64-bit Linux. A bool is
        /// passed as a four-byte integer by default, which matches Xlib's Bool.
        /// </summary>
        [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        private static extern IntPtr XOpenDisplay(string? name);
        [DllImport("libX11.so.6", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
        private static extern ulong XInternAtom(IntPtr display, string name, bool onlyIfExists);
        [DllImport("libX11.so.6")] private static extern int XSendEvent(IntPtr display, ulong window, bool propagate, long mask, ref ClientMessageEvent e);
        [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr display);
        [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

        /// <summary>
        /// Opens a connection of its own to the display, sends the message and closes the
        /// connection again. The window is only asked: whether and how it closes is up to the
        /// program that owns it.
        /// </summary>
        public static void AskToClose(ulong window)
        {
            // Null selects the display named by the DISPLAY variable, the one the game was started
            // on.
            IntPtr display = XOpenDisplay(null);
            Assert.True(display != IntPtr.Zero, "cannot open the display");
            try
            {
                // WM_PROTOCOLS says what kind of message this is, and the first data value names
                // the protocol, WM_DELETE_WINDOW. Format 32 tells X to treat the data as 32-bit
                // values.
                var e = new ClientMessageEvent
                {
                    Type = ClientMessage,
                    Display = display,
                    Window = window,
                    Format = 32,
                    MessageType = XInternAtom(display, "WM_PROTOCOLS", false),
                    Data0 = (long)XInternAtom(display, "WM_DELETE_WINDOW", false),
                };
                // With an empty event mask the event goes to the client that created the window. A
                // result of zero means that it could not be put into its wire form.
                Assert.NotEqual(0, XSendEvent(display, window, false, 0, ref e));
                // Xlib buffers requests, so the message is pushed out before the connection is
                // closed.
                _ = XFlush(display);
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
    }

    /// <summary>Waits for the game's log to say that it has reached the point a test needs.</summary>
    private static void WaitForLogLine(string log, string line, Process game)
    {
        var clock = Stopwatch.StartNew();
        while (!game.HasExited && clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            if (File.Exists(log))
            {
                // Sharing for reading, writing and deleting lets this open succeed while the game
                // holds the log open for writing, and does not get in the game's way.
                using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete));
                if (reader.ReadToEnd().Contains(line, StringComparison.Ordinal)) return;
            }
            Thread.Sleep(50);
        }
        Assert.Fail($"the log never said \"{line}\"");
    }

    /// <summary>Waits for the script's dump that says the game has reached the point a test needs.</summary>
    internal static void WaitFor(string dump, Process game)
    {
        var clock = Stopwatch.StartNew();
        while (!File.Exists(dump) && !game.HasExited && clock.Elapsed < TimeSpan.FromMinutes(1)) Thread.Sleep(50);
        Assert.True(File.Exists(dump), $"the game never wrote {System.IO.Path.GetFileName(dump)}");
        Thread.Sleep(200); // the dump is written in one call, but may still be open for a moment
    }

    /// <summary>
    /// Runs one xdotool command to its end and returns what it printed, without the surrounding
    /// white space. A non-zero exit fails the test with the tool's own message, so callers need not
    /// check anything.
    /// </summary>
    internal static string XDoTool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Arguments are passed one by one and without a shell, so patterns such as ^Zorvane$ need
        // no quoting.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // The output is read before waiting for the exit, since a process blocked on a full pipe
        // would not end.
        string output = process.StandardOutput.ReadToEnd();
        string error = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(30_000), $"xdotool {string.Join(' ', args)} hung");
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {error}");
        return output.Trim();
    }

    /// <summary>Where the game's layout lands in a window of some size: scaled uniformly, centred.</summary>
    private sealed class Screen
    {
        /// <summary>
        /// Null when only a window size was given. The methods that read colours need a picture;
        /// the mapping methods work either way.
        /// </summary>
        private readonly ImageResult? image;
        private readonly float scale, left, top;

        public Screen(ImageResult image) : this(image.Width, image.Height) => this.image = image;

        public Screen(int width, int height)
        {
            // The smaller ratio is used so that the whole layout fits, and the space left over is
            // halved to centre it. A 960 × 540 window gives scale 0.75 and no bars; 1600 × 720
            // gives scale 1 and 160 pixels on the left.
            scale = Math.Min(width / 1280f, height / 720f);
            left = (width - 1280 * scale) / 2;
            top = (height - 720 * scale) / 2;
        }

        /// <summary>
        /// The world's origin lands on layout point (640, 360), and y changes sign. World point (0,
        /// 2.2) becomes layout point (640, 201.6), which is pixel (640, 201) at scale 1.
        /// </summary>
        public (int X, int Y) WorldToPixel(float x, float y) => LayoutToPixel(x * 72 + 640, 360 - y * 72);

        public (int X, int Y) LayoutToPixel(float x, float y) => ((int)(left + x * scale), (int)(top + y * scale));

        public (int R, int G, int B) AtWorld(float x, float y) => At(WorldToPixel(x, y));

        public (int R, int G, int B) AtLayout(float x, float y) => At(LayoutToPixel(x, y));

        public (int R, int G, int B) AtPixel(int x, int y) => At((x, y));

        /// <summary>
        /// Relies on a picture loaded with three channels, as the tests do by asking for
        /// RedGreenBlue. The point has to lie inside the picture: the index is computed from x and
        /// y without a range check.
        /// </summary>
        private (int R, int G, int B) At((int X, int Y) p)
        {
            int i = (p.Y * image!.Width + p.X) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        public int DistinctColours()
        {
            var seen = new HashSet<int>();
            // Packs the three bytes into one number so that a set of integers can count them: (1,
            // 2, 3) becomes 65536 + 512 + 3 = 66051.
            for (int i = 0; i < image!.Data.Length; i += 3) seen.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
            return seen.Count;
        }
    }
}

/// <summary>
/// Checks the ways a run can end before or without a window. In the cases here, 2 stands for
/// options or paths that cannot be used, 3 for a script line that fails and 4 for a display that is
/// missing or cannot be opened.
/// </summary>
public class CommandLineExitTests
{
    /// <summary>
    /// Covers both X and Wayland, so that a desktop session on the machine running the tests cannot
    /// supply a display after all.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    /// <summary>
    /// DIR stands for the test's temporary folder and SCRIPT: for a file holding the text after it.
    /// The first case asks for a window with no display present and still expects 2, so options
    /// have to be checked before the display. One case passes a script file as the data folder on
    /// purpose, to get a file where a folder is needed.
    /// </summary>
    [Theory]
    [InlineData(2, "unknown option", "--turbo")]
    [InlineData(2, "--frames needs a whole number", "--headless", "--frames", "-3")]
    [InlineData(2, "unknown scene \"99_Nowhere\"", "--headless", "--scene", "99_Nowhere")]
    [InlineData(2, "cannot read the input script", "--headless", "--script", "/nonexistent/script.txt")]
    [InlineData(3, "line 2: \"wiggle 3\"", "--headless", "--script", "SCRIPT:wait 0.1\nwiggle 3")]
    [InlineData(3, "line 1: \"tap Btn_Nowhere\"", "--headless", "--scene", "04_InGameScreen", "--script", "SCRIPT:tap Btn_Nowhere")]
    [InlineData(4, "no display", "--frames", "5")]
    [InlineData(2, "--dump: \"DIR\" is a folder, not a file", "--headless", "--frames", "1", "--dump", "DIR")]
    [InlineData(2, "--dump: no permission to write in \"/sys\"", "--headless", "--frames", "1", "--dump", "/sys/state.json")]
    [InlineData(2, "--data-dir: \"DIR/script.txt\" is a file, not a folder", "--headless", "--frames", "1", "--data-dir", "SCRIPT:wait 1")]
    [InlineData(2, "--data-dir: no permission to write in \"/sys\"", "--headless", "--frames", "1", "--data-dir", "/sys")]
    [InlineData(2, "--data-dir needs a value", "--headless", "--frames", "1", "--data-dir", "")]
    [InlineData(3, "line 2: \"dump DIR\": cannot write the state there", "--headless", "--script", "SCRIPT:wait 0.1\ndump DIR")]
    [InlineData(3, "line 1: \"key F13\": unknown key", "--headless", "--script", "SCRIPT:key F13")]
    [InlineData(3, "line 2: \"tap Btn\\0Next\\u001B[2J\": a script is plain text", "--headless", "--script", "SCRIPT:wait 0.1\ntap Btn\0Next\u001b[2J")]
    public void A_run_that_cannot_go_ahead_says_why_on_one_line_and_exits_with_its_code(int code, string message, params string[] args)
    {
        using var dir = new TempFolder();
        string Fill(string s) => s.Replace("DIR", dir.Path);
        // Cuts off the seven characters of "SCRIPT:", writes the rest to a file and passes its
        // path instead. "SCRIPT:wait 0.1\ndump DIR" becomes a two-line script whose second line
        // names the temporary folder itself.
        var actual = args.Select(a => a.StartsWith("SCRIPT:") ? WriteScript(dir, Fill(a[7..])) : Fill(a)).ToList();
        // Cases that do not test the data folder get one in the temporary folder, so that a run
        // never touches the user's own data.
        if (!actual.Contains("--data-dir")) actual.AddRange(["--data-dir", dir.File("data")]);

        var run = GameProcess.Run(actual, NoDisplay);

        Assert.Equal(code, run.ExitCode);
        var lines = run.StandardError.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        // The expected message goes through the same replacement, because the game repeats the
        // real path.
        Assert.Contains(Fill(message), lines[0]);
        // Lines of a .NET stack trace start this way, so this shows that the failure was reported
        // and not left as an unhandled exception.
        Assert.DoesNotContain("   at ", run.StandardError);
        // The message quotes script text, which in one case holds a null and an escape character;
        // they have to be printed as visible escapes and not sent to the terminal.
        Assert.DoesNotContain(lines[0], char.IsControl);
    }

    /// <summary>
    /// The frame number in the final dump equals the number asked for, so the run did not stop
    /// early or go one frame too far.
    /// </summary>
    [Fact]
    public void Headless_runs_need_no_display()
    {
        using var dir = new TempFolder();
        var run = GameProcess.Run(["--headless", "--scene", "04_InGameScreen", "--seed", "1", "--data-dir", dir.File("data"), "--frames", "120", "--dump", dir.File("end.json")], NoDisplay);

        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");
        var dump = GameProcess.ReadDump(dir.File("end.json"));
        Assert.Equal("04_InGameScreen", dump.GetProperty("scene").GetString());
        Assert.Equal(120, dump.GetProperty("frame").GetInt32());
    }

    /// <summary>
    /// Here DISPLAY is set but no server is expected to answer there, which is found out only when
    /// the window is opened. The message is looked for anywhere in the error output, so other lines
    /// beside it are allowed.
    /// </summary>
    [Fact]
    public void A_display_that_cannot_be_opened_ends_the_run_with_4_and_no_trace()
    {
        using var dir = new TempFolder();
        var run = GameProcess.Run(["--frames", "5", "--data-dir", dir.File("data")], new Dictionary<string, string?> { ["DISPLAY"] = ":987", ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(4, run.ExitCode);
        Assert.Contains("zorvane: cannot open an OpenGL window on display \":987\"", run.StandardError);
        Assert.DoesNotContain("   at ", run.StandardError);
    }

    /// <summary>
    /// The file name is fixed, and one of the cases above expects it in its message. A second
    /// script in the same folder would replace the first.
    /// </summary>
    private static string WriteScript(TempFolder dir, string text)
    {
        string file = dir.File("script.txt");
        File.WriteAllText(file, text);
        return file;
    }
}

/// <summary>
/// Plays an innings in the window and headless from the same seed, requires equal recordings, then
/// has the window's recording verified and watched. This ties the window's play to the headless
/// one: anything that depended on drawing or real time could make the recordings differ.
/// </summary>
public class WindowReplayTests
{
    [WindowFact]
    public void An_innings_played_in_the_window_is_recorded_as_headless_plays_it_and_verifies_headless()
    {
        WindowTests.RequireDisplay();
        using var dir = new TempFolder();
        string[] innings = ["--scene", "04_InGameScreen", "--mode", "2", "--seed", "1", "--autoplay", "--frames", "2400"];

        var window = GameProcess.Run([.. innings, "--data-dir", dir.File("window"), "--record", dir.File("window.zrv"), "--dump", dir.File("played.json")]);
        Assert.True(window.ExitCode == 0, $"exit {window.ExitCode}: {window.StandardError}");
        var headless = GameProcess.Run([.. innings, "--headless", "--data-dir", dir.File("headless"), "--record", dir.File("headless.zrv")]);
        Assert.True(headless.ExitCode == 0, $"exit {headless.ExitCode}: {headless.StandardError}");
        // The same seed and the same frames give the same innings: the same inputs at the same frames, the same result.
        Assert.Equal(File.ReadAllBytes(dir.File("headless.zrv")), File.ReadAllBytes(dir.File("window.zrv")));

        var verify = GameProcess.Run(["--verify-replay", dir.File("window.zrv")]);
        Assert.True(verify.ExitCode == 0, $"exit {verify.ExitCode}: {verify.StandardOutput} {verify.StandardError}");
        // The counts may be any numbers, since the pattern checks only the form of the line and
        // that the replay matches. The end of the pattern allows for the line break.
        Assert.Matches(@"^replay: runs=\d+ balls=\d+ fours=\d+ sixes=\d+ matches=true\s*$", verify.StandardOutput);

        // Watched in the window, the replay ends on the innings' own result card.
        var watched = GameProcess.Run(["--replay", dir.File("window.zrv"), "--frames", "2400", "--data-dir", dir.File("watcher"), "--dump", dir.File("watched.json")]);
        Assert.True(watched.ExitCode == 0, $"exit {watched.ExitCode}: {watched.StandardError}");
        var played = GameProcess.ReadDump(dir.File("played.json"));
        var replayed = GameProcess.ReadDump(dir.File("watched.json"));
        // The final texts of the played and the watched run are compared with each other, not with
        // fixed values, so a change in the rules of play does not break this check. Equal texts
        // could also sit on a hidden card, so its visibility is checked separately.
        foreach (var label in new[] { "Txt_Panel_Title", "Txt_F_1", "Txt_F_2", "Txt_F_3", "Txt_Score_1", "Txt_Overs_1", "Txt_Fours", "Txt_Sixes" })
            Assert.Equal(GameProcess.Object(played, label).GetProperty("text").GetString(), GameProcess.Object(replayed, label).GetProperty("text").GetString());
        Assert.True(GameProcess.Object(replayed, "Txt_F_2").GetProperty("visible").GetBoolean(), "the result card is not up at the replay's end");
    }
}
