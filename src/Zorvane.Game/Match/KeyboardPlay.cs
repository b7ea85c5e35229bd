using System.Collections.Immutable;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Rules;

namespace Zorvane.Game.Match;

/// <summary>
/// Keys and the gamepad in a match: 1 to 4 (or the pad's X, Y, A, B) tap the blocks, Space (or a
/// shoulder button) the falling power-up, the pad's Start pauses and resumes. Each key taps the
/// object's centre through the touch routing, so a key obeys every rule a finger does (a hidden or
/// switched-off button). A key names one button: with anything else in front of it (a panel on its
/// way in or out, a card) the key does nothing. The menus' keys are the focus's: Enter presses the
/// focused button, which the tutorial's skip button is first.
/// </summary>
public sealed class KeyboardPlay : GameScript
{
    /// <summary>A finger number of its own, so a key never mixes with a held mouse button.</summary>
    private const int KeyFinger = 90;

    private static readonly ImmutableArray<(string Key, string Target)> BlockKeys =
    [
        ("D1", "PR_1"), ("D2", "PR_2"), ("D3", "PR_3"), ("D4", "PR_4"),
        ("NumPad1", "PR_1"), ("NumPad2", "PR_2"), ("NumPad3", "PR_3"), ("NumPad4", "PR_4"),
        // The pad's face buttons in the order of the blocks, as they sit round the pad from the left.
        (GamePadKeys.X, "PR_1"), (GamePadKeys.Y, "PR_2"), (GamePadKeys.A, "PR_3"), (GamePadKeys.B, "PR_4"),
    ];

    private Game game = null!;

    protected override void Awake() => game = Owner.Require<Game>();

    protected override void Update()
    {
        var input = Runtime.Input;
        bool playing = GameConstants.IsAllTrue();
        // Space is the power-up key all through a match, so a player still tapping it when the
        // match ends does not press the game-over panel's first button; the pad's A and B press
        // and go back on the panels, as a pad has no other keys for that.
        input.Claim("Space", true);
        input.Claim(GamePadKeys.A, playing);
        input.Claim(GamePadKeys.B, playing);
        if (!input.AnyReleased) return;
        if (input.WasReleased(GamePadKeys.Start) && GameConstants.IsGameStarted)
        {
            if (GameConstants.IsGamePaused) game.Resume();
            else game.Pause();
        }
        // The board keys play a running match only: paused or over, the board is not in play.
        if (!playing) return;
        // Each press is a tap, as a finger's would be, however quickly they come.
        foreach (var (key, target) in BlockKeys)
            for (int n = input.Releases(key); n > 0; n--) Tap(Find(target));
        bool catchKey = input.WasReleased("Space") || input.WasReleased(GamePadKeys.LeftShoulder) || input.WasReleased(GamePadKeys.RightShoulder);
        if (catchKey && game.movePU) Tap(game.tempPU);
    }

    private void Tap(SceneObject? target)
    {
        if (target?.Get<PushButton>() is not { } button || !InputRouter.InView(target)) return;
        var p = target.Position;
        var at = new Vector2(p.X, p.Y);
        if (Runtime.Input.HitTest(at) == button) Runtime.Input.Tap(KeyFinger, at);
    }
}
