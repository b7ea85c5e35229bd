/*
 * Runs ContentClient against a loopback server whose fault turns the paths of RedirectTable into
 * redirects, and checks which chains end in a picture and which are refused. Fetch does one whole
 * round: it starts the server, fills its port into the addresses, requests the picture and returns
 * the fetch exception, or null on success. HostAddresses decides both what a name resolves to and
 * which addresses count as the player's own network, so each test picks the side of the border it
 * starts on by the instance it passes.
 */
using System.Net;
using System.Net.Sockets;
using Zorvane.Engine;
using Zorvane.Game.Content;

namespace Zorvane.ContentTests;

/// <summary>
/// Redirects of the feed's pictures between hosts, against the content server on loopback. Names
/// are resolved by the test: in it 127.0.0.1 stands for a machine on the internet, and the rest of
/// loopback, with the private ranges, for the player's own network.
/// </summary>
[Collection(ServedContent.Name)]
public sealed class RedirectTests(SampleFolder sample)
{
    private const string Picture = "/Games/ZRV/stats/record_01.png";
    /// <summary>
    /// The server is told to answer these names as well as its own address's; a name that is added
    /// to the redirects and should reach the server belongs here too.
    /// </summary>
    private static readonly string[] TestHosts = ["feed.test", "cdn.test", "cdn2.test", "inside.test", "mixed.test", "rebind.test"];

    /// <summary>Where each path of the server sends a request: the next address, {port} standing for the server's.</summary>
    private static readonly Dictionary<string, string> RedirectTable = new()
    {
        ["/to-cdn"] = "http://cdn.test:{port}" + Picture,
        ["/via-two-hosts"] = "http://cdn.test:{port}/to-cdn2",
        ["/to-cdn2"] = "http://cdn2.test:{port}" + Picture,
        ["/to-inside"] = "http://inside.test:{port}" + Picture,
        ["/to-inside-address"] = "http://127.0.0.2:{port}" + Picture,
        ["/to-mixed"] = "http://mixed.test:{port}" + Picture,
        ["/to-unique-local"] = "http://[fd00::7]:{port}" + Picture,
        ["/to-rebind"] = "http://rebind.test:{port}" + Picture,
        ["/to-localhost"] = "http://localhost:{port}" + Picture,
        ["/hop/1"] = "http://cdn.test:{port}/hop/2",
        ["/hop/2"] = "http://cdn2.test:{port}/hop/3",
        ["/hop/3"] = "http://cdn.test:{port}/hop/4",
        ["/hop/4"] = "http://cdn2.test:{port}/hop/5",
        ["/hop/5"] = "http://cdn.test:{port}" + Picture,
        ["/hop/0"] = "http://cdn2.test:{port}/hop/1",
    };

    /// <summary>The test's names; rebind.test answers 127.0.0.1 once and then an address inside.</summary>
    private static HostAddresses Addresses()
    {
        // The counter belongs to one HostAddresses, so each theory row starts with a rebind.test
        // that has not been looked up yet.
        int rebinds = 0;
        return new HostAddresses((host, _) => Task.FromResult<IPAddress[]>(host switch
        {
            "feed.test" or "cdn.test" or "cdn2.test" => [IPAddress.Loopback],
            "inside.test" => [IPAddress.Parse("127.0.0.2")],
            "mixed.test" => [IPAddress.Loopback, IPAddress.Parse("10.0.0.7")],
            "rebind.test" => [Interlocked.Increment(ref rebinds) == 1 ? IPAddress.Loopback : IPAddress.Parse("127.0.0.2")],
            _ => throw new SocketException((int)SocketError.HostNotFound),
        }), address => !address.Equals(IPAddress.Loopback) && HostAddresses.IsOwnNetworkAddress(address));
    }

    private async Task<Exception?> Fetch(string origin, HostAddresses addresses)
    {
        await using var server = await LoopbackServer.Start(sample.Path, allowHosts: TestHosts);
        server.Fault = context =>
        {
            // A path outside the table falls through to the served files, which is how the final
            // request for the picture gets a real answer.
            if (!RedirectTable.TryGetValue(context.Request.Path.Value!, out var next)) return Task.FromResult(false);
            context.Response.Redirect(next.Replace("{port}", server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
            return Task.FromResult(true);
        };
        using var client = new ContentClient(new ContentLimits(), TimeProvider.System, new Log(null, debug: false), CancellationToken.None, seed: 1, addresses);
        var address = new Uri(origin.Replace("{port}", server.Port.ToString(System.Globalization.CultureInfo.InvariantCulture), StringComparison.Ordinal));
        try
        {
            // Only ContentFetchException is turned into a result; any other exception escapes and
            // fails the test, so a crash cannot pass for a refusal.
            var picture = await client.FetchPictureAsync(address, address.AbsoluteUri);
            Assert.True(picture.Width > 0);
            return null;
        }
        catch (ContentFetchException e)
        {
            return e;
        }
    }

    /// <summary>
    /// Each row is a starting path and the text its refusal must contain, or null where the picture
    /// must arrive. Starting at /hop/1 takes exactly five redirects (1 to 2, 2 to 3, 3 to 4, 4 to
    /// 5, 5 to the picture); starting at /hop/0 adds a sixth and passes the limit.
    /// </summary>
    public static TheoryData<string, string?> FromTheInternet => new()
    {
        { "/to-cdn", null },
        { "/via-two-hosts", null },
        { "/hop/1", null },
        { "/hop/0", "more than 5 redirects" },
        { "/to-inside", "a redirect into the player's own network (inside.test)" },
        { "/to-inside-address", "a redirect into the player's own network (127.0.0.2)" },
        { "/to-mixed", "a redirect into the player's own network (mixed.test)" },
        { "/to-unique-local", "a redirect into the player's own network" },
        // Outside when the redirect was checked, inside when the connection is made.
        { "/to-rebind", "rebind.test leads into the player's own network" },
    };

    [Theory]
    [MemberData(nameof(FromTheInternet))]
    public async Task A_picture_from_the_internet_follows_redirects_to_other_hosts_but_not_into_the_players_own_network(string path, string? refusal)
    {
        // Matching the message matters because nothing of this test listens at the inside
        // addresses: a client that followed the redirect could fail too, but with another reason.
        var failure = await Fetch("http://feed.test:{port}" + path, Addresses());

        if (refusal is null) Assert.Null(failure);
        else Assert.Contains(refusal, Assert.IsType<ContentFetchException>(failure).Message);
    }

    [Fact]
    public async Task A_picture_on_the_players_own_network_may_redirect_within_it()
    {
        Assert.Null(await Fetch("http://127.0.0.1:{port}/to-localhost", HostAddresses.System));
        Assert.Null(await Fetch("http://feed.test:{port}/to-inside", new HostAddresses((_, _) => Task.FromResult<IPAddress[]>([IPAddress.Loopback]), HostAddresses.IsOwnNetworkAddress)));
    }
}
