using Zorvane.Leaderboards;

// dotnet run --project src/Zorvane.Leaderboards [-- --urls http://127.0.0.1:5080] [--Leaderboard:Postgres "Host=…"]
await LeaderboardApp.Build(args).RunAsync();

public partial class Program;
