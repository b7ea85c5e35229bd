/*
 * Tests the replaying verifier, first directly on encoded recordings and then behind the HTTP
 * service. BotInnings plays honest innings, Tamper makes one named change to a recording, and the
 * verifier must answer with the matching board and score or with a refusal. The Tamperings table
 * drives both the direct test and the HTTP test, so a new entry there needs a case in Tamper and
 * is then covered twice. The Classic and Assisted recordings are played on first use and kept.
 */
using System.Net;
using Zorvane.Game.Replays;
using Zorvane.Game.Rules;
using Zorvane.Leaderboards.Verification;
using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.LeaderboardTests;

/// <summary>The service with the game's own verifier, on recordings the game made, honest and tampered with.</summary>
public sealed class RealVerifierTests
{
    private static readonly Lazy<InningsRecording> Classic = new(() => BotInnings.Play(GameMode.Classic, 7));

    /// <summary>
    /// How selects the case in Tamper, and Reason is a fragment the refusal must contain. The
    /// number of entries also sets the ticket limit in the HTTP test.
    /// </summary>
    private static readonly (string How, string Reason)[] Tamperings =
        [
            ("a forged result", "replays to InningsResult { Runs = "), ("a moved input", "land on other frames or blocks"), ("a wrong version", "played under rules version 99"),
            ("a x6 catch before every shot", "PowerUp command of frame"), ("a catch before the last shot", "PowerUp command of frame"),
            ("a pause after the end", "comes after the innings ended"), ("the end a frame early", "had not ended by frame"),
            ("an end frame of 2^31 - 1", "an innings ends within 216000 frames"),
        ];

    /// <summary>
    /// Only the names and reasons become theory data. The recording is played and altered inside
    /// the test.
    /// </summary>
    public static TheoryData<string, string> Tampered()
    {
        var data = new TheoryData<string, string>();
        foreach (var (how, reason) in Tamperings) data.Add(how, reason);
        return data;
    }

    /// <summary>
    /// Each case alters one aspect and leaves the rest as played. For the catch before every shot,
    /// inputs Start, Shot become Start, PowerUp, Shot, with the PowerUp on the shot's own frame.
    /// The pause after the end also moves the end frame by 30, so that the pause still lies within
    /// the recorded length. The huge end frame keeps just a start and a pause, on frames 1 and 2.
    /// An unknown name throws, so a misspelt entry cannot pass as an honest recording.
    /// </summary>
    private static InningsRecording Tamper(string how, InningsRecording honest) => how switch
    {
        "a forged result" => BotInnings.Edited(honest, result: honest.Result with { Runs = honest.Result.Runs + 60 }),
        "a moved input" => BotInnings.Edited(honest, inputs: MoveFirstShot(honest, frames: 9)),
        "a wrong version" => BotInnings.Edited(honest, rulesVersion: 99),
        "a x6 catch before every shot" => BotInnings.Edited(honest, inputs: [.. honest.Inputs.SelectMany(i => i.Kind == InningsInputKind.Shot ? [i with { Kind = InningsInputKind.PowerUp, Argument = 1 }, i] : new[] { i })]),
        "a catch before the last shot" => BotInnings.Edited(honest, inputs: honest.Inputs.Insert(honest.Inputs.LastIndexOf(honest.Inputs.Last(i => i.Kind == InningsInputKind.Shot)),
            honest.Inputs.Last(i => i.Kind == InningsInputKind.Shot) with { Kind = InningsInputKind.PowerUp, Argument = 1 })),
        "a pause after the end" => BotInnings.Edited(honest, inputs: honest.Inputs.Add(new InningsInput(honest.EndFrame + 30, InningsInputKind.Pause, 0)), endFrame: honest.EndFrame + 30),
        "the end a frame early" => BotInnings.Edited(honest, endFrame: honest.EndFrame - 1),
        "an end frame of 2^31 - 1" => BotInnings.Edited(honest, inputs: [new InningsInput(1, InningsInputKind.Start, 0), new InningsInput(2, InningsInputKind.Pause, 0)], endFrame: int.MaxValue),
        _ => throw new ArgumentException(how, nameof(how)),
    };

    [Theory, MemberData(nameof(Tampered))]
    public void A_tampered_recording_is_refused_with_its_reason(string how, string reason)
    {
        var verdict = new ReplayInningsVerifier(TimeProvider.System).Verify(Tamper(how, Classic.Value).Encode());

        var refused = Assert.IsType<InningsVerdict.RefusedFor>(verdict);
        // A fragment is enough, because the full reason can carry frame numbers and results that
        // depend on the innings.
        Assert.Contains(reason, refused.Reason, StringComparison.Ordinal);
    }

    [Fact]
    public void Honest_innings_are_ranked_on_their_mode_s_board_with_the_replayed_score()
    {
        var verifier = new ReplayInningsVerifier(TimeProvider.System);
        var day = new DateOnly(2026, 12, 24);
        var daily = BotInnings.Play(GameMode.Classic, 8, daily: day);
        var challenge = BotInnings.Play(GameMode.Challenges, 2009);
        var worldCup = BotInnings.Play(GameMode.WorldCup, 3011);

        Assert.Equal(InningsVerdict.Ranked("classic", Classic.Value.Result.Runs), verifier.Verify(Classic.Value.Encode()));
        Assert.Equal(InningsVerdict.Ranked("daily-2026-12-24", daily.Result.Runs), verifier.Verify(daily.Encode()));
        // A challenge that was not won is still ranked, but with a score of 0 whatever runs were
        // made.
        Assert.Equal(InningsVerdict.Ranked("challenges", challenge.Result.Won ? challenge.Result.Runs : 0), verifier.Verify(challenge.Encode()));
        // This recording is honest too: it is refused for its mode, not for its replay.
        Assert.Equal(InningsVerdict.Refused("WorldCup innings are not ranked"), verifier.Verify(worldCup.Encode()));
    }

