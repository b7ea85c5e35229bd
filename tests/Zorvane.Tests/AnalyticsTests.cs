/*
 * Exercises the analytics service in two ways: through the FirebaseManager on the game's
 * PersistantObject inside a Harness, and directly as a LocalAnalytics sink writing to a temporary
 * folder. The Harness tests call Checked first, because the manager's state depends on a
 * dependency check that answers asynchronously. The direct tests cover queueing before collection
 * is on and the roll-over by size. Where written events matter, Lines reads them back from the
 * disk, so the assertions see the stored JSON and not the service's own memory.
 */
using System.Text.Json;
using Zorvane.Engine;
using Zorvane.Game.Services;

namespace Zorvane.Tests;

public class AnalyticsTests
{
    private static FirebaseManager Analytics(Harness h) => h.Obj("PersistantObject").Require<FirebaseManager>();

    /// <summary>
    /// Blocks up to 10 real seconds on the check's task, then runs one frame before the caller
    /// reads any manager state. Without the wait, a test could look at the manager before the
    /// answer is in.
    /// </summary>
    private static void Checked(Harness h)
    {
        Assert.True(Analytics(h).Checked.Wait(TimeSpan.FromSeconds(10)), "the dependency check did not answer");
        h.Frames(1);
    }

    /// <summary>
    /// Parses each line on its own, so a blank or half-written line throws and fails the test.
    /// Clone detaches the element from its JsonDocument, so it does not depend on that document's
    /// lifetime.
    /// </summary>
    private static List<JsonElement> Lines(string path) =>
        File.ReadAllLines(path).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Each_screen_event_is_one_line_with_its_time_its_name_and_the_version_parameter_in_the_order_sent()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        Checked(h);
        h.Tap("Btn_Mode_2");
        h.ArriveThroughLoading("04_InGameScreen");
        h.Game.ShowMS();
        h.ArriveThroughLoading("03_ModeSelectScreen");
        h.Tap("Btn_Mode_1");

