using System.Globalization;
using Zorvane.Game.Match;
using Zorvane.LeaderboardTests;
using Zorvane.Match;
using Zorvane.Match.Recordings;

namespace Zorvane.Reliability.Hand;

/// <summary>
/// The measures of a human's hand against three bots: the strong player and the human-paced one,
/// each playing the real game headless (Classic innings, then Challenges), and a bot that reads
/// the innings' draws on the simulation. Every innings is verified, then measured as the
/// leaderboard service measures it. A failure is an innings that does not verify, a strong or
/// draws-reading innings that passes though it was long enough to be judged (a Challenge won in
/// a few shots says too little of a hand: those are counted apart), or fewer than 99 % of the
/// human-paced innings passing.
/// </summary>
internal sealed class HandCampaign(int seed, int innings)
{
    public const string Name = "hand";

    /// <summary>The share (percent) of human-paced innings that must pass.</summary>
    private const int HumanPasses = 99;

    private enum Bot { Strong, Human, DrawsReader }

    public int Run()
    {
        bool failed = false;
        foreach (var mode in new[] { GameMode.Classic, GameMode.Challenges })
            foreach (var bot in Enum.GetValues<Bot>())
                failed |= !Measure(bot, mode);
        return failed ? CampaignExit.Failures : CampaignExit.Clean;
    }

    private bool Measure(Bot bot, GameMode mode)
    {
        var measured = new (HandMeasures Measures, InningsRecording Recording, string? Refusal)[innings];
        var seeds = new MatchRandom((ulong)(uint)seed ^ ((ulong)mode << 32));
        var drawsSeeds = Enumerable.Range(0, innings).Select(_ => seeds.NextSeed()).ToArray();
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) };
        Parallel.For(0, innings, parallel, i =>
        {
            int gameSeed = unchecked(seed * 1_000_003 + i);
            var recording = bot switch
            {
                Bot.Strong => BotInnings.Play(mode, gameSeed, hand: AutoPlayHand.Strong),
                Bot.Human => BotInnings.Play(mode, gameSeed, hand: AutoPlayHand.Human),
                _ => DrawsReader.Play(mode, drawsSeeds[i]),
            };
            var verdict = InningsVerifier.Verify(recording);
            measured[i] = (HandMeasures.Of(recording), recording, verdict.Matches ? null : verdict.Reason);
        });

        int held = measured.Count(m => m.Measures.Tells != HandTells.None);
        int tooShort = measured.Count(m => m.Measures.Tells == HandTells.None && m.Measures.Shots < HandMeasures.JudgedShots);
        int unverified = measured.Count(m => m.Refusal is not null);
        string tells = string.Join(' ', Enum.GetValues<HandTells>().Where(t => t != HandTells.None)
            .Select(t => $"{Snake(t)}={measured.Count(m => m.Measures.Tells.HasFlag(t))}"));
        var runs = measured.Select(m => m.Recording.Result.Runs).Order().ToArray();
        var shots = measured.Select(m => m.Measures.Shots).Order().ToArray();
        var means = measured.Where(m => m.Measures.Shots > 0).Select(m => m.Measures.MeanReactionMs).Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"hand: bot={Snake(bot)} mode={mode.ToString().ToLowerInvariant()} innings={innings} held={held} passed={innings - held} passed_too_short_to_judge={tooShort} unverified={unverified} {tells} "
            + $"runs_median={Median(runs)} shots_median={Median(shots)} mean_reaction_ms_median={Median(means)} "
            + $"under_floor_pct={Percent(measured.Sum(m => m.Measures.UnderFloor), measured.Sum(m => m.Measures.Shots))} "
            + $"common_pct={Percent(measured.Sum(m => m.Measures.CommonReactions), measured.Sum(m => m.Measures.Shots))} "
            + $"spread_ms_median={Median([.. measured.Where(m => m.Measures.Shots >= HandMeasures.JudgedShots).Select(m => m.Measures.SpreadMs).Order()])} "
            + $"gambles_won_pct={Percent(measured.Sum(m => m.Measures.GamblesWon), measured.Sum(m => m.Measures.Gambles))} gambles_median={Median([.. measured.Select(m => m.Measures.Gambles).Order()])} "
            + $"shortest_catch_median={Median([.. measured.Where(m => m.Measures.Catches > 0).Select(m => m.Measures.ShortestCatch).Order()])}"));
        foreach (var (measures, recording, refusal) in measured.Where(m => m.Refusal is not null).Take(3))
            Console.WriteLine($"  does not verify (seed {recording.Seed}): {refusal}");
        bool ok = unverified == 0 && (bot == Bot.Human ? (innings - held) * 100 >= HumanPasses * innings : held + tooShort == innings);
        bool Wrong(HandMeasures m) => bot == Bot.Human ? m.Tells != HandTells.None : m.Tells == HandTells.None && m.Shots >= HandMeasures.JudgedShots;
        foreach (var (measures, recording, _) in measured.Where(m => Wrong(m.Measures)).Take(5))
            Console.WriteLine($"  {(bot == Bot.Human ? "held" : "passed")} (seed {recording.Seed}, {recording.Result.Runs} runs): {measures}{(measures.HoldReason is { } why ? " — " + why : "")}");
        return ok;
    }

    private static string Percent(long part, long whole) => whole == 0 ? "0" : (part * 100.0 / whole).ToString("0.0", CultureInfo.InvariantCulture);

    private static int Median(int[] sorted) => sorted.Length == 0 ? 0 : sorted[sorted.Length / 2];

    private static string Snake<T>(T value) where T : Enum =>
        string.Concat(value.ToString().Select((c, i) => char.IsUpper(c) && i > 0 ? "_" + char.ToLowerInvariant(c) : char.ToLowerInvariant(c).ToString()));
}
