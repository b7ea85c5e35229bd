/*
 * Drives the video gallery and the mode-select hub's pictures and video button through headless
 * launches, and checks what a player would see or open. A test fills the session's GameConstants
 * as a content feed would, runs frames so the screen picks the data up, then taps or presses keys
 * and reads objects, the screen's page number or the platform's opened links. Data has to be in
 * place before the frames that show it, and a loaded flag decides whether the screen uses it. The
 * last class covers a platform without a browser and compares the sample thumbnails pixel by
 * pixel.
 */
using System.Text.Json;
using Zorvane.Engine;
using Zorvane.Game.Host;
using Zorvane.Game.Rules;
using Zorvane.Game.Screens;

namespace Zorvane.Tests;

public class GalleryTests
{
    /// <summary>The gallery over a loaded list of <paramref name="videos"/> videos, on its first frame.</summary>
    private static Harness Gallery(int videos, bool loaded = true)
    {
        // The constants are filled after the scene is named but before the first frame runs, so
        // the screen's first update already sees the list.
        var h = new Harness(scene: "07_VaelVideos");
        h.GameConstants.Vid_Length = videos;
        h.GameConstants.IsVidLoaded = loaded;
        // At most 50 entries are filled, so a test may ask for a length of 51 without writing an
        // entry for the last one.
        for (int i = 0; i < Math.Min(videos, 50); i++)
        {
            h.GameConstants.Vid_Title[i] = "video " + i;
            h.GameConstants.Vid_Link[i] = "https://www.example.com/v/" + i;
            // Each video gets an Image object of its own, which lets a test tell by reference
            // which one a card shows.
            h.GameConstants.Vid_Img[i] = new Image(1, 1, [(byte)i, 0, 0, 255]);
        }
        h.Frames(1);
        return h;
    }

    private static HandleVidScreen Screen(Harness h) => h.Obj("UICamera").Require<HandleVidScreen>();

    /// <summary>
    /// The page count is the number of full pages of six, and never less than one: 15 videos make
    /// 15 / 6 = 2 pages, so "nnpp" goes 2, 1, 2, 1 and the last three videos get no page. With 50
    /// videos, "p" from page 1 wraps to page 8, which ends at video 48. With 5 or 0 videos the page
    /// stays 1.
    /// </summary>
    [Theory]
    // videos, presses (n next, p previous), the page after each
    [InlineData(12, "nnp", "2,1,2")]
    [InlineData(15, "nnpp", "2,1,2,1")]
    [InlineData(6, "np", "1,1")]
    [InlineData(5, "nppn", "1,1,1,1")]
    [InlineData(0, "pn", "1,1")]
    [InlineData(50, "p", "8")]
    public void Pages_wrap_over_the_full_pages_only(int videos, string presses, string pages)
    {
        using var h = Gallery(videos);
        var seen = new List<int>();
        foreach (char press in presses)
        {
            h.Tap(press == 'n' ? "Btn_Next" : "Btn_Prev");
            seen.Add(Screen(h).currSet);
        }
        Assert.Equal(pages, string.Join(',', seen));
        // Errors inside the scene are counted rather than thrown at the test, so the empty list
        // needs this check as well as the page numbers.
        Assert.Equal(0, h.SceneErrors);
    }

    [Fact]
    public void Cards_carry_the_index_they_show_so_a_tap_after_a_page_turn_opens_that_video()
    {
        using var h = Gallery(18);
        Assert.Equal("video 0", h.Text("Title_1"));
        h.Tap("Btn_Next");
        // Page 2 starts at index 6, so its second card shows index 6 + 1 = 7; title, button
        // argument and thumbnail must all agree on that number.
        Assert.Equal("video 7", h.Text("Title_2"));
        Assert.Equal(7, h.Obj("VidCont_2").Require<MessageButton>().Argument);
        Assert.Same(h.GameConstants.Vid_Img[7], h.Obj("VidThumb_2").Require<SpriteRenderer>().Texture);
        h.Tap("VidCont_2");
        // Single also fails if one tap opened the link twice.
        Assert.Equal("https://www.example.com/v/7", h.Platform.OpenedLinks.Single().AbsoluteUri);
        Assert.Equal("2 / 3", h.Text("Txt_Page"));
    }

    [Fact]
    public void The_keyboard_turns_pages_and_opens_a_card()
    {
        using var h = Gallery(12);
        h.Runtime.Input.KeyDown("Right");
        h.Runtime.Input.KeyUp("Right");
        h.Frames(1);
        Assert.Equal(2, Screen(h).currSet);
        // The digit keys count cards on the current page: D3 on page 2 is index 6 + 2 = 8.
        h.Runtime.Input.KeyDown("D3");
        h.Runtime.Input.KeyUp("D3");
        h.Frames(1);
        Assert.Equal("https://www.example.com/v/8", h.Platform.OpenedLinks.Single().AbsoluteUri);

        // Two quick presses within a frame turn two pages: back past the first to the last.
        for (int i = 0; i < 2; i++)
        {
            h.Runtime.Input.KeyDown("Left");
            h.Runtime.Input.KeyUp("Left");
        }
        // Both presses wait for this one frame. From page 2 they go to 1 and then wrap to 2; if
        // one press were lost, the page would be 1.
        h.Frames(1);
        Assert.Equal(2, Screen(h).currSet);
    }

