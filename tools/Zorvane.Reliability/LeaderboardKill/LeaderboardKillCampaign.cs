/*
 * Kills the leaderboard service twice under load and checks that what it acknowledged survives.
 * For each database in turn, RunOnAsync starts this same assembly as a child process, posts the
 * innings from concurrent loops while a separate task waits to kill it, and kills it again once
 * all are acknowledged. It then waits for verification before comparing the HTTP answers, and
 * after them the tables, with what was posted. The innings and ids arrays share one index, so
 * ids[i] is the answer to innings[i]. Problems gather in one list, locked wherever tasks add to it
 * concurrently.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Zorvane.LeaderboardTests;
using Zorvane.Leaderboards;
using Zorvane.Leaderboards.Api;
using Zorvane.Leaderboards.Verification;
using Zorvane.Match.Recordings;

namespace Zorvane.Reliability.LeaderboardKill;

/// <summary>
/// The leaderboard service killed (SIGKILL) while a client posts thousands of innings, once while
/// they are being posted and once while they wait to be verified, then started again each time.
/// The client posts every innings until it is acknowledged, as the game does; at the end every
/// innings must be on its board exactly once, with its score, and nothing else may be there. Runs
/// on SQLite, and on PostgreSQL too when ZORVANE_TEST_POSTGRES names a server.
/// </summary>
internal sealed class LeaderboardKillCampaign(int seed, int submissions)
{
    public const string Name = "leaderboardkill";

    /// <summary>The first argument that makes the tool the service itself, as the campaign starts it.</summary>
    public const string ServiceMode = "leaderboard-service";

    /// <summary>
    /// Clients also caps the HTTP connections and the parallel polling. 200 players and three
    /// boards share no factor, so a player moves between boards: p0 posts innings 0, 200 and 400 to
    /// boards 0, 2 and 1.
    /// </summary>
    private const int Clients = 32, Players = 200;
    private static readonly string[] BoardNames = [Boards.Classic, Boards.Challenges, Boards.Daily(new DateOnly(2026, 12, 25))];

    /// <summary>The service with a stand-in verifier that takes a millisecond an innings.</summary>
    public static int Serve(string[] args)
    {
        // Run blocks until the host shuts down, so the return below is reached only after an
        // orderly stop; the campaign kills the process instead.
        LeaderboardApp.Build(args, services => services.AddSingleton<IInningsVerifier>(new SyntheticVerifier(TimeSpan.FromMilliseconds(1)))).Run();
        return CampaignExit.Clean;
    }

    /// <summary>
    /// Databases run one after another with the same seed, so each gets the same innings and the
    /// same threshold for the first kill.
    /// </summary>
    public int Run()
    {
        var databases = new List<string> { "sqlite" };
        // An empty variable counts as unset, which leaves SQLite alone.
        string? postgres = Environment.GetEnvironmentVariable("ZORVANE_TEST_POSTGRES") is { Length: > 0 } value ? value : null;
        if (postgres is not null) databases.Add("postgres");
        int failures = 0, kills = 0;
        var queuedAtKill = new List<string>();
        foreach (var database in databases)
        {
            var (problems, killed, queued) = RunOnAsync(database, postgres).GetAwaiter().GetResult();
            kills += killed;
            queuedAtKill.Add($"{database}:{queued}");
            // Only the first ten problems of a database are printed, but the whole count is added:
            // 250 problems give ten lines and failures=250.
            foreach (var problem in problems.Take(10)) Console.WriteLine($"{Name}: failure on {database} (seed {seed}): {problem}");
            failures += problems.Count;
        }
        if (failures > 0)
            Console.WriteLine($"  reproduce: dotnet run --project tools/Zorvane.Reliability -c Release -- {Name} --seed {seed} --submissions {submissions}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Name}: submissions={submissions} databases={string.Join(',', databases)} kills={kills} queued_at_second_kill={string.Join(',', queuedAtKill)} failures={failures}"));
        return failures == 0 ? CampaignExit.Clean : CampaignExit.Failures;
    }

    /// <summary>
    /// The admin connection string may be null only for SQLite; the PostgreSQL branches rely on
    /// that.
    /// </summary>
    private async Task<(List<string> Problems, int Kills, long QueuedAtSecondKill)> RunOnAsync(string database, string? postgresAdmin)
    {
        var problems = new List<string>();
        var folder = Directory.CreateTempSubdirectory("zorvane-leaderboardkill-");
        string? postgresDatabase = null;
        try
        {
            string storeSetting;
            if (database == "sqlite")
            {
                storeSetting = $"--Leaderboard:Sqlite={Path.Combine(folder.FullName, "leaderboard.db")}";
            }
            else
            {
                // A database name cannot be a SQL parameter, so it is built to stand unquoted: a
                // letter first, then 32 hex digits without hyphens.
                postgresDatabase = "lk_" + Guid.NewGuid().ToString("N");
                await PostgresAsync(postgresAdmin!, $"CREATE DATABASE {postgresDatabase}");
                storeSetting = $"--Leaderboard:Postgres={new NpgsqlConnectionStringBuilder(postgresAdmin) { Database = postgresDatabase }}";
            }
            int port = FreePort();
            var service = new ServiceProcess(port, storeSetting);
            var random = new Random(seed);
            // ToArray fixes the innings once. Left lazy, the query would draw new scores at each
            // enumeration, and the checks would compare with scores that were not posted. It also
            // puts all score draws before the draw of the kill threshold, which keeps a seed
            // repeatable.
            var innings = Enumerable.Range(0, submissions).Select(i => new Innings(
                $"p{i % Players}", BoardNames[i % BoardNames.Length], random.Next(0, 400), i)).ToArray();
            // The first kill falls between a fifth and three fifths of the way: with 5000
            // submissions, after 1000 to 2999 acknowledgements, so posts remain to meet the
            // outage.
            int killDuringPosting = random.Next(submissions / 5, submissions * 3 / 5);

            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients }) { BaseAddress = new Uri($"http://127.0.0.1:{port}") };
            service.Start();
            // next starts at -1 because Interlocked.Increment returns the raised value, making 0
            // the first index claimed.
            int acknowledged = 0, next = -1, kills = 0;
            var ids = new string?[innings.Length];
            var killer = Task.Run(async () =>
            {
                while (Volatile.Read(ref acknowledged) < killDuringPosting) await Task.Delay(1);
                service.KillAndStart();
                kills++;
            });
            // Each index is claimed by one loop only, so the writes to ids need no lock.
            await Task.WhenAll(Enumerable.Range(0, Clients).Select(_ => Task.Run(async () =>
            {
                for (int i; (i = Interlocked.Increment(ref next)) < innings.Length;)
                {
                    ids[i] = await PostUntilAcknowledgedAsync(http, innings[i], problems);
                    Interlocked.Increment(ref acknowledged);
                }
            })));
            // The first restart must be complete before the second begins, as both replace the
            // same process; the await also brings out an exception from the killer task.
            await killer;
            // The second kill comes while innings still wait in the queue.
            await using var store = await OpenStoreAsync(database, folder.FullName, postgresAdmin, postgresDatabase);
            // Read straight from the database just before the kill. The figure is reported, not
            // checked, so a queue already drained shows as 0 without failing the run.
            long queuedAtSecondKill = await CountAsync(store, "SELECT COUNT(*) FROM verification_queue");
            service.KillAndStart();
            kills++;

            await WaitForVerificationAsync(http, ids, problems);
            await CheckBoardsAsync(http, innings, ids, problems);
            await CheckStoredAsync(store, innings.Length, problems);
            service.Stop();
            return (problems, kills, queuedAtSecondKill);
        }
        finally
        {
            // Disposed connections stay open in their pools, where they could hold the SQLite file
            // or the PostgreSQL database, so the pools are emptied before either is removed.
            SqliteConnection.ClearAllPools();
            NpgsqlConnection.ClearAllPools();
            // Sent over the admin connection, since PostgreSQL refuses to drop the database a
            // session is connected to; FORCE ends sessions still open on it.
            if (postgresDatabase is not null) await PostgresAsync(postgresAdmin!, $"DROP DATABASE IF EXISTS {postgresDatabase} WITH (FORCE)");
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Repeats one unchanged body until a 202 arrives. When a kill swallows the answer to a stored
    /// innings, the repeat carries the same recording and must come back with the same id.
    /// </summary>
    private static async Task<string> PostUntilAcknowledgedAsync(HttpClient http, Innings innings, List<string> problems)
    {
        byte[] recording = innings.Recording;
        var body = new { playerId = innings.Player, secret = $"secret-of-{innings.Player}-0123456789", name = innings.Player, recording = Convert.ToBase64String(recording) };
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                using var response = await http.PostAsJsonAsync("/v1/innings", body);
                if (response.StatusCode == HttpStatusCode.Accepted)
                {
                    string id = (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("id").GetString()!;
                    if (id != InningsIds.Of(recording)) lock (problems) problems.Add($"innings {innings.Number} acknowledged as {id}, not by its recording's hash");
                    return id;
                }
                // An answer below 500 other than 202 would not improve with repeating, so it
                // throws past the catch below and ends the posting; a 5xx falls through to the
                // delay.
                if ((int)response.StatusCode < 500) throw new InvalidOperationException($"innings {innings.Number} answered {(int)response.StatusCode}");
            }
            catch (HttpRequestException)
            {
                // The service is down: it is being started again.
            }
            // Waits 20, 40, 80, 160 and 320 ms, then 500. Capping the exponent at 5 keeps the
            // shift from overflowing however many attempts are made.
            await Task.Delay(Math.Min(20 * (1 << Math.Min(attempt, 5)), 500));
        }
    }

    private static async Task WaitForVerificationAsync(HttpClient http, string?[] ids, List<string> problems)
    {
        var pending = new HashSet<string>(ids.Where(id => id is not null)!);
        var deadline = Stopwatch.StartNew();
        // The limit is tested between rounds, so a round under way is finished first.
        while (pending.Count > 0 && deadline.Elapsed < TimeSpan.FromMinutes(5))
        {
            // The set is being enumerated by the parallel loop and cannot change meanwhile;
            // settled ids are collected here and removed after the round.
            var settled = new System.Collections.Concurrent.ConcurrentBag<string>();
            await Parallel.ForEachAsync(pending, new ParallelOptions { MaxDegreeOfParallelism = Clients }, async (id, cancel) =>
            {
                // A failed request, whether a refused connection or an error status, leaves the id
                // pending for the next round. This carries the wait over the restart after the
                // second kill.
                try
                {
                    var answer = await http.GetFromJsonAsync<JsonElement>($"/v1/innings/{id}", cancel);
                    string state = answer.GetProperty("state").GetString()!;
                    if (state == "refused") lock (problems) problems.Add($"innings {id} refused: {answer.GetProperty("reason").GetString()}");
                    // A refused innings is settled too: it is reported once and not asked about
                    // again.
                    if (state != "pending") settled.Add(id);
                }
                catch (HttpRequestException)
                {
                }
            });
            pending.ExceptWith(settled);
            if (pending.Count > 0) await Task.Delay(200);
        }
        if (pending.Count > 0) problems.Add($"{pending.Count} innings still pending after {deadline.Elapsed.TotalSeconds:0} s");
    }

    private static async Task CheckBoardsAsync(HttpClient http, Innings[] innings, string?[] ids, List<string> problems)
    {
        for (int i = 0; i < innings.Length; i++)
        {
            if (ids[i] is not { } id) continue;
            var answer = await http.GetFromJsonAsync<JsonElement>($"/v1/innings/{id}");
            // Innings refused or still pending were already reported by the wait, so they are not
            // reported again here.
            if (answer.GetProperty("state").GetString() != "verified") continue;
            string board = answer.GetProperty("board").GetString()!;
            long score = answer.GetProperty("score").GetInt64();
            if (board != innings[i].Board || score != innings[i].Score)
                problems.Add($"innings {i} verified as {score} on {board}, not {innings[i].Score} on {innings[i].Board}");
        }
        foreach (var board in BoardNames)
        {
            var posted = innings.Where(x => x.Board == board);
            // A daily board ranks each player once, by their best.
            var scores = Boards.RanksBestOfEachPlayer(board) ? posted.GroupBy(x => x.Player).Select(g => (long)g.Max(x => x.Score)) : posted.Select(x => (long)x.Score);
            // Only the ordered scores are compared, so the order of players with equal scores does
            // not matter. A player with 120 and 300 adds just 300 to a board that ranks bests, but
            // both to another.
            var expected = scores.OrderDescending().Take(BoardEndpoints.MaxTop);
            var rows = (await http.GetFromJsonAsync<JsonElement>($"/v1/boards/{board}?top={BoardEndpoints.MaxTop}")).GetProperty("rows").EnumerateArray();
            if (!rows.Select(row => row.GetProperty("score").GetInt64()).SequenceEqual(expected))
                problems.Add($"the top of {board} is not the best {BoardEndpoints.MaxTop} scores posted to it (of each player's best, on a daily board)");
        }
    }

    /// <summary>What the database holds: each innings once, every one verified, on the board it was posted for, and an empty queue.</summary>
    private static async Task CheckStoredAsync(System.Data.Common.DbConnection store, int expected, List<string> problems)
    {
        long stored = await CountAsync(store, "SELECT COUNT(*) FROM innings");
        long distinct = await CountAsync(store, "SELECT COUNT(DISTINCT id) FROM innings");
        long verified = await CountAsync(store, "SELECT COUNT(*) FROM innings WHERE state = 1");
        long queued = await CountAsync(store, "SELECT COUNT(*) FROM verification_queue");
        // The two counts tell the faults apart: for 5000 posted, 5001 stored with 5000 distinct is
        // a duplicate, while 4999 for both is a loss.
        if (stored != expected || distinct != expected) problems.Add($"{stored} innings stored ({distinct} distinct), {expected} posted");
        if (verified != expected) problems.Add($"{verified} of {expected} innings on their boards");
        if (queued != 0) problems.Add($"{queued} innings left in the queue");
    }

    /// <summary>
    /// Opens the campaign's own connection to the store, which outlives the service's kills. The
    /// path or database name must match the setting given to the service.
    /// </summary>
    private static async Task<System.Data.Common.DbConnection> OpenStoreAsync(string database, string folder, string? postgresAdmin, string? postgresDatabase)
    {
        System.Data.Common.DbConnection connection = database == "sqlite"
            ? new SqliteConnection($"Data Source={Path.Combine(folder, "leaderboard.db")}")
            : new NpgsqlConnection(new NpgsqlConnectionStringBuilder(postgresAdmin) { Database = postgresDatabase }.ToString());
        await connection.OpenAsync();
        return connection;
    }

    private static async Task<long> CountAsync(System.Data.Common.DbConnection connection, string sql)
    {
        await using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(await command.ExecuteScalarAsync(), CultureInfo.InvariantCulture);
    }

    private static async Task PostgresAsync(string connectionString, string sql)
    {
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand(sql, connection);
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>
    /// Port 0 lets the system choose. The listener closes on return so that the service can bind
    /// the port, which stays the same across restarts to keep the client's base address valid.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private sealed record Innings(string Player, string Board, int Score, int Number)
    {
        /// <summary>
        /// Built anew at each read. The number goes in so that innings alike in board and score can
        /// still have different recordings, and so different ids.
        /// </summary>
        public byte[] Recording => SyntheticVerifier.Recording(Board, Score, Number.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>This tool started again in <see cref="ServiceMode"/>, on one port and one store.</summary>
    private sealed class ServiceProcess(int port, string storeSetting)
    {
        private Process? process;

        /// <summary>
        /// Call only when no process is held, as the field is overwritten. It returns once the
        /// process is launched, not once it listens; the callers' retries cover the gap.
        /// </summary>
        public void Start()
        {
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // The limits are set to a million because a rate-limit answer such as 429 is below 500
            // and would end the posting with an exception.
            foreach (var arg in new[]
            {
                typeof(ServiceProcess).Assembly.Location, ServiceMode, $"--urls=http://127.0.0.1:{port}", storeSetting,
                "--Leaderboard:Verifiers=2", "--Leaderboard:ClaimTimeout=00:00:02", "--Leaderboard:IdlePoll=00:00:00.100",
                "--Leaderboard:PlayerBurst=1000000", "--Leaderboard:PlayerPerMinute=1000000",
                "--Leaderboard:AddressBurst=1000000", "--Leaderboard:AddressPerMinute=1000000",
                "--Leaderboard:ReadBurst=1000000", "--Leaderboard:ReadPerMinute=1000000",
                "--Leaderboard:BoardCacheFor=00:00:00", "--Logging:LogLevel:Default=Warning",
            })
            {
                start.ArgumentList.Add(arg);
            }
            process = Process.Start(start) ?? throw new InvalidOperationException("the service did not start");
            // Output is read and thrown away: with the streams redirected and nobody reading, a
            // full pipe would block the service.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public void KillAndStart()
        {
            Stop();
            Start();
        }

        public void Stop()
        {
            if (process is null) return;
            process.Kill(entireProcessTree: true);
            // Kill only requests the end. Without this wait the next process could start while the
            // old one still holds the port or the store.
            process.WaitForExit();
            process.Dispose();
            process = null;
        }
    }
}
