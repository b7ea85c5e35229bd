using System.Collections.Frozen;
using System.Collections.Immutable;
using Zorvane.Engine;
using Zorvane.Game.Host;

namespace Zorvane.Game.Services;

/// <summary>
/// Every action a key or a pad button can be bound to, with the keys the game comes with, and how
/// a key is named on screen. The settings panel binds them; the match, the replays and the window
/// read them from the runtime's <see cref="InputRouter.Bindings"/>.
/// </summary>
public static class Controls
{
    public const string Catch = "catch", Pause = "pause", Fullscreen = "fullscreen";
    public const string ReplayPause = "replay_pause", ReplaySpeed = "replay_speed", ReplaySkip = "replay_skip";

    /// <summary>The action that taps block <paramref name="block"/> (1 to 4).</summary>
    public static string Block(int block) => "block_" + block;

    // The pad's face buttons go to the blocks in the order they sit round the pad from the left.
    private static readonly ImmutableArray<string> BlockPad = [GamePadKeys.X, GamePadKeys.Y, GamePadKeys.A, GamePadKeys.B];

    public static ImmutableArray<ControlAction> All { get; } =
    [
        .. Enumerable.Range(1, 4).Select(n => new ControlAction(Block(n), "BLOCK " + n, $"plays block {n} in a match",
            [$"D{n}", $"NumPad{n}"], [BlockPad[n - 1]], ControlScope.MatchRunning)),
        new(Catch, "CATCH", "catches the falling power-up", ["Space"], [GamePadKeys.LeftShoulder, GamePadKeys.RightShoulder], ControlScope.MatchRunning),
        new(Pause, "PAUSE", "pauses a match and resumes it", ["P"], [GamePadKeys.Start], ControlScope.MatchRunning | ControlScope.MatchPaused),
        new(KeyBindings.Back, "BACK", "goes back, closes a panel, pauses a match", ["Escape"], [GamePadKeys.Back, GamePadKeys.B],
            ControlScope.MatchPaused | ControlScope.Menus | ControlScope.Replay),
        new(KeyBindings.Confirm, "CONFIRM", "presses the button with the focus", ["Enter", "Space"], [GamePadKeys.A],
            ControlScope.MatchPaused | ControlScope.Menus | ControlScope.Replay),
        new(Fullscreen, "FULLSCREEN", "switches between the window and the full screen", ["F11"], [], ControlScope.Everywhere),
        new(ReplayPause, "REPLAY PAUSE", "pauses a watched replay and plays it on", ["P"], [], ControlScope.Replay),
        new(ReplaySpeed, "REPLAY SPEED", "plays a watched replay faster, then back at its pace", ["F"], [], ControlScope.Replay),
        new(ReplaySkip, "REPLAY SKIP", "skips a watched replay to its result", ["S"], [], ControlScope.Replay),
    ];

    private static readonly FrozenDictionary<string, ControlAction> ByName = All.ToFrozenDictionary(a => a.Name, StringComparer.Ordinal);

    public static ControlAction? Find(string name) => ByName.GetValueOrDefault(name);

    public static bool IsPadButton(string key) => GamePadKeys.All.Contains(key);

    /// <summary>A key of a standard keyboard by its MonoGame name, or a pad button by the engine's.</summary>
    public static bool IsKnownKey(string key, bool pad) => pad ? IsPadButton(key) : KeyboardKeys.Names.Contains(key);

    /// <summary>The bindings the game comes with.</summary>
    public static KeyBindings Defaults()
    {
        var bindings = new KeyBindings();
        foreach (var action in All) bindings.Set(action.Name, [.. action.Keys, .. action.Pad]);
        return bindings;
    }

    /// <summary>
    /// The action <paramref name="key"/> already stands for that would be read at the same time as
    /// <paramref name="action"/>; null when the key is free for it.
    /// </summary>
    public static ControlAction? Clash(KeyBindings bindings, ControlAction action, string key) =>
        All.FirstOrDefault(other => other != action && (other.Scope & action.Scope) != 0 && bindings.Binds(other.Name, key));

