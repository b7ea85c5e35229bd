using System.Globalization;
using System.Text;

namespace Zorvane.Engine;

/// <summary>
/// Text from outside the game (the feed, a link, a server's answer, a stored key, a script line,
/// a command-line value) made safe to write to a terminal, the log or the state dump: control and
/// format characters become escapes, so a stray byte cannot move the cursor, recolour the
/// terminal, hide what follows it or forge a line of its own; and every web address in it loses
/// its user name and password and its query (where tokens travel), each written as "…". Every
/// line the log writes goes through <see cref="Of"/>.
/// </summary>
public static class PrintableText
{
    public static string Of(string? text)
    {
        if (text is null) return "";
        return Escaped(text.Contains("://", StringComparison.Ordinal) ? WithoutSecrets(text) : text);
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

    /// <summary>
    /// Every address in <paramref name="text"/> as <see cref="Address(string)"/> writes it. An
    /// address is a scheme (a letter, then letters, digits, "+", "." or "-"), "://", and what
    /// follows up to a space, a quote, an angle bracket, a parenthesis or a brace. Found by hand:
    /// a regular expression would keep the regex engine's code in memory for the whole run.
    /// </summary>
    private static string WithoutSecrets(string text)
    {
        var shown = new StringBuilder(text.Length);
        int copied = 0, at = text.IndexOf("://", StringComparison.Ordinal);
        while (at >= 0)
        {
            int start = at, end = at + 3;
            while (start > copied && IsSchemeChar(text[start - 1])) start--;
            while (start < at && !char.IsAsciiLetter(text[start])) start++;
            while (end < text.Length && !EndsAddress(text[end])) end++;
            if (start < at && end > at + 3)
            {
                shown.Append(text, copied, start - copied).Append(Address(text[start..end]));
                copied = end;
            }
            // Past the address, or past a "://" that starts none: what follows it may hold one.
            at = text.IndexOf("://", copied > at ? copied : at + 3, StringComparison.Ordinal);
        }
        return shown.Append(text, copied, text.Length - copied).ToString();
    }

    private static bool IsSchemeChar(char c) => char.IsAsciiLetterOrDigit(c) || c is '+' or '.' or '-';

    private static bool EndsAddress(char c) => char.IsWhiteSpace(c) || c is '"' or '\'' or '<' or '>' or '(' or ')' or '{' or '}';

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
