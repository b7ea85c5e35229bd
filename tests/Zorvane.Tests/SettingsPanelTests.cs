/*
 * Exercises the settings panel and the settings.json behind it, from the taps, keys and pad that
 * change a value to what the next launch makes of it. Interface tests open a scene in a harness,
 * act on objects by name or feed raw input, then read labels, the runtime and sometimes the file.
 * Restart tests run two launches on one temporary directory: the first must be disposed before the
 * second opens, and the second is given no settings text, so it sees what the first stored. Tests
 * of hand-written files call PlayerSettings.From directly, without a scene.
 */
using System.Text.Json;
using Zorvane.Engine;
using Zorvane.Game.Screens;
using Zorvane.Game.Services;

namespace Zorvane.Tests;

/// <summary>
/// Tests that name their own directory delete it in a finally block. A harness declared with using
/// inside the try is disposed as the try ends, so it is gone before its directory is deleted;
/// declaring it outside would turn that order round.
/// </summary>
public class SettingsPanelTests
{
    /// <summary>
    /// Stands in for the window: it only remembers the last value it was given, so a test can read
    /// back what the panel asked for.
    /// </summary>
    private sealed class FakeDisplay : IDisplayMode
    {
        public bool IsFullscreen { get; private set; }
        public void SetFullscreen(bool fullscreen) => IsFullscreen = fullscreen;
    }

    /// <summary>
    /// Opens the mode select scene on the given directory. Text in settings is written to
    /// settings.json through the harness's prepare step; null writes nothing, which a second launch
    /// relies on to find the file the first one left.
    /// </summary>
    private static Harness Hub(string dataDir, string? settings = null) =>
        new(scene: "03_ModeSelectScreen", dataDir: dataDir, prepare: settings is null ? null : dir => File.WriteAllText(Path.Combine(dir, "settings.json"), settings));

    private static SettingsPanel Panel(Harness h) => h.Obj(SettingsPanel.Name).Require<SettingsPanel>();

    /// <summary>
    /// The GUID gives each call a directory of its own, so tests running at the same time cannot
    /// meet in one settings.json. The caller deletes it.
    /// </summary>
    private static string TempDir()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zorvane-settings-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Keys pressed and let go within one frame, with the text the window's keyboard made of them (null: none).</summary>
    private static void Press(Harness h, params (string Key, string? Text)[] keys)
    {
        // No frame runs between the keys, so the game gets the whole sequence at once and must
        // keep its order. The text goes in while its key is still down.
        foreach (var (key, text) in keys)
        {
            h.Runtime.Input.KeyDown(key);
            if (text is not null) h.Runtime.Input.Text(text);
            h.Runtime.Input.KeyUp(key);
        }
        h.Frames(1);
    }