    [Theory]
    [InlineData(5, true)]
    [InlineData(51, false)]
    public void A_list_shorter_than_a_page_or_not_loaded_shows_no_card_past_its_end(int videos, bool loaded)
    {
        using var h = Gallery(videos, loaded);
        // A list that is not loaded shows nothing, whatever its length says, so the 51 case
        // expects six blank cards.
        int shown = loaded ? videos : 0;
        for (int k = 1; k <= 6; k++)
        {
            bool expected = k <= shown;
            Assert.Equal(expected, h.Obj("VidThumb_" + k).Require<SpriteRenderer>().Enabled);
            Assert.Equal(expected, h.Obj("VidCont_" + k).Require<MessageButton>().Enabled);
            Assert.Equal(expected ? "video " + (k - 1) : "", h.Text("Title_" + k));
        }
        // Card 6 is past the end in both cases, and index 60 is past both lengths, so neither the
        // tap nor the direct call may open a link.
        h.Tap("VidCont_6");
        Screen(h).OpenVideo(60);
        Assert.Empty(h.Platform.OpenedLinks);
    }

    [Fact]
    public void A_gallery_opened_before_its_list_arrived_fills_its_cards_when_the_list_does()
    {
        // Length, titles and links are already set here; the flag alone keeps the cards blank, and
        // one frame after it turns true they are filled.
        using var h = Gallery(12, loaded: false);
        Assert.Equal("", h.Text("Title_1"));
        h.GameConstants.IsVidLoaded = true;
        h.Frames(1);
        Assert.Equal("video 0", h.Text("Title_1"));
        Assert.Equal("1 / 2", h.Text("Txt_Page"));
    }

    /// <summary>
    /// Pairs a link with the address that should open, or null for a refusal. A market link becomes
    /// its web store page, a space and a double quote are escaped as %20 and %22 while the
    /// apostrophe stays, and an address of over 3000 characters is refused although it is https.
    /// </summary>
    public static TheoryData<string, string?> FeedLinks => new()
    {
        { "file:///etc/passwd", null },
        { "javascript:alert(document.cookie)", null },
        { "market://details?id=com.example.sixerstorm", "https://play.google.com/store/apps/details?id=com.example.sixerstorm" },
        { "https://www.example.com/v/a b\"c'd", "https://www.example.com/v/a%20b%22c'd" },
        { "https://www.example.com/" + new string('a', 3000), null },
        { "", null },
    };

    [Theory]
    [MemberData(nameof(FeedLinks))]
    public void Links_from_the_feed_open_only_as_http_or_https(string link, string? opened)
    {
        using var h = Gallery(6);
        // The link is replaced after the gallery has drawn its first frame, so the tap must judge
        // the link as it stands at that moment.
        h.GameConstants.Vid_Link[0] = link;
        h.Tap("VidCont_1");
        if (opened is null)
        {
            Assert.Empty(h.Platform.OpenedLinks);
            // The harness sets Captured when it starts, so it is not null here. A refusal must
            // leave a log line as well as open nothing.
            Assert.Contains(h.Runtime.Log.Captured!, l => l.StartsWith("link refused"));
        }
        else
        {
            Assert.Equal(opened, h.Platform.OpenedLinks.Single().AbsoluteUri);
        }
    }

    [Fact]
    public void The_notice_panel_is_there_and_switched_off()
    {
        using var h = Gallery(12);
        var notice = Screen(h).PanelShowingAd!;
        Assert.Same(h.Obj("PanelShowingAd"), notice);
        Assert.False(notice.ActiveSelf);
    }
}

public class HubContentTests
{
    [Fact]
    public void The_hub_rotates_the_loaded_pictures_backwards_and_a_tap_opens_the_one_on_show()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        h.GameConstants.IMG_Stats_Length = 3;
        for (int i = 0; i < 3; i++)
        {
            h.GameConstants.IMG_Stats[i] = new Image(1, 1, [(byte)i, 0, 0, 255]);
            h.GameConstants.IMG_Stats_Link[i] = "https://www.example.com/records/" + i;
        }
        // The length and the pictures are set but the loaded flag is not, so the placeholder
        // "Ground" stays on.
        h.Frames(2);
        Assert.True(h.Obj("Ground").Require<SpriteRenderer>().Enabled);
        Assert.False(h.Obj("Stats_Image").Require<SpriteRenderer>().Enabled);

        // The pictures finish loading while the hub is up: the next step of the rotation shows them.
        h.GameConstants.IsImgStatsLoaded = true;
        // A step of the rotation takes five seconds. The first one after loading lands on the last
        // index, 2, and the next on 1.
        h.Seconds(5);
        var picture = h.Obj("Stats_Image").Require<SpriteRenderer>();
        Assert.True(picture.Enabled);
        Assert.False(h.Obj("Ground").Require<SpriteRenderer>().Enabled);
        Assert.Same(h.GameConstants.IMG_Stats[2], picture.Texture);
        h.Seconds(5);
        Assert.Same(h.GameConstants.IMG_Stats[1], picture.Texture);

