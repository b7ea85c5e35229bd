using Zorvane.Reliability.Checks;

namespace Zorvane.Reliability.CrashSave;

/// <summary>
/// The stored progress of a data folder, read as a careful reader would, apart from the game's
/// own code: the preferences, the best scores and the unlocked achievements, or why the files
/// could not be read. Progress written crash-safe is readable after any kill.
/// </summary>
internal sealed record StoredState(Dictionary<string, int> Prefs, Dictionary<string, long> Services, List<string> Problems)
{
    public bool IsEmpty => Prefs.Count == 0 && Services.Count == 0;

    public static StoredState Read(string folder)
    {
        var problems = new List<string>();
        var prefs = ReadStore(folder, "preferences.json", SaveReading.Preferences, problems);
        var services = ReadStore(folder, "gameservices.json", SaveReading.GameServices, problems);
        return new StoredState(prefs.ToDictionary(kv => kv.Key, kv => (int)kv.Value, StringComparer.Ordinal), services, problems);
    }

    private static Dictionary<string, long> ReadStore(string folder, string name, Func<byte[]?, SaveReading> read, List<string> problems)
    {
        string path = Path.Combine(folder, name);
        var main = SaveReading.OfFile(path, read);
        if (main == SaveReading.Missing)
        {
            // Only a store that was never written has no file; a replace that was cut short leaves the old one.
            if (File.Exists(path + ".bak")) problems.Add($"{name} is gone and only its backup copy is left");
            return [];
        }
        if (!main.IsReadable)
        {
            problems.Add($"{name} {main.Problem}");
            return [];
        }
        if (main.Unusable.Count > 0) problems.Add($"{name} holds entries of the wrong kind: {string.Join(", ", main.Unusable)}");
        return main.Usable;
    }
}
