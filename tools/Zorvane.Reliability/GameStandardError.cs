using System.Text;

namespace Zorvane.Reliability;

/// <summary>
/// What the game writes to standard error in an in-process run. The engine's log writes every
/// warning there as well as to its file, so the tool takes standard error over for the game and
/// keeps its own messages on the original stream.
/// </summary>
internal static class GameStandardError
{
    private static readonly Collector collected = new();

    /// <summary>The tool's own error stream, as it was before the game's was taken over.</summary>
    public static TextWriter Tool { get; } = Console.Error;

    public static void TakeOver() => Console.SetError(TextWriter.Synchronized(collected));

    /// <summary>The lines written since the last call.</summary>
    public static List<string> TakeLines() => collected.TakeLines();

    private sealed class Collector : TextWriter
    {
        private readonly StringBuilder text = new();

        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
            lock (text) text.Append(value);
        }

        public override void Write(string? value)
        {
            lock (text) text.Append(value);
        }

        public List<string> TakeLines()
        {
            string all;
            lock (text)
            {
                all = text.ToString();
                text.Clear();
            }
            return all.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
        }
    }
}
