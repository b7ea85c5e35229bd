using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zorvane.Game.Services.LocalAds;

/// <summary>
/// How the local ad network behaves: how long a load takes and how often one fills. Read from
/// "ad_latency_ms" and "ad_fill_rate" of the settings file; a value that is missing takes its
/// default, one that makes no sense (a negative latency, a fill rate outside 0 to 1, a text) takes
/// its default with one log line naming what was ignored.
/// </summary>
public sealed record AdSettings(double LatencySeconds, double FillRate)
{
    public const string LatencyKey = "ad_latency_ms", FillKey = "ad_fill_rate";

    public static AdSettings Default { get; } = new(0.3, 0.9);

    /// <summary>Loads answer at once and never fill: adverts stay empty and take no touches.</summary>
    public static AdSettings NoFill { get; } = new(0, 0);

    /// <summary>The ad network's values from the settings file's object; <paramref name="warn"/> hears once about those ignored.</summary>
    public static AdSettings From(JsonObject settings, Action<string> warn)
    {
        var ignored = new List<string>();
        double latency = Default.LatencySeconds, fill = Default.FillRate;
        if (settings.ContainsKey(LatencyKey))
        {
            if (Number(settings, LatencyKey) is >= 0 and var value && double.IsFinite(value)) latency = value / 1000;
            else ignored.Add(LatencyKey + " (milliseconds, 0 or more)");
        }
        if (settings.ContainsKey(FillKey))
        {
            if (Number(settings, FillKey) is >= 0 and <= 1 and var value) fill = value;
            else ignored.Add(FillKey + " (0 to 1)");
        }
        if (ignored.Count > 0)
            warn(string.Create(CultureInfo.InvariantCulture,
                $"ignored {string.Join(", ", ignored)}; the ad network loads in {latency * 1000:0} ms and fills {fill:0.##} of its requests"));
        return new AdSettings(latency, fill);
    }

    private static double? Number(JsonObject settings, string key) =>
        settings[key] is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue(out double number) ? number : null;
}
