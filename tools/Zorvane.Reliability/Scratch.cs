namespace Zorvane.Reliability;

/// <summary>Folders of the tool's own under the system's temporary folder, removed when the tool is done with them.</summary>
internal sealed class Scratch : IDisposable
{
    public Scratch(string what) => Path = Directory.CreateTempSubdirectory("zorvane-" + what + "-").FullName;

    public string Path { get; }

    /// <summary>A new empty folder inside this one.</summary>
    public string NewFolder(string name)
    {
        string folder = System.IO.Path.Combine(Path, name);
        Clear(folder);
        return folder;
    }

    /// <summary>Makes <paramref name="folder"/> an empty folder, whatever was there.</summary>
    public static void Clear(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        else if (File.Exists(folder)) File.Delete(folder);
        Directory.CreateDirectory(folder);
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
