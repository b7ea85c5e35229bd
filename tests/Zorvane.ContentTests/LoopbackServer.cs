global using ZorvaneContentServer = Zorvane.ContentServer.ContentServer;
using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Zorvane.ContentTests;

/// <summary>
/// The content server on 127.0.0.1, with a fault in front of its files that a test can set and
/// change while the game runs. It counts the requests it was sent, by path.
/// </summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication app;

    private LoopbackServer(string folder, int port, IEnumerable<string>? allowHosts)
    {
        app = ZorvaneContentServer.Build(folder, IPAddress.Loopback, port, before: web => web.Use(async (context, next) =>
        {
            Requests.AddOrUpdate(context.Request.Path.Value ?? "", 1, (_, n) => n + 1);
            if (Fault is { } fault && await fault(context)) return;
            await next(context);
        }), quiet: true, allowHosts: allowHosts);
    }

    /// <summary>Answers a request instead of the files when it returns true.</summary>
    public Func<HttpContext, Task<bool>>? Fault { get; set; }

    public ConcurrentDictionary<string, int> Requests { get; } = new();

    public int Port => Feed.Port;

    public Uri Feed => ZorvaneContentServer.FeedAddress(app);

    public int PictureRequests => Requests.Where(r => r.Key.EndsWith(".png", StringComparison.Ordinal) || r.Key.EndsWith(".jpg", StringComparison.Ordinal)).Sum(r => r.Value);

    /// <param name="allowHosts">Host names it answers besides its address's, for names a test resolves to it.</param>
    public static async Task<LoopbackServer> Start(string folder, int port = 0, IEnumerable<string>? allowHosts = null)
    {
        var server = new LoopbackServer(folder, port, allowHosts);
        await server.app.StartAsync();
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }
}
