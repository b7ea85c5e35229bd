/*
 * Checks the quotes screen against its timetable at 60 frames a second, so times appear here as
 * frame counts. Watch steps the game and samples the four labels after each frame, and the long
 * test derives order, places, fades and the end from those samples. The remaining tests cover the
 * table's layout, the climbing mask, the music on entry and the ways of leaving, where
 * GameConstants.lastScreenName decides which scene comes next. MessageRecorder is attached just
 * before the step of interest, so that earlier messages do not count.
 */
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Scenes;
using Zorvane.Game.Screens;

namespace Zorvane.Tests;

public class QuotesTests
{
    private static Quotes Screen(Harness h) => h.Obj("UICamera").Require<Quotes>();
    private static TextLabel Label(Harness h, string name) => h.Obj(name).Require<TextLabel>();
    /// <summary>
    /// Scene objects that hold the labels; a quote whose Label is 3 in the table shows on pos3.
    /// </summary>
    private static readonly string[] Places = ["pos1", "pos2", "pos3", "pos4"];

    /// <summary>
    /// Runs frame by frame from the screen's first frame, noting which label shows what at which
    /// alpha, until the scene changes; returns those and the frame the new scene was in.
    /// </summary>
    private static (List<(int Frame, string Label, string Text, float Alpha)> Seen, int Left) Watch(Harness h, int frames)
    {
        var seen = new List<(int, string, string, float)>();
        for (int f = 1; f <= frames; f++)
        {
            h.Frames(1);
            // Has to come before the labels are looked up, since they belong to the quotes scene.
            if (h.Runtime.SceneName != SceneNames.Quotes) return (seen, f);
            foreach (var place in Places)
            {
                var label = Label(h, place);
                // A label that is switched off is left out, so the closing step at alpha 0 does
                // not appear among the samples.
                if (label.Enabled) seen.Add((f, place, label.Committed, label.Color.A));
            }
        }
        // -1 says that the scene did not change within the given frames.
        return (seen, -1);
    }

    [Fact]
    public void Nine_quotes_fade_in_and_out_at_their_places_and_the_screen_changes_after_fifty_seconds()
    {
        using var h = new Harness(scene: SceneNames.Quotes);
        // Fetched before the run because the scene has changed by its end; the held labels can
        // still be checked for being off at alpha 0.
        var labels = Places.Select(p => Label(h, p)).ToArray();
        var (seen, left) = Watch(h, 60 * 52);
        Assert.All(labels, l => Assert.Equal((false, 0f), (l.Enabled, l.Color.A)));

        // 2 + 9 × 5 + 3 seconds after the first frame; the last label goes off 3 s before that.
        Assert.Equal(SceneNames.Intro, h.Runtime.SceneName);
        // 50 s are 3000 frames, and the change may come up to three frames later. The last label
        // goes off around frame 2820, which is 47 s.
        Assert.InRange(left, 60 * 50, 60 * 50 + 3);
        Assert.InRange(seen.Max(s => s.Frame), 60 * 47 - 2, 60 * 47 + 2);

        // Quotes in table order, each at its own label, one at a time.
        var order = seen.Select(s => (s.Label, s.Text)).Distinct().ToList();
        // Distinct folds the many frames of a quote into one entry, in order of first appearance,
        // so a quote shown at a wrong place adds an entry and fails.
        Assert.Equal(Quotes.QuoteTable.Select(q => ("pos" + q.Label, q.Text)), order);
        Assert.All(seen.GroupBy(s => s.Frame), frame => Assert.Single(frame));

        // Each comes up 2.2 s + 5 s × its index in, fades through 0.2 … 1 … 0.2 in steps of 0.2 s and
        // holds 1 for 3.2 s; its last step, alpha 0, comes with the label going off.
        for (int q = 0; q < Quotes.QuoteTable.Length; q++)
        {
            var shown = seen.Where(s => s.Text == Quotes.QuoteTable[q].Text).ToList();
            // 2.2 s are 132 frames and 5 s are 300, so the quote at index 3 is due at frame 1032,
            // give or take one.
            Assert.InRange(shown[0].Frame, 132 + 300 * q - 1, 132 + 300 * q + 1);
            var steps = new List<float>();
            // Comparing with just the last step keeps 0.8 on the way up apart from 0.8 on the way
            // down, which Distinct would merge. Rounding hides float error from the repeated 0.2.
            foreach (var s in shown)
                if (steps.Count == 0 || steps[^1] != MathF.Round(s.Alpha, 2)) steps.Add(MathF.Round(s.Alpha, 2));
            Assert.Equal([0.2f, 0.4f, 0.6f, 0.8f, 1f, 0.8f, 0.6f, 0.4f, 0.2f], steps);
            // 3.2 s are 192 frames. The comparison is exact, so the fade has to land on 1 itself
            // and not merely close to it.
            Assert.InRange(shown.Count(s => s.Alpha == 1f), 191, 193);
        }
    }

