namespace Zorvane.Leaderboards;

/// <summary>
/// The service's settings, read from the "Leaderboard" section (appsettings.json, environment
/// variables such as Leaderboard__Postgres, or --Leaderboard:Postgres on the command line).
/// </summary>
public sealed class LeaderboardOptions
{
    public const string Section = "Leaderboard";

    /// <summary>An Npgsql connection string; when set, the service keeps its data in PostgreSQL.</summary>
    public string? Postgres { get; set; }

    /// <summary>The SQLite file used when no PostgreSQL is given (default: leaderboard.db in the user's data folder).</summary>
    public string? Sqlite { get; set; }

    /// <summary>Verification workers in this instance; 0 makes an instance that only answers requests.</summary>
    public int Verifiers { get; set; } = Environment.ProcessorCount;

    /// <summary>Innings a worker takes from the queue at once.</summary>
    public int VerifyBatch { get; set; } = 8;

    /// <summary>How long a worker's claim on SQLite lasts before another worker may take the innings again.</summary>
    public TimeSpan ClaimTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>How often an idle worker looks at the queue for innings posted to other instances.</summary>
    public TimeSpan IdlePoll { get; set; } = TimeSpan.FromMilliseconds(250);

    public int MaxRecordingBytes { get; set; } = 64 * 1024;

    /// <summary>How old the top of a board may be when it is answered; zero reads it from the database every time.</summary>
    public TimeSpan BoardCacheFor { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Submissions a player may post in a burst, and how many more each minute after it.</summary>
    public int PlayerBurst { get; set; } = 20;
    public int PlayerPerMinute { get; set; } = 30;

    /// <summary>Submissions one address may post in a burst, and how many more each minute (players behind one router share it).</summary>
    public int AddressBurst { get; set; } = 120;
    public int AddressPerMinute { get; set; } = 600;

    /// <summary>Board reads one address may make in a burst, and how many more each minute.</summary>
    public int ReadBurst { get; set; } = 600;
    public int ReadPerMinute { get; set; } = 6000;

    /// <summary>Addresses of the load balancers or proxies whose X-Forwarded-For is believed.</summary>
    public string[] KnownProxies { get; set; } = [];

    /// <summary>The largest request body: a recording at its cap in base64 with room for the other fields.</summary>
    public long MaxBodyBytes => (MaxRecordingBytes + 2) / 3 * 4 + 4096;

    public string SqlitePath() =>
        Sqlite ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "Zorvane", "leaderboards", "leaderboard.db");
}
