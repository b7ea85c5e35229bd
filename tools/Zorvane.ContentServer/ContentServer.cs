using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Zorvane.ContentServer;

/// <summary>
/// The content server: a folder of static files served over HTTP, the feed at
/// /Games/ZRV/VAEL_Stats_New.php beside the pictures it lists. Nothing is generated per request,
/// so any web server or CDN can host the same folder instead.
/// </summary>
public static class ContentServer
{
    public const string FeedPath = "/Games/ZRV/VAEL_Stats_New.php";

    /// <summary>
    /// The server for <paramref name="contentFolder"/> on <paramref name="address"/>:<paramref name="port"/>
    /// (port 0 takes a free one). <paramref name="before"/> adds middleware in front of the files.
    /// </summary>
    public static WebApplication Build(string contentFolder, IPAddress address, int port, Action<WebApplication>? before = null, bool quiet = false)
    {
        string root = Path.GetFullPath(contentFolder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"no content folder {root}");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, Args = [] });
        builder.WebHost.UseKestrel(kestrel => kestrel.Listen(address, port));
        builder.Logging.ClearProviders();
        if (!quiet) builder.Logging.AddSimpleConsole(console => console.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        before?.Invoke(app);
        var types = new FileExtensionContentTypeProvider();
        // The feed keeps the name a publisher's server gave it; it is plain text.
        types.Mappings[".php"] = "text/plain; charset=utf-8";
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ContentTypeProvider = types,
            ServeUnknownFileTypes = false,
        });
        return app;
    }

    /// <summary>The feed's address on a started server.</summary>
    public static Uri FeedAddress(WebApplication app) => new(new Uri(app.Urls.First()), FeedPath);
}
