using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Rules;

namespace Zorvane.Tests;

/// <summary>Ways out of a match: the pause panel's buttons, continuing after the end, quitting the game.</summary>
public class LeavingTheMatchTests
{
    /// <summary>Pauses a running match, waits for the panel, and presses Resume: the panel starts to slide away.</summary>
    private static void PauseAndResume(Harness h)
    {
        h.StartMatch();
        h.Seconds(1);
        h.Tap("Btn_Pause");
        h.Seconds(1);
        h.Tap("Btn_Resume");
        Assert.False(h.GameConstants.IsGamePaused);
    }

    private static void LoseFocus(Harness h)
    {
        h.Runtime.ApplicationPause(true);
        h.Runtime.ApplicationFocus(false);
    }

    private static void RegainFocus(Harness h)
    {
        h.Runtime.ApplicationFocus(true);
        h.Runtime.ApplicationPause(false);
    }

    private static Vector2 Centre(Harness h, string name)
    {
        var p = h.Obj(name).Position;
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_block_key_while_the_pause_panel_slides_over_its_block_presses_no_panel_button()
    {
        using var h = new Harness(mode: 1);
        PauseAndResume(h);
        // Block 2 lies under the panel's Restart button for a few frames of its way up.
        var restart = h.Obj("Btn_Restart").Require<PushButton>();
        h.Until(() => h.Runtime.Input.HitTest(Centre(h, "PR_2")) == restart, 1, "Restart over block 2");
        h.Runtime.Input.KeyDown("D2");
        h.Runtime.Input.KeyUp("D2");
        h.Frames(1);
        LoseFocus(h);                     // in the frame the key's tap is handled
        h.Frames(40);

        Assert.Equal("04_InGameScreen", h.Runtime.SceneName);
        Assert.False(h.Game.isShotPlayed);
        Assert.True(h.GameConstants.IsGamePaused, "going to the background pauses the running match");
        RegainFocus(h);
        h.Frames(1);
        Assert.True(h.GameConstants.IsGamePaused);
        h.Tap("Btn_Resume");
        Assert.Equal(1, h.Runtime.Time.TimeScale);
    }

    [Theory]
    [InlineData("Btn_Restart", "04_InGameScreen")]
    [InlineData("Btn_Home", "03_ModeSelectScreen")]
    public void A_panel_button_pressed_as_the_game_loses_focus_still_loads_its_scene(string button, string scene)
    {
        using var h = new Harness(mode: 1);
        PauseAndResume(h);
        h.Frames(1);                      // the panel is on its way up, its buttons still under the finger
        h.Runtime.Input.Tap(0, Centre(h, button));
        LoseFocus(h);                     // the same frame
        h.Frames(2);                      // the press, then the loading screen
        Assert.Equal("08_LoadingScreen", h.Runtime.SceneName);
        Assert.Equal(1, h.Runtime.Time.TimeScale);
        Assert.False(h.GameConstants.IsAllTrue(), "a match that is left no longer runs");

        h.Seconds(1);
        RegainFocus(h);
        h.Until(() => h.Runtime.SceneName == scene, 5, scene);
        Assert.Equal(1, h.Runtime.Time.TimeScale);
        Assert.False(h.GameConstants.IsGamePaused);
    }

    [Fact]
    public void Every_scene_starts_at_full_speed()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        h.Runtime.Time.TimeScale = 0;
        h.Runtime.LoadSceneNow("08_LoadingScreen");
        Assert.Equal(1, h.Runtime.Time.TimeScale);
    }

    /// <summary>A World Cup match at match 1 of a fresh tournament, started from the hub's panel.</summary>
    private static Harness WorldCupMatch(string? dataDir = null)
    {
        var h = new Harness(scene: "03_ModeSelectScreen", mode: 3, dataDir: dataDir);
        h.Frames(2);
        Assert.Equal(-1, h.Obj("Panel_WC").Position.Z);
        h.Tap("Btn_WC_Play");
        h.ArriveThroughLoading("04_InGameScreen");
        return h;
    }

    /// <summary>Plays the match to a win on the board: one landed shot past the target.</summary>
    private static void Win(Harness h)
    {
        h.StartMatch();
        h.Rules.totalRuns = h.GameConstants.oppRuns;
        h.Land(1, 6);
        Assert.True(h.Game.isWon);
        h.Seconds(3);                     // the game-over panel is up
    }

    [Fact]
    public void Quitting_the_game_from_a_won_World_Cup_match_advances_the_schedule_and_stores_it()
    {
        string dir = Path.Combine(Path.GetTempPath(), "zorvane-quit-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var h = WorldCupMatch(dir))
            {
                Win(h);
                h.Runtime.ApplicationQuit();
                h.Runtime.ApplicationQuit(); // the window's close and the end of the run both say so: counted once
                Assert.Equal(2, h.GameConstants.tourMatNumber);
            }
            using var stored = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "preferences.json")));
            Assert.Equal(2, stored.RootElement.GetProperty("ZRV_TM_NO").GetInt32());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Quitting_in_the_frame_a_won_match_is_left_counts_it_once()
    {
        using var h = WorldCupMatch();
        Win(h);
        h.Tap("Btn_Resume");              // back to the hub: match 1 is won
        Assert.Equal(2, h.GameConstants.tourMatNumber);
        h.Runtime.ApplicationQuit();      // before the scene has changed
        Assert.Equal(2, h.GameConstants.tourMatNumber);
    }

    [Fact]
    public void Quitting_from_an_undecided_match_counts_nothing()
    {
        using var h = WorldCupMatch();
        h.StartMatch();
        h.Runtime.ApplicationQuit();
        Assert.Equal(1, h.GameConstants.tourMatNumber);
    }

    [Fact]
    public void After_a_restart_only_the_restarted_match_goes_uncounted()
    {
        using var h = WorldCupMatch();
        h.StartMatch();
        h.Game.Restart();
        h.ArriveThroughLoading("04_InGameScreen");
        Win(h);
        h.Tap("Btn_Resume");              // the restarted match, won: not counted
        h.ArriveThroughLoading("03_ModeSelectScreen");
        Assert.Equal(1, h.GameConstants.tourMatNumber);

        for (int match = 2; match <= 3; match++)
        {
            h.Frames(2);
            h.Tap("Btn_WC_Play");
            h.ArriveThroughLoading("04_InGameScreen");
            Win(h);
            h.Tap("Btn_Resume");          // a match started from the hub: counted again
            h.ArriveThroughLoading("03_ModeSelectScreen");
            Assert.Equal(match, h.GameConstants.tourMatNumber);
        }
    }
}
