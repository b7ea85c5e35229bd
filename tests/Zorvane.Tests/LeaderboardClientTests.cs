using System.Net;
using Zorvane.Engine;
using Zorvane.Game.Online;

namespace Zorvane.Tests;

public sealed class LeaderboardClientTests : IDisposable
{
    private const double Step = 0.05;
    private static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(1), LongestRetry = TimeSpan.FromSeconds(60);

    private readonly DirectoryInfo dir = Directory.CreateTempSubdirectory("zorvane-client-");
    private readonly Log log = new(null, debug: false) { Captured = new List<string>() };

    public void Dispose() => dir.Delete(recursive: true);

    /// <summary>The first answer to a submission (its status and headers) and when, in frame time after it, the next attempt may start at the earliest and the latest.</summary>
    public static TheoryData<int, string, string?, double, double> FirstAnswers => new()
    {
        { 429, "30", null, 30, 30 },
        { 503, "30", null, 30, 30 },
        // A date is read against the answer's own clock, however far that is from this machine's.
        { 503, "Wed, 21 Oct 2015 07:28:30 GMT", "Wed, 21 Oct 2015 07:28:00 GMT", 30, 30 },
        // Never longer than the longest back-off, however long the service asks for.
        { 429, "86400", null, 60, 60 },
        { 503, "Fri, 31 Dec 9999 23:59:59 GMT", "Wed, 21 Oct 2015 07:28:00 GMT", 60, 60 },
        // A wait that is no wait, or none at all: the client's own back-off (the first is 75 to 100 % of a second).
        { 429, "soon", null, 0.75, 1 },
        { 429, "-5", null, 0.75, 1 },
        { 503, "Wed, 21 Oct 2015 07:27:00 GMT", "Wed, 21 Oct 2015 07:28:00 GMT", 0.75, 1 },
        { 429, "99999999999999999999", null, 0.75, 1 },
        { 500, "30", null, 0.75, 1 },
    };

    [Theory, MemberData(nameof(FirstAnswers))]
    public async Task A_busy_or_unavailable_service_is_left_alone_as_long_as_it_asks_but_never_past_the_longest_back_off(
        int status, string retryAfter, string? date, double earliest, double latest)
    {
        var clock = new FrameClock();
        using var service = new ScriptedService(request =>
        {
            var busy = new HttpResponseMessage((HttpStatusCode)status);
            busy.Headers.TryAddWithoutValidation("Retry-After", retryAfter);
            if (date is not null) busy.Headers.TryAddWithoutValidation("Date", date);
            return busy;
        });
        using var client = Client(service, clock);

        var sent = client.SubmitAsync(PlayerIdentity.LoadOrCreate(dir.FullName, log)!, "Kira", [1, 2, 3]);
        Assert.True(SpinWait.SpinUntil(() => service.Requests == 1 && !client.Busy, TimeSpan.FromSeconds(10)), "the first attempt did not fail");
        var start = clock.Elapsed;
        // Tried again: busy with the second attempt, or already through it (the script answers at once).
        bool retried() => client.Busy || service.Requests > 1;
        while (!retried() && clock.Elapsed - start < 2 * LongestRetry)
        {
            int pending = clock.Pending;
            clock.Advance(Step);
            // A timer that came due runs on the thread pool: the client acts on it before time moves on, however busy the machine.
            if (clock.Pending < pending) SpinWait.SpinUntil(retried, TimeSpan.FromSeconds(10));
        }
        Assert.InRange((clock.Elapsed - start).TotalSeconds, earliest, latest + Step);

        var answer = await sent.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(("taken", 2), (answer.Id, service.Requests));
    }

    private static LeaderboardClient Client(HttpMessageHandler service, FrameClock clock) =>
        new(new LeaderboardService(new Uri("http://boards.test/"), service, seed: 3) { FirstRetryDelay = FirstRetry, MaxRetryDelay = LongestRetry },
            clock, new Log(null, debug: false), CancellationToken.None);

    /// <summary>The service's first answer as the test gives it; every later submission is taken as "taken".</summary>
    private sealed class ScriptedService(Func<HttpRequestMessage, HttpResponseMessage> first) : HttpMessageHandler
    {
        private int requests;

        public int Requests => Volatile.Read(ref requests);

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            if (Interlocked.Increment(ref requests) == 1) return Task.FromResult(first(request));
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.Accepted) { Content = new StringContent("""{"id": "taken"}""") });
        }
    }
}
