/*
 * Turns one well-formed picture into one damaged copy and says in words what was done to it.
 * Mutate copies the file into a list, lets one to three randomly picked mutations edit that list
 * in place one after another, and may then mend the checksums of a PNG. Offsets in the text refer
 * to the file as it stood at that step. Every choice comes from the caller's Random, so the same
 * picture and generator state give the same mutant.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Hashing;

namespace Zorvane.Reliability.DecoderFuzz;

/// <summary>
/// The ways a picture file is damaged: bits flipped, bytes set to edge values, cut short (a broken
/// download), a piece taken out or repeated, a 32-bit field made huge, a JPEG marker put in. A
/// damaged PNG has its chunk checksums mended half the time, so the damage reaches the decoder
/// behind the checksum.
/// </summary>
internal static class PictureMutations
{
    private static readonly byte[] EdgeBytes = [0x00, 0x01, 0x7F, 0x80, 0xFE, 0xFF];
    private static readonly uint[] EdgeWords = [0, 1, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 0x00010000, 0x0000FFFF];
    private static readonly byte[] JpegMarkers = [0xC0, 0xC2, 0xC4, 0xDA, 0xDB, 0xDD, 0xE0, 0xE1, 0xFE, 0xD9, 0xD8];

    private delegate string Mutation(List<byte> file, Random random);

    /// <summary>
    /// Mutate picks by index, so adding or reordering entries changes which mutant a given seed
    /// produces.
    /// </summary>
    private static readonly Mutation[] All = [FlipBits, EdgeByte, Truncate, RemoveSlice, RepeatSlice, HugeWord, JpegMarker];

    /// <summary>One to three damages of <paramref name="original"/>, and what they were.</summary>
    public static (byte[] File, string What) Mutate(byte[] original, Random random)
    {
        var file = new List<byte>(original);
        var what = new List<string>();
        int count = random.Next(1, 4);
        // More than 8 bytes must remain, or the ranges drawn in HugeWord and JpegMarker could be
        // invalid. A file cut to 5 bytes gets no further damage.
        for (int i = 0; i < count && file.Count > 8; i++) what.Add(All[random.Next(All.Length)](file, random));
        var bytes = file.ToArray();
        if (IsPng(bytes) && random.Next(2) == 0)
        {
            MendPngChecksums(bytes);
            what.Add("checksums mended");
        }
        return (bytes, string.Join("; ", what));
    }

    private static string FlipBits(List<byte> file, Random random)
    {
        int flips = random.Next(1, 9);
        // The same bit can be drawn twice and flip back, so the count reported is of flips, not of
        // bits that differ.
        for (int i = 0; i < flips; i++) file[random.Next(file.Count)] ^= (byte)(1 << random.Next(8));
        return Invariant($"{flips} bits flipped");
    }

    private static string EdgeByte(List<byte> file, Random random)
    {
        int at = random.Next(file.Count);
        file[at] = EdgeBytes[random.Next(EdgeBytes.Length)];
        return Invariant($"byte {at} set to {file[at]:X2}");
    }

    private static string Truncate(List<byte> file, Random random)
    {
        int length = random.Next(1, file.Count);
        int was = file.Count;
        file.RemoveRange(length, file.Count - length);
        return Invariant($"cut to {length} of {was} bytes");
    }

    private static string RemoveSlice(List<byte> file, Random random)
    {
        // The length is clamped to the end of the file: at 90 of 100 bytes, a draw of 200 removes
        // 10.
        int at = random.Next(file.Count), length = Math.Min(random.Next(1, 256), file.Count - at);
        file.RemoveRange(at, length);
        return Invariant($"{length} bytes taken out at {at}");
    }

    private static string RepeatSlice(List<byte> file, Random random)
    {
        int at = random.Next(file.Count), length = Math.Min(random.Next(1, 512), file.Count - at);
        var slice = file.GetRange(at, length);
        int times = random.Next(1, 8), into = random.Next(file.Count);
        // The slice is a copy, so inserting does not alter it. At most 7 times 511 bytes are
        // added.
        for (int i = 0; i < times; i++) file.InsertRange(into, slice);
        return Invariant($"{length} bytes from {at} repeated {times} times at {into}");
    }

    private static string HugeWord(List<byte> file, Random random)
    {
        int at = random.Next(file.Count - 4);
        uint word = EdgeWords[random.Next(EdgeWords.Length)];
        // Written high byte first, the order in which PNG and JPEG store their numbers: 0x00010000
        // becomes 00 01 00 00.
        for (int i = 0; i < 4; i++) file[at + i] = (byte)(word >> (24 - 8 * i));
        return Invariant($"bytes {at}..{at + 3} set to {word:X8}");
    }

    private static string JpegMarker(List<byte> file, Random random)
    {
        int at = random.Next(2, file.Count);
        byte marker = JpegMarkers[random.Next(JpegMarkers.Length)];
        int length = random.Next(2, 64);
        // The length counts its own two bytes but not the marker, so a length of 10 is followed by
        // 8 random bytes.
        var segment = new List<byte> { 0xFF, marker, (byte)(length >> 8), (byte)length };
        for (int i = 2; i < length; i++) segment.Add((byte)random.Next(256));
        file.InsertRange(at, segment);
        return Invariant($"a marker FF{marker:X2} of {length} bytes put in at {at}");
    }

    private static bool IsPng(byte[] file) => file.Length > 8 && file[0] == 0x89 && file[1] == (byte)'P';

    /// <summary>Writes every whole chunk's checksum as a real encoder would.</summary>
    private static void MendPngChecksums(byte[] file)
    {
        // Chunks start after the 8-byte signature and take 12 bytes beyond their data. With 13
        // data bytes at 8, the checksum is at 29 and the next chunk at 33.
        for (int at = 8; at + 12 <= file.Length;)
        {
            // Held as a long so that a damaged length near 4 GB cannot overflow the bounds check,
            // which comes before the casts to int.
            long length = BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            if (at + 12 + length > file.Length) return;
            var typeAndData = file.AsSpan(at + 4, (int)length + 4);
            BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(at + 8 + (int)length), Crc32.HashToUInt32(typeAndData));
            at += 12 + (int)length;
        }
    }

    private static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