    /// <summary>The keyboard's keys, or the pad's buttons, of <paramref name="action"/>.</summary>
    public static ImmutableArray<string> KeysOf(KeyBindings bindings, string action, bool pad) =>
        [.. bindings[action].Where(k => IsPadButton(k) == pad)];

    /// <summary>How the screen names the first keyboard key of <paramref name="action"/>; "—" when it has none.</summary>
    public static string KeyText(KeyBindings bindings, string action) => KeysOf(bindings, action, pad: false) is [var key, ..] ? KeyText(key) : "—";

    /// <summary>The blocks' first keys in their order, as the hints name them: "1 2 3 4".</summary>
    public static string BlockKeysText(KeyBindings bindings) => string.Join(" ", Enumerable.Range(1, 4).Select(n => KeyText(bindings, Block(n))));

    /// <summary>The line under a match that says its keys.</summary>
    public static string MatchKeyLine(KeyBindings bindings) =>
        $"keys {BlockKeysText(bindings)} play a block  ·  {KeyText(bindings, Catch)} catches a power-up  ·  {KeyText(bindings, KeyBindings.Back)} pauses";

    /// <summary>The line under a watched replay that says its keys.</summary>
    public static string ReplayKeyLine(KeyBindings bindings) =>
        $"replay  ·  {KeyText(bindings, ReplayPause)} pauses  ·  {KeyText(bindings, ReplaySpeed)} speed  ·  "
        + $"{KeyText(bindings, ReplaySkip)} skips  ·  {KeyText(bindings, KeyBindings.Back)} back";

    /// <summary>A key as a player reads it on the key's cap: "1" for D1, "esc", "pad A", "[".</summary>
    public static string KeyText(string key) => KeyTexts.TryGetValue(key, out var text) ? text
        : key.StartsWith("NumPad", StringComparison.Ordinal) ? "num " + key[6..]
        : key.Length == 2 && key[0] == 'D' && char.IsAsciiDigit(key[1]) ? key[1..]
        : key.StartsWith("Pad", StringComparison.Ordinal) ? "pad " + key[3..]
        : key;

    private static readonly FrozenDictionary<string, string> KeyTexts = new (string Key, string Text)[]
    {
        ("Escape", "esc"), ("Space", "space"), ("Enter", "enter"), ("Back", "backspace"), ("Tab", "tab"),
        ("Left", "left"), ("Right", "right"), ("Up", "up"), ("Down", "down"), ("PageUp", "pg up"),
        ("PageDown", "pg dn"), ("Delete", "del"), ("Insert", "ins"), ("Home", "home"), ("End", "end"),
        ("LeftShift", "l shift"), ("RightShift", "r shift"), ("LeftControl", "l ctrl"), ("RightControl", "r ctrl"), ("LeftAlt", "l alt"),
        ("RightAlt", "r alt"), ("LeftWindows", "l win"), ("RightWindows", "r win"), ("Apps", "menu"), ("CapsLock", "caps"),
        ("PrintScreen", "prt sc"), ("Scroll", "scr lk"), ("NumLock", "num lk"), ("Pause", "pause"), ("Add", "num +"),
        ("Subtract", "num -"), ("Multiply", "num *"), ("Divide", "num /"), ("Decimal", "num ."), ("OemTilde", "`"),
        ("OemMinus", "-"), ("OemPlus", "="), ("OemOpenBrackets", "["), ("OemCloseBrackets", "]"), ("OemPipe", "\\"),
        ("OemSemicolon", ";"), ("OemQuotes", "'"), ("OemComma", ","), ("OemPeriod", "."), ("OemQuestion", "/"),
        ("OemBackslash", "\\"), (GamePadKeys.LeftShoulder, "pad LB"), (GamePadKeys.RightShoulder, "pad RB"),
    }.ToFrozenDictionary(p => p.Key, p => p.Text, StringComparer.Ordinal);
}
