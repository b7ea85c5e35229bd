using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using Npgsql;

/// <summary>
/// The leaderboard service as built, started as its own process on a throw-away PostgreSQL cluster
/// on loopback, under concurrent clients for a fixed time: submitters post distinct innings on a
/// schedule of <see cref="OfferedPerSecond"/> a second in all while readers ask for the classic
/// top 10 as fast as they are answered, on a board seeded with 100,000 verified innings. Prints the
/// submissions accepted a second, the 99th percentiles of a submission (timed from when it was due,
/// so a service that falls behind shows it) and of a top-10 read, and the innings the service's
/// workers settled a second meanwhile.
/// </summary>
internal static class LeaderboardBench
{
    private const int Submitters = 64, Readers = 8, SeededInnings = 100_000, OfferedPerSecond = 2500;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3), Measured = TimeSpan.FromSeconds(15);

    public static int Run()
    {
        string root = RepositoryRoot();
        string clusterFolder = Path.Combine(Path.GetTempPath(), $"zorvane-bench-postgres-{Environment.ProcessId}");
        string admin = Script(root, "start", clusterFolder);
        Process? service = null;
        try
        {
            int port = FreePort();
            int verifiers = Environment.ProcessorCount / 2;
            service = StartService(admin, port, verifiers);
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Submitters + Readers, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
            {
                BaseAddress = new Uri($"http://127.0.0.1:{port}"),
            };
            WaitUntilReady(http, service);
            SeedBoard(admin);
            var figures = Drive(http, admin).GetAwaiter().GetResult();
            Console.WriteLine($"service on PostgreSQL at 127.0.0.1: {OfferedPerSecond} submissions a second offered by {Submitters} clients, {Readers} clients reading, for {Measured.TotalSeconds:0} s after {WarmUp.TotalSeconds:0} s of warm-up");
            Console.WriteLine($"  {figures.Accepted} submissions accepted, {figures.Failed} failed; {figures.Reads} top-10 reads on a board of {SeededInnings} innings");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"leaderboard: submissions_per_s={figures.Accepted / Measured.TotalSeconds:0} p99_submit_ms={figures.SubmitP99:0.00} top10_p99_ms={figures.TopP99:0.00} verified_per_s={figures.Settled / Measured.TotalSeconds:0} verifiers={verifiers}"));
            return figures.Failed == 0 ? 0 : 1;
        }
        finally
        {
            if (service is { HasExited: false })
            {
                service.Kill(entireProcessTree: true);
                service.WaitForExit();
            }
            service?.Dispose();
            Script(root, "stop", clusterFolder);
        }
    }

    private sealed record Figures(long Accepted, long Failed, long Reads, double SubmitP99, double TopP99, long Settled);

    private static async Task<Figures> Drive(HttpClient http, string admin)
    {
        long accepted = 0, failed = 0, reads = 0;
        bool measuring = false, stopping = false;
        var submitTimes = new List<double>[Submitters];
        var readTimes = new List<double>[Readers];
        string runTag = Guid.NewGuid().ToString("N");

        async Task SubmitAsync(int client)
        {
            var times = submitTimes[client] = new List<double>(100_000);
            string player = $"bench-{client}";
            string secret = $"bench-secret-{client}-0123456789";
            double interval = Stopwatch.Frequency * (double)Submitters / OfferedPerSecond;
            long first = Stopwatch.GetTimestamp() + (long)(interval * client / Submitters), firstNumber = 0;
            bool scheduledForMeasuring = false;
            for (long n = 0; !Volatile.Read(ref stopping); n++)
            {
                // Distinct bytes of a recording's size, so each post is a new innings.
                string recording = Convert.ToBase64String(Encoding.UTF8.GetBytes($"{runTag} {client} {n} ".PadRight(600, '.')));
                // The schedule starts again with the measurement, so a lag of the warm-up is not made up in a burst.
                if (!scheduledForMeasuring && Volatile.Read(ref measuring))
                    (first, firstNumber, scheduledForMeasuring) = (Stopwatch.GetTimestamp(), n, true);
                long due = first + (long)((n - firstNumber) * interval);
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
                using var response = await http.PostAsJsonAsync("/v1/innings", new { playerId = player, secret, name = player, recording });
                double ms = Stopwatch.GetElapsedTime(due).TotalMilliseconds;
                if (!Volatile.Read(ref measuring)) continue;
                times.Add(ms);
                if (response.StatusCode == HttpStatusCode.Accepted) Interlocked.Increment(ref accepted);
                else Interlocked.Increment(ref failed);
            }
        }

        async Task ReadAsync(int client)
        {
            var times = readTimes[client] = new List<double>(100_000);
            while (!Volatile.Read(ref stopping))
            {
                long start = Stopwatch.GetTimestamp();
                using var response = await http.GetAsync("/v1/boards/classic?top=10");
                await response.Content.ReadAsByteArrayAsync();
                double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                if (!Volatile.Read(ref measuring)) continue;
                times.Add(ms);
                if (response.IsSuccessStatusCode) Interlocked.Increment(ref reads);
                else Interlocked.Increment(ref failed);
            }
        }

        var clients = Enumerable.Range(0, Submitters).Select(c => Task.Run(() => SubmitAsync(c)))
            .Concat(Enumerable.Range(0, Readers).Select(c => Task.Run(() => ReadAsync(c)))).ToArray();
        await Task.Delay(WarmUp);
        long settledBefore = await SettledAsync(admin);
        Volatile.Write(ref measuring, true);
        await Task.Delay(Measured);
        Volatile.Write(ref measuring, false);
        long settledAfter = await SettledAsync(admin);
        Volatile.Write(ref stopping, true);
        await Task.WhenAll(clients);
        return new Figures(accepted, failed, reads, Percentile(submitTimes, 0.99), Percentile(readTimes, 0.99), settledAfter - settledBefore);
    }

    /// <summary>Innings the workers have verified or refused so far.</summary>
    private static async Task<long> SettledAsync(string connectionString)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var count = new NpgsqlCommand("SELECT COUNT(*) FROM innings WHERE state <> 0", connection);
        return (long)(await count.ExecuteScalarAsync())!;
    }

    private static double Percentile(IEnumerable<List<double>> samples, double fraction)
    {
        var all = samples.SelectMany(s => s).Order().ToArray();
        return all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)Math.Ceiling(fraction * all.Length) - 1)];
    }

    /// <summary>A board as a busy service would have it: many players' verified innings, written straight into the tables.</summary>
    private static void SeedBoard(string connectionString)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var seed = new NpgsqlCommand($"""
            INSERT INTO players (player_id, secret_hash, registered_at_ms)
                SELECT 'seeded-' || n, '\x00'::bytea, 0 FROM generate_series(1, 10000) AS n;
            INSERT INTO innings (id, player_id, name, recording, submitted_at_ms, state, board, score, verified_at_ms)
                SELECT md5('seeded' || n) || md5('innings' || n), 'seeded-' || (n % 10000 + 1), 'Seeded ' || n, '\x00'::bytea,
                       n, 1, 'classic', (n * 7919) % 500, n
                FROM generate_series(1, {SeededInnings}) AS n;
            ANALYZE;
            """, connection);
        seed.ExecuteNonQuery();
    }

    private static Process StartService(string connectionString, int port, int verifiers)
    {
        string service = typeof(LeaderboardBench).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .Single(a => a.Key == "LeaderboardsOutput").Value!;
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[]
        {
            Path.Combine(service, "Zorvane.Leaderboards.dll"), $"--urls=http://127.0.0.1:{port}", $"--Leaderboard:Postgres={connectionString}",
            $"--Leaderboard:Verifiers={verifiers}", "--Logging:LogLevel:Default=Warning",
            // Every client posts from loopback under one player id each: the limits are for the players of a real service.
            "--Leaderboard:PlayerBurst=100000000", "--Leaderboard:PlayerPerMinute=100000000",
            "--Leaderboard:AddressBurst=100000000", "--Leaderboard:AddressPerMinute=100000000",
            "--Leaderboard:ReadBurst=100000000", "--Leaderboard:ReadPerMinute=100000000",
        })
        {
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("the leaderboard service did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, line) => { if (line.Data is not null) Console.Error.WriteLine(line.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static void WaitUntilReady(HttpClient http, Process service)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (service.HasExited) throw new InvalidOperationException($"the leaderboard service exited with {service.ExitCode}");
            try
            {
                using var ready = http.GetAsync("/readyz").GetAwaiter().GetResult();
                if (ready.IsSuccessStatusCode) return;
            }
            catch (HttpRequestException)
            {
            }
            Thread.Sleep(100);
        }
        throw new TimeoutException("the leaderboard service did not become ready");
    }

    /// <summary>Runs .ci/postgres, which makes and removes the throw-away cluster; "start" answers with its connection string.</summary>
    private static string Script(string root, string action, string folder)
    {
        var start = new ProcessStartInfo("bash") { UseShellExecute = false, RedirectStandardOutput = true, WorkingDirectory = root };
        foreach (var arg in new[] { Path.Combine(root, ".ci", "postgres"), action, folder }) start.ArgumentList.Add(arg);
        using var script = Process.Start(start) ?? throw new InvalidOperationException("bash did not start");
        string output = script.StandardOutput.ReadToEnd().Trim();
        script.WaitForExit();
        if (script.ExitCode != 0) throw new InvalidOperationException($".ci/postgres {action} failed ({script.ExitCode})");
        return output;
    }

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
            if (File.Exists(Path.Combine(folder.FullName, "Zorvane.slnx"))) return folder.FullName;
        throw new DirectoryNotFoundException("the benchmark runs from a build inside the repository");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
