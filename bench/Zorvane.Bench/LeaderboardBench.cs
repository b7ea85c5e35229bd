using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Reflection;
using System.Text;
using Npgsql;
using Zorvane.Game.Replays;
using Zorvane.Game.Rules;
using Zorvane.LeaderboardTests;
using Zorvane.Match;
using Zorvane.Match.Recordings;

/// <summary>
/// The leaderboard service as built, started as its own process on a throw-away PostgreSQL cluster
/// on loopback, under concurrent clients for a fixed time: submitters post distinct innings on a
/// schedule of <see cref="OfferedPerSecond"/> a second in all while readers ask for the classic
/// top 10 as fast as they are answered, on a board seeded with 100,000 verified innings. Prints the
/// submissions accepted a second and the 99th percentiles of a submission (timed from when it was
/// due, so a service that falls behind shows it) and of a top-10 read. The posts of the load are
/// distinct bytes that no replay reads, refused at once.
/// The verification that counts is measured after it, on real innings the bot played, in rounds: an
/// instance without verifiers takes them into the queue, then an instance of verifiers alone works
/// the queue off, as the service grows. The posting is thus left out of the verifiers' time, which the
/// database's own verdict times give, against what one verifier does in this process just before and
/// after; this machine's speed drifts by a quarter from one minute to the next, so the median round counts.
/// </summary>
internal static class LeaderboardBench
{
    private const int Submitters = 64, Readers = 8, SeededInnings = 100_000, OfferedPerSecond = 2500, RealInnings = 12000, WarmUpInnings = 6000, VerificationRounds = 3, OneVerifierSample = 2000;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3), Measured = TimeSpan.FromSeconds(15);

    public static int Run()
    {
        string root = RepositoryRoot();
        string clusterFolder = Path.Combine(Path.GetTempPath(), $"zorvane-bench-postgres-{Environment.ProcessId}");
        string admin = Script(root, "start", clusterFolder);
        var services = new List<Process>();
        try
        {
            int verifiers = Environment.ProcessorCount / 2;
            using var http = Client(StartService(services, admin, verifiers), services[^1]);
            SeedBoard(admin);
            var figures = Drive(http).GetAwaiter().GetResult();
            WaitForEmptyQueue(admin);
            StopServices(services);

            // The verifiers are timed on a quiet machine: the load's rows vacuumed and written out first.
            Quieten(admin);
            var played = PlayInnings(VerificationRounds * (WarmUpInnings + RealInnings));
            // How far the verifier itself scales on this machine, apart from the service around it.
            double threadsHerePerSecond = VerifyHere(played[..RealInnings], verifiers);
            var sample = played[..OneVerifierSample];
            using var intake = Client(StartService(services, admin, verifiers: 0), services[^1]);
            var rounds = new List<VerificationRound>();
            for (int round = 0; round < VerificationRounds; round++)
            {
                var innings = played[(round * (WarmUpInnings + RealInnings))..((round + 1) * (WarmUpInnings + RealInnings))];
                rounds.Add(TimeVerifiers(services, admin, intake, verifiers, innings[..WarmUpInnings], innings[WarmUpInnings..], sample, $"r{round}"));
            }
            var median = rounds.OrderBy(r => r.Share).ElementAt(rounds.Count / 2);

            Console.WriteLine($"service on PostgreSQL at 127.0.0.1: {OfferedPerSecond} submissions a second offered by {Submitters} clients, {Readers} clients reading, for {Measured.TotalSeconds:0} s after {WarmUp.TotalSeconds:0} s of warm-up");
            Console.WriteLine($"  {figures.Accepted} submissions accepted, {figures.Failed} failed; {figures.Reads} top-10 reads on a board of {SeededInnings} innings");
            foreach (var round in rounds)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {RealInnings} Classic innings of the bot: an instance of {verifiers} verifiers {round.ServicePerSecond:0} a second; one verifier in this process {round.OnePerSecond:0} a second (mean of before and after); {100 * round.Share:0} % of {verifiers} times one"));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {verifiers} verifier threads in this process {threadsHerePerSecond:0} a second, one {rounds[0].OnePerSecond:0}: {100 * threadsHerePerSecond / (rounds[0].OnePerSecond * verifiers):0} % of {verifiers} times one"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"leaderboard: submissions_per_s={figures.Accepted / Measured.TotalSeconds:0} p99_submit_ms={figures.SubmitP99:0.00} top10_p99_ms={figures.TopP99:0.00} verified_per_s={median.ServicePerSecond:0} verifiers={verifiers} verified_share_of_verifiers_times_one={median.Share:0.00}"));
            return figures.Failed == 0 ? 0 : 1;
        }
        finally
        {
            StopServices(services);
            Script(root, "stop", clusterFolder);
        }
    }

    private static HttpClient Client(int port, Process service)
    {
        var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Submitters + Readers, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
        {
            BaseAddress = new Uri($"http://127.0.0.1:{port}"),
        };
        WaitUntilReady(http, service);
        return http;
    }

    private sealed record Figures(long Accepted, long Failed, long Reads, double SubmitP99, double TopP99);

    /// <summary>An instance of verifiers against one verifier in this process, timed just before and just after it.</summary>
    private sealed record VerificationRound(double ServicePerSecond, double OnePerSecond, int Verifiers)
    {
        public double Share => ServicePerSecond / (OnePerSecond * Verifiers);
    }

    /// <summary>
    /// One round: the intake (an instance without verifiers) queues the warm-up and the real innings,
    /// an instance of verifiers alone works the queue off and is stopped, and one verifier in this
    /// process is timed on <paramref name="sample"/> on either side of it, as the machine's speed drifts.
    /// </summary>
    private static VerificationRound TimeVerifiers(List<Process> services, string admin, HttpClient intake, int verifiers,
        InningsRecording[] warmUp, InningsRecording[] real, InningsRecording[] sample, string round)
    {
        var warmUpIds = PostAllAsync(intake, warmUp, $"warm-{round}").GetAwaiter().GetResult();
        var realIds = PostAllAsync(intake, real, $"real-{round}").GetAwaiter().GetResult();
        Quieten(admin);
        double before = VerifyHere(sample, 1);
        // The warm-up innings are first in the queue: the verifiers' code is compiled on them, as in a running service.
        var instance = new List<Process>();
        StartService(instance, admin, verifiers);
        WaitForEmptyQueue(admin);
        StopServices(instance);
        double after = VerifyHere(sample, 1);
        return new VerificationRound(VerifiedPerSecond(admin, warmUpIds, realIds), (before + after) / 2, verifiers);
    }

    /// <summary>Vacuums and checkpoints, so the database's own clean-up does not run beside what is timed next.</summary>
    private static void Quieten(string connectionString)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var vacuum = new NpgsqlCommand("VACUUM ANALYZE", connection) { CommandTimeout = 300 };
        vacuum.ExecuteNonQuery();
        using var checkpoint = new NpgsqlCommand("CHECKPOINT", connection) { CommandTimeout = 300 };
        checkpoint.ExecuteNonQuery();
    }

    /// <summary>Innings of the bot on as many seeds, played beside each other.</summary>
    private static InningsRecording[] PlayInnings(int count)
    {
        var recordings = new InningsRecording[count];
        Parallel.For(0, count, seed => recordings[seed] = BotInnings.Play(GameMode.Classic, 10_000 + seed));
        return recordings;
    }

    /// <summary>
    /// Innings verified a second by <paramref name="threads"/> verifiers in this process, each
    /// taking the next, after a first pass to compile every path.
    /// </summary>
    private static double VerifyHere(InningsRecording[] recordings, int threads)
    {
        foreach (var recording in recordings.Take(300)) InningsVerifier.Verify(recording);
        return VerifierThreads.InningsPerSecond(recordings, threads);
    }

    /// <summary>Posts the innings all at once, each under one of fifty players; their ids.</summary>
    private static async Task<string[]> PostAllAsync(HttpClient http, InningsRecording[] recordings, string players) =>
        await Task.WhenAll(recordings.Select(async (recording, n) =>
        {
            using var response = await http.PostAsJsonAsync("/v1/innings",
                new { playerId = $"{players}-{n % 50}", secret = $"{players}-secret-{n % 50}-0123456789", name = $"Real {n % 50}", recording = Convert.ToBase64String(recording.Encode()) });
            if (response.StatusCode != HttpStatusCode.Accepted) throw new InvalidOperationException($"a real innings was answered {(int)response.StatusCode}");
            return (await response.Content.ReadFromJsonAsync<System.Text.Json.JsonElement>()).GetProperty("id").GetString()!;
        }));

    /// <summary>
    /// The real innings verified a second, from the verdicts' own times: from the last warm-up
    /// verdict, which the workers reach just before the real innings, to the last real one.
    /// </summary>
    private static double VerifiedPerSecond(string connectionString, string[] warmUpIds, string[] realIds)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        long LastVerdict(string[] ids)
        {
            using var verdicts = new NpgsqlCommand("SELECT COUNT(*), MAX(verified_at_ms) FROM innings WHERE id = ANY($1) AND state = 1", connection) { Parameters = { new() { Value = ids } } };
            using var reader = verdicts.ExecuteReader();
            reader.Read();
            long count = reader.GetInt64(0);
            if (count != ids.Length) throw new InvalidOperationException($"{ids.Length - count} innings of the bot were not verified");
            return reader.GetInt64(1);
        }
        long start = LastVerdict(warmUpIds), end = LastVerdict(realIds);
        return realIds.Length / TimeSpan.FromMilliseconds(end - start).TotalSeconds;
    }

    private static async Task<Figures> Drive(HttpClient http)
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
        Volatile.Write(ref measuring, true);
        await Task.Delay(Measured);
        Volatile.Write(ref measuring, false);
        Volatile.Write(ref stopping, true);
        await Task.WhenAll(clients);
        return new Figures(accepted, failed, reads, Percentile(submitTimes, 0.99), Percentile(readTimes, 0.99));
    }

    private static double Percentile(IEnumerable<List<double>> samples, double fraction)
    {
        var all = samples.SelectMany(s => s).Order().ToArray();
        return all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)Math.Ceiling(fraction * all.Length) - 1)];
    }

    /// <summary>Waits for the workers to settle what the load left in the queue.</summary>
    private static void WaitForEmptyQueue(string connectionString)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var queued = new NpgsqlCommand("SELECT COUNT(*) FROM verification_queue", connection);
        var clock = Stopwatch.StartNew();
        while ((long)queued.ExecuteScalar()! > 0)
        {
            if (clock.Elapsed > TimeSpan.FromMinutes(5)) throw new TimeoutException("the queue the load left is not settled");
            Thread.Sleep(10);
        }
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

    private static int StartService(List<Process> services, string connectionString, int verifiers)
    {
        int port = FreePort();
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
        services.Add(process);
        return port;
    }

    private static void StopServices(List<Process> services)
    {
        foreach (var service in services)
        {
            if (!service.HasExited)
            {
                service.Kill(entireProcessTree: true);
                service.WaitForExit();
            }
            service.Dispose();
        }
        services.Clear();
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