    [Fact]
    public void A_daily_innings_of_a_day_to_come_is_refused()
    {
        // The day is counted in UTC, one day after the current date, and the verifier is given the
        // system clock to judge it by.
        var tomorrow = DateOnly.FromDateTime(DateTime.UtcNow).AddDays(1);
        var early = BotInnings.Play(GameMode.Classic, 9, daily: tomorrow);

        var verdict = new ReplayInningsVerifier(TimeProvider.System).Verify(early.Encode());

        Assert.Equal(InningsVerdict.Refused($"the daily challenge of {tomorrow:yyyy-MM-dd} has not begun"), verdict);
    }

    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task Over_http_an_honest_innings_is_ranked_and_tampered_ones_are_refused(string kind)
    {
        await using var database = await TestDatabases.CreateAsync(kind);
        // Mallory is dealt one ticket for each tampering, so the limit on outstanding tickets is
        // set to their number, here eight.
        await using var service = await ServiceUnderTest.StartAsync(database, new ReplayInningsVerifier(TimeProvider.System),
            ("Leaderboard:TicketsOutstanding", $"{Tamperings.Length}"));
        // The ticket has to be dealt before the innings is played, because the innings is played
        // on it.
        var honest = BotInnings.Play(GameMode.Classic, 7, ticket: await service.TicketAsync("ann"));

        string honestId = await service.SubmitAsync("ann", honest.Encode());
        // Each tampered with on a ticket of its own, so that nothing but the replay refuses it.
        var refusedIds = new List<string>();
        foreach (var (how, _) in Tamperings)
            refusedIds.Add(await service.SubmitAsync("mallory", Tamper(how, BotInnings.Play(GameMode.Classic, 7, ticket: await service.TicketAsync("mallory"))).Encode()));
        using var garbage = await service.PostAsync("mallory", ServiceUnderTest.SecretOf("mallory"), "mallory", "not a replay at all"u8.ToArray());

        var verified = await service.SettledAsync(honestId);
        Assert.Equal(("verified", honest.Result.Runs, 1L), (verified.GetProperty("state").GetString(), verified.GetProperty("score").GetInt64(), verified.GetProperty("rank").GetInt64()));
        foreach (var id in refusedIds) Assert.Equal("refused", (await service.SettledAsync(id)).GetProperty("state").GetString());
        // The post is accepted although its bytes are no replay: acceptance says nothing of the
        // content, which is judged later by a verifier.
        Assert.Equal(HttpStatusCode.Accepted, garbage.StatusCode);
        // One row is left from all the posts, so neither the tampered innings nor the garbage
        // reached the board.
        Assert.Equal([honestId], (await service.BoardAsync("/v1/boards/classic")).Select(row => row.GetProperty("inningsId").GetString()));
    }

    /// <summary>
    /// Played with the same mode and number as Classic, but at match speed 70.
    /// </summary>
    private static readonly Lazy<InningsRecording> Assisted = new(() => BotInnings.Play(GameMode.Classic, 7, matchSpeed: 70));

    [Theory, MemberData(nameof(TestDatabases.All), MemberType = typeof(TestDatabases))]
    public async Task An_assisted_innings_verifies_at_its_speed_but_the_service_refuses_to_rank_it(string kind)
    {
        var assisted = Assisted.Value;
        // Makes sure the recording carries the speed, without which the rest of the test would be
        // checking an ordinary innings.
        Assert.Equal(70, assisted.MatchSpeed);
        var replayed = InningsVerifier.Verify(assisted);
        // The replay itself matches, so the refusal on the next line comes from the assistance and
        // not from a failed replay.
        Assert.True(replayed.Matches, replayed.Reason);
        Assert.Equal(InningsVerdict.Refused(Boards.AssistedRefusal), new ReplayInningsVerifier(TimeProvider.System).Verify(assisted.Encode()));

        await using var database = await TestDatabases.CreateAsync(kind);
        await using var service = await ServiceUnderTest.StartAsync(database, new ReplayInningsVerifier(TimeProvider.System));
        var settled = await service.SettledAsync(await service.SubmitAsync("ann", assisted.Encode()));
        Assert.Equal(("refused", Boards.AssistedRefusal), (settled.GetProperty("state").GetString(), settled.GetProperty("reason").GetString()));
        Assert.Empty(await service.BoardAsync("/v1/boards/classic"));
    }

    /// <summary>The inputs with the first shot played <paramref name="frames"/> later (and before the next input still).</summary>
    private static System.Collections.Immutable.ImmutableArray<InningsInput> MoveFirstShot(InningsRecording recording, int frames)
    {
        var inputs = recording.Inputs;
        int shot = inputs.IndexOf(inputs.First(input => input.Kind == InningsInputKind.Shot));
        // The next input's frame is the upper limit, which keeps the inputs in frame order. With a
        // shot on frame 100 and a move of 9, a next input on 200 gives 109, and one on 105 gives
        // 105. A shot that is the last input has no such limit.
        int latest = shot + 1 < inputs.Length ? inputs[shot + 1].Frame : int.MaxValue;
        var moved = inputs[shot] with { Frame = Math.Min(inputs[shot].Frame + frames, latest) };
        // If the next input is on the shot's own frame the shot cannot move, and the result would
        // be an honest recording. The test then stops here instead of failing later with a
        // misleading verdict.
        Assert.NotEqual(inputs[shot].Frame, moved.Frame);
        // SetItem returns a new array, so the recording passed in, which may be the shared one,
        // keeps its inputs.
        return inputs.SetItem(shot, moved);
    }
}
