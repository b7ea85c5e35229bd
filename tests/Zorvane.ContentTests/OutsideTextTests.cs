/*
 * Makes the server fail with hostile text, or gives the game a feed address that holds
 * credentials, and then reads what the game wrote. Both tests set the server's fault before they
 * create the game, step it until a second feed attempt, and check two outputs: the state dump and
 * the log file in the game's data folder.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Zorvane.Engine;
using Zorvane.Game.Content;

namespace Zorvane.ContentTests;

/// <summary>What the server and the feed's address say reaches the log and the dump only as printable text, with no secret of the address.</summary>
[Collection(ServedContent.Name)]
public sealed class OutsideTextTests(SampleFolder sample)
{
    private static string LogOf(ContentGame game)
    {
        // Flushing brings buffered lines to disk before the read. The game is still alive and may
        // hold the log open, hence the shared read and write access.
        game.Runtime.Log.Flush();
        using var file = new FileStream(Path.Combine(game.Runtime.DataDir!, "zorvane.log"), FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(file).ReadToEnd();
    }

    [Fact]
    public async Task A_reason_phrase_with_terminal_controls_and_a_line_break_is_logged_and_dumped_escaped()
    {
        await using var server = await LoopbackServer.Start(sample.Path);
        server.Fault = context =>
        {
            context.Response.StatusCode = 503;
            // The phrase holds an escape sequence, a bell and a carriage return, followed by words
            // shaped like one of the game's own log lines.
            context.Features.Get<IHttpResponseFeature>()!.ReasonPhrase = "Busy\u001b[2J\u0007\rcontent: feed published: 9 sections";
            return Task.FromResult(true);
        };
        using var game = new ContentGame(server.Feed);
        // Reaching a second attempt means the first has failed, so there is an error to read.
        game.Until(() => game.Feed.Attempts >= 2, 30, "two feed attempts");

        string lastError = game.Dump().GetProperty("lastError").GetString()!;
        string log = LogOf(game);
        foreach (string written in new[] { lastError, log })
        {
            Assert.Contains("Busy\\u001B[2J\\u0007\\rcontent: feed published", written);
            Assert.DoesNotContain('\u001b', written);
            Assert.DoesNotContain('\r', written);
        }
        Assert.DoesNotContain(log.Split('\n'), line => line.StartsWith("content: feed published", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_feed_address_with_a_password_and_a_token_is_written_without_them()
    {
        await using var server = await LoopbackServer.Start(sample.Path);
        var feed = new UriBuilder(server.Feed) { UserName = "ziggurat", Password = "hunter2", Query = "token=s3cr3t" }.Uri;
        server.Fault = context =>
        {
            context.Response.StatusCode = 500;
            return Task.FromResult(true);
        };
        using var game = new ContentGame(feed);
        game.Until(() => game.Feed.Attempts >= 2, 30, "two feed attempts");

        string dump = Zorvane.Game.Host.StateDump.ToJson(game.Runtime);
        string log = LogOf(game);
        foreach (string written in new[] { dump, log })
        {
            Assert.DoesNotContain("hunter2", written);
            Assert.DoesNotContain("s3cr3t", written);
            Assert.DoesNotContain("ziggurat", written);
        }
        // The user part and the query each shrink to an ellipsis, while host, port and path stay
        // readable.
        Assert.Equal($"http://…@127.0.0.1:{server.Port}{ZorvaneContentServer.FeedPath}?…", game.Dump().GetProperty("address").GetString());
        Assert.Contains($"content: fetching the feed http://…@127.0.0.1:{server.Port}{ZorvaneContentServer.FeedPath}?…", log);
    }
}
