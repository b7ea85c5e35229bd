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
using Zorvane.Match.Submissions;

/// <summary>
/// The leaderboard service as built, started as processes of its own (one instance, or as many as
/// --instances asks, all on one PostgreSQL) on a throw-away PostgreSQL cluster on loopback:
/// - Load: submitters play innings on a schedule of <see cref="OfferedPerSecond"/> a second in
///   all, spread over the instances, as the game does: a ticket asked for, then an innings on it
///   posted, while readers ask for the classic top 10 as fast as they are answered, on a board
///   seeded with 100,000 verified innings. Prints the tickets dealt and the submissions accepted a
///   second, and the 99th percentiles of a ticket and of a submission (each timed from when its
///   innings was due, so a service that falls behind shows it) and of a top-10 read. The innings
///   are made up on their tickets: every check a submission meets is made, and the replay refuses them.
/// - Capacity: the offered rate raised a step at a time until the instances no longer keep up
///   (a request failed, fewer dealt or accepted than offered, or a submission's p99 past
///   <see cref="KeepingUpP99Ms"/>); the last rate they kept up with is the capacity.
/// - Verification: innings the bot played, queued by an instance without verifiers, then worked
///   off by one instance of verifiers alone and by the instances together, timed by the verdicts'
///   own times; rounds of each alternate, as this machine's speed drifts, and the median counts.
/// </summary>
internal static class LeaderboardBench
{
    private const int Submitters = 96, Readers = 8, SeededInnings = 100_000, OfferedPerSecond = 2500, RealInnings = 12000, WarmUpInnings = 3000,
        VerificationRounds = 3, RateStep = 1250, MaxOffered = 30_000, KeepingUpP99Ms = 50, PooledConnections = 240;
    private static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3), Measured = TimeSpan.FromSeconds(15), CapacityWarmUp = TimeSpan.FromSeconds(1),
        CapacityMeasured = TimeSpan.FromSeconds(5);

    public static int Run(string[] args)
    {
        int instances = 1;
        if (args is ["--instances", var given] && (!int.TryParse(given, out instances) || instances is < 1 or > 8))
        {
            Console.Error.WriteLine("leaderboard [--instances N]: N is 1 to 8");
            return 2;
        }
        if (args is not ([] or ["--instances", _]))
        {
            Console.Error.WriteLine("leaderboard [--instances N]");
            return 2;
        }
        string root = RepositoryRoot();
        string clusterFolder = Path.Combine(Path.GetTempPath(), $"zorvane-bench-postgres-{Environment.ProcessId}");
        string admin = Script(root, "start", clusterFolder);
        // Each instance's pool of connections, so that the instances together stay under the cluster's limit.
        string connectionString = new NpgsqlConnectionStringBuilder(admin) { MaxPoolSize = PooledConnections / instances }.ToString();
        // The instances share this machine with the database and the clients: half its processors go to the verifiers.
        int verifiers = Math.Max(1, Environment.ProcessorCount / (2 * instances));
        var services = new List<Process>();
        try
        {
            var http = StartInstances(services, connectionString, instances, verifiers);
            SeedBoard(admin);
            var figures = Drive(http, OfferedPerSecond, WarmUp, Measured).GetAwaiter().GetResult();
            WaitForEmptyQueue(admin);
            var capacity = Capacity(http, admin);
            StopServices(services);
            foreach (var client in http) client.Dispose();

            // The verifiers are timed on a quiet machine: the load's rows vacuumed and written out first.
            Quieten(admin);
            using var intake = StartInstances(services, connectionString, 1, verifiers: 0)[0];
            var played = PlayInnings(intake, WarmUpInnings + RealInnings);
            var one = new List<double>();
            var all = new List<double>();
            for (int round = 0; round < VerificationRounds; round++)
            {
                one.Add(TimeVerifiers(admin, connectionString, intake, played, instances: 1, verifiers));
                if (instances > 1) all.Add(TimeVerifiers(admin, connectionString, intake, played, instances, verifiers));
            }
            double oneMedian = Median(one), allMedian = instances > 1 ? Median(all) : oneMedian;

            Console.WriteLine($"service on PostgreSQL at 127.0.0.1, {instances} instance(s) of {verifiers} verifiers: {OfferedPerSecond} submissions a second offered by {Submitters} clients, {Readers} clients reading, for {Measured.TotalSeconds:0} s after {WarmUp.TotalSeconds:0} s of warm-up");
            Console.WriteLine($"  {figures.Tickets} tickets dealt and {figures.Accepted} submissions on them accepted, {figures.Failed} failed; {figures.Reads} top-10 reads on a board of {SeededInnings} innings");
            foreach (var step in capacity.Steps)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  offered {step.Offered} a second for {CapacityMeasured.TotalSeconds:0} s: {step.Figures.Tickets / CapacityMeasured.TotalSeconds:0} tickets and {step.Figures.Accepted / CapacityMeasured.TotalSeconds:0} submissions accepted a second, {step.Figures.Failed} failed, p99 {step.Figures.SubmitP99:0.0} ms, top-10 p99 {step.Figures.TopP99:0.0} ms{(step.KeptUp ? "" : ": falls behind")}"));
            }
            string Rates(List<double> rounds) => string.Join(", ", rounds.Select(rate => rate.ToString("0", CultureInfo.InvariantCulture)));
            string together = instances > 1
                ? string.Create(CultureInfo.InvariantCulture, $"; {instances} instances {Rates(all)} a second, {allMedian / oneMedian:0.00} times one")
                : "";
            Console.WriteLine($"  {RealInnings} Classic innings of the bot verified, rounds of: one instance of {verifiers} verifiers {Rates(one)} a second{together}");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"leaderboard: instances={instances} tickets_per_s={figures.Tickets / Measured.TotalSeconds:0} p99_ticket_ms={figures.TicketP99:0.00} submissions_per_s={figures.Accepted / Measured.TotalSeconds:0} p99_submit_ms={figures.SubmitP99:0.00} top10_p99_ms={figures.TopP99:0.00} capacity_per_s={capacity.PerSecond:0} verified_per_s={allMedian:0} verified_per_s_one_instance={oneMedian:0} instances_verify_times_one={allMedian / oneMedian:0.00} verifiers_per_instance={verifiers}"));
            return figures.Failed == 0 ? 0 : 1;
        }
        finally
        {
            StopServices(services);
            Script(root, "stop", clusterFolder);
        }
    }

    /// <summary>Starts the instances on one database; a client for each, once it is ready.</summary>
    private static HttpClient[] StartInstances(List<Process> services, string connectionString, int instances, int verifiers)
    {
        var ports = new int[instances];
        for (int n = 0; n < instances; n++) ports[n] = StartService(services, connectionString, verifiers);
        var clients = new HttpClient[instances];
        for (int n = 0; n < instances; n++) clients[n] = Client(ports[n], services[services.Count - instances + n]);
        return clients;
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

    private sealed record Figures(long Tickets, long Accepted, long Failed, long Reads, double TicketP99, double SubmitP99, double TopP99);

    private sealed record CapacityStep(int Offered, Figures Figures, bool KeptUp);

    private sealed record CapacityFigures(IReadOnlyList<CapacityStep> Steps, double PerSecond);

    /// <summary>The offered rate raised a step at a time, the queue settled between steps, until the instances fall behind.</summary>
    private static CapacityFigures Capacity(HttpClient[] http, string admin)
    {
        var steps = new List<CapacityStep>();
        double capacity = 0;
        for (int offered = OfferedPerSecond; offered <= MaxOffered; offered += RateStep)
        {
            var figures = Drive(http, offered, CapacityWarmUp, CapacityMeasured).GetAwaiter().GetResult();
            double accepted = figures.Accepted / CapacityMeasured.TotalSeconds;
            bool keptUp = figures.Failed == 0 && Math.Min(accepted, figures.Tickets / CapacityMeasured.TotalSeconds) >= 0.98 * offered && figures.SubmitP99 <= KeepingUpP99Ms;
            steps.Add(new CapacityStep(offered, figures, keptUp));
            WaitForEmptyQueue(admin);
            if (!keptUp) break;
            capacity = accepted;
        }
        return new CapacityFigures(steps, capacity);
    }

    /// <summary>
    /// One round: the intake (an instance without verifiers) queues the warm-up and the real innings
    /// on an emptied board, <paramref name="instances"/> instances of verifiers alone work the queue
    /// off and are stopped; the real innings verified a second.
    /// </summary>
    private static double TimeVerifiers(string admin, string connectionString, HttpClient intake, InningsRecording[] played, int instances, int verifiers)
    {
        Empty(admin);
        var warmUpIds = PostAllAsync(intake, played[..WarmUpInnings], "warm").GetAwaiter().GetResult();
        var realIds = PostAllAsync(intake, played[WarmUpInnings..], "real").GetAwaiter().GetResult();
        Quieten(admin);
        // The warm-up innings are first in the queue: the verifiers' code is compiled on them, as in a running service.
        var verifying = new List<Process>();
        foreach (var client in StartInstances(verifying, connectionString, instances, verifiers)) client.Dispose();
        WaitForEmptyQueue(admin);
        StopServices(verifying);
        return VerifiedPerSecond(admin, warmUpIds, realIds);
    }

    /// <summary>Takes the innings of the last round away, so that the same recordings are new innings again.</summary>
    private static void Empty(string connectionString)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var empty = new NpgsqlCommand("TRUNCATE verification_queue, innings", connection);
        empty.ExecuteNonQuery();
    }

    private static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);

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

    /// <summary>
    /// Innings of the bot, played beside each other, each on a ticket the service dealt the player
    /// that <see cref="PostAllAsync"/> posts it as (the first <see cref="WarmUpInnings"/> the warm-up's).
    /// </summary>
    private static InningsRecording[] PlayInnings(HttpClient intake, int count)
    {
        var tickets = Task.WhenAll(Enumerable.Range(0, count).Select(n =>
            TicketAsync(intake, PlayerOf(n < WarmUpInnings ? "warm" : "real", n < WarmUpInnings ? n : n - WarmUpInnings)))).GetAwaiter().GetResult();
        var recordings = new InningsRecording[count];
        Parallel.For(0, count, n => recordings[n] = BotInnings.Play(GameMode.Classic, 10_000 + n, ticket: tickets[n]));
        return recordings;
    }

    /// <summary>The player the <paramref name="n"/>th innings of a group is posted as: fifty players a group.</summary>
    private static (string Id, string Secret) PlayerOf(string group, int n) => ($"{group}-{n % 50}", $"{group}-secret-{n % 50}-0123456789");

    private static async Task<TicketDealt> TicketAsync(HttpClient http, (string Id, string Secret) player)
    {
        using var response = await http.PostAsJsonAsync("/v1/tickets", new TicketRequest(player.Id, player.Secret, TicketModes.Classic), SubmissionJson.Default.TicketRequest);
        if (response.StatusCode != HttpStatusCode.Created) throw new InvalidOperationException($"a ticket was answered {(int)response.StatusCode}");
        return (await response.Content.ReadFromJsonAsync(SubmissionJson.Default.TicketDealt))!;
    }

    /// <summary>Posts the innings all at once, each under one of fifty players; their ids.</summary>
    private static async Task<string[]> PostAllAsync(HttpClient http, InningsRecording[] recordings, string players) =>
        await Task.WhenAll(recordings.Select(async (recording, n) =>
        {
            var (playerId, secret) = PlayerOf(players, n);
            using var response = await http.PostAsJsonAsync("/v1/innings",
                new { playerId, secret, name = $"Real {n % 50}", recording = Convert.ToBase64String(recording.Encode()) });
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
            // Replayed to their results: ranked, or (now and then for a hand at a person's pace) held for a moderator.
            using var verdicts = new NpgsqlCommand("SELECT COUNT(*), MAX(verified_at_ms) FROM innings WHERE id = ANY($1) AND state IN (1, 3)", connection) { Parameters = { new() { Value = ids } } };
            using var reader = verdicts.ExecuteReader();
            reader.Read();
            long count = reader.GetInt64(0);
            if (count != ids.Length) throw new InvalidOperationException($"{ids.Length - count} innings of the bot were not replayed to their results");
            return reader.GetInt64(1);
        }
        long start = LastVerdict(warmUpIds), end = LastVerdict(realIds);
        return realIds.Length / TimeSpan.FromMilliseconds(end - start).TotalSeconds;
    }

    /// <summary>
    /// Submitters play innings on a schedule of <paramref name="offered"/> a second in all, each
    /// to one instance in turn (a ticket, then an innings on it), while readers read the top.
    /// </summary>
    private static async Task<Figures> Drive(HttpClient[] instances, int offered, TimeSpan warmUp, TimeSpan measured)
    {
        long dealt = 0, accepted = 0, failed = 0, reads = 0;
        bool measuring = false, stopping = false;
        var ticketTimes = new List<double>[Submitters];
        var submitTimes = new List<double>[Submitters];
        var readTimes = new List<double>[Readers];
        string runTag = Guid.NewGuid().ToString("N");

        async Task SubmitAsync(int client)
        {
            var http = instances[client % instances.Length];
            var times = submitTimes[client] = new List<double>(100_000);
            var dealing = ticketTimes[client] = new List<double>(100_000);
            string player = $"bench-{client}-{runTag}";
            string secret = $"bench-secret-{client}-0123456789";
            double interval = Stopwatch.Frequency * (double)Submitters / offered;
            long first = Stopwatch.GetTimestamp() + (long)(interval * client / Submitters), firstNumber = 0;
            bool scheduledForMeasuring = false;
            for (long n = 0; !Volatile.Read(ref stopping); n++)
            {
                // The schedule starts again with the measurement, so a lag of the warm-up is not made up in a burst.
                if (!scheduledForMeasuring && Volatile.Read(ref measuring))
                    (first, firstNumber, scheduledForMeasuring) = (Stopwatch.GetTimestamp(), n, true);
                long due = first + (long)((n - firstNumber) * interval);
                var wait = Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), due);
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
                using var asked = await http.PostAsJsonAsync("/v1/tickets", new TicketRequest(player, secret, TicketModes.Classic), SubmissionJson.Default.TicketRequest);
                double ticketMs = Stopwatch.GetElapsedTime(due).TotalMilliseconds;
                var ticket = asked.StatusCode == HttpStatusCode.Created ? await asked.Content.ReadFromJsonAsync(SubmissionJson.Default.TicketDealt) : null;
                HttpResponseMessage? response = null;
                if (ticket is not null)
                {
                    string recording = Convert.ToBase64String(MadeUpInnings.On(ticket, runs: (int)(n % 400)).Encode());
                    response = await http.PostAsJsonAsync("/v1/innings", new { playerId = player, secret, name = player, recording });
                }
                using (response)
                {
                    double ms = Stopwatch.GetElapsedTime(due).TotalMilliseconds;
                    if (!Volatile.Read(ref measuring)) continue;
                    dealing.Add(ticketMs);
                    if (ticket is not null) Interlocked.Increment(ref dealt);
                    else Interlocked.Increment(ref failed);
                    if (response is null) continue;
                    times.Add(ms);
                    if (response.StatusCode == HttpStatusCode.Accepted) Interlocked.Increment(ref accepted);
                    else Interlocked.Increment(ref failed);
                }
            }
        }

        async Task ReadAsync(int client)
        {
            var http = instances[client % instances.Length];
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
        await Task.Delay(warmUp);
        Volatile.Write(ref measuring, true);
        await Task.Delay(measured);
        Volatile.Write(ref measuring, false);
        Volatile.Write(ref stopping, true);
        await Task.WhenAll(clients);
        return new Figures(dealt, accepted, failed, reads, Percentile(ticketTimes, 0.99), Percentile(submitTimes, 0.99), Percentile(readTimes, 0.99));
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
            // The verification rounds' players hold the tickets of all their innings at once.
            $"--Leaderboard:TicketsOutstanding={(WarmUpInnings + RealInnings) / 50}",
            // and each submitter is one player dealt a ticket for every innings it posts.
            "--Leaderboard:TicketsPerDay=100000000",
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
