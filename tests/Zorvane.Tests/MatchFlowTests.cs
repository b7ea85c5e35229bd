/*
 * Runs matches through a Harness and checks how they start, pause, restart and lead on to the next
 * scene. Each test builds its own harness for mode 1 (Classic), 2 (a challenge) or 3 (the
 * tournament), taps objects by name or calls the game directly, lets frames or seconds pass, and
 * then reads texts, sprites, positions and counters back. Two clocks appear: h.Rules.currTimer
 * counts ticks, 60 to a second, while h.Game.currTimer reads in seconds. Whether a panel is shown
 * is read from its position, so a changed layout breaks these tests even when the rules hold.
 */
using Zorvane.Engine;
using Zorvane.Game.Rules;

namespace Zorvane.Tests;

public class MatchFlowTests
{
    [Fact]
    public void Tutorial_pages_stay_in_range_and_leaving_the_last_page_starts_Classic()
    {
        using var h = new Harness(mode: 1);
        // Going back from page 0 must stay on page 0. If the counter went below it, the four taps
        // that follow would end one page short of the last.
        h.Tap("Btn_Prev");
        Assert.Equal(0, h.Game.tutTextCounter);
        Assert.Equal("the game is completely based on concentration and timing", h.Text("Txt_Tut"));
        // Pages run from 0 to 4, so four taps reach the last one and only the fifth, below, leaves
        // the tutorial and starts the match.
        for (int i = 0; i < 4; i++) h.Tap("Btn_Next");
        Assert.Equal("GO... PLAY ...!!!", h.Text("Txt_Tut"));
        Assert.False(h.GameConstants.IsGameStarted);
        h.Tap("Btn_Next");
        Assert.True(h.GameConstants.IsGameStarted);
        Assert.Equal(10, h.Obj("Panel_Tutorial").Position.Z);
        Assert.Equal("Sequence will change every 50 runs..!!", h.Text("Txt_ACIG_Msg"));
        Assert.Equal(0, h.SceneErrors);
    }

    // how the first match ends, how PLAY AGAIN is pressed
    [Theory]
    [InlineData("wicket", "tap")]
    [InlineData("wicket", "enter")]
    [InlineData("clock", "tap")]
    [InlineData("paused", "tap")]
    public void Play_again_gives_the_next_match_its_whole_clock_from_the_skip_however_long_the_tutorial_is_read(string end, string press)
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        if (end == "wicket") h.Land(1, 0);
        else
        {
            // The clock waits 2 s after the start, so 2.5 s makes sure it is already running
            // before its remaining time is cut.
            h.Seconds(2.5f);
            // 0.05 s is 3 ticks. A ball needs at least 30 to land, so the shot played next is
            // still in the air when the clock ends.
            h.Rules.currTimer = (int)((0.05f) * 60);
            h.Game.PlayShot(2);           // in flight as the clock ends
        }
        h.Until(() => h.GameConstants.IsGameOver, 1, "the end");
        // This pause comes after the end but before the result has settled, and Btn_Resume must
        // still lead to the next match.
        if (end == "paused") h.Tap("Btn_Pause");
        h.Seconds(2);
        if (press == "enter") h.Key("Enter");
        else h.Tap("Btn_Resume");
        h.ArriveThroughLoading("04_InGameScreen");

