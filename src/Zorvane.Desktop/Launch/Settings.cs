using System.Text.Json;
using System.Text.Json.Nodes;
using Zorvane.Desktop.Presenting;
using Zorvane.Game.Content;
using Zorvane.Game.Online;
using Zorvane.Game.Services;
using Zorvane.Game.Services.LocalAds;

namespace Zorvane.Desktop.Launch;

/// <summary>
/// The host's keys of settings.json in the data folder (<see cref="SettingsFile"/>, which the
/// player's settings read theirs from too), written by hand:
/// <c>{ "content_url": "https://host/Games/ZRV/VAEL_Stats_New.php", "ad_fill_rate": 0.5, "present": "swap",
/// "leaderboard_url": "https://boards.example.com/" }</c>. Keys it does not know are left alone. A
/// file that cannot be read, or a value that does not fit, is reported and left as it is; the
/// defaults are used.
/// </summary>
public sealed record Settings(Uri? ContentUrl, AdSettings Ads, PresentMode Present = PresentMode.Automatic, Uri? LeaderboardUrl = null)
{
    public static Settings Defaults { get; } = new(null, AdSettings.Default);

    /// <summary>The host's keys of what was read of the file.</summary>
    public static Settings From(SettingsFile file, Action<string> warn)
    {
        string path = file.Path ?? SettingsFile.FileName;
        if (file.Problem is { } problem)
        {
            warn($"{path} cannot be read ({problem}); using the defaults");
            return Defaults;
        }
        if (file.Root is not { } root) return Defaults;
        Uri? content = null;
        if (root.ContainsKey("content_url"))
        {
            if (Text(root, "content_url") is { } text && ContentAddress(text) is { } address) content = address;
            else warn($"{path}: content_url must be an http, https or file address; using the built-in sample content");
        }
        var ads = AdSettings.From(root, message => warn($"{path}: {message}"));
        var present = PresentMode.Automatic;
        if (root.ContainsKey("present"))
        {
            if (PresentModes.Parse(Text(root, "present")) is { } mode) present = mode;
            else warn($"{path}: present must be \"swap\" or \"copy\"; the game chooses");
        }
        Uri? leaderboard = null;
        if (root.ContainsKey("leaderboard_url"))
        {
            if (Uri.TryCreate(Text(root, "leaderboard_url"), UriKind.Absolute, out var address) && LeaderboardService.IsServiceAddress(address))
                leaderboard = address;
            else warn($"{path}: leaderboard_url must be an http or https address; the leaderboards stay on this machine");
        }
        return new Settings(content, ads, present, leaderboard);
    }

    private static string? Text(JsonObject root, string key) =>
        root[key] is JsonValue value && value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : null;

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
