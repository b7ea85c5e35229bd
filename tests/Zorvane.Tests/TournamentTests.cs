/*
 * Checks the World Cup schedule: nine matches, the first six against sides 2 to 14 and the last
 * three against sides 2 to 8, with a target range for each stage. Its state lives in the
 * preferences: the match number, the opponent, a flag for each side already drawn and a mark that
 * a tournament is under way. SetWCMatches moves it on by one match, and the panel of the mode
 * screen starts or resumes it. Tests either tap through a scene or run without one and call
 * SetWCMatches directly; a damaged state is planted as preferences.json before the game starts.
 */
using Zorvane.Game.Rules;
using Zorvane.Match;

namespace Zorvane.Tests;

public class TournamentTests
{
    /// <summary>
    /// Adds only the braces, so callers pass bare pairs and can append more of them, as the damaged
    /// schedule test does with its count of cups.
    /// </summary>
    private static string Prefs(string json) => "{" + json + "}";

    private static Harness Hub(string? prefs = null, int mode = 1) =>
        new(scene: "03_ModeSelectScreen", mode: mode, prepare: prefs is null ? null : dir => File.WriteAllText(Path.Combine(dir, "preferences.json"), Prefs(prefs)));

    [Fact]
    public void The_first_opening_starts_match_one_and_reopening_keeps_it_with_a_new_target()
    {
        using var h = Hub();
        h.Frames(2);
        h.Tap("Btn_Mode_3");
        Assert.Equal("group stage", h.Text("Txt_MT"));
        Assert.Equal("MATCH  01", h.Text("Txt_MNo"));
        int team = h.GameConstants.oppTeamNo;
        Assert.InRange(team, 2, 14);
        Assert.Equal(GameConstants.teamNames[team], h.Text("Txt_T_2"));
        Assert.Equal(GameConstants.TeamSprite(team), h.Sprite("T_2"));
        Assert.InRange(h.GameConstants.oppRuns, 80, 109);
        Assert.Equal(1, h.Pref("ZRV_FreshTourn"));
        // Depth tells which panel is in front: the open one stands at -1 and the one it replaced
        // is moved back to 5.
        Assert.Equal(-1, h.Obj("Panel_WC").Position.Z);
        Assert.Equal(5, h.Obj("Panel_Modes").Position.Z);

        // Reopening draws a new target from the 30 values 80 to 109 but must leave match and
        // opponent alone. Two different values in twelve draws are enough to pass, so an
        // occasional repeat does no harm.
        var targets = new HashSet<int>();
        for (int i = 0; i < 12; i++)
        {
            h.Tap("Btn_WC_Close");
            h.Tap("Btn_Mode_3");
            targets.Add(h.GameConstants.oppRuns);
            Assert.Equal(team, h.GameConstants.oppTeamNo);
            Assert.Equal(1, h.GameConstants.tourMatNumber);
        }
        Assert.True(targets.Count > 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Nine_matches_follow_the_stages_without_repeats_and_the_won_final_closes_the_tournament(int seed)
    {
        using var h = new Harness(scene: null, seed: seed);
        var group = new List<int>();
        var knockOut = new List<int>();
        // The first call goes from match 0 to match 1. With the nine at the end of the loop that
        // makes ten calls, and the tenth is the one that closes the won final.
        h.GameConstants.SetWCMatches();
        for (int match = 1; match <= 9; match++)
        {
            Assert.Equal(match, h.GameConstants.tourMatNumber);
            (match <= 6 ? group : knockOut).Add(h.GameConstants.oppTeamNo);
            int? target = TournamentStage.DrawTarget(match, h.Runtime.Random);
            var (lo, hi) = match switch { <= 6 => (80, 109), 7 => (100, 129), 8 => (120, 149), _ => (150, 179) };
            Assert.InRange(target!.Value, lo, hi);
            h.GameConstants.SetWCMatches();
        }
        // The two lists are checked for repeats separately. The flags are cleared on the way into
        // match 7, so a side met in the group may come back in the knock-out.
        Assert.All(group, t => Assert.InRange(t, 2, 14));
        Assert.All(knockOut, t => Assert.InRange(t, 2, 8));
        Assert.Equal(6, group.Distinct().Count());
        Assert.Equal(3, knockOut.Distinct().Count());
        // Closing puts the match number back to 0, counts one cup, returns the mode to Classic and
        // drops the mark of a running tournament.
        Assert.Equal((0, 1, GameMode.Classic, 0), (h.GameConstants.tourMatNumber, h.GameConstants.TotalWCWon, h.GameConstants.currMode, h.Pref("ZRV_FreshTourn")));
        Assert.All(Enumerable.Range(2, 13), t => Assert.Equal(0, h.Pref("ZRV_AP_" + t)));
        Assert.Equal(knockOut[^1], h.GameConstants.oppTeamNo);  // the flags are cleared by key, not by walking the opponent
    }

    [Fact]
    public void A_tournament_left_at_match_four_resumes_at_match_four_after_a_restart()
    {
        // Both harnesses are given this folder, so the second starts from what the first saved.
        // The test deletes it itself at the end.
        string dir = Path.Combine(Path.GetTempPath(), "zorvane-wc-" + Guid.NewGuid().ToString("N"));
        int team;
        using (var first = new Harness(scene: "03_ModeSelectScreen", dataDir: dir))
        {
            first.Frames(2);
            first.Tap("Btn_Mode_3");
            // Three steps lead from match 1 to match 4. They go past the panel, so it is closed
            // and reopened before its text is read.
            for (int i = 0; i < 3; i++) first.GameConstants.SetWCMatches();
            first.Tap("Btn_WC_Close");
            first.Tap("Btn_Mode_3");
            team = first.GameConstants.oppTeamNo;
            Assert.Equal("MATCH  04", first.Text("Txt_MNo"));
            // Puts any change still held in memory on disk before the second harness opens the
            // folder.
            first.Runtime.Prefs.Flush();
        }
        using (var again = new Harness(scene: "03_ModeSelectScreen", dataDir: dir))
        {
            again.Frames(2);
            again.Tap("Btn_Mode_3");
            Assert.Equal("MATCH  04", again.Text("Txt_MNo"));
            Assert.Equal(team, again.GameConstants.oppTeamNo);
        }
        Directory.Delete(dir, recursive: true);
    }

    /// <summary>
    /// The rows break the range of the match or the opponent, or make the values contradict each
    /// other. A leftover match 9 matters most: a step taken from there is the one that counts a
    /// World Cup, so a fresh start has to drop the old number first.
    /// </summary>
    [Theory]
    [InlineData("\"ZRV_FreshTourn\": 1, \"ZRV_TM_NO\": 42, \"ZRV_OppTeam\": 5")]
    [InlineData("\"ZRV_FreshTourn\": 1, \"ZRV_TM_NO\": 3, \"ZRV_OppTeam\": -3")]
    [InlineData("\"ZRV_FreshTourn\": 1, \"ZRV_TM_NO\": 8, \"ZRV_OppTeam\": 99")]
    [InlineData("\"ZRV_FreshTourn\": 1, \"ZRV_TM_NO\": 9, \"ZRV_OppTeam\": 12")]  // a final against a group-only side
    [InlineData("\"ZRV_FreshTourn\": 1, \"ZRV_TM_NO\": 0, \"ZRV_AP_4\": 1")]
    [InlineData("\"ZRV_FreshTourn\": 0, \"ZRV_TM_NO\": 9, \"ZRV_OppTeam\": 5, \"ZRV_AP_5\": 1")]
    [InlineData("\"ZRV_FreshTourn\": 0, \"ZRV_TM_NO\": 12, \"ZRV_OppTeam\": 5")]
    [InlineData("\"ZRV_FreshTourn\": -1, \"ZRV_TM_NO\": 4, \"ZRV_OppTeam\": 9, \"ZRV_AP_2\": 1, \"ZRV_AP_9\": 1")]
    public void A_damaged_schedule_opens_the_panel_on_a_fresh_tournament_and_never_counts_a_world_cup(string stored)
    {
        // Starting from two cups won tells the outcomes apart: 3 would mean the damaged schedule
        // was counted as a win, and 0 that the recovery wiped the player's record.
        using var h = Hub(stored + ", \"ZRV_TotalWCWon\": 2");
        h.Frames(2);
        h.Tap("Btn_Mode_3");
        Assert.Equal("MATCH  01", h.Text("Txt_MNo"));
        Assert.Equal("group stage", h.Text("Txt_MT"));
        Assert.InRange(h.GameConstants.oppTeamNo, 2, 14);
        Assert.InRange(h.GameConstants.oppRuns, 80, 109);
        // Exactly one flag may be up, that of the side just drawn. Planted ones such as side 4's
        // must be gone unless the draw chose that side again.
        Assert.Equal([h.GameConstants.oppTeamNo], Enumerable.Range(2, 13).Where(t => h.Pref("ZRV_AP_" + t) == 1));
        Assert.Equal((1, 1, 2), (h.Pref("ZRV_FreshTourn"), h.Pref("ZRV_TM_NO"), h.Pref("ZRV_TotalWCWon")));
        Assert.Equal(0, h.SceneErrors);
    }

    [Theory]
    [InlineData(0)]  // the panel's fresh start: the flag, match 1, the first draw
    [InlineData(3)]  // a won group match
    [InlineData(6)]  // into the quarter-final, with every flag cleared first
    [InlineData(9)]  // the won final: the count, the schedule closed, every flag cleared
    public void Every_change_of_the_schedule_goes_to_disk_in_one_write_and_a_single_setter_at_once(int match)
    {
        using var h = Hub(match == 0 ? null : $"\"ZRV_FreshTourn\": 1, \"ZRV_TM_NO\": {match}, \"ZRV_OppTeam\": 3, \"ZRV_AP_3\": 1, \"ZRV_AP_9\": 1");
        h.Frames(2);
        int writes = 0;
        // The counter is attached after the opening frames, so writes made while starting up are
        // left out.
        h.Runtime.Prefs.Written += () => writes++;

        // Only the panel makes a fresh start, so that case goes through the tap; the others take
        // the step directly.
        if (match == 0) h.Tap("Btn_Mode_3");
        else h.GameConstants.SetWCMatches();

        Assert.Equal(1, writes);
        // Counting writes is not enough, since a write made too early would miss the later
        // changes. The whole store in memory is therefore compared with what is on disk.
        Assert.Equal(h.Runtime.Prefs.All.OrderBy(kv => kv.Key), OnDisk(h).All.OrderBy(kv => kv.Key));
        h.GameConstants.TotalClassicScore = 77;
        Assert.Equal(2, writes);
        Assert.Equal(77, OnDisk(h).GetInt("ZRV_TotalClassicScore"));
    }

    /// <summary>
    /// A new store reads the file afresh, so it shows only what has really been written.
    /// </summary>
    private static Zorvane.Engine.PreferenceStore OnDisk(Harness h) => new(Path.Combine(h.DataDir, "preferences.json"));

    [Theory]
    [InlineData(3)]  // a group match with every side flagged
    [InlineData(8)]  // a knock-out match with every knock-out side flagged
    public void The_opponent_draw_ends_even_when_a_damaged_save_flags_every_side(int match)
    {
        string flags = string.Join(", ", Enumerable.Range(2, 13).Select(t => $"\"ZRV_AP_{t}\": 1"));
        // The number planted is one lower because SetWCMatches steps before it draws: 2 becomes 3,
        // and 7 becomes 8. Match 7 itself would not do, as entering it clears the flags the draw
        // is meant to run into.
        using var h = new Harness(scene: null, prepare: dir => File.WriteAllText(Path.Combine(dir, "preferences.json"), Prefs($"\"ZRV_TM_NO\": {match - 1}, " + flags)));
        h.GameConstants.SetWCMatches();
        Assert.Equal(match, h.GameConstants.tourMatNumber);
        // With no free side left, the draw can only end on a flagged one, still inside the range
        // of its stage.
        Assert.InRange(h.GameConstants.oppTeamNo, 2, match <= 6 ? 14 : 8);
        Assert.True(h.GameConstants.IsAlreadyPlayed);
    }

    [Fact]
    public void Only_a_won_match_left_with_the_challenge_state_reset_advances_the_schedule()
    {
        using var h = new Harness(scene: null, mode: 3);
        // No panel has opened to set this mark. Without it, the panel reached later in the test
        // would start a fresh tournament instead of keeping match 1.
        h.Runtime.Prefs.SetInt("ZRV_FreshTourn", 1);
        h.GameConstants.SetWCMatches();
        h.Runtime.LoadSceneNow("04_InGameScreen");
        h.StartMatch();
        h.Rules.isWon = true;
        h.Game.Restart();                 // a restart never advances
        Assert.Equal(1, h.GameConstants.tourMatNumber);
        h.ArriveThroughLoading("04_InGameScreen");
        h.StartMatch();
        // With the runs level with oppRuns, the shot landed next ends the innings, so this win
        // comes from play and not from setting isWon.
        h.Rules.totalRuns = h.Rules.oppRuns;
        h.Land(1, 6);
        h.Until(() => !h.Session.Innings.IsPlaying, 3, "the result");
        h.Game.Resume();                  // continue after a win reached through a restart: not counted
        Assert.Equal(1, h.GameConstants.tourMatNumber);
        h.ArriveThroughLoading("03_ModeSelectScreen");
        Assert.Equal(-1, h.Obj("Panel_WC").Position.Z);
        // Entering through the panel's play button, not by a restart, is what lets the next win
        // count.
        h.Tap("Btn_WC_Play");
        h.ArriveThroughLoading("04_InGameScreen");
        h.Rules.isWon = true;
        h.Game.ShowMS();                  // leaving resets the challenge state: counted
        Assert.Equal(2, h.GameConstants.tourMatNumber);
    }

    [Fact]
    public void With_every_block_used_up_the_message_line_shows_the_way_out_and_the_bot_takes_it()
    {
        using var h = new Harness(scene: null, mode: 3, autoPlay: true);
        h.Runtime.Prefs.SetInt("ZRV_FreshTourn", 1);
        h.GameConstants.SetWCMatches();
        h.Runtime.LoadSceneNow("04_InGameScreen");
        // A target of 500 is far beyond the few seconds played here, so the innings cannot end in
        // a win before the blocks run out.
        h.ArrangeTarget(500);
        h.Until(() => h.GameConstants.IsAllTrue() && h.Obj("Panel_Tutorial").Position.Z > 2, 5, "the match under way");
        // The blocks are emptied between balls, so no shot already played is still being settled
        // when the counters go to 0.
        h.Until(() => !h.Game.isShotPlayed, 2, "no ball in flight");
        for (int n = 1; n <= 4; n++)
        {
            // Blocks are numbered from 1. The counter and the block on screen are separate, so
            // both are changed.
            h.Game.currBlockCounter[n] = 0;
            h.Game.ShowHideBlock(n, false);
        }
        h.Frames(1);
        Assert.Equal("NO SHOTS LEFT: PAUSE, THEN MENU", h.Text("Txt_WCIG_Msg"));
        // Running out of shots does not end the match; the bot has to leave it by itself.
        Assert.False(h.GameConstants.IsGameOver);

        bool panelSeenDown = false;
        h.Until(() =>
        {
            // The panel is down only for a while before the loading screen, so each check adds to
            // a flag that stays set once the panel has been seen.
            panelSeenDown |= h.GameConstants.IsGamePaused && h.Obj("Panel_Pause_GO").Position.Y <= 0.01f;
            return h.Runtime.SceneName == "08_LoadingScreen";
        }, 10, "the bot leaving");
        Assert.True(panelSeenDown, "the bot left through the pause panel, as a player would");
        Assert.Equal("03_ModeSelectScreen", h.GameConstants.SceneToLoad);
        // Leaving an unfinished match keeps the schedule where it was.
        Assert.Equal(1, h.GameConstants.tourMatNumber);
    }
}