        // Eighty seconds on the tutorial would use up most of a match if the clock ran on from the
        // scene's load instead of from the skip.
        h.Seconds(80);
        Assert.Equal(100, h.Game.currTimer);
        h.StartMatch();
        // Of these 60 s the first 2 are the wait, so 58 count: 100 - 58 = 42, give or take half a
        // second.
        h.Seconds(60);
        Assert.False(h.GameConstants.IsGameOver);
        Assert.InRange(h.Game.currTimer, 41.5f, 42.5f);
        h.Until(() => h.GameConstants.IsGameOver, 43, "the clock's end");
    }

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void Challenges_and_the_tournament_show_the_target_first_and_OK_starts_the_clock(int mode)
    {
        using var h = new Harness(mode: mode);
        float time = h.Game.currTimer;
        // The first tap already sets IsGameStarted but only swaps the tutorial for the target and
        // relabels the button OK. The clock waits for the second tap.
        h.Tap("Btn_Skip");
        Assert.True(h.GameConstants.IsGameStarted);
        Assert.Equal("OK", h.Text("Txt_Skip"));
        Assert.Equal(h.Game.txtMsg, h.Text("Txt_Tut"));
        Assert.Equal(h.Game.txtMsg, h.Text("Txt_WCIG_Msg"));
        Assert.Equal(5, h.Obj("Btn_Next").Position.Z);
        // Four seconds is longer than the 2 s wait, so a clock wrongly started by the first tap
        // would show here.
        h.Seconds(4);
        Assert.Equal(time, h.Game.currTimer);

        h.Tap("Btn_Skip");
        Assert.Equal(10, h.Obj("Panel_Tutorial").Position.Z);
        h.Seconds(3.5f);
        Assert.True(h.Game.currTimer < time, "the clock runs after OK and its 2 s wait");
        Assert.Equal(0, h.SceneErrors);
    }

    [Fact]
    public void The_tournament_target_line_asks_for_one_run_more_than_the_opponent()
    {
        // No scene is loaded yet, because the match has to be prepared and the opponent fixed
        // before the in-game scene reads them.
        using var h = new Harness(scene: null, mode: 3);
        h.GameConstants.PrepareWCMatch();
        h.GameConstants.oppTeamNo = 4;
        h.Runtime.LoadSceneNow("04_InGameScreen");
        // The target the hub drew for the match is the one its rules play to.
        int target = h.Rules.oppRuns;
        Assert.Equal(h.GameConstants.oppRuns, target);
        // Scoring the same as the opponent does not win, so a target of 120 is announced as 121
        // runs.
        Assert.Equal($"IND needs {target + 1} runs to win...!!", h.Game.txtMsg);
        Assert.Equal("Team_04", h.Sprite("OppTeam"));
        Assert.Matches($"^{target}/[0-9]$", h.Text("Txt_Opp_Score"));
        Assert.Equal("Panel_WC", h.Game.goName);
    }

    /// <summary>
    /// The columns are the stored preferences, the expected match number and opponent, and the
    /// inclusive bounds of the target. An opponent of 0 means that no tournament is stored. The
    /// bounds rise with the stage: matches 1 and 4 draw from 80 to 109, match 7 from 100 to 129 and
    /// match 9 from 150 to 179.
    /// </summary>
    [Theory]
    [InlineData("", 1, 0, 80, 109)]
    [InlineData("\"ZRV_FreshTourn\": 1, \"ZRV_TM_NO\": 4, \"ZRV_OppTeam\": 12, \"ZRV_AP_12\": 1", 4, 12, 80, 109)]
    [InlineData("\"ZRV_FreshTourn\": 1, \"ZRV_TM_NO\": 7, \"ZRV_OppTeam\": 3, \"ZRV_AP_3\": 1", 7, 3, 100, 129)]
    [InlineData("\"ZRV_FreshTourn\": 1, \"ZRV_TM_NO\": 9, \"ZRV_OppTeam\": 8, \"ZRV_AP_8\": 1", 9, 8, 150, 179)]
    public void A_world_cup_match_opened_directly_chases_a_target_of_the_stored_stage(string stored, int match, int storedSide, int lowest, int highest)
    {
        // The braces are added here, so the empty case still writes a valid, empty JSON object.
        using var h = new Harness(mode: 3, prepare: dir => File.WriteAllText(Path.Combine(dir, "preferences.json"), "{" + stored + "}"));

        int target = h.GameConstants.oppRuns;
        Assert.InRange(target, lowest, highest);
        Assert.Equal(match, h.GameConstants.tourMatNumber);
        Assert.Equal($"IND needs {target + 1} runs to win...!!", h.Game.txtMsg);
        Assert.Matches($"^{target}/[0-9]$", h.Text("Txt_Opp_Score"));
        // The stored opponent is kept; with no tournament stored, a fresh one draws its first.
        int side = h.GameConstants.oppTeamNo;
        if (storedSide > 0) Assert.Equal(storedSide, side);
        else Assert.InRange(side, 2, 14);
        Assert.Equal(GameConstants.TeamSprite(side), h.Sprite("OppTeam"));
        Assert.Equal(0, h.SceneErrors);
    }

    [Fact]
    public void Pause_stops_the_clock_and_the_board_and_resume_goes_on()
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        // Three seconds take the clock past its 2 s wait, so the one second after the resume is
        // enough to see it move.
        h.Seconds(3);
        h.Game.Pause();
        h.Frames(1);                      // a pause holds from the frame after the one it came in
        float time = h.Game.currTimer;
        string shown = h.Sprite("Runs_1");
        int column = h.Rules.colCounter;
        h.Seconds(5);
        Assert.Equal(time, h.Game.currTimer);
        Assert.Equal(column, h.Rules.colCounter);
        Assert.Equal(shown, h.Sprite("Runs_1"));
        Assert.True(h.Obj("Panel_Pause_GO").Position.Y < 1, "the pause panel comes down");
        Assert.True(h.GameConstants.IsGamePaused);
        Assert.False(h.GameConstants.IsAllTrue());

        h.Tap("Btn_Resume");
        Assert.Equal(1, h.Runtime.Time.TimeScale);
        h.Seconds(1);
        Assert.True(h.Game.currTimer < time);
        Assert.True(h.Obj("Panel_Pause_GO").Position.Y > 0, "the hidden panel sits above the screen");
        Assert.True(h.GameConstants.IsAllTrue());
    }

    [Fact]
    public void Restart_keeps_the_challenge_and_leaving_for_the_hub_resets_it()
    {
        using var h = new Harness(mode: 2);
        string challenge = h.Challenges.challengeTxt!;
        int time = h.Challenges.timeAllotted;
        Assert.Equal(4, h.Runtime.Tweens.PathCount);
        // The challenge is compared with the values taken above, so a restart that drew a new one
        // would be noticed.
        h.Game.Restart();
        Assert.Equal(0, h.Runtime.Tweens.PathCount); // dropped before the scene changes
        h.ArriveThroughLoading("04_InGameScreen");
        Assert.Equal(4, h.Runtime.Tweens.PathCount); // the new scene registers its own
        Assert.Equal(challenge, h.Challenges.challengeTxt);
        Assert.Equal(time, h.Challenges.timeAllotted);

        // Unlike Restart, leaving for the hub clears the challenge at once, before the loading
        // scene has run.
        h.Game.ShowMS();
        Assert.Equal("", h.Challenges.challengeTxt);
        Assert.Equal(0, h.Challenges.challengeNumber);
        Assert.True(h.Challenges.IsReset);
        h.ArriveThroughLoading("03_ModeSelectScreen");
        Assert.Equal(0, h.SceneErrors);
    }

    [Fact]
    public void Every_block_starts_with_ten_hits_and_the_board_cycles_once_a_second()
    {
        using var h = new Harness(mode: 1);
        // Blocks are numbered from 1, so the range 1..5 takes entries 1 to 4 and leaves entry 0
        // out.
        Assert.Equal(new[] { 10, 10, 10, 10 }, h.Game.currBlockCounter[1..5]);
        var seen = new List<string>();
        h.Frames(1); // the scene's first frame, when the blocks start
        for (int s = 0; s < 6; s++)
        {
            h.Seconds(1);
            seen.Add(h.Sprite("Runs_1"));
        }
        // Block 1 is index 0 for RunValue. The board has five columns, so the sixth sample must
        // show the first column again. No match is started here: the board already cycles behind
        // the tutorial.
        var expected = Enumerable.Range(0, 6).Select(i => "Txt_" + Zorvane.Match.MatchRules.RunValue(h.Rules.currSetNo, 0, i % 5)).ToList();
        Assert.Equal(expected, seen);
    }
}
