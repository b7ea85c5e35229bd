/*
 * Checks how the command line and settings.json turn text into settings: the content feed, the way
 * frames are presented, the ad network's figures and the leaderboard address. The settings tests
 * share one path: write the file into a temporary folder, or leave it out, read it with
 * SettingsFile.Read, and let Settings.From build the settings and pass warnings to a callback. A
 * missing file or key gives the default in silence, while a bad value gives the default with one
 * warning.
 */
using Zorvane.Desktop;
using Zorvane.Desktop.Launch;
using Zorvane.Desktop.Presenting;
using Zorvane.Game.Services;

namespace Zorvane.HostTests;

public class SettingsTests
{
    [Theory]
    [InlineData("http://127.0.0.1:8080/Games/ZRV/VAEL_Stats_New.php")]
    [InlineData("https://cdn.example.com/Games/ZRV/VAEL_Stats_New.php")]
    [InlineData("file:///opt/zorvane/content/Games/ZRV/VAEL_Stats_New.php")]
    public void The_command_line_takes_an_http_https_or_file_feed(string url) =>
        Assert.Equal(new Uri(url), CommandLine.Parse(["--content-url", url]).ContentUrl);

    /// <summary>
    /// The first two addresses have a scheme that is not accepted, and the third is relative and
    /// has none. Parse reports them by throwing, unlike the settings file, where a bad address only
    /// warns.
    /// </summary>
    [Theory]
    [InlineData("ftp://example.com/feed")]
    [InlineData("javascript:alert(1)")]
    [InlineData("Games/ZRV/VAEL_Stats_New.php")]
    public void Any_other_feed_address_is_a_usage_error(string url) =>
        Assert.StartsWith("--content-url needs an http, https or file address", Assert.Throws<UsageException>(() => CommandLine.Parse(["--content-url", url])).Message);

    [Theory]
    // settings.json, the address read from it (null: the default), whether a warning is given
    [InlineData(null, null, false)]
    [InlineData("""{ "content_url": "https://cdn.example.com/f.php" }""", "https://cdn.example.com/f.php", false)]
    [InlineData("""{ "other": 1 }""", null, false)]
    [InlineData("""{ "content_url": 42 }""", null, true)]
    [InlineData("""{ "content_url": "market://details?id=x" }""", null, true)]
    [InlineData("""[ "content_url" ]""", null, true)]
    [InlineData("""{ "content_url": "https://cdn""", null, true)]
    public void The_settings_file_gives_the_feed_and_anything_unreadable_is_reported_and_left_alone(string? file, string? url, bool warned)
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, SettingsFile.FileName);
        // A null case writes nothing, so it tests a missing file, which must give the defaults
        // without a warning.
        if (file is not null) File.WriteAllText(path, file);
        var warnings = new List<string>();

        var settings = Settings.From(SettingsFile.Read(dir.Path), warnings.Add);

        // OriginalString is the text as it was given, so the comparison does not depend on how Uri
        // would normalise the address.
        Assert.Equal(url, settings.ContentUrl?.OriginalString);
        Assert.Equal(warned, warnings.Count == 1);
        // The file must read back unchanged even when it was faulty: loading reports a mistake but
        // does not rewrite what the player typed.
        if (file is not null) Assert.Equal(file, File.ReadAllText(path));
    }
}

/// <summary>
/// The value is matched without regard to case, so COPY gives Copy. An unknown word such as blit
/// and a value that is not text both give Automatic with a warning.
/// </summary>
public class PresentSettingsTests
{
    [Theory]
    // settings.json, how frames are shown, whether a warning is given
    [InlineData(null, PresentMode.Automatic, false)]
    [InlineData("""{ "present": "swap" }""", PresentMode.Swap, false)]
    [InlineData("""{ "present": "COPY" }""", PresentMode.Copy, false)]
    [InlineData("""{ "present": "blit" }""", PresentMode.Automatic, true)]
    [InlineData("""{ "present": 1 }""", PresentMode.Automatic, true)]
    public void The_settings_file_can_ask_for_swapped_or_copied_frames(string? file, PresentMode mode, bool warned)
    {
        using var dir = new TempFolder();
        if (file is not null) File.WriteAllText(Path.Combine(dir.Path, SettingsFile.FileName), file);
        var warnings = new List<string>();

        Assert.Equal(mode, Settings.From(SettingsFile.Read(dir.Path), warnings.Add).Present);
        Assert.Equal(warned, warnings.Count == 1);
    }
}

