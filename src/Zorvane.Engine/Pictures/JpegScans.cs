namespace Zorvane.Engine;

/// <summary>
/// Counts the scans of a JPEG file by walking its markers, without decoding anything. A
/// progressive file may hold any number of scans, each one more pass of the decoder over the
/// whole picture: thousands of empty ones cost seconds of work while the file stays small.
/// </summary>
internal static class JpegScans
{
    private const byte Marker = 0xFF, StartOfScan = 0xDA, EndOfImage = 0xD9;

    /// <summary>The start-of-scan markers in <paramref name="file"/>, counting no further than <paramref name="stopAfter"/>.</summary>
    public static int Count(ReadOnlySpan<byte> file, int stopAfter)
    {
        int scans = 0;
        int at = 2; // after the start of image
        while (at + 1 < file.Length && scans <= stopAfter)
        {
            if (file[at] != Marker) return scans; // not at a marker: the decoder refuses the rest
            byte kind = file[at + 1];
            at += 2;
            if (kind == Marker) { at--; continue; } // fill bytes before a marker
            if (kind == EndOfImage) return scans;
            if (kind is 0x01 or >= 0xD0 and <= 0xD7) continue; // markers without a length
            if (at + 1 >= file.Length) return scans;
            at += (file[at] << 8) | file[at + 1];
            if (kind != StartOfScan) continue;
            scans++;
            at = EndOfEntropyData(file, at);
        }
        return scans;
    }

    /// <summary>Where the coded data of a scan ends: at the first marker that is not a stuffed 0xFF or a restart.</summary>
    private static int EndOfEntropyData(ReadOnlySpan<byte> file, int at)
    {
        while (at < file.Length)
        {
            int next = file[at..].IndexOf(Marker);
            if (next < 0) return file.Length;
            at += next;
            if (at + 1 >= file.Length) return file.Length;
            byte after = file[at + 1];
            if (after == 0x00 || after is >= 0xD0 and <= 0xD7) { at += 2; continue; }
            if (after == Marker) { at++; continue; }
            return at;
        }
        return file.Length;
    }
}
