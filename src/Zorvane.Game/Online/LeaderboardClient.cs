using System.Globalization;
using System.Net;
using System.Text.Json;
using Zorvane.Engine;
using Zorvane.Match.Recordings;
using Zorvane.Match.Submissions;

namespace Zorvane.Game.Online;

/// <summary>
/// The requests to the leaderboard service, off the main thread: posting an innings (retried with
/// exponential back-off and jitter on the frame clock until the service has taken it or refused it
/// for good) and reading a board. Nothing here touches the store or a scene: callers wait on the
/// tasks from the main thread.
/// </summary>
public sealed class LeaderboardClient : IDisposable
{
    /// <summary>More than any answer of the service (a board of 100 rows is far less).</summary>
    private const int MaxAnswerBytes = 256 * 1024;

    private readonly LeaderboardService service;
    private readonly HttpClient http;
    private readonly TimeProvider retryClock;
    private readonly Log log;
    private readonly CancellationToken stop;
    private readonly GameRandom jitter;
    private int busy;
    // When the next attempt is due, on the retry clock; from then until it starts the client counts as busy.
    private long retryDue = long.MaxValue;

    public LeaderboardClient(LeaderboardService service, TimeProvider retryClock, Log log, CancellationToken stop)
    {
        this.service = service;
        this.retryClock = retryClock;
        this.log = log;
        this.stop = stop;
        jitter = new GameRandom(service.Seed);
        var handler = service.Handler ?? new SocketsHttpHandler
        {
            ConnectTimeout = service.RequestTimeout,
            AllowAutoRedirect = false,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        http = new HttpClient(handler, disposeHandler: service.Handler is null)
        {
            BaseAddress = service.Address,
            Timeout = service.RequestTimeout,
            MaxResponseContentBufferSize = MaxAnswerBytes,
        };
    }

    /// <summary>Submissions sent so far, answered or not.</summary>
    public int Attempts => Volatile.Read(ref attempts);
    private int attempts;

    /// <summary>Why the last attempt failed; null before any failure and once one is answered.</summary>
    public string? LastError { get; private set; }

    /// <summary>The run is ending: what it stops is no failure of the service's.</summary>
    public bool Stopping => stop.IsCancellationRequested;

    /// <summary>A request is on its way or due (the waits between attempts do not count).</summary>
    public bool Busy => Volatile.Read(ref busy) > 0 || retryClock.GetTimestamp() >= Volatile.Read(ref retryDue);

    /// <summary>
    /// Posts one innings until the service answers it: 202 is taken (its id), a refusal of the
    /// submission itself (400, 403, 413) is final; anything else (no network, the service down or
    /// busy) is tried again after a wait, at least as long as the service asked for in its
    /// Retry-After (on 429 and 503) but never longer than the longest back-off. Ends only with an
    /// answer, or cancelled when the run ends.
    /// </summary>
    public Task<SubmitAnswer> SubmitAsync(PlayerIdentity player, string name, byte[] recording)
    {
        byte[] body = SubmissionBody(player, name, recording);
        Interlocked.Increment(ref busy);
        var sent = Task.Run(async () =>
        {
            for (int failures = 0; ; failures++)
            {
                Volatile.Write(ref retryDue, long.MaxValue);
                Interlocked.Increment(ref attempts);
                TimeSpan? asked = null;
                try
                {
                    var (answer, retryAfter) = await PostAsync(body).ConfigureAwait(false);
                    if (answer is not null)
                    {
                        LastError = null;
                        return answer;
                    }
                    asked = retryAfter;
                }
                catch (Exception e) when (e is HttpRequestException or IOException or JsonException || e is OperationCanceledException && !stop.IsCancellationRequested)
                {
                    LastError = e is OperationCanceledException ? $"no answer within {service.RequestTimeout.TotalSeconds:0} s" : e.Message;
                }
                var delay = Backoff.After(failures, service.FirstRetryDelay, service.MaxRetryDelay, jitter);
                if (asked > delay) delay = asked < service.MaxRetryDelay ? asked.Value : service.MaxRetryDelay;
                // The timer is set before the client stops counting as busy: a clock moved on from then on counts towards the wait.
                long now = retryClock.GetTimestamp();
                var wait = Task.Delay(delay, retryClock, stop);
                Volatile.Write(ref retryDue, now + (long)(delay.TotalSeconds * retryClock.TimestampFrequency));
                Interlocked.Decrement(ref busy);
                string why = asked is { } given ? $", the service asked for {given.TotalSeconds:0} s" : "";
                log.Info($"leaderboard: submission {failures + 1} failed ({PrintableText.Of(LastError ?? "")}); next attempt in {delay.TotalSeconds:0.0} s{why}");
                await wait.ConfigureAwait(false);
                Interlocked.Increment(ref busy);
            }
        }, stop);
        sent.ContinueWith(_ => Interlocked.Decrement(ref busy), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return sent;
    }

    /// <summary>
    /// The service's answer, or null for one worth trying again (with <see cref="LastError"/> set)
    /// and how long the service asked to be left alone before that, when it said.
    /// </summary>
    private async Task<(SubmitAnswer? Answer, TimeSpan? RetryAfter)> PostAsync(byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var response = await http.PostAsync("v1/innings", content, stop).ConfigureAwait(false);
        string text = await response.Content.ReadAsStringAsync(stop).ConfigureAwait(false);
        switch (response.StatusCode)
        {
            case HttpStatusCode.Accepted:
                if (JsonSerializer.Deserialize(text, SubmissionJson.Default.SubmitAccepted) is { Id: { Length: > 0 } given })
                    return (new SubmitAnswer(given, null), null);
                LastError = "the service accepted the innings without an id";
                return (null, null);
            case HttpStatusCode.BadRequest or HttpStatusCode.Forbidden or HttpStatusCode.RequestEntityTooLarge:
                return (new SubmitAnswer(null, $"{(int)response.StatusCode}: {PrintableText.Of(ErrorOf(text))}"), null);
            default:
                LastError = $"the service answered {(int)response.StatusCode} {response.ReasonPhrase}";
                return (null, RetryAfter(response));
        }
    }

    /// <summary>
    /// The wait a busy (429) or unavailable (503) service asks for: its Retry-After in seconds, or
    /// as a date, measured from the answer's own Date so that a wrong clock on either side does not
    /// skew it. Null when it asks for none, or for a wait that is not one (unreadable, or past).
    /// </summary>
    private static TimeSpan? RetryAfter(HttpResponseMessage response)
    {
        if (response.StatusCode is not (HttpStatusCode.TooManyRequests or HttpStatusCode.ServiceUnavailable)) return null;
        var header = response.Headers.RetryAfter;
        var wait = header?.Delta ?? header?.Date - (response.Headers.Date ?? DateTimeOffset.UtcNow);
        return wait > TimeSpan.Zero ? wait : null;
    }

    /// <summary>
    /// Asks once for a ticket of <paramref name="mode"/>: the ticket when the service dealt one
    /// (201), else what went wrong; the caller decides when to ask again.
    /// </summary>
    public Task<TicketAnswer> TicketAsync(PlayerIdentity player, string mode) => Task.Run(async () =>
    {
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(new TicketRequest(player.PlayerId, player.Secret, mode), SubmissionJson.Default.TicketRequest);
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            using var response = await http.PostAsync("v1/tickets", content, stop).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync(stop).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.Created)
                return new TicketAnswer(null, $"{(int)response.StatusCode}: {PrintableText.Of(ErrorOf(text))}", RetryAfter(response));
            return JsonSerializer.Deserialize(text, SubmissionJson.Default.TicketDealt) is { } ticket && TicketBook.IsWellFormed(ticket) && ticket.Mode == mode
                ? new TicketAnswer(ticket)
                : new TicketAnswer(null, "the service dealt no ticket of that mode");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or JsonException || e is OperationCanceledException && !stop.IsCancellationRequested)
        {
            return new TicketAnswer(null, e is OperationCanceledException ? $"no answer within {service.RequestTimeout.TotalSeconds:0} s" : e.Message);
        }
    }, stop);

