using Zorvane.Desktop;
using Zorvane.Desktop.Platform;
using Zorvane.Engine;

namespace Zorvane.HostTests;

/// <summary>The real game, headless, killed at every write of a won World Cup final.</summary>
public class CrashTests
{
    // The final in progress against PAK (8), with the quarter- and semi-final sides flagged; two World Cups won before.
    private const string BeforeFinal =
        "{\"ZRV_FreshTourn\": 1, \"ZRV_TM_NO\": 9, \"ZRV_OppTeam\": 8, \"ZRV_AP_3\": 1, \"ZRV_AP_5\": 1, \"ZRV_AP_8\": 1, \"ZRV_TotalWCWon\": 2}";

    private static readonly string[] WorldCupKeys =
        ["ZRV_FreshTourn", "ZRV_TM_NO", "ZRV_OppTeam", "ZRV_TotalWCWon", .. Enumerable.Range(2, 13).Select(t => "ZRV_AP_" + t)];

    /// <summary>The tournament as the next start would read it (backup and all).</summary>
    private static string WorldCup(string dataDir)
    {
        var store = new PreferenceStore(Path.Combine(dataDir, "preferences.json"));
        return string.Join(", ", WorldCupKeys.Select(k => $"{k} {store.GetInt(k)}").Where(kv => !kv.EndsWith(" 0")));
    }

    [Fact]
    public void Killed_after_any_write_of_a_won_final_the_store_holds_the_tournament_before_the_final_or_after_it()
    {
        const string before = "ZRV_FreshTourn 1, ZRV_TM_NO 9, ZRV_OppTeam 8, ZRV_TotalWCWon 2, ZRV_AP_3 1, ZRV_AP_5 1, ZRV_AP_8 1";
        const string after = "ZRV_OppTeam 8, ZRV_TotalWCWon 3";
        int killsAfterTheWin = 0;
        for (int write = 1; ; write++)
        {
            Assert.True(write <= 60, "the final was not over after 60 writes");
            using var dir = new TempFolder();
            File.WriteAllText(Path.Combine(dir.Path, "preferences.json"), BeforeFinal);

            // The bot opens the World Cup panel, wins the final and goes back to the hub.
            var run = ChildGame.Run(["--headless", "--scene", "03_ModeSelectScreen", "--mode", "3", "--autoplay", "--seed", "1",
                "--frames", "20000", "--data-dir", dir.Path], new Dictionary<string, string> { [CrashDrill.Variable] = write.ToString() });

            string state = WorldCup(dir.Path);
            if (run.ExitCode == 0)
            {
                Assert.Equal(after, state);
                Assert.True(killsAfterTheWin > 0, "no kill came after the write of the win");
                return;
            }
            if (!OperatingSystem.IsWindows()) Assert.Equal(128 + 9, run.ExitCode);  // SIGKILL, not a crash of its own
            Assert.True(state is before or after, $"killed after write {write}, the store holds: {state}");
            if (state == after) killsAfterTheWin++;
        }
    }
}
