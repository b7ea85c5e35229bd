using System.Runtime.InteropServices;

namespace Zorvane.Engine;

/// <summary>
/// Replaces a file in one step: the new contents go to a temporary file of its own name that is
/// synced to disk and then renamed over the old file (optionally keeping the old one as a backup),
/// and the folder is synced so the rename itself survives a power cut. A crash leaves the old or
/// the new file, never a half-written one.
/// </summary>
public static class AtomicFile
{
    private const string TempSuffix = ".tmp";

    public static string BackupOf(string path) => path + ".bak";

    /// <param name="backup">Where the previous copy goes; null replaces the file without keeping one.</param>
    /// <param name="beforeReplace">Called with the temporary file just before the swap (tests use it to simulate a crash).</param>
    public static void Write(string path, ReadOnlySpan<byte> contents, string? backup, Action<string>? beforeReplace = null)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        SafeFile.CreateFolder(folder);
        // A name of its own, so two writers never write into, or rename away, each other's file.
        string temp = $"{path}.{Guid.NewGuid():N}{TempSuffix}";
        try
        {
            // CreateNew follows no link: a name taken by anything, a link included, fails the write.
            using (var stream = SafeFile.OpenWrite(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(contents);
                stream.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke(temp);
            if (backup is not null && File.Exists(path)) File.Replace(temp, path, backup, ignoreMetadataErrors: true);
            else File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
        SyncFolder(folder);
    }

    /// <summary>
    /// Removes the temporary files of writes that never finished (the process died between writing
    /// one and renaming it). Only the owner of the data folder calls this, at start.
    /// </summary>
    public static void RemoveLeftovers(string path, Log? log)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(folder)) return;
        string prefix = Path.GetFileName(path) + ".";
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, prefix + "*"))
            {
                if (!file.EndsWith(TempSuffix, StringComparison.Ordinal)) continue;
                File.Delete(file);
                log?.Info($"removed {Path.GetFileName(file)}, left by a write that did not finish");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warn($"could not remove a leftover temporary file beside {path}: {e.Message}");
        }
    }

    /// <summary>
    /// Moves a damaged file out of the way under a dated name of its own, so nothing the player had
    /// is lost and the next write does not turn it into the backup. Returns that name, or null when
    /// the file could not be moved.
    /// </summary>
    public static string? SetAside(string path, Log? log)
    {
        string stamp = $"{path}.broken-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        try
        {
            string target = stamp;
            for (int n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{stamp}-{n}";
            File.Move(path, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warn($"could not set aside {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Syncs a folder's entries to disk (after a rename in it). POSIX systems only: Windows offers
    /// no handle on a folder for this and commits renames on its own. True when the folder was synced.
    /// </summary>
    public static bool SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return false;
        try
        {
            int fd = Open(folder, 0 /* O_RDONLY */);
            if (fd < 0) return false;
            try { return Fsync(fd) == 0; }
            finally { _ = Close(fd); }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    // Ansi strings are UTF-8 on the systems that take this path.
    [DllImport("libc", EntryPoint = "open", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int Open(string path, int flags);

    [DllImport("libc", EntryPoint = "fsync", SetLastError = true)]
    private static extern int Fsync(int fd);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);
}