    [Fact]
    public void Volumes_and_the_name_are_stored_in_settings_json_beside_the_hosts_keys_and_honoured_after_a_restart()
    {
        string dir = TempDir();
        try
        {
            // Neither of these two keys is changed by the panel; they are here to show that
            // storing the volumes and the name leaves the rest of the file standing.
            using (var h = Hub(dir, "{ \"content_url\": \"file:///tmp/feed.php\", \"ad_fill_rate\": 0.5 }"))
            {
                h.Frames(2);
                h.Tap("Btn_Settings");
                Assert.True(Panel(h).IsOpen);
                // Each tap is a step of 10 from the default 100: two taken from the music leave
                // 80, one from the effects leaves 90.
                h.Tap("Settings_MUSIC-");
                h.Tap("Settings_MUSIC-");
                h.Tap("Settings_EFFECTS-");
                Assert.Equal("80 %", h.Text("Settings_Txt_MUSIC"));
                h.Tap("Btn_Name");
                // Shift is already up when R comes and the text is a small r, so the name must
                // begin with a small letter: the text decides, not the keys.
                Press(h, ("LeftShift", null), ("R", "r"));
                // A quick Shift, let go before the letter: the window's text has the capital.
                h.Runtime.Input.KeyDown("LeftShift");
                h.Runtime.Input.KeyDown("A");
                h.Runtime.Input.Text("A");
                h.Runtime.Input.KeyUp("LeftShift");
                h.Runtime.Input.KeyUp("A");
                h.Frames(1);
                Press(h, ("V", "v"), ("I", "i"), ("Space", " "), ("D4", "4"), ("Back", null), ("D7", "7"), ("Enter", null));
                Assert.Equal("rAvi 7", h.Text("Txt_Name"));
                h.Key("Escape");
                Assert.False(Panel(h).IsOpen);
                Assert.Equal("03_ModeSelectScreen", h.Runtime.SceneName);   // Escape closed the panel, not the hub
            }
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json")));
            var root = doc.RootElement;
            Assert.Equal(("file:///tmp/feed.php", 0.5, 80, 90, "rAvi 7"),
                (root.GetProperty("content_url").GetString(), root.GetProperty("ad_fill_rate").GetDouble(), root.GetProperty("music_volume").GetInt32(),
                 root.GetProperty("effects_volume").GetInt32(), root.GetProperty("player_name").GetString()));

            using var again = Hub(dir);
            again.Frames(2);
            // The stored percentage scales the source's own level: music at 80 % of 0.6 is 0.48,
            // effects at 90 % of 1 are 0.9. Both are compared to three decimals because the
            // products are floats.
            Assert.Equal(0.6f * 0.8f, again.Obj("BGMusic").Require<AudioSource>().Volume, 3);
            Assert.Equal(0.9f, again.Obj("AudioManager").Require<AudioSource>().Volume, 3);
            Assert.Equal("rAvi 7", PlayerSettings.NameOf(again.Runtime));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The limit is 16 UTF-16 units. "A name far too l" fills it exactly; "fifteen chars!!" has 15,
    /// and the emoji after it needs two, which would make 17. Keeping half of it would leave a
    /// broken surrogate in the name.
    /// </summary>
    [Theory]
    // the text the window typed, the name kept
    [InlineData("Kíra Vael", "Kíra Vael")]
    [InlineData("ÜNAL_ß-ø.ç", "ÜNAL_ß-ø.ç")]
    [InlineData("a\rb\tc\b", "abc")]                         // Enter, Tab and Backspace come as text too: they type nothing
    [InlineData("A name far too long for a board", "A name far too l")]
    [InlineData("fifteen chars!!\U0001F600", "fifteen chars!!")]  // a character that does not fit whole is left out
    public void The_name_takes_the_text_the_keyboard_typed_as_far_as_it_fits(string text, string kept)
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        h.Frames(2);
        h.Tap("Btn_Settings");
        h.Tap("Btn_Name");
        h.Key("K");                                   // a key alone types nothing: the text does
        h.Runtime.Input.Text(text);
        h.Frames(1);
        h.Key("Enter");

        Assert.Equal(kept, PlayerSettings.NameOf(h.Runtime));
    }

    [Fact]
    public void An_input_script_types_a_name_as_the_keyboard_would()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        h.Frames(2);
        // The two blanks inside the name must survive the script's parsing, while the blank before
        // the # and the comment after it must not become part of the name.
        new Zorvane.Game.Host.ScriptPlayer(Zorvane.Game.Host.InputScript.Parse("tap Btn_Settings\ntap Btn_Name\ntype Kíra  Vael # a comment\nkey Enter\nframes 1"), h.Runtime).PlayToEnd();

        Assert.Equal("Kíra  Vael", PlayerSettings.NameOf(h.Runtime));
    }

