/*
 * Plays matches to their end through a Harness and checks what follows: who won, the texts, the
 * stored preferences, the adverts, the links opened and the scores reported. Most tests set the
 * rule counters to just before the end and then let one ball land with h.Land(block, runs), where
 * 0 runs is a wicket. The end has two steps that the tests keep apart: IsGameOver is set at once,
 * while the result settles and the panel comes down later, so a ball still in flight can count.
 * The recorders at the bottom write down ad requests and score reports.
 */
using Zorvane.Engine;
using Zorvane.Game.Rules;

namespace Zorvane.Tests;

public class OutcomeTests
{
    /// <summary>
    /// Starts a challenge match and then replaces the drawn challenge with a chosen kind. The
    /// target goes into all three counters, so the caller need not know which one a kind reads.
    /// ArrangeChallenge comes last, when the fields hold their new values.
    /// </summary>
    private static Harness Challenge(int kind, int target, int? balls = null)
    {
        var h = new Harness(mode: 2);
        h.StartMatch();
        h.Challenges.challengeNumber = kind;
        h.Challenges.sixCounter = h.Challenges.fourCounter = h.Challenges.runsToScore = target;
        if (balls is int b) h.Challenges.ballsCounter = b;
        h.ArrangeChallenge();
        return h;
    }

    // kind, target, balls allowed, shots, won (true) / lost (false) / going on (null)
    public static TheoryData<int, int, int, int[], bool?> ChallengeCases => new()
    {
        { 1, 2, 0, [6, 1, 6], true },
        { 2, 3, 0, [6, 6, 4, 6], null },    // a 4 resets the run of sixes but does not lose
        { 2, 3, 0, [6, 4, 6, 6, 6], true },
        { 3, 2, 0, [4, 4], true },
        { 4, 3, 0, [4, 4, 2, 4], null },
        { 5, 20, 0, [6, 6, 6, 2], true },
        { 6, 18, 0, [6, 6, 6], true },
        { 6, 18, 0, [6, 4], false },        // the first shot that is not a six loses
        { 7, 8, 0, [4, 4], true },
        { 7, 8, 0, [3], false },
        { 8, 16, 4, [4, 4, 4, 4], true },   // the runs exactly on the last allowed ball
        { 8, 16, 4, [4, 4, 4, 3], false },  // the last allowed ball without the runs
        { 1, 2, 0, [6, 0], false },         // an out shot loses every kind
        { 2, 3, 0, [6, 6, 0], false },
        { 3, 2, 0, [4, 0], false },
        { 4, 3, 0, [0], false },
        { 5, 20, 0, [6, 0], false },
        { 8, 16, 6, [4, 0], false },
    };

    /// <summary>
    /// The cases tell totals from unbroken runs. Kind 1 with target 2 is won by 6, 1, 6, since the
    /// single between does no harm. Kind 4 with target 3 is still going on after 4, 4, 2, 4,
    /// although three fours were hit, because the 2 broke the run. Kind 5 is won by 6 + 6 + 6 + 2,
    /// exactly its 20.
    /// </summary>
    [Theory]
    [MemberData(nameof(ChallengeCases))]
    public void Each_challenge_kind_is_won_and_lost_by_its_rule(int kind, int target, int balls, int[] shots, bool? won)
    {
        using var h = Challenge(kind, target, balls);
        foreach (int s in shots) h.Land(1, s);
        // A null outcome means the challenge must still be going on, so the match may be over only
        // when the case names a winner or a loser.
        Assert.Equal(won is not null, h.GameConstants.IsGameOver);
        if (won is bool w)
        {
            Assert.Equal(w ? "challenge won" : "challenge lost", h.Game.txtTempMsg);
            // The preferences start without a score, so a win leaves exactly 100 points and one
            // challenge won, and a loss leaves both at 0.
            Assert.Equal(w ? 100 : 0, h.Pref("ZRV_CH_Score"));
            Assert.Equal(w ? 1 : 0, h.Pref("ZRV_TotalChallWon"));
        }
    }

