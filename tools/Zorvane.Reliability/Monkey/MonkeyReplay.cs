using Zorvane.Reliability.Checks;

namespace Zorvane.Reliability.Monkey;

/// <summary>
/// Plays a monkey failure's input script into the built game, started afresh on a copy of the
/// stored state the run had, and judges it as the campaign did: its exit, its error stream, and the
/// state it dumps at the end of the script and after quitting.
/// </summary>
internal static class MonkeyReplay
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>The failure the built game shows on the case; null when it runs clean.</summary>
    public static Problem? Run(string folder)
    {
        var failure = FailureCase.Read(folder);
        using var scratch = new Scratch("replay");
        string data = scratch.NewFolder("data");
        DataSnapshot.Take(Path.Combine(folder, FailureCase.DataFolder)).RestoreTo(data);
        string quitState = Path.Combine(scratch.Path, "quit-state.json");
        var result = GameProcess.Run(
            [.. failure.Arguments, "--data-dir", data, "--script", Path.Combine(folder, MonkeyCampaign.ScriptFile), "--dump", quitState],
            Timeout, workingDirectory: scratch.Path);
        if (result.TimedOut || result.ExitCode != 0) return new Problem("the game: " + result.Describe());
        if (result.ErrorLines.FirstOrDefault() is { } line) return new Problem("the game logged: " + line);
        foreach (var dump in new[] { Path.Combine(scratch.Path, MonkeyCampaign.EndState), quitState })
            if (File.Exists(dump) && StateChecks.Problems(File.ReadAllText(dump)) is { Count: > 0 } problems)
                return new Problem(problems[0]);
        return null;
    }
}
