using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Zorvane.Engine;

/// <summary>
/// Text from outside the game (the feed, a link, a server's answer, a stored key, a script line,
/// a command-line value) made safe to write to a terminal, the log or the state dump: control and
/// format characters become escapes, so a stray byte cannot move the cursor, recolour the
/// terminal, hide what follows it or forge a line of its own; and every web address in it loses
/// its user name and password and its query (where tokens travel), each written as "…". Every
/// line the log writes goes through <see cref="Of"/>.
/// </summary>
public static partial class PrintableText
{
    public static string Of(string? text)
    {
        if (text is null) return "";
        return Escaped(text.Contains("://", StringComparison.Ordinal) ? AddressPattern().Replace(text, m => Address(m.Value)) : text);
    }

    /// <summary>Whether <see cref="Of"/> would change the text (cheap: no allocation).</summary>
    public static bool NeedsChange(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
            if (NeedsEscape(c)) return true;
        return text.Contains("://", StringComparison.Ordinal);
    }

    /// <summary>One address as it may be written down: see <see cref="PrintableText"/>. Files keep their path.</summary>
    public static string Address(Uri? address)
    {
        if (address is null) return "";
        if (!address.IsAbsoluteUri) return Escaped(address.OriginalString);
        if (!HasSecrets(address)) return Escaped(address.AbsoluteUri);
        var shown = new StringBuilder(address.Scheme).Append("://");
        if (address.UserInfo.Length > 0) shown.Append("…@");
        shown.Append(address.Authority).Append(address.AbsolutePath);
        if (address.Query.Length > 0) shown.Append("?…");
        shown.Append(address.Fragment);
        return Escaped(shown.ToString());
    }

    private static string Address(string text)
    {
        // What reads as punctuation after an address in a sentence is no part of it.
        string trail = "";
        while (text.Length > 0 && ".,;:!?".Contains(text[^1], StringComparison.Ordinal))
        {
            trail = text[^1] + trail;
            text = text[..^1];
        }
        return (Uri.TryCreate(text, UriKind.Absolute, out var uri) && HasSecrets(uri) ? Address(uri) : text) + trail;
    }

    private static bool HasSecrets(Uri address) => !address.IsFile && (address.UserInfo.Length > 0 || address.Query.Length > 0);

    [GeneratedRegex("""[A-Za-z][A-Za-z0-9+.\-]*://[^\s"'<>(){}]+""", RegexOptions.CultureInvariant)]
    private static partial Regex AddressPattern();

    private static string Escaped(string text)
    {
        if (!text.Any(NeedsEscape)) return text;
        var printable = new StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            if (!NeedsEscape(c)) printable.Append(c);
            else printable.Append(c switch
            {
                '\0' => "\\0",
                '\t' => "\\t",
                '\r' => "\\r",
                '\n' => "\\n",
                _ => $"\\u{(int)c:X4}",
            });
        }
        return printable.ToString();
    }

    public static bool NeedsEscape(char c) =>
        char.IsControl(c) || CharUnicodeInfo.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator;
}
