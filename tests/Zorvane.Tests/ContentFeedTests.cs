/*
 * Runs the content feed from folders on the disk and checks what reaches GameConstants. A feed
 * body is cut into sections by # and into entries by |; PictureFiles.Folder prepares one with its
 * pictures, and the harness is pointed at it. Each picture group loads as a chain from its last
 * entry to its first and raises its flag when entry 0 is in, so a failure stops that chain and not
 * the others. Settle waits for all of this to end before a test looks. The remaining tests call
 * the rules for addresses, redirects and titles directly, without a game.
 */
using System.Text.Json;
using Zorvane.Game.Content;
using Zorvane.Game.Host;
using Zorvane.Game.Rules;

namespace Zorvane.Tests;

/// <summary>The feed and its picture chains, read from feed folders on the disk through the same fetch, parse and decode path as the web.</summary>
public sealed class ContentFeedTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each has a folder of its own,
    /// which Dispose removes.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "zorvane-feed-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Tests that never write a feed leave no folder behind; the exception for a missing directory
    /// is an IOException, so it is swallowed here and does not fail them.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(root, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// The loader sits on the persistent object and not on a scene's, so it can be found whichever
    /// scene is running.
    /// </summary>
    private static HandleZRVData Feed(Harness h) => h.Obj("PersistantObject").Require<HandleZRVData>();

    /// <summary>Runs until every request has settled: the feed published or rejected and no picture on its way.</summary>
    private static void Settle(Harness h)
    {
        var feed = Feed(h);
        // The "or" joins the two states into one pattern, so the condition reads: either state,
        // and in both cases not busy. Published alone is not enough, because the pictures are
        // fetched after the grid is out.
        h.Until(() => feed.State is ContentState.Published or ContentState.Rejected && !feed.Busy, 20, "the feed and its pictures");
        h.Frames(3);
    }

    [Fact]
    public void Statistics_pictures_come_last_first_and_the_flag_waits_for_entry_0()
    {
        var url = PictureFiles.Folder(root, "x.png|y.png|z.png#", "x.png", "y.png", "z.png");
        using var h = new Harness(scene: null, contentUrl: url);
        // Both are states that pass, so they are gathered with |= at each poll; looking once at
        // the end could not show the order in which things happened.
        bool flagBeforeEntry0 = false, partlyStoredWithoutFlag = false;
        h.Until(() =>
        {
            flagBeforeEntry0 |= h.GameConstants.IsImgStatsLoaded && h.GameConstants.IMG_Stats[0] is null;
            // The moment when the last picture is in, the first is not, and the flag is still
            // down: proof that the chain runs backwards and does not announce itself early.
            partlyStoredWithoutFlag |= h.GameConstants.IMG_Stats[2] is not null && h.GameConstants.IMG_Stats[0] is null && !h.GameConstants.IsImgStatsLoaded;
            return h.GameConstants.IsImgStatsLoaded;
        }, 20, "the statistics pictures");

        Assert.False(flagBeforeEntry0);
        Assert.True(partlyStoredWithoutFlag);
        Assert.Equal(3, h.GameConstants.IMG_Stats_Length);
        // The first pixel value tells the pictures apart, so 1, 2, 3 shows that each landed at its
        // own index although they came in reverse. Pixels may be ready later than the picture is
        // stored, hence the wait in real time; -1 stands for one that never was.
        Assert.Equal([1, 2, 3], h.GameConstants.IMG_Stats[..3].Select(p => SpinWait.SpinUntil(() => p!.PixelsReady(4, 3), TimeSpan.FromSeconds(10)) ? p!.Pixels[0] : -1));
        var order = h.Runtime.Log.Captured!.Where(l => l.StartsWith("GameConstants.IMG_Stats [")).ToArray();
        Assert.Equal(["GameConstants.IMG_Stats [2]", "GameConstants.IMG_Stats [1]", "GameConstants.IMG_Stats [0]"], order);
    }

    [Fact]
    public void A_picture_that_fails_halfway_keeps_the_ones_after_it_and_the_flag_false_while_the_other_groups_go_on()
    {
        // Eight entries, of which s4.png is left off the disk. The chain stores 7, 6 and 5, fails
        // at 4 and never gets to 3 to 0.
        string[] stats = Enumerable.Range(0, 8).Select(i => $"s{i}.png").ToArray();
        var url = PictureFiles.Folder(root, string.Join('|', stats) + "#ad.png#https://www.example.org/ad#",
            [.. stats.Where(s => s != "s4.png"), "ad.png"]);
        using var h = new Harness(scene: null, contentUrl: url);
        Settle(h);

        Assert.Equal([false, false, false, false, false, true, true, true], h.GameConstants.IMG_Stats[..8].Select(p => p is not null));
        Assert.False(h.GameConstants.IsImgStatsLoaded);
        // The advert chain is separate and finishes, link included, though the statistics stopped
        // halfway.
        Assert.True(h.GameConstants.IsGameAdsLoaded);
        Assert.Equal("https://www.example.org/ad", h.GameConstants.Game_Ads_Link[0]);
    }

    public static TheoryData<string, string[], int, int, bool, bool> Bodies => new()
    {
        // body, pictures on the disk, statistics count, house-advert count, statistics loaded, adverts loaded
        // An empty house-advert section is one entry with no address: that request fails.
        { "s.png##", ["s.png"], 1, 1, true, false },
        // Links missing from the companion sections read as no text; the pictures still load.
        { "s.png|t.png#a.png#", ["s.png", "t.png", "a.png"], 2, 1, true, true },
        // More entries than the group's array holds: none is fetched.
        { string.Join('|', Enumerable.Range(0, 11).Select(i => $"s{i}.png")) + "#a.png#", [.. Enumerable.Range(0, 11).Select(i => $"s{i}.png"), "a.png"], 11, 1, false, true },
        // No mark at all: no sections, counts 0, an empty grid published, nothing fetched.
        { "s.png|t.png", ["s.png", "t.png"], 0, 0, false, false },
        // A picture that is an HTML page stops its chain there.
        { "page.png#a.png#", ["a.png"], 1, 1, false, true },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Each_group_loads_or_stops_on_its_own(string body, string[] pictures, int stats, int ads, bool statsLoaded, bool adsLoaded)
    {
        var url = PictureFiles.Folder(root, body, pictures);
        // Written for all the cases, though only one names it: the file is found and read, and it
        // is the decoding that fails.
        File.WriteAllText(Path.Combine(root, "page.png"), "<html><body>not found</body></html>");
        using var h = new Harness(scene: null, contentUrl: url);
        Settle(h);

        Assert.Equal(ContentState.Published, Feed(h).State);
        // The grid in GameConstants is the loader's own object and not a copy.
        Assert.Same(Feed(h).ZRV_TempData, h.GameConstants.ZRV_Data);
        Assert.Equal((stats, ads), (h.GameConstants.IMG_Stats_Length, h.GameConstants.Game_Ads_Length));
        Assert.Equal((statsLoaded, adsLoaded), (h.GameConstants.IsImgStatsLoaded, h.GameConstants.IsGameAdsLoaded));
        if (statsLoaded) Assert.All(h.GameConstants.IMG_Stats_Link[..stats], link => Assert.Equal("", link));
        // The count still says 11 when the entries do not fit the array, so it may be larger than
        // the array, and code that loops up to it has to look at the flag first.
        if (stats > h.GameConstants.IMG_Stats.Length) Assert.All(h.GameConstants.IMG_Stats, Assert.Null);
        Assert.False(h.GameConstants.IsVidLoaded);
    }

    [Fact]
    public void A_body_past_the_limits_is_rejected_for_the_run_and_never_asked_for_again()
    {
        // Eleven sections, more than a feed may have.
        var url = PictureFiles.Folder(root, string.Concat(Enumerable.Repeat("s.png#", 11)), "s.png");
        using var h = new Harness(scene: null, contentUrl: url);
        Settle(h);
        // Two minutes of game time, long enough for a retry to show in Attempts.
        h.Seconds(120);

        var feed = Feed(h);
        Assert.Equal(ContentState.Rejected, feed.State);
        Assert.Equal(1, feed.Attempts);
        // The count reads 1 although nothing was stored, so it is the flag and not the count that
        // says whether pictures are there.
        Assert.Equal(1, h.GameConstants.IMG_Stats_Length);
        Assert.All(h.GameConstants.IMG_Stats, Assert.Null);
        Assert.False(h.GameConstants.IsImgStatsLoaded || h.GameConstants.IsGameAdsLoaded || h.GameConstants.IsVidLoaded);
        Assert.Null(h.GameConstants.ZRV_Data[0, 0]);
    }

    [Fact]
    public void The_video_chain_fills_titles_links_and_thumbnails_and_the_dump_shows_every_group()
    {
        // The sections in order: statistics pictures, advert pictures, advert links, video titles,
        // video thumbnails, video links, statistics links. The two video entries are matched up by
        // position across their three sections.
        var url = PictureFiles.Folder(root, "s.png#a.png#https://www.example.org/a#Six of the best|The long hundred#v1.png|v2.png#https://www.example.com/v/1|https://www.example.com/v/2#https://www.example.com/s#",
            "s.png", "a.png", "v1.png", "v2.png");
        using var h = new Harness(scene: null, contentUrl: url);
        Settle(h);

        Assert.True(h.GameConstants.IsVidLoaded);
        Assert.Equal(["Six of the best", "The long hundred"], h.GameConstants.Vid_Title[..2]);
        Assert.Equal(["https://www.example.com/v/1", "https://www.example.com/v/2"], h.GameConstants.Vid_Link[..2]);
        Assert.NotNull(h.GameConstants.Vid_Img[1]);

        // The dump must agree with the fields checked above; "stored" counts the pictures that
        // arrived and "count" the entries in the feed.
        using var dump = JsonDocument.Parse(StateDump.ToJson(h.Runtime));
        var content = dump.RootElement.GetProperty("content");
        Assert.Equal("published", content.GetProperty("state").GetString());
        Assert.Equal(1, content.GetProperty("attempts").GetInt32());
        var videos = content.GetProperty("videos");
        Assert.Equal((2, 2, true), (videos.GetProperty("count").GetInt32(), videos.GetProperty("stored").GetInt32(), videos.GetProperty("loaded").GetBoolean()));
        Assert.Equal("The long hundred", videos.GetProperty("titles")[1].GetString());
        Assert.Equal("https://www.example.com/s", content.GetProperty("stats").GetProperty("links")[0].GetString());
        Assert.True(dump.RootElement.GetProperty("game").GetProperty("IsVidLoaded").GetBoolean());
    }

    /// <summary>
    /// Supplied by a member because an attribute takes only constants, and a string of 50,000
    /// characters made at run time is not one. Null means that the address is refused.
    /// </summary>
    public static TheoryData<string, string, string?> EndlessAddress => new()
    {
        { "https://host.example.com/Games/ZRV/VAEL_Stats_New.php", "img/" + new string('a', 50_000) + ".png", null },
    };

    /// <summary>
    /// An entry is resolved as a browser would a link: img/a.png replaces the feed's file name and
    /// stays in its folder, while /x.jpg starts again at the root of the host.
    /// </summary>
    [Theory]
    [InlineData("file:///c/feed.txt", "pics/a.png", "file:///c/pics/a.png")]
    [InlineData("file:///c/feed.txt", "https://cdn.example.com/a.png", "https://cdn.example.com/a.png")]
    [InlineData("https://host.example.com/Games/ZRV/VAEL_Stats_New.php", "img/a.png", "https://host.example.com/Games/ZRV/img/a.png")]
    [InlineData("https://host.example.com/Games/ZRV/VAEL_Stats_New.php", "/x.jpg", "https://host.example.com/x.jpg")]
    [InlineData("https://host.example.com/Games/ZRV/VAEL_Stats_New.php", "file:///etc/passwd", null)]
    [InlineData("https://host.example.com/Games/ZRV/VAEL_Stats_New.php", "javascript:alert(1)", null)]
    [InlineData("https://host.example.com/Games/ZRV/VAEL_Stats_New.php", "", null)]
    [MemberData(nameof(EndlessAddress))]
    public void Picture_addresses_are_relative_to_the_feed_and_only_a_feed_on_the_disk_reads_the_disk(string feed, string entry, string? expected)
    {
        // A refusal comes as the same exception type as a failed fetch, not as a null address.
        if (expected is null) Assert.Throws<ContentFetchException>(() => ContentClient.PictureAddress(new Uri(feed), entry));
        else Assert.Equal(expected, ContentClient.PictureAddress(new Uri(feed), entry).AbsoluteUri);
    }

    /// <summary>
    /// The third value is part of the reason for refusing, or null when the redirect may be
    /// followed. Host and port may change freely; it is the scheme that decides, and going up from
    /// http to https is allowed.
    /// </summary>
    public static TheoryData<string, string, string?> Redirects => new()
    {
        { "https://feeds.example.org/feed", "https://feeds.example.org/v2/feed", null },
        { "http://feeds.example.org/feed", "https://feeds.example.org:8443/feed", null },
        { "https://feeds.example.org/feed", "https://cdn.example.net/zrv/feed", null },
        { "https://feeds.example.org/feed", "http://feeds.example.org/feed", "from https down to http" },
        { "https://feeds.example.org/feed", "http://cdn.example.net/feed", "from https down to http" },
        { "http://feeds.example.org/feed", "ftp://feeds.example.org/feed", "a ftp address" },
    };

    [Theory]
    [MemberData(nameof(Redirects))]
    public void A_redirect_is_followed_to_any_host_but_never_down_to_http(string from, string to, string? refusal)
    {
        string? why = ContentClient.RedirectRefusal(new Uri(from), new Uri(to));
        if (refusal is null) Assert.Null(why);
        else Assert.Contains(refusal, why);
    }

    /// <summary>
    /// The cases sit on the edges of the ranges: the private 172 block ends with 31 as its second
    /// number, so 32 is outside. An IPv4 address written inside an IPv6 one is judged by the IPv4
    /// address it holds.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("127.8.9.10", true)]
    [InlineData("0.0.0.0", true)]
    [InlineData("10.1.2.3", true)]
    [InlineData("172.16.0.1", true)]
    [InlineData("172.31.255.255", true)]
    [InlineData("172.32.0.1", false)]
    [InlineData("192.168.1.1", true)]
    [InlineData("169.254.169.254", true)]
    [InlineData("::1", true)]
    [InlineData("::", true)]
    [InlineData("fe80::1", true)]
    [InlineData("fd12:3456::1", true)]
    [InlineData("::ffff:192.168.0.1", true)]
    [InlineData("93.184.216.34", false)]
    [InlineData("2606:4700::1111", false)]
    [InlineData("::ffff:8.8.8.8", false)]
    public void The_players_own_network_is_loopback_private_link_local_and_unique_local(string address, bool own) =>
        Assert.Equal(own, HostAddresses.IsOwnNetworkAddress(System.Net.IPAddress.Parse(address)));

    /// <summary>
    /// Fifteen times "century" with spaces between is 119 characters and a sixteenth would make
    /// 127, so the cut falls after the fifteenth. Without a space to cut at, 120 characters are
    /// kept. In the last case the emoji is two chars, the 120th and 121st, so the cut moves back to
    /// 119 and does not split it.
    /// </summary>
    public static TheoryData<string, string> Titles => new()
    {
        { "Vael's first Test hundred", "Vael's first Test hundred" },
        { string.Concat(Enumerable.Repeat("century ", 6250)), string.Join(' ', Enumerable.Repeat("century", 15)) + "…" },
        { new string('x', 50_000), new string('x', 120) + "…" },
        { new string('x', 119) + "😀 and more", new string('x', 119) + "…" },
    };

    [Theory]
    [MemberData(nameof(Titles))]
    public void A_title_is_cut_at_a_word_within_120_characters(string title, string kept) => Assert.Equal(kept, FeedText.Title(title));

    [Fact]
    public void Titles_and_links_from_the_feed_are_kept_to_their_caps()
    {
        // The title repeats 18 characters: six times is 108, "a very long" brings it to 119, and
        // "title" no longer fits, which gives the ending checked below. The link is 24 characters
        // and 5000 more, the 5024 of the log line.
        string title = string.Concat(Enumerable.Repeat("a very long title ", 3000)), link = "https://www.example.org/" + new string('v', 5000);
        var url = PictureFiles.Folder(root, $"s.png#a.png#https://www.example.org/ad#{title}|Short#v.png|w.png#{link}|https://www.example.org/w#", "s.png", "a.png", "v.png", "w.png");
        using var h = new Harness(scene: null, contentUrl: url);
        Settle(h);

        Assert.True(h.GameConstants.IsVidLoaded);
        // One more than the cap, for the ellipsis that is added after the cut.
        Assert.True(h.GameConstants.Vid_Title[0].Length <= FeedText.MaxTitle + 1, $"{h.GameConstants.Vid_Title[0].Length} characters");
        Assert.EndsWith("a very long…", h.GameConstants.Vid_Title[0]);
        Assert.Equal("Short", h.GameConstants.Vid_Title[1]);
        // A link that is too long is dropped whole, since a shortened one would lead somewhere
        // else; its entry stays, so the second link keeps its place.
        Assert.Equal(["", "https://www.example.org/w"], h.GameConstants.Vid_Link[..2]);
        Assert.Contains(h.Runtime.Log.Captured!, l => l.Contains("videos link 0 is 5024 characters long"));
    }
}
