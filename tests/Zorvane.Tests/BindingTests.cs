/*
 * Checks how the player's keys and pad buttons are chosen, stored and used. Some tests go through
 * the settings panel of a running game and read back its labels, its hint and settings.json;
 * others call PlayerSettings and Controls directly, with no game at all. The two meet in one rule:
 * an action takes a key only if no action read at the same time has it, and a refused key leaves
 * the earlier binding in place. The file is the link between sessions, so a binding made in the
 * hub is tested in a match opened on the same folder.
 */
using System.Text.Json.Nodes;
using Zorvane.Engine;
using Zorvane.Game.Screens;
using Zorvane.Game.Services;

namespace Zorvane.Tests;

/// <summary>The keys and pad buttons of the player's choosing: bound in the settings, kept in settings.json, played and named by the game.</summary>
public class BindingTests
{
    /// <summary>
    /// Press and release both come before a frame runs, so a tap shorter than a frame has to count.
    /// The two frames after it let the game act and the texts catch up before a test reads them.
    /// </summary>
    private static void Key(Harness h, string key)
    {
        h.Runtime.Input.KeyDown(key);
        h.Runtime.Input.KeyUp(key);
        h.Frames(2);
    }

    /// <summary>
    /// Gives null when the root of the JSON is something other than an object; a missing file or
    /// broken JSON throws and fails the test.
    /// </summary>
    private static JsonObject? Stored(string dir) => JsonNode.Parse(File.ReadAllText(Path.Combine(dir, SettingsFile.FileName))) as JsonObject;

    /// <summary>
    /// The button's name is built from the panel's own section number, so moving the section does
    /// not break the tests.
    /// </summary>
    private static void OpenControls(Harness h)
    {
        h.Frames(2);
        h.Tap("Btn_Settings");
        h.Tap("Btn_Section_" + SettingsPanel.ControlsSectionNumber);
    }

