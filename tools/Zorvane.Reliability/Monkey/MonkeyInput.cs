using System.Globalization;
using Zorvane.Engine;

namespace Zorvane.Reliability.Monkey;

/// <summary>
/// Random input, one line of an input script at a time: taps on the buttons of the scene on show
/// (picked from its live objects, so every screen's buttons are reached, new ones included), taps
/// anywhere on the 1280 × 720 layout, keys (the board's, Space, Enter, Escape, Tab, the arrows,
/// F11 and the gamepad's buttons), back, the application going to the background and coming
/// back, and waits from one frame to two seconds.
/// </summary>
internal sealed class MonkeyInput(Random random)
{
    private const int LongestWait = 120;

    private static readonly string[] Keys =
    [
        "D1", "D2", "D3", "D4", "NumPad1", "NumPad2", "NumPad3", "NumPad4", "Space", "Enter", "Escape", "Tab", "Left", "Right", "Up", "Down", "F11",
        .. GamePadKeys.All,
    ];

    private bool inBackground;

    public string Next(Runtime runtime)
    {
        if (inBackground && random.NextDouble() < 0.3)
        {
            inBackground = false;
            return "resume";
        }
        double roll = random.NextDouble();
        string? line = roll switch
        {
            // Null on a screen without a button (the splash, the loading bar), which is waited through.
            < 0.40 => TapButton(runtime),
            < 0.55 => Invariant($"touch {random.Next(0, Runtime.LayoutWidth + 1)} {random.Next(0, Runtime.LayoutHeight + 1)}"),
            < 0.75 => "key " + Keys[random.Next(Keys.Length)],
            < 0.80 => "back",
            < 0.83 when !inBackground => "pause",
            _ => null,
        };
        inBackground |= line == "pause";
        // Short waits are the most common, as between a player's taps; now and then a long one.
        return line ?? Invariant($"frames {(int)Math.Round(Math.Exp(random.NextDouble() * Math.Log(LongestWait)))}");
    }

    /// <summary>
    /// A tap on one of the enabled buttons in view on the screen, mostly one that a tap at its
    /// centre would press (not covered by a panel); by name when the name finds it, else at its
    /// place on the layout.
    /// </summary>
    private string? TapButton(Runtime runtime)
    {
        var inView = new List<SceneObject>();
        var pressable = new List<SceneObject>();
        foreach (var o in runtime.Objects)
        {
            if (o.IsDestroyed || o.Get<PushButton>() is not { Enabled: true } button || !InputRouter.InView(o) || !OnScreen(o)) continue;
            inView.Add(o);
            var at = o.Position;
            if (runtime.Input.HitTest(new System.Numerics.Vector2(at.X, at.Y)) == button) pressable.Add(o);
        }
        var pool = pressable.Count > 0 && random.NextDouble() < 0.85 ? pressable : inView;
        if (pool.Count == 0) return null;
        var target = pool[random.Next(pool.Count)];
        if (runtime.Find(target.Name) == target && !target.Name.Any(c => char.IsWhiteSpace(c) || c == '#')) return "tap " + target.Name;
        var point = Runtime.WorldToLayout(target.Position);
        return Invariant($"touch {point.X:0.##} {point.Y:0.##}");
    }

    /// <summary>The centre lies on the layout: a button parked beside the screen cannot be tapped.</summary>
    private static bool OnScreen(SceneObject o)
    {
        var point = Runtime.WorldToLayout(o.Position);
        return point.X >= 0 && point.Y >= 0 && point.X <= Runtime.LayoutWidth && point.Y <= Runtime.LayoutHeight;
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
