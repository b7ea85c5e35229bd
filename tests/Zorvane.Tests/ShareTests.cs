/*
 * Drives sharing, rating and feedback in a running game and reads the outcome from the harness:
 * the clipboard, the opened links, the unlocked achievements and the notice on the screen. A share
 * stays in progress until a frame finds the game in focus, so the tests depend on how many frames
 * run between the calls. The last test reaches the same three actions through the buttons of the
 * game-over panel.
 */
using Zorvane.Engine;
using Zorvane.Game.Screens;
using Zorvane.Game.Services;

namespace Zorvane.Tests;

public class ShareTests
{
    private static NativeTextShare Share(Harness h) => h.Obj("NativeShare").Require<NativeTextShare>();

    /// <summary>
    /// Counts the shares that really started by their log lines, since a refused call leaves
    /// nothing else to count.
    /// </summary>
    private static int Shares(Harness h) => h.Runtime.Log.Captured!.Count(l => l.StartsWith("share:"));

    [Fact]
    public void A_share_puts_this_games_share_text_on_the_clipboard_says_so_and_unlocks_its_achievement()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        h.Frames(2);   // signed in
        h.Obj("NativeShare").SendMessage("Share");
        Assert.Equal(CommonStuff.ShareMessage(), h.Platform.Clipboard);
        Assert.Contains("Check out Zorvane", h.Platform.Clipboard);
        Assert.DoesNotContain("Stumpwave", h.Platform.Clipboard);
        Assert.Contains(Zorvane.Game.Rules.GPGSIds.achievement_share, h.Services.Unlocked.Keys);
        Assert.StartsWith("Share your high score\n", h.Obj(ShareNotice.Name).Require<ShareNotice>().Text);
        // Focus never left, so the share is over on the frame that first looks.
        Assert.True(Share(h).isProcessing);
        h.Frames(1);
        Assert.False(Share(h).isProcessing);
        // Once its time is up the notice's text goes back to null, not to an empty string.
        h.Seconds(ShareNotice.Seconds);
        Assert.Null(h.Obj(ShareNotice.Name).Require<ShareNotice>().Text);
    }

    [Fact]
    public void While_focus_is_away_a_second_share_does_nothing_and_after_it_returns_sharing_works_again()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        var share = Share(h);
        share.Share();
        // Focus has to go before any frame runs: a single frame in focus would already end the
        // share, and the second call would then be a new one.
        h.Runtime.ApplicationFocus(false);
        h.Frames(3);
        Assert.False(share.isFocus);
        share.Share();
        h.Frames(3);
        Assert.True(share.isProcessing);
        // The second call came while isProcessing was still true, so it added no log line.
        Assert.Equal(1, Shares(h));

        h.Runtime.ApplicationFocus(true);
        h.Frames(2);
        Assert.False(share.isProcessing);
        share.Share();
        Assert.Equal(2, Shares(h));
    }

    [Fact]
    public void A_share_the_clipboard_refuses_says_so_and_unlocks_nothing()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        h.Platform.ClipboardWorks = false;
        h.Obj("NativeShare").SendMessage("Share");
        // The achievement hangs on the copy having worked, not on the button having been pressed.
        Assert.DoesNotContain(Zorvane.Game.Rules.GPGSIds.achievement_share, h.Services.Unlocked.Keys);
        Assert.EndsWith(CommonStuff.NotCopied, h.Obj(ShareNotice.Name).Require<ShareNotice>().Text);
    }

    [Theory]
    [InlineData(null, PlayerSettings.DefaultFeedbackAddress)]
    [InlineData("{\"feedback_address\": \"https://example.org/tell-us\"}", "https://example.org/tell-us")]
    [InlineData("{\"feedback_address\": \"file:///etc/passwd\"}", PlayerSettings.DefaultFeedbackAddress)]
    public void Rating_opens_this_games_store_page_and_unlocks_its_achievement_and_feedback_the_address_of_the_settings(string? settings, string feedback)
    {
        // The settings file is written by the prepare step, so it is in the data folder when the
        // game starts. The row with a file: address shows that such a link is not opened and the
        // default address is used.
        using var h = new Harness(scene: "03_ModeSelectScreen", prepare: settings is null ? null : dir => File.WriteAllText(Path.Combine(dir, "settings.json"), settings));
        h.Frames(2);
        Share(h).RateUs();
        Share(h).FeedBack();
        Assert.Equal(["https://play.google.com/store/apps/details?id=" + StoreLinks.PackageId, feedback],
            h.Platform.OpenedLinks.Select(l => l.AbsoluteUri));
        Assert.Contains(Zorvane.Game.Rules.GPGSIds.achievement_biggest_fan, h.Services.Unlocked.Keys);
    }

    [Theory]
    [InlineData("Btn_Share", "")]
    [InlineData("Btn_RateUs", "https://play.google.com/store/apps/details?id=" + StoreLinks.PackageId)]
    [InlineData("Btn_FeedBack", PlayerSettings.DefaultFeedbackAddress)]
    public void The_game_over_panel_offers_the_three_actions(string button, string link)
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        // The panel's buttons exist from the start of the match but lie outside the view. Landing
        // the ball with (1, 0) ends the match and brings the panel in, and only at Y 0 are its
        // buttons where a tap is aimed.
        Assert.False(InputRouter.InView(h.Obj(button)));
        h.Land(1, 0);
        h.Until(() => h.Game.Panel_Pause_GO.Position.Y <= 0.01f, 5, "the game-over panel");

        h.Tap(button);
        // An empty link marks the share button, which opens no page and is known by the text it
        // leaves on the clipboard.
        if (link.Length == 0) Assert.NotNull(h.Platform.Clipboard);
        else Assert.Equal(link, Assert.Single(h.Platform.OpenedLinks).AbsoluteUri);
    }
}
