/*
 * Leaves the bot to play unattended and checks what the game shows and stores when it is done. One
 * test runs a timed Classic match under three seeds, the other a World Cup that starts without a
 * scene and ends back on the mode cards. Progress is only observed, through GameConstants, the
 * scene name and the stored preferences.
 */
using Zorvane.Game.Rules;
using Zorvane.Match;

namespace Zorvane.Tests;

public class AutoPlayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    public void The_bot_plays_a_whole_Classic_match_to_its_end_and_stores_the_best_score(int seed)
    {
        using var h = new Harness(mode: 1, seed: seed, autoPlay: true);
        // It leaves time bonuses alone, so the match is over well within 7,000 frames.
        h.Until(() => h.GameConstants.IsGameOver, 6800 / 60f, "the end of the match");
        var game = h.Game;
        Assert.True(game.totalRuns >= 150, $"a strong player scores well in 100 s; the bot made {game.totalRuns}");
        // Two balls of slack: of 30 balls faced, at least 28 must have gone for four or six.
        Assert.True(game.currFours + game.currSixes >= game.currBalls - 2, "it plays only for fours and sixes");
        h.Seconds(2);
        Assert.Equal("YOU SCORED", h.Text("Txt_F_1"));
        // A ball in flight at the end still lands; the board, the result and the stored best agree on it.
        Assert.Equal(h.Text("Txt_Score_1") + " RUNS", h.Text("Txt_F_2"));
        Assert.Equal(game.totalRuns + " RUNS", h.Text("Txt_F_2"));
        Assert.Equal(game.totalRuns, h.Pref("ZRV_TotalClassicScore"));
        Assert.Equal(0, h.SceneErrors);
    }
}

public class WorldCupAutoPlayTests
{
    [Fact]
    public void The_bot_plays_a_whole_World_Cup_from_the_splash_through_the_hub_and_nine_matches()
    {
        using var h = new Harness(scene: null, mode: 3, seed: 11, autoPlay: true);
        var matches = new List<(int Match, int Opponent)>();
        int lastMatch = 0;
        // The condition also does the recording: it notes a match when its number differs from the
        // last one seen. Starting from 0, below the lowest number accepted, lets match 1 be noted,
        // and polling the same match again adds nothing.
        h.Until(() =>
        {
            if (h.Runtime.SceneName == "04_InGameScreen" && h.GameConstants.tourMatNumber is >= 1 and var m && m != lastMatch)
            {
                lastMatch = m;
                matches.Add((m, h.GameConstants.oppTeamNo));
            }
            return h.GameConstants.TotalWCWon == 1;
        }, 1500, "the World Cup won");
        Assert.Equal(Enumerable.Range(1, 9), matches.Select(x => x.Match));
        // The first six opponents must all differ; the last three need only lie in 2 to 8, so a
        // team may be met again.
        Assert.Equal(6, matches.Take(6).Select(x => x.Opponent).Distinct().Count());
        Assert.All(matches.Skip(6), x => Assert.InRange(x.Opponent, 2, 8));
        Assert.Equal(GameMode.Classic, h.GameConstants.currMode);
        Assert.Equal(0, h.Pref("ZRV_FreshTourn"));
        Assert.Equal(0, h.GameConstants.tourMatNumber);
        h.ArriveThroughLoading("03_ModeSelectScreen");
        h.Seconds(3);
        Assert.Equal(-1, h.Obj("Panel_Modes").Position.Z); // back on the mode cards, and the bot stops there
        Assert.Equal("03_ModeSelectScreen", h.Runtime.SceneName);
        Assert.Equal(0, h.SceneErrors);
    }
}