    /// <summary>
    /// Block 1 is given a value first, so that there is something to play and an unplayed shot can
    /// be put down to the key. A played shot must also have been taken on block 1 and not on
    /// another.
    /// </summary>
    private static void ShotOnBlockOne(Harness h, string key, bool plays)
    {
        h.ShowOnBlock(1, 2);
        Key(h, key);
        Assert.Equal(plays, h.Game.isShotPlayed);
        if (plays) Assert.Equal(1, h.Game.currBlockVal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Q_bound_to_block_1_plays_it_in_the_next_match_and_its_old_key_no_longer_does(bool inThePanel)
    {
        // A new folder for each case, shared by the hub and the match that follows it, so the
        // binding can travel only through the file and no other run's settings are found there.
        string dir = Path.Combine(Path.GetTempPath(), "zorvane-keys-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            if (inThePanel)
            {
                // Scoped to this branch, so the hub is closed before the file is read below and
                // before the match opens the same folder.
                using var hub = new Harness(scene: "03_ModeSelectScreen", dataDir: dir);
                OpenControls(hub);
                hub.Tap("Settings_Key_Keys_block_1");
                // The dots show that the row is waiting for a key; the next press goes to the
                // binding.
                Assert.Equal("...", hub.Text("Txt_Settings_Key_Keys_block_1"));
                // The key that binds is the panel's: Escape would have closed it, Q does nothing else.
                Key(hub, "Q");
                Assert.Equal("Q", hub.Text("Txt_Settings_Key_Keys_block_1"));
                Assert.True(hub.Obj(SettingsPanel.Name).Require<SettingsPanel>().IsOpen);
            }
            else File.WriteAllText(Path.Combine(dir, SettingsFile.FileName), "{\"keys\": {\"block_1\": \"Q\"}, \"music_volume\": 40}");
            // Both ways in must have left the same entry on the disk before the match starts; from
            // here on the two cases are one.
            Assert.Equal("Q", Stored(dir)!["keys"]!["block_1"]!.GetValue<string>());

            using var h = new Harness(mode: 1, dataDir: dir);
            h.StartMatch();
            h.Frames(1);
            Assert.StartsWith("keys Q 2 3 4 play a block", h.Text("Txt_Keys"));
            // Block 2 still shows its own key: binding one block leaves its neighbour alone.
            Assert.Equal(("Q", "2"), (h.Text("Txt_Key_1"), h.Text("Txt_Key_2")));
            // The two old keys are tried first, while no shot has been played yet, so a shot left
            // over from Q cannot be mistaken for theirs.
            ShotOnBlockOne(h, "D1", plays: false);
            ShotOnBlockOne(h, "NumPad1", plays: false);
            ShotOnBlockOne(h, "Q", plays: true);
        }
        finally
        {
            // The match's harness is declared inside the try, so it has been disposed by the time
            // this runs and the folder can go.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_key_another_action_has_is_refused_naming_that_action_and_the_defaults_come_back_on_request()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        OpenControls(h);
        h.Tap("Settings_Key_Keys_block_1");
        Key(h, "D2");
        Assert.Contains("block 2", h.Text("Settings_Hint"));
        Assert.Equal("1", h.Text("Txt_Settings_Key_Keys_block_1"));
        // A refused key is not saved: the harness began without a settings file and there is still
        // none.
        Assert.False(File.Exists(Path.Combine(h.DataDir, SettingsFile.FileName)));

        h.Tap("Settings_Key_Pad_catch");
        Key(h, "Q");                         // a key while a pad button is awaited binds nothing
        Key(h, GamePadKeys.Y);               // block 2's, and both are read in a running match
        Assert.Equal("pad LB", h.Text("Txt_Settings_Key_Pad_catch"));
        Assert.Contains("block 2", h.Text("Settings_Hint"));
        h.Tap("Settings_Key_Pad_catch");
        // Start is the pause button by default, so it is refused as Y was. Down is free for the
        // catch although it also moves the focus in menus, and is taken next.
        Key(h, GamePadKeys.Start);
        Assert.Contains("pause", h.Text("Settings_Hint"));
        h.Tap("Settings_Key_Pad_catch");
        Key(h, GamePadKeys.Down);
        Assert.Equal("pad Down", h.Text("Txt_Settings_Key_Pad_catch"));
        // The file holds the key's internal name, PadDown, while the panel shows the readable "pad
        // Down".
        Assert.Equal("PadDown", Stored(h.DataDir)!["pad"]!["catch"]!.GetValue<string>());

        h.Tap("Btn_Default_Keys");
        Assert.Equal("pad LB", h.Text("Txt_Settings_Key_Pad_catch"));
        // Going back to the defaults removes the whole section from the file and does not write
        // the default buttons out; the file itself remains.
        Assert.False(Stored(h.DataDir)!.ContainsKey("pad"));
    }

    // action, key, the action it clashes with (null: it is free for it)
    [Theory]
    [InlineData("block_1", "D2", "block_2")]
    [InlineData("pause", "Enter", "confirm")]        // paused, Enter presses the focused button
    [InlineData("replay_skip", "Escape", "back")]
    [InlineData("fullscreen", "S", "replay_skip")]
    [InlineData("block_1", "Enter", null)]           // a running match claims its board's keys from the menus
    [InlineData("block_4", "P", "pause")]
    [InlineData("replay_pause", "D1", null)]         // a replay's match takes no keys
    [InlineData("block_1", "D1", null)]              // its own key
    public void Two_actions_read_at_the_same_time_never_share_a_key(string action, string key, string? clashes)
    {
        // With no file and no log, the settings start on the game's own keys, the ones the cases
        // above are measured against.
        var settings = PlayerSettings.From(SettingsFile.None, null);
        Assert.Equal(clashes, settings.Bind(Controls.Find(action)!, key)?.Name);
        // Bind returns the action that stands in the way, or null once the key is bound. The
        // second check makes sure that the answer and the table agree: S for fullscreen returns
        // replay_skip, and fullscreen must then not hold S.
        Assert.Equal(clashes is null, settings.Bindings.Binds(action, key));
    }

    [Fact]
    public void The_games_own_keys_clash_nowhere()
    {
        // Each key is tested against a table in which its own action already holds it, so Clash
        // has to leave that action out of the search or the first key would fail.
        var defaults = Controls.Defaults();
        foreach (var action in Controls.All)
            foreach (var key in defaults[action.Name])
                Assert.Null(Controls.Clash(defaults, action, key)?.Name);
    }

    [Fact]
    public void A_bad_entry_in_the_file_is_said_and_its_action_keeps_its_own_keys()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zorvane-keys-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // One good entry, block_4, stands among the bad ones: an unknown key, another action's
            // key, an unknown action, a number, an empty list, and pad entries that cannot be
            // taken. The file is valid JSON throughout, so each entry is judged by itself.
            File.WriteAllText(Path.Combine(dir, SettingsFile.FileName), """
                {"keys": {"block_1": "NoSuchKey", "block_2": "D1", "nonsense": "Q", "block_3": 5, "block_4": ["R", "T"], "catch": []},
                 "pad": {"catch": "PadX", "pause": "D5", "fullscreen": "PadBack"}}
                """);
            using var log = new Log(null, debug: false) { Captured = new List<string>() };
            var bindings = PlayerSettings.From(SettingsFile.Read(dir), log).Bindings;
            Assert.Equal(new[] { "D1", "NumPad1", GamePadKeys.X }, bindings["block_1"].ToArray());
            Assert.Equal(new[] { "D2", "NumPad2", GamePadKeys.Y }, bindings["block_2"].ToArray());
            Assert.Equal(new[] { "D3", "NumPad3", GamePadKeys.A }, bindings["block_3"].ToArray());
            // Keyboard and pad are replaced separately: R and T take the place of the keyboard
            // keys, while the pad button stays and comes first.
            Assert.Equal(new[] { GamePadKeys.B, "R", "T" }, bindings["block_4"].ToArray());
            Assert.Equal(new[] { "Space", GamePadKeys.LeftShoulder, GamePadKeys.RightShoulder }, bindings["catch"].ToArray());
            Assert.Equal(new[] { "P", GamePadKeys.Start }, bindings["pause"].ToArray());
            Assert.Equal(new[] { "F11" }, bindings["fullscreen"].ToArray());
            var warned = log.Captured!.Where(l => l.Contains("settings:", StringComparison.Ordinal)).ToList();
            // One warning for each refused entry: block_1, block_2, nonsense, block_3 and catch
            // under keys make five, and catch, pause and fullscreen under pad make three.
            Assert.Equal(8, warned.Count);
            Assert.Contains(warned, l => l.Contains("NoSuchKey", StringComparison.Ordinal));
            // Since block_1's unknown key is refused, it keeps D1, and that is why block_2 cannot
            // have it.
            Assert.Contains(warned, l => l.Contains("block_1's already", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void The_replays_keys_are_the_players_and_its_hint_names_them()
    {
        var settings = PlayerSettings.From(SettingsFile.None, null);
        // Null means that G was free and is now bound, so the hint below has to show G while the
        // other keys keep their defaults.
        Assert.Null(settings.Bind(Controls.Find(Controls.ReplaySpeed)!, "G"));
        Assert.Equal("replay  ·  P pauses  ·  G speed  ·  S skips  ·  esc back", Controls.ReplayKeyLine(settings.Bindings));
    }
}
