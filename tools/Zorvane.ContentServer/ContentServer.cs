using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Logging;

namespace Zorvane.ContentServer;

/// <summary>
/// The content server: a folder of static files served over HTTP, the feed at
/// /Games/ZRV/VAEL_Stats_New.php beside the pictures it lists. Nothing is generated per request,
/// so any web server or CDN can host the same folder instead.
///
/// It serves only what a feed needs, to whoever asks by a name it listens on: the feed and its
/// pictures by their extensions, each from inside the folder once links are followed, marked so a
/// browser never takes them for something else, and answering only a Host it listens on (a web
/// page cannot reach it under a name of its own that resolves to this machine) unless told more.
/// </summary>
public static class ContentServer
{
    public const string FeedPath = "/Games/ZRV/VAEL_Stats_New.php";

    /// <summary>What is served, by extension: the feed keeps the name a publisher's server gave it and is plain text.</summary>
    public static readonly IReadOnlyDictionary<string, string> ServedTypes = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
    {
        [".php"] = "text/plain; charset=utf-8",
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
    };

    /// <summary>
    /// The server for <paramref name="contentFolder"/> on <paramref name="address"/>:<paramref name="port"/>
    /// (port 0 takes a free one). <paramref name="before"/> adds middleware in front of the files;
    /// <paramref name="allowHosts"/> are Host names answered besides those of the address.
    /// </summary>
    public static WebApplication Build(string contentFolder, IPAddress address, int port, Action<WebApplication>? before = null, bool quiet = false,
        IEnumerable<string>? allowHosts = null)
    {
        string root = Path.GetFullPath(contentFolder);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"no content folder {root}");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, Args = [] });
        builder.WebHost.UseKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Listen(address, port);
        });
        builder.Services.AddHostFiltering(hosts =>
        {
            hosts.AllowedHosts = [.. NamesOf(address), .. allowHosts ?? []];
            hosts.AllowEmptyHosts = false;
        });
        builder.Logging.ClearProviders();
        if (!quiet) builder.Logging.AddSimpleConsole(console => console.SingleLine = true).SetMinimumLevel(LogLevel.Warning);
        var app = builder.Build();
        app.UseHostFiltering();
        app.Use((context, next) =>
        {
            context.Response.Headers.XContentTypeOptions = "nosniff";
            return next(context);
        });
        before?.Invoke(app);
        var files = new ContainedFiles(root);
        app.Lifetime.ApplicationStopped.Register(files.Dispose);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ContentTypeProvider = new FileExtensionContentTypeProvider(ServedTypes.ToDictionary(StringComparer.OrdinalIgnoreCase)),
            ServeUnknownFileTypes = false,
        });
        return app;
    }

    /// <summary>The feed's address on a started server.</summary>
    public static Uri FeedAddress(WebApplication app) => new(new Uri(app.Urls.First()), FeedPath);

    /// <summary>The Host names a client reaching this address uses: the address itself, and for loopback or every interface the machine's own names.</summary>
    public static IEnumerable<string> NamesOf(IPAddress address)
    {
        IEnumerable<IPAddress> addresses = [address];
        if (IPAddress.IsLoopback(address)) yield return "localhost";
        if (address.Equals(IPAddress.Any) || address.Equals(IPAddress.IPv6Any))
        {
            yield return "localhost";
            yield return Dns.GetHostName();
            addresses = NetworkInterface.GetAllNetworkInterfaces().SelectMany(n => n.GetIPProperties().UnicastAddresses).Select(u => u.Address);
        }
        foreach (var a in addresses)
            yield return a.AddressFamily == AddressFamily.InterNetworkV6 ? $"[{new IPAddress(a.GetAddressBytes())}]" : a.ToString();
    }

    /// <summary>The folder's files, each only when it lies inside the folder once every link on its way is followed.</summary>
    private sealed class ContainedFiles(string root) : IFileProvider, IDisposable
    {
        private readonly PhysicalFileProvider files = new(root);
        private readonly string inside = RealPath(root) + Path.DirectorySeparatorChar;

        public IFileInfo GetFileInfo(string subpath)
        {
            var file = files.GetFileInfo(subpath);
            if (!file.Exists || file.PhysicalPath is not { } path) return file;
            try
            {
                // The file the link leads to, so its length is that of what is sent.
                string real = RealPath(path);
                if (real.StartsWith(inside, StringComparison.Ordinal)) return real == path ? file : new PhysicalFileInfo(new FileInfo(real));
            }
            catch (IOException) { }
            return new NotFoundFileInfo(subpath);
        }

        public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

        public Microsoft.Extensions.Primitives.IChangeToken Watch(string filter) => files.Watch(filter);

        public void Dispose() => files.Dispose();
    }

    /// <summary>The path with every link in it followed, as the system would.</summary>
    private static string RealPath(string path)
    {
        int hops = 0;
        return RealPath(Path.GetFullPath(path), ref hops);
    }

    private static string RealPath(string full, ref int hops)
    {
        string? parent = Path.GetDirectoryName(full);
        string resolved = parent is null ? full : Path.Combine(RealPath(parent, ref hops), Path.GetFileName(full));
        if (new FileInfo(resolved).LinkTarget is not { } target) return resolved;
        if (++hops > 40) throw new IOException($"{full}: too many links");
        return RealPath(Path.GetFullPath(target, Path.GetDirectoryName(resolved)!), ref hops);
    }
}
