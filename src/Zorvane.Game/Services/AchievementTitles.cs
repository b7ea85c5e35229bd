/*
 * Pairs each achievement id with the wording a player reads: a short title and the goal that earns
 * it. The table is fixed data built once when the class is first used, and the lookup by id scans
 * that same table, so a title is written in one place only. Nothing here tests or unlocks an
 * achievement.
 */
using System.Collections.Immutable;
using Zorvane.Game.Rules;

namespace Zorvane.Game.Services;

/// <summary>What the achievement list shows for each of our achievements, in the order the list shows them.</summary>
public static class AchievementTitles
{
    /// <summary>
    /// The numbers in the goals are plain text: changing "25 in Classic" to another score alters
    /// the wording here and no rule. Entries run by theme, with the targets rising inside each
    /// numbered group, so a new one belongs beside its kind, since its place in the array is its
    /// place in the list.
    /// </summary>
    public static readonly ImmutableArray<(string Id, string Title, string Goal)> All =
    [
        (GPGSIds.achievement_four_runs, "Off the Mark", "hit a four"),
        (GPGSIds.achievement_foursx10, "Boundary Rider", "10 fours in a match"),
        (GPGSIds.achievement_foursx25, "Rope Burner", "25 fours in a match"),
        (GPGSIds.achievement_foursx50, "Carpet Drive", "50 fours in a match"),
        (GPGSIds.achievement_foursx100, "Four Hundred Feet", "100 fours in a match"),
        (GPGSIds.achievement_sixer, "Into the Stands", "hit a six"),
        (GPGSIds.achievement_sixerx10, "Roof Raiser", "10 sixes in a match"),
        (GPGSIds.achievement_sixerx25, "Sky Writer", "25 sixes in a match"),
        (GPGSIds.achievement_sixerx50, "Ball Collector", "50 sixes in a match"),
        (GPGSIds.achievement_sixerx100, "Orbit", "100 sixes in a match"),
        (GPGSIds.achievement_noob, "First Run", "score in Classic"),
        (GPGSIds.achievement_score_25, "Settling In", "25 in Classic"),
        (GPGSIds.achievement_half_century, "Raise the Bat", "50 in Classic"),
        (GPGSIds.achievement_century, "Ton Up", "100 in Classic"),
        (GPGSIds.achievement_score_150, "Big Hundred", "150 in Classic"),
        (GPGSIds.achievement_double_100, "Double Ton", "200 in Classic"),
        (GPGSIds.achievement_triple_100, "Triple Ton", "300 in Classic"),
        (GPGSIds.achievement_score_400, "Marathon Knock", "400 in Classic"),
        (GPGSIds.achievement_champion, "Run Machine", "500 in Classic"),
        (GPGSIds.achievement_bravanto, "Bravanto", "1000 in Classic"),
        (GPGSIds.achievement_first_win, "Challenger", "win a challenge"),
        (GPGSIds.achievement_win_10, "Ten Up", "win 10 challenges"),
        (GPGSIds.achievement_win_25, "Quarter Century", "win 25 challenges"),
        (GPGSIds.achievement_win_50, "Half Way Hero", "win 50 challenges"),
        (GPGSIds.achievement_win_100, "Centurion", "win 100 challenges"),
        (GPGSIds.achievement_win_250, "Unstoppable", "win 250 challenges"),
        (GPGSIds.achievement_win_500, "Legend of the Crease", "win 500 challenges"),
        (GPGSIds.achievement_world_champion, "World Champion", "win a World Cup"),
        (GPGSIds.achievement_best_in_world, "Best in the World", "win 5 World Cups"),
        (GPGSIds.achievement_perfectionist, "Perfectionist", "win 10 World Cups"),
        (GPGSIds.achievement_biggest_fan, "Biggest Fan", "rate the game"),
        (GPGSIds.achievement_share, "Spread the Word", "share the game"),
    ];

    /// <summary>
    /// An unknown id finds no entry, and FirstOrDefault then gives a default tuple whose Title is
    /// null despite its non-nullable type, so the id itself comes back instead of an exception. If
    /// two entries shared an id, the earlier one would win.
    /// </summary>
    public static string TitleOf(string id) => All.FirstOrDefault(a => a.Id == id).Title ?? id;
}
