using System.Net;
using Microsoft.Extensions.Options;

namespace Zorvane.Leaderboards;

/// <summary>Checks the settings when the service starts: their ranges, as their attributes give them, and that every known proxy is an address.</summary>
public sealed partial class LeaderboardOptionsValidator : IValidateOptions<LeaderboardOptions>
{
    public ValidateOptionsResult Validate(string? name, LeaderboardOptions options)
    {
        var failures = new List<string>();
        var ranges = new Ranges().Validate(name, options);
        if (ranges.Failed) failures.AddRange(ranges.Failures);
        foreach (var proxy in options.KnownProxies)
            if (!IPAddress.TryParse(proxy, out _)) failures.Add($"KnownProxies: \"{proxy}\" is not an IP address");
        return failures.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(failures);
    }

    /// <summary>Written by the options' generator from the attributes on <see cref="LeaderboardOptions"/>.</summary>
    [OptionsValidator]
    private sealed partial class Ranges : IValidateOptions<LeaderboardOptions>;
}