    [Fact]
    public void The_quotes_follow_the_line_layout_of_their_table()
    {
        // Expected values in table order. The line counts leave out the speaker's line, hence the
        // + 1 below.
        int[] lines = [2, 2, 1, 3, 1, 3, 1, 2, 2];
        int[] spaces = [11, 5, 5, 11, 11, 11, 11, 5, 5];
        int[] labels = [1, 4, 2, 3, 1, 3, 1, 2, 4];
        for (int q = 0; q < 9; q++)
        {
            var parts = Quotes.QuoteTable[q].Text.Split('\n');
            Assert.Equal(lines[q] + 1, parts.Length);
            // The last line is the indent, "-- " and the name. With 5 spaces the prefix takes 8
            // characters, so the character at index 8 must exist and not be a space.
            Assert.Equal(new string(' ', spaces[q]) + "-- ", parts[^1][..(spaces[q] + 3)]);
            Assert.True(parts[^1].Length > spaces[q] + 3 && parts[^1][spaces[q] + 3] != ' ', $"quote {q} names no speaker");
            Assert.Equal(labels[q], Quotes.QuoteTable[q].Label);
        }
    }

    [Fact]
    public void The_mask_climbs_a_fixed_step_every_frame_even_while_time_stands_still()
    {
        using var h = new Harness(scene: SceneNames.Quotes);
        h.Frames(1);
        float start = h.Obj("BGMask").Position.Y;
        h.Frames(100);
        h.Runtime.Time.TimeScale = 0;
        h.Frames(100);
        // 100 frames at normal speed and 100 at a time scale of 0 count alike, so the step must
        // not be multiplied by the frame's time.
        Assert.Equal(start + 200 * Quotes.MaskStep, h.Obj("BGMask").Position.Y, 3);
    }

    [Fact]
    public void The_first_frame_hides_the_banners_logs_the_screen_pauses_the_music_and_starts_the_soundtrack()
    {
        using var h = new Harness(scene: SceneNames.ModeSelect);
        h.Frames(2);
        var music = h.Obj("BGMusic").Require<AudioSource>();
        // The hub's music is started by hand, because a pause shows only on a source that is
        // playing.
        music.Clip = "BG_Intro";
        music.Play();
        var calls = MessageRecorder.Attach(h.Runtime);
        h.Runtime.LoadScene(SceneNames.Quotes);
        h.Frames(1);
        Assert.Equal(["PersistantObject ShowHideBanner False", "PersistantObject ShowHideNativeBanner False", "PersistantObject GALogScreen ZRV_QUOTES"], calls);
        Assert.True(music.IsPaused);
        var soundtrack = h.Obj("UICamera").Require<AudioSource>();
        Assert.Equal(("BG_Quotes", true), (soundtrack.Clip, soundtrack.IsPlaying));
    }

