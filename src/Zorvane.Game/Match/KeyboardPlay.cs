using System.Collections.Immutable;
using System.Numerics;
using Zorvane.Engine;
using Zorvane.Game.Rules;
using Zorvane.Game.Services;

namespace Zorvane.Game.Match;

/// <summary>
/// Keys and the gamepad in a match, as the player bound them (<see cref="Controls"/>; as the game
/// comes: 1 to 4 or the pad's X, Y, A, B tap the blocks, Space or a shoulder button the falling
/// power-up, P or the pad's Start pause and resume). Each key taps the object's centre through the
/// touch routing, so a key obeys every rule a finger does (a hidden or switched-off button). A key
/// names one button: with anything else in front of it (a panel on its way in or out, a card) the
/// key does nothing. The menus' keys are the focus's: Enter presses the focused button, which the
/// tutorial's skip button is first.
/// </summary>
public sealed class KeyboardPlay : GameScript
{
    /// <summary>A finger number of its own, so a key never mixes with a held mouse button.</summary>
    private const int KeyFinger = 90;

    private static readonly ImmutableArray<(string Action, string Target)> BlockActions =
        [.. Enumerable.Range(1, 4).Select(n => (Controls.Block(n), "PR_" + n))];

    private Game game = null!;
    private HashSet<string> claimed = new(StringComparer.Ordinal);
    private HashSet<string> claiming = new(StringComparer.Ordinal);

    protected override void Awake() => game = Owner.Require<Game>();

    protected override void Update()
    {
        var input = Runtime.Input;
        bool playing = GameConstants.IsAllTrue();
        ClaimKeys(input, playing);
        if (!input.AnyReleased) return;
        if (input.ActionReleases(Controls.Pause) > 0 && GameConstants.IsGameStarted)
        {
            if (GameConstants.IsGamePaused) game.Resume();
            else game.Pause();
        }
        // The board keys play a running match only: paused or over, the board is not in play.
        if (!playing) return;
        // Each press is a tap, as a finger's would be, however quickly they come.
        foreach (var (action, target) in BlockActions)
            for (int n = input.ActionReleases(action); n > 0; n--) Tap(Find(target));
        if (input.ActionReleases(Controls.Catch) > 0 && game.movePU) Tap(game.tempPU);
    }

    /// <summary>
    /// The power-up's keyboard keys are the match's all through it, so a player still tapping one
    /// when the match ends does not press the game-over panel's first button; the board's keys and
    /// the power-up's pad buttons only while the match runs, as a pad has no other buttons to press
    /// and go back with on the panels. A key bound elsewhere meanwhile is given back.
    /// </summary>
    private void ClaimKeys(InputRouter input, bool playing)
    {
        claiming.Clear();
        foreach (var key in input.Bindings[Controls.Catch])
            if (playing || !Controls.IsPadButton(key)) claiming.Add(key);
        // Key by key: a set's UnionWith would box the bindings' array every frame.
        if (playing)
            foreach (var (action, _) in BlockActions)
                foreach (var key in input.Bindings[action]) claiming.Add(key);
        foreach (var key in claimed)
            if (!claiming.Contains(key)) input.Claim(key, false);
        foreach (var key in claiming) input.Claim(key, true);
        // The sets trade places rather than copy: a copy through UnionWith boxes an enumerator every frame.
        (claimed, claiming) = (claiming, claimed);
    }

    private void Tap(SceneObject? target)
    {
        if (target?.Get<PushButton>() is not { } button || !InputRouter.InView(target)) return;
        var p = target.Position;
        var at = new Vector2(p.X, p.Y);
        if (Runtime.Input.HitTest(at) == button) Runtime.Input.Tap(KeyFinger, at);
    }
}
