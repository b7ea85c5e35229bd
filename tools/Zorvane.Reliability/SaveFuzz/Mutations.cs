/*
 * Damages the bytes of one save file in a randomly chosen place and describes what was done. A
 * caller takes an entry from the JSON table or the binary table and applies it to the original
 * bytes, getting back a description and the damaged bytes. The text mutations first walk the JSON
 * to learn the byte offsets of its keys and scalar values, then splice new bytes in at those
 * offsets; the others work on raw bytes. The input array is left untouched, and randomness comes
 * only from the passed generator, so the same seed and the same order of calls repeat the same
 * damage.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zorvane.Reliability.SaveFuzz;

/// <summary>
/// The ways a save file is damaged: truncated, bits flipped, a value of the wrong type, huge and
/// negative numbers, a value nested deep, bytes that are not UTF-8, an empty file, a folder in its
/// place, and a file grown past what the game ever writes; a binary file only in its bytes.
/// </summary>
internal static class Mutations
{
    /// <summary>
    /// Each entry is valid JSON in itself, so the file still parses and the damage reaches the code
    /// that reads the value.
    /// </summary>
    private static readonly string[] WrongTypes = ["\"7\"", "[7]", "{\"v\": 7}", "true", "null", "7.5", "\"\""];
    /// <summary>
    /// The first two lie one step outside the range of int and the third one past long's maximum;
    /// 1e309 is too large for a double and 4e-400 too small to be told from zero.
    /// </summary>
    private static readonly string[] HugeNumbers = ["2147483648", "-2147483649", "9223372036854775808", "1e309", "123456789012345678901234567890", "4e-400"];
    private static readonly byte[][] NotUtf8 = [[0xC0, 0xAF], [0xE0, 0x80, 0xAF], [0xED, 0xA0, 0x80], [0xF8, 0x88, 0x80, 0x80, 0x80], [0xFF], [0xC3]];
    /// <summary>
    /// System.Text.Json stops at a depth of 64 by default, so 65 is just over that limit.
    /// </summary>
    private static readonly int[] Depths = [65, 1_000, 100_000];

    /// <summary>
    /// Null bytes mean a folder takes the file's place, while an empty array means a file of no
    /// bytes.
    /// </summary>
    public delegate (string What, byte[]? Bytes) Mutation(byte[] original, Random random);

    public static readonly (string Name, Mutation Apply)[] All =
    [
        ("truncation", Truncate),
        ("bit flips", FlipBits),
        ("wrong type", (o, r) => ReplaceValue(o, r, _ => true, (_, _) => WrongTypes[r.Next(WrongTypes.Length)], "given a value of the wrong type")),
        ("huge number", (o, r) => ReplaceValue(o, r, IsNumber, (_, _) => HugeNumbers[r.Next(HugeNumbers.Length)], "given a huge number")),
        ("negative number", (o, r) => ReplaceValue(o, r, IsNumber, (text, _) => r.Next(3) switch { 0 => "-1", 1 => "-2147483648", _ => text.StartsWith('-') ? text : "-" + text }, "made negative")),
        ("deep nesting", (o, r) => ReplaceValue(o, r, _ => true, (_, _) => Nested(Depths[r.Next(Depths.Length)]), "nested deep")),
        ("invalid UTF-8", NotUtf8Inside),
        ("empty file", (_, _) => ("emptied", [])),
        ("folder in its place", (_, _) => ("replaced by a folder", null)),
        ("oversized", Oversize),
    ];

    /// <summary>The ways of damaging a file that is no text (the innings database): bytes, not values.</summary>
    public static readonly (string Name, Mutation Apply)[] Binary =
    [
        ("truncation", Truncate),
        ("bit flips", FlipBits),
        ("page overwritten", OverwritePage),
        ("empty file", (_, _) => ("emptied", [])),
        ("folder in its place", (_, _) => ("replaced by a folder", null)),
    ];

    /// <summary>One 4 KiB page of the file (the header's included) filled with noise, as a torn write would leave it.</summary>
    private static (string, byte[]?) OverwritePage(byte[] original, Random random)
    {
        var bytes = (byte[])original.Clone();
        const int Page = 4096;
        // Only whole pages are counted: 10,000 bytes give page 0 or 1, and the tail is not picked.
        // A file shorter than a page gives page 0, and the span below is cut to its length.
        int page = random.Next(Math.Max(1, bytes.Length / Page));
        var noise = bytes.AsSpan(page * Page, Math.Min(Page, bytes.Length - page * Page));
        random.NextBytes(noise);
        return (Invariant($"page {page} overwritten with noise"), bytes);
    }

    private static (string, byte[]?) Truncate(byte[] original, Random random)
    {
        // The upper bound is exclusive, so at least one byte stays and, from two bytes up, at
        // least one goes. An empty input throws.
        int length = random.Next(1, original.Length);
        return (Invariant($"truncated to {length} of {original.Length} bytes"), original[..length]);
    }

    private static (string, byte[]?) FlipBits(byte[] original, Random random)
    {
        var bytes = (byte[])original.Clone();
        int flips = random.Next(1, 4);
        var at = new List<string>();
        for (int i = 0; i < flips; i++)
        {
            int index = random.Next(bytes.Length), bit = random.Next(8);
            // Bit 3 of byte 10 is XORed with 8 and reported as 10.3. The length stays the same,
            // which the campaign's shrinking needs to compare the two files byte by byte.
            bytes[index] ^= (byte)(1 << bit);
            at.Add(Invariant($"{index}.{bit}"));
        }
        return ($"bit(s) flipped at byte.bit {string.Join(", ", at)}", bytes);
    }

    private static (string, byte[]?) NotUtf8Inside(byte[] original, Random random)
    {
        // Keys count as well as string values, and the file must hold at least one of either.
        var strings = Tokens(original).Where(t => t.Type is JsonTokenType.String or JsonTokenType.PropertyName).ToList();
        var token = strings[random.Next(strings.Count)];
        // Inside the quotes, anywhere from the first character to the last.
        int at = random.Next(token.Start + 1, token.End);
        var bad = NotUtf8[random.Next(NotUtf8.Length)];
        return ($"bytes {Convert.ToHexString(bad)} put into {Text(original, token)}", [.. original[..at], .. bad, .. original[at..]]);
    }

    private static (string, byte[]?) Oversize(byte[] original, Random random)
    {
        int open = Array.IndexOf(original, (byte)'{');
        var keys = new StringBuilder();
        // Stops with the first key that takes the text past 1,048,576 characters, all ASCII and so
        // one byte each. Every key ends in a comma, so the root object must already have an entry
        // to follow them.
        for (int i = 0; keys.Length <= (1 << 20); i++) keys.Append(CultureInfo.InvariantCulture, $"\n  \"ZRV_Unknown_{i}\": {random.Next()},");
        var grown = Encoding.UTF8.GetBytes(keys.ToString());
        return (Invariant($"grown to {original.Length + grown.Length} bytes of unknown keys"), [.. original[..(open + 1)], .. grown, .. original[(open + 1)..]]);
    }

    private static (string, byte[]?) ReplaceValue(byte[] original, Random random, Func<Token, bool> which, Func<string, Random, string> replacement, string what)
    {
        var values = Tokens(original).Where(t => t.Type is JsonTokenType.Number or JsonTokenType.String or JsonTokenType.True or JsonTokenType.False or JsonTokenType.Null)
            .Where(which).ToList();
        // A file without a number, say, has any scalar replaced instead. It must hold at least one
        // scalar, as this fallback has no other behind it.
        if (values.Count == 0) return ReplaceValue(original, random, _ => true, replacement, what);
        var token = values[random.Next(values.Count)];
        string old = Text(original, token), now = replacement(old, random);
        // Keeps the description short: 65 nested arrays alone make 130 characters.
        string shown = now.Length > 40 ? now[..20] + "…" : now;
        return ($"{token.Name} {old} {what} ({shown})", [.. original[..token.Start], .. Encoding.UTF8.GetBytes(now), .. original[token.End..]]);
    }

    private static bool IsNumber(Token token) => token.Type == JsonTokenType.Number;

    private static string Nested(int depth) => new string('[', depth) + new string(']', depth);

    private static string Text(byte[] bytes, Token token) => Encoding.UTF8.GetString(bytes, token.Start, token.End - token.Start);

    /// <param name="Name">The entry the token belongs to (its key, with the sections above it).</param>
    private readonly record struct Token(JsonTokenType Type, int Start, int End, string Name);

    /// <summary>The tokens of a valid JSON file, with where each starts and ends.</summary>
    private static List<Token> Tokens(byte[] json)
    {
        var tokens = new List<Token>();
        var reader = new Utf8JsonReader(json);
        var path = new List<string>();
        string? property = null;
        while (reader.Read())
        {
            int start = (int)reader.TokenStartIndex;
            // The start index is at the opening quote but ValueSpan leaves both quotes out, hence
            // the 2: "ab" at 10 ends at 14, exclusive, while 125 at 10 ends at 13. ValueSpan holds
            // the raw, still escaped bytes, so the offsets fit the file.
            int end = reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName ? start + reader.ValueSpan.Length + 2 : start + reader.ValueSpan.Length;
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    property = reader.GetString();
                    tokens.Add(new Token(reader.TokenType, start, end, string.Join(".", [.. path, property])));
                    break;
                case JsonTokenType.StartObject or JsonTokenType.StartArray:
                    // The root has no key and adds nothing to the path. Clearing the key
                    // afterwards makes the 3 in {"a": [3]} come out as a.(value).
                    if (property is not null) path.Add(property);
                    property = null;
                    break;
                case JsonTokenType.EndObject or JsonTokenType.EndArray:
                    if (path.Count > 0) path.RemoveAt(path.Count - 1);
                    break;
                default:
                    tokens.Add(new Token(reader.TokenType, start, end, string.Join(".", [.. path, property ?? "(value)"])));
                    break;
            }
        }
        return tokens;
    }

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is given, so descriptions
    /// read the same on every machine.
    /// </summary>
    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
