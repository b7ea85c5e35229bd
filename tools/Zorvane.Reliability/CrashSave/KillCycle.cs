using System.Globalization;

namespace Zorvane.Reliability.CrashSave;

/// <summary>
/// One run between two kills: the stored state it starts from, how it is killed (after the crash
/// drill's write count <see cref="KillAfter"/>, or at the moment <see cref="KillAt"/>), and the game's seed.
/// </summary>
internal sealed record KillCycle(DataSnapshot Before, int? KillAfter, TimeSpan KillAt, int GameSeed)
{
    /// <summary>The game's crash drill: with this set to k, a headless run kills itself right after its k-th preferences write.</summary>
    public const string KillAfterWrite = "ZORVANE_KILL_AFTER_WRITE";

    /// <summary>A World Cup from its first match writes the preferences about 30 times (one write a change of progress).</summary>
    public const int MostWrites = 32;

    /// <summary>A World Cup under the bot takes well under half a second of wall time here, start-up included.</summary>
    public static readonly TimeSpan LongestRandomKill = TimeSpan.FromMilliseconds(450);

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);
    private static readonly string[] Play = ["--headless", "--autoplay", "--scene", "03_ModeSelectScreen", "--mode", "3", "--frames", "100000"];
    /// <summary>The start after a kill: the hub with the World Cup panel open reads the stored schedule.</summary>
    private static readonly string[] Restart = ["--headless", "--scene", "03_ModeSelectScreen", "--mode", "3", "--frames", "2"];

    public static KillCycle Next(Random random, bool drill, string data, int gameSeed) =>
        drill && random.Next(2) == 0
            ? new KillCycle(DataSnapshot.Take(data), random.Next(1, MostWrites + 1), TimeSpan.Zero, gameSeed)
            : new KillCycle(DataSnapshot.Take(data), null, LongestRandomKill * random.NextDouble(), gameSeed);

    public List<string> Arguments => [.. Play, "--seed", GameSeed.ToString(CultureInfo.InvariantCulture)];

    public Dictionary<string, string> Environment =>
        KillAfter is int k ? new() { [KillAfterWrite] = k.ToString(CultureInfo.InvariantCulture) } : [];

    /// <summary>Whether the game kills itself after its first write when asked to.</summary>
    public static bool HasCrashDrill(string data)
    {
        var result = GameProcess.Run([.. Play, "--seed", "1", "--data-dir", data], Timeout,
            environment: new Dictionary<string, string> { [KillAfterWrite] = "1" });
        return result.ExitCode == GameProcess.KilledExitCode;
    }

    /// <summary>Runs the cycle on <paramref name="data"/>, which holds <see cref="Before"/>, and judges what it leaves.</summary>
    public (Problem? Problem, bool Killed) Run(string data)
    {
        var before = StoredState.Read(data);
        var inningsBefore = StoredInnings.Read(data);
        var run = GameProcess.Run([.. Arguments, "--data-dir", data], Timeout, environment: Environment, killAfter: KillAfter is null ? KillAt : null);
        if (run.TimedOut || (run.ExitCode != 0 && !run.Killed)) return (new Problem("the run: " + run.Describe()), run.Killed);
        if (run.ErrorLines.FirstOrDefault() is { } line) return (new Problem("the run logged: " + line), run.Killed);
        return (InningsLost(inningsBefore, data) ?? Judge(before, data), run.Killed);
    }

    /// <summary>
    /// Every innings kept before the kill is still there, once: those the database held when the
    /// run started, and those the run's log says it kept. The database itself must read and check clean.
    /// </summary>
    public static Problem? InningsLost(StoredInnings before, string data)
    {
        var after = StoredInnings.Read(data);
        if (after.Problem is { } problem) return new Problem("after the kill: " + problem);
        var kept = before.Hashes.Concat(StoredInnings.KeptBy(Path.Combine(data, "zorvane.log")));
        return kept.FirstOrDefault(h => !after.Hashes.Contains(h)) is { } lost
            ? new Problem($"after the kill: innings {lost[..12]}, kept before it, is not in {Zorvane.Game.Replays.InningsStore.FileName}")
            : null;
    }

    /// <summary>What the stored state in <paramref name="data"/> says after the kill, and what the game says when it starts on it.</summary>
    public static Problem? Judge(StoredState before, string data)
    {
        if (StoredStateOrder.Problems(before, StoredState.Read(data)) is { Count: > 0 } problems) return new Problem("after the kill: " + problems[0]);
        var restart = GameProcess.Run([.. Restart, "--data-dir", data], Timeout);
        if (restart.TimedOut || restart.ExitCode != 0) return new Problem("the start after the kill: " + restart.Describe());
        return restart.ErrorLines.FirstOrDefault() is { } said ? new Problem("the start after the kill logged: " + said) : null;
    }
}