    /// <summary>
    /// The first text is not JSON at all; the second is valid JSON, but an array where an object
    /// with keys is needed.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    public void A_settings_file_that_cannot_be_read_is_left_as_it_is_and_changes_last_for_the_run(string contents)
    {
        string dir = TempDir();
        try
        {
            using var h = Hub(dir, contents);
            h.Frames(2);
            h.Tap("Btn_Settings");
            // The plus at 100 has to change nothing: 100, 100, 90, 80. Had it counted to 110, the
            // label would end at 90 %.
            h.Tap("Settings_MUSIC+");
            h.Tap("Settings_MUSIC-");
            h.Tap("Settings_MUSIC-");
            Assert.Equal("80 %", h.Text("Settings_Txt_MUSIC"));
            // Compared after the volume has changed, so a store that replaced the unreadable text
            // with fresh settings would show here.
            Assert.Equal(contents, File.ReadAllText(Path.Combine(dir, "settings.json")));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("{\"player_name\": \"  Kira\\u0007\\nVael  \"}", "KiraVael")]                        // control characters dropped, trimmed
    [InlineData("{\"player_name\": \"A name far too long for a board\"}", "A name far too l")]   // cut to 16
    [InlineData("{\"player_name\": \"\\u0001\\u0002\"}", null)]                                   // nothing left: no choice
    [InlineData("{\"player_name\": 42, \"music_volume\": 250, \"effects_volume\": \"loud\"}", null)]  // wrong kinds: the defaults
    public void A_hand_written_settings_file_is_taken_only_as_far_as_it_makes_sense(string contents, string? name)
    {
        string dir = TempDir();
        try
        {
            File.WriteAllText(Path.Combine(dir, "settings.json"), contents);
            var settings = PlayerSettings.From(SettingsFile.Read(dir), null);
            Assert.Equal(name, settings.PlayerName);
            // Holds for all rows: those that name no volume get the default 100, and in the last
            // one neither 250 nor "loud" gets through.
            Assert.Equal((100, 100), (settings.MusicVolume, settings.EffectsVolume));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_volumes_stay_within_0_and_100_and_fullscreen_follows_the_window()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        var display = new FakeDisplay();
        // Added before the panel is opened, so that the fullscreen button has a display to switch
        // when it is tapped.
        h.Runtime.AddService<IDisplayMode>(display);
        h.Frames(2);
        h.Tap("Btn_Settings");
        for (int i = 0; i < 3; i++) h.Tap("Settings_MUSIC+");
        Assert.Equal("100 %", h.Text("Settings_Txt_MUSIC"));
        // Twelve steps of 10 down from 100 would reach -20, so the last two taps must leave the
        // value at 0.
        for (int i = 0; i < 12; i++) h.Tap("Settings_EFFECTS-");
        Assert.Equal("0 %", h.Text("Settings_Txt_EFFECTS"));
        Assert.Equal(0, h.Obj("AudioManager").Require<AudioSource>().Volume);
        h.Tap("Btn_Fullscreen");
        Assert.True(display.IsFullscreen);
        Assert.Equal("ON", h.Text("Txt_Fullscreen"));
    }

    [Theory]
    [InlineData("Settings_Btn_ClearData_No", 300)]
    [InlineData("Settings_Btn_ClearData_Yes", 0)]
    public void Erasing_progress_asks_the_splashs_question_first(string answer, int bestAfter)
    {
        // Starts with a stored score of 300, so that keeping and erasing end in different numbers:
        // No leaves 300, Yes gives 0.
        using var h = new Harness(scene: "03_ModeSelectScreen", prepare: dir => File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"ZRV_TotalClassicScore\": 300}"));
        h.Frames(2);
        h.Tap("Btn_Settings");
        h.Tap("Btn_Erase");
        Assert.Equal("Settings_Btn_ClearData_No", h.Runtime.Input.Focus.Focused?.Owner.Name);   // keeping is the safe choice
        Assert.StartsWith("Erase all progress and settings?", h.Text("Settings_Txt_ClearData"));
        h.Tap(answer);
        h.Frames(3);
        // The stored value and the hub's label are checked separately: erasing must also refresh
        // the score already on screen.
        Assert.Equal(bestAfter, h.Pref("ZRV_TotalClassicScore"));
        Assert.Equal(bestAfter.ToString(null, null), h.Text("Txt_Best_Classic"));
    }

    [Fact]
    public void The_paused_match_opens_the_settings_and_escape_closes_them_before_it_resumes()
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        h.Key("Escape");
        h.Frames(40);
        h.Tap("Btn_Settings");
        Assert.True(Panel(h).IsOpen);
        // Progress is erased from the hub only, never under a match that goes on showing it.
        Assert.Equal("FROM THE HUB", h.Text("Txt_Erase"));
        // Called directly instead of through the button, so the refusal during a match has to lie
        // in the method itself. The question must stay out of view.
        Panel(h).AskErase();
        Assert.False(Zorvane.Engine.InputRouter.InView(h.Obj("Settings_Panel_ClearData")));
        // One press may do one thing only. If the match acted on the same Escape, it would resume
        // and IsGamePaused would be false below.
        h.Key("Escape");
        Assert.False(Panel(h).IsOpen);
        Assert.True(h.GameConstants.IsGamePaused);
    }