public class AdSettingsTests
{
    /// <summary>
    /// The file gives latency in milliseconds and the settings hold seconds, so 1200 becomes 1.2. A
    /// fill rate of 0 is accepted, while 1.5 and -0.1 are out of range. The case with two bad
    /// values still expects one warning, so they are reported together.
    /// </summary>
    [Theory]
    // settings.json, the ad network's latency (seconds) and fill rate read from it, the warnings given
    [InlineData(null, 0.3, 0.9, 0)]
    [InlineData("""{ "ad_latency_ms": 1200, "ad_fill_rate": 0.25, "content_url": "https://cdn.example.com/f.php" }""", 1.2, 0.25, 0)]
    [InlineData("""{ "ad_fill_rate": 0 }""", 0.3, 0, 0)]
    [InlineData("""{ "ad_fill_rate": 1.5 }""", 0.3, 0.9, 1)]
    [InlineData("""{ "ad_latency_ms": -5, "ad_fill_rate": -0.1 }""", 0.3, 0.9, 1)]
    [InlineData("""{ "ad_latency_ms": "fast" }""", 0.3, 0.9, 1)]
    [InlineData("this is not json", 0.3, 0.9, 1)]
    [InlineData("[1, 2, 3]", 0.3, 0.9, 1)]
    public void The_ad_network_takes_sound_values_from_the_settings_file_and_defaults_for_the_rest(string? file, double latency, double fill, int warnings)
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, SettingsFile.FileName);
        if (file is not null) File.WriteAllText(path, file);
        var said = new List<string>();

        var ads = Settings.From(SettingsFile.Read(dir.Path), said.Add).Ads;

        // Compared exactly, without a tolerance, so the conversion from milliseconds must land on
        // the same double as the literal 1.2.
        Assert.Equal((latency, fill), (ads.LatencySeconds, ads.FillRate));
        // Counts the warnings instead of testing for one, so a second line about the same file
        // would fail.
        Assert.Equal(warnings, said.Count);
        if (file is not null) Assert.Equal(file, File.ReadAllText(path));
    }
}

/// <summary>
/// Stricter than the content feed: a file address, which the command line takes for content, is
/// refused here with a warning. Without a usable address LeaderboardUrl stays null, and a file that
/// only sets other keys is no cause for a warning.
/// </summary>
public class LeaderboardSettingsTests
{
    [Theory]
    // settings.json, the service's address read from it (null: local boards only), whether a warning is given
    [InlineData(null, null, false)]
    [InlineData("""{ "content_url": "https://cdn.example.com/f.php" }""", null, false)]
    [InlineData("""{ "leaderboard_url": "https://boards.example.com/" }""", "https://boards.example.com/", false)]
    [InlineData("""{ "leaderboard_url": "http://127.0.0.1:5080" }""", "http://127.0.0.1:5080", false)]
    [InlineData("""{ "leaderboard_url": "file:///tmp/boards" }""", null, true)]
    [InlineData("""{ "leaderboard_url": "boards.example.com" }""", null, true)]
    [InlineData("""{ "leaderboard_url": true }""", null, true)]
    public void The_settings_file_points_the_game_at_a_leaderboard_service_on_http_or_https_only(string? file, string? url, bool warned)
    {
        using var dir = new TempFolder();
        if (file is not null) File.WriteAllText(Path.Combine(dir.Path, SettingsFile.FileName), file);
        var warnings = new List<string>();

        Assert.Equal(url, Settings.From(SettingsFile.Read(dir.Path), warnings.Add).LeaderboardUrl?.OriginalString);
        Assert.Equal(warned, warnings.Count == 1);
    }
}
