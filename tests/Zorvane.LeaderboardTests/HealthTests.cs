using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Zorvane.Game.Host;

namespace Zorvane.LeaderboardTests;

/// <summary>What the service answers about itself, also while its database cannot be reached.</summary>
public sealed class HealthTests
{
    [Fact]
    public async Task Without_its_database_the_service_is_alive_with_its_release_but_not_ready_and_asks_clients_to_come_back()
    {
        // Nothing listens on port 1 of loopback.
        await using var factory = new WebApplicationFactory<Program>().WithWebHostBuilder(host =>
        {
            host.UseSetting("Leaderboard:Postgres", "Host=127.0.0.1;Port=1;Username=nobody;Password=none;Timeout=1");
            host.UseSetting("Logging:LogLevel:Default", "None");
        });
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
    }

    [Fact]
    public async Task A_database_that_fails_after_the_start_is_a_503_and_the_service_goes_on()
    {
        await using var database = await TestDatabases.CreateAsync(TestDatabases.Sqlite);
        await using var service = await ServiceUnderTest.StartAsync(database, new SyntheticVerifier(), ("Logging:LogLevel:Default", "None"));
        await using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={database.Location}"))
        {
            await connection.OpenAsync();
            await using var rename = new Microsoft.Data.Sqlite.SqliteCommand("ALTER TABLE innings RENAME TO innings_away", connection);
            await rename.ExecuteNonQueryAsync();
        }

        using var failing = await service.Client.GetAsync("/v1/boards/classic");
        using var alive = await service.Client.GetAsync("/healthz");

        Assert.Equal(HttpStatusCode.ServiceUnavailable, failing.StatusCode);
        Assert.Equal(HttpStatusCode.OK, alive.StatusCode);
    }
}
