using Microsoft.Extensions.Options;
using Zorvane.Leaderboards;
using Zorvane.Leaderboards.Moderation;

// dotnet run --project src/Zorvane.Leaderboards [-- --urls http://127.0.0.1:5080] [--Leaderboard:Postgres "Host=…"]
// dotnet run --project src/Zorvane.Leaderboards -- moderate help
if (args is ["moderate", .. var moderation]) return await ModerationCommand.RunAsync(moderation, Console.Out, Console.Error);
try
{
    await LeaderboardApp.Build(args).RunAsync();
    return 0;
}
catch (OptionsValidationException invalid)
{
    await Console.Error.WriteLineAsync($"the service's settings cannot work: {string.Join("; ", invalid.Failures)}");
    return 2;
}

public partial class Program;
