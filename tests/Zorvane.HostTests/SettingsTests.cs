using Zorvane.Desktop;

namespace Zorvane.HostTests;

public class SettingsTests
{
    [Theory]
    [InlineData("http://127.0.0.1:8080/Games/ZRV/VAEL_Stats_New.php")]
    [InlineData("https://cdn.example.com/Games/ZRV/VAEL_Stats_New.php")]
    [InlineData("file:///opt/zorvane/content/Games/ZRV/VAEL_Stats_New.php")]
    public void The_command_line_takes_an_http_https_or_file_feed(string url) =>
        Assert.Equal(new Uri(url), CommandLine.Parse(["--content-url", url]).ContentUrl);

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
        string path = Path.Combine(dir.Path, Settings.FileName);
        if (file is not null) File.WriteAllText(path, file);
        var warnings = new List<string>();

        var settings = Settings.Load(dir.Path, warnings.Add);

        Assert.Equal(url, settings.ContentUrl?.OriginalString);
        Assert.Equal(warned, warnings.Count == 1);
        if (file is not null) Assert.Equal(file, File.ReadAllText(path));
    }
}
