/*
 * Plays short matches in a harness and reads what the result card then says. Each test prepares
 * the state it needs, through a preferences file or by setting totals after StartMatch, lands a
 * few shots that end the match, and compares the card's labels. Play lands the shots and waits
 * until the card is down, because the labels are read from the panel as it stands at the end.
 * World Cup, classic and challenge matches each put their own figures in the same labels, so the
 * tests are split by mode.
 */
using Zorvane.Game.Rules;

namespace Zorvane.Tests;

public class ResultCardTests
{
    /// <summary>
    /// The preferences file is written in the prepare step, so the match number and opponent come
    /// from stored progress rather than from fields set later. The opponent number is used twice:
    /// as a value, and as part of a key name.
    /// </summary>
    private static Harness WorldCupMatch(int match, int opponent) =>
        new(mode: 3, prepare: dir => File.WriteAllText(Path.Combine(dir, "preferences.json"),
            $"{{\"ZRV_FreshTourn\": 1, \"ZRV_TM_NO\": {match}, \"ZRV_OppTeam\": {opponent}, \"ZRV_AP_{opponent}\": 1}}"));

    /// <summary>
    /// Lands each shot on block 1, then waits for the card. The last shot has to end the match: if
    /// it does not, the panel stays up and the wait runs into its limit of 5.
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

    [Theory]
    [MemberData(nameof(WorldCupCases))]
    public void A_world_cup_card_gives_the_stage_the_target_and_what_comes_next(int match, bool won, string stage, string next)
    {
        using var h = WorldCupMatch(match, opponent: 4);
        h.StartMatch();
        // Level scores do not win, so the target is one more than the opponents' runs: 120 against
        // gives 121.
        int target = h.GameConstants.oppRuns + 1;
        string side = GameConstants.teamNames[4];
        // A win starts six short, so a single six lands exactly on the target. A loss starts nine
        // wickets down: the 4 supplies the boundary that the card counts, and the 0 takes the
        // tenth wicket.
        if (won) { h.Game.totalRuns = target - 6; Play(h, 6); }
        else { h.Game.totalWickets = 9; Play(h, 4, 0); }

        Assert.Equal(string.Format(null, stage, target, side), h.Text("Txt_GO_Goal"));
        // Both patterns get the same two arguments. Patterns without placeholders, such as the one
        // for the quarter-final, ignore them.
        Assert.Equal(string.Format(null, next, target, side), h.Text("Txt_GO_Next"));
        Assert.Equal("CONTINUE", h.Text("Btn_Resume_Caption"));
        Assert.NotEqual("WORLD CHAMPION...!!!", h.Game.txt_F_3);
        Assert.Equal(won ? "0 FOURS  ·  1 SIX" : "1 FOUR  ·  0 SIXES", h.Text("Txt_GO_Boundaries"));   // a first innings has no best to beat
    }

    [Fact]
    public void Only_a_won_final_closes_with_world_champion()
    {
        using var h = WorldCupMatch(9, opponent: 3);
        h.StartMatch();
        // With the scores level, the single run that follows is the winning one.
        h.Game.totalRuns = h.GameConstants.oppRuns;
        Play(h, 1);
        Assert.Equal("WORLD CHAMPION...!!!", h.Game.txt_F_3);
        Assert.Equal(0, h.Obj("Panel_WC_WIN").LocalPosition.Z);

        // Every other praised result draws among the other three praising lines only.
        var drawn = new HashSet<string>();
        // The praising line depends on the seed, so forty seeded matches are played and their
        // lines collected in a set. The comparison fails if a fourth line turns up, and also if
        // one of the three is not drawn in any of the forty.
        for (int seed = 1; seed <= 40; seed++)
        {
            using var c = new Harness(mode: 1, seed: seed);
            c.StartMatch();
            c.Game.totalRuns = 30;
            c.Land(1, 0);
            drawn.Add(c.Game.txt_F_3);
        }
        Assert.Equal(["BRAVANTO...!!!", "CLASS APART...!!!", "DESERT STORM...!!!"], drawn.Order());
    }

    /// <summary>
    /// The rows cover a score above, equal to and below the stored best. Equalling 36 does not
    /// count as a new best.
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
        // The total is replaced after the 4 and the 6 have been counted, and the closing 0 adds
        // nothing. The card therefore shows the given runs off three balls: 40 runs make a strike
        // rate of 1333.3.
        h.Game.totalRuns = runs;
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
        // The 2 breaks the run of sixes at three and the later six only begins another, so the
        // card reports the longest run, 3 of 5, while the boundary line counts all four sixes.
        Play(h, 6, 6, 6, 2, 6, 0);
        Assert.Equal("GOAL: Smash 5 sixes in a row", h.Text("Txt_GO_Goal"));
        Assert.Equal("REACHED 3 OF 5 SIXES IN A ROW", h.Text("Txt_GO_Next"));
        Assert.Equal("0 FOURS  ·  4 SIXES  ·  POINTS 0", h.Text("Txt_GO_Boundaries"));
        Assert.Equal("NEW CHALLENGE", h.Text("Btn_Resume_Caption"));
    }

    [Fact]
    public void A_challenge_card_measures_the_runs_against_the_best_challenge_innings_kept()
    {
        using var h = new Harness(mode: 2);
        // Three innings in one harness, each measured against those before it: 10 runs with no
        // best yet, 4 runs against 10, then 12 runs, which beat it. All stay far below the 90
        // asked for, so the points remain 0.
        foreach (var (shots, best) in new[] { (new[] { 4, 6, 0 }, ""), (new[] { 4, 0 }, "  ·  BEST 10"), (new[] { 6, 6, 0 }, "  ·  NEW BEST!") })
        {
            h.StartMatch();
            h.Challenges.challengeNumber = 5;
            h.Challenges.runsToScore = 90;
            Play(h, shots);
            Assert.EndsWith("POINTS 0" + best, h.Text("Txt_GO_Boundaries"));
            h.Seconds(1.5f);            // the innings is kept as the card comes down
            // Resuming leads through the loading screen to a new in-game scene, which the next
            // round's StartMatch needs. The challenge fields are set again in each round after
            // that start.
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
        h.Key("Tab");
        h.Key("Tab");
        // Makes sure the focus has really left the button. Otherwise the check after the match
        // could pass without the card moving the focus at all.
        Assert.NotEqual("Btn_Resume", h.Runtime.Input.Focus.Focused?.Owner.Name);
        h.Key("Escape");
        h.Frames(40);
        Play(h, 0);
        Assert.Equal("Btn_Resume", h.Runtime.Input.Focus.Focused?.Owner.Name);
        Assert.Equal("PLAY AGAIN", h.Text("Btn_Resume_Caption"));
    }
}
