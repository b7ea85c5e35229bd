/*
 * Runs the built game headless as a child process and judges it by its exit code and the JSON
 * dumps it writes. Each test keeps its script, data folder and dumps in a temporary folder of its
 * own, which is deleted at the end. One test follows the sample content from the hub into the
 * video gallery; the other checks which source decides the feed address.
 */
namespace Zorvane.WindowTests;

/// <summary>The built program with the content that ships beside it, and with a feed address from the settings file.</summary>
public class SampleContentTests
{
    /// <summary>
    /// A null value makes GameProcess.Start remove the variable, so the child sees no display even
    /// when the tests themselves run under one.
    /// </summary>
    private static readonly Dictionary<string, string?> NoDisplay = new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null };

    [Fact]
    public void Out_of_the_box_the_hub_rotates_the_sample_pictures_and_the_gallery_pages_through_the_videos()
    {
        using var dir = new TempFolder();
        // The script dumps the hub before the tap leaves it; the dump asked for on the command
        // line gives the gallery after the script's last steps.
        File.WriteAllText(dir.File("script.txt"), "wait 6\ndump " + dir.File("hub.json") + "\ntap Btn_Videos\nwait 3\nkey Right\nframes 2\n");
        var run = GameProcess.Run(["--headless", "--scene", "03_ModeSelectScreen", "--data-dir", dir.File("data"), "--script", dir.File("script.txt"), "--dump", dir.File("end.json")], NoDisplay);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.StandardError}");

        var hub = GameProcess.ReadDump(dir.File("hub.json"));
        var content = hub.GetProperty("content");
        Assert.Equal("published", content.GetProperty("state").GetString());
        // Neither a settings file nor --content-url was given, so the address must be the local
        // default.
        Assert.StartsWith("file://", content.GetProperty("address").GetString());
        foreach (var group in new[] { "stats", "ads", "videos" }) Assert.True(content.GetProperty(group).GetProperty("loaded").GetBoolean(), group);
        Assert.True(content.GetProperty("ads").GetProperty("count").GetInt32() >= 4);
        // The gallery shows six videos a page, so the Right key needs at least twelve to reach a
        // second page.
        Assert.True(content.GetProperty("videos").GetProperty("count").GetInt32() >= 14);
        Assert.True(GameProcess.Object(hub, "Stats_Image").GetProperty("visible").GetBoolean());
        Assert.False(GameProcess.Object(hub, "Ground").GetProperty("visible").GetBoolean());

        var gallery = GameProcess.ReadDump(dir.File("end.json"));
        Assert.Equal("07_VaelVideos", gallery.GetProperty("scene").GetString());
        // Integer division leaves an incomplete last page out of the total: 14 videos give "2 /
        // 2".
        Assert.Equal("2 / " + content.GetProperty("videos").GetProperty("count").GetInt32() / 6, GameProcess.Object(gallery, "Txt_Page").GetProperty("text").GetString());
        // Arguments count from 0 across pages; page one holds 0 to 5, so page two begins at 6.
        Assert.Equal(6, GameProcess.Object(gallery, "VidCont_1").GetProperty("argument").GetInt32());
    }

    [Fact]
    public void The_settings_file_names_the_feed_and_the_command_line_overrides_it()
    {
        using var dir = new TempFolder();
        Directory.CreateDirectory(dir.File("data"));
        File.WriteAllText(dir.File("data/settings.json"), """{ "content_url": "http://127.0.0.1:9/Games/ZRV/VAEL_Stats_New.php" }""");
        var fromSettings = GameProcess.Run(["--headless", "--data-dir", dir.File("data"), "--frames", "30", "--dump", dir.File("a.json")], NoDisplay);
        // Uses the same data folder, so the settings file is still present and the argument has to
        // win over it. The differing ports tell the two sources apart.
        var fromArgs = GameProcess.Run(["--headless", "--data-dir", dir.File("data"), "--frames", "30", "--dump", dir.File("b.json"),
            "--content-url", "http://127.0.0.1:7/Games/ZRV/VAEL_Stats_New.php"], NoDisplay);

        Assert.Equal(0, fromSettings.ExitCode + fromArgs.ExitCode);
        Assert.Equal("http://127.0.0.1:9/Games/ZRV/VAEL_Stats_New.php", GameProcess.ReadDump(dir.File("a.json")).GetProperty("content").GetProperty("address").GetString());
        Assert.Equal("http://127.0.0.1:7/Games/ZRV/VAEL_Stats_New.php", GameProcess.ReadDump(dir.File("b.json")).GetProperty("content").GetProperty("address").GetString());
    }
}
