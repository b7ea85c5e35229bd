/*
 * Checks how progress is earned, stored and read back: achievements, best scores, the player's
 * name and the preferences counters. Most tests write a prepared file into the data folder before
 * the session starts, then look at the services object and at the files afterwards. Damaged files
 * have to fall back to a backup or to an empty profile without harming the other file. Where a
 * test opens several sessions on one folder, each is closed before the next reads what it saved.
 */
using Zorvane.Game.Screens;
using Zorvane.Game.Rules;
using Zorvane.Game.Services;

namespace Zorvane.Tests;

public class ProgressTests
{
    /// <summary>
    /// Makes a Classic session, with the given JSON as its preferences file if there is any. The
    /// file has to be written in the prepare callback, since the counters are loaded while the
    /// session is made.
    /// </summary>
    private static Harness Signed(string? prefs = null, string? dataDir = null)
    {
        var h = new Harness(mode: 1, dataDir: dataDir, prepare: prefs is null ? null : dir => File.WriteAllText(Path.Combine(dir, "preferences.json"), prefs));
        h.Frames(1); // the services object signs in on its first frame
        return h;
    }

    /// <summary>
    /// Each row gives stored counters and the achievements they reach. A score of 60, for example,
    /// passes the steps at 25 and 50 but not the century, so three are expected.
    /// </summary>
    [Theory]
    [InlineData("{\"ZRV_TotalClassicScore\": 60}", new[] { "achievement_noob", "achievement_score_25", "achievement_half_century" })]
    [InlineData("{\"ZRV_Fours\": 12}", new[] { "achievement_four_runs", "achievement_foursx10" })]
    [InlineData("{\"ZRV_Sixes\": 100, \"ZRV_TotalChallWon\": 10, \"ZRV_TotalWCWon\": 5}",
        new[] { "achievement_sixer", "achievement_sixerx10", "achievement_sixerx25", "achievement_sixerx50", "achievement_sixerx100",
                "achievement_first_win", "achievement_win_10", "achievement_world_champion", "achievement_best_in_world" })]
    [InlineData("{\"ZRV_TotalClassicScore\": 999}", new[] { "achievement_noob", "achievement_score_25", "achievement_half_century", "achievement_century",
        "achievement_score_150", "achievement_double_100", "achievement_triple_100", "achievement_score_400", "achievement_champion" })]
    public void The_check_unlocks_every_achievement_whose_threshold_the_stored_counters_reach(string prefs, string[] names)
    {
        using var h = Signed(prefs);
        h.Game.CheckForAch();
        // The rows name constants of GPGSIds, which reflection turns into ids. Both sides are
        // sorted because the order of unlocking is of no interest, and comparing whole lists
        // catches an extra achievement as well as a missing one.
        var expected = names.Select(n => (string)typeof(GPGSIds).GetField(n)!.GetValue(null)!).Order();
        Assert.Equal(expected, h.Services.Unlocked.Keys.Order());
    }

    [Fact]
    public void A_match_end_unlocks_on_the_stand_in_and_the_pop_up_shows_only_the_first_time()
    {
        // A folder of the test's own, so that the profile outlives the first session and can be
        // opened again by the second.
        string dir = Path.Combine(Path.GetTempPath(), "zorvane-gs-" + Guid.NewGuid().ToString("N"));
        using (var h = Signed(dataDir: dir))
        {
            Assert.True(h.Services.IsSignedIn);
            Assert.Equal(80, h.Services.PopupGravity);
            h.StartMatch();
            // The counters are set by hand to 30 runs and one four; the wicket on the next shot
            // then ends the innings, and its result follows about a second later.
            h.Rules.totalRuns = 30;
            h.Rules.currFours = 1;
            h.Land(1, 0);
            h.Seconds(1.1f);
            var overlay = h.Obj(GameServicesOverlay.Name).Require<GameServicesOverlay>();
            Assert.StartsWith("Achievement unlocked:  ", overlay.PopUpText);
            Assert.Equal(30, h.Services.BestScores[GPGSIds.leaderboard_classic]);
            Assert.Equal(3, h.Services.Unlocked.Count); // first run, 25 runs, a four
            h.Seconds(8);
            Assert.Null(overlay.PopUpText);
            h.Game.CheckForAch();
            h.Frames(1);
            Assert.Null(overlay.PopUpText); // already unlocked: no second pop-up

            h.Services.ShowAchievementsUI();
            var rows = overlay.ListRows;
            // The list shows locked achievements too: 32 rows, of which the three unlocked ones
            // carry a tick.
            Assert.Equal(32, rows.Count);
            Assert.Equal(3, rows.Count(r => r.StartsWith('✔')));
            h.Tap("Btn_GS_Close");
            Assert.Empty(overlay.ListRows);
            h.Services.ShowLeaderboardUI();
            Assert.Contains(overlay.TableLines, r => r.StartsWith("1  ", StringComparison.Ordinal) && r.Contains("  30  ", StringComparison.Ordinal));
        }
        // Nothing is played here, so the three achievements and the score of 30 can only come from
        // the disk.
        using (var again = Signed(dataDir: dir))
        {
            Assert.Equal(3, again.Services.Unlocked.Count);
            Assert.Equal(30, again.Services.BestScores[GPGSIds.leaderboard_classic]);
        }
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// Three ways to be broken: text that is not JSON, a root that is not an object, and an object
    /// whose parts have the wrong types.
    /// </summary>
    [Theory]
    [InlineData("{ broken")]
    [InlineData("[]")]
    [InlineData("{\"leaderboards\": 5, \"achievements\": {\"x\": 3}}")]
    public void Broken_game_services_files_start_empty_and_leave_the_progress_alone(string contents)
    {
        using var h = new Harness(scene: null, prepare: dir =>
        {
            File.WriteAllText(Path.Combine(dir, LocalGameServices.FileName), contents);
            File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"ZRV_TotalClassicScore\": 77}");
        });
        Assert.Empty(h.Services.Unlocked);
        // The score of 77 comes from the preferences file, which must load even though its
        // neighbour is unusable.
        Assert.Equal(77, h.GameConstants.TotalClassicScore);
    }

