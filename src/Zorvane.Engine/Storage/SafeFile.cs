using System.Runtime.InteropServices;

namespace Zorvane.Engine;

/// <summary>
/// The game's own files, opened so that whatever stands at their names cannot hang the game or
/// have it write somewhere else: only regular files are read (opening a FIFO waits for a writer
/// for ever, a device never ends), nothing is written through a symbolic link planted at a name
/// the game uses, and on POSIX systems what the game creates is the player's alone (folders 0700,
/// files 0600). The type is checked before the file is opened; the folder being the player's
/// alone keeps anyone else from changing it in between.
/// </summary>
public static class SafeFile
{
    public const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    public const UnixFileMode PrivateFolder = PrivateFile | UnixFileMode.UserExecute;

    /// <summary>What stands at a path.</summary>
    public enum Kind { Missing, Regular, Folder, Link, Other }

    /// <summary>What is at <paramref name="path"/>: with <paramref name="followLinks"/> what a link points to, else the link itself.</summary>
    public static Kind KindOf(string path, bool followLinks)
    {
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                return KindOfMode(PosixMode(path, followLinks));
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Only the runtime's own file attributes are left to go by.
            }
        }
        var info = new FileInfo(path);
        if (!followLinks && info.LinkTarget is not null) return Kind.Link;
        if (Directory.Exists(path)) return Kind.Folder;
        if (!File.Exists(path)) return Kind.Missing;
        return info.Attributes.HasFlag(FileAttributes.Device) ? Kind.Other : Kind.Regular;
    }

    /// <summary>Why <paramref name="path"/> cannot be read as a file, or null when it is a regular file (or a link to one) or missing.</summary>
    public static string? ReadProblem(string path) => KindOf(path, followLinks: true) switch
    {
        Kind.Folder => "it is a folder",
        Kind.Other => "it is not a regular file (a FIFO, a socket or a device)",
        _ => null,
    };

    /// <summary>Opens a regular file for reading; a FIFO, a device or a folder is refused before it is opened.</summary>
    public static FileStream OpenRead(string path, int bufferSize = 4096)
    {
        if (ReadProblem(path) is { } problem) throw new NotRegularFileException($"{path}: {problem}");
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize);
    }

    /// <summary>
    /// The whole of a regular file of at most <paramref name="maxBytes"/> bytes; a larger file is
    /// refused before anything is read, one that grows while it is read is refused at the cap.
    /// </summary>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        using var stream = OpenRead(path);
        long length = stream.Length;
        if (length > maxBytes) throw new FileTooLargeException($"{path} is larger than {maxBytes} bytes");
        var bytes = new byte[length];
        stream.ReadExactly(bytes);
        if (stream.ReadByte() >= 0) throw new FileTooLargeException($"{path} grew past {maxBytes} bytes while it was read");
        return bytes;
    }

    /// <summary>
    /// Opens a file the game writes: a symbolic link or anything but a regular file at its name is
    /// refused, and a file it creates is the player's alone.
    /// </summary>
    public static FileStream OpenWrite(string path, FileMode mode, FileAccess access, FileShare share, int bufferSize = 4096)
    {
        switch (KindOf(path, followLinks: false))
        {
            case Kind.Link: throw new NotRegularFileException($"{path} is a symbolic link; the game does not write through one");
            case Kind.Folder or Kind.Other: throw new NotRegularFileException($"{path}: it is not a regular file");
        }
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share, BufferSize = bufferSize };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = PrivateFile;
        return new FileStream(path, options);
    }

    /// <summary>Makes the folder (and any missing above it) the player's alone; one that exists is left as it is.</summary>
    public static void CreateFolder(string path)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, PrivateFolder);
    }

    private static Kind KindOfMode(int? mode) => mode switch
    {
        null => Kind.Missing,
        int m when (m & TypeMask) == RegularType => Kind.Regular,
        int m when (m & TypeMask) == FolderType => Kind.Folder,
        int m when (m & TypeMask) == LinkType => Kind.Link,
        _ => Kind.Other,
    };

    private const int TypeMask = 0xF000, RegularType = 0x8000, FolderType = 0x4000, LinkType = 0xA000;

    /// <summary>
    /// The file's mode from stat or lstat, null when nothing is there. The runtime's own native
    /// library is asked, as its status record is laid out the same on every POSIX system (the mode
    /// right after a flags word, with the system's type bits), where libc's differs between them.
    /// </summary>
    private static unsafe int? PosixMode(string path, bool followLinks)
    {
        // Larger than the runtime's record, which it fills whole.
        byte* status = stackalloc byte[256];
        int result = followLinks ? NativeStat(path, status) : NativeLStat(path, status);
        return result == 0 ? *(int*)(status + 4) : null;
    }

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern unsafe int NativeStat(string path, byte* status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern unsafe int NativeLStat(string path, byte* status);
}

/// <summary>Something other than a regular file stands where the game reads or writes one.</summary>
public sealed class NotRegularFileException(string message) : IOException(message);

/// <summary>A file the game reads is larger than any it would use.</summary>
public sealed class FileTooLargeException(string message) : IOException(message);