    [Fact]
    public void Running_out_of_time_loses_a_challenge()
    {
        using var h = Challenge(1, 10);
        // No shot is played, so only the clock can end this. The 5 s on top leave room for the 2 s
        // before the clock starts.
        h.Until(() => h.GameConstants.IsGameOver, h.Challenges.timeAllotted + 5, "time up");
        Assert.Equal("challenge lost", h.Game.txtTempMsg);
        Assert.Equal("OOPS..!!!", h.Game.txt_F_1);
    }

    [Theory]
    [InlineData(19, false)]
    [InlineData(20, true)]
    public void Classic_ends_on_a_wicket_with_time_left_and_praises_from_twenty_runs(int runs, bool praised)
    {
        // A stored best of 300 is far above either score, so the check further down shows that a
        // lower score does not replace it.
        using var h = new Harness(mode: 1, prepare: dir => File.WriteAllText(Path.Combine(dir, "preferences.json"), "{\"ZRV_TotalClassicScore\": 300}"));
        h.StartMatch();
        h.Rules.totalRuns = runs;
        h.Land(1, 0);
        Assert.True(h.GameConstants.IsGameOver);
        int line = Array.IndexOf(h.Game.finalMsg, h.Game.txt_F_3);
        Assert.InRange(line, praised ? 0 : 4, praised ? 3 : 6);
        Assert.Equal(300, h.Pref("ZRV_TotalClassicScore"));
        Assert.Equal(10, h.Obj("Btn_Restart").LocalPosition.Z);
    }

    [Fact]
    public void A_tournament_score_equal_to_the_target_is_not_a_win_and_the_final_shows_the_winners_panel()
    {
        using var h = new Harness(scene: null, mode: 3);
        // Match 9 is the final. It is set before the scene loads, so that the scene is built for
        // it.
        h.GameConstants.tourMatNumber = 9;
        h.Runtime.LoadSceneNow("04_InGameScreen");
        h.ArrangeTarget(150);
        h.StartMatch();
        // 146 + 4 = 150 only equals the target, so play goes on; the single after it makes 151 and
        // wins.
        h.Rules.totalRuns = 146;
        h.Land(1, 4);
        Assert.False(h.GameConstants.IsGameOver);
        h.Land(1, 1);
        Assert.True(h.GameConstants.IsGameOver);
        Assert.True(h.Game.isWon);
        Assert.Equal("YOU WON", h.Text("Txt_WCIG_Msg"));
        // The winners' panel stands at depth 0, in view, and the normal one is set back to 5.
        Assert.Equal(0, h.Obj("Panel_WC_WIN").LocalPosition.Z);
        Assert.Equal(5, h.Obj("Panel_Normal").LocalPosition.Z);
    }

    [Theory]
    [InlineData(10, 0, true)]   // ten wickets
    [InlineData(0, 60, true)]   // the tenth over complete
    [InlineData(3, 59, false)]  // one ball left
    public void The_tournament_is_lost_by_ten_wickets_or_ten_overs(int wickets, int balls, bool lost)
    {
        using var h = new Harness(mode: 3);
        h.StartMatch();
        // A target of 500 is out of reach, so the one ball that lands cannot win the match and
        // hide the loss under test.
        h.ArrangeTarget(500);
        var game = h.Game;
        h.Rules.totalWickets = wickets > 0 ? wickets - 1 : 0;
        // Sets the score one ball before the wanted count, as the landing adds the last. For 60
        // that is 59 balls, or 9 overs and 5 balls; for 59 it is 9 overs and 4. For 0, C# rounds
        // towards zero and gives 0 overs and -1 balls, which the landing brings to 0.
        h.Rules.currOvers = (balls - 1) / 6;
        h.Rules.currBalls = (balls - 1) % 6;
        // The landed ball is a wicket when wickets are given, so 9 becomes 10 and 2 becomes 3;
        // otherwise it is a single that only uses up a ball.
        h.Land(1, wickets > 0 ? 0 : 1);
        Assert.Equal(lost, h.GameConstants.IsGameOver);
        // Ten overs are 60 balls, so 59 bowled leave the one that the message counts.
        if (!lost) Assert.EndsWith(" RUNS IN 1 BALLS", h.Text("Txt_WCIG_Msg"));
        else Assert.False(game.isWon);
    }

