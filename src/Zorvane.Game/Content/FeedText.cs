namespace Zorvane.Game.Content;

/// <summary>
/// Texts from the feed as the game keeps them: a title no longer than a card can show, cut at a
/// word, and a link no longer than any real address, else none. A feed of 50,000-character
/// titles would otherwise cover the screen and cost long frames to lay out.
/// </summary>
public static class FeedText
{
    public const int MaxTitle = 120;
    public const int MaxLink = 2048;

    /// <summary>The title as it stands, or its first words within <see cref="MaxTitle"/> characters and an ellipsis.</summary>
    public static string Title(string? text)
    {
        if (string.IsNullOrEmpty(text) || text.Length <= MaxTitle) return text ?? "";
        var head = text.AsSpan(0, MaxTitle);
        int space = head.LastIndexOfAny(' ', '\t', '\n');
        // A title of one endless word is cut where the cap falls.
        if (space > MaxTitle / 2) head = head[..space];
        else if (char.IsHighSurrogate(head[^1])) head = head[..^1];
        return head.TrimEnd().ToString() + "…";
    }

    /// <summary>The link, or "" (no link) for one past <see cref="MaxLink"/> characters: a cut address would open the wrong page.</summary>
    public static string Link(string? text) => text is null || text.Length > MaxLink ? "" : text;
}
