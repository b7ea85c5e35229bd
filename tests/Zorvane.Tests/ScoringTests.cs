/*
 * Checks how landed shots change the score, the wickets, the hits left on each block and the
 * on-screen labels, and how the timer ends a classic innings. Tests either call Land, which plays
 * a chosen value on a chosen block, or drive the blocks by hand with ShowOnBlock and Tap to
 * examine timing. Totals are often written to h.Rules just below a threshold, and the outcome is
 * read back through h.Game and the scene objects. Blocks start with 10 hits, and the bonus around
 * each fifty runs adds 5 to them.
 */
using Zorvane.Engine;
using Zorvane.Game.Match;
using Zorvane.Game.Rules;

namespace Zorvane.Tests;

public class ScoringTests
{
    [Theory]
    [InlineData(44, 6, true)]   // 50: the window opens
    [InlineData(48, 24, false)] // 72 under the multiplier: past the window, the bonus is lost
    [InlineData(99, 4, true)]   // 103
    [InlineData(52, 3, false)]  // 55, but the window's bonus was already granted at 50
    public void The_fifty_run_bonus_comes_once_a_window(int before, int shot, bool granted)
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        var game = h.Game;
        h.Rules.totalRuns = before;
        // Only the 52 row starts with the flag set, as if the bonus had been paid at 50.
        h.Rules.hitsAdded = before == 52; // a bonus already taken at 50
        // A shot of 24 is made from a 4 with a factor of 6, giving 48 + 24 = 72.
        if (shot == 24) h.Rules.puMF = 6;
        h.Land(1, shot == 24 ? 4 : shot);
        // Block 2 is read because the shot lands on block 1: its counter can move from 10 to 15
        // only through the bonus.
        Assert.Equal(granted ? 15 : 10, game.currBlockCounter[2]);
        Assert.Equal(before + shot, game.totalRuns);
    }

    [Fact]
    public void A_window_re_arms_only_past_its_sixth_run()
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        var game = h.Game;
        h.Rules.totalRuns = 44;
        h.Land(1, 6);  // 50: bonus
        h.Land(1, 3);  // 53: none
        Assert.True(game.hitsAdded);
        Assert.Equal(15, game.currBlockCounter[3]);
        h.Land(1, 3);  // 56: re-armed
        Assert.False(game.hitsAdded);
        // With the flag cleared at 56, reaching 100 pays again, taking the untouched block 3 from
        // 15 to 20.
        h.Rules.totalRuns = 96;
        h.Land(1, 4);  // 100
        Assert.Equal(20, game.currBlockCounter[3]);
        Assert.Equal(0, h.SceneErrors);
    }

    [Fact]
    public void Counts_and_labels_follow_each_shot_in_Classic()
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        var game = h.Game;
        foreach (int runs in new[] { 6, 6, 4, 2, 4 }) h.Land(1, runs);
        // The runs in a row restart when another value lands: the 4 ends the two sixes, and the 2
        // separates the fours, leaving a current run of one.
        Assert.Equal((2, 2, 0, 1), (game.currSixes, game.currFours, game.sixesInRow, game.foursInRow));
        Assert.Equal("22", h.Text("Txt_Score_1"));
        Assert.Equal("5", h.Text("Txt_Overs_1"));
        Assert.Equal("2", h.Text("Txt_Sixes"));
        Assert.Equal("2", h.Text("Txt_Fours"));
    }

    [Fact]
    public void The_tournament_counts_overs_and_shows_runs_over_wickets()
    {
        using var h = new Harness(mode: 3);
        h.StartMatch();
        h.ArrangeTarget(170);
        // The 0 is the wicket and the others add up to 8, while six balls make 1.0 overs.
        foreach (int runs in new[] { 1, 2, 0, 3, 1, 1 }) h.Land(1, runs);
        Assert.Equal("8/1", h.Text("Txt_Score_3"));
        Assert.Equal("1.0", h.Text("Txt_Overs_3"));
        h.Land(1, 4);
        Assert.Equal("1.1", h.Text("Txt_Overs_3"));
        // 170 is the total to pass, so 171 − 12 = 159 runs are needed, and 7 balls bowled leave 53
        // of 60.
        Assert.Equal("INDIA NEEDS 159 RUNS IN 53 BALLS", h.Text("Txt_WCIG_Msg"));
    }

    [Fact]
    public void A_shot_scores_what_the_block_shows_when_the_ball_lands_and_taps_in_flight_are_ignored()
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        var game = h.Game;
        h.ShowOnBlock(2, 2);
        h.Tap("PR_2");
        Assert.True(game.isShotPlayed);
        h.ShowOnBlock(2, 6); // the block's value changes while the ball is in the air
        h.Tap("PR_3");       // ignored, not queued
        h.Until(() => game.currBalls == 1, 2, "the landing");
        Assert.Equal(6, game.totalRuns);
        Assert.Equal(2, game.currBlockVal);
        // The landed block turns black for a moment, and the shot counts as in progress until its
        // colour is restored.
        Assert.Equal(Rgba.Black, h.Obj("RC_2").Require<SpriteRenderer>().Color);
        Assert.True(game.isShotPlayed, "still flashing");
        h.Seconds(0.15f);
        Assert.False(game.isShotPlayed);
        Assert.Equal(game.initialColor, h.Obj("RC_2").Require<SpriteRenderer>().Color);
        // Long enough for a queued second shot to have landed. One ball, and a full counter of 10
        // on block 3, show that the tap was dropped.
        h.Seconds(1.5f);
        Assert.Equal(1, game.currBalls);
        Assert.Equal(9, game.currBlockCounter[2]);
        Assert.Equal(10, game.currBlockCounter[3]);
    }

    [Fact]
    public void A_block_hit_ten_times_disappears_until_the_bonus_brings_it_back()
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        var game = h.Game;
        // Block 1 shows only ones, so no landing is a wicket that ends the match.
        h.HoldOnBlock(1, 1);
        for (int i = 0; i < 10; i++)
        {
            // A tap is ignored while a shot is in progress, so each pass waits for the last flash
            // to finish. Ten ones also keep the total well below 50, so no bonus refills the block
            // midway.
            h.Until(() => !game.isShotPlayed, 2);
            h.ShowOnBlock(1, 1);
            h.Tap("PR_1");
            h.Until(() => game.currBalls == i + 1, 2, "landing " + (i + 1));
            h.ShowOnBlock(1, 1);
        }
        h.Seconds(0.2f);
        Assert.Equal(0, game.currBlockCounter[1]);
        Assert.False(h.Obj("PR_1").Require<Zorvane.Game.Screens.MessageButton>().Enabled);
        Assert.False(h.Obj("Runs_1").Require<SpriteRenderer>().Enabled);
        h.Tap("PR_1");
        Assert.False(game.isShotPlayed);

        h.Rules.totalRuns = 46;
        // 46 + 4 = 50 brings the bonus. The shot is on block 2, so block 1 goes from 0 to 5 by the
        // bonus alone and can be seen and tapped again.
        h.Land(2, 4);
        Assert.Equal(5, game.currBlockCounter[1]);
        Assert.True(h.Obj("PR_1").Require<Zorvane.Game.Screens.MessageButton>().Enabled);
        Assert.True(h.Obj("Runs_1").Require<SpriteRenderer>().Enabled);
    }

    [Fact]
    public void The_clock_runs_the_timer_bar_down_and_ends_Classic_when_time_is_up()
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        var bar = h.Obj("TimerBar");
        var full = bar.LocalScale;
        // The first 2.1 seconds are allowed for before the clock counts. The 50 after them use up
        // half the time, so the bar is at half its width.
        h.Seconds(2.1f + 50);
        Assert.InRange(h.Game.currTimer, 49.5f, 50.5f);
        Assert.InRange(bar.LocalScale.X, full.X * 0.49f, full.X * 0.51f);
        h.Until(() => h.GameConstants.IsGameOver, 52, "time up");
        Assert.True(h.Game.currTimer <= 0);
        // The timer may end slightly below zero, but the bar's width must stop at exactly 0 and
        // its height stay as it was.
        Assert.Equal(0, bar.LocalScale.X);
        Assert.Equal(0.1f, bar.LocalScale.Y, 4);
        Assert.Equal("GAME OVER", h.Game.txtTempMsg);
    }

    [Fact]
    public void Classic_runs_a_new_run_set_at_the_bonus_and_blocks_keep_their_column()
    {
        using var h = new Harness(mode: 1, seed: 3);
        h.StartMatch();
        int column = h.Rules.colCounter, set = h.Rules.currSetNo;
        h.Rules.totalRuns = 47;
        // 47 + 3 = 50 triggers the bonus, which draws a run set but must leave the column alone.
        h.Land(1, 3);
        Assert.Equal(column, h.Rules.colCounter);
        Assert.InRange(h.Rules.currSetNo, 1, Zorvane.Match.MatchRules.RunSets);
        // Blocks are numbered from 1 and the rows of RunValue from 0, hence n - 1. The check after
        // it ties the value held by the scene's block to the one in the rules.
        for (int n = 1; n <= 4; n++) Assert.Equal(Zorvane.Match.MatchRules.RunValue(h.Rules.currSetNo, n - 1, column), h.Rules.NextValue(n));
        Assert.Equal(h.Rules.NextValue(1), h.Obj("Runs_1").Require<ChangeRuns>().NextValue);
    }
}
