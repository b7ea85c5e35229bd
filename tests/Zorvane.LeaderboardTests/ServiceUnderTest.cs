using Zorvane.Match.Recordings;
using Zorvane.Match;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Zorvane.Leaderboards.Verification;
using Zorvane.Match.Submissions;

namespace Zorvane.LeaderboardTests;

/// <summary>The service in memory on a test's own database, with a verifier the test chooses.</summary>
public sealed class ServiceUnderTest : IAsyncDisposable
{
    private readonly WebApplicationFactory<Program> factory;

    private ServiceUnderTest(TestDatabase database, IInningsVerifier verifier, TimeProvider? clock, (string Key, string Value)[] settings)
    {
        factory = new WebApplicationFactory<Program>().WithWebHostBuilder(host =>
        {
            foreach (var (key, value) in database.Settings) host.UseSetting(key, value);
            host.UseSetting("Leaderboard:Verifiers", "2");
            host.UseSetting("Leaderboard:IdlePoll", "00:00:00.050");
            // The tests read a board right after what they changed on it.
            host.UseSetting("Leaderboard:BoardCacheFor", "00:00:00");
            host.UseSetting("Logging:LogLevel:Default", "Warning");
            foreach (var (key, value) in settings) host.UseSetting(key, value);
            host.ConfigureTestServices(services =>
            {
                services.AddSingleton(verifier);
                if (clock is not null) services.AddSingleton(clock);
                services.AddSingleton<IStartupFilter, ClientAddresses>();
            });
        });
        Client = factory.CreateClient(new WebApplicationFactoryClientOptions { AllowAutoRedirect = false });
    }

    /// <summary>The service, once its schema is up to date and it answers as ready.</summary>
    public static Task<ServiceUnderTest> StartAsync(TestDatabase database, IInningsVerifier verifier, params (string Key, string Value)[] settings) =>
        StartAsync(database, verifier, null, settings);

    /// <param name="clock">The service's clock, in place of the system's: what a ticket's expiry is measured by.</param>
    public static async Task<ServiceUnderTest> StartAsync(TestDatabase database, IInningsVerifier verifier, TimeProvider? clock, params (string Key, string Value)[] settings)
    {
        var service = new ServiceUnderTest(database, verifier, clock, settings);
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (true)
        {
            using var ready = await service.Client.GetAsync("/readyz");
            if (ready.IsSuccessStatusCode) return service;
            if (DateTime.UtcNow > deadline)
            {
                await service.DisposeAsync();
                throw new TimeoutException($"the service is not ready: {await ready.Content.ReadAsStringAsync()}");
            }
            await Task.Delay(20);
        }
    }

    public HttpClient Client { get; }

    /// <summary>Carries requests straight into the service, as a client on the network would reach it.</summary>
    public HttpMessageHandler CreateHandler() => factory.Server.CreateHandler();

    public static string Base64(byte[] recording) => Convert.ToBase64String(recording);

    /// <param name="from">The client's address as the service sees it; all posts without one come from one address.</param>
    public Task<HttpResponseMessage> PostAsync(string playerId, string secret, string name, byte[] recording, string? from = null)
    {
        var post = new HttpRequestMessage(HttpMethod.Post, "/v1/innings") { Content = JsonContent.Create(new { playerId, secret, name, recording = Base64(recording) }) };
        if (from is not null) post.Headers.Add(ClientAddresses.Header, from);
        return Client.SendAsync(post);
    }

    /// <summary>Posts an innings that must be accepted, and returns its id.</summary>
    public async Task<string> SubmitAsync(string playerId, byte[] recording, string? name = null, string? secret = null)
    {
        using var response = await PostAsync(playerId, secret ?? SecretOf(playerId), name ?? playerId, recording);
        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetString()!;
    }

    public Task<HttpResponseMessage> PostTicketAsync(string playerId, string mode, string? secret = null, string? from = null)
    {
        var post = new HttpRequestMessage(HttpMethod.Post, "/v1/tickets") { Content = JsonContent.Create(new { playerId, secret = secret ?? SecretOf(playerId), mode }) };
        if (from is not null) post.Headers.Add(ClientAddresses.Header, from);
        return Client.SendAsync(post);
    }

    /// <summary>Gives <paramref name="ticket"/> up as <paramref name="playerId"/>, under its own secret unless another is given.</summary>
    public Task<HttpResponseMessage> ForfeitAsync(string ticket, string playerId, string? secret = null, string? from = null)
    {
        var post = new HttpRequestMessage(HttpMethod.Post, $"/v1/tickets/{Uri.EscapeDataString(ticket)}/forfeit")
        {
            Content = JsonContent.Create(new { playerId, secret = secret ?? SecretOf(playerId) }),
        };
        if (from is not null) post.Headers.Add(ClientAddresses.Header, from);
        return Client.SendAsync(post);
    }

    /// <summary>A ticket that must be dealt.</summary>
    public async Task<TicketDealt> TicketAsync(string playerId, string mode = TicketModes.Classic)
    {
        using var response = await PostTicketAsync(playerId, mode);
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        return (await response.Content.ReadFromJsonAsync(SubmissionJson.Default.TicketDealt))!;
    }

    /// <summary>What the service says of the innings once it is no longer pending.</summary>
    public async Task<JsonElement> SettledAsync(string id)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            var answer = await Client.GetFromJsonAsync<JsonElement>($"/v1/innings/{id}");
            if (answer.GetProperty("state").GetString() != "pending") return answer;
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"innings {id} still pending");
            await Task.Delay(20);
        }
    }

    public async Task<JsonElement[]> BoardAsync(string path) =>
        [.. (await Client.GetFromJsonAsync<JsonElement>(path)).GetProperty("rows").EnumerateArray()];

    public static string SecretOf(string playerId) => $"secret-of-{playerId}-0123456789";

    /// <summary>The service's own services, as the running service resolves them.</summary>
    public IServiceProvider Services => factory.Services;

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await factory.DisposeAsync();
    }

    /// <summary>Gives a request the client address its test header names, as a connection from that address would have.</summary>
    private sealed class ClientAddresses : IStartupFilter
    {
        public const string Header = "X-Test-Client-Address";

        public Action<IApplicationBuilder> Configure(Action<IApplicationBuilder> next) => app =>
        {
            app.Use((http, then) =>
            {
                if (http.Request.Headers.TryGetValue(Header, out var address)) http.Connection.RemoteIpAddress = IPAddress.Parse(address.ToString());
                return then(http);
            });
            next(app);
        };
    }
}
