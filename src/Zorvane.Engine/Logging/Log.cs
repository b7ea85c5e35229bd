using System.Runtime.CompilerServices;
using System.Text;

namespace Zorvane.Engine;

/// <summary>
/// The engine's log: one line an entry, to a file in the data folder. The previous run's log is
/// kept beside it with ".1" added, so the log of a run that crashed survives the restart; a log
/// that reaches <see cref="MaxBytes"/> rolls over the same way. Debug lines are built by an
/// interpolated-string handler that writes nothing when debug logging is off, and writes into one
/// reused buffer when it is on, so per-shot diagnostics cost no allocation. Every line is written
/// through <see cref="PrintableText"/>, as much of what is logged comes from outside.
/// </summary>
public sealed class Log : IDisposable
{
    public const long MaxBytes = 5 << 20;

    private static readonly UTF8Encoding Utf8 = new(false);

    private readonly object gate = new();
    private readonly string? path;
    private readonly char[] line = new char[1024];
    private TextWriter? writer;
    private long written;

    public Log(string? path, bool debug)
    {
        DebugEnabled = debug;
        this.path = path;
        if (path is null) return;
        try
        {
            SafeFile.CreateFolder(Path.GetDirectoryName(path)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine(PrintableText.Of($"zorvane: cannot write the log file {path}: {e.Message}"));
            return;
        }
        Open();
    }

    /// <summary>Where the previous run's log, or the first part of a long one, is kept.</summary>
    public static string PreviousOf(string path) => path + ".1";

    /// <summary>Starts a fresh file, keeping the one there as the previous log.</summary>
    private void Open()
    {
        string file = path!;
        try
        {
            // The rename moves a link planted at the name, not what it points to; CreateNew then follows none.
            if (SafeFile.KindOf(file, followLinks: false) != SafeFile.Kind.Missing) File.Move(file, PreviousOf(file), overwrite: true);
            writer = new StreamWriter(SafeFile.OpenWrite(file, FileMode.CreateNew, FileAccess.Write, FileShare.Read), Utf8, 4096) { AutoFlush = false };
            written = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            writer = null;
            Console.Error.WriteLine(PrintableText.Of($"zorvane: cannot write the log file {file}: {e.Message}"));
        }
    }

    public bool DebugEnabled { get; set; }

    /// <summary>Lines kept in memory as well, for tests; off unless set.</summary>
    public List<string>? Captured { get; set; }

    public void Info(string message) => Write(message.AsSpan(), flush: true);

    public void Warn(string message)
    {
        string line = PrintableText.Of(message);
        Write(line.AsSpan(), flush: true);
        Console.Error.WriteLine("zorvane: " + line);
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
        if (PrintableText.NeedsChange(text)) text = PrintableText.Of(text.ToString());
        lock (gate)
        {
            Captured?.Add(text.ToString());
            if (writer is null) return;
            long bytes = Utf8.GetByteCount(text) + 1;
            if (written > 0 && written + bytes > MaxBytes)
            {
                writer.Dispose();
                Open();
                if (writer is null) return;
            }
            writer.Write(text);
            writer.Write('\n');
            written += bytes;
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
            if (buffer is not null && value.TryFormat(buffer.AsSpan(length), out int written, default, null))
                length += written;
        }

        private void Append(ReadOnlySpan<char> s)
        {
            if (buffer is null) return;
            int n = Math.Min(s.Length, buffer.Length - length);
            s[..n].CopyTo(buffer.AsSpan(length));
            length += n;
        }
    }
}
