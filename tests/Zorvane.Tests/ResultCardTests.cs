/*
 * Checks what the result card says once an innings is over, in classic (mode 1), challenge (mode
 * 2), World Cup (mode 3), the daily innings and replays. Most tests build a Harness, some with
 * state planted in preferences.json, call StartMatch, push the totals or challenge fields close to
 * the wanted ending and then land chosen shots. Play lands those shots and waits for the card,
 * after which labels are read by object name. Each load of the in-game scene needs a fresh
 * StartMatch, and a 0 is a wicket, which alone ends a classic or challenge innings.
 */
using Zorvane.Game.Rules;
using Zorvane.Match;

namespace Zorvane.Tests;

public class ResultCardTests
{
    /// <summary>
    /// The match number and opponent go in through the preferences file, so the tournament position
    /// is loaded as stored state and not set on a running match. Doubled braces are literal JSON
    /// braces inside the interpolated string.
    /// </summary>
    private static Harness WorldCupMatch(int match, int opponent) =>
        new(mode: 3, prepare: dir => File.WriteAllText(Path.Combine(dir, "preferences.json"),
            $"{{\"ZRV_FreshTourn\": 1, \"ZRV_TM_NO\": {match}, \"ZRV_OppTeam\": {opponent}, \"ZRV_AP_{opponent}\": 1}}"));

    /// <summary>
    /// The shots must finish the innings, because the wait ends only when the panel has dropped to
    /// a height of about zero. Every shot goes to block 1, so callers choose values and not blocks.
    /// </summary>
    private static void Play(Harness h, params int[] shots)
    {
        foreach (int s in shots) h.Land(1, s);
        h.Until(() => h.Obj("Panel_Pause_GO").Position.Y < 0.01f, 5, "the card down");
    }

    // match, won, the stage and target line, what comes next
    public static TheoryData<int, bool, string, string> WorldCupCases => new()
    {
        { 3, true, "GROUP MATCH 3 OF 6  ·  TARGET {0} v {1}", "NEXT: GROUP MATCH 4 OF 6" },
        { 6, true, "GROUP MATCH 6 OF 6  ·  TARGET {0} v {1}", "NEXT: QUARTER-FINAL" },
        { 7, false, "QUARTER-FINAL  ·  TARGET {0} v {1}", "NEXT: REPLAY AGAINST {1}" },
        { 8, false, "SEMI-FINAL  ·  TARGET {0} v {1}", "NEXT: REPLAY AGAINST {1}" },
    };

    /// <summary>
    /// The rows cover a group match, the last group match, which leads on to the quarter-final, and
    /// two lost knockout matches, which are played again against the same side.
    /// </summary>
    [Theory]
    [MemberData(nameof(WorldCupCases))]
    public void A_world_cup_card_gives_the_stage_the_target_and_what_comes_next(int match, bool won, string stage, string next)
    {
        using var h = WorldCupMatch(match, opponent: 4);
        h.StartMatch();
        // A chasing side has to pass the opponent's runs, so the target is one more than them.
        int target = h.GameConstants.oppRuns + 1;
        string side = GameConstants.teamNames[4];
        // For a win, the total is put six short, so a single six lands exactly on the target. For
        // a loss, nine wickets are already down: the 4 supplies the one boundary and the 0 is the
        // tenth wicket. Totals set directly add nothing to the boundary counts.
        if (won) { h.Rules.totalRuns = target - 6; Play(h, 6); }
        else { h.Rules.totalWickets = 9; Play(h, 4, 0); }

        // Format ignores arguments a template doesn't use, so the same two values serve every row,
        // including those without {0} or {1}.
        Assert.Equal(string.Format(null, stage, target, side), h.Text("Txt_GO_Goal"));
        Assert.Equal(string.Format(null, next, target, side), h.Text("Txt_GO_Next"));
        Assert.Equal("CONTINUE", h.Text("Btn_Resume_Caption"));
        Assert.Equal(won ? "0 FOURS  ·  1 SIX" : "1 FOUR  ·  0 SIXES", h.Text("Txt_GO_Boundaries"));   // a first innings has no best to beat
    }

