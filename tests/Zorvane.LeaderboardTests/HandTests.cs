/*
 * Plays innings frame by frame in a MatchSimulation, or lets a bot play them, and checks what
 * HandMeasures reads from the finished recordings. Played makes recordings whose reaction and
 * catch times are known beforehand, so the expected measures can be worked out by hand. The bots'
 * innings then go encoded through ReplayInningsVerifier, alone and inside a running service, where
 * a tell in the hand means the innings is held instead of ranked. Two bot innings sit in static
 * fields shared between tests, so a test must only read them.
 */
using Zorvane.Game.Match;
using Zorvane.Leaderboards.Verification;
using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.LeaderboardTests;

/// <summary>A human's hand: its measures on innings made by hand, and the service holding the innings no person could have played.</summary>
public sealed class HandTests
{
    /// <summary>
    /// A Classic innings on <paramref name="seed"/> made by hand: a shot on the first block with
    /// hits <paramref name="reactions"/>[i] frames after the i-th change that finds the board ready
    /// (so the change is what prompts it), and a catch of each power-up
    /// <paramref name="catchAfter"/> frames after it appears; then the clock runs out.
    /// </summary>
    private static InningsRecording Played(ulong seed, int[] reactions, int catchAfter = 0, Func<MatchSimulation, int>? block = null)
    {
        var sim = new MatchSimulation();
        sim.Begin(new InningsSetup(GameMode.Classic, seed));
        var inputs = new List<InningsInput>();
        // An input is recorded only once the simulation has accepted it, stamped with the frame it
        // was taken on; a refused one fails the test with the simulation's own reason.
        void Take(InningsInputKind kind, int argument)
        {
            Assert.True(sim.Take(kind, argument), sim.Refusal);
            inputs.Add(new InningsInput(sim.Frame, kind, (byte)argument));
        }
        Take(InningsInputKind.Start, 0);
        // The next reaction is used up only by a shot actually taken. If no block qualifies on the
        // due frame, the same reaction waits for a later change.
        int next = 0, readySince = 0;
        bool ready = true;
        while (!sim.IsEnded)
        {
            // This has to run before ready is overwritten, since it looks for the frame where a
            // played shot has just cleared. A change at or before that moment did not prompt the
            // next tap and is passed over.
            if (!ready && !sim.isShotPlayed) readySince = sim.Now;
            ready = !sim.isShotPlayed;
            if (catchAfter > 0 && sim.IsPowerUpInPlay && sim.PowerUpShowTicks + sim.PowerUpFallFrames == catchAfter) Take(InningsInputKind.PowerUp, sim.tempPU);
            // Reaction r: the tap on the (r - 1)-th frame's commands after the change's.
            if (next < reactions.Length && sim.LastChange > readySince && !sim.isShotPlayed && !sim.IsOver && sim.Now - sim.LastChange + 1 == reactions[next]
                && (block ?? FirstWithHits)(sim) is int n and > 0)
            {
                // With a change at tick 100 and a reaction of 12, the shot is taken when Now is
                // 111, because 111 - 100 + 1 = 12.
                Take(InningsInputKind.Shot, n);
                next++;
            }
            // Stepping comes last, so a catch and a shot due on the same frame are both taken
            // before the clock moves.
            sim.Step();
        }
        return new InningsRecording
        {
            RulesVersion = MatchRules.Version,
            Seed = seed,
            Mode = GameMode.Classic,
            Draw = sim.Draw(0),
            Inputs = [.. inputs],
            EndFrame = sim.EndFrame,
            Course = sim.Course,
            Result = sim.Result,
        };
    }

    /// <summary>
    /// Gives 0 when no block from 1 to 4 has both hits left and runs to score; the caller takes 0
    /// as no shot this frame.
    /// </summary>
    private static int FirstWithHits(MatchSimulation sim) => Enumerable.Range(1, 4).FirstOrDefault(n => sim.currBlockCounter[n] > 0 && sim.BlockRuns(n) != 0);