    [Fact]
    public void The_access_settings_take_effect_at_once_and_are_kept_for_the_next_start()
    {
        string dir = TempDir();
        try
        {
            using (var h = Hub(dir))
            {
                h.Frames(2);
                h.Tap("Btn_Settings");
                // The access controls lie in a section of their own, which has to be turned to
                // before they can be tapped.
                h.Tap("Btn_Section_" + SettingsPanel.AccessSection);
                h.Tap("Btn_Text_Size");
                h.Tap("Btn_Text_Size");
                h.Tap("Btn_Reduce_Motion");
                h.Tap("Btn_Sound_Cues");
                Assert.Equal(("150 %", "ON", "ON"), (h.Text("Txt_Text_Size"), h.Text("Txt_Reduce_Motion"), h.Text("Txt_Sound_Cues")));
                Assert.Equal(1.5f, h.Runtime.TextScale);
                Assert.True(h.Runtime.ReduceMotion);
                // The sizes go round: 100, 125, 150, and this third tap returns to 100.
                h.Tap("Btn_Text_Size");
                Assert.Equal(1f, h.Runtime.TextScale);
            }
            var stored = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json"))).RootElement;
            // The last choice is what counts, and a text size of 100 is written out, unlike a
            // match speed of 100, which leaves no key.
            Assert.Equal(100, stored.GetProperty("text_size").GetInt32());
            Assert.True(stored.GetProperty("reduce_motion").GetBoolean());
            using var again = Hub(dir);
            Assert.True(again.Runtime.ReduceMotion);
            Assert.True(PlayerSettings.Of(again.Runtime).SoundCues);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_match_speed_steps_down_to_50_and_round_to_100_from_the_access_tab_and_is_kept_for_the_next_start()
    {
        string dir = TempDir();
        try
        {
            using (var h = Hub(dir))
            {
                h.Frames(2);
                h.Tap("Btn_Settings");
                h.Tap("Btn_Section_" + SettingsPanel.AccessSection);
                Assert.Equal("100 %", h.Text("Txt_Match_Speed"));
                var shown = new List<string>();
                // Six taps make one full round: five steps of 10 from 100 down to 50, then back to
                // 100. The label says ASSIST at every speed below 100.
                for (int i = 0; i < 6; i++)
                {
                    h.Tap("Btn_Match_Speed");
                    shown.Add(h.Text("Txt_Match_Speed"));
                }
                Assert.Equal(["90 %  ASSIST", "80 %  ASSIST", "70 %  ASSIST", "60 %  ASSIST", "50 %  ASSIST", "100 %"], shown);
                // Full speed is the game's own: the file keeps no key for it.
                Assert.False(JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json"))).RootElement.TryGetProperty("match_speed", out _));
                // Three taps from 100 pass 90 and 80 and stop at 70, the speed the file and the
                // next launch are checked for.
                h.Tap("Btn_Match_Speed");
                h.Tap("Btn_Match_Speed");
                h.Tap("Btn_Match_Speed");
                // The pointer only moves over the button and does not press, so the hint changes
                // while the speed stays at 70.
                var at = h.Obj("Btn_Match_Speed").Position;
                h.Runtime.Input.PointerMove(new System.Numerics.Vector2(at.X, at.Y));
                h.Frames(1);
                Assert.Equal(SettingsPanel.MatchSpeedSays, h.Text("Settings_Hint"));
            }
            Assert.Equal(70, JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "settings.json"))).RootElement.GetProperty("match_speed").GetInt32());
            using var again = Hub(dir);
            Assert.Equal(70, PlayerSettings.Of(again.Runtime).MatchSpeed);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // what settings.json says, the speed played at, whether the log warns
    [Theory]
    [InlineData("60", 60, false)]
    [InlineData("50.0", 50, false)]
    [InlineData("100", 100, false)]
    [InlineData("75", 100, true)]
    [InlineData("40", 100, true)]
    [InlineData("110", 100, true)]
    [InlineData("\"70\"", 100, true)]
    [InlineData("1e300", 100, true)]
    public void A_match_speed_the_game_does_not_offer_is_said_and_full_speed_kept(string file, int speed, bool warned)
    {
        string dir = TempDir();
        try
        {
            // The value goes into the JSON as it stands, so a row can hold any kind: "70" in
            // quotes is a string and refused, 50.0 is a number equal to 50 and accepted, 75 lies
            // within the range but between two steps, and 1e300 is far beyond what an int can
            // hold.
            File.WriteAllText(Path.Combine(dir, "settings.json"), $"{{\"match_speed\": {file}}}");
            var log = new Log(null, debug: false) { Captured = new List<string>() };
            var settings = PlayerSettings.From(SettingsFile.Read(dir), log);
            Assert.Equal(speed, settings.MatchSpeed);
            // Checked both ways: a refused value must be named in the log, and an accepted one
            // must not raise this warning.
            Assert.Equal(warned, log.Captured.Any(line => line.Contains("match_speed must be a speed in percent from 50 to 100 in steps of 10; using 100", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    // what the system asks for (null: it cannot say), what settings.json says, whether effects are calmed
    [Theory]
    [InlineData(true, null, true)]
    [InlineData(null, null, false)]
    [InlineData(false, null, false)]
    [InlineData(true, "false", false)]
    [InlineData(null, "true", true)]
    [InlineData(true, "\"yes\"", true)]    // not a switch: said, and the system's wish stands
    public void Calmer_effects_are_on_where_the_system_asks_for_less_motion_unless_the_player_chose(bool? system, string? file, bool calm)
    {
        string dir = TempDir();
        try
        {
            // With null no file is written, so only the system's answer counts. Otherwise the raw
            // value is the player's choice, and a false there outweighs a system that asks for
            // less motion.
            if (file is not null) File.WriteAllText(Path.Combine(dir, "settings.json"), $"{{\"reduce_motion\": {file}}}");
            using var session = new Zorvane.Game.Host.GameSession(new Zorvane.Game.Host.SessionOptions
            {
                DataDir = dir,
                StartScene = "03_ModeSelectScreen",
                Platform = new HeadlessPlatform { PrefersReducedMotion = system },
                CollectOnSceneLoad = false,
            });
            // Read before any frame is stepped: the setting must already hold when the session has
            // been built.
            Assert.Equal(calm, session.Runtime.ReduceMotion);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_pad_alone_turns_to_a_section_changes_a_setting_and_the_foot_says_what_the_focused_button_does()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        h.Frames(2);
        h.Tap("Btn_Settings");
        h.Frames(1);
        Assert.Equal("Btn_Settings_Close", h.Runtime.Input.Focus.Focused?.Owner.Name);
        Assert.Equal("closes the settings (Esc)", h.Text("Settings_Hint"));
        h.Key(GamePadKeys.Down);
        Assert.Equal("Btn_Section_2", h.Runtime.Input.Focus.Focused?.Owner.Name);
        h.Key(GamePadKeys.A);
        // Pressing A on the section button swaps what is in view: the access controls appear and
        // the name button goes, so Down can only land on what the player sees.
        Assert.True(InputRouter.InView(h.Obj("Btn_Text_Size")));
        Assert.False(InputRouter.InView(h.Obj("Btn_Name")));
        h.Key(GamePadKeys.Down);
        Assert.Equal("Btn_Text_Size", h.Runtime.Input.Focus.Focused?.Owner.Name);
        Assert.Equal("every text at 100, 125 or 150 % of its size", h.Text("Settings_Hint"));
        h.Key(GamePadKeys.A);
        Assert.Equal("125 %", h.Text("Txt_Text_Size"));
        // Three steps down from the text size, past two other stops, reach the match speed.
        for (int i = 0; i < 3; i++) h.Key(GamePadKeys.Down);
        Assert.Equal("Btn_Match_Speed", h.Runtime.Input.Focus.Focused?.Owner.Name);
        Assert.Equal(SettingsPanel.MatchSpeedSays, h.Text("Settings_Hint"));
        h.Key(GamePadKeys.A);
        Assert.Equal("90 %  ASSIST", h.Text("Txt_Match_Speed"));
        // B closes the panel from the middle of a section; the focus need not go back to the close
        // button first.
        h.Key(GamePadKeys.B);
        Assert.False(Panel(h).IsOpen);
    }
}
