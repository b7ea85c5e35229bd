using System.ComponentModel.DataAnnotations;

namespace Zorvane.Leaderboards;

/// <summary>
/// The service's settings, read from the "Leaderboard" section (appsettings.json, environment
/// variables such as Leaderboard__Postgres, or --Leaderboard:Postgres on the command line), and
/// checked when the service starts (<see cref="LeaderboardOptionsValidator"/>).
/// </summary>
public sealed class LeaderboardOptions
{
    public const string Section = "Leaderboard";

    /// <summary>An Npgsql connection string; when set, the service keeps its data in PostgreSQL.</summary>
    public string? Postgres { get; set; }

    /// <summary>The SQLite file used when no PostgreSQL is given (default: leaderboard.db in the user's data folder).</summary>
    public string? Sqlite { get; set; }

    /// <summary>Verification workers in this instance; 0 makes an instance that only answers requests.</summary>
    [Range(0, 1024)]
    public int Verifiers { get; set; } = Environment.ProcessorCount;

    /// <summary>
    /// Innings a worker leases from the queue at once: an innings replays in a hundredth of a
    /// millisecond, so the lease's trip to the database is what a verdict costs, shared by the batch.
    /// </summary>
    [Range(1, 1000)]
    public int VerifyBatch { get; set; } = 32;

    /// <summary>How long a lease on queued innings lasts before another worker may take them again (a worker that died or hung lets go this way).</summary>
    [Range(typeof(TimeSpan), "00:00:00.050", "01:00:00")]
    public TimeSpan ClaimTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How often an idle worker looks at the queue for innings posted to other instances.</summary>
    [Range(typeof(TimeSpan), "00:00:00.001", "00:10:00")]
    public TimeSpan IdlePoll { get; set; } = TimeSpan.FromMilliseconds(250);

    [Range(1, 16 * 1024 * 1024)]
    public int MaxRecordingBytes { get; set; } = 64 * 1024;

    /// <summary>How old the top of a board may be when it is answered; zero reads it from the database every time.</summary>
    [Range(typeof(TimeSpan), "00:00:00", "01:00:00")]
    public TimeSpan BoardCacheFor { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Submissions a player may post in a burst, and how many more each minute after it.</summary>
    [Range(1, int.MaxValue)]
    public int PlayerBurst { get; set; } = 20;
    [Range(1, int.MaxValue)]
    public int PlayerPerMinute { get; set; } = 30;

    /// <summary>How long a Classic or Challenges ticket is taken: long enough to play it offline and send the innings later.</summary>
    [Range(typeof(TimeSpan), "00:01:00", "90.00:00:00")]
    public TimeSpan TicketLifetime { get; set; } = TimeSpan.FromDays(7);

    /// <summary>How long after its UTC day's end a daily ticket's innings is still taken: a late send of an innings played before midnight.</summary>
    [Range(typeof(TimeSpan), "00:00:00", "1.00:00:00")]
    public TimeSpan DailyGrace { get; set; } = TimeSpan.FromHours(2);

    /// <summary>Unused, unexpired tickets a player may hold of each mode: a new one is dealt only as one is played or expires, so seeds cannot be picked from many.</summary>
    [Range(1, 1000)]
    public int TicketsOutstanding { get; set; } = 5;

    /// <summary>Tickets of each mode a player is dealt in a UTC day, given up or not: a player who gives tickets up cannot pick seeds from many that way either.</summary>
    [Range(1, int.MaxValue)]
    public int TicketsPerDay { get; set; } = 100;

    /// <summary>Submissions one address may post in a burst, and how many more each minute (players behind one router share it); its ticket requests count apart, by the same numbers.</summary>
    [Range(1, int.MaxValue)]
    public int AddressBurst { get; set; } = 120;
    [Range(1, int.MaxValue)]
    public int AddressPerMinute { get; set; } = 600;

    /// <summary>Wrong secrets one address may try in a burst, and how many more each minute.</summary>
    [Range(1, int.MaxValue)]
    public int WrongSecretBurst { get; set; } = 10;
    [Range(1, int.MaxValue)]
    public int WrongSecretPerMinute { get; set; } = 10;

    /// <summary>Board reads one address may make in a burst, and how many more each minute.</summary>
    [Range(1, int.MaxValue)]
    public int ReadBurst { get; set; } = 600;
    [Range(1, int.MaxValue)]
    public int ReadPerMinute { get; set; } = 6000;

    /// <summary>Addresses of the load balancers or proxies whose X-Forwarded-For is believed.</summary>
    public string[] KnownProxies { get; set; } = [];

    /// <summary>The largest request body: a recording at its cap in base64 with room for the other fields.</summary>
    public long MaxBodyBytes => (MaxRecordingBytes + 2L) / 3 * 4 + 4096;

    public string SqlitePath() =>
        Sqlite ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Zorvane", "leaderboards", "leaderboard.db");
}