    [Fact]
    public void The_game_over_sequence_shows_the_panel_stores_the_counts_and_requests_ads_in_their_pattern()
    {
        var requested = new List<string>();
        // One harness serves all eight matches, because the choice of advert depends on a counter
        // that has to live on from match to match.
        using var h = new Harness(mode: 1);
        var ads = new AdRecorder(requested);
        h.Obj("PersistantObject").Add(ads);
        for (int match = 1; match <= 8; match++)
        {
            if (match > 1)
            {
                h.Game.Restart();
                h.ArriveThroughLoading("04_InGameScreen");
            }
            h.StartMatch();
            h.Rules.currFours = match; // this match's count replaces the stored one
            h.Land(1, 0);
            Assert.Equal("GAME OVER", h.Text("Txt_Panel_Title"));
            Assert.Equal(-0.1f, h.Obj("Panel_GO_Temp").Position.Z, 3);
            Assert.False(h.GameConstants.IsGameStarted);
            // The times add up from the landing: at 0.9 s the panel has not moved, at 1.4 s the ad
            // panel is showing, and at 3.2 s the pause panel is down and the card has slid in to X
            // 6.9.
            h.Seconds(0.9f);
            Assert.True(h.Obj("Panel_Pause_GO").Position.Y > 0, "the panel waits a second");
            h.Seconds(0.5f);
            Assert.True(h.Obj("PanelShowingAd").ActiveSelf);
            h.Seconds(1.8f);
            Assert.Equal(match, h.Pref("ZRV_Fours"));
            Assert.True(h.Obj("Panel_Pause_GO").Position.Y <= 0.001f);
            Assert.Equal(6.9f, h.Obj("InGameAd").Position.X, 2);
        }
        // Eight endings make eight requests. The rewarded ad falls on matches 4 and 7, with
        // interstitials on the others.
        Assert.Equal(new[] { "I", "I", "I", "R", "I", "I", "R", "I" }, requested);
        Assert.Equal(2, h.GameConstants.AdCounter);
    }

    [Fact]
    public void The_card_opens_only_web_links_and_without_house_adverts_the_publishers_store_page()
    {
        using var h = new Harness(mode: 1);
        h.Game.OpenGame();
        Assert.Equal("https", h.Platform.OpenedLinks.Single().Scheme);
        Assert.Contains("search?q=pub:Zorvane+Studio", h.Platform.OpenedLinks.Single().ToString());

        // A match that started with the house adverts in: the card carries the drawn one's picture.
        h.GameConstants.IsGameAdsLoaded = true;
        // One pixel of four bytes is enough here: what matters is that the card has a picture,
        // which marks it as showing a house advert.
        h.Obj("GameAd").Require<SpriteRenderer>().Texture = new Image(1, 1, new byte[4]);
        h.GameConstants.Game_Ads_Link[0] = "file:///etc/passwd";
        h.GameConstants.Game_Ads_Link[1] = "javascript:alert(1)";
        h.Game.currGameAd = 0;
        h.Game.OpenGame();
        h.Game.currGameAd = 1;
        h.Game.OpenGame();
        h.Game.currGameAd = 2; // a slot the feed left empty
        h.Game.OpenGame();
        // The file link, the script link and the empty slot must open nothing, so the store page
        // from the first call is still the only entry.
        Assert.Single(h.Platform.OpenedLinks);
        h.GameConstants.Game_Ads_Link[3] = "https://zorvane.example.com/more";
        h.Game.currGameAd = 3;
        h.Game.OpenGame();
        Assert.Equal("https://zorvane.example.com/more", h.Platform.OpenedLinks[^1].ToString());
    }