    /// <summary>
    /// Times follow from 60 frames a second, cut to whole milliseconds: 2 frames are 33 ms, and the
    /// third row's reactions sum to 186, so 186 / 12 = 15.5 frames or 258 ms. Twelve different
    /// reactions put one shot on each of the two most common frames, hence 2. The last row is as
    /// fast as the first but has three shots, too few to give a tell.
    /// </summary>
    public static TheoryData<string, int[], int, int, int, int, int, HandTells> HandMade() => new()
    {
        // reactions, then: shortest, under 100 ms, mean ms, spread ms, on the two most common frames, tells
        { "a machine's answer to every change", Enumerable.Repeat(2, 12).ToArray(), 2, 12, 33, 0, 12, HandTells.FastReactions | HandTells.RepeatedReactions | HandTells.NarrowSpread },
        { "a machine that waits a person's time", Enumerable.Repeat(20, 12).ToArray(), 20, 0, 333, 0, 12, HandTells.RepeatedReactions | HandTells.NarrowSpread },
        { "a person's spread", [12, 15, 18, 21, 14, 17, 20, 13, 16, 19, 10, 11], 10, 0, 258, 56, 2, HandTells.None },
        { "a person's spread, one tap fast", [3, 15, 18, 21, 14, 17, 20, 13, 16, 19, 10, 11], 3, 1, 245, 79, 2, HandTells.None },
        { "too few shots to judge", [2, 2, 2], 2, 3, 33, 0, 3, HandTells.None },
    };

    [Theory, MemberData(nameof(HandMade))]
    public void A_recording_made_by_hand_measures_as_it_was_played(string how, int[] reactions, int shortest, int underFloor, int meanMs, int spreadMs, int common, HandTells tells)
    {
        var recording = Played(41, reactions);
        // The recording must replay to its own result first, so that a mistake in Played is not
        // taken for a mistake in the measures.
        Assert.True(InningsVerifier.Verify(recording).Matches, how);

        var measures = HandMeasures.Of(recording);

        Assert.Equal((reactions.Length, shortest, underFloor, meanMs, spreadMs, common, tells),
            (measures.Shots, measures.ShortestReaction, measures.UnderFloor, measures.MeanReactionMs, measures.SpreadMs, measures.CommonReactions, measures.Tells));
        // A hold reason is present exactly when there is a tell.
        Assert.Equal(tells == HandTells.None, measures.HoldReason is null);
    }

    /// <summary>
    /// These innings have no shots at all, so the FastCatch tell does not depend on the number of
    /// shots judged.
    /// </summary>
    [Theory]
    [InlineData(3, HandTells.FastCatch)]
    [InlineData(40, HandTells.None)]
    public void A_catch_is_measured_from_the_power_up_s_appearance(int after, HandTells tells)
    {
        var recording = Played(43, [], catchAfter: after);
        Assert.True(InningsVerifier.Verify(recording).Matches);

        var measures = HandMeasures.Of(recording);

        // The shortest catch means something only if this seed dealt a power-up; another seed
        // would have to pass this too.
        Assert.True(measures.Catches > 0);
        Assert.Equal((after, tells), (measures.ShortestCatch, measures.Tells));
    }

    /// <summary>
    /// A block giving 4 on one delay and 1 on the other is a gamble here; 4 and 6 is not, as both
    /// are boundaries, nor is 4 and 0, as both delays must score.
    /// </summary>
    [Fact]
    public void Shots_that_only_the_bowling_delay_decides_are_won_as_often_as_the_delay_lands_a_boundary()
    {
        // Every shot where one delay lands a 4 or a 6 and the other does not, 25 frames after a change.
        static int Gamble(MatchSimulation sim) => Enumerable.Range(1, 4).FirstOrDefault(n => sim.currBlockCounter[n] > 0
            && sim.LandingValue(n, MatchRules.ShortDelayTicks) is var quick && sim.LandingValue(n, MatchRules.LongDelayTicks) is var slow
            && (quick is 4 or 6) != (slow is 4 or 6) && quick != 0 && slow != 0);
        // Sixty is a ceiling: the innings may end before all the reactions are used, which is why
        // the count is checked as a range below.
        var recording = Played(47, Enumerable.Repeat(25, 60).ToArray(), block: Gamble);
        Assert.True(InningsVerifier.Verify(recording).Matches);

        var measures = HandMeasures.Of(recording);

        Assert.Equal(measures.Shots, measures.Gambles);
        // As each shot was a gamble, each boundary in the result must be a gamble won.
        Assert.Equal(recording.Result.Fours + recording.Result.Sixes, measures.GamblesWon);
        Assert.InRange(measures.Gambles, 20, 60);
    }

    /// <summary>
    /// Played once, on first use, and kept for the tests that follow. Both hands get session seed
    /// 21 so that their deals can be compared.
    /// </summary>
    private static readonly Lazy<InningsRecording> Strong = new(() => BotInnings.Play(GameMode.Classic, 21, hand: AutoPlayHand.Strong));
    private static readonly Lazy<InningsRecording> Human = new(() => BotInnings.Play(GameMode.Classic, 21, hand: AutoPlayHand.Human));