    [Fact]
    public void With_the_sound_off_the_music_is_still_paused_and_the_soundtrack_stays_silent()
    {
        using var h = new Harness(scene: SceneNames.ModeSelect);
        h.Frames(2);
        var music = h.Obj("BGMusic").Require<AudioSource>();
        music.Play();
        // Switched off after the music has started, which shows that pausing it does not depend on
        // the sound setting, while starting the soundtrack does.
        h.GameConstants.IsSoundEnabled = false;
        h.Runtime.LoadScene(SceneNames.Quotes);
        h.Frames(2);
        Assert.True(music.IsPaused);
        Assert.False(h.Obj("UICamera").Require<AudioSource>().IsPlaying);
    }

    /// <summary>
    /// The fade-in case stops 30 frames after the first quote is due. The last case is frame 1700,
    /// 68 frames after the sixth quote is due at 1632, when its fade-in of 48 frames is over and it
    /// is held at full alpha.
    /// </summary>
    [Theory]
    [InlineData(30, false)]        // in the opening
    [InlineData(132 + 30, false)]  // in the first fade-in
    [InlineData(30, true)]         // the same, opened from the wall of fame
    [InlineData(300 * 5 + 200, true)]
    public void The_back_key_leaves_at_once_by_the_same_rule_as_the_end(int frames, bool fromWallOfFame)
    {
        using var h = new Harness(scene: SceneNames.Quotes);
        if (fromWallOfFame) h.GameConstants.lastScreenName = SceneNames.WallOfFame;
        h.Frames(frames);
        var calls = MessageRecorder.Attach(h.Runtime);
        h.Runtime.Input.KeyDown(InputRouter.BackKey);
        h.Frames(1);
        h.Runtime.Input.KeyUp(InputRouter.BackKey);
        h.Frames(1);
        // The banner comes back only on the way to the wall of fame.
        Assert.Equal(fromWallOfFame ? ["PersistantObject ShowHideBanner True"] : [], calls);
        h.Frames(1);
        Assert.Equal(fromWallOfFame ? SceneNames.WallOfFame : SceneNames.Intro, h.Runtime.SceneName);
    }

    [Fact]
    public void A_tap_and_a_key_in_the_same_frame_leave_once()
    {
        using var h = new Harness(scene: SceneNames.Quotes);
        // Only the way to the wall of fame sends a banner message, and that message is what lets
        // the test count how often the screen was left.
        h.GameConstants.lastScreenName = SceneNames.WallOfFame;
        h.Frames(10);
        var calls = MessageRecorder.Attach(h.Runtime);
        var input = h.Runtime.Input;
        // Either input would leave alone. Handled twice, they would send the message twice; the
        // release of the back key, which was not pressed, must not add another.
        input.KeyDown("Enter");
        input.TouchDown(0, default);
        h.Frames(1);
        input.KeyUp("Enter");
        input.KeyUp(InputRouter.BackKey);
        input.TouchUp(0, default);
        h.Frames(1);
        Assert.Equal(["PersistantObject ShowHideBanner True"], calls);
        h.Frames(1);
        Assert.Equal(SceneNames.WallOfFame, h.Runtime.SceneName);
    }

    [Fact]
    public void A_label_missing_from_the_scene_stops_the_quotes_there_but_the_back_key_still_leaves()
    {
        using var h = new Harness(scene: SceneNames.Quotes);
        Screen(h).pos4 = h.Obj("BGMask");   // the second quote's place, built without a label
        // 60 s is well past the usual end at 50 s, so still being in this scene means that the
        // sequence has stopped.
        h.Frames(60 * 60);
        Assert.Equal(SceneNames.Quotes, h.Runtime.SceneName);
        // The count stands at the quote that failed. The first quote had already faded out, so no
        // label is left lit, and the failure is counted in SceneErrors instead of ending the game.
        Assert.Equal(2, Screen(h).QuoteNo);
        Assert.False(Label(h, "pos1").Enabled);
        Assert.True(h.SceneErrors > 0);
        h.Runtime.Input.KeyDown(InputRouter.BackKey);
        h.Frames(1);
        h.Runtime.Input.KeyUp(InputRouter.BackKey);
        h.Frames(2);
        Assert.Equal(SceneNames.Intro, h.Runtime.SceneName);
    }
}
