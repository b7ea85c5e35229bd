using Zorvane.Game.Rules;

namespace Zorvane.Tests;

public class AutoPlayTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    public void The_bot_plays_a_whole_Classic_match_to_its_end_and_stores_the_best_score(int seed)
    {
        using var h = new Harness(mode: 1, seed: seed, autoPlay: true);
        h.Until(() => GameConstants.IsGameOver, 130, "the end of the match");
        var game = h.Game;
        int scoreAtTheEnd = game.totalRuns;
        Assert.True(game.totalRuns >= 150, $"a strong player scores well in 100 s; the bot made {game.totalRuns}");
        Assert.True(game.currFours + game.currSixes >= game.currBalls - 2, "it plays only for fours and sixes");
        h.Seconds(2);
        Assert.Equal("YOU SCORED", h.Text("Txt_F_1"));
        // A ball in flight at the end still lands and counts on the labels, not in the result.
        Assert.Equal(scoreAtTheEnd + " RUNS", h.Text("Txt_F_2"));
        Assert.Equal(scoreAtTheEnd, h.Pref("ZRV_TotalClassicScore"));
        Assert.Equal(0, h.SceneErrors);
    }
}
