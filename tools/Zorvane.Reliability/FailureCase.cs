using System.Text.Json;

namespace Zorvane.Reliability;

/// <summary>
/// What reproduces one failure, kept in a folder of its own: this description (case.json), the
/// stored state the run started from (data/), and the campaign's input beside them (an input
/// script, the damaged save files). <c>replay FOLDER</c> runs the built game on it again.
/// </summary>
internal sealed record FailureCase
{
    public const string FileName = "case.json", DataFolder = "data";

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    public required string Campaign { get; init; }
    public required int Seed { get; init; }
    public required string Problem { get; init; }
    /// <summary>The game's command line for the run, its data folder left out.</summary>
    public List<string> Arguments { get; init; } = [];
    /// <summary>Set for the game's run (the crash drill's write count).</summary>
    public Dictionary<string, string> Environment { get; init; } = [];
    /// <summary>The stored progress the run must not lose: the least value of each key.</summary>
    public Dictionary<string, long> LeastProgress { get; init; } = [];
    /// <summary>For a soak: how many frames it ran.</summary>
    public long Frames { get; init; }

    public static string FolderFor(string outDir, string campaign, int seed, int index) =>
        Path.GetFullPath(Path.Combine(outDir, $"{campaign}-seed{seed}-{index}"));

    /// <summary>Writes the case into <paramref name="folder"/> with the state the run started from.</summary>
    public void Write(string folder, DataSnapshot start)
    {
        Directory.CreateDirectory(folder);
        start.RestoreTo(Path.Combine(folder, DataFolder));
        File.WriteAllText(Path.Combine(folder, FileName), JsonSerializer.Serialize(this, Json));
    }

    public static FailureCase Read(string folder) =>
        JsonSerializer.Deserialize<FailureCase>(File.ReadAllText(Path.Combine(folder, FileName)), Json)
        ?? throw new InvalidDataException($"{Path.Combine(folder, FileName)} holds no case");

    /// <summary>The one command that runs the case again (from the repository's folder).</summary>
    public static string ReplayCommand(string folder)
    {
        string relative = Path.GetRelativePath(Directory.GetCurrentDirectory(), folder);
        return $"dotnet run --project tools/Zorvane.Reliability -c Release -- replay {(relative.StartsWith("..", StringComparison.Ordinal) ? folder : relative)}";
    }
}
