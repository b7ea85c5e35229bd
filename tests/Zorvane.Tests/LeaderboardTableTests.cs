using Zorvane.Game.Rules;
using Zorvane.Game.Services;

namespace Zorvane.Tests;

public class LeaderboardTableTests
{
    private static GameServicesOverlay Overlay(Harness h) => h.Obj(GameServicesOverlay.Name).Require<GameServicesOverlay>();

    /// <summary>Plays a Classic innings of <paramref name="fours"/> fours and an out, and comes back to a new match.</summary>
    private static void Innings(Harness h, int fours)
    {
        h.StartMatch();
        for (int i = 0; i < fours; i++) h.Land(1, 4);
        h.Land(1, 0);
        h.Until(() => h.Game.Panel_Pause_GO.Position.Y <= 0.01f, 5, "the card");
        h.Game.Restart();
        h.ArriveThroughLoading("04_InGameScreen");
    }

    [Fact]
    public void The_classic_board_lists_the_ten_best_innings_with_rank_name_score_and_date_and_the_players_best_and_rank()
    {
        using var h = new Harness(mode: 1, prepare: dir => File.WriteAllText(Path.Combine(dir, "settings.json"), "{\"player_name\": \"Kira\"}"));
        h.Frames(2);
        int[] innings = [3, 7, 1, 12, 5, 9, 2, 8, 4, 6, 11, 10];
        foreach (int fours in innings) Innings(h, fours);
        h.Services.ShowLeaderboardUI();
        var lines = Overlay(h).TableLines;

        var expected = innings.OrderDescending().Take(10).Select((f, i) => $"{i + 1}  Kira  {4 * f}  ").ToList();
        var classic = lines.Take(10).ToList();
        Assert.Equal(10, classic.Count);
        for (int i = 0; i < 10; i++) Assert.StartsWith(expected[i], classic[i]);
        Assert.All(classic, l => Assert.Matches(@"\d{1,2} [A-Z][a-z]{2} \d{4}$", l));
        Assert.Equal("YOUR BEST  48  ·  RANK 1", lines[10]);
        // No challenge won: the points board says how to get on it.
        Assert.Equal("No points yet: win a challenge (100 points each) to get on this board.", lines[11]);
    }

    [Fact]
    public void The_achievement_list_counts_towards_the_locked_ones_with_a_count()
    {
        using var h = new Harness(mode: 1, prepare: dir => File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"ZRV_Fours\": 4, \"ZRV_TotalClassicScore\": 60}"));
        h.Frames(2);
        h.Services.ShowAchievementsUI();
        var rows = Overlay(h).ListRows;
        Assert.Contains("· Boundary Rider  (10 fours in a match)  4/10", rows);
        Assert.Contains("· Ton Up  (100 in Classic)  60/100", rows);
        Assert.Contains("· Biggest Fan  (rate the game)", rows);   // no count towards it
    }

    [Fact]
    public void The_list_panels_keep_below_the_top_banner()
    {
        using var h = new Harness(mode: 1);
        h.Frames(2);
        h.Services.ShowLeaderboardUI();
        foreach (var name in new[] { "GS_List_Title", "Btn_GS_Close", "GS_Board_1_Title", "GS_Row_1" })
            Assert.True(h.Obj(name).Position.Y + 0.45f < 3.6f, $"{name} reaches under the banner");
    }
}