    [Fact]
    public void Every_good_result_the_final_included_closes_with_any_of_the_four_praising_lines_and_the_card_says_what_was_won()
    {
        var drawn = new HashSet<string>();
        // Fixed seeds make the draws repeatable. With four equally likely lines, 40 draws would
        // miss one of them only about 4 times in 100,000.
        for (int seed = 1; seed <= 40; seed++)
        {
            using var c = new Harness(mode: 1, seed: seed);
            c.StartMatch();
            // Thirty runs make this a good result before the 0 ends the innings.
            c.Rules.totalRuns = 30;
            c.Land(1, 0);
            drawn.Add(c.Game.txt_F_3);
        }
        // Sorting gives the set a fixed order to compare, so a missing line and an unexpected
        // fifth line both fail.
        Assert.Equal(["BRAVANTO...!!!", "CLASS APART...!!!", "DESERT STORM...!!!", "WORLD CHAMPION...!!!"], drawn.Order());

        // The final's line is drawn among the same four; the winner's panel says what was won and where.
        var finals = new HashSet<string>();
        for (int seed = 1; seed <= 40; seed++)
        {
            using var h = new Harness(mode: 3, seed: seed, prepare: dir => File.WriteAllText(Path.Combine(dir, "preferences.json"),
                "{\"ZRV_FreshTourn\": 1, \"ZRV_TM_NO\": 9, \"ZRV_OppTeam\": 3, \"ZRV_AP_3\": 1}"));
            h.StartMatch();
            // The scores are level here, so the single that follows reaches the target and wins
            // the final.
            h.Rules.totalRuns = h.GameConstants.oppRuns;
            Play(h, 1);
            finals.Add(h.Game.txt_F_3);
            // A local Z of 0 is how the test recognises that the winner's panel has been brought
            // into place.
            Assert.Equal(0, h.Obj("Panel_WC_WIN").LocalPosition.Z);
            Assert.Equal("WORLD CHAMPIONS", h.Text("Txt_WCW"));
            Assert.Equal($"FINAL  ·  TARGET {h.GameConstants.oppRuns + 1} v {GameConstants.teamNames[3]}", h.Text("Txt_WCW_Stage"));
        }
        Assert.Equal(4, finals.Count);
    }

    /// <summary>
    /// An ordinary match shows its number in two digits in Txt_MNo, while the final is named in
    /// Txt_MT, hence the two labels read at the end.
    /// </summary>
    [Theory]
    [InlineData(2, "MATCH  02")]
    [InlineData(9, "final")]
    public void After_a_world_cup_restart_the_card_says_continue_brings_the_same_match_again(int match, string panelShows)
    {
        using var h = WorldCupMatch(match, opponent: 5);
        h.StartMatch();
        h.Key("Escape");
        h.Seconds(1);                     // the pause panel down
        // Restarting goes through the loading screen into a new in-game scene, so the match has to
        // be started again before any total is set; values set earlier would belong to the
        // abandoned match.
        h.Tap("Btn_Restart");
        h.ArriveThroughLoading("04_InGameScreen");
        h.StartMatch();
        h.Rules.totalRuns = h.GameConstants.oppRuns;
        Play(h, 1);
        h.Seconds(0.5f);
        string side = GameConstants.teamNames[5];
        string next = $"NEXT: {side} AGAIN (RESTARTS DON'T COUNT)";
        Assert.Equal(next, h.Text("Txt_GO_Next"));
        // A restarted final's win makes no champion, and its panel says so.
        if (match == 9) Assert.Equal(("FINAL WON", next), (h.Text("Txt_WCW"), h.Text("Txt_WCW_Stage")));

        // Continuing a World Cup leads to the mode select screen, where the same match number and
        // opponent prove that the win did not advance the tournament.
        h.Tap("Btn_Resume");
        h.ArriveThroughLoading("03_ModeSelectScreen");
        h.Frames(2);
        Assert.Equal(panelShows, match == 9 ? h.Text("Txt_MT") : h.Text("Txt_MNo"));
        Assert.Equal(side, h.Text("Txt_T_2"));
        // For match 9 this is the key check: the final was won, yet the stored count stays at 0.
        Assert.Equal(0, h.Pref("ZRV_TotalWCWon"));
    }