    /// <summary>
    /// A sound profile with the name Ann, a Classic best of 40 and one achievement. The tests below
    /// use it as a backup or change one part of it.
    /// </summary>
    private const string GoodProfile =
        "{\"player\": \"Ann\", \"leaderboards\": {\"" + GPGSIds.leaderboard_classic + "\": 40}, \"achievements\": {\"" + GPGSIds.achievement_noob + "\": \"2024-05-01T10:00:00Z\"}}";

    [Fact]
    public void A_broken_game_services_file_starts_from_its_backup_and_the_first_save_keeps_that_backup()
    {
        using var h = new Harness(scene: null, prepare: dir =>
        {
            // The text stops in the middle of a key, as a write that was cut short would leave it.
            File.WriteAllText(Path.Combine(dir, LocalGameServices.FileName), "{\"player\": \"Ann\", \"leader");
            File.WriteAllText(Path.Combine(dir, LocalGameServices.FileName + ".bak"), GoodProfile);
        });
        h.Frames(1);
        Assert.Equal(("Ann", 40L), (h.Services.PlayerName, h.Services.BestScores[GPGSIds.leaderboard_classic]));
        Assert.Equal([GPGSIds.achievement_noob], h.Services.Unlocked.Keys);

        // 55 beats the 40 taken from the backup, which makes the game save the profile.
        GameServices.ReportScore(h.Runtime, 55, GPGSIds.leaderboard_classic);

        // A save that first copied the current file to the backup would overwrite the only good
        // copy with the broken one. The broken file has instead been set aside, once, under a name
        // of its own.
        Assert.Equal(GoodProfile, File.ReadAllText(Path.Combine(h.DataDir, LocalGameServices.FileName + ".bak")));
        Assert.Single(Directory.GetFiles(h.DataDir, LocalGameServices.FileName + ".broken-*"));
        Assert.Contains("55", File.ReadAllText(Path.Combine(h.DataDir, LocalGameServices.FileName)));
    }

