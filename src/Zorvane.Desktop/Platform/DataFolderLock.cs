using Zorvane.Engine;

namespace Zorvane.Desktop.Platform;

/// <summary>
/// One running game owns a data folder: it holds the lock file there open and locked for its whole
/// run, and the system releases the lock however the process ends, a crash included. A second game
/// started on the same folder finds it locked and leaves, instead of racing the first for its files.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "zorvane.lock";

    private readonly FileStream? held;

    private DataFolderLock(FileStream? held) => this.held = held;

    /// <summary>
    /// Takes the folder; null when another running game holds it. A folder that cannot be created
    /// or written is not locked here (the game's start-up reports that) and gives a lock that holds nothing.
    /// </summary>
    public static DataFolderLock? TryAcquire(string folder)
    {
        try
        {
            SafeFile.CreateFolder(folder);
            // FileShare.None takes an exclusive lock on the open file (flock on POSIX systems).
            return new DataFolderLock(SafeFile.OpenWrite(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new DataFolderLock(null);
        }
    }

    // EWOULDBLOCK from flock on Linux (11) and macOS (35); a sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => held?.Dispose();
}
