/*
 * Ties the game's running totals to achievement ids and reports an achievement as complete to the
 * platform's game services. The ACH_ fields take their ids from GPGSIds, and Rules pairs most of
 * them with a counter of GameConstants and the threshold that earns them. Rules only supplies the
 * table: it compares nothing and unlocks nothing, so its caller reads each counter, checks it
 * against the threshold and passes the id on to UnlockAch. UnlockAch keeps no record of what it
 * has already reported.
 */
using Zorvane.Engine;
using Zorvane.Game.Services;

namespace Zorvane.Game.Rules;

/// <summary>Our 32 achievements, by the name the game uses for each.</summary>
public sealed class Achievements : Script
{
    public static readonly string ACH_Four = GPGSIds.achievement_four_runs;
    public static readonly string ACH_10Fours = GPGSIds.achievement_foursx10;
    public static readonly string ACH_25Fours = GPGSIds.achievement_foursx25;
    public static readonly string ACH_50Fours = GPGSIds.achievement_foursx50;
    public static readonly string ACH_100Fours = GPGSIds.achievement_foursx100;
    public static readonly string ACH_Six = GPGSIds.achievement_sixer;
    public static readonly string ACH_10Sixes = GPGSIds.achievement_sixerx10;
    public static readonly string ACH_25Sixes = GPGSIds.achievement_sixerx25;
    public static readonly string ACH_50Sixes = GPGSIds.achievement_sixerx50;
    public static readonly string ACH_100Sixes = GPGSIds.achievement_sixerx100;
    /// <summary>
    /// From here to ACH_1000 the thresholds are checked against TotalClassicScore, and this one
    /// needs just 1. Several ids are named by title rather than number, so go by the row in Rules:
    /// achievement_champion is 500 here, not a World Cup.
    /// </summary>
    public static readonly string ACH_FirstRuns = GPGSIds.achievement_noob;
    public static readonly string ACH_25 = GPGSIds.achievement_score_25;
    public static readonly string ACH_50 = GPGSIds.achievement_half_century;
    public static readonly string ACH_100 = GPGSIds.achievement_century;
    public static readonly string ACH_150 = GPGSIds.achievement_score_150;
    public static readonly string ACH_200 = GPGSIds.achievement_double_100;
    public static readonly string ACH_300 = GPGSIds.achievement_triple_100;
    public static readonly string ACH_400 = GPGSIds.achievement_score_400;
    public static readonly string ACH_500 = GPGSIds.achievement_champion;
    public static readonly string ACH_1000 = GPGSIds.achievement_bravanto;
    /// <summary>
    /// The win achievements count TotalChallWon, so World Cup wins do not move them.
    /// </summary>
    public static readonly string ACH_FirstWin = GPGSIds.achievement_first_win;
    public static readonly string ACH_10Wins = GPGSIds.achievement_win_10;
    public static readonly string ACH_25Wins = GPGSIds.achievement_win_25;
    public static readonly string ACH_50Wins = GPGSIds.achievement_win_50;
    public static readonly string ACH_100Wins = GPGSIds.achievement_win_100;
    public static readonly string ACH_250Wins = GPGSIds.achievement_win_250;
    public static readonly string ACH_500Wins = GPGSIds.achievement_win_500;
    /// <summary>
    /// Counted by TotalWCWon, which SetWCMatches raises by one when it closes a tournament after
    /// match 9; the thresholds are 1, 5 and 10.
    /// </summary>
    public static readonly string ACH_WinWC = GPGSIds.achievement_world_champion;
    public static readonly string ACH_WinWC_5 = GPGSIds.achievement_best_in_world;
    public static readonly string ACH_WinWC_10 = GPGSIds.achievement_perfectionist;
    /// <summary>
    /// This id and ACH_Share have no row in Rules, since no counter earns them; they can only be
    /// unlocked by passing them to UnlockAch directly.
    /// </summary>
    public static readonly string ACH_RateUs = GPGSIds.achievement_biggest_fan;
    public static readonly string ACH_Share = GPGSIds.achievement_share;

    /// <summary>
    /// Fills the callback argument of ReportProgress, for which UnlockAch has no use.
    /// </summary>
    private static readonly Action<bool> IgnoreResult = _ => { };

    /// <summary>Reports the achievement complete; the outcome is not waited for and not looked at.</summary>
    public static void UnlockAch(Runtime runtime, string id) => GameServices.Platform(runtime).ReportProgress(id, 100.0, IgnoreResult);

    /// <summary>Each counter's thresholds in the order they are checked, with the achievement each unlocks.</summary>
    internal static IEnumerable<(Func<int> Counter, int Threshold, string Id)> Rules(GameConstants state)
    {
        // The delegates capture the state and read it when invoked, so building the table reads no
        // counter, and a table already handed out still sees later totals.
        Func<int> fours = () => state.TotalFours, sixes = () => state.TotalSixes,
            classic = () => state.TotalClassicScore, challenges = () => state.TotalChallWon,
            worldCups = () => state.TotalWCWon;
        (Func<int>, int, string)[] table =
        [
            (fours, 1, ACH_Four), (fours, 10, ACH_10Fours), (fours, 25, ACH_25Fours), (fours, 50, ACH_50Fours), (fours, 100, ACH_100Fours),
            (sixes, 1, ACH_Six), (sixes, 10, ACH_10Sixes), (sixes, 25, ACH_25Sixes), (sixes, 50, ACH_50Sixes), (sixes, 100, ACH_100Sixes),
            (classic, 1, ACH_FirstRuns), (classic, 25, ACH_25), (classic, 50, ACH_50), (classic, 100, ACH_100), (classic, 150, ACH_150),
            (classic, 200, ACH_200), (classic, 300, ACH_300), (classic, 400, ACH_400), (classic, 500, ACH_500), (classic, 1000, ACH_1000),
            (challenges, 1, ACH_FirstWin), (challenges, 10, ACH_10Wins), (challenges, 25, ACH_25Wins), (challenges, 50, ACH_50Wins),
            (challenges, 100, ACH_100Wins), (challenges, 250, ACH_250Wins), (challenges, 500, ACH_500Wins),
            (worldCups, 1, ACH_WinWC), (worldCups, 5, ACH_WinWC_5), (worldCups, 10, ACH_WinWC_10),
        ];
        // Thresholds rise within each counter, so a walk through the fours meets 1, 10 and 25
        // before 50. The array is built anew on each call.
        return table;
    }
}
