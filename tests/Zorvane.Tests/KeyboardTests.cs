/*
 * Presses keys and pad buttons in a game run by Harness and checks what each does in the state the
 * game is in: play a block, catch a power-up, pause, or step back out of a panel. Each press is
 * followed by a frame or two, so the game has handled it before the test looks. StartMatch brings
 * a test to a running match; without it the tutorial is in front and the board's keys do nothing.
 * One further test runs a small scene of its own to follow the sign-in diagnostic's text over
 * time.
 */
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;
using Zorvane.Game.Services;

namespace Zorvane.Tests;

public class KeyboardTests
{
    /// <summary>
    /// Down and up both arrive before the next frame, so a press must count even though the key is
    /// already up when that frame runs.
    /// </summary>
    private static void Key(Harness h, string key)
    {
        h.Runtime.Input.KeyDown(key);
        h.Runtime.Input.KeyUp(key);
        h.Frames(2);
    }

    [Fact]
    public void Keys_play_through_the_same_buttons_a_finger_uses()
    {
        using var h = new Harness(mode: 2);
        Key(h, "D1");                    // the tutorial covers the board
        Assert.False(h.Game.isShotPlayed);
        Key(h, "Enter");
        Assert.Equal("OK", h.Text("Txt_Skip"));
        // The first Enter only turned the caption to "OK"; this second one closes the tutorial,
        // whose panel then rests at z 10.
        Key(h, "Enter");
        Assert.Equal(10, h.Obj("Panel_Tutorial").Position.Z);

        // Block 3 shows only twos, so the shot neither ends the challenge nor wins it.
        h.HoldOnBlock(3, 2);
        h.Challenges.challengeNumber = 1;
        h.Challenges.sixCounter = 9;
        h.ArrangeChallenge();
        // One showing is left on block 3, so the first D3 uses it up and the second finds the
        // block exhausted.
        h.Game.currBlockCounter[3] = 1;
        Key(h, "D3");
        Assert.True(h.Game.isShotPlayed);
        Assert.Equal(3, h.Game.currBlockVal);
        h.Seconds(1.2f);
        Assert.False(h.Obj("PR_3").Require<Zorvane.Game.Screens.MessageButton>().Enabled);
        Assert.False(h.GameConstants.IsGameOver);
        Key(h, "D3");                    // an exhausted block takes no key either
        // The first shot set this flag, so false here shows both that it was cleared within the
        // 1.2 seconds and that the second press did not set it again.
        Assert.False(h.Game.isShotPlayed);
    }

    [Theory]
    [InlineData("PadX", 1)]
    [InlineData("PadY", 2)]
    [InlineData("PadA", 3)]
    [InlineData("PadB", 4)]
    public void In_a_running_match_the_pads_face_buttons_play_the_blocks_and_b_is_no_back_key(string key, int block)
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        h.Frames(1);
        h.ShowOnBlock(block, 2);
        Key(h, key);
        Assert.True(h.Game.isShotPlayed);
        Assert.Equal(block, h.Game.currBlockVal);
        // Back pauses a running match, so an unpaused game shows that PadB counted only as block
        // 4.
        Assert.False(h.GameConstants.IsGamePaused);
    }

    [Fact]
    public void The_pads_start_pauses_and_resumes_and_a_shoulder_button_catches_the_power_up()
    {
        using var h = new Harness(mode: 1, seed: 2);
        h.StartMatch();
        // movePU is true while a power-up falls and false once it is caught; the wait also lets it
        // drop below y 3 before the match is paused.
        h.Until(() => h.Game.movePU && h.Game.tempPU!.Position.Y < 3, 30, "a falling power-up");
        Key(h, "PadStart");
        Assert.True(h.GameConstants.IsGamePaused);
        h.Frames(30);
        Assert.Equal("Btn_Resume", h.Runtime.Input.Focus.Focused?.Owner.Name);
        Key(h, "PadStart");
        Assert.False(h.GameConstants.IsGamePaused);
        // These frames let the pause panel leave, since a catch does not go through it.
        h.Frames(25);
        Key(h, "PadLeftShoulder");
        Assert.False(h.Game.movePU);
    }

    [Fact]
    public void Space_catches_the_falling_power_up_but_not_through_the_pause_panel()
    {
        using var h = new Harness(mode: 1, seed: 2);
        h.StartMatch();
        h.Until(() => h.Game.movePU && h.Game.tempPU!.Position.Y < 3, 30, "a falling power-up");
        h.Game.Pause();
        h.Frames(30);
        Key(h, "Space");
        Assert.True(h.Game.movePU, "the pause panel is in front");
        h.Game.Resume();
        h.Frames(25);
        // The Space pressed during the pause must not be kept and acted on after the resume.
        Assert.True(h.Game.movePU);
        Key(h, "Space");
        Assert.False(h.Game.movePU);
        // A caught power-up is put back at y 20, above the height of 3 it had fallen past.
        Assert.Equal(20, h.Game.tempPU!.Position.Y);
    }

    [Fact]
    public void Board_keys_do_nothing_on_the_game_over_panel()
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        // In mode 1 a 0 landed on block 1 ends the innings.
        h.Land(1, 0);
        h.Seconds(3.5f);                  // the panel is down and the house-advert card beside block 4
        Assert.Equal(6.9f, h.Obj("InGameAd").Position.X, 2);
        foreach (var key in new[] { "D4", "D4", "D1", "Space" }) Key(h, key);
        // D4 belongs to the block beside the advert card, so an opened link would mean that the
        // key had reached the card. The next two checks cover the board and the scene.
        Assert.Empty(h.Platform.OpenedLinks);
        Assert.False(h.Game.isShotPlayed);
        Assert.Equal("04_InGameScreen", h.Runtime.SceneName);
    }
}

