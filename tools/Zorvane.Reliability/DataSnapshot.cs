namespace Zorvane.Reliability;

/// <summary>
/// The files of a data folder at one moment (the log and the lock file left out: the game reads
/// neither), so a run can be started again from the same stored state.
/// </summary>
internal sealed class DataSnapshot
{
    private readonly Dictionary<string, byte[]> files;

    private DataSnapshot(Dictionary<string, byte[]> files) => this.files = files;

    public static DataSnapshot Empty { get; } = new(new Dictionary<string, byte[]>());

    public bool IsEmpty => files.Count == 0;

    public IReadOnlyDictionary<string, byte[]> Files => files;

    public static DataSnapshot Take(string folder)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        if (Directory.Exists(folder))
            foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
            {
                string name = Path.GetRelativePath(folder, file);
                if (name.StartsWith("zorvane.log", StringComparison.Ordinal) || name == "zorvane.lock") continue;
                files[name] = File.ReadAllBytes(file);
            }
        return new DataSnapshot(files);
    }

    /// <summary>Makes <paramref name="folder"/> hold exactly these files.</summary>
    public void RestoreTo(string folder)
    {
        Scratch.Clear(folder);
        foreach (var (name, bytes) in files)
        {
            string path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
        }
    }
}
