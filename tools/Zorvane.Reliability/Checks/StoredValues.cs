using System.Globalization;

namespace Zorvane.Reliability.Checks;

/// <summary>
/// What the game can have written to its preference store: the range of each key, and the
/// relations that hold after every change the game makes (a challenge's points come with its
/// win; a World Cup schedule has its match, its opponent and the sides drawn so far agree).
/// A store that breaks one was written by no run of the game.
/// </summary>
internal static class StoredValues
{
    public const string SoundKey = "ZRV_IsSoundEnabled", FreshKey = "ZRV_FreshTourn", MatchKey = "ZRV_TM_NO", OpponentKey = "ZRV_OppTeam",
        ChallengePointsKey = "ZRV_CH_Score", FoursKey = "ZRV_Fours", SixesKey = "ZRV_Sixes", ClassicBestKey = "ZRV_TotalClassicScore",
        ChallengesWonKey = "ZRV_TotalChallWon", WorldCupsWonKey = "ZRV_TotalWCWon";

    public const int FirstSide = 2, LastSide = 14, LastKnockOutSide = 8, Matches = 9, GroupMatches = 6;

    /// <summary>Progress that only ever goes up, whatever the player does.</summary>
    public static readonly string[] Counters = [ClassicBestKey, ChallengePointsKey, ChallengesWonKey, WorldCupsWonKey];

    public static string PlayedKey(int side) => "ZRV_AP_" + side.ToString(CultureInfo.InvariantCulture);

    public static IEnumerable<string> Problems(IReadOnlyDictionary<string, int> prefs)
    {
        foreach (var (key, value) in prefs.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            if (RangeProblem(key, value) is { } problem) yield return problem;
        int points = Get(prefs, ChallengePointsKey), won = Get(prefs, ChallengesWonKey);
        if (points != 100 * won) yield return $"{ChallengePointsKey} {points} is not 100 points for each of the {won} challenges won";
        if (ScheduleProblem(prefs) is { } schedule) yield return schedule;
    }

    /// <summary>Why the World Cup schedule is not one the game writes; null when it is.</summary>
    public static string? ScheduleProblem(IReadOnlyDictionary<string, int> prefs)
    {
        int fresh = Get(prefs, FreshKey), match = Get(prefs, MatchKey), side = Get(prefs, OpponentKey);
        var drawn = Enumerable.Range(FirstSide, LastSide - FirstSide + 1).Where(s => Get(prefs, PlayedKey(s)) == 1).ToList();
        string state = $"schedule {FreshKey} {fresh}, match {match}, opponent {side}, sides drawn [{string.Join(" ", drawn)}]";
        if (fresh == 0)
            return match == 0 && drawn.Count == 0 ? null : state + ": no tournament is on, yet it holds a match or drawn sides";
        if (match is < 1 or > Matches) return state + ": no such match";
        int lastSide = match <= GroupMatches ? LastSide : LastKnockOutSide;
        if (side < FirstSide || side > lastSide) return state + ": the opponent is not a side of that stage";
        if (!drawn.Contains(side)) return state + ": the opponent is not marked as drawn";
        int expected = match <= GroupMatches ? match : match - GroupMatches;
        if (drawn.Count != expected) return state + $": {expected} side(s) should be drawn by that match";
        if (match > GroupMatches && drawn.Any(s => s > LastKnockOutSide)) return state + ": a knockout side beyond the knockout sides";
        return null;
    }

    /// <summary>(World Cups won, match of the tournament on): the order in which a run of the game passes through them.</summary>
    public static (int WorldCups, int Match) TournamentProgress(IReadOnlyDictionary<string, int> prefs) =>
        (Get(prefs, WorldCupsWonKey), Get(prefs, FreshKey) > 0 ? Get(prefs, MatchKey) : 0);

    public static int Get(IReadOnlyDictionary<string, int> prefs, string key) => prefs.TryGetValue(key, out int v) ? v : 0;

    private static string? RangeProblem(string key, int value)
    {
        bool ok = key switch
        {
            SoundKey or FreshKey => value is 0 or 1,
            OpponentKey => value == 0 || value is >= FirstSide and <= LastSide,
            MatchKey => value is >= 0 and <= Matches,
            ChallengePointsKey => value >= 0 && value % 100 == 0,
            FoursKey or SixesKey or ClassicBestKey or ChallengesWonKey or WorldCupsWonKey => value >= 0,
            _ when IsPlayedKey(key) => value is 0 or 1,
            _ => false,
        };
        if (ok) return null;
        return IsKnown(key) ? $"{key} {value} is out of the range the game writes" : $"\"{key}\" ({value}) is not a key the game writes";
    }

    private static bool IsKnown(string key) =>
        key is SoundKey or FreshKey or OpponentKey or MatchKey or ChallengePointsKey or FoursKey or SixesKey or ClassicBestKey
            or ChallengesWonKey or WorldCupsWonKey || IsPlayedKey(key);

    private static bool IsPlayedKey(string key) =>
        key.StartsWith("ZRV_AP_", StringComparison.Ordinal)
        && int.TryParse(key.AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out int side)
        && side is >= FirstSide and <= LastSide && PlayedKey(side) == key;
}
