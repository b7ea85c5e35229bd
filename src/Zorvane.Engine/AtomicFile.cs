namespace Zorvane.Engine;

/// <summary>
/// Replaces a file in one step: the new contents go to a temporary file that is synced to disk
/// and then swapped in, with the previous copy kept as a backup. A crash leaves the old or the
/// new file, never a half-written one.
/// </summary>
public static class AtomicFile
{
    public static string BackupOf(string path) => path + ".bak";

    /// <param name="beforeReplace">Called with the temporary file just before the swap (tests use it to simulate a crash).</param>
    public static void Write(string path, ReadOnlySpan<byte> contents, Action<string>? beforeReplace = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        string temp = path + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(contents);
            stream.Flush(flushToDisk: true);
        }
        beforeReplace?.Invoke(temp);
        if (File.Exists(path)) File.Replace(temp, path, BackupOf(path), ignoreMetadataErrors: true);
        else File.Move(temp, path);
    }

    /// <summary>Keeps a copy of an unreadable file under a dated name, so nothing the player had is lost.</summary>
    public static void SetAside(string path, Log? log)
    {
        try
        {
            File.Copy(path, $"{path}.broken-{DateTime.UtcNow:yyyyMMdd-HHmmss}", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log?.Warn($"could not set aside {path}: {e.Message}");
        }
    }
}
