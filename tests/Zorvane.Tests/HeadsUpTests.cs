/*
 * Checks what the match screen tells the player during an innings: the clock's seconds, badges,
 * landing texts, freeze counters, challenge goals, the tutorial and the reason for a wicket. Each
 * test launches a match in one mode and most leave the tutorial with StartMatch, then use the
 * harness to catch power-ups or land shots of a chosen value. Texts are read from the labels,
 * while visibility is asked of the input router, because a label can exist and still be out of
 * view. Many waits are tied to the game's own timings, so changing a duration there can break a
 * test here.
 */
using Zorvane.Engine;

namespace Zorvane.Tests;

using Zorvane.Game.Match;

public class HeadsUpTests
{
    private static bool InView(Harness h, string name) => InputRouter.InView(h.Obj(name));

    private static string NumberText(int seconds) => seconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s";

    [Fact]
    public void The_seconds_beside_the_clock_count_down_and_a_time_bonus_shows_on_them()
    {
        using var h = new Harness(mode: 1, seed: 3);
        h.Frames(1);
        Assert.Equal("100 s", h.Text(Game.SecondsLabel));
        h.StartMatch();
        // After 5.5 s of a 100 s clock 94.5 s are left, shown rounded up as 95. The half second
        // keeps the reading away from the moment the number changes.
        h.Seconds(2 + 5.5f);                  // the clock starts after its 2-second wait
        Assert.Equal("95 s", h.Text(Game.SecondsLabel));
        Assert.False(InView(h, Game.TimeBonusLabel));
        // CatchNext would wait and catch in one go; here the seconds must be read between the fall
        // and the catch.
        h.Until(() => h.Game.movePU && h.Game.tempPU?.Name == "PU_3", 100, "a falling time bonus");
        // The label reads like "87 s", so the part before the space is the number.
        int before = int.Parse(h.Text(Game.SecondsLabel).Split(' ')[0], null);
        h.Game.ActivePU(3);
        h.Frames(1);
        Assert.Equal(NumberText(before + 10), h.Text(Game.SecondsLabel));
        Assert.True(InView(h, Game.TimeBonusLabel));
        h.Seconds(2);
        Assert.False(InView(h, Game.TimeBonusLabel));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void The_keys_hint_is_in_sight_in_play_only_not_under_the_tutorial_or_the_result_that_would_cut_it(int mode)
    {
        using var h = new Harness(mode: mode, seed: 3);
        h.Frames(2);
        Assert.False(InView(h, "Txt_Keys"));
        h.StartMatch();
        Assert.True(InView(h, "Txt_Keys"));
        // A landing on 0 is a wicket, which ends the innings in both of these modes.
        h.Land(1, 0);
        h.Until(() => h.GameConstants.IsGameOver, 10, "the game over");
        h.Seconds(2.5f);
        Assert.False(InView(h, "Txt_Keys"));
    }

    [Fact]
    public void The_world_cup_shows_no_seconds_as_its_clock_ends_nothing()
    {
        using var h = new Harness(mode: 3);
        h.StartMatch();
        // Four seconds go past the clock's two-second wait, so the empty label does not merely
        // mean that the clock has yet to start.
        h.Seconds(4);
        Assert.Equal("", h.Text(Game.SecondsLabel));
    }

    [Fact]
    public void A_caught_multiplier_wears_its_badge_until_the_shot_it_multiplies_lands_and_the_landing_shows_what_counted()
    {
        using var h = new Harness(mode: 3);
        h.StartMatch();
        Assert.False(InView(h, Game.MultiplierBadge));
        // Power-up kind 1 multiplies the next shot by six: a landing on 4 counts 4 x 6 = 24. The
        // multiplier is spent by that landing, so the later 6 shows a plain "+6".
        h.CatchNext(1);
        Assert.True(InView(h, Game.MultiplierBadge));
        h.Game.PlayShot(2);
        h.Frames(5);
        Assert.True(InView(h, Game.MultiplierBadge));   // still in flight
        h.LandInFlight(4);
        Assert.False(InView(h, Game.MultiplierBadge));
        Assert.Equal("4 x6 = 24", h.Text(Game.LandedLabel));
        // The landing text stands over the block that was played, compared to three decimals.
        Assert.Equal(Zorvane.Game.Scenes.InGameScene.BlockCentres[2].X, h.Obj(Game.LandedLabel).Position.X, 3);
        h.Seconds(1);
        Assert.False(InView(h, Game.LandedLabel));
        h.Land(3, 6);
        Assert.Equal("+6", h.Text(Game.LandedLabel));
    }

    [Fact]
    public void Frozen_blocks_wear_the_freeze_with_the_seconds_of_their_hold_counting_down()
    {
        using var h = new Harness(mode: 3);
        h.StartMatch();
        // Catching just after a change puts the blocks at a known point of their cycle, which the
        // waits below rely on.
        h.CatchNext(2, afterChange: true);
        h.Frames(1);
        for (int n = 1; n <= 4; n++) Assert.True(InView(h, BlockNames.Freeze[n]), $"block {n} wears no freeze");
        h.Seconds(1.2f);                      // every block has changed once: the hold of 12 s runs
        var before = Enumerable.Range(1, 4).Select(n => int.Parse(h.Text(BlockNames.FreezeSeconds[n]), null)).ToArray();
        Assert.All(before, s => Assert.InRange(s, 11, 12));
        h.Seconds(5);
        // The array starts at 0 and the blocks at 1, hence n - 1. Five seconds on, each counter
        // must have dropped by exactly 5.
        for (int n = 1; n <= 4; n++) Assert.Equal(before[n - 1] - 5, int.Parse(h.Text(BlockNames.FreezeSeconds[n]), null));
        // By now 1.2 + 5 + 8 = 14.2 s have passed since the catch, more than the wait for the
        // change and the 12 s hold together.
        h.Seconds(8);
        for (int n = 1; n <= 4; n++) Assert.False(InView(h, BlockNames.Freeze[n]), $"block {n} still wears the freeze");
    }

    // kind, counter, runs to score, balls, shots, the line
    public static TheoryData<int, int, int, int[], string> GoalCases => new()
    {
        { 1, 5, 0, [6, 2, 6], "3 SIXES TO GO" },
        { 2, 4, 0, [6, 6, 1, 6], "3 SIXES IN A ROW TO GO" },   // the run under way counts
        { 4, 3, 0, [4, 4], "1 FOURS IN A ROW TO GO" },
        { 5, 40, 0, [6, 4], "30 RUNS TO GO" },
        { 8, 30, 12, [4, 2, 1], "23 RUNS TO GO IN 9 BALLS" },
    };

    /// <summary>
    /// What is left is the goal less what the shots earned. Five sixes less two leave 3; in "6, 6,
    /// 1, 6" the 1 breaks the run, so one of four counts and 3 remain; 40 runs less 6 + 4 leave 30;
    /// 30 runs in 12 balls less 7 runs in 3 balls leave 23 in 9.
    /// </summary>
    [Theory]
    [MemberData(nameof(GoalCases))]
    public void A_challenge_keeps_what_is_left_of_its_goal_and_its_seconds_on_the_board(int kind, int counter, int balls, int[] shots, string left)
    {
        using var h = new Harness(mode: 2);
        // The first skip leads from the tutorial to the target page, where the time limit is read;
        // the second starts play. StartMatch would tap past that page.
        h.Tap("Btn_Skip");
        Assert.Equal($"TIME LIMIT: {h.Challenges.timeAllotted} SECONDS", h.Text("Txt_Tut_Time"));
        h.Tap("Btn_Skip");
        var c = h.Challenges;
        c.challengeNumber = kind;
        // The kind decides which counter is the goal, so all three get the number and a case need
        // not say which it means.
        c.sixCounter = c.fourCounter = c.runsToScore = counter;
        c.ballsCounter = balls;
        foreach (int s in shots) h.Land(1, s);
        h.Frames(1);
        string text = h.Text(Game.GoalLeftLabel);
        // The seconds left depend on how long the shots took, so only the text around them is
        // checked.
        Assert.StartsWith(left + "  ·  ", text);
        Assert.EndsWith(" s LEFT", text);
    }
}

public class TutorialTests
{
    /// <summary>
    /// Gives the indexes of the tutorial pictures in view, so one comparison shows both that the
    /// right picture is there and that the others are not.
    /// </summary>
    private static int[] PicturesInView(Harness h) =>
        Enumerable.Range(0, 5).Where(i => InputRouter.InView(h.Obj(Zorvane.Game.Scenes.InGameScene.TutorialPictures[i]))).ToArray();

