using Zorvane.Match;
using System.Diagnostics;
using Zorvane.Game.Replays;
using Zorvane.Match.Recordings;

/// <summary>Verifiers on threads of their own in this process, as the service's verification workers run.</summary>
internal static class VerifierThreads
{
    /// <summary>
    /// Innings verified a second by <paramref name="threads"/> threads, each taking the next
    /// recording, over <paramref name="passes"/> passes of <paramref name="recordings"/>.
    /// </summary>
    public static double InningsPerSecond(InningsRecording[] recordings, int threads, int passes = 1)
    {
        int next = -1, total = recordings.Length * passes;
        var clock = Stopwatch.StartNew();
        var verifiers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            for (int i; (i = Interlocked.Increment(ref next)) < total;)
                if (!InningsVerifier.Verify(recordings[i % recordings.Length]).Matches) throw new InvalidOperationException("an innings of the bot does not replay");
        })).ToList();
        verifiers.ForEach(thread => thread.Start());
        verifiers.ForEach(thread => thread.Join());
        return total / clock.Elapsed.TotalSeconds;
    }
}
