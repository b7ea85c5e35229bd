using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Rules;

namespace Zorvane.Game.Match;

/// <summary>
/// Keys for the desktop: 1 to 4 tap the blocks, Space the falling power-up, Enter the tutorial's
/// skip / OK button. Each key taps the object's centre through the touch routing, so a key obeys
/// every rule a finger does (a hidden or switched-off button). A key names one button: with
/// anything else in front of it (a panel on its way in or out, a card) the key does nothing.
/// </summary>
public sealed class KeyboardPlay : Script
{
    /// <summary>A finger number of its own, so a key never mixes with a held mouse button.</summary>
    private const int KeyFinger = 90;

    private static readonly (string Key, string Target)[] BlockKeys =
    [
        ("D1", "PR_1"), ("D2", "PR_2"), ("D3", "PR_3"), ("D4", "PR_4"),
        ("NumPad1", "PR_1"), ("NumPad2", "PR_2"), ("NumPad3", "PR_3"), ("NumPad4", "PR_4"),
    ];

    private Game game = null!;

    protected override void Awake() => game = Owner.Require<Game>();

    protected override void Update()
    {
        var input = Runtime.Input;
        if (!input.AnyReleased) return;
        if (input.WasReleased("Enter")) Tap(Find("Btn_Skip"));
        // The board keys play a running match only: paused or over, the board is not in play.
        if (!GameConstants.IsAllTrue()) return;
        foreach (var (key, target) in BlockKeys)
            if (input.WasReleased(key)) Tap(Find(target));
        if (input.WasReleased("Space") && game.movePU) Tap(game.tempPU);
    }

    private void Tap(SceneObject? target)
    {
        if (target?.Get<PushButton>() is not { } button || !InputRouter.InView(target)) return;
        var p = target.Position;
        var at = new Vector2(p.X, p.Y);
        if (Runtime.Input.HitTest(at) == button) Runtime.Input.Tap(KeyFinger, at);
    }
}
