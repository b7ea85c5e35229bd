using Zorvane.Engine;
using Zorvane.Game.Services;

namespace Zorvane.Tests;

public class ShareTests
{
    private static NativeTextShare Share(Harness h) => h.Obj("NativeShare").Require<NativeTextShare>();

    private static int Shares(Harness h) => h.Runtime.Log.Captured!.Count(l => l.StartsWith("share:"));

    [Fact]
    public void A_share_puts_the_subject_and_the_two_line_body_on_the_clipboard_and_says_so()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        h.Obj("NativeShare").SendMessage("Share");
        string[] text = h.Platform.Clipboard!.Split('\n');

        Assert.Equal(["Are you up for the ultimate runout challenge?", "",
            "Dreaming of lifting the World Cup? Check out Stumpwave and create your legacy by running out the top cricket batsmen. Beat the world records!",
            "https://play.google.com/store/apps/details?id=com.zorvanestudio.stumpwave"], text);
        Assert.DoesNotContain("http", text[0]);
        Assert.StartsWith("Share your high score\n", h.Obj(ShareNotice.Name).Require<ShareNotice>().Text);
        // Focus never left, so the share is over on the frame that first looks.
        Assert.True(Share(h).isProcessing);
        h.Frames(1);
        Assert.False(Share(h).isProcessing);
        h.Seconds(ShareNotice.Seconds);
        Assert.Null(h.Obj(ShareNotice.Name).Require<ShareNotice>().Text);
    }

    [Fact]
    public void While_focus_is_away_a_second_share_does_nothing_and_after_it_returns_sharing_works_again()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        var share = Share(h);
        share.Share();
        h.Runtime.ApplicationFocus(false);
        h.Frames(3);
        Assert.False(share.isFocus);
        share.Share();
        h.Frames(3);
        Assert.True(share.isProcessing);
        Assert.Equal(1, Shares(h));

        h.Runtime.ApplicationFocus(true);
        h.Frames(2);
        Assert.False(share.isProcessing);
        share.Share();
        Assert.Equal(2, Shares(h));
    }

    [Fact]
    public void Rating_and_feedback_open_the_web_pages_through_the_safe_opener()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        Share(h).RateUs();
        Share(h).FeedBack();
        Assert.Equal(["https://play.google.com/store/apps/details?id=com.zorvanestudio.stumpwave", NativeTextShare.FeedbackForm],
            h.Platform.OpenedLinks.Select(l => l.AbsoluteUri));
    }

    [Theory]
    [InlineData("Btn_Share", "")]
    [InlineData("Btn_RateUs", "https://play.google.com/store/apps/details?id=com.zorvanestudio.stumpwave")]
    [InlineData("Btn_FeedBack", NativeTextShare.FeedbackForm)]
    public void The_game_over_panel_offers_the_three_actions(string button, string link)
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        Assert.False(InputRouter.InView(h.Obj(button)));
        h.Land(1, 0);
        h.Until(() => h.Game.Panel_Pause_GO.Position.Y <= 0.01f, 5, "the game-over panel");

        h.Tap(button);
        if (link.Length == 0) Assert.NotNull(h.Platform.Clipboard);
        else Assert.Equal(link, Assert.Single(h.Platform.OpenedLinks).AbsoluteUri);
    }
}
