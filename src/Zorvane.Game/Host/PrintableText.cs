using System.Globalization;
using System.Text;

namespace Zorvane.Game.Host;

/// <summary>
/// Text from outside the game (a script line, a path) made safe to show on a terminal: control
/// and format characters become escapes, so a stray byte cannot move the cursor, recolour the
/// terminal or hide what follows it.
/// </summary>
public static class PrintableText
{
    public static string Of(string text)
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
