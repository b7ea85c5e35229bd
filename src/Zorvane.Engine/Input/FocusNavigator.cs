using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// Keyboard and gamepad focus over the push buttons that take it. Tab and the arrows (or the
/// d-pad) move the focus between the buttons a finger could press now; Enter, Space or the pad's A
/// press the focused one through the touch routing, so a key obeys every rule a finger does. When
/// the focused button is covered or leaves the screen, the focus moves on (see <see cref="Refresh"/>).
/// </summary>
public sealed class FocusNavigator
{
    /// <summary>A finger number of its own, so a key press never mixes with the mouse.</summary>
    private const int FocusFinger = 92;
    private const int HistoryLength = 8;
    /// <summary>Buttons whose centres differ by less than this in height count as one row for Tab.</summary>
    private const float RowTolerance = 0.45f;

    private readonly Runtime runtime;
    private readonly InputRouter input;
    private readonly List<PushButton> history = new(HistoryLength);
    private readonly List<PushButton> candidates = new(32);
    private string? pressKey;
    private float focusedZ;

    internal FocusNavigator(Runtime runtime, InputRouter input)
    {
        this.runtime = runtime;
        this.input = input;
    }

    private PushButton? focused;
    private bool stale;

    /// <summary>
    /// The button that Enter would press; null when none is focused. Checked when asked (by a key,
    /// the renderer's ring, the dump) rather than every frame, as the check is a hit test.
    /// </summary>
    public PushButton? Focused
    {
        get
        {
            if (stale) Refresh();
            return focused;
        }
    }

    /// <summary>A new frame's input has come: the scene may have moved, so the next look checks again.</summary>
    internal void Invalidate() => stale = true;

    /// <summary>Moves the focus to <paramref name="button"/> (or clears it).</summary>
    private void Set(PushButton? button)
    {
        focused = button;
        if (button is null) return;
        focusedZ = button.Owner.Position.Z;
        history.Remove(button);
        history.Add(button);
        if (history.Count > HistoryLength) history.RemoveAt(0);
    }

    /// <summary>Whether a tap at the button's centre, on screen, would press it now.</summary>
    private bool CanPress(PushButton b)
    {
        // Runs every frame for the focused button and the panels' first choices: the cheap tests
        // (hidden panels, parked off screen) come before the hit test over every touchable.
        if (!b.Focusable || !b.Enabled || b.Owner.IsDestroyed || !InputRouter.InView(b.Owner)) return false;
        var p = b.Owner.Position;
        if (MathF.Abs(p.X) > Runtime.HalfWidth || MathF.Abs(p.Y) > Runtime.HalfHeight) return false;
        return input.HitTest(new Vector2(p.X, p.Y)) == b;
    }

    /// <summary>
    /// Keeps the focus on a button that can be pressed, or finds it a new one: a panel that came up
    /// in front of the lost button gives it to its first choice; a panel that went away gives it
    /// back to the last focused button that can be pressed again.
    /// </summary>
    internal void Refresh()
    {
        stale = false;
        var lost = focused;
        if (lost is not null && CanPress(lost))
        {
            focusedZ = lost.Owner.Position.Z;
            return;
        }
        focused = null;
        var first = FirstChoice();
        // The z the lost button had while it could be pressed: a panel that hid it may have moved it.
        if (first is not null && lost is not null && first.Owner.Position.Z < focusedZ)
        {
            Set(first);
            return;
        }
        for (int i = history.Count - 1; i >= 0; i--)
        {
            if (history[i].Owner.IsDestroyed) { history.RemoveAt(i); continue; }
            if (CanPress(history[i])) { Set(history[i]); return; }
        }
        Set(first);
    }

    /// <summary>The nearest (smallest z) button marked as its panel's first choice that can be pressed.</summary>
    private PushButton? FirstChoice()
    {
        PushButton? best = null;
        var touchables = runtime.Touchables;
        for (int i = 0; i < touchables.Count; i++)
        {
            if (touchables[i] is not PushButton { FocusFirst: true } b || !CanPress(b)) continue;
            if (best is null || b.Owner.Position.Z < best.Owner.Position.Z) best = b;
        }
        return best;
    }