    /// <summary>
    /// Gives <paramref name="ticket"/> up once: settled when the service has answered for good
    /// (204, or a refusal that asking again would not change), not when it could not be reached or
    /// was busy or down; the caller decides when to ask again.
    /// </summary>
    public Task<ForfeitAnswer> ForfeitAsync(PlayerIdentity player, string ticket) => Task.Run(async () =>
    {
        byte[] body = JsonSerializer.SerializeToUtf8Bytes(new ForfeitRequest(player.PlayerId, player.Secret), SubmissionJson.Default.ForfeitRequest);
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            using var response = await http.PostAsync($"v1/tickets/{Uri.EscapeDataString(ticket)}/forfeit", content, stop).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.NoContent) return new ForfeitAnswer(true);
            string answer = $"{(int)response.StatusCode}: {PrintableText.Of(ErrorOf(await response.Content.ReadAsStringAsync(stop).ConfigureAwait(false)))}";
            return new ForfeitAnswer(response.StatusCode is HttpStatusCode.BadRequest or HttpStatusCode.Forbidden or HttpStatusCode.NotFound or HttpStatusCode.Conflict, answer);
        }
        catch (Exception e) when (e is HttpRequestException or IOException || e is OperationCanceledException && !stop.IsCancellationRequested)
        {
            return new ForfeitAnswer(false, e is OperationCanceledException ? $"no answer within {service.RequestTimeout.TotalSeconds:0} s" : e.Message);
        }
    }, stop);

    private static byte[] SubmissionBody(PlayerIdentity player, string name, byte[] recording) =>
        JsonSerializer.SerializeToUtf8Bytes(new SubmitRequest(player.PlayerId, player.Secret, name, Convert.ToBase64String(recording)), SubmissionJson.Default.SubmitRequest);

    /// <summary>The best <paramref name="count"/> rows of <paramref name="board"/>; one request, failing as it fails.</summary>
    public Task<IReadOnlyList<GlobalBoardRow>> TopAsync(string board, int count) =>
        ReadBoardAsync($"v1/boards/{Uri.EscapeDataString(board)}?top={count.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>The player's best innings on <paramref name="board"/> with <paramref name="span"/> rows either side; empty when they have none there.</summary>
    public Task<IReadOnlyList<GlobalBoardRow>> AroundAsync(string board, string playerId, int span = 5) =>
        ReadBoardAsync($"v1/boards/{Uri.EscapeDataString(board)}/around/{Uri.EscapeDataString(playerId)}?span={span.ToString(CultureInfo.InvariantCulture)}");

    /// <summary>
    /// The best <paramref name="top"/> rows of <paramref name="board"/>, the rows around the
    /// player's best innings on it (<paramref name="span"/> either side) and that innings' own row.
    /// </summary>
    public async Task<BoardStanding> StandingAsync(string board, string playerId, int top, int span)
    {
        var best = TopAsync(board, top);
        var around = AroundAsync(board, playerId, span);
        // Its own read: the rows around a best near the top begin above it, so they cannot say which is the player's.
        var own = AroundAsync(board, playerId, span: 0);
        await Task.WhenAll(best, around, own).ConfigureAwait(false);
        return new BoardStanding(await best.ConfigureAwait(false), await around.ConfigureAwait(false), (await own.ConfigureAwait(false)) is [var row, ..] ? row : null);
    }

    private Task<IReadOnlyList<GlobalBoardRow>> ReadBoardAsync(string path) => Task.Run(async () =>
    {
        using var response = await http.GetAsync(path, stop).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"the service answered {(int)response.StatusCode} {response.ReasonPhrase}");
        using var answer = JsonDocument.Parse(await response.Content.ReadAsByteArrayAsync(stop).ConfigureAwait(false));
        var rows = new List<GlobalBoardRow>();
        foreach (var row in answer.RootElement.GetProperty("rows").EnumerateArray())
            rows.Add(new GlobalBoardRow(row.GetProperty("rank").GetInt64(), PrintableText.Of(row.GetProperty("name").GetString() ?? ""),
                row.GetProperty("score").GetInt64(), row.GetProperty("date").GetDateTimeOffset(), row.GetProperty("inningsId").GetString() ?? ""));
        return (IReadOnlyList<GlobalBoardRow>)rows;
    }, stop);

    /// <summary>
    /// What the service says of innings <paramref name="serviceId"/>: one request, never retried
    /// here (the caller spaces its asks). A failure is an answer without a verdict, not an exception.
    /// </summary>
    public Task<VerdictRead> VerdictAsync(string serviceId) => Counted(async () =>
    {
        try
        {
            using var response = await http.GetAsync($"v1/innings/{Uri.EscapeDataString(serviceId)}", stop).ConfigureAwait(false);
            string text = await response.Content.ReadAsStringAsync(stop).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.OK && JsonSerializer.Deserialize(text, SubmissionJson.Default.InningsAnswer) is { State: { Length: > 0 } } answer)
                return new VerdictRead(answer, null);
            return response.StatusCode == HttpStatusCode.NotFound ? new VerdictRead(null, "the service does not know this innings", Unknown: true)
                : new VerdictRead(null, $"the service answered {(int)response.StatusCode} {response.ReasonPhrase}", RetryAfter(response));
        }
        catch (Exception e) when (e is HttpRequestException or IOException or JsonException || e is OperationCanceledException && !stop.IsCancellationRequested)
        {
            return new VerdictRead(null, e is OperationCanceledException ? $"no answer within {service.RequestTimeout.TotalSeconds:0} s" : e.Message);
        }
    });

    /// <summary>
    /// The recording of the ranked innings <paramref name="serviceId"/>, read to at most
    /// <see cref="InningsRecording.MaxBytes"/> bytes (a longer answer is refused unread past them).
    /// Throws <see cref="HttpRequestException"/> saying why when there is none to be had.
    /// </summary>
    public Task<byte[]> RecordingAsync(string serviceId) => Counted(async () =>
    {
        using var response = await http.GetAsync($"v1/innings/{Uri.EscapeDataString(serviceId)}/recording", HttpCompletionOption.ResponseHeadersRead, stop).ConfigureAwait(false);
        if (response.StatusCode == HttpStatusCode.NotFound) throw new HttpRequestException("the service no longer ranks it");
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"the service answered {(int)response.StatusCode} {response.ReasonPhrase}");
        if (response.Content.Headers.ContentLength > InningsRecording.MaxBytes) throw new HttpRequestException(TooLarge);
        await using var body = await response.Content.ReadAsStreamAsync(stop).ConfigureAwait(false);
        var bytes = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await body.ReadAsync(chunk, stop).ConfigureAwait(false)) > 0)
        {
            if (bytes.Length + read > InningsRecording.MaxBytes) throw new HttpRequestException(TooLarge);
            bytes.Write(chunk, 0, read);
        }
        return bytes.ToArray();
    });

    private const string TooLarge = "the service sent more than a recording holds";

    /// <summary>Runs a request on the thread pool, the client counting as busy until it ends.</summary>
    private Task<T> Counted<T>(Func<Task<T>> request)
    {
        Interlocked.Increment(ref busy);
        var task = Task.Run(request, stop);
        task.ContinueWith(_ => Interlocked.Decrement(ref busy), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    private static string ErrorOf(string text)
    {
        try
        {
            using var answer = JsonDocument.Parse(text);
            // The service answers its errors as problem details, the reason in "detail".
            if (answer.RootElement.ValueKind == JsonValueKind.Object && answer.RootElement.TryGetProperty("detail", out var detail)
                && detail.ValueKind == JsonValueKind.String && detail.GetString() is { } message)
                return message;
        }
        catch (JsonException) { }
        return text.Length <= 200 ? text : text[..200];
    }

    public void Dispose() => http.Dispose();
}