        h.Tap("Stats_Image");
        Assert.Equal("https://www.example.com/records/1", h.Platform.OpenedLinks.Single().AbsoluteUri);
    }

    [Fact]
    public void The_dump_names_the_picture_on_show_so_a_checker_can_follow_the_rotation()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        h.GameConstants.IMG_Stats_Length = 3;
        // The widths are 4, 5 and 6, so the size in the dump identifies the picture by itself: 6
        // by 2 is index 2. Four bytes per pixel give the buffer length.
        for (int i = 0; i < 3; i++) h.GameConstants.IMG_Stats[i] = new Image(4 + i, 2, new byte[(4 + i) * 2 * 4]);
        h.GameConstants.IsImgStatsLoaded = true;
        // Takes a fresh dump at each call, so it follows the rotation; Single fails if the name is
        // missing or appears twice.
        JsonElement Shown(string name) => JsonDocument.Parse(StateDump.ToJson(h.Runtime)).RootElement
            .GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == name);

        h.Frames(2);
        var picture = Shown("Stats_Image");
        Assert.Equal("stats 2", picture.GetProperty("texture").GetString());
        Assert.Equal([6, 2], picture.GetProperty("textureSize").EnumerateArray().Select(e => e.GetInt32()));
        h.Seconds(5);
        Assert.Equal("stats 1", Shown("Stats_Image").GetProperty("texture").GetString());
        // A renderer that shows its drawn sprite names no picture.
        Assert.False(Shown("Ground").TryGetProperty("texture", out _));
    }

    [Theory]
    [InlineData(false, "03_ModeSelectScreen")]
    [InlineData(true, "07_VaelVideos")]
    public void The_video_button_opens_the_gallery_only_with_a_loaded_list(bool loaded, string scene)
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        h.GameConstants.IsVidLoaded = loaded;
        h.GameConstants.Vid_Length = loaded ? 6 : 0;
        h.Frames(1);
        h.Tap("Btn_Videos");
        // Three seconds leave time for the loading screen between the hub and the gallery.
        h.Seconds(3);
        Assert.Equal(scene, h.Runtime.SceneName);
    }
}

public class GalleryLinkTests
{
    [Theory]
    [InlineData(true, "the address is on the clipboard: ")]
    [InlineData(false, "open this address yourself: ")]
    public void A_video_no_browser_can_open_says_so_on_screen_and_leaves_its_address_on_the_clipboard(bool clipboard, string line)
    {
        using var h = new Harness(scene: "07_VaelVideos");
        h.GameConstants.Vid_Length = 6;
        h.GameConstants.IsVidLoaded = true;
        for (int i = 0; i < 6; i++) h.GameConstants.Vid_Link[i] = "https://www.example.com/v/" + i;
        // With the browser off, the address must reach the player through the notice, and through
        // the clipboard when that works. When both fail, the clipboard stays null and the notice
        // asks the player to open the address.
        h.Platform.BrowserWorks = false;
        h.Platform.ClipboardWorks = clipboard;
        h.Frames(1);
        h.Obj("UICamera").Require<HandleVidScreen>().OpenVideo(3);
        Assert.Equal(clipboard ? "https://www.example.com/v/3" : null, h.Platform.Clipboard);
        Assert.Equal(Zorvane.Game.Services.ShareNotice.NoBrowser + "\n" + line + "https://www.example.com/v/3",
            h.Obj(Zorvane.Game.Services.ShareNotice.Name).Require<Zorvane.Game.Services.ShareNotice>().Text);
    }

    [Fact]
    public void Every_sample_video_has_a_thumbnail_of_its_own()
    {
        var titles = new[] { "the 263 at Northgate", "first Test hundred", "Every six from 2011", "straight drive", "The 98", "fastest spell" };
        // Eighteen pictures over six titles means that 0, 6 and 12 share a title, so the index
        // alone has to set them apart.
        var pictures = Enumerable.Range(0, 18).Select(i => Zorvane.Game.Art.ContentArt.VideoThumbnail("HIGHLIGHTS", titles[i % titles.Length], i).Pixels).ToList();
        for (int a = 0; a < pictures.Count; a++)
            for (int b = a + 1; b < pictures.Count; b++)
            {
                // Two pictures count as different when a tenth of their pixels differ clearly.
                int differing = 0;
                // Each pixel is four bytes; the red, green and blue differences are summed and
                // alpha is left out.
                for (int p = 0; p < pictures[a].Length; p += 4)
                    if (Math.Abs(pictures[a][p] - pictures[b][p]) + Math.Abs(pictures[a][p + 1] - pictures[b][p + 1]) + Math.Abs(pictures[a][p + 2] - pictures[b][p + 2]) > 60) differing++;
                // Length counts bytes, so a tenth of the pixels is Length / 4 / 10 = Length / 40:
                // a picture of 100 pixels has 400 bytes and needs more than 10 differing ones.
                Assert.True(differing > pictures[a].Length / 40, $"thumbnails {a + 1} and {b + 1} are nearly the same picture");
            }
    }
}