        var lines = Lines(Path.Combine(h.DataDir, LocalAnalytics.FileName));
        // Only the two mode taps leave events; arriving at the scenes and the ShowMS call between
        // them must add none.
        Assert.Equal(["ZRV_MODE_2", "ZRV_MODE_1"], lines.Select(l => l.GetProperty("event").GetString()));
        foreach (var line in lines)
        {
            Assert.Equal(["time", "event", "params"], line.EnumerateObject().Select(p => p.Name));
            var parameter = Assert.Single(line.GetProperty("params").EnumerateObject());
            // The version text is the parameter's name, not its value; the value is a single
            // space.
            Assert.Equal(("3.0f", " "), (parameter.Name, parameter.Value.GetString()));
            // RoundtripKind keeps the UTC marker of the stored text. A plain Parse would convert
            // to local time, and the Kind check below would fail.
            var time = DateTime.Parse(line.GetProperty("time").GetString()!, null, System.Globalization.DateTimeStyles.RoundtripKind);
            Assert.Equal(DateTimeKind.Utc, time.Kind);
            Assert.True(Math.Abs((DateTime.UtcNow - time).TotalMinutes) < 5);
        }
        Assert.Equal(2, Analytics(h).Analytics.EventsWritten);
    }

    [Fact]
    public void Start_up_switches_collection_on_sets_the_sign_up_property_and_subscribes_once()
    {
        using var h = new Harness(scene: "03_ModeSelectScreen");
        Checked(h);
        var manager = Analytics(h);
        Assert.Equal(DependencyStatus.Available, manager.dependencyStatus);
        Assert.True(manager.IsInitialised);
        Assert.Equal(["ZRV"], manager.Analytics.Topics);
        Assert.Equal("ZRV_Init", manager.Analytics.UserProperty(LocalAnalytics.UserPropertySignUpMethod));
        Assert.Contains(h.Runtime.Log.Captured!, l => l.StartsWith("analytics: local service ready"));
        // Leaving the mode screen and coming back would show a subscription tied to the scene load
        // as a second topic.
        h.Runtime.LoadSceneNow("04_InGameScreen");
        h.Runtime.LoadSceneNow("03_ModeSelectScreen");
        h.Frames(2);
        Assert.Single(manager.Analytics.Topics);
    }

    [Fact]
    public void Events_logged_before_collection_starts_are_written_in_order_once_it_does()
    {
        var dir = Directory.CreateTempSubdirectory("zorvane-analytics-");
        try
        {
            var sink = new LocalAnalytics(dir.FullName, _ => { });
            sink.LogEvent("ZRV_INTRO", "3.0f", " ");
            sink.LogEvent("ZRV_QUOTES", "3.0f", " ");
            string path = Path.Combine(dir.FullName, LocalAnalytics.FileName);
            // Collection is still off, so the two events above may be held but must not create the
            // file.
            Assert.False(File.Exists(path));

            sink.SetAnalyticsCollectionEnabled(true);
            sink.LogEvent("ZRV_WOF", "3.0f", " ");
            Assert.Equal(["ZRV_INTRO", "ZRV_QUOTES", "ZRV_WOF"], Lines(path).Select(l => l.GetProperty("event").GetString()));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void An_unwritable_events_file_leaves_analytics_off_with_one_error_line_and_the_game_plays_on()
    {
        // A folder where the file should be: it cannot be opened for appending, even by root.
        using var h = new Harness(scene: "03_ModeSelectScreen", prepare: dir => Directory.CreateDirectory(Path.Combine(dir, LocalAnalytics.FileName)));
        Checked(h);
        var manager = Analytics(h);
        Assert.NotEqual(DependencyStatus.Available, manager.dependencyStatus);
        Assert.Single(h.Runtime.Log.Captured!, l => l == "Could not resolve all Firebase dependencies: " + manager.dependencyStatus);
        Assert.False(manager.IsInitialised);
        Assert.False(manager.TopicSubscribed);
        Assert.Empty(manager.Analytics.Topics);

        h.Tap("Btn_Mode_1");
        h.ArriveThroughLoading("04_InGameScreen");
        // The same tap writes ZRV_MODE_1 when the service is up, so a count of 0 shows that the
        // event was dropped and not merely absent.
        Assert.Equal(0, manager.Analytics.EventsWritten);
        Assert.Equal(0, h.SceneErrors);
    }

    [Fact]
    public void The_file_rolls_over_at_its_limit_keeping_one_previous_file()
    {
        var dir = Directory.CreateTempSubdirectory("zorvane-analytics-");
        try
        {
            // The extra 1 is the line break. Length counts characters, which equals bytes only
            // while the line is plain ASCII.
            int lineBytes = LocalAnalytics.Line(DateTime.UtcNow, "ZRV_MODE_1", "3.0f", " ").Length + 1;
            var sink = new LocalAnalytics(dir.FullName, _ => { }, rollOverBytes: lineBytes * 3);
            sink.SetAnalyticsCollectionEnabled(true);
            // With room for three lines, events 1 to 3 fill the file, 4 starts a new one and 1 to
            // 3 become the previous file. Event 7 rolls over again, so 4 to 6 replace 1 to 3.
            // One-digit names keep the lines equally long, which the limit relies on.
            for (int i = 1; i <= 7; i++) sink.LogEvent("ZRV_MODE_" + i % 10, "3.0f", " ");

            string current = Path.Combine(dir.FullName, LocalAnalytics.FileName), previous = Path.Combine(dir.FullName, LocalAnalytics.PreviousFileName);
            Assert.Equal(["ZRV_MODE_7"], Lines(current).Select(l => l.GetProperty("event").GetString()));
            Assert.Equal(["ZRV_MODE_4", "ZRV_MODE_5", "ZRV_MODE_6"], Lines(previous).Select(l => l.GetProperty("event").GetString()));
            Assert.Equal(2, Directory.GetFiles(dir.FullName).Length);
            // Counts events over the sink's whole life, including the three whose file has been
            // discarded.
            Assert.Equal(7, sink.EventsWritten);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
