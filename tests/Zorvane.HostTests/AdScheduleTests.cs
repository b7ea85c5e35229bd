/*
 * Runs the desktop program headless inside the test process, with a script that waits and writes
 * state dumps at five moments, then compares each dump with the advert schedule. The script, the
 * dumps and the program's data share one temporary folder, which is removed even when a check
 * fails.
 */
using System.Text.Json;
using Zorvane.Desktop;

namespace Zorvane.HostTests;

public class AdScheduleTests
{
    private static readonly string[] Adverts = ["banner", "mediumRectangle", "interstitial", "rewarded"];

    [Fact]
    public void Ninety_seconds_on_the_hub_headless_ask_for_exactly_the_adverts_of_the_schedule()
    {
        var dir = Directory.CreateTempSubdirectory("zorvane-hub-");
        try
        {
            string At(int second) => Path.Combine(dir.FullName, $"at{second}.json");
            // The waits add up: 10, 19.5, 25, 45 and 90 seconds. The second dump is therefore
            // taken half a second after the time in its name.
            File.WriteAllText(Path.Combine(dir.FullName, "hub.txt"),
                $"wait 10\ndump {At(10)}\nwait 9.5\ndump {At(19)}\nwait 5.5\ndump {At(25)}\nwait 20\ndump {At(45)}\nwait 45\ndump {At(90)}\n");

            int exit = Program.Main(["--headless", "--scene", "03_ModeSelectScreen", "--seed", "1",
                "--data-dir", Path.Combine(dir.FullName, "data"), "--script", Path.Combine(dir.FullName, "hub.txt")]);

            // Main has returned by now, so the dumps are complete; a failed run stops here instead
            // of at a missing file.
            Assert.Equal(Program.Ok, exit);
            (int Second, int Interstitial, int Rewarded)[] expected = [(10, 0, 0), (19, 1, 0), (25, 1, 0), (45, 1, 1), (90, 2, 2)];
            foreach (var (second, interstitial, rewarded) in expected)
            {
                var dump = JsonDocument.Parse(File.ReadAllText(At(second))).RootElement;
                var ads = dump.GetProperty("ads");
                int ShowRequests(string advert) => ads.GetProperty(advert).GetProperty("showRequests").GetInt32();
                // The counts are running totals, so 2 at 90 seconds means one more request since
                // the dump at 45.
                Assert.True((interstitial, rewarded) == (ShowRequests("interstitial"), ShowRequests("rewarded")), $"at {second} s");
                foreach (var advert in Adverts)
                {
                    var a = ads.GetProperty(advert);
                    // Compares names and order, so adding, removing or moving a field of the dump
                    // fails here.
                    Assert.Equal(["requests", "loads", "showRequests", "shows", "closes", "loaded", "visible"], a.EnumerateObject().Select(p => p.Name));
                    Assert.True(a.GetProperty("loads").GetInt32() <= a.GetProperty("requests").GetInt32(), $"{advert} at {second} s");
                }
                Assert.Equal(0, ads.GetProperty("rewardsRaised").GetInt32());
                var analytics = dump.GetProperty("analytics");
                Assert.True(analytics.GetProperty("initialised").GetBoolean());
                Assert.True(analytics.GetProperty("topicSubscribed").GetBoolean());
                Assert.Equal(0, analytics.GetProperty("events").GetInt32());
                // Single throws when no object or more than one has this name, so a renamed panel
                // cannot pass as inactive.
                bool notice = dump.GetProperty("objects").EnumerateArray().Single(o => o.GetProperty("name").GetString() == "PanelShowingAd").GetProperty("active").GetBoolean();
                // The panel is up only in the dump at 19.5 seconds; by 25 it is down again
                // although the interstitial count is still 1.
                Assert.Equal(second == 19, notice);
            }
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
