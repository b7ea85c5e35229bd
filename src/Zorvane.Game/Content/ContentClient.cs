using System.Net;
using System.Net.Sockets;
using Zorvane.Engine;

namespace Zorvane.Game.Content;

/// <summary>
/// Fetches the content feed and its pictures, off the main thread: http and https through
/// <see cref="HttpClient"/>, file addresses (the sample content that ships with the game) from
/// the disk, both under the same timeouts and size caps. The feed request is retried until it
/// succeeds, waiting between attempts with exponential back-off and jitter on the frame clock;
/// a picture gets one request.
/// </summary>
public sealed class ContentClient : IDisposable
{
    private readonly ContentLimits limits;
    private readonly Log log;
    private readonly CancellationToken stop;
    // Made on the first web address: a feed read from files (the sample content) never loads the
    // network libraries, which no type this class names outside WebClient may pull in.
    private readonly Lazy<WebClient> web;
    private readonly GameRandom jitter;
    private readonly TimeProvider retryClock;
    private int attempts;
    private int busy;
    // When the next feed attempt is due, on the retry clock; from then until it starts the client counts as busy.
    private long retryDue = long.MaxValue;

    /// <param name="addresses">Where host names lead and which addresses are the player's own network; the system's unless given.</param>
    public ContentClient(ContentLimits limits, TimeProvider retryClock, Log log, CancellationToken stop, int? seed = null, HostAddresses? addresses = null)
    {
        this.limits = limits;
        this.log = log;
        this.stop = stop;
        this.retryClock = retryClock;
        web = new Lazy<WebClient>(() => new WebClient(limits.FeedTimeout, addresses ?? HostAddresses.System), LazyThreadSafetyMode.ExecutionAndPublication);
        jitter = new GameRandom(seed);
    }

    /// <summary>Feed requests sent so far.</summary>
    public int FeedAttempts => Volatile.Read(ref attempts);

    /// <summary>Why the last feed request failed; null before any failure and once one succeeds.</summary>
    public string? LastError { get; private set; }

    /// <summary>A feed request is on its way or due, or its answer is not yet handed over (the waits between attempts do not count).</summary>
    public bool Busy => Volatile.Read(ref busy) > 0 || retryClock.GetTimestamp() >= Volatile.Read(ref retryDue);

    /// <summary>The feed's body as text; retried until it arrives. Ends only with a body, or cancelled when the run ends.</summary>
    public Task<string> FetchFeedAsync(Uri address)
    {
        // Busy is held from here until the task has completed, except during the waits between
        // attempts: a failed attempt hands it over to the wait, the next attempt takes it back, and
        // the last one lets go only once the task is complete. So no frame races ahead while an
        // answer is on its way or due.
        Interlocked.Increment(ref busy);
        var feed = Task.Run(async () =>
        {
            // Never gives up, as a feed that fails once must still load when the network comes back.
            for (int failures = 0; ; failures++)
            {
                Volatile.Write(ref retryDue, long.MaxValue);
                Interlocked.Increment(ref attempts);
                try
                {
                    var body = Text(await Fetch(address, limits.FeedTimeout, limits.MaxFeedBytes, stop).ConfigureAwait(false));
                    if (FeedParser.NotAFeed(body) is { } notAFeed) throw new ContentFetchException($"{address}: not a feed: {notAFeed}");
                    LastError = null;
                    return body;
                }
                catch (Exception e) when (e is not OperationCanceledException)
                {
                    var delay = RetryDelay(failures);
                    LastError = e.Message;
                    Volatile.Write(ref retryDue, retryClock.GetTimestamp() + (long)(delay.TotalSeconds * retryClock.TimestampFrequency));
                    Interlocked.Decrement(ref busy);
                    log.Info($"content: feed request {failures + 1} failed ({e.Message}); next attempt in {delay.TotalSeconds:0.0} s");
                    await Task.Delay(delay, retryClock, stop).ConfigureAwait(false);
                    Interlocked.Increment(ref busy);
                }
            }
        }, stop);
        feed.ContinueWith(_ => Interlocked.Decrement(ref busy), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return feed;
    }

    private TimeSpan RetryDelay(int failures) => Backoff.After(failures, limits.FirstRetryDelay, limits.MaxRetryDelay, jitter);

    /// <summary>
    /// The picture at <paramref name="entry"/>, an address that may be relative to the feed's,
    /// decoded. A feed from the web may only name pictures on the web; only a feed on the disk
    /// may name pictures on the disk.
    /// </summary>
    public Task<Image> FetchPictureAsync(Uri feed, string? entry) => Task.Run(async () =>
    {
        var address = PictureAddress(feed, entry);
        var bytes = await Fetch(address, limits.PictureTimeout, limits.MaxPictureBytes, stop).ConfigureAwait(false);
        try
        {
            return await ImageDecoder.DecodeAsync(bytes, limits.MaxPictureSide, limits.MaxPictureSide).ConfigureAwait(false);
        }
        catch (InvalidDataException e)
        {
            throw new ContentFetchException($"{address}: {e.Message}", e);
        }
    }, stop);

    public static Uri PictureAddress(Uri feed, string? entry)
    {
        if (string.IsNullOrWhiteSpace(entry)) throw new ContentFetchException("the picture has no address");
        if (entry.Length > FeedText.MaxLink) throw new ContentFetchException($"\"{Shorten(entry)}\": an address of {entry.Length} characters, more than {FeedText.MaxLink}");
        if (!Uri.TryCreate(feed, entry, out var address))
            throw new ContentFetchException($"\"{Shorten(entry)}\" is not an address");
        bool web = address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps;
        if (!web && !(address.IsFile && feed.IsFile))
            throw new ContentFetchException($"\"{Shorten(entry)}\": only http and https pictures are fetched for a feed from {feed.Scheme}");
        return address;
    }

    /// <summary>Whether the address is one the feed can be read from: http, https or a file.</summary>
    public static bool IsFeedAddress(Uri address) =>
        address.IsAbsoluteUri && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps || address.IsFile);