public class SignInDiagnosticTests
{
    [Fact]
    public void The_diagnostic_shows_the_sign_in_result_and_then_Error()
    {
        using var h = new Harness(scene: null);
        // The scene holds just the label and the script, under the names the checks below look up.
        h.Runtime.RegisterScene("GPS_Test", b =>
        {
            b.Create("Txt_Test").Label("", 0.5f);
            b.Create("Tester").Script(new TestGPS());
        });
        h.Runtime.LoadSceneNow("GPS_Test");
        h.Frames(1);
        // The label changes with time: it shows the sign-in result by 3.1 seconds and "Error"
        // after 3 more, so each check must fall in its own span.
        h.Seconds(3.1f);
        Assert.Equal("True", h.Text("Txt_Test"));
        Assert.True(h.GameConstants.IsGPSAuthenticated);
        h.Seconds(3);
        Assert.Equal("Error", h.Text("Txt_Test"));
    }
}

public class BackKeyTests
{
    private static void Back(Harness h)
    {
        h.Runtime.Input.KeyDown("Escape");
        h.Runtime.Input.KeyUp("Escape");
        h.Frames(1);
    }

    [Fact]
    public void Back_does_nothing_in_the_tutorial_toggles_the_pause_of_a_running_match_and_leaves_a_finished_one()
    {
        using var h = new Harness(mode: 1);
        Back(h);
        // A time scale of 1 means the match was not paused behind the tutorial.
        Assert.Equal(1, h.Runtime.Time.TimeScale);
        h.StartMatch();
        Back(h);
        Assert.True(h.GameConstants.IsGamePaused);
        Back(h);
        Assert.False(h.GameConstants.IsGamePaused);
        h.Land(1, 0);
        Back(h);
        // Leaving goes by way of the loading screen, so the hub is not there straight after the
        // key.
        h.ArriveThroughLoading("03_ModeSelectScreen");
    }

    [Fact]
    public void Back_on_the_hub_opens_and_closes_the_exit_pop_up()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        h.Frames(1);
        Back(h);
        Assert.True(h.GameConstants.IsExitPopUpShown);
        // The pop-up is shown and hidden by its depth alone: local z -7 when open, 7 when closed.
        Assert.Equal(-7, h.Obj("Panel_Exit").LocalPosition.Z);
        Back(h);
        Assert.False(h.GameConstants.IsExitPopUpShown);
        Assert.Equal(7, h.Obj("Panel_Exit").LocalPosition.Z);
    }

    [Fact]
    public void Back_on_the_hub_closes_the_World_Cup_panel_before_it_opens_the_exit_pop_up()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        h.Frames(1);
        h.Tap("Btn_Mode_3");
        Assert.Equal(-1, h.Obj("Panel_WC").Position.Z);
        Back(h);
        Assert.Equal(5, h.Obj("Panel_WC").Position.Z);
        // The World Cup panel and the modes panel trade places: the one in use stands at z -1, and
        // the World Cup panel waits at z 5.
        Assert.Equal(-1, h.Obj("Panel_Modes").Position.Z);
        Assert.False(h.GameConstants.IsExitPopUpShown);
        Assert.Equal(7, h.Obj("Panel_Exit").LocalPosition.Z);
        Back(h);
        Assert.True(h.GameConstants.IsExitPopUpShown);
    }

    [Theory]
    [InlineData("03_ModeSelectScreen")]
    [InlineData("04_InGameScreen")]
    public void Back_closes_an_open_game_services_list_first(string scene)
    {
        using var h = new Harness(scene: scene, mode: 1);
        h.Frames(1);
        if (scene == "04_InGameScreen") h.StartMatch();
        var overlay = h.Obj(GameServicesOverlay.Name).Require<GameServicesOverlay>();
        h.Obj("PersistantObject").Require<GPSManager>().ShowLB();
        Assert.NotEmpty(overlay.ListRows);
        Back(h);
        Assert.Empty(overlay.ListRows);
        // Both flags are checked in both scenes: the first press is used up by the list, and only
        // the second reaches the hub's exit pop-up or the match's pause.
        Assert.False(h.GameConstants.IsExitPopUpShown);
        Assert.False(h.GameConstants.IsGamePaused);
        Back(h);
        Assert.True(scene == "03_ModeSelectScreen" ? h.GameConstants.IsExitPopUpShown : h.GameConstants.IsGamePaused);
    }

    [Fact]
    public void Going_to_the_background_pauses_a_running_match_once_and_coming_back_leaves_it_paused()
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        h.Runtime.ApplicationPause(true);
        h.Frames(40);
        Assert.True(h.GameConstants.IsGamePaused);
        // The panel slides down to y 0, and the small tolerance allows for where the slide's last
        // step ends.
        Assert.True(h.Obj("Panel_Pause_GO").Position.Y <= 0.01f);
        h.Runtime.ApplicationPause(true); // the panel is already down: no second pause
        h.Runtime.ApplicationPause(false);
        h.Frames(1);
        // Returning to the foreground must not start time again; only the player's own resume does
        // that.
        Assert.Equal(0, h.Runtime.Time.TimeScale);
        Assert.True(h.GameConstants.IsGamePaused);
    }
}