    /// <summary>A key went down: navigation moves the focus, a press key holds the focused button down.</summary>
    internal bool KeyDown(string key)
    {
        if (input.IsClaimed(key)) return false;
        if (IsPressKey(key))
        {
            Refresh();
            if (Focused is not { } b || pressKey is not null) return false;
            pressKey = key;
            input.PressAt(FocusFinger, Centre(b));
            return true;
        }
        if (key == "Tab")
        {
            Refresh();
            Step(input.IsDown("LeftShift") || input.IsDown("RightShift") ? -1 : 1);
            return true;
        }
        if (Direction(key) is not { } direction) return false;
        Refresh();
        Move(direction);
        return true;
    }

    /// <summary>The key that holds a button down came up: the button is released, and so pressed.</summary>
    internal bool KeyUp(string key)
    {
        if (key != pressKey) return false;
        pressKey = null;
        var at = Focused is { } b ? Centre(b) : new Vector2(float.MaxValue);
        input.ReleaseAt(FocusFinger, at);
        return true;
    }

    /// <summary>
    /// A panel opens anew rather than coming back: the next look gives the focus to the first
    /// choice in front, not to a button focused before it opened.
    /// </summary>
    public void ToFirstChoice()
    {
        focused = null;
        history.Clear();
        stale = true;
    }

    internal void Reset()
    {
        focused = null;
        stale = false;
        history.Clear();
        pressKey = null;
    }

    private bool IsPressKey(string key) => input.Bindings.Binds(KeyBindings.Confirm, key);

    private static Vector2? Direction(string key) => key switch
    {
        "Up" or GamePadKeys.Up => Vector2.UnitY,
        "Down" or GamePadKeys.Down => -Vector2.UnitY,
        "Left" or GamePadKeys.Left => -Vector2.UnitX,
        "Right" or GamePadKeys.Right => Vector2.UnitX,
        _ => null,
    };

    /// <summary>Every button that can take the focus now, in reading order: rows from the top, each from the left.</summary>
    private List<PushButton> Candidates()
    {
        candidates.Clear();
        var touchables = runtime.Touchables;
        for (int i = 0; i < touchables.Count; i++)
            if (touchables[i] is PushButton b && CanPress(b)) candidates.Add(b);
        candidates.Sort(static (a, b) =>
        {
            Vector2 p = Centre(a), q = Centre(b);
            if (MathF.Abs(p.Y - q.Y) >= RowTolerance) return q.Y.CompareTo(p.Y);
            return p.X.CompareTo(q.X);
        });
        return candidates;
    }

    /// <summary>Tab: the next button in reading order (Shift+Tab the one before), wrapping round.</summary>
    private void Step(int by)
    {
        var list = Candidates();
        if (list.Count == 0) return;
        int at = Focused is null ? -1 : list.IndexOf(Focused);
        if (at < 0) { Set(by > 0 ? list[0] : list[^1]); return; }
        Set(list[(at + by + list.Count) % list.Count]);
    }

    /// <summary>
    /// An arrow: the nearest button that lies that way, counting a sideways offset twice, so the
    /// focus moves along a row or a column before it jumps across. Nothing that way: it stays.
    /// </summary>
    private void Move(Vector2 direction)
    {
        var list = Candidates();
        if (Focused is null)
        {
            if (list.Count > 0) Set(list[0]);
            return;
        }
        var from = Centre(Focused);
        PushButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in list)
        {
            if (b == Focused) continue;
            var d = Centre(b) - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 0.05f) continue;
            float aside = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            float score = along + 2 * aside;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best is not null) Set(best);
    }

    private static Vector2 Centre(PushButton b) => new(b.Owner.Position.X, b.Owner.Position.Y);
}
