using Zorvane.Game.Host;
using Zorvane.Game.Services.LocalAds;

namespace Zorvane.Tests;

/// <summary>Sessions share nothing they change: many run at once in one process as each runs alone.</summary>
public class SessionsSideBySideTests
{
    private const int Sessions = 16, Frames = 9000;

    /// <summary>
    /// One seeded launch from the splash, the bot playing the session's mode, to its state dump.
    /// The ad network and the analytics check answer on threads of their own, so each frame waits
    /// for what they owe by then: the run then depends on its seed alone.
    /// </summary>
    private static string Play(int index)
    {
        var data = Directory.CreateTempSubdirectory("zorvane-side-");
        try
        {
            using var session = new GameSession(new SessionOptions
            {
                DataDir = data.FullName, Seed = 100 + index, Mode = index % 3 + 1, StartScene = null, AutoPlay = true,
                AdSettings = AdSettings.Default, CollectOnSceneLoad = false,
            });
            SpinWait.SpinUntil(() => !session.WaitingOnWorkers, TimeSpan.FromSeconds(10));
            for (int frame = 0; frame < Frames; frame++)
            {
                Assert.True(session.Ads.WaitForDeliveries(TimeSpan.FromSeconds(10)), "the ad network did not answer");
                session.Step();
            }
            Assert.Equal(0, session.Runtime.SceneErrors);
            return StateDump.ToJson(session.Runtime).Replace(data.FullName, "<data>", StringComparison.Ordinal);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    [Fact]
    public void Sixteen_sessions_on_threads_of_their_own_end_as_they_do_one_after_another()
    {
        var alone = Enumerable.Range(0, Sessions).Select(Play).ToArray();

        var together = new string[Sessions];
        var failures = new Exception?[Sessions];
        var threads = Enumerable.Range(0, Sessions).Select(i => new Thread(() =>
        {
            try { together[i] = Play(i); }
            catch (Exception e) { failures[i] = e; }
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.All(failures, f => Assert.Null(f));
        for (int i = 0; i < Sessions; i++) Assert.True(alone[i] == together[i], $"session {i} (mode {i % 3 + 1}) ended otherwise beside the others");
        // Every session played a match to its end (each game over stores the match's fours).
        Assert.All(alone, d => Assert.Contains("\"ZRV_Fours\"", d, StringComparison.Ordinal));
    }
}
