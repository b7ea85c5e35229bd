using Zorvane.Engine;
using Zorvane.Game.Rules;

namespace Zorvane.Game.Match;

/// <summary>
/// Keys and the gamepad in a match: 1 to 4 (or the pad's X, Y, A, B) tap the blocks, Space (or a
/// shoulder button) the falling power-up, the pad's Start pauses and resumes. Each key taps the
/// object's centre through the touch routing, so a key obeys every rule a finger does (a hidden or
/// switched-off button, a panel in front). The menus' keys are the focus's (Enter presses the
/// focused button, the tutorial's skip button first).
/// </summary>
public sealed class KeyboardPlay : Script
{
    /// <summary>A finger number of its own, so a key never mixes with a held mouse button.</summary>
    private const int KeyFinger = 90;

    private static readonly (string Key, string Target)[] Bindings =
    [
        ("D1", "PR_1"), ("D2", "PR_2"), ("D3", "PR_3"), ("D4", "PR_4"),
        ("NumPad1", "PR_1"), ("NumPad2", "PR_2"), ("NumPad3", "PR_3"), ("NumPad4", "PR_4"),
    ];

    /// <summary>The pad's face buttons in the order of the blocks, as they sit round the pad from the left.</summary>
    private static readonly (string Key, string Target)[] PadBindings =
    [
        (GamePadKeys.X, "PR_1"), (GamePadKeys.Y, "PR_2"), (GamePadKeys.A, "PR_3"), (GamePadKeys.B, "PR_4"),
    ];

    private Game game = null!;

    protected override void Awake() => game = Owner.Require<Game>();

    protected override void Update()
    {
        var input = Runtime.Input;
        bool playing = GameConstants.IsAllTrue();
        input.PlayControls = playing;
        if (!input.AnyReleased) return;
        foreach (var (key, target) in Bindings)
            if (input.WasReleased(key)) Tap(Find(target));
        if (playing)
        {
            foreach (var (key, target) in PadBindings)
                if (input.WasReleased(key)) Tap(Find(target));
        }
        bool catchKey = input.WasReleased("Space") || input.WasReleased(GamePadKeys.LeftShoulder) || input.WasReleased(GamePadKeys.RightShoulder);
        if (catchKey && game.movePU) Tap(game.tempPU);
        if (input.WasReleased(GamePadKeys.Start) && GameConstants.IsGameStarted)
        {
            if (GameConstants.IsGamePaused) game.Resume();
            else game.Pause();
        }
    }

    private void Tap(SceneObject? target)
    {
        if (target is null || !InputRouter.InView(target)) return;
        var p = target.Position;
        Runtime.Input.Tap(KeyFinger, new(p.X, p.Y));
    }
}
