/*
 * Starts the content server on a loopback port over a temporary folder and checks over HTTP which
 * paths, Host names and headers it answers with. xUnit builds a new instance for each case, so
 * InitializeAsync lays out the files and links and starts the server before a case, and
 * DisposeAsync stops it and removes the folders after. The cases send their requests through Get,
 * which can name a host other than the one it connects to.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;

namespace Zorvane.ContentTests;

/// <summary>
/// What the content server hands out, and to whom: a folder with the feed and a picture, files
/// of other kinds, and links to files inside and outside it.
/// </summary>
public sealed class ContentServerTests : IAsyncLifetime, IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("zorvane-served-");
    private readonly DirectoryInfo outside = Directory.CreateTempSubdirectory("zorvane-outside-");
    private WebApplication? server;
    private readonly HttpClient http = new();

    public async Task InitializeAsync()
    {
        // Makes the parent folders as well, so a nested name such as stats/a.png can be written or
        // linked without a separate step.
        string Inside(string name)
        {
            string path = Path.Combine(folder.FullName, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            return path;
        }
        File.WriteAllText(Inside(ZorvaneContentServer.FeedPath.TrimStart('/')), "feed");
        File.WriteAllText(Inside("stats/a.png"), "png");
        File.WriteAllText(Inside("stats/b.JPG"), "jpg");
        // These files exist on disk, so a 404 for them shows a refusal by kind and not a missing
        // file.
        foreach (var name in new[] { "page.html", "image.svg", "notes.txt", "script.js" }) File.WriteAllText(Inside(name), "<script>1</script>");
        File.WriteAllText(Path.Combine(outside.FullName, "secret.png"), "secret");
        File.CreateSymbolicLink(Inside("stats/same.png"), Inside("stats/a.png"));
        // A relative target is resolved from the link's own folder, so this one leads to
        // stats/a.png.
        File.CreateSymbolicLink(Inside("stats/relative.png"), "a.png");
        File.CreateSymbolicLink(Inside("stats/out.png"), Path.Combine(outside.FullName, "secret.png"));
        // From stats the target climbs with ".." out of the served folder, so its text alone does
        // not begin with an outside path.
        File.CreateSymbolicLink(Inside("stats/out-relative.png"), Path.GetRelativePath(Path.Combine(folder.FullName, "stats"), Path.Combine(outside.FullName, "secret.png")));
        // Here the folder is the link and secret.png beneath it is an ordinary file, so looking
        // only at the requested file would not reveal the way out.
        Directory.CreateSymbolicLink(Inside("linked"), outside.FullName);
        // Port 0 lets the system pick a free port, which is why Get reads the address from the
        // started server.
        server = ZorvaneContentServer.Build(folder.FullName, IPAddress.Loopback, 0, quiet: true, allowHosts: ["cdn.example.com"]);
        await server.StartAsync();
    }

    public void Dispose() => http.Dispose();

    public async Task DisposeAsync()
    {
        // The server stops first, so that it no longer serves from the folders when they are
        // deleted.
        await server!.StopAsync();
        await server.DisposeAsync();
        folder.Delete(recursive: true);
        outside.Delete(recursive: true);
    }

    private Task<HttpResponseMessage> Get(string path, string? host = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Get, new Uri(new Uri(server!.Urls.First()), path));
        // Changes only the header; the connection still goes to the loopback address in the URI.
        if (host is not null) request.Headers.Host = host;
        return http.SendAsync(request);
    }

    [Theory]
    [InlineData("/Games/ZRV/VAEL_Stats_New.php", HttpStatusCode.OK)]
    [InlineData("/stats/a.png", HttpStatusCode.OK)]
    [InlineData("/stats/b.JPG", HttpStatusCode.OK)]
    [InlineData("/stats/same.png", HttpStatusCode.OK)]
    [InlineData("/stats/relative.png", HttpStatusCode.OK)]
    [InlineData("/stats/out.png", HttpStatusCode.NotFound)]
    [InlineData("/stats/out-relative.png", HttpStatusCode.NotFound)]
    [InlineData("/linked/secret.png", HttpStatusCode.NotFound)]
    [InlineData("/page.html", HttpStatusCode.NotFound)]
    [InlineData("/image.svg", HttpStatusCode.NotFound)]
    [InlineData("/notes.txt", HttpStatusCode.NotFound)]
    [InlineData("/script.js", HttpStatusCode.NotFound)]
    public async Task Only_the_feeds_kinds_of_file_from_inside_the_folder_are_served(string path, HttpStatusCode expected)
    {
        using var response = await Get(path);

        Assert.Equal(expected, response.StatusCode);
        // A 200 through a link must also carry the inside file's text, not that of secret.png.
        if (expected == HttpStatusCode.OK) Assert.DoesNotContain("secret", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData(null, HttpStatusCode.OK)]
    [InlineData("localhost", HttpStatusCode.OK)]
    [InlineData("cdn.example.com", HttpStatusCode.OK)]
    [InlineData("rebound.attacker.example", HttpStatusCode.BadRequest)]
    [InlineData("127.0.0.1.nip.io", HttpStatusCode.BadRequest)]
    public async Task Only_a_host_name_it_listens_on_or_was_told_of_is_answered(string? host, HttpStatusCode expected)
    {
        using var response = await Get("/stats/a.png", host);

        Assert.Equal(expected, response.StatusCode);
    }

    [Theory]
    [InlineData("/stats/a.png")]
    [InlineData("/Games/ZRV/VAEL_Stats_New.php")]
    [InlineData("/page.html")]
    public async Task Every_answer_forbids_guessing_its_type_and_names_no_server(string path)
    {
        using var response = await Get(path);

        // Comparing the whole list also fails if the header is sent twice. The case /page.html is
        // a 404, so refusals must carry it too.
        Assert.Equal(["nosniff"], response.Headers.GetValues("X-Content-Type-Options"));
        Assert.False(response.Headers.Contains("Server"));
    }
}