    /// <summary>
    /// The tells listed are those that must be present; the test masks out others, so a bot may
    /// show more.
    /// </summary>
    public static TheoryData<string, HandTells> Bots() => new()
    {
        { "strong", HandTells.RepeatedReactions },
        { "draws reader", HandTells.ReadDelays | HandTells.FastCatch | HandTells.FastReactions },
        { "human", HandTells.None },
    };

    [Theory, MemberData(nameof(Bots))]
    public void The_verifier_holds_the_bots_innings_and_ranks_the_human_paced_one(string bot, HandTells tells)
    {
        var recording = bot switch
        {
            "strong" => Strong.Value,
            "draws reader" => DrawsReader.Play(GameMode.Classic, 1),
            _ => Human.Value,
        };
        var measures = HandMeasures.Of(recording);

        var verdict = new ReplayInningsVerifier(TimeProvider.System).Verify(recording.Encode());

        Assert.Equal(tells, measures.Tells & tells);
        long score = recording.Result.Runs;
        // The held verdict must carry the very reason the measures give, so the verifier and
        // HandMeasures cannot drift apart unnoticed.
        Assert.Equal(tells == HandTells.None ? InningsVerdict.Ranked("classic", score) : InningsVerdict.Held("classic", score, measures.HoldReason!), verdict);
        // Without this, the human-paced innings could be ranked merely for having too few shots to
        // judge.
        if (bot == "human") Assert.True(measures.Shots >= HandMeasures.JudgedShots, "the human-paced innings is long enough to be judged");
    }

    [Fact]
    public void The_human_paced_bot_s_hand_repeats_with_the_session_s_seed_and_leaves_the_innings_draws_alone()
    {
        var again = BotInnings.Play(GameMode.Classic, 21, hand: AutoPlayHand.Human);

        Assert.Equal(Human.Value.Encode(), again.Encode());
        // The same session seed deals the same innings to either hand: the hand's draws are its own.
        Assert.Equal((Strong.Value.Seed, Strong.Value.Draw), (Human.Value.Seed, Human.Value.Draw));
        Assert.True(InningsVerifier.Verify(Human.Value).Matches);
    }

    /// <summary>
    /// Both innings go through the whole service on each kind of database. The held one must be
    /// missing from the board yet visible to the moderator, and the release alone must bring it
    /// back, ahead of the human-paced one.
    /// </summary>
    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task A_bot_s_innings_is_held_off_the_board_with_its_measures_until_a_moderator_releases_it(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(database, new ReplayInningsVerifier(TimeProvider.System));
        var moderator = new Moderator(database);
        // Ranked innings are played on the service's tickets, as the game plays them.
        var human = BotInnings.Play(GameMode.Classic, 21, ticket: await service.TicketAsync("ann"), hand: AutoPlayHand.Human);
        var strong = BotInnings.Play(GameMode.Classic, 21, ticket: await service.TicketAsync("bot"), hand: AutoPlayHand.Strong);
        string person = await service.SubmitAsync("ann", human.Encode());
        string bot = await service.SubmitAsync("bot", strong.Encode());

        Assert.Equal("verified", (await service.SettledAsync(person)).GetProperty("state").GetString());
        var held = await service.SettledAsync(bot);
        string reason = HandMeasures.Of(strong).HoldReason!;
        Assert.Equal(("held", reason), (held.GetProperty("state").GetString(), held.GetProperty("reason").GetString()));
        Assert.Equal([person], (await service.BoardAsync("/v1/boards/classic")).Select(row => row.GetProperty("inningsId").GetString()));
        string list = await moderator.MustAsync("held");
        Assert.Contains($"{bot}  held  {strong.Result.Runs} on classic", list, StringComparison.Ordinal);
        Assert.Contains($"    hand: {HandMeasures.Of(strong)}", list, StringComparison.Ordinal);
        Assert.Contains($"    hand: {HandMeasures.Of(human)}", await moderator.MustAsync("recent"), StringComparison.Ordinal);

        await moderator.MustAsync("release", bot, "--by", "mia", "--why", "a tournament player, seen on video");

        Assert.Equal([bot, person], (await service.BoardAsync("/v1/boards/classic")).Select(row => row.GetProperty("inningsId").GetString()));
    }
}
