/*
 * Checks how the optional settings file in a data folder becomes the ad network's latency and fill
 * rate, and how other keys are read from the same file. Each test makes its own temporary folder,
 * puts the file there before Settings.Load reads it, and deletes the folder in a finally block, so
 * that a failed assertion leaves nothing behind. Unusable content ends in defaults and a log line,
 * not in an exception.
 */
using Zorvane.Engine;
using Zorvane.Game.Services;
using Zorvane.Game.Services.LocalAds;

namespace Zorvane.Tests;

public class SettingsTests
{
    // The file's text (null: no file), then the latency in seconds, the fill rate and the log lines expected.
    public static TheoryData<string?, double, double, int> Files => new()
    {
        { null, 0.3, 0.9, 0 },
        { """{ "ad_latency_ms": 1200, "ad_fill_rate": 0.25, "content_url": "https://example.com/feed" }""", 1.2, 0.25, 0 },
        { """{ "ad_fill_rate": 0 }""", 0.3, 0, 0 },
        { """{ "ad_fill_rate": 1.5 }""", 0.3, 0.9, 1 },
        { """{ "ad_latency_ms": -5, "ad_fill_rate": -0.1 }""", 0.3, 0.9, 1 },
        { """{ "ad_latency_ms": "fast" }""", 0.3, 0.9, 1 },
        { "this is not json", 0.3, 0.9, 1 },
        { "[1, 2, 3]", 0.3, 0.9, 1 },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void The_ad_network_takes_sound_values_from_the_settings_file_and_defaults_for_the_rest(string? file, double latency, double fill, int logLines)
    {
        var dir = Directory.CreateTempSubdirectory("zorvane-settings-");
        try
        {
            string path = Path.Combine(dir.FullName, Settings.FileName);
            if (file is not null) File.WriteAllText(path, file);
            var lines = new List<string>();
            var log = new Log(null, debug: false) { Captured = lines };

            var ads = AdSettings.From(Settings.Load(dir.FullName, log), log);

            // The file holds milliseconds and the result seconds, so 1200 becomes 1.2. A fill rate
            // of 0 is kept as a real value, while 1.5 and -0.1 give way to 0.9.
            Assert.Equal((latency, fill), (ads.LatencySeconds, ads.FillRate));
            // Lines are counted per load, not per bad value: -5 and -0.1 together give one.
            Assert.Equal(logLines, lines.Count);
            // The game never rewrites the file: what its author wrote stays for them to mend.
            if (file is not null) Assert.Equal(file, File.ReadAllText(path));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void Other_parts_of_the_game_read_their_own_keys_from_the_same_file()
    {
        var dir = Directory.CreateTempSubdirectory("zorvane-settings-");
        try
        {
            File.WriteAllText(Path.Combine(dir.FullName, Settings.FileName), """{ "content_url": "https://example.com/feed", "ad_fill_rate": 0.5 }""");
            var settings = Settings.Load(dir.FullName, new Log(null, debug: false));
            Assert.Equal("https://example.com/feed", settings.Text("content_url"));
            // A value of the wrong kind reads as null, as an absent key does, and is not converted
            // to text.
            Assert.Null(settings.Text("ad_fill_rate"));
            Assert.Equal(0.5, settings.Number("ad_fill_rate"));
            Assert.Null(settings.Number("missing"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }
}
