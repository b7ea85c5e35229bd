/*
 * Tests how the window's place and size are saved, loaded and fitted to the displays, and how pad
 * states become key events. The helper Load puts a settings file, and a backup copy if asked, into
 * a temporary folder and returns what WindowSettings.Load makes of them, with the lines logged.
 * FitTo is given display areas parsed from short texts. PadReader carries what is held from one
 * read to the next, so a single reader has to see the pad states in order.
 */
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Zorvane.Desktop;
using Zorvane.Desktop.Launch;
using Zorvane.Desktop.Window;
using Zorvane.Engine;

namespace Zorvane.HostTests;

public class WindowSettingsTests
{
    /// <summary>
    /// A null text leaves the file as it is: absent without a backup, or holding the saved settings
    /// when a backup was given.
    /// </summary>
    private static (WindowSettings Settings, List<string> Log) Load(string? text, WindowSettings? backup = null)
    {
        string dir = Directory.CreateTempSubdirectory("zorvane-window-").FullName;
        try
        {
            var lines = new List<string>();
            using var log = new Log(null, debug: false) { Captured = lines };
            string path = Path.Combine(dir, WindowSettings.FileName);
            if (backup is not null)
            {
                // Two saves leave the first as the backup copy.
                backup.Save(new StoredFile(path, "window", log));
                backup.Save(new StoredFile(path, "window", log));
            }
            // Written directly and not through StoredFile, so the backup copy keeps the good
            // settings while the main file is replaced.
            if (text is not null) File.WriteAllText(path, text);
            // The result is built before the finally block deletes the folder, and the list of
            // lines stays usable after the log is disposed.
            return (WindowSettings.Load(new StoredFile(path, "window", log), log), lines);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Settings_come_back_as_they_were_saved()
    {
        // A negative x is a valid place, as on a display left of the first, and must survive the
        // round trip.
        var saved = new WindowSettings(-1500, 40, 1024, 600, true);
        var (settings, log) = Load(null, backup: saved);
        Assert.Equal(saved, settings);
        Assert.Empty(log);
    }

    /// <summary>
    /// Well-formed JSON can still be refused: a width of 200 is too small and a height of 99999 too
    /// large.
    /// </summary>
    [Theory]
    [InlineData(null, "no window.json yet")]
    [InlineData("{ \"x\": 10, ", "is not valid JSON")]
    [InlineData("[1, 2]", "is damaged")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": \"wide\", \"height\": 600, \"fullscreen\": false}", "is damaged")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 200, \"height\": 600, \"fullscreen\": false}", "a window of 200x600")]
    [InlineData("{\"x\": 1, \"y\": 2, \"width\": 900, \"height\": 99999, \"fullscreen\": false}", "a window of 900x99999")]
    public void A_missing_broken_or_impossible_file_gives_the_default_window_and_one_line_saying_why(string? text, string why)
    {
        var (settings, log) = Load(text);
        Assert.Equal(WindowSettings.Default, settings);
        // Assert.Single fails on an empty log as well as on two lines, so even a file that is
        // merely missing has to be mentioned once.
        Assert.Contains(why, Assert.Single(log));
    }

    [Fact]
    public void A_broken_file_with_a_good_backup_copy_gives_the_window_of_the_copy()
    {
        var saved = new WindowSettings(10, 20, 800, 450, false);
        var (settings, log) = Load("{ broken", backup: saved);
        Assert.Equal(saved, settings);
        Assert.Contains("started from the backup copy", Assert.Single(log));
    }

    /// <summary>
    /// Marks a window with no stored position. FitTo also gives it back in place of a position that
    /// lies on no display, and keeps the size.
    /// </summary>
    private const int None = int.MinValue;