    /// <summary>
    /// Both innings run in one harness, so the 4 runs kept from the first become the best that the
    /// second, a 0, is shown against.
    /// </summary>
    [Fact]
    public void A_first_classic_innings_has_no_best_to_beat_and_the_next_is_measured_against_it()
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        h.Land(1, 4);
        Play(h, 0);
        Assert.Equal("FIRST INNINGS: NOW THE BEST TO BEAT", h.Text("Txt_GO_Goal"));
        h.Seconds(0.5f);

        h.Tap("Btn_Resume");
        h.ArriveThroughLoading("04_InGameScreen");
        h.StartMatch();
        Play(h, 0);
        Assert.Equal("BEST 4", h.Text("Txt_GO_Goal"));
    }

    [Fact]
    public void The_daily_innings_is_named_in_play_and_its_card_gives_the_days_best()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        // Day and month are formatted independently of the machine's culture and then upper-cased,
        // for example 05 MAR.
        string day = Zorvane.Game.Screens.DailyCard.Today.ToString("dd MMM", System.Globalization.CultureInfo.InvariantCulture).ToUpperInvariant();
        // The order matters, since each innings is measured against the earlier ones: 10 runs come
        // first, 4 leave the best at 10, and 12 beat it.
        foreach (var (shots, best) in new[] { (new[] { 6, 4, 0 }, "FIRST INNINGS OF THE DAY"), (new[] { 4, 0 }, "TODAY'S BEST 10"), (new[] { 6, 6, 0 }, "TODAY'S NEW BEST!") })
        {
            h.Frames(2);
            h.Tap("Btn_Daily");
            h.ArriveThroughLoading("04_InGameScreen");
            Assert.Equal("DAILY CHALLENGE " + day, h.Text("Txt_Tut_Time"));
            h.StartMatch();
            Assert.StartsWith("DAILY CHALLENGE ", h.Text("Txt_ACIG_Msg"));
            Play(h, shots);
            Assert.Equal($"DAILY CHALLENGE {day}  ·  {best}", h.Text("Txt_GO_Goal"));
            // Leaving the card by Escape returns to mode select, where the next pass finds
            // Btn_Daily again.
            h.Key("Escape");
            h.ArriveThroughLoading("03_ModeSelectScreen");
        }
    }

    [Theory]
    [InlineData(GameMode.Classic)]
    [InlineData(GameMode.WorldCup)]
    public void A_replays_card_measures_against_no_best_and_its_button_goes_back_to_the_replays(GameMode mode)
    {
        var recording = ReplayTests.PlayOne(mode, 3, interrupt: false);
        using var replay = new Zorvane.Game.Host.GameSession(new Zorvane.Game.Host.SessionOptions { Replay = recording, WatchReplay = true, CollectOnSceneLoad = false });
        replay.Watch!.Skipping = true;
        // A panel not found yet compares as false, so stepping goes on. The cap of 600 steps makes
        // a replay that never reaches its card fail in the checks below instead of hanging.
        for (int i = 0; i < 600 && !(replay.Runtime.Find("Panel_Pause_GO")?.Position.Y < 0.01f); i++) replay.Step();
        string Text(string name) => replay.Runtime.Require(name).Require<Zorvane.Engine.TextLabel>().Committed;

        Assert.Equal("BACK TO REPLAYS", Text("Btn_Resume_Caption"));
        // The two labels are joined so that the notice may stand in either of them, whichever the
        // mode uses.
        Assert.Contains("A REPLAY: NOTHING IS STORED OR COUNTED", Text("Txt_GO_Goal") + Text("Txt_GO_Next"));
        Assert.DoesNotContain("BEST", Text("Txt_GO_Boundaries") + Text("Txt_GO_Goal"));
        Assert.DoesNotContain("NEXT", Text("Txt_GO_Next"));
        // Resume is called directly on the game component. In a watched replay it asks the session
        // to quit instead of loading another match.
        replay.Runtime.Require("UICamera").Require<Zorvane.Game.Match.Game>().Resume();
        Assert.True(replay.Runtime.QuitRequested);
    }

    /// <summary>
    /// Only a higher score is a new best: 40 beats 36, but an equal 36 does not.
    /// </summary>
    [Theory]
    [InlineData(40, 36, "NEW BEST!  (BEST WAS 36)")]
    [InlineData(36, 36, "BEST 36")]
    [InlineData(12, 36, "BEST 36")]
    public void A_classic_card_gives_the_figures_and_the_best_it_was_measured_against(int runs, int best, string bestLine)
    {
        using var h = new Harness(mode: 1, prepare: dir => File.WriteAllText(Path.Combine(dir, "preferences.json"), $"{{\"ZRV_TotalClassicScore\": {best}}}"));
        h.StartMatch();
        h.Land(1, 4);
        h.Land(1, 6);
        // The total is overwritten after the two boundaries, so the runs come from the row while
        // the counts stay at one four and one six. Three balls with 40 runs give a strike rate of
        // 100 × 40 / 3 = 1333.3.
        h.Rules.totalRuns = runs;
        Play(h, 0);
        Assert.Equal($"{runs} RUNS OFF 3 BALLS  ·  SR {100.0 * runs / 3:0.0}", h.Text("Txt_GO_Score"));
        Assert.Equal("1 FOUR  ·  1 SIX", h.Text("Txt_GO_Boundaries"));
        Assert.Equal(bestLine, h.Text("Txt_GO_Goal"));
        Assert.Equal("PLAY AGAIN", h.Text("Btn_Resume_Caption"));
    }

    [Fact]
    public void A_challenge_card_gives_the_goal_and_how_close_the_match_came()
    {
        using var h = new Harness(mode: 2);
        h.StartMatch();
        h.Challenges.challengeNumber = 2;
        h.Challenges.sixCounter = 5;
        h.Challenges.challengeTxt = "Smash 5 sixes in a row";
        // The challenge fields are set before this call, so it arranges the challenge chosen here.
        h.ArrangeChallenge();
        // The 2 breaks a run of three sixes and one more six follows. The card must report the
        // longest run, 3, and not the latest, 1, while the boundary count takes in all 4.
        Play(h, 6, 6, 6, 2, 6, 0);
        Assert.Equal("GOAL: Smash 5 sixes in a row", h.Text("Txt_GO_Goal"));
        Assert.Equal("REACHED 3 OF 5 SIXES IN A ROW", h.Text("Txt_GO_Next"));
        Assert.Equal("0 FOURS  ·  4 SIXES  ·  POINTS 0", h.Text("Txt_GO_Boundaries"));
        Assert.Equal("NEW CHALLENGE", h.Text("Btn_Resume_Caption"));
    }

    // kind, goal, balls allowed, shots, what the card says was reached
    public static TheoryData<int, int, int, int[], string> LostChallenges => new()
    {
        { 6, 30, 0, [6, 6, 4], "REACHED 12 OF 30 RUNS" },               // the four broke it: it counts for nothing
        { 7, 30, 0, [4, 3], "REACHED 4 OF 30 RUNS" },
        { 5, 30, 0, [6, 4, 0], "REACHED 10 OF 30 RUNS" },
        { 8, 30, 6, [4, 4, 0], "REACHED 8 OF 30 RUNS IN 2 OF 6 BALLS" },  // the out ended it
        { 8, 30, 3, [4, 4, 3], "REACHED 11 OF 30 RUNS IN 3 OF 3 BALLS" }, // the last ball allowed is a ball of the challenge
    };

    /// <summary>
    /// In the first row 6 + 6 = 12 counts and the losing 4 doesn't; in the third, 6 + 4 = 10 stand
    /// when the 0 ends it. Under a ball limit, an out leaves its own ball uncounted (2 of 6), but
    /// the last allowed ball counts with its runs: 4 + 4 + 3 = 11 in 3 of 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(LostChallenges))]
    public void A_lost_challenges_card_counts_its_own_points_and_not_the_shot_that_lost_it(int kind, int goal, int balls, int[] shots, string reached)
    {
        // Points from challenges won before are the player's total, not this challenge's.
        using var h = new Harness(mode: 2, prepare: dir => File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"ZRV_CH_Score\": 300}"));
        h.StartMatch();
        h.Challenges.challengeNumber = kind;
        h.Challenges.runsToScore = goal;
        h.Challenges.ballsCounter = balls;
        h.ArrangeChallenge();
        Play(h, shots);
        // Confirms that the shots really lost the challenge, so the figures below belong to that
        // ending.
        Assert.Equal("challenge lost", h.Game.txtTempMsg);
        Assert.Equal(reached, h.Text("Txt_GO_Next"));
        Assert.EndsWith("POINTS 0", h.Text("Txt_GO_Boundaries"));
    }

    [Fact]
    public void A_won_challenges_card_gives_the_points_it_earned()
    {
        using var h = new Harness(mode: 2, prepare: dir => File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"ZRV_CH_Score\": 300}"));
        h.StartMatch();
        h.Challenges.challengeNumber = 5;
        h.Challenges.runsToScore = 10;
        h.ArrangeChallenge();
        // Two sixes make 12, past the goal of 10, so the challenge is won without an out. It earns
        // 100 points: the card shows those alone, while the stored total goes from 300 to 400.
        Play(h, 6, 6);
        Assert.EndsWith("POINTS 100", h.Text("Txt_GO_Boundaries"));
        Assert.Equal(400, h.Pref("ZRV_CH_Score"));
    }

    [Fact]
    public void A_challenge_card_measures_the_runs_against_the_best_challenge_innings_kept()
    {
        using var h = new Harness(mode: 2);
        // The innings score 10, 4 and 12 in turn. The goal of 90 stays out of reach, so each is
        // lost with 0 points, and the empty suffix requires the first card to end there with no
        // best.
        foreach (var (shots, best) in new[] { (new[] { 4, 6, 0 }, ""), (new[] { 4, 0 }, "  ·  BEST 10"), (new[] { 6, 6, 0 }, "  ·  NEW BEST!") })
        {
            h.StartMatch();
            h.Challenges.challengeNumber = 5;
            h.Challenges.runsToScore = 90;
            h.ArrangeChallenge();
            Play(h, shots);
            Assert.EndsWith("POINTS 0" + best, h.Text("Txt_GO_Boundaries"));
            h.Seconds(1.5f);            // the innings is kept as the card comes down
            h.Game.Resume();
            h.ArriveThroughLoading("04_InGameScreen");
        }
    }

    [Fact]
    public void The_card_gives_its_continue_button_the_focus_after_a_tab_in_the_pause_panel()
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        h.Key("Escape");
        h.Frames(40);
        // Two tabs move the focus off Btn_Resume; without that, the last check could pass merely
        // because the focus had never left it.
        h.Key("Tab");
        h.Key("Tab");
        Assert.NotEqual("Btn_Resume", h.Runtime.Input.Focus.Focused?.Owner.Name);
        h.Key("Escape");
        h.Frames(40);
        Play(h, 0);
        Assert.Equal("Btn_Resume", h.Runtime.Input.Focus.Focused?.Owner.Name);
        Assert.Equal("PLAY AGAIN", h.Text("Btn_Resume_Caption"));
    }
}
