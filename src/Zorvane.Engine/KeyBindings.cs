using System.Collections.Immutable;

namespace Zorvane.Engine;

/// <summary>
/// Which keys (and pad buttons, by their <see cref="GamePadKeys"/> names) stand for which action.
/// The engine itself knows two actions, the back key and the key that presses the focused button;
/// a game binds its own beside them. A key can stand for several actions: which one it means is
/// the game's to keep apart (a claimed key is not the back key, and presses no button).
/// </summary>
public sealed class KeyBindings
{
    public const string Back = "back", Confirm = "confirm";
    public static ImmutableArray<string> DefaultBack { get; } = [InputRouter.BackKey, GamePadKeys.Back, GamePadKeys.B];
    public static ImmutableArray<string> DefaultConfirm { get; } = ["Enter", "Space", GamePadKeys.A];

    private readonly Dictionary<string, ImmutableArray<string>> bound = new(StringComparer.Ordinal)
    {
        [Back] = DefaultBack,
        [Confirm] = DefaultConfirm,
    };

    /// <summary>The keys bound to <paramref name="action"/>; none for an action never bound.</summary>
    public ImmutableArray<string> this[string action] => bound.GetValueOrDefault(action, []);

    public void Set(string action, ImmutableArray<string> keys) => bound[action] = keys;

    public bool Binds(string action, string key) => this[action].Contains(key);

    /// <summary>Every action bound, with its keys.</summary>
    public IEnumerable<KeyValuePair<string, ImmutableArray<string>>> All => bound;
}