    /// <summary>
    /// A third of a 900 by 500 window is 300 by 167, rounded up. On a 1600 by 900 display, x 1590
    /// comes back to 1600 - 300 = 1300, x -850 to 300 - 900 = -600, and y 880 to 900 - 167 = 733.
    /// In the last case y 1000 becomes 1080 - 167 = 913, while x 1800 stays, because 780 pixels
    /// already lie on the second display.
    /// </summary>
    [Theory]
    // the window stored (x, y, width, height), the displays ("w x h at x, y", the first first), the window opened
    [InlineData(100, 100, 900, 500, "1920x1080+0+0 1920x1080-1920+0", 100, 100, 900, 500)]
    [InlineData(-1800, 200, 900, 500, "1920x1080+0+0 1920x1080-1920+0", -1800, 200, 900, 500)]    // on the second display, left of the first
    [InlineData(None, None, 1280, 720, "1920x1080+0+0", None, None, 1280, 720)]                    // never placed: the system places it
    [InlineData(2500, 100, 900, 500, "1920x1080+0+0 1920x1080-1920+0", None, None, 900, 500)]       // a display that is gone
    [InlineData(2147482378, 100, 1280, 720, "1600x900+0+0", None, None, 1280, 720)]                 // x + width beyond the integers
    [InlineData(100, -2147483000, 1280, 720, "1600x900+0+0", None, None, 1280, 720)]
    [InlineData(0, 0, 16384, 16384, "1600x900+0+0", 0, 0, 1600, 900)]                              // larger than the display
    [InlineData(None, None, 1280, 720, "1024x600+0+0", None, None, 1024, 600)]
    [InlineData(100, 10, 1600, 900, "1600x868+0+32", 100, 32, 1600, 868)]                         // a panel takes the top of the display
    [InlineData(1590, 100, 900, 500, "1600x900+0+0", 1300, 100, 900, 500)]                         // 10 pixels on screen: a third of it comes back
    [InlineData(-850, 100, 900, 500, "1600x900+0+0", -600, 100, 900, 500)]
    [InlineData(100, 880, 900, 500, "1600x900+0+0", 100, 733, 900, 500)]                           // its top edge near the bottom
    [InlineData(100, -20, 900, 500, "1600x900+0+0", 100, 0, 900, 500)]                             // its title bar above the top edge
    [InlineData(1800, 1000, 900, 500, "1920x1080+0+0 1920x1080+1920+0", 1800, 913, 900, 500)]     // mostly on the second display
    public void A_stored_window_opens_on_a_display_no_larger_than_it_with_a_third_of_it_on_screen(int x, int y, int width, int height, string displays,
        int fittedX, int fittedY, int fittedWidth, int fittedHeight)
    {
        var areas = displays.Split(' ').Select(d =>
        {
            // Groups 1 and 2 are the size, 3 and 4 the offset with its sign; the tuple puts the
            // offset first, as x, y, width, height.
            var m = System.Text.RegularExpressions.Regex.Match(d, @"^(\d+)x(\d+)([+-]\d+)([+-]\d+)$");
            return (int.Parse(m.Groups[3].Value), int.Parse(m.Groups[4].Value), int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value));
        }).ToList();

        // For the window at x 2147482378 the right edge is 2147483658, 11 beyond int.MaxValue, so
        // a sum kept in an int would wrap to a negative number.
        var fitted = new WindowSettings(x, y, width, height, true).FitTo(areas);

        Assert.Equal(new WindowSettings(fittedX, fittedY, fittedWidth, fittedHeight, true), fitted);
        // Fitting a fitted window must change nothing, or a window saved and opened again could
        // move or shrink further.
        Assert.Equal(fitted, fitted.FitTo(areas));
    }
}

public class PadReaderTests
{
    /// <summary>
    /// The d-pad is a separate part of the pad state, so its four directions are picked out of the
    /// same flags and passed on their own.
    /// </summary>
    private static GamePadState Pad(Buttons buttons, Vector2 stick = default) =>
        new(new GamePadThumbSticks(stick, Vector2.Zero), new GamePadTriggers(), new GamePadButtons(buttons),
            new GamePadDPad(Has(buttons, Buttons.DPadUp), Has(buttons, Buttons.DPadDown), Has(buttons, Buttons.DPadLeft), Has(buttons, Buttons.DPadRight)));

    private static ButtonState Has(Buttons all, Buttons one) => (all & one) != 0 ? ButtonState.Pressed : ButtonState.Released;

    [Fact]
    public void Buttons_become_pad_keys_down_once_and_up_once_and_the_stick_counts_as_the_d_pad()
    {
        var reader = new PadReader();
        var events = new List<string>();
        void Read(GamePadState s) => reader.Read(s, (key, down) => events.Add(key + (down ? " down" : " up")));

        Read(Pad(Buttons.A | Buttons.RightShoulder));
        // The same two buttons are still held, so this read must add no events.
        Read(Pad(Buttons.A | Buttons.RightShoulder));
        // Two buttons are let go and another is pressed in one read; the expected order has both
        // releases ahead of the press.
        Read(Pad(Buttons.DPadUp));
        Read(Pad(0, new Vector2(0, 0.9f)));      // the stick still holds "up": no second press
        // With the stick centred too, nothing holds "up" any longer, and its one release is sent
        // here.
        Read(Pad(0));

        Assert.Equal(["PadA down", "PadRightShoulder down", "PadA up", "PadRightShoulder up", "PadUp down", "PadUp up"], events);
    }
}