    [Fact]
    public void Each_tutorial_page_keeps_its_text_and_shows_its_own_picture_and_the_target_none()
    {
        // Mode 2 has a target page after the tutorial, which the last step needs.
        using var h = new Harness(mode: 2);
        Assert.Equal([0], PicturesInView(h));
        for (int page = 1; page <= 4; page++)
        {
            h.Tap("Btn_Next");
            Assert.Equal(h.Game.tutText[page], h.Text("Txt_Tut"));
            Assert.Equal([page], PicturesInView(h));
        }
        h.Tap("Btn_Prev");
        Assert.Equal([3], PicturesInView(h));
        h.Tap("Btn_Skip");            // the challenge's target
        Assert.Empty(PicturesInView(h));
    }

    [Fact]
    public void The_tutorial_leaves_the_run_blocks_in_sight()
    {
        using var h = new Harness(mode: 1);
        var back = h.Obj("Tut_Back");
        // Y grows upwards: the panel's top is its centre plus half its height, and each block's
        // lower edge must lie above it.
        float top = back.Position.Y + back.Require<SpriteRenderer>().Size.Y / 2;
        for (int n = 1; n <= 4; n++)
            Assert.True(h.Obj(Zorvane.Game.Match.BlockNames.Button[n]).Position.Y - Zorvane.Game.Scenes.InGameScene.BlockSize / 2 > top, $"block {n} is under the tutorial");
    }

    [Fact]
    public void A_wicket_says_why_on_the_field_and_on_the_classic_card()
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        // Classic ends on its first wicket, so the same landing fills both the field's label and
        // the game-over card.
        h.Land(2, 0);
        Assert.True(InputRouter.InView(h.Obj(Zorvane.Game.Match.Game.OutReasonLabel)));
        Assert.Equal(Zorvane.Game.Match.Game.OutReason, h.Text(Zorvane.Game.Match.Game.OutReasonLabel));
        Assert.Equal("OUT", h.Text(Zorvane.Game.Match.Game.LandedLabel));
        Assert.Equal(Zorvane.Game.Match.Game.OutReason, h.Text("Txt_GO_Next"));
    }
}
