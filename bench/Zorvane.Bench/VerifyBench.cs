using System.Diagnostics;
using System.Globalization;
using Zorvane.Game.Host;
using Zorvane.Game.Services.LocalAds;
using Zorvane.Match;
using Zorvane.Match.Recordings;

/// <summary>
/// Verifying recordings as a leaderboard would: 1,000 different 100-second Classic innings, played
/// by the bot and recorded first (on every core), then each re-run by the match simulation and
/// checked on one thread, and with <c>--threads N</c> also on N threads side by side, as the
/// service's verifiers run; then the worst recording that fits in 64 KiB: the longest innings the
/// envelope allows, its time running to the last frame, with a command on almost every frame.
/// </summary>
internal static class VerifyBench
{
    private const int Innings = 1000;

    public static int Run(string[] args)
    {
        int threads = args.Length == 2 && args[0] == "--threads" && int.TryParse(args[1], out int n) && n > 0 ? n : 1;
        var recordings = new InningsRecording[Innings];
        Parallel.For(0, Innings, i => recordings[i] = Record(seed: i + 1));
        // Every path of a replay compiled once, outside the clock.
        for (int i = 0; i < 20; i++) InningsVerifier.Verify(recordings[i]);
        int matched = 0;
        long balls = 0;
        var clock = Stopwatch.StartNew();
        foreach (var recording in recordings)
        {
            var verdict = InningsVerifier.Verify(recording);
            if (verdict.Matches) matched++;
            balls += verdict.Replayed.Balls;
        }
        clock.Stop();
        double ms = clock.Elapsed.TotalMilliseconds / Innings;
        double perSecond = Innings / clock.Elapsed.TotalSeconds;
        Console.WriteLine($"{matched} of {Innings} recordings reproduced their results; {balls / Innings} balls an innings on average; {recordings.Sum(r => r.Encode().Length) / Innings} bytes a recording");
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        foreach (var recording in recordings) InningsVerifier.Verify(recording);
        long perInnings = (GC.GetAllocatedBytesForCurrentThread() - allocated) / Innings;
        // The service measures the hand of every innings that verifies: a second run of its commands.
        int held = 0;
        var handClock = Stopwatch.StartNew();
        foreach (var recording in recordings)
            if (HandMeasures.Of(recording).Tells != HandTells.None) held++;
        handClock.Stop();
        long handAllocated = GC.GetAllocatedBytesForCurrentThread();
        foreach (var recording in recordings) HandMeasures.Of(recording);
        long handPerInnings = (GC.GetAllocatedBytesForCurrentThread() - handAllocated) / Innings;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"hand: innings={Innings} ms_per_innings={handClock.Elapsed.TotalMilliseconds / Innings:0.000} bytes_per_innings={handPerInnings} held={held} (the strong bot's)"));
        var (worstBytes, worstMs, worstReason) = Worst();
        Console.WriteLine($"worst: {worstBytes} bytes, refused: {worstReason}");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verify: innings={Innings} ms_per_innings={ms:0.000} innings_per_s={perSecond:0} bytes_per_innings={perInnings} worst_64k_ms={worstMs:0.00}"));
        if (threads > 1)
        {
            double together = VerifierThreads.InningsPerSecond(recordings, threads, passes: 3);
            double beside = VerifyBesideBusyCores(recordings, threads - 1);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"verify_parallel: threads={threads} innings_per_s={together:0} of_threads_times_one={together / (threads * perSecond):0.00} one_beside_busy_cores={beside / perSecond:0.00}"));
        }
        return matched == Innings ? 0 : 1;
    }

    /// <summary>
    /// One verifier's innings a second while <paramref name="busy"/> other cores run arithmetic in
    /// registers alone: what the machine takes from one core when others work, with no memory or
    /// cache shared, against which the verifiers' own scaling is read.
    /// </summary>
    private static double VerifyBesideBusyCores(InningsRecording[] recordings, int busy)
    {
        bool stopping = false;
        var arithmetic = Enumerable.Range(0, busy).Select(_ => new Thread(() =>
        {
            ulong a = 1, b = 2, c = 3, d = 4;
            while (!Volatile.Read(ref stopping))
            {
                for (int i = 0; i < 100_000; i++)
                    (a, b, c, d) = ((a * 6364136223846793005UL) + 1, (b * 6364136223846793005UL) + 3, (c * 6364136223846793005UL) + 5, (d * 6364136223846793005UL) + 7);
            }
            GC.KeepAlive(a ^ b ^ c ^ d);
        })).ToList();
        arithmetic.ForEach(thread => thread.Start());
        double perSecond = VerifierThreads.InningsPerSecond(recordings, threads: 1);
        Volatile.Write(ref stopping, true);
        arithmetic.ForEach(thread => thread.Join());
        return perSecond;
    }

    /// <summary>
    /// The recording that costs the verifier most within 64 KiB: a World Cup innings (whose clock
    /// ends nothing) that never ends, a command taken on every frame of its tutorial, then the
    /// most pauses the envelope allows, as many commands as it allows in all, its time running to
    /// the envelope's last frame; bigger recordings are refused by their count before anything runs. Decoded and verified, each time; its slowest of 20 runs after a first.
    /// </summary>
    private static (int Bytes, double Ms, string? Reason) Worst()
    {
        var inputs = System.Collections.Immutable.ImmutableArray.CreateBuilder<InningsInput>();
        const int Paging = MatchRules.MaxCommands - 2 - 2 * MatchRules.MaxPauses;
        for (int frame = 1; frame <= Paging; frame++) inputs.Add(new InningsInput(frame, InningsInputKind.Tutorial, (byte)(frame % 2)));
        inputs.Add(new InningsInput(Paging + 1, InningsInputKind.Start, 0));
        inputs.Add(new InningsInput(Paging + 2, InningsInputKind.Start, 1));
        int gap = (MatchRules.MaxEndFrame - Paging - 10) / (2 * MatchRules.MaxPauses);
        for (int i = 0, frame = Paging + 3; i < MatchRules.MaxPauses; i++, frame += 2 * gap)
        {
            inputs.Add(new InningsInput(frame, InningsInputKind.Pause, 0));
            inputs.Add(new InningsInput(frame + 1, InningsInputKind.Resume, 0));
        }
        var worst = new InningsRecording
        {
            RulesVersion = MatchRules.Version,
            Seed = 1,
            Mode = Zorvane.Match.GameMode.WorldCup,
            Draw = new InningsDraw(1, 2, 1, 2, 80),
            Inputs = inputs.ToImmutable(),
            EndFrame = MatchRules.MaxEndFrame,
            Result = default,
        };
        byte[] bytes = worst.Encode();
        if (bytes.Length > 64 * 1024) throw new InvalidOperationException($"the worst recording takes {bytes.Length} bytes");
        double slowest = 0;
        ReplayVerdict verdict = default;
        for (int i = 0; i <= 20; i++)
        {
            var clock = Stopwatch.StartNew();
            verdict = InningsVerifier.Verify(InningsRecording.Decode(bytes));
            if (i > 0) slowest = Math.Max(slowest, clock.Elapsed.TotalMilliseconds);
        }
        return (bytes.Length, slowest, verdict.Reason);
    }

    /// <summary>The bot plays a Classic innings to its end on <paramref name="seed"/>; its recording.</summary>
    private static InningsRecording Record(int seed)
    {
        using var session = new GameSession(new SessionOptions
        {
            Seed = seed,
            Mode = 1,
            StartScene = Zorvane.Game.Scenes.SceneNames.InGame,
            AutoPlay = true,
            AdSettings = AdSettings.NoFill,
            CollectOnSceneLoad = false,
        });
        while (session.Innings.Last is null) session.Step();
        return session.Innings.Last;
    }
}