    [Fact]
    public void A_new_profile_gets_a_random_player_id_of_its_own_that_the_next_launch_keeps()
    {
        string dir = Directory.CreateTempSubdirectory("zorvane-profile-").FullName;
        string first;
        using (var h = new Harness(scene: null, dataDir: dir))
        {
            first = h.Services.PlayerName;
            // The id is "Player-" and eight lower-case hexadecimal digits.
            Assert.Matches("^Player-[0-9a-f]{8}$", first);
            Assert.DoesNotContain(Environment.UserName, File.ReadAllText(Path.Combine(dir, LocalGameServices.FileName)));
        }
        // A session on another folder must draw a different id, while the next one, on the first
        // folder, must read the stored id back.
        using (var other = new Harness(scene: null)) Assert.NotEqual(first, other.Services.PlayerName);
        using (var again = new Harness(scene: null, dataDir: dir)) Assert.Equal(first, again.Services.PlayerName);
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void A_profile_named_after_the_systems_user_gets_a_player_id_and_keeps_its_scores()
    {
        // The user name goes through the JSON serializer with its quotes, because it may hold
        // characters, such as a backslash, that would break the file if pasted in as they are.
        using var h = new Harness(scene: null, prepare: dir => File.WriteAllText(Path.Combine(dir, LocalGameServices.FileName),
            GoodProfile.Replace("\"Ann\"", System.Text.Json.JsonSerializer.Serialize(Environment.UserName), StringComparison.Ordinal)));

        Assert.Matches("^Player-[0-9a-f]{8}$", h.Services.PlayerName);
        Assert.Equal(40L, h.Services.BestScores[GPGSIds.leaderboard_classic]);
        Assert.Equal([GPGSIds.achievement_noob], h.Services.Unlocked.Keys);
        // The new name has to be in the file already while the session is open, together with the
        // score of 40.
        string stored = File.ReadAllText(Path.Combine(h.DataDir, LocalGameServices.FileName));
        Assert.Contains(h.Services.PlayerName, stored);
        Assert.Contains("40", stored);
    }

    /// <summary>
    /// Only whole numbers pass as scores and only dates as unlock times: "lots", 1.5, 3 and "soon"
    /// are dropped, while 12 and the full timestamp stay.
    /// </summary>
    [Fact]
    public void An_entry_of_the_wrong_kind_is_dropped_and_the_rest_of_the_profile_kept()
    {
        using var h = new Harness(scene: null, prepare: dir => File.WriteAllText(Path.Combine(dir, LocalGameServices.FileName),
            "{\"player\": 7, \"leaderboards\": {\"a\": \"lots\", \"b\": 12, \"c\": 1.5}, \"achievements\": {\"x\": 3, \"y\": \"2024-05-01T10:00:00Z\", \"z\": \"soon\"}}"));

        Assert.Equal([("b", 12L)], h.Services.BestScores.Select(kv => (kv.Key, kv.Value)));
        Assert.Equal(["y"], h.Services.Unlocked.Keys);
        // There must be exactly one such line, and it names the dropped scores by their path in
        // the file.
        string line = Assert.Single(LogLines(h), l => l.StartsWith("game services:"));
        Assert.Contains("leaderboards.a, leaderboards.c", line);
    }

    [Fact]
    public void An_entry_of_the_wrong_kind_is_taken_from_the_backup_when_the_backup_has_it()
    {
        using var h = new Harness(scene: null, prepare: dir =>
        {
            // The file is valid JSON as a whole, but its name is a number, its score is far too
            // large for a long and its achievements are not an object. Each of the three is then
            // expected with the backup's value.
            File.WriteAllText(Path.Combine(dir, LocalGameServices.FileName),
                "{\"player\": 7, \"leaderboards\": {\"" + GPGSIds.leaderboard_classic + "\": 1e999}, \"achievements\": 3}");
            File.WriteAllText(Path.Combine(dir, LocalGameServices.FileName + ".bak"), GoodProfile);
        });

        Assert.Equal(("Ann", 40L), (h.Services.PlayerName, h.Services.BestScores[GPGSIds.leaderboard_classic]));
        Assert.Equal([GPGSIds.achievement_noob], h.Services.Unlocked.Keys);
    }

    private static string[] LogLines(Harness h)
    {
        // The session may still have its log open for writing. Sharing both reading and writing
        // lets this reader open it on Windows too, where a narrower sharing mode would be refused.
        using var log = new StreamReader(new FileStream(Path.Combine(h.DataDir, "zorvane.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return log.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("preferences.json")]
    [InlineData(LocalGameServices.FileName)]
    public void The_hub_says_when_progress_cannot_be_saved_and_the_unreadable_file_is_left_alone(string? unreadable)
    {
        // A folder in a save file's place cannot be read, whoever runs the game.
        using var h = new Harness(scene: "03_ModeSelectScreen", prepare: dir =>
        {
            // The folder inside keeps the planted one from being empty, so it could not be removed
            // or replaced by a simple delete or rename.
            if (unreadable is not null) Directory.CreateDirectory(Path.Combine(dir, unreadable, "inside"));
        });
        h.Frames(2);
        h.GameConstants.TotalClassicScore = 12;
        GameServices.ReportScore(h.Runtime, 12, GPGSIds.leaderboard_classic);
        h.Frames(120);

        // The row with null is the control: with nothing in the way the notice stays empty, and
        // the checks on the files below do not apply.
        Assert.Equal(unreadable is null ? "" : ModeSelectScreen.NoSaveNotice, h.Text("Txt_NoSave"));
        if (unreadable is null) return;
        // What cannot be read may still be of value, so it is neither moved aside nor copied to a
        // backup.
        Assert.True(Directory.Exists(Path.Combine(h.DataDir, unreadable, "inside")));
        Assert.Empty(Directory.GetFiles(h.DataDir, "*.broken-*"));
        Assert.False(File.Exists(Path.Combine(h.DataDir, unreadable + ".bak")));
    }

    [Fact]
    public void Quitting_restores_the_time_scale_and_closes_the_game_after_a_moment()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        h.Frames(1);
        h.Runtime.Time.TimeScale = 0;
        h.Obj("PersistantObject").SendMessage("QuitApp");
        // After 0.1 seconds the game has not asked to quit yet, and after 0.25 in all it has,
        // although the time scale was 0 when the message was sent.
        h.Seconds(0.1f);
        Assert.False(h.Runtime.QuitRequested);
        h.Seconds(0.15f);
        Assert.True(h.Runtime.QuitRequested);
    }
}