    private async Task<byte[]> Fetch(Uri address, TimeSpan timeout, long maxBytes, CancellationToken token)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(token);
        timer.CancelAfter(timeout);
        try
        {
            return address.IsFile
                ? await ReadFile(address, maxBytes, timer.Token).ConfigureAwait(false)
                : await web.Value.Download(address, maxBytes, timer.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw new ContentFetchException($"{address}: no complete answer within {timeout.TotalSeconds:0} s");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentFetchException($"{address}: {e.Message}", e);
        }
    }

    private static async Task<byte[]> ReadFile(Uri address, long maxBytes, CancellationToken token)
    {
        await using var file = new FileStream(address.LocalPath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, useAsync: true);
        if (file.Length > maxBytes) throw new ContentFetchException($"{address}: {file.Length} bytes, more than the {maxBytes} allowed");
        return await ReadCapped(address, file, maxBytes, file.Length, token).ConfigureAwait(false);
    }

    /// <summary>
    /// Reads to the end, but never more than one byte past the cap. A body whose length is known
    /// goes straight into an array of that length (a picture is read without a trail of growing
    /// copies); one that turns out longer than it said is read on as one of unknown length.
    /// </summary>
    private static async Task<byte[]> ReadCapped(Uri address, Stream source, long maxBytes, long? length, CancellationToken token)
    {
        byte[]? exact = null;
        int filled = 0;
        if (length is > 0 and var known && known <= maxBytes)
        {
            exact = new byte[known];
            int read;
            while (filled < exact.Length && (read = await source.ReadAsync(exact.AsMemory(filled), token).ConfigureAwait(false)) > 0) filled += read;
            if (filled < exact.Length) return exact[..filled];
        }
        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            int read = await source.ReadAsync(buffer, token).ConfigureAwait(false);
            if (read == 0 && exact is not null) return exact;
            using var kept = new MemoryStream();
            if (exact is not null) kept.Write(exact, 0, filled);
            for (; read > 0; read = await source.ReadAsync(buffer, token).ConfigureAwait(false))
            {
                if (kept.Length + read > maxBytes) throw new ContentFetchException($"{address}: more than the {maxBytes} bytes allowed");
                kept.Write(buffer, 0, read);
            }
            return kept.ToArray();
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>The body as UTF-8 text; a byte-order mark is the encoding's, not the feed's.</summary>
    private static string Text(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }

    /// <summary>Redirects followed for one request, as browsers and the handler's own default do.</summary>
    public const int MaxRedirects = 5;

    /// <summary>
    /// Why a redirect from <paramref name="from"/> to <paramref name="to"/> is not followed, as far
    /// as the addresses say; null when it may be. Where it leads is checked as it is resolved.
    /// </summary>
    public static string? RedirectRefusal(Uri from, Uri to)
    {
        if (to.Scheme != Uri.UriSchemeHttp && to.Scheme != Uri.UriSchemeHttps) return $"a redirect to a {to.Scheme} address";
        if (from.Scheme == Uri.UriSchemeHttps && to.Scheme == Uri.UriSchemeHttp) return $"a redirect from https down to http ({to})";
        return null;
    }

    private static string Shorten(string s) => s.Length <= 120 ? s : s[..120] + "…";

    public void Dispose()
    {
        if (web.IsValueCreated) web.Value.Dispose();
    }

    /// <summary>
    /// Requests to http and https addresses. Redirects are followed here rather than by the
    /// handler, so each can be checked: at most <see cref="MaxRedirects"/>, never back to an
    /// address already asked, never from https down to http, and, for a request first sent to a
    /// host on the internet, never into the player's own network (a feed on the web must not steer
    /// the game to the machines around it). That last is checked on the addresses the names
    /// resolve to, when each connection is made, so a name that leads inside is refused however
    /// it is spelt. Only a 2xx answer is a success.
    /// </summary>
    private sealed class WebClient : IDisposable
    {
        private readonly HostAddresses addresses;
        // Two pools of connections, so that none made for a request from the player's own network
        // is ever taken by a request from the internet.
        private readonly HttpClient anywhere, outsideOnly;

        public WebClient(TimeSpan connectTimeout, HostAddresses addresses)
        {
            this.addresses = addresses;
            anywhere = Client(connectTimeout, outside: false);
            outsideOnly = Client(connectTimeout, outside: true);
        }

        private HttpClient Client(TimeSpan connectTimeout, bool outside) => new(new SocketsHttpHandler
        {
            ConnectTimeout = connectTimeout,
            AutomaticDecompression = DecompressionMethods.None,
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectCallback = (context, token) => Connect(context, outside, token),
        })
        {
            // Each request carries its own timeout (see Fetch).
            Timeout = Timeout.InfiniteTimeSpan,
        };

        private async ValueTask<Stream> Connect(SocketsHttpConnectionContext context, bool outside, CancellationToken token)
        {
            var endpoint = context.DnsEndPoint;
            var found = await addresses.Resolve(endpoint.Host, token).ConfigureAwait(false);
            // A proxy the player set up is theirs to use; the request's own host was checked by name.
            bool proxy = context.InitialRequestMessage.RequestUri is { } uri && !string.Equals(uri.IdnHost, endpoint.Host.Trim('[', ']'), StringComparison.OrdinalIgnoreCase);
            var allowed = outside && !proxy ? found.Where(a => !addresses.IsOwnNetwork(a)).ToArray() : found;
            if (allowed.Length == 0) throw new ContentFetchException($"{endpoint.Host} leads into the player's own network");
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(allowed, endpoint.Port, token).ConfigureAwait(false);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }

        /// <summary>Whether any address of the host is in the player's own network.</summary>
        private async Task<bool> LeadsInside(Uri address, CancellationToken token)
        {
            try
            {
                return (await addresses.Resolve(address.IdnHost, token).ConfigureAwait(false)).Any(addresses.IsOwnNetwork);
            }
            catch (SocketException e)
            {
                throw new ContentFetchException($"{address.IdnHost} cannot be resolved ({e.Message})", e);
            }
        }

        public async Task<byte[]> Download(Uri address, long maxBytes, CancellationToken token)
        {
            var asked = new HashSet<string>(StringComparer.Ordinal) { address.AbsoluteUri };
            var at = address;
            try
            {
                bool outside = !await LeadsInside(address, token).ConfigureAwait(false);
                var http = outside ? outsideOnly : anywhere;
                for (int redirects = 0; ; redirects++)
                {
                    using var response = await http.GetAsync(at, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
                    int status = (int)response.StatusCode;
                    if (status is >= 300 and < 400 && response.Headers.Location is { } location)
                    {
                        var next = new Uri(at, location);
                        if (redirects == MaxRedirects) throw new ContentFetchException($"{address}: more than {MaxRedirects} redirects");
                        if (RedirectRefusal(at, next) is { } refusal) throw new ContentFetchException($"{address}: {refusal}");
                        if (!asked.Add(next.AbsoluteUri)) throw new ContentFetchException($"{address}: the redirects go round in a loop at {next}");
                        if (outside && await LeadsInside(next, token).ConfigureAwait(false))
                            throw new ContentFetchException($"{address}: a redirect into the player's own network ({next.IdnHost})");
                        at = next;
                        continue;
                    }
                    if (status is < 200 or >= 300)
                        throw new ContentFetchException($"{address}: the server answered {status} {response.ReasonPhrase}");
                    if (response.Content.Headers.ContentLength > maxBytes)
                        throw new ContentFetchException($"{address}: {response.Content.Headers.ContentLength} bytes, more than the {maxBytes} allowed");
                    await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                    return await ReadCapped(address, body, maxBytes, response.Content.Headers.ContentLength, token).ConfigureAwait(false);
                }
            }
            catch (HttpRequestException e)
            {
                throw new ContentFetchException($"{address}: {e.Message}", e);
            }
        }

        public void Dispose()
        {
            anywhere.Dispose();
            outsideOnly.Dispose();
        }
    }
}
