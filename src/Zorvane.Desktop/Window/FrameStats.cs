using System.Diagnostics;
using System.Globalization;
using static System.FormattableString;

namespace Zorvane.Desktop.Window;

/// <summary>
/// What a window run cost, written at exit for the window benchmark: when the first frame was
/// presented, the longest frame after it (and the update it ran), and over the steady part of the run (from the
/// <see cref="SteadyFrom"/>th update on) the CPU time, the managed bytes the main thread
/// allocated and the draw calls of each presented frame, until the run is over and the game
/// quits: saving at the quit is not a frame of play. A frame runs from the first update
/// after the previous frame to its present, or to the end of its update when nothing was drawn.
/// The bare window of the benchmark keeps the same figures, so both are measured alike.
/// </summary>
public sealed class FrameStats
{
    /// <summary>The first two seconds at 60 frames a second are start-up, not the steady state.</summary>
    public const int SteadyFrom = 120;

    private readonly string path;
    private long updates, presented, frameStart = -1, firstFrameAt = -1, longestFrame, longestFrameUpdate;
    private long steadyStart, steadyAllocated, steadyDrawCalls, steadyPresented;
    private int maxDrawCalls;
    private TimeSpan steadyCpu;
    private (long At, TimeSpan Cpu, long Allocated, long Updates)? ended;

    public FrameStats(string path) => this.path = path;

    /// <summary>At the start of every update.</summary>
    public void UpdateStarted()
    {
        if (frameStart < 0) frameStart = Stopwatch.GetTimestamp();
        if (++updates != SteadyFrom) return;
        steadyStart = Stopwatch.GetTimestamp();
        steadyCpu = Environment.CpuUsage.TotalTime;
        steadyAllocated = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>After an update that drew nothing: the frame ends here.</summary>
    public void FrameSkipped() => FrameEnded();

    /// <summary>After the frame was drawn with <paramref name="drawCalls"/> and presented.</summary>
    public void FramePresented(int drawCalls)
    {
        if (firstFrameAt < 0) firstFrameAt = Stopwatch.GetTimestamp();
        presented++;
        if (updates >= SteadyFrom)
        {
            steadyPresented++;
            steadyDrawCalls += drawCalls;
            maxDrawCalls = Math.Max(maxDrawCalls, drawCalls);
        }
        FrameEnded();
    }

    private void FrameEnded()
    {
        long now = Stopwatch.GetTimestamp();
        // The first presented frame waits for start-up; the frames after it are what a player sees.
        if (firstFrameAt >= 0 && frameStart >= 0 && frameStart >= firstFrameAt && now - frameStart > longestFrame)
        {
            longestFrame = now - frameStart;
            longestFrameUpdate = updates;
        }
        frameStart = -1;
    }

    /// <summary>On the main thread when the run is over, before the game quits; the steady figures end here.</summary>
    public void PlayEnded() => ended ??= Reading();

    private (long At, TimeSpan Cpu, long Allocated, long Updates) Reading() =>
        (Stopwatch.GetTimestamp(), Environment.CpuUsage.TotalTime, GC.GetAllocatedBytesForCurrentThread(), updates);

    /// <summary>Writes the figures as key=value lines; times are Stopwatch readings, comparable across processes on one machine.</summary>
    public void Write()
    {
        var (now, cpu, allocated, playedUpdates) = ended ?? Reading();
        bool steady = playedUpdates >= SteadyFrom;
        long steadyUpdates = Math.Max(0, playedUpdates - SteadyFrom + 1);
        string[] lines =
        [
            $"stopwatch_frequency={Stopwatch.Frequency}",
            $"first_frame_at={firstFrameAt}",
            $"updates={updates}",
            $"presented={presented}",
            Invariant($"max_frame_ms={Milliseconds(longestFrame)}"),
            $"max_frame_update={longestFrameUpdate}",
            $"steady_updates={steadyUpdates}",
            $"steady_presented={steadyPresented}",
            Invariant($"steady_seconds={(steady ? Milliseconds(now - steadyStart) / 1000 : 0)}"),
            Invariant($"steady_cpu_seconds={(steady ? (cpu - steadyCpu).TotalSeconds : 0)}"),
            $"steady_alloc_bytes={(steady ? allocated - steadyAllocated : 0)}",
            $"steady_draw_calls={steadyDrawCalls}",
            $"max_draw_calls={maxDrawCalls}",
            Invariant($"peak_rss_mb={PeakResidentMegabytes()}"),
            // What the managed heap took over the whole run: start-up garbage that no collection
            // has freed is part of the peak above.
            Invariant($"managed_allocated_mb={GC.GetTotalAllocatedBytes() / (1024.0 * 1024.0)}"),
            Invariant($"managed_committed_mb={GC.GetGCMemoryInfo().TotalCommittedBytes / (1024.0 * 1024.0)}"),
            $"collections={GC.CollectionCount(0)}",
        ];
        File.WriteAllLines(path, lines);
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>The process's peak resident set (VmHWM on Linux; the peak working set elsewhere).</summary>
    private static double PeakResidentMegabytes()
    {
        if (OperatingSystem.IsLinux())
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
        }
        return Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
    }
}
