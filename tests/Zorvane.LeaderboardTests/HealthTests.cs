/*
 * Starts the leaderboard service under bad conditions and checks what it answers over HTTP, or
 * that it refuses to start. A database that is missing or breaks later must give 503 with a time
 * to retry, while /healthz goes on answering 200. Requests that match no route must still get a
 * problem body, and unworkable settings must stop the start with a failure naming the setting.
 * Each test builds its own service, so none depends on another's state.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.Options;
using Zorvane.Match;

namespace Zorvane.LeaderboardTests;

/// <summary>What the service answers about itself, while its database cannot be reached, and settings it cannot start with.</summary>
public sealed class HealthTests
{
    /// <summary>
    /// Liveness and readiness are separate answers: the process is healthy without its database,
    /// but /readyz and the boards must both turn clients away until it is there.
    /// </summary>
    [Fact]
    public async Task Without_its_database_the_service_is_alive_with_its_release_but_not_ready_and_asks_clients_to_come_back()
    {
        // Nothing listens on port 1 of loopback.
        await using var factory = new WebApplicationFactory<Program>().WithWebHostBuilder(host =>
        {
            host.UseSetting("Leaderboard:Postgres", "Host=127.0.0.1;Port=1;Username=nobody;Password=none;Timeout=1");
            host.UseSetting("Logging:LogLevel:Default", "None");
        });
        // Creating the client starts the host, so this line already fails if the start insists on
        // a database.
        using var client = factory.CreateClient();

        using var alive = await client.GetAsync("/healthz");
        using var ready = await client.GetAsync("/readyz");
        using var board = await client.GetAsync("/v1/boards/classic");

        Assert.Equal(HttpStatusCode.OK, alive.StatusCode);
        using var health = JsonDocument.Parse(await alive.Content.ReadAsStringAsync());
        Assert.Equal("Healthy", health.RootElement.GetProperty("status").GetString());
        Assert.Equal(GameVersion.Number, health.RootElement.GetProperty("version").GetString());
        Assert.Matches(@"^\d+\.\d+\.\d+$", GameVersion.Number);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, ready.StatusCode);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, board.StatusCode);
        // A missing header, or one giving a date instead of a delay, leaves Delta null; the
        // comparison is then false and the test fails.
        Assert.True(board.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.True(ready.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.Equal("starting: the database is not ready yet", (await board.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("detail").GetString());
    }

    /// <summary>
    /// The service starts on a good database and loses a table afterwards, so the failure comes
    /// from a query and not from connecting.
    /// </summary>
    [Fact]
    public async Task A_database_that_fails_after_the_start_is_a_503_and_the_service_goes_on()
    {
        await using var database = await TestDatabases.CreateAsync(TestDatabases.Sqlite);
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier(), ("Logging:LogLevel:Default", "None"));
        // The block disposes the test's own connection before any request is sent.
        await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database.Location}"))
        {
            await connection.OpenAsync();
            await using var rename = new Microsoft.Data.Sqlite.SqliteCommand("ALTER TABLE innings RENAME TO innings_away", connection);
            await rename.ExecuteNonQueryAsync();
        }

        using var failing = await service.Client.GetAsync("/v1/boards/classic");
        // Asked after the failed request, to show that the failure did not bring the service down.
        using var alive = await service.Client.GetAsync("/healthz");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, failing.StatusCode);
        Assert.True(failing.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        Assert.Equal(HttpStatusCode.OK, alive.StatusCode);
    }

    /// <summary>
    /// An unknown path gives 404 and a known path with the wrong method 405. Both must have a JSON
    /// problem body whose status repeats the HTTP one, so clients can read errors in one way.
    /// </summary>
    [Theory]
    [InlineData("GET", "/v1/nothing-here", HttpStatusCode.NotFound)]
    [InlineData("DELETE", "/v1/boards/classic", HttpStatusCode.MethodNotAllowed)]
    public async Task What_no_route_answers_is_a_problem_too(string method, string path, HttpStatusCode status)
    {
        await using var database = await TestDatabases.CreateAsync(TestDatabases.Sqlite);
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier());

        using var answer = await service.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));

        Assert.Equal(status, answer.StatusCode);
        Assert.Equal("application/problem+json", answer.Content.Headers.ContentType?.MediaType);
        Assert.Equal((int)status, (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("status").GetInt32());
    }

    /// <summary>
    /// Each row is a key, a value that cannot work and text that a validation failure must contain.
    /// The zeros and the -1 lie just outside what is accepted; the ending :0 in the last key is the
    /// first entry of a list.
    /// </summary>
    public static TheoryData<string, string, string> UnworkableSettings => new()
    {
        { "Leaderboard:Verifiers", "-1", "Verifiers" },
        { "Leaderboard:VerifyBatch", "0", "VerifyBatch" },
        { "Leaderboard:ClaimTimeout", "00:00:00", "ClaimTimeout" },
        { "Leaderboard:PlayerBurst", "0", "PlayerBurst" },
        { "Leaderboard:TicketsPerDay", "0", "TicketsPerDay" },
        { "Leaderboard:KnownProxies:0", "the-load-balancer", "\"the-load-balancer\" is not an IP address" },
    };

    [Theory, MemberData(nameof(UnworkableSettings))]
    public async Task Settings_that_cannot_work_stop_the_service_at_its_start_naming_the_setting(string key, string value, string named)
    {
        await using var database = await TestDatabases.CreateAsync(TestDatabases.Sqlite);

        // The setting under test comes last because a later command-line value replaces an earlier
        // one with the same key. Port 0 lets the system pick a free port.
        await using var app = Zorvane.Leaderboards.LeaderboardApp.Build(
            ["--urls=http://127.0.0.1:0", "--Logging:LogLevel:Default=None", .. database.Settings.Select(setting => $"--{setting.Key}={setting.Value}"), $"--{key}={value}"]);

        // Build must succeed with the bad value; it is StartAsync that validates and throws.
        var refused = await Assert.ThrowsAsync<OptionsValidationException>(() => app.StartAsync());

        Assert.Contains(refused.Failures, failure => failure.Contains(named, StringComparison.Ordinal));
    }
}
