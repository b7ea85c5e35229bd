using System.Text.Json;
using Zorvane.Desktop.Presenting;
using Zorvane.Engine;
using Zorvane.Game.Content;
using Zorvane.Game.Online;
using Zorvane.Game.Services.LocalAds;

namespace Zorvane.Desktop.Launch;

/// <summary>
/// The player's settings file, settings.json in the data folder, written by hand:
/// <c>{ "content_url": "https://host/Games/ZRV/VAEL_Stats_New.php", "ad_fill_rate": 0.5, "present": "swap",
/// "leaderboard_url": "https://boards.example.com/" }</c>. Keys
/// it does not know are left alone. A file that cannot be read, or a value that does not fit, is
/// reported and left as it is; the defaults are used.
/// </summary>
public sealed record Settings(Uri? ContentUrl, AdSettings Ads, PresentMode Present = PresentMode.Automatic, Uri? LeaderboardUrl = null)
{
    public const string FileName = "settings.json";
    /// <summary>A file of a few settings written by hand; a larger one is no settings file.</summary>
    public const long MaxBytes = 1 << 20;

    public static Settings Defaults { get; } = new(null, AdSettings.Default);

    public static Settings Load(string dataDir, Action<string> warn)
    {
        string path = Path.Combine(dataDir, FileName);
        if (SafeFile.KindOf(path, followLinks: false) == SafeFile.Kind.Missing) return Defaults;
        try
        {
            var text = SafeFile.ReadAll(path, MaxBytes).AsMemory();
            // An editor's byte-order mark is no part of the settings.
            if (text.Span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) text = text[3..];
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                warn($"{path}: expected an object of settings; using the defaults");
                return Defaults;
            }
            Uri? content = null;
            if (document.RootElement.TryGetProperty("content_url", out var value))
            {
                if (value.ValueKind == JsonValueKind.String && ContentAddress(value.GetString()) is { } address) content = address;
                else warn($"{path}: content_url must be an http, https or file address; using the built-in sample content");
            }
            var ads = AdSettings.From(document.RootElement, message => warn($"{path}: {message}"));
            var present = PresentMode.Automatic;
            if (document.RootElement.TryGetProperty("present", out var how))
            {
                if (how.ValueKind == JsonValueKind.String && PresentModes.Parse(how.GetString()) is { } mode) present = mode;
                else warn($"{path}: present must be \"swap\" or \"copy\"; the game chooses");
            }
            Uri? leaderboard = null;
            if (document.RootElement.TryGetProperty("leaderboard_url", out var boards))
            {
                if (boards.ValueKind == JsonValueKind.String && Uri.TryCreate(boards.GetString(), UriKind.Absolute, out var address) && LeaderboardService.IsServiceAddress(address))
                    leaderboard = address;
                else warn($"{path}: leaderboard_url must be an http or https address; the leaderboards stay on this machine");
            }
            return new Settings(content, ads, present, leaderboard);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            warn($"{path} cannot be read ({e.Message}); using the defaults");
            return Defaults;
        }
    }

    /// <summary>The address as a feed address, or null when it is not an absolute http, https or file address.</summary>
    public static Uri? ContentAddress(string? text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && ContentClient.IsFeedAddress(uri) ? uri : null;

    /// <summary>The sample feed that ships beside the program (written there by the build).</summary>
    public static Uri? SampleFeed()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "content", ContentFeed.FeedPath.TrimStart('/'));
        return File.Exists(path) ? new Uri(path) : null;
    }
}
