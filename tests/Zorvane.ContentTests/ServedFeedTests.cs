/*
 * Plays the game headless against a real HTTP server on loopback and checks what the feed code
 * stores, what the screens show and how often it asks again. A test starts a LoopbackServer, may
 * set its Fault, then opens a ContentGame on the server's address and steps frames until the feed
 * reaches the state it wants. Failed requests are retried with a back-off, a feed past the limits
 * is rejected for good, and a bad picture stops only its own group. The faults are built at the
 * end of the class, mostly through OnFeed, which leaves every path but the feed's to the normal
 * files.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Zorvane.Engine;
using Zorvane.Game.Content;
using Zorvane.Game.Rules;

namespace Zorvane.ContentTests;

/// <summary>The game's real feed code against the content server on loopback: the sample feed, and every way the server can fail.</summary>
[Collection(ServedContent.Name)]
public sealed class ServedFeedTests(SampleFolder sample)
{
    /// <summary>
    /// Taken from the sample itself, so the expected counts follow when entries are added to it or
    /// removed.
    /// </summary>
    private static readonly int Stats = SampleContent.SampleContent.Records.Length, Ads = SampleContent.SampleContent.Games.Length, Videos = SampleContent.SampleContent.Videos.Length;

    /// <summary>
    /// The undisturbed case: one attempt, every group complete, and the pictures visible on the
    /// mode screen and on the game-over card.
    /// </summary>
    [Fact]
    public async Task The_sample_feed_loads_every_group_and_the_screens_show_it()
    {
        await using var server = await LoopbackServer.Start(sample.Path);
        using var game = new ContentGame(server.Feed);
        game.Settle();

        var dump = game.Dump();
        Assert.Equal("published", dump.GetProperty("state").GetString());
        Assert.Equal(1, dump.GetProperty("attempts").GetInt32());
        foreach (var (group, count) in new[] { ("stats", Stats), ("ads", Ads), ("videos", Videos) })
        {
            var g = dump.GetProperty(group);
            Assert.Equal((count, count, true), (g.GetProperty("count").GetInt32(), g.GetProperty("stored").GetInt32(), g.GetProperty("loaded").GetBoolean()));
        }
        Assert.Equal("https://www.example.org/games/stump-rush", dump.GetProperty("ads").GetProperty("links")[1].GetString());
        Assert.Equal(SampleContent.SampleContent.Videos[17].Title, game.GameConstants.Vid_Title[17]);
        // One request for the feed and one for each picture; a retry or a picture fetched twice
        // would raise the sum.
        Assert.Equal(1 + Stats + Ads + Videos, server.Requests.Values.Sum());

        // The hub's next rotation step shows the last picture of the list, and the placeholder goes.
        game.Seconds(5);
        Assert.Same(game.GameConstants.IMG_Stats[Stats - 1], game.Runtime.Require("Stats_Image").Require<SpriteRenderer>().Texture);
        Assert.False(game.Runtime.Require("Ground").Require<SpriteRenderer>().Enabled);
        // A match puts one of the first four house adverts on the game-over card.
        game.Runtime.LoadScene("04_InGameScreen");
        game.Frames(2);
        var card = game.Runtime.Require("GameAd").Require<SpriteRenderer>().Texture;
        Assert.Contains(card, game.GameConstants.Game_Ads[..4]);
    }

    /// <summary>
    /// The first value is the key into Faults, the second a piece of the error text that both the
    /// dump and the log must carry, so a new row needs an entry under the same key there.
    /// </summary>
    public static TheoryData<string, string> ServerFaults => new()
    {
        { "500", "500" },
        { "reset", "" },
        { "drip", "no complete answer" },
        { "50 MiB, announced", "more than" },
        { "50 MiB, chunked", "more than" },
        { "6 redirects", "more than 5 redirects" },
        { "redirect loop", "loop" },
        { "redirect to a file", "a redirect to a file address" },
        { "304 after a redirect", "answered 304" },
        { "HTML page, 200", "not a feed: an HTML or XML page" },
        { "binary, 200", "not a feed: bytes that are not UTF-8 text" },
        { "NUL bytes, 200", "not a feed: a control character (U+0000)" },
    };

    /// <summary>
    /// Lets the feed fail until a third attempt, checks that nothing was published and the
    /// placeholder still stands, then heals the server and expects a normal load in the same
    /// session.
    /// </summary>
    [Theory]
    [MemberData(nameof(ServerFaults))]
    public async Task A_failing_feed_is_retried_with_the_fallbacks_on_screen_and_no_frame_waiting(string fault, string error)
    {
        await using var server = await LoopbackServer.Start(sample.Path);
        server.Fault = Faults[fault];
        // Short enough for the dripping answer, which would last about 30 seconds, to be cut off
        // quickly. At 60 frames a second, two seconds of waiting span up to about 120 frames, so
        // the check for more than 60 further down leaves room for slow machines.
        var limits = new ContentLimits { FeedTimeout = TimeSpan.FromSeconds(2) };
        using var game = new ContentGame(server.Feed, limits: limits);
        game.Until(() => game.Feed.Attempts >= 3, 60, "three feed attempts");

        // A failed request leaves the feed in Requesting; Rejected would mean that it had given
        // up.
        Assert.Equal(ContentState.Requesting, game.Feed.State);
        Assert.Contains(error, game.Dump().GetProperty("lastError").GetString());
        Assert.False(game.AnyFlag);
        Assert.Equal(0, server.PictureRequests);
        Assert.True(game.Runtime.Require("Ground").Require<SpriteRenderer>().Enabled);
        Assert.False(game.Runtime.Require("Stats_Image").Require<SpriteRenderer>().Enabled);
        Assert.Equal(0, game.Runtime.SceneErrors);
        // The game went on framing while a request hung: a dripping answer spans many frames.
        if (fault == "drip") Assert.True(game.LongestFetch > 60, $"longest request {game.LongestFetch} frames");
        Assert.Contains(game.Runtime.Log.Captured!, l => l.Contains("feed request 2 failed") && l.Contains(error));

        // Once the server answers, the next attempt after the back-off publishes and the error goes.
        server.Fault = null;
        // The default of 30 seconds could end inside a back-off of up to a minute, so this wait is
        // longer.
        game.Settle(90);
        Assert.Equal(ContentState.Published, game.Feed.State);
        Assert.Equal(JsonValueKind.Null, game.Dump().GetProperty("lastError").ValueKind);
    }

    /// <summary>
    /// Each body goes one past a limit: eleven sections, each closed by #, or one section of 51
    /// entries separated by |.
    /// </summary>
    public static TheoryData<string, string> BadBodies => new()
    {
        { "11 sections", string.Concat(Enumerable.Repeat("stats/record_01.png#", 11)) },
        { "51 entries", string.Join('|', Enumerable.Repeat("stats/record_01.png", 51)) + "#" },
    };

    /// <summary>
    /// Unlike a failed request, a body that reads as a feed but exceeds the limits is final: no
    /// second attempt, no picture fetched, placeholder kept.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_feed_past_the_limits_is_rejected_once_and_fetches_nothing(string what, string body)
    {
        await using var server = await LoopbackServer.Start(sample.Path);
        server.Fault = FeedBody(System.Text.Encoding.UTF8.GetBytes(body));
        using var game = new ContentGame(server.Feed);
        game.Settle();
        // Longer than the longest back-off of a minute, so a retry, if one were planned, would
        // show up in the count of attempts.
        game.Seconds(90);

        Assert.Equal(ContentState.Rejected, game.Feed.State);
        Assert.Equal(1, game.Feed.Attempts);
        Assert.Equal(0, server.PictureRequests);
        Assert.False(game.AnyFlag, what);
        Assert.True(game.Runtime.Require("Ground").Require<SpriteRenderer>().Enabled);
    }

    /// <summary>
    /// The page comes with status 200 and the content type image/png, so only its bytes can give it
    /// away.
    /// </summary>
    [Fact]
    public async Task A_picture_that_is_an_html_page_stops_its_group_and_the_others_load()
    {
        await using var server = await LoopbackServer.Start(sample.Path);
        server.Fault = async context =>
        {
            // Set directly rather than through OnFeed, because here the feed must be served as
            // usual and a single picture replaced.
            if (!context.Request.Path.Value!.EndsWith("record_05.png")) return false;
            context.Response.ContentType = "image/png";
            await context.Response.WriteAsync("<!DOCTYPE html><html><body>Service Unavailable</body></html>");
            return true;
        };
        using var game = new ContentGame(server.Feed);
        game.Settle();

        Assert.False(game.GameConstants.IsImgStatsLoaded);
        // The group is filled from its last entry to its first. record_05 is index 4, so the
        // entries from index 5 up are in place when it fails, while index 4 and the four before it
        // stay null.
        Assert.Equal(Enumerable.Range(0, Stats).Select(i => i > 4), game.GameConstants.IMG_Stats[..Stats].Select(p => p is not null));
        Assert.True(game.GameConstants.IsGameAdsLoaded && game.GameConstants.IsVidLoaded);
        Assert.Contains("not a PNG or JPEG", game.Dump().GetProperty("stats").GetProperty("stopped").GetString());
    }

    public static TheoryData<string, string> HostilePictures => new()
    {
        { "six bytes of a JPEG header", "header" },
        { "a progressive JPEG of 100,000 empty scans", "more than 100 scans" },
    };

    /// <summary>
    /// The bad bytes take the place of one video picture; the videos must stop with the expected
    /// reason while the stats and adverts still load, and no scene may report an error.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostilePictures))]
    public async Task A_picture_made_to_hang_the_decoder_is_refused_and_only_its_group_stops(string what, string why)
    {
        var file = what.StartsWith("six", StringComparison.Ordinal) ? SampleContent.HostilePictures.TruncatedJpeg : SampleContent.HostilePictures.ScanBomb();
        await using var server = await LoopbackServer.Start(sample.Path);
        server.Fault = async context =>
        {
            if (!context.Request.Path.Value!.EndsWith("video_05.jpg", StringComparison.Ordinal)) return false;
            context.Response.ContentType = "image/jpeg";
            await context.Response.Body.WriteAsync(file);
            return true;
        };
        using var game = new ContentGame(server.Feed);
        game.Settle();

        Assert.False(game.GameConstants.IsVidLoaded);
        Assert.True(game.GameConstants.IsImgStatsLoaded && game.GameConstants.IsGameAdsLoaded);
        Assert.Contains(why, game.Dump().GetProperty("videos").GetProperty("stopped").GetString());
        Assert.Equal(0, game.Runtime.SceneErrors);
    }

    [Fact]
    public async Task A_full_feed_of_pictures_of_4096_pixels_loads_and_a_card_gets_them_at_its_size()
    {
        // Disposal runs in reverse order, first the game, then the server, then the folder, so the
        // files are not deleted while they are still being served.
        using var folder = SampleFolder.Large();
        await using var server = await LoopbackServer.Start(folder.Path);
        using var game = new ContentGame(server.Feed, scene: "07_VaelVideos");
        // Seventy pictures of 4096 × 4096 take longer than the default wait allows for.
        game.Settle(120);
        game.Frames(2);

        var dump = game.Dump();
        foreach (var (group, count) in new[] { ("stats", 10), ("ads", 10), ("videos", 50) })
        {
            var g = dump.GetProperty(group);
            Assert.Equal((count, count, true), (g.GetProperty("count").GetInt32(), g.GetProperty("stored").GetInt32(), g.GetProperty("loaded").GetBoolean()));
        }
        var thumb = game.Runtime.Require("VidThumb_1").Require<SpriteRenderer>().Texture!;
        Assert.Equal((4096, 4096), (thumb.Width, thumb.Height));
        // The texture reports the full 4096 pixels a side, but the pixels it holds are asked for
        // at the card's 324 × 182 and may not be there at once, hence the polling for up to ten
        // real seconds. The failure text is read after the wait, so it shows what went wrong
        // during it.
        Assert.True(SpinWait.SpinUntil(() => thumb.PixelsReady(324, 182), TimeSpan.FromSeconds(10)), thumb.Failure);
        Assert.Equal((324, 182), (thumb.PixelsWidth, thumb.PixelsHeight));
    }

    [Fact]
    public async Task Random_bytes_for_a_feed_never_crash_and_leave_no_flag_that_lies()
    {
        // The fixed seed yields the same five bodies on each run, so a failure can be repeated.
        var random = new Random(5);
        for (int round = 0; round < 5; round++)
        {
            var bytes = new byte[random.Next(1, 6000)];
            random.NextBytes(bytes);
            await using var server = await LoopbackServer.Start(sample.Path);
            server.Fault = FeedBody(bytes);
            using var game = new ContentGame(server.Feed);
            // Bytes that are no feed are a failed request, tried again; anything else settles.
            game.Until(() => game.Feed.Attempts >= 2 || game.Feed.State is ContentState.Published or ContentState.Rejected, 30, "a second attempt or a parse");
            // Still Requesting means the bytes were refused as no feed and a further attempt has
            // begun. Otherwise they were parsed, and the pictures need time to finish before the
            // flags can be judged.
            if (game.Feed.State == ContentState.Requesting) Assert.Contains("not a feed", game.Dump().GetProperty("lastError").GetString());
            else game.Settle();

            Assert.Equal(0, game.Runtime.SceneErrors);
            // A flag is true only with every picture of its group in place.
            if (game.GameConstants.IsImgStatsLoaded) Assert.All(game.GameConstants.IMG_Stats[..game.GameConstants.IMG_Stats_Length], p => Assert.NotNull(p));
            // Only the first Vid_Length slots belong to the feed; the array may be longer.
            if (game.GameConstants.IsVidLoaded) Assert.All(game.GameConstants.Vid_Img[..game.GameConstants.Vid_Length], p => Assert.NotNull(p));
        }
    }

    /// <summary>
    /// Moves from no server to a working one within a single session, and shows that a freshly
    /// loaded screen picks up pictures that arrived after the game started.
    /// </summary>
    [Fact]
    public async Task Down_at_start_and_up_a_minute_later_the_pictures_appear_on_the_next_screen()
    {
        int port;
        // A server is started only to be given a free port, then closed at once. The game's first
        // requests meet a closed port, and the real server later takes the same number, because
        // the game's feed address is fixed when it is built.
        await using (var probe = await LoopbackServer.Start(sample.Path)) port = probe.Port;
        var feed = new UriBuilder("http", "127.0.0.1", port, ZorvaneContentServer.FeedPath).Uri;
        using var game = new ContentGame(feed);
        game.Seconds(60);
        Assert.Equal(ContentState.Requesting, game.Feed.State);
        // At least one retry must have happened, but a loop without a growing back-off would go
        // far beyond ten in a minute.
        Assert.InRange(game.Feed.Attempts, 2, 10);
        Assert.False(game.AnyFlag);

        await using var server = await LoopbackServer.Start(sample.Path, port);
        // The back-off waits at most a minute before the next attempt.
        game.Until(() => game.GameConstants.IsImgStatsLoaded && game.GameConstants.IsVidLoaded && game.GameConstants.IsGameAdsLoaded, 90, "every group loaded");
        Assert.True(game.Runtime.Require("Ground").Require<SpriteRenderer>().Enabled || game.Runtime.Require("Stats_Image").Require<SpriteRenderer>().Enabled);

        // Loading the scene again makes it read the stored pictures from the start; before that,
        // either the placeholder or a picture may be showing.
        game.Runtime.LoadScene("03_ModeSelectScreen");
        game.Frames(2);
        Assert.Same(game.GameConstants.IMG_Stats[Stats - 1], game.Runtime.Require("Stats_Image").Require<SpriteRenderer>().Texture);
        Assert.False(game.Runtime.Require("Ground").Require<SpriteRenderer>().Enabled);
    }

    [Fact]
    public void Offline_for_ten_minutes_the_feed_backs_off_to_at_most_twenty_attempts_and_keeps_trying()
    {
        // A port nothing listens on: every attempt is refused at once.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        // Starting on port 0 makes the system pick a free port, which is read before the listener
        // is stopped.
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        using var game = new ContentGame(new UriBuilder("http", "127.0.0.1", port, ZorvaneContentServer.FeedPath).Uri, scene: null, seed: 7);
        // 600 seconds of game time, or 36,000 frames, which run at full speed except while a
        // request is pending.
        game.Seconds(10 * 60);

        Assert.Equal(ContentState.Requesting, game.Feed.State);
        Assert.InRange(game.Feed.Attempts, 8, 20);
        // Takes the number from the end of each log line: the text after the last " in " without
        // its final two characters, so a line ending in "in 12.5 s" gives 12.5.
        var waits = game.Runtime.Log.Captured!.Where(l => l.Contains("next attempt in"))
            .Select(l => double.Parse(l[(l.LastIndexOf(" in ", StringComparison.Ordinal) + 4)..^2], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        Assert.All(waits, w => Assert.InRange(w, 0, 60));
        // One wait above 30 seconds shows that the back-off really grows towards its cap of 60.
        Assert.Contains(waits, w => w > 30);
        Assert.False(game.AnyFlag);
    }

    /// <summary>
    /// A fault returns true once it has answered the request itself and false to let the files
    /// answer. The dictionary is shared by all rows, so an entry must keep no state between
    /// requests.
    /// </summary>
    private static readonly Dictionary<string, Func<HttpContext, Task<bool>>> Faults = new()
    {
        ["500"] = OnFeed(context =>
        {
            context.Response.StatusCode = 500;
            return Task.CompletedTask;
        }),
        ["reset"] = OnFeed(context =>
        {
            context.Abort();
            return Task.CompletedTask;
        }),
        ["drip"] = OnFeed(async context =>
        {
            context.Response.ContentType = "text/plain";
            // One byte a second keeps the connection active, so only a limit on the whole answer
            // can end it. The loop stops when the client hangs up; the empty continuation swallows
            // the cancelled delay, leaving the loop's condition to end it.
            for (int i = 0; i < 30 && !context.RequestAborted.IsCancellationRequested; i++)
            {
                await context.Response.Body.WriteAsync("a"u8.ToArray());
                await context.Response.Body.FlushAsync();
                await Task.Delay(1000, context.RequestAborted).ContinueWith(_ => { });
            }
        }),
        ["50 MiB, announced"] = OnFeed(context => Flood(context, announce: true)),
        ["50 MiB, chunked"] = OnFeed(context => Flood(context, announce: false)),
        // The feed's address sends to /hop/1, each hop to the next, the sixth to the feed.
        ["6 redirects"] = context =>
        {
            // From the feed to /hop/1 is the first redirect and from /hop/5 to /hop/6 the sixth,
            // one past the limit of five. The done query marks the way back, so that a client that
            // did follow the whole chain would get the feed instead of starting over.
            string path = context.Request.Path.Value!;
            if (path == ZorvaneContentServer.FeedPath && !context.Request.Query.ContainsKey("done")) context.Response.Redirect("/hop/1");
            else if (path.StartsWith("/hop/", StringComparison.Ordinal) && int.Parse(path[5..]) is var hop)
                context.Response.Redirect(hop < 6 ? $"/hop/{hop + 1}" : ZorvaneContentServer.FeedPath + "?done=1");
            else return Task.FromResult(false);
            return Task.FromResult(true);
        },
        ["redirect loop"] = context =>
        {
            // Two addresses that point at each other: the client is back where it began after two
            // redirects, well before the limit on their number, so the error must name the loop.
            if (context.Request.Path == ZorvaneContentServer.FeedPath) context.Response.Redirect("/elsewhere");
            else if (context.Request.Path == "/elsewhere") context.Response.Redirect(ZorvaneContentServer.FeedPath);
            else return Task.FromResult(false);
            return Task.FromResult(true);
        },
        ["redirect to a file"] = OnFeed(context =>
        {
            context.Response.Redirect("file:///etc/passwd");
            return Task.CompletedTask;
        }),
        ["304 after a redirect"] = context =>
        {
            // The 304 comes from the second address, so it has to be treated as a failure there
            // and not as an unchanged feed.
            if (context.Request.Path == ZorvaneContentServer.FeedPath) context.Response.Redirect("/cached");
            else if (context.Request.Path == "/cached") context.Response.StatusCode = 304;
            else return Task.FromResult(false);
            return Task.FromResult(true);
        },
        ["HTML page, 200"] = OnFeed(context =>
        {
            context.Response.ContentType = "text/html";
            return context.Response.WriteAsync("<!DOCTYPE html><html><body><p style=\"color:#c00\">Please sign in to the hotel network</p></body></html>");
        }),
        ["binary, 200"] = OnFeed(context => context.Response.Body.WriteAsync(new byte[] { 0x1F, 0x8B, 0x08, 0x00, 0xC3, 0x28, 0x23, 0x00, 0xFF, 0xFE }).AsTask()),
        ["NUL bytes, 200"] = OnFeed(context => context.Response.Body.WriteAsync(new byte[64]).AsTask()),
    };

    /// <summary>
    /// Sends 50 MiB as 800 chunks of 64 KiB. With a Content-Length the client can refuse from the
    /// header alone; without one it has to count what arrives.
    /// </summary>
    private static async Task Flood(HttpContext context, bool announce)
    {
        const int size = 50 << 20;
        if (announce) context.Response.ContentLength = size;
        var chunk = new byte[64 << 10];
        Array.Fill(chunk, (byte)'x');
        // The client is expected to hang up partway, which surfaces here as a cancelled or failed
        // write and is no error of the test.
        try
        {
            for (int sent = 0; sent < size && !context.RequestAborted.IsCancellationRequested; sent += chunk.Length)
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
    }

    /// <summary>
    /// Compares the path alone, so a query does not matter, and returns false for other paths so
    /// that the pictures are still served from the folder.
    /// </summary>
    private static Func<HttpContext, Task<bool>> OnFeed(Func<HttpContext, Task> answer) => async context =>
    {
        if (context.Request.Path != ZorvaneContentServer.FeedPath) return false;
        await answer(context);
        return true;
    };

    /// <summary>
    /// Serves the given bytes as a plain 200 answer, so that whatever the game objects to lies in
    /// the body.
    /// </summary>
    private static Func<HttpContext, Task<bool>> FeedBody(byte[] body) => OnFeed(context =>
    {
        context.Response.ContentType = "text/plain";
        return context.Response.Body.WriteAsync(body).AsTask();
    });
}
