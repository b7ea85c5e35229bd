using System.Globalization;
using System.Text;

namespace Zorvane.Leaderboards.Api;

/// <summary>
/// Names as the boards show them: control and formatting characters (which could break a line or
/// turn the text around on other players' screens) removed, runs of white space made one space,
/// runs of combining marks cut to <see cref="MaxMarksInARow"/> (more is no script's spelling, only
/// a way to make one name tall and heavy), and at most <see cref="MaxLength"/> characters as a
/// reader counts them and <see cref="MaxBytes"/> bytes of UTF-8, cut between characters.
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 24, MaxBytes = 64, MaxMarksInARow = 2;

    /// <summary>The cleaned name, or null when nothing printable is left.</summary>
    public static string? Clean(string? raw)
    {
        if (raw is null) return null;
        var kept = new StringBuilder(Math.Min(raw.Length, MaxBytes));
        bool spaceBefore = false;
        int marksInARow = 0;
        foreach (var rune in raw.Normalize(NormalizationForm.FormC).EnumerateRunes())
        {
            // Tabs and line breaks part words as a space would; other control characters just go.
            if (Rune.IsWhiteSpace(rune))
            {
                spaceBefore = kept.Length > 0;
                marksInARow = 0;
                continue;
            }
            var category = Rune.GetUnicodeCategory(rune);
            if (category is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
            {
                continue;
            }
            bool mark = category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
            marksInARow = mark ? marksInARow + 1 : 0;
            if (marksInARow > MaxMarksInARow) continue;
            if (spaceBefore) kept.Append(' ');
            spaceBefore = false;
            kept.Append(rune.ToString());
            // Far more than any name the cut below keeps: a long name is not copied whole.
            if (kept.Length > 4 * MaxBytes) break;
        }
        if (kept.Length == 0) return null;
        string name = kept.ToString();
        var elements = StringInfo.GetTextElementEnumerator(name);
        int count = 0, bytes = 0;
        while (elements.MoveNext())
        {
            bytes += Encoding.UTF8.GetByteCount(elements.GetTextElement());
            if (++count > MaxLength || bytes > MaxBytes) return name[..elements.ElementIndex].TrimEnd() is { Length: > 0 } cut ? cut : null;
        }
        return name;
    }
}
