using Zorvane.Reliability.Checks;

namespace Zorvane.Reliability.SaveFuzz;

/// <summary>
/// The progress a start on damaged save files must keep, when one of the two copies of a store is
/// intact. Of each store: all of the file when it is intact; else, when the file cannot be read
/// as a whole, all of the intact backup; else each entry the file still holds in a usable form,
/// and, for an entry damaged beyond use, the intact backup's. A value changed into another usable
/// one cannot be told from a real one and is taken as it is.
/// </summary>
internal static class ExpectedProgress
{
    /// <summary>Where the World Cup stands: 10 for each World Cup won, plus the match of the one on.</summary>
    public const string WorldCupStage = "World Cup stage";

    /// <summary>The least value of each kept entry ("ZRV_TotalWCWon", "leaderboards.ID", "achievements.ID" as 1).</summary>
    public static Dictionary<string, long> Of(Mutant mutant)
    {
        var least = new Dictionary<string, long>(StringComparer.Ordinal);
        var prefs = Kept(mutant, SaveCorpus.Preferences, SaveReading.Preferences);
        foreach (var key in StoredValues.Counters)
            if (prefs.TryGetValue(key, out long v)) least[key] = v;
        var ints = prefs.ToDictionary(kv => kv.Key, kv => (int)kv.Value, StringComparer.Ordinal);
        if (prefs.Count > 0 && StoredValues.ScheduleProblem(ints) is null) least[WorldCupStage] = Stage(ints);
        foreach (var (entry, value) in Kept(mutant, SaveCorpus.GameServices, SaveReading.GameServices)) least[entry] = value;
        return least;
    }

    public static long Stage(IReadOnlyDictionary<string, int> prefs)
    {
        var (worldCups, match) = StoredValues.TournamentProgress(prefs);
        return 10L * worldCups + match;
    }

    private static Dictionary<string, long> Kept(Mutant mutant, string store, Func<byte[]?, SaveReading> read)
    {
        string backupName = store + ".bak";
        var main = Reading(mutant, store, read);
        if (mutant.IsIntact(store)) return main.Usable;
        var backup = mutant.IsIntact(backupName) && mutant.Original.TryGetValue(backupName, out var intact) ? read(intact) : null;
        if (!main.IsReadable) return backup?.Usable ?? [];
        var kept = new Dictionary<string, long>(main.Usable, StringComparer.Ordinal);
        if (backup is null) return kept;
        foreach (var damaged in main.Unusable)
            foreach (var (entry, value) in backup.Usable)
                if (entry == damaged || entry.StartsWith(damaged + ".", StringComparison.Ordinal)) kept.TryAdd(entry, value);
        return kept;
    }

    private static SaveReading Reading(Mutant mutant, string file, Func<byte[]?, SaveReading> read) =>
        mutant.Files.TryGetValue(file, out var bytes) ? read(bytes) : SaveReading.Missing;
}
