using Zorvane.Reliability.Checks;
using Zorvane.Reliability.SaveFuzz;

namespace Zorvane.Reliability.CrashSave;

/// <summary>
/// Whether a stored state can follow another in a run of the game: nothing that only grows went
/// down (a best score, a World Cup won and then lost again, the stage of the tournament on), no
/// achievement was taken back, the store is not back at its defaults, and the state itself is one
/// the game writes (a schedule from one moment, not mixed from two).
/// </summary>
internal static class StoredStateOrder
{
    public static List<string> Problems(StoredState before, StoredState after)
    {
        var problems = new List<string>(after.Problems);
        problems.AddRange(StoredValues.Problems(after.Prefs));
        if (!before.IsEmpty && after.IsEmpty) problems.Add("the store is back at its defaults");
        foreach (var key in StoredValues.Counters)
        {
            int was = StoredValues.Get(before.Prefs, key), now = StoredValues.Get(after.Prefs, key);
            if (now < was) problems.Add($"{key} went down from {was} to {now}");
        }
        if (StoredValues.ScheduleProblem(before.Prefs) is null && StoredValues.ScheduleProblem(after.Prefs) is null)
        {
            long was = ExpectedProgress.Stage(before.Prefs), now = ExpectedProgress.Stage(after.Prefs);
            if (now < was) problems.Add($"the World Cup went back from {StoredValues.TournamentProgress(before.Prefs)} to {StoredValues.TournamentProgress(after.Prefs)} (World Cups won, match)");
        }
        foreach (var (entry, was) in before.Services)
            if (after.Services.GetValueOrDefault(entry, -1) < was) problems.Add($"game services: {entry} went from {was} to {(after.Services.TryGetValue(entry, out long now) ? now : "nothing")}");
        return problems;
    }
}
