namespace Zorvane.Game.Host;

/// <summary>
/// The keys of a standard PC keyboard, by the names the desktop window gives them (MonoGame's
/// key names): what a script's <c>key</c> line may press. Any other name is a typo or a key no
/// player has, and a script that presses it would test nothing.
/// </summary>
public static class KeyboardKeys
{
    public static IReadOnlySet<string> Names { get; } = new HashSet<string>(
        Enumerable.Range('A', 26).Select(c => ((char)c).ToString())
            .Concat(Enumerable.Range(0, 10).Select(d => $"D{d}"))
            .Concat(Enumerable.Range(0, 10).Select(d => $"NumPad{d}"))
            .Concat(Enumerable.Range(1, 12).Select(f => $"F{f}"))
            .Concat([
                "Escape", "Enter", "Space", "Tab", "Back", "CapsLock",
                "Left", "Right", "Up", "Down", "Insert", "Delete", "Home", "End", "PageUp", "PageDown",
                "LeftShift", "RightShift", "LeftControl", "RightControl", "LeftAlt", "RightAlt", "LeftWindows", "RightWindows", "Apps",
                "PrintScreen", "Scroll", "Pause", "NumLock", "Add", "Subtract", "Multiply", "Divide", "Decimal",
                "OemTilde", "OemMinus", "OemPlus", "OemOpenBrackets", "OemCloseBrackets", "OemPipe", "OemSemicolon",
                "OemQuotes", "OemComma", "OemPeriod", "OemQuestion", "OemBackslash",
            ]),
        StringComparer.Ordinal);
}
