/*
 * Parses the options left to right, serves the chosen folder until shutdown, then returns 0, or 2
 * when the arguments are unusable. A repeated option replaces its earlier value, except
 * --allow-host, which accumulates.
 */
using System.Globalization;
using System.Net;
using Zorvane.ContentServer;

// dotnet run --project tools/Zorvane.ContentServer -- --content DIR [--port N] [--host ADDRESS] [--allow-host NAME]...
string? content = null;
var allowHosts = new List<string>();
int port = 8080;
var host = IPAddress.Loopback;
for (int i = 0; i < args.Length; i++)
{
    // Moves i onto the value so the loop does not read it as an option; null when nothing follows.
    string? Value() => i + 1 < args.Length ? args[++i] : null;
    switch (args[i])
    {
        case "--content":
            content = Value();
            break;
        // NumberStyles.None refuses signs and spaces, so p runs from 0 to 65535.
        case "--port" when int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p <= 65535:
            port = p;
            break;
        case "--host" when IPAddress.TryParse(Value(), out var a):
            host = a;
            break;
        case "--allow-host" when Value() is { Length: > 0 } name:
            allowHosts.Add(name);
            break;
        default:
            // A failed guard has already moved i: "--port 70000" reports "70000", a trailing
            // "--port" reports itself.
            return Usage($"cannot read \"{args[i]}\"");
    }
}
if (content is null) return Usage("--content DIR is needed");
if (!Directory.Exists(content)) return Usage($"there is no folder {content}");

var app = ContentServer.Build(content, host, port, allowHosts: allowHosts);
// Must precede FeedAddress: with port 0 the real port is known only once listening.
await app.StartAsync();
Console.WriteLine($"content-server: serving {Path.GetFullPath(content)}; the feed is {ContentServer.FeedAddress(app)}");
await app.WaitForShutdownAsync();
return 0;

static int Usage(string why)
{
    Console.Error.WriteLine($"content-server: {why}");
    Console.Error.WriteLine("usage: Zorvane.ContentServer --content DIR [--port N (8080; 0 takes a free port)] [--host ADDRESS (127.0.0.1)] [--allow-host NAME (a Host answered besides the address's own names; repeatable)]");
    return 2;
}
