/*
 * Checks sharing, rating and feedback as the player meets them, from the mode select scene and
 * from the game-over panel of a match. Each test starts its own Harness, triggers an action by
 * message, direct call or tap, steps frames, and then reads the recorded clipboard, opened links,
 * unlocked achievements and log lines. A share stays in progress until a later frame finds the
 * application in focus, so the tests advance frames before they expect it to be over. The panel
 * tests must first end a match and wait for the card.
 */
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Screens;
using Zorvane.Game.Services;

namespace Zorvane.Tests;

public class ShareTests
{
    /// <summary>
    /// A constant, because attribute arguments such as the InlineData below accept nothing else.
    /// </summary>
    private const string StumpwaveWeb = "https://play.google.com/store/apps/details?id=" + NativeTextShare.StumpwavePackage;

    private static NativeTextShare Share(Harness h) => h.Obj("NativeShare").Require<NativeTextShare>();

    /// <summary>The game-over panel has come down and settled, past its overshoot.</summary>
    private static void CardDown(Harness h)
    {
        // The first frame at or under 0.01 can fall inside the overshoot, so the extra half second
        // lets the buttons reach their resting place before a test taps them.
        h.Until(() => h.Game.Panel_Pause_GO.Position.Y <= 0.01f, 5, "the game-over panel");
        h.Seconds(0.5f);
    }

    /// <summary>
    /// An accepted share logs one line with this prefix and an ignored one logs none, so the count
    /// tells them apart.
    /// </summary>
    private static int Shares(Harness h) => h.Runtime.Log.Captured!.Count(l => l.StartsWith("share:"));

    [Fact]
    public void A_share_puts_stumpwaves_subject_and_two_line_body_on_the_clipboard_says_so_and_unlocks_nothing()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        h.Frames(2);   // signed in
        h.Obj("NativeShare").SendMessage("Share");
        string[] text = h.Platform.Clipboard!.Split('\n');

        Assert.Equal(["Are you up for the ultimate runout challenge?", "",
            "Dreaming of lifting the World Cup? Check out Stumpwave and create your legacy by running out the top cricket batsmen. Beat the world records!",
            StumpwaveWeb], text);
        Assert.DoesNotContain("http", text[0]);
        Assert.Empty(h.Services.Unlocked);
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
        // However many frames pass, the share stays in progress while focus is away; that is what
        // blocks the second call.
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

    [Theory]
    [InlineData(null, PlayerSettings.DefaultFeedbackAddress)]
    [InlineData("{\"feedback_address\": \"https://example.org/tell-us\"}", "https://example.org/tell-us")]
    [InlineData("{\"feedback_address\": \"file:///etc/passwd\"}", PlayerSettings.DefaultFeedbackAddress)]
    public void Rating_opens_stumpwaves_store_web_page_and_feedback_the_form_and_neither_unlocks_anything(string? settings, string feedback)
    {
        // A null row writes no settings file, which tests the built-in default; the file: row
        // shows that an address of that scheme falls back to the same default.
        using var h = new Harness(scene: "03_ModeSelectScreen", prepare: settings is null ? null : dir => File.WriteAllText(Path.Combine(dir, "settings.json"), settings));
        h.Frames(2);
        Share(h).RateUs();
        Share(h).FeedBack();
        Assert.Equal([StumpwaveWeb, feedback], h.Platform.OpenedLinks.Select(l => l.AbsoluteUri));
        Assert.Empty(h.Services.Unlocked);
    }

    [Fact]
    public void The_game_over_panels_share_sends_this_game_and_the_score_and_unlocks_on_the_button()
    {
        using var h = new Harness(mode: 1);
        h.Frames(2);
        // With the clipboard refusing the text, the unlock below can only come from pressing the
        // button, not from a successful copy.
        h.Platform.ClipboardWorks = false;
        h.StartMatch();
        h.Land(1, 6);
        // Landing a 0 is the wicket that ends the game, and it counts as a ball: 6 + 0 runs off 2
        // balls in the message.
        h.Land(1, 0);
        CardDown(h);

        h.Tap("Btn_Share");
        Assert.Equal("Zorvane: I scored 6 runs off 2 balls in Classic!\n" + CommonStuff.ShareMessage(), h.GameConstants.ShareText);
        Assert.Contains(GPGSIds.achievement_share, h.Services.Unlocked.Keys);
        Assert.EndsWith(CommonStuff.NotCopied, h.Obj(ShareNotice.Name).Require<ShareNotice>().Text);
    }

    [Theory]
    [InlineData("Btn_Share_Stumpwave", "SHARE STUMPWAVE", "")]
    [InlineData("Btn_Rate_Stumpwave", "RATE STUMPWAVE", StumpwaveWeb)]
    [InlineData("Btn_FeedBack", "FEEDBACK", PlayerSettings.DefaultFeedbackAddress)]
    public void The_game_over_panel_offers_the_sibling_games_share_and_rating_and_the_feedback_form(string button, string caption, string link)
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        Assert.False(InputRouter.InView(h.Obj(button)));
        h.Land(1, 0);
        CardDown(h);

        Assert.Equal(caption, h.Text(button + "_Caption"));
        h.Tap(button);
        // The row with no link is the share, which opens no page and is checked on the clipboard
        // instead.
        if (link.Length == 0) Assert.StartsWith(NativeTextShare.Subject, h.Platform.Clipboard);
        else Assert.Equal(link, Assert.Single(h.Platform.OpenedLinks).AbsoluteUri);
        Assert.DoesNotContain(GPGSIds.achievement_biggest_fan, h.Services.Unlocked.Keys);
    }
}