    // house-advert pictures in when the match starts (of the four slots), whether they arrive during it
    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(4, false)]
    [InlineData(4, true)]
    public void The_game_over_card_always_shows_a_picture_and_a_tap_opens_the_one_it_shows(int picturesAtStart, bool arriveDuringMatch)
    {
        using var h = new Harness(mode: 1);
        // Each slot gets its own picture, so the one on the card can be traced back to its slot
        // and from there to its link.
        var pictures = Enumerable.Range(0, 4).Select(i => new Image(1, 1, [(byte)i, 0, 0, 255])).ToArray();
        // Fills the first count slots with a picture and a link, then sets the length and the
        // loaded flag. A count of 0 leaves the flag off, as when no adverts have arrived.
        void Publish(int count)
        {
            for (int i = 0; i < count; i++)
            {
                h.GameConstants.Game_Ads[i] = pictures[i];
                h.GameConstants.Game_Ads_Link[i] = "https://www.example.com/game/" + i;
            }
            h.GameConstants.Game_Ads_Length = count;
            h.GameConstants.IsGameAdsLoaded = count > 0;
        }
        Publish(picturesAtStart);
        h.Game.Restart();       // the card is chosen as the match starts
        h.ArriveThroughLoading("04_InGameScreen");
        h.StartMatch();
        // Adverts that arrive now come after the card was chosen and must not change which card
        // comes in.
        if (arriveDuringMatch) Publish(4);
        h.Land(1, 0);
        h.Seconds(3.5f);

        var houseAdvert = h.Obj("GameAd");
        var picture = houseAdvert.Require<SpriteRenderer>().Texture;
        // A card that has come in stands left of X 10, and the other one stays beyond it. With one
        // picture for four slots the draw may hit an empty slot, so either card may appear.
        bool advertIn = houseAdvert.Position.X < 10, builtInIn = h.Obj("InGameAd").Position.X < 10;
        Assert.True(advertIn != builtInIn, "exactly one card comes in");
        if (advertIn) Assert.NotNull(picture);
        h.Tap(advertIn ? "GameAd" : "InGameAd");
        // The expected link is worked out from the picture on show, so a card that shows one
        // advert and opens another fails.
        string expected = advertIn ? "https://www.example.com/game/" + Array.IndexOf(pictures, picture) : "search?q=pub:Zorvane+Studio";
        Assert.Contains(expected, h.Platform.OpenedLinks.Single().ToString());
        // With all four in at the start the drawn slot has its picture; with none, only the built-in card can.
        if (picturesAtStart is 0 or 4) Assert.Equal(picturesAtStart == 4, advertIn);
    }

    [Fact]
    public void A_ball_in_flight_when_the_clock_ends_Classic_counts_on_the_board_the_panel_and_the_stored_best()
    {
        using var h = new Harness(mode: 1);
        h.StartMatch();
        h.Seconds(2.5f);                  // the clock runs
        // Holds a six on block 1, so the tap below scores a known number of runs whatever column
        // the board has reached.
        h.HoldOnBlock(1, 6);
        h.Rules.totalRuns = 16;
        // 0.1 s is 6 ticks, and a ball takes 30 or 38 to land, so the time runs out first. The six
        // then makes 16 + 6 = 22, which must reach the board, the panel and the stored best.
        h.Rules.currTimer = (int)((0.1f) * 60);
        h.Tap("PR_1");
        Assert.True(h.Game.isShotPlayed);
        h.Until(() => h.GameConstants.IsGameOver, 1, "time up");
        Assert.True(h.Game.isShotPlayed, "the ball is still in flight when the time runs out");
        h.Seconds(3);

        Assert.Equal("22", h.Text("Txt_Score_1"));
        Assert.Equal("22 RUNS", h.Text("Txt_F_2"));
        Assert.Equal(22, h.Pref("ZRV_TotalClassicScore"));
        Assert.Equal(1, h.Pref("ZRV_Sixes"));
        // 16 runs drew an encouraging line; the 22 it became earns a praising one.
        Assert.InRange(Array.IndexOf(h.Game.finalMsg, h.Text("Txt_F_3")), 0, 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void After_the_end_a_tap_on_a_block_plays_no_shot(int mode)
    {
        using var h = new Harness(mode: mode);
        h.StartMatch();
        h.ArrangeTarget(500);
        // With nine wickets down, the same out ends all three modes: Classic and the challenge on
        // any wicket, the World Cup on its tenth.
        h.Rules.totalWickets = 9;          // the World Cup's tenth wicket
        h.Land(1, 0);
        Assert.True(h.GameConstants.IsGameOver);
        string board = h.Text(mode == 3 ? "Txt_Score_3" : "Txt_Score_1");
        h.Seconds(0.3f);                  // the landing flash is over, the panel not yet down
        h.Tap("PR_2");
        Assert.False(h.Game.isShotPlayed);
        h.Seconds(1);
        Assert.Equal(board, h.Text(mode == 3 ? "Txt_Score_3" : "Txt_Score_1"));
        // Still 10, that is 9 and the one that ended the match, so the late tap added no wicket
        // either.
        Assert.Equal(10, h.Game.totalWickets);

        // Settled, the match is no more: a pause or a lost focus stops nothing, and the card's continue still leaves.
        h.Until(() => !h.Session.Innings.IsPlaying, 2, "the result settled");
        h.Game.Pause();
        h.Game.PauseOnFocusLoss();
        h.Frames(1);
        Assert.Equal((1f, false), (h.Runtime.Time.TimeScale, h.GameConstants.IsGamePaused));
        h.Game.Resume();
        // After a World Cup match the button leads back to the hub; the other two modes go
        // straight into a new match.
        h.ArriveThroughLoading(mode == 3 ? "03_ModeSelectScreen" : "04_InGameScreen");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_classic_score_is_reported_once_when_the_result_is_settled_a_late_ball_included(bool ballInFlight)
    {
        using var h = new Harness(mode: 1);
        // Attached before the match starts, so that no report can slip by uncounted.
        var reports = ScoreReports.Attach(h);
        h.StartMatch();
        h.Seconds(2.5f);
        h.HoldOnBlock(1, 6);
        h.Rules.totalRuns = 16;
        // 0.1 s gives 6 ticks, time enough to tap a shot that outlives the clock. 0.02 s is 1.2
        // ticks, cut to 1, and ends the match with no ball in flight.
        h.Rules.currTimer = (int)((ballInFlight ? 0.1f : 0.02f) * 60);
        if (ballInFlight) h.Tap("PR_1");
        h.Until(() => h.GameConstants.IsGameOver, 1, "time up");
        h.Seconds(3);
        // Leaving for the hub after the result has settled must not report the score a second
        // time.
        h.Game.ShowMS();
        h.Frames(2);

        int score = ballInFlight ? 22 : 16;
        // Comparing the whole list checks the number of reports as well as the score: one entry,
        // with the late six included when there was one.
        Assert.Equal([(score, GPGSIds.leaderboard_classic)], reports.Reports);
    }

    /// <summary>The game services of a harness, with every score report counted.</summary>
    private sealed class ScoreReports(Zorvane.Game.Services.IGameServicesPlatform inner) : Zorvane.Game.Services.IGameServicesPlatform
    {
        public List<(long Score, string Board)> Reports { get; } = new();

        /// <summary>
        /// Wraps the harness's own services and registers the wrapper under the same interface, so
        /// reports pass through the counter and still reach the harness.
        /// </summary>
        public static ScoreReports Attach(Harness h)
        {
            var counting = new ScoreReports(h.Services);
            h.Runtime.AddService<Zorvane.Game.Services.IGameServicesPlatform>(counting);
            return counting;
        }

        /// <summary>
        /// Writes the report down before passing it on, so it counts whatever the inner service
        /// then does with it.
        /// </summary>
        public void ReportScore(long score, string leaderboardId, Action<bool> done)
        {
            Reports.Add((score, leaderboardId));
            inner.ReportScore(score, leaderboardId, done);
        }

        /// <summary>
        /// The remaining calls go through unchanged, so the game behaves as it does without the
        /// counter.
        /// </summary>
        public void Initialise() => inner.Initialise();
        public void SetDebugLog(bool on) => inner.SetDebugLog(on);
        public void Activate() => inner.Activate();
        public void Authenticate(Action<bool> done) => inner.Authenticate(done);
        public void SetPopupGravity(int gravity) => inner.SetPopupGravity(gravity);
        public void ReportProgress(string achievementId, double percent, Action<bool> done) => inner.ReportProgress(achievementId, percent, done);
        public void ShowLeaderboardUI() => inner.ShowLeaderboardUI();
        public void ShowAchievementsUI() => inner.ShowAchievementsUI();
    }

    private sealed class AdRecorder(List<string> requested) : Script
    {
        public void ShowInterstitialAd() => requested.Add("I");
        public void ShowRewardedAd() => requested.Add("R");
    }
}
