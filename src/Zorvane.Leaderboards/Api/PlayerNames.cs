using System.Globalization;
using System.Text;

namespace Zorvane.Leaderboards.Api;

/// <summary>
/// Names as the boards show them: control and formatting characters (which could break a line or
/// turn the text around on other players' screens) removed, runs of white space made one space,
/// and at most <see cref="MaxLength"/> characters as a reader counts them.
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 24;

    /// <summary>The cleaned name, or null when nothing printable is left.</summary>
    public static string? Clean(string? raw)
    {
        if (raw is null) return null;
        var kept = new StringBuilder(Math.Min(raw.Length, 4 * MaxLength));
        bool spaceBefore = false;
        foreach (var rune in raw.Normalize(NormalizationForm.FormC).EnumerateRunes())
        {
            // Tabs and line breaks part words as a space would; other control characters just go.
            if (Rune.IsWhiteSpace(rune))
            {
                spaceBefore = kept.Length > 0;
                continue;
            }
            if (Rune.GetUnicodeCategory(rune) is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
                or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned)
            {
                continue;
            }
            if (spaceBefore) kept.Append(' ');
            spaceBefore = false;
            kept.Append(rune.ToString());
        }
        if (kept.Length == 0) return null;
        string name = kept.ToString();
        var elements = StringInfo.GetTextElementEnumerator(name);
        int count = 0;
        while (elements.MoveNext())
        {
            if (++count > MaxLength) return name[..elements.ElementIndex].TrimEnd();
        }
        return name;
    }
}
