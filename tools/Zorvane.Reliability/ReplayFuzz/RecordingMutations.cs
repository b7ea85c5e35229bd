using System.Buffers.Binary;
using System.Globalization;
using System.IO.Hashing;

namespace Zorvane.Reliability.ReplayFuzz;

/// <summary>
/// The ways a recording is damaged: bits flipped, cut short, bytes cut out or put in, a number put
/// in that no innings has (the largest gap, past the counter, a number too long to end), an empty
/// file and one far too large. Most have the check at the end made to fit again, so the damage
/// reaches the decoder past it, as a hand-made or malicious file would.
/// </summary>
internal static class RecordingMutations
{
    /// <summary>The recording's first bytes (the magic number and the format version) are left alone by the damage that goes past the check.</summary>
    private const int Header = 5;

    private static readonly byte[][] HugeNumbers =
    [
        [0xFF, 0xFF, 0xFF, 0xFF, 0x07], [0xFF, 0xFF, 0xFF, 0xFF, 0x0F], [0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01], [0x80, 0x80, 0x80, 0x80, 0x80, 0x80], [0xFE, 0xFF, 0xFF, 0xFF, 0x07],
    ];

    public delegate (string What, byte[] Bytes) Mutation(byte[] original, Random random);

    public static readonly (string Name, Mutation Apply)[] All =
    [
        ("bit flips", (o, r) => Flip(o, r)),
        ("bit flips, check fitted", (o, r) => Fitted(Flip(o, r, from: Header, upTo: o.Length - 4))),
        ("huge number, check fitted", (o, r) => Fitted(Huge(o, r))),
        ("bytes cut out, check fitted", (o, r) => Fitted(CutOut(o, r))),
        ("bytes put in, check fitted", (o, r) => Fitted(PutIn(o, r))),
        ("cut short", (o, r) => Cut(o, r.Next(o.Length))),
        ("cut short, check fitted", (o, r) => Fitted(Cut(o, Header + r.Next(o.Length - 4 - Header)), withCheck: false)),
        ("empty", (_, _) => ("emptied", [])),
        ("larger than any recording", (o, _) => ("grown past the largest recording", [.. o, .. new byte[Zorvane.Match.Recordings.InningsRecording.MaxBytes]])),
    ];

    private static (string, byte[]) Flip(byte[] original, Random random, int from = 0, int? upTo = null)
    {
        var bytes = (byte[])original.Clone();
        int end = upTo ?? bytes.Length, flips = random.Next(1, 4);
        var at = new List<string>();
        for (int i = 0; i < flips; i++)
        {
            int index = random.Next(from, end), bit = random.Next(8);
            bytes[index] ^= (byte)(1 << bit);
            at.Add(Invariant($"{index}.{bit}"));
        }
        return ($"bit(s) flipped at byte.bit {string.Join(", ", at)}", bytes);
    }

    /// <summary>One to three bytes from past the header replaced by a number no innings has.</summary>
    private static (string, byte[]) Huge(byte[] original, Random random)
    {
        var number = HugeNumbers[random.Next(HugeNumbers.Length)];
        int at = random.Next(Header, original.Length - 4), replaced = Math.Min(random.Next(1, 4), original.Length - 4 - at);
        return ($"bytes {at} to {at + replaced} replaced by {Convert.ToHexString(number)}", [.. original[..at], .. number, .. original[(at + replaced)..]]);
    }

    private static (string, byte[]) Cut(byte[] original, int length) => (Invariant($"cut to {length} of {original.Length} bytes"), original[..length]);

    private static (string, byte[]) CutOut(byte[] original, Random random)
    {
        int at = random.Next(Header, original.Length - 4), count = Math.Min(random.Next(1, 9), original.Length - 4 - at);
        return (Invariant($"{count} bytes cut out at {at}"), [.. original[..at], .. original[(at + count)..]]);
    }

    private static (string, byte[]) PutIn(byte[] original, Random random)
    {
        var noise = new byte[random.Next(1, 9)];
        random.NextBytes(noise);
        int at = random.Next(Header, original.Length - 4);
        return ($"{Convert.ToHexString(noise)} put in at {at}", [.. original[..at], .. noise, .. original[at..]]);
    }

    /// <summary>The damaged bytes with the check the recording ends in made to fit them again (in place of the old one, or added).</summary>
    private static (string, byte[]) Fitted((string What, byte[] Bytes) damaged, bool withCheck = true)
    {
        var body = withCheck ? damaged.Bytes[..^4] : damaged.Bytes;
        var check = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(check, Crc32.HashToUInt32(body));
        return (damaged.What + ", check fitted", [.. body, .. check]);
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
