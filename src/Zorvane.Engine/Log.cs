/*
 * Writes log entries to a file, to an optional in-memory list, or to both, under one lock. Info
 * and Warn flush at once, while Debug text waits in the writer until a later flushing write, Flush
 * or Dispose. A Debug call first fills the log's one line buffer through DebugLine, then hands
 * that text to Write.
 */
using System.Runtime.CompilerServices;
using System.Text;

namespace Zorvane.Engine;

/// <summary>
/// The engine's log: one line an entry, to a file in the data folder. Debug lines are built by an
/// interpolated-string handler that writes nothing when debug logging is off, and writes into one
/// reused buffer when it is on, so per-shot diagnostics cost no allocation.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object gate = new();
    private readonly TextWriter? writer;
    private readonly char[] line = new char[1024];

    public Log(string? path, bool debug)
    {
        DebugEnabled = debug;
        // With no path the writer stays null: entries reach only Captured, and warnings still go
        // to the error stream.
        if (path is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Create empties a log left by an earlier run; FileShare.Read lets others read the
            // file while it is open.
            writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false), 4096)
            { AutoFlush = false };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"zorvane: cannot write the log file {path}: {e.Message}");
        }
    }

    public bool DebugEnabled { get; set; }

    /// <summary>Lines kept in memory as well, for tests; off unless set.</summary>
    public List<string>? Captured { get; set; }

    public void Info(string message) => Write(message.AsSpan(), flush: true);

    public void Warn(string message)
    {
        Write(message.AsSpan(), flush: true);
        Console.Error.WriteLine("zorvane: " + message);
    }

    public void Debug([InterpolatedStringHandlerArgument("")] ref DebugLine message)
    {
        if (message.Enabled) Write(message.Text, flush: false);
    }

    public void Flush()
    {
        lock (gate) writer?.Flush();
    }

    private void Write(ReadOnlySpan<char> text, bool flush)
    {
        lock (gate)
        {
            // Comes before the writer check, so lines are captured even without a file; ToString
            // copies text out of the reused buffer.
            Captured?.Add(text.ToString());
            if (writer is null) return;
            writer.Write(text);
            writer.Write('\n');
            if (flush) writer.Flush();
        }
    }

    public void Dispose()
    {
        lock (gate) writer?.Dispose();
    }

    [InterpolatedStringHandler]
    public ref struct DebugLine
    {
        private readonly char[]? buffer;
        private int length;

        public DebugLine(int literalLength, int formattedCount, Log log, out bool enabled)
        {
            // When this is false the call skips its appends, so expressions inside the message are
            // not evaluated either.
            enabled = log.DebugEnabled;
            buffer = enabled ? log.line : null;
            length = 0;
        }

        public readonly bool Enabled => buffer is not null;
        public readonly ReadOnlySpan<char> Text => buffer is null ? default : buffer.AsSpan(0, length);

        public void AppendLiteral(string s) => Append(s.AsSpan());

        public void AppendFormatted(string? s) => Append(s.AsSpan());

        public void AppendFormatted<T>(T value) where T : ISpanFormattable
        {
            // A value that does not fit the space left is dropped whole, as TryFormat fails and
            // length stays put.
            if (buffer is not null && value.TryFormat(buffer.AsSpan(length), out int written, default, null))
                length += written;
        }

        private void Append(ReadOnlySpan<char> s)
        {
            if (buffer is null) return;
            // Cuts text at the buffer's end: with length at 1020 of 1024, a string of 10
            // characters adds 4.
            int n = Math.Min(s.Length, buffer.Length - length);
            s[..n].CopyTo(buffer.AsSpan(length));
            length += n;
        }
    }
}
