using Zorvane.Leaderboards.Moderation;

namespace Zorvane.LeaderboardTests;

/// <summary>The moderation command as a moderator runs it on a test's database: its exit code and what it printed.</summary>
public sealed class Moderator(TestDatabase database)
{
    public async Task<(int Exit, string Output, string Errors)> RunAsync(params string[] args)
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        int exit = await ModerationCommand.RunAsync([.. args, .. database.Settings.Select(setting => $"--{setting.Key}={setting.Value}")], output, errors);
        return (exit, output.ToString(), errors.ToString());
    }

    /// <summary>Runs a command that must succeed; what it printed.</summary>
    public async Task<string> MustAsync(params string[] args)
    {
        var (exit, output, errors) = await RunAsync(args);
        Assert.True(exit == ModerationCommand.Done, $"moderate {string.Join(' ', args)} ended with {exit}: {errors}");
        return output;
    }
}
