using System.Buffers.Binary;
using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Game.Replays;

/// <summary>
/// Looks at a database's write-ahead log before SQLite does. SQLite applies the log's frames up to
/// the first whose checksum fails and quietly drops every frame after it, committed ones included,
/// and a log whose header does not fit the database is dropped whole. A log whose committed frames
/// would be dropped so does not fit: a copy of it is kept beside the store, so what it held is not
/// lost to the next checkpoint, and the start says so. A torn last frame, which a kill or a power
/// cut in the middle of a write leaves, fits: nothing committed is after it.
/// </summary>
internal static class JournalCheck
{
    private const uint MagicLittleEndian = 0x377F0682, MagicBigEndian = 0x377F0683;
    private const int HeaderBytes = 32, FrameHeaderBytes = 24;

    /// <summary>Logs far larger than the checkpoints after each innings leave are not looked at: reading them would hold up the start.</summary>
    private const long MostBytes = 64L << 20;

    /// <summary>What does not fit in the journal of <paramref name="databasePath"/>, with a copy of it kept; null when it fits or there is none.</summary>
    public static string? KeepIfUnfit(string databasePath, Log log)
    {
        string journal = databasePath + "-wal";
        if (SafeFile.KindOf(journal, followLinks: false) != SafeFile.Kind.Regular) return null;
        byte[] bytes;
        try
        {
            bytes = SafeFile.ReadAll(journal, MostBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        if (Problem(bytes, DatabasePageSize(databasePath)) is not { } problem) return null;
        string copy = $"{journal}.broken-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        try
        {
            AtomicFile.Write(copy, bytes, backup: null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            copy = "";
            log.Warn($"innings: could not keep a copy of the journal {journal}: {e.Message}");
        }
        log.Warn($"innings: the journal {journal} does not fit the record of innings ({problem}); what SQLite cannot read of it is dropped" +
            (copy.Length > 0 ? $", a copy kept as {Path.GetFileName(copy)}" : ""));
        return problem;
    }

    /// <summary>The database's page size from its header; null when the file has no readable header.</summary>
    private static int? DatabasePageSize(string databasePath)
    {
        try
        {
            using var file = SafeFile.OpenRead(databasePath);
            Span<byte> header = stackalloc byte[18];
            if (file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false) < header.Length) return null;
            int size = BinaryPrimitives.ReadUInt16BigEndian(header[16..]);
            return size == 1 ? 65536 : size;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Why SQLite would drop committed frames of <paramref name="log"/>; null when it drops none.</summary>
    internal static string? Problem(ReadOnlySpan<byte> log, int? databasePageSize)
    {
        if (log.Length < HeaderBytes) return null;
        uint magic = BinaryPrimitives.ReadUInt32BigEndian(log);
        int pageSize = (int)BinaryPrimitives.ReadUInt32BigEndian(log[8..]);
        bool pageSizeValid = pageSize is >= 512 and <= 65536 && (pageSize & (pageSize - 1)) == 0;
        // Without a usable header the frames cannot be told apart: any whole frame's worth after it is dropped with it.
        bool holdsFrames = log.Length >= HeaderBytes + FrameHeaderBytes + (pageSizeValid ? pageSize : 512);
        if (magic is not (MagicLittleEndian or MagicBigEndian)) return holdsFrames ? "its header is not a journal's" : null;
        if (!pageSizeValid) return holdsFrames ? "its header names no page size" : null;
        bool bigEndian = magic == MagicBigEndian;
        var (s1, s2) = Checksum(log[..24], 0, 0, bigEndian);
        if (s1 != BinaryPrimitives.ReadUInt32BigEndian(log[24..]) || s2 != BinaryPrimitives.ReadUInt32BigEndian(log[28..]))
            return holdsFrames ? "its header fails its check" : null;
        if (databasePageSize is { } size && size != pageSize) return holdsFrames ? $"its pages are of {pageSize} bytes, the database's of {size}" : null;

        var salts = log[16..24];
        int frameBytes = FrameHeaderBytes + pageSize;
        int frames = (log.Length - HeaderBytes) / frameBytes;
        for (int i = 0; i < frames; i++)
        {
            var frame = log.Slice(HeaderBytes + i * frameBytes, frameBytes);
            // Where SQLite stops reading: a frame of an earlier round of the log (already checkpointed), or one that fails its check.
            if (frame[8..16].SequenceEqual(salts))
            {
                (s1, s2) = Checksum(frame[..8], s1, s2, bigEndian);
                (s1, s2) = Checksum(frame[FrameHeaderBytes..], s1, s2, bigEndian);
                if (s1 == BinaryPrimitives.ReadUInt32BigEndian(frame[16..]) && s2 == BinaryPrimitives.ReadUInt32BigEndian(frame[20..])) continue;
            }
            // An earlier round never holds frames of this one after it: any such commit was written after the damage.
            int commits = 0;
            for (int j = i; j < frames; j++)
            {
                var later = log.Slice(HeaderBytes + j * frameBytes, frameBytes);
                if (later[8..16].SequenceEqual(salts) && BinaryPrimitives.ReadUInt32BigEndian(later[4..]) != 0) commits++;
            }
            return commits == 0 ? null
                : string.Create(CultureInfo.InvariantCulture, $"frame {i + 1} of {frames} fails its check, and {commits} commits from it on would be dropped");
        }
        return null;
    }

    /// <summary>SQLite's checksum of the log, over 32-bit words taken in pairs, in the byte order the magic number names.</summary>
    private static (uint, uint) Checksum(ReadOnlySpan<byte> data, uint s1, uint s2, bool bigEndian)
    {
        for (int i = 0; i + 8 <= data.Length; i += 8)
        {
            uint x0 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[i..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[i..]);
            uint x1 = bigEndian ? BinaryPrimitives.ReadUInt32BigEndian(data[(i + 4)..]) : BinaryPrimitives.ReadUInt32LittleEndian(data[(i + 4)..]);
            unchecked
            {
                s1 += x0 + s2;
                s2 += x1 + s1;
            }
        }
        return (s1, s2);
    }
}
