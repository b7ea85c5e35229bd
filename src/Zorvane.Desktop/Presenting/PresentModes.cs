namespace Zorvane.Desktop.Presenting;

/// <summary>Reading the <see cref="PresentMode"/> asked for.</summary>
public static class PresentModes
{
    public const string Variable = "ZORVANE_PRESENT";

    /// <summary>"swap" or "copy" (any case); null for anything else.</summary>
    public static PresentMode? Parse(string? text) => text?.Trim().ToLowerInvariant() switch
    {
        "swap" => PresentMode.Swap,
        "copy" => PresentMode.Copy,
        _ => null,
    };

    /// <summary>The mode the environment asks for, else <paramref name="settings"/>; an environment value that is neither is said and passed over.</summary>
    public static PresentMode Choose(PresentMode settings, Action<string> warn)
    {
        if (Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 } asked) return settings;
        if (Parse(asked) is { } mode) return mode;
        warn($"{Variable} must be \"swap\" or \"copy\", not \"{asked}\"; it is passed over");
        return settings;
    }
}
