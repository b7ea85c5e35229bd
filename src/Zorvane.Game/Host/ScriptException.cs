using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Game.Host;

/// <summary>A script that cannot be read or played; <see cref="ExitCode"/> is what the program exits with.</summary>
public sealed class ScriptException(string message, int exitCode) : Exception(message)
{
    /// <summary>A bad line or a missing object.</summary>
    public const int BadScript = 3;
    /// <summary>The script file cannot be read.</summary>
    public const int Unreadable = 2;

    public int ExitCode { get; } = exitCode;

    /// <summary>A line that cannot be played, shown with its number and its text made printable.</summary>
    public static ScriptException BadLine(int line, string text, string why) =>
        new($"input script line {line}: \"{PrintableText.Of(text)}\": {PrintableText.Of(why)}", BadScript);
}
