/*
 * Plays matches with fixed seeds or modes and checks when power-ups launch, how they fall and what
 * catching one does to the score, the clock and the run blocks. Tests wait on the game's own
 * fields, such as movePU while a power-up falls, then step frames or seconds and compare exact
 * values. Catches come through the harness, through touches or by calling ActivePU directly.
 */
using Zorvane.Engine;
using Zorvane.Game.Match;
using Zorvane.Game.Rules;

namespace Zorvane.Tests;

public class PowerUpTests
{
    /// <summary>
    /// Gives the launcher up to 30 seconds, more than the 24 within which a Classic match launches
    /// its first power-up.
    /// </summary>
    private static void WaitForLaunch(Harness h) =>
        h.Until(() => h.Game.movePU, 30, "a falling power-up");

    [Fact]
    public void Classic_launches_the_first_power_up_15_to_24_seconds_in_and_Challenges_never()
    {
        using (var h = new Harness(mode: 1, seed: 5))
        {
            h.StartMatch();
            h.Seconds(14.9f);
            Assert.Null(h.Game.tempPU);
            // With 14.9 seconds already gone, a limit of 10 more ends at 24.9 and so covers the
            // range of 15 to 24.
            h.Until(() => h.Game.tempPU is not null, 10, "the launch");
        }
        using (var h = new Harness(mode: 2, seed: 5))
        {
            h.StartMatch();
            // Watches for the challenge's allotted time, but no longer than 60 seconds.
            h.Seconds(Math.Min(60, h.Challenges.timeAllotted));
            Assert.Null(h.Game.tempPU);
        }
    }

    [Fact]
    public void A_missed_power_up_is_parked_at_the_bottom_and_falls_on_while_paused()
    {
        using var h = new Harness(mode: 1, seed: 2);
        h.StartMatch();
        WaitForLaunch(h);
        var pu = h.Game.tempPU!;
        float y = pu.Position.Y;
        h.Game.Pause();
        h.Frames(10);
        // Ten paused frames lower it by 0.5, that is 0.05 a frame, so the fall goes by frames and
        // not by the stopped match time.
        Assert.Equal(y - 0.5f, pu.Position.Y, 3);
        h.Game.Resume();
        h.Until(() => !h.Game.movePU, 10, "the power-up leaving the screen");
        // Once off the screen it is put at height 20 and shrunk to a scale of 0.01.
        Assert.Equal(new System.Numerics.Vector3(0, 20, -0.1f), pu.Position);
        Assert.Equal(0.01f, pu.LocalScale.X);
    }

    [Fact]
    public void Two_multipliers_before_a_shot_still_give_six_times_and_a_wicket_uses_it_up()
    {
        // The World Cup's clock ends nothing, so the match waits for as many launches as it takes.
        using var h = new Harness(mode: 3);
        h.StartMatch();
        var game = h.Game;
        h.CatchNext(1);
        h.CatchNext(1);
        h.Land(1, 4);
        // The shot for 4 counts 4 × 6 = 24, although two multipliers were caught before it.
        Assert.Equal(24, game.totalRuns);
        h.CatchNext(1);
        h.Land(1, 0);
        // The third multiplier is spent on the wicket: the factor is back at 1 and the total stays
        // 24.
        Assert.Equal(1, game.puMF);
        Assert.Equal(24, game.totalRuns);
    }

    [Fact]
    public void The_time_bonus_adds_ten_seconds_once_and_a_catch_with_nothing_in_play_is_refused()
    {
        using var h = new Harness(mode: 1, seed: 3);
        h.StartMatch();
        var block = h.Obj("Runs_1").Require<ChangeRuns>();
        h.Until(() => h.Game.movePU && h.Game.tempPU?.Name == "PU_3", 100, "a falling time bonus");
        float before = h.Game.currTimer;
        // The second call comes within the same frame and must add nothing, so the clock gains 10
        // seconds and not 20.
        h.Game.ActivePU(3);
        h.Game.ActivePU(3);
        Assert.Equal(before + 10, h.Game.currTimer, 3);
        h.Frames(1);
        h.Game.ActivePU(1);
        // By now no power-up is in play, so asking for the multiplier leaves the factor at 1.
        Assert.Equal(1, h.Game.puMF);
    }

    [Fact]
    public void The_freeze_holds_every_block_for_twelve_seconds_and_ends_with_a_single_space()
    {
        using var h = new Harness(mode: 3);
        h.StartMatch();
        h.CatchNext(2, afterChange: true);
        Assert.Equal("SCORES FREEZED FOR 10 SECS..!!", h.Text("Txt_ACIG_Msg"));
        var block = h.Obj("Runs_3").Require<ChangeRuns>();
        h.Seconds(1.1f); // the value already waiting changes on its old delay
        string held = h.Sprite("Runs_3");
        double since = block.LastChange;
        // This makes 10.2 seconds since the catch, just past the 10 of the message. Two more bring
        // it to 12.2, when the text is a single space but the block still holds its value; at 13.2
        // the block has changed.
        h.Seconds(9.1f);
        Assert.Equal("FREEZE POWERUP FINISH..!!", h.Text("Txt_ACIG_Msg"));
        h.Seconds(2);
        Assert.Equal(" ", h.Text("Txt_ACIG_Msg"));
        Assert.Equal(held, h.Sprite("Runs_3"));
        Assert.Equal(since, block.LastChange);
        Assert.Equal(12, block.CurrentHold);
        h.Seconds(1);
        Assert.Equal(1, block.delayTimer);
        Assert.NotEqual(since, block.LastChange);
    }

    [Fact]
    public void Catching_parks_the_falling_power_up_and_two_catches_in_one_frame_stay_sound()
    {
        using var h = new Harness(mode: 1, seed: 4);
        h.StartMatch();
        WaitForLaunch(h);
        var pu = h.Game.tempPU!;
        // The last character of the name is the kind, so "PU_3" gives 3. Which kind this seed
        // sends does not matter, as only kind 1 is checked for its factor of 6.
        int kind = int.Parse(pu.Name[^1..], System.Globalization.CultureInfo.InvariantCulture);
        var p = pu.Position;
        // Two fingers on the power-up in the same frame: one catch, the second finds it gone.
        h.Runtime.Input.Tap(0, new(p.X, p.Y));
        h.Runtime.Input.Tap(1, new(p.X, p.Y));
        h.Frames(1);
        Assert.False(h.Game.movePU);
        Assert.Equal(20, pu.Position.Y);
        if (kind == 1) Assert.Equal(6, h.Game.puMF);
        Assert.Equal(0, h.SceneErrors);
    }
}
