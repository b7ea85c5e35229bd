using System.Diagnostics;

namespace Zorvane.Reliability.Soak;

/// <summary>
/// The figures of this process the soak follows, taken on the hub between matches: the managed
/// heap after a full collection, the resident memory, the scene's objects, threads, open files,
/// and the bytes of the game's log files.
/// </summary>
internal readonly record struct ProcessFigures(int Matches, long HeapBytes, long ResidentBytes, int Objects, int Threads, int OpenFiles, long LogBytes)
{
    public static ProcessFigures Take(int matches, int objects, string dataDir)
    {
        // Twice, so that what finalizers let go of is collected too.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        long heap = GC.GetTotalMemory(forceFullCollection: false);
        using var self = Process.GetCurrentProcess();
        return new ProcessFigures(matches, heap, self.WorkingSet64, objects, self.Threads.Count, OpenFileCount(), LogSize(dataDir));
    }

    /// <summary>Open file descriptors, on Linux; -1 elsewhere.</summary>
    private static int OpenFileCount() => Directory.Exists("/proc/self/fd") ? Directory.GetFiles("/proc/self/fd").Length : -1;

    private static long LogSize(string dataDir) =>
        Directory.EnumerateFiles(dataDir, "zorvane.log*").Sum(f => new FileInfo(f).Length);
}
