using System.Text;
using FontStashSharp;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// How a label's text breaks into lines: words wrap at spaces (runs of spaces count as one) when
/// a line would grow past the wrap width, and a line break always starts a new line. Lines are
/// measured plain, whatever effect they are drawn with.
/// </summary>
internal sealed class LineBreaker
{
    private readonly StringBuilder line = new(), attempt = new();

    /// <summary>Hands each line of <paramref name="text"/> to <paramref name="addLine"/>; <paramref name="wrap"/> in glyph pixels, 0 for breaks only.</summary>
    public void Break(string text, SpriteFontBase font, float wrap, Action<StringBuilder> addLine)
    {
        int start = 0;
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            line.Clear();
            if (wrap <= 0) line.Append(text, start, end - start);
            else WrapParagraph(font, text, start, end, wrap, addLine);
            addLine(line);
            start = end + 1;
        }
    }

    private void WrapParagraph(SpriteFontBase font, string text, int start, int end, float wrap, Action<StringBuilder> addLine)
    {
        int i = start;
        while (i < end)
        {
            while (i < end && text[i] == ' ') i++;
            int wordStart = i;
            while (i < end && text[i] != ' ') i++;
            if (i == wordStart) break;
            attempt.Clear().Append(line);
            if (attempt.Length > 0) attempt.Append(' ');
            attempt.Append(text, wordStart, i - wordStart);
            if (line.Length > 0 && font.MeasureString(attempt).X > wrap)
            {
                addLine(line);
                line.Clear().Append(text, wordStart, i - wordStart);
            }
            else
            {
                line.Clear().Append(attempt);
            }
        }
    }
}
