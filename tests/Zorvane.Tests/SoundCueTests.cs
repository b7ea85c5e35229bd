/*
 * Verifies that what the player could learn by ear also appears on screen: the warning colour, the
 * wicket burst and reason, the bonus label and the optional captions. Each test starts a match in
 * mode 1, brings about the event by setting the rules' fields or landing a ball, and looks at the
 * labels after a short wait. The waits matter, since the bonus label and the captions disappear
 * again by themselves.
 */
using Zorvane.Engine;
using MatchGame = Zorvane.Game.Match.Game;
using Zorvane.Game.Screens;
using Zorvane.Game.Services;

namespace Zorvane.Tests;

/// <summary>A game that can be played without hearing it: what a sound says is also drawn.</summary>
public class SoundCueTests
{
    private static bool Shown(Harness h, string name) => InputRouter.InView(h.Obj(name));

    [Fact]
    public void The_last_ten_seconds_wear_the_warning_colour()
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        h.Frames(2);
        // The timer counts sixtieths of a second. The margin of 1.5 s is 90 ticks, so the frames
        // that follow cannot carry it into the warning period.
        h.Rules.currTimer = (int)((MatchGame.LastSeconds + 1.5f) * 60);
        h.Frames(2);
        Assert.Equal(Rgba.White, h.Obj(MatchGame.SecondsLabel).Require<TextLabel>().Color);
        // Half a second inside the limit the label still reads 10 s, so the colour has to be right
        // while that number is showing.
        h.Rules.currTimer = (int)((MatchGame.LastSeconds - 0.5f) * 60);
        h.Frames(2);
        Assert.Equal("10 s", h.Text(MatchGame.SecondsLabel));
        Assert.Equal(MatchGame.Warning, h.Obj(MatchGame.SecondsLabel).Require<TextLabel>().Color);
    }

    [Fact]
    public void A_wicket_shows_its_burst_and_its_reason()
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        h.Frames(2);
        h.Land(2, 0);
        h.Seconds(0.3f);
        Assert.True(h.Obj("Txt_SG_0").LocalScale.X > 0.5f);
        Assert.True(Shown(h, MatchGame.OutReasonLabel));
    }

    [Fact]
    public void The_bonus_of_hits_is_said_on_screen_when_the_runs_pass_fifty()
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        h.Frames(2);
        // 46 + 3 = 49 stays short of fifty and shows nothing; the next 4 makes 53 and brings the
        // label up.
        h.Rules.totalRuns = 46;
        h.Land(1, 3);
        h.Frames(2);
        Assert.False(Shown(h, MatchGame.HitsBonusLabel));
        h.Seconds(1);
        h.Land(2, 4);
        h.Frames(2);
        Assert.True(Shown(h, MatchGame.HitsBonusLabel));
        h.Seconds(2);
        Assert.False(Shown(h, MatchGame.HitsBonusLabel));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_sound_cues_on_each_sound_has_a_caption_for_a_moment(bool cues)
    {
        // The words are spelled out because a C# bool would be formatted as True or False, which
        // JSON does not accept.
        using var h = new Harness(mode: 1, prepare: dir => File.WriteAllText(Path.Combine(dir, SettingsFile.FileName), $"{{\"sound_cues\": {(cues ? "true" : "false")}}}"));
        h.StartMatch();
        // Outlasts any caption raised by the start of the match, so the one seen later belongs to
        // the shot.
        h.Seconds(SoundCaptions.ShownSeconds + 0.5f);
        string caption = SoundCaptions.Name + "_Text";
        Assert.False(Shown(h, caption));
        h.ShowOnBlock(1, 2);
        h.Key("D1");
        h.Frames(1);                         // the key's tap reaches the block in the next frame
        Assert.True(h.Game.isShotPlayed);
        Assert.Equal(cues, Shown(h, caption));
        if (cues) Assert.Equal("♪ the bat swings", h.Text(caption));
        // The landing's own caption follows the shot's; then the foot is clear again.
        h.Until(() => h.Game.currBalls == 1, 5, "the landing");
        h.Frames(1);
        Assert.Equal(cues, Shown(h, caption));
        if (cues) Assert.Equal("♪ the ball lands", h.Text(caption));
        h.Seconds(SoundCaptions.ShownSeconds + 0.2f);
        Assert.False(Shown(h, caption));
    }
}
