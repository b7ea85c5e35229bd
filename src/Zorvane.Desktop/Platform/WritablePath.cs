using Zorvane.Engine;

namespace Zorvane.Desktop.Platform;

/// <summary>
/// Checks, before a run starts, that the folders and files the command line names can be written:
/// a run that would save nothing, or fail at its very end, is a bad command line instead.
/// </summary>
public static class WritablePath
{
    /// <summary>Why no file can be written in <paramref name="folder"/> (made if missing), or null when one can.</summary>
    public static string? FolderProblem(string folder)
    {
        try
        {
            if (FileInTheWay(folder) is { } file) return $"\"{file}\" is a file, not a folder";
            SafeFile.CreateFolder(folder);
            // Only writing shows it: permission bits say nothing of read-only mounts, ACLs or root.
            string probe = Path.Combine(folder, $".zorvane-probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return $"no permission to write in \"{folder}\"";
        }
        catch (IOException e)
        {
            return $"cannot write in \"{folder}\": {e.Message}";
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException)
        {
            return $"\"{folder}\" is not a usable path: {e.Message}";
        }
    }

    /// <summary>Why <paramref name="file"/> cannot be written (its folder is made if missing), or null when it can.</summary>
    public static string? FileProblem(string file)
    {
        if (Directory.Exists(file)) return $"\"{file}\" is a folder, not a file";
        string full;
        try
        {
            full = Path.GetFullPath(file);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException)
        {
            return $"\"{file}\" is not a usable path: {e.Message}";
        }
        return FolderProblem(Path.GetDirectoryName(full) ?? full);
    }

    /// <summary>The folder itself or the nearest of its parents that exists, when that is a file.</summary>
    private static string? FileInTheWay(string folder)
    {
        for (string? f = Path.GetFullPath(folder); f is not null; f = Path.GetDirectoryName(f))
        {
            if (Directory.Exists(f)) return null;
            if (File.Exists(f)) return f;
        }
        return null;
    }
}
