using System.Diagnostics;
using System.Globalization;
using Zorvane.Game.Host;
using Zorvane.Game.Replays;
using Zorvane.Game.Services.LocalAds;

/// <summary>
/// Verifying recordings as a leaderboard would: 1,000 different 100-second Classic innings, played
/// by the bot and recorded first (on every core), then each re-run and checked on one thread.
/// </summary>
internal static class VerifyBench
{
    private const int Innings = 1000;

    public static int Run()
    {
        var recordings = new InningsRecording[Innings];
        Parallel.For(0, Innings, i => recordings[i] = Record(seed: i + 1));
        // Every path of a replay compiled once, outside the clock.
        for (int i = 0; i < 20; i++) ReplayVerifier.Verify(recordings[i]);
        int matched = 0;
        long balls = 0;
        var clock = Stopwatch.StartNew();
        foreach (var recording in recordings)
        {
            var verdict = ReplayVerifier.Verify(recording);
            if (verdict.Matches) matched++;
            balls += verdict.Replayed.Balls;
        }
        clock.Stop();
        double ms = clock.Elapsed.TotalMilliseconds / Innings;
        Console.WriteLine($"{matched} of {Innings} recordings reproduced their results; {balls / Innings} balls an innings on average; {recordings.Sum(r => r.Encode().Length) / Innings} bytes a recording");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"verify: innings={Innings} ms_per_innings={ms:0.00} innings_per_s={Innings / clock.Elapsed.TotalSeconds:0}"));
        return matched == Innings ? 0 : 1;
    }

    /// <summary>The bot plays a Classic innings to its end on <paramref name="seed"/>; its recording.</summary>
    private static InningsRecording Record(int seed)
    {
        using var session = new GameSession(new SessionOptions
        {
            Seed = seed, Mode = 1, StartScene = Zorvane.Game.Scenes.SceneNames.InGame, AutoPlay = true, AdSettings = AdSettings.NoFill, CollectOnSceneLoad = false,
        });
        while (session.Innings.Last is null) session.Step();
        return session.Innings.Last;
    }
}
