using System.Diagnostics;

namespace Zorvane.Reliability;

/// <summary>
/// Watches the frames of in-process runs from a thread of its own: a frame that has not finished
/// after <see cref="Limit"/> of wall time is a hang. The game's thread cannot be stopped from
/// outside, so the hang is reported from here and the tool then ends.
/// </summary>
internal static class FrameWatchdog
{
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    private static long frameStarted;
    private static Action? onHang;
    private static Thread? thread;

    /// <summary>What to do when a frame hangs: write what reproduces it. The tool exits after it.</summary>
    public static void OnHang(Action report)
    {
        Volatile.Write(ref onHang, report);
        if (thread is not null) return;
        thread = new Thread(Watch) { IsBackground = true, Name = "frame watchdog" };
        thread.Start();
    }

    public static void FrameStarts() => Volatile.Write(ref frameStarted, Stopwatch.GetTimestamp());

    public static void FrameEnds() => Volatile.Write(ref frameStarted, 0);

    private static void Watch()
    {
        while (true)
        {
            Thread.Sleep(250);
            long started = Volatile.Read(ref frameStarted);
            if (started == 0 || Stopwatch.GetElapsedTime(started) < Limit) continue;
            try
            {
                Volatile.Read(ref onHang)?.Invoke();
            }
            finally
            {
                GameStandardError.Tool.Flush();
                Console.Out.Flush();
                Environment.Exit(CampaignExit.Failures);
            }
        }
    }
}
