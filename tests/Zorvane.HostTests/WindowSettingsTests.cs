using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using Zorvane.Desktop;
using Zorvane.Engine;

namespace Zorvane.HostTests;

public class WindowSettingsTests
{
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
            if (text is not null) File.WriteAllText(path, text);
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
        var saved = new WindowSettings(-1500, 40, 1024, 600, true);
        var (settings, log) = Load(null, backup: saved);
        Assert.Equal(saved, settings);
        Assert.Empty(log);
    }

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

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(-1800, 200, true)]      // on the second display, left of the first
    [InlineData(1900, 100, false)]      // a display that is gone
    [InlineData(100, 1070, false)]      // its title bar below the bottom edge
    [InlineData(100, -20, false)]       // its title bar above the top edge
    public void A_remembered_place_is_used_only_while_the_player_can_still_reach_the_window(int x, int y, bool reachable)
    {
        (int, int, int, int)[] displays = [(0, 0, 1920, 1080), (-1920, 0, 1920, 1080)];
        Assert.Equal(reachable, new WindowSettings(x, y, 900, 500, false).IsOnScreen(displays));
        Assert.False(WindowSettings.Default.IsOnScreen(displays));
    }
}

public class PadReaderTests
{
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
        Read(Pad(Buttons.A | Buttons.RightShoulder));
        Read(Pad(Buttons.DPadUp));
        Read(Pad(0, new Vector2(0, 0.9f)));      // the stick still holds "up": no second press
        Read(Pad(0));

        Assert.Equal(["PadA down", "PadRightShoulder down", "PadA up", "PadRightShoulder up", "PadUp down", "PadUp up"], events);
    }
}
