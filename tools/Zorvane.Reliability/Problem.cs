using System.Text.RegularExpressions;

namespace Zorvane.Reliability;

/// <summary>
/// A failure a campaign saw. <see cref="Kind"/> is the description with its numbers taken out:
/// a smaller input reproduces the failure when it fails the same way, whatever the values.
/// </summary>
internal sealed partial record Problem(string Description)
{
    public string Kind => Digits().Replace(Description, "#");

    /// <summary>The input itself stopped making sense (a replayed tap names an object that is not there): not the game's fault.</summary>
    public bool IsScriptError { get; init; }

    public static Problem FromException(Exception e)
    {
        // The first frame with a name of ours: a compiled message handler's frame says nothing.
        var frame = e.StackTrace?.Split('\n').Select(l => l.Trim())
            .FirstOrDefault(l => l.StartsWith("at ", StringComparison.Ordinal) && !l.StartsWith("at lambda_method", StringComparison.Ordinal)) ?? "";
        int file = frame.IndexOf(" in ", StringComparison.Ordinal);
        return new Problem($"{e.GetType().Name}: {e.Message.Split('\n')[0].Trim()} {(file > 0 ? frame[..file] : frame)}".Trim());
    }

    public override string ToString() => Description;

    [GeneratedRegex(@"\d+")]
    private static partial Regex Digits();
}
