using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// Input for the frame loop. Hosts queue touches (in world coordinates), the pointer's moves,
/// mouse-wheel turns and keys; at the start of a frame each touch goes to the nearest enabled push
/// button or scroll area under the finger, unless another touchable is nearer, and the focus keys
/// go to <see cref="Focus"/>. Keys released this frame can be read by scripts, each release
/// counted (two quick presses in one frame are two); text typed reaches whoever writes one, in
/// order among the keys. Which keys are the back key and press the focused button is
/// <see cref="Bindings"/>' (Escape, the pad's B and Back; Enter, Space, the pad's A, until a game binds others).
/// </summary>
public sealed class InputRouter
{
    public const string BackKey = "Escape";

    private readonly Runtime runtime;
    private readonly List<InputEvent> queue = new(16);
    private readonly List<InputEvent> processing = new(16);
    private readonly Dictionary<int, ITouchable?> pressed = new();
    private readonly Dictionary<int, Vector2> lastPoint = new();
    private readonly List<ScrollArea> scrolledAreas = new();
    private readonly Dictionary<string, int> releasedThisFrame = new(StringComparer.Ordinal);
    private readonly HashSet<string> down = new(StringComparer.Ordinal);
    private readonly object gate = new();

    private Vector2? pointer;

    internal InputRouter(Runtime runtime)
    {
        this.runtime = runtime;
        Focus = new FocusNavigator(runtime, this);
    }

    public FocusNavigator Focus { get; }

    /// <summary>The keys of each action; a session hands in the player's.</summary>
    public KeyBindings Bindings { get; set; } = new();

    private readonly HashSet<string> claimed = new(StringComparer.Ordinal);

    /// <summary>
    /// A scene takes (or gives back) a key for its own use: a claimed key neither presses nor moves
    /// the focus, and a claimed pad B is not the back key. A match claims Space for its power-ups,
    /// and the pad's face buttons while it runs; the wall of fame claims the arrows for its lists.
    /// A scene load gives every key back.
    /// </summary>
    public void Claim(string key, bool claim)
    {
        if (claim) claimed.Add(key);
        else claimed.Remove(key);
    }

    public bool IsClaimed(string key) => claimed.Contains(key);

    /// <summary>The enabled button under the mouse pointer (not pressed), for the hover look.</summary>
    public PushButton? Hovered { get; private set; }

    /// <summary>Called on each key release, after scripts can see it with <see cref="WasReleased"/>.</summary>
    public Action<string>? KeyHandler { get; set; }

    /// <summary>
    /// A surface over the whole game (a full-screen advert) that takes the keys while it is up, as
    /// an activity on top of a phone's game would: it is asked first about every key release and
    /// returns true for the ones it took, which the scene then never sees.
    /// </summary>
    public Func<string, bool>? KeyCapture { get; set; }

    public void Enqueue(InputEvent e)
    {
        lock (gate) queue.Add(e);
    }

    public void TouchDown(int finger, Vector2 world) => Enqueue(new InputEvent(InputKind.TouchDown, finger, world));
    public void TouchMove(int finger, Vector2 world) => Enqueue(new InputEvent(InputKind.TouchMove, finger, world));
    public void TouchUp(int finger, Vector2 world) => Enqueue(new InputEvent(InputKind.TouchUp, finger, world));
    /// <summary>The mouse wheel turned <paramref name="notches"/> (positive away from the player) with the pointer at <paramref name="world"/>.</summary>
    public void Wheel(Vector2 world, float notches) => Enqueue(new InputEvent(InputKind.Wheel, 0, world, Amount: notches));
    /// <summary>A press and release at one point, both handled in the same frame, as a quick finger would.</summary>
    public void Tap(int finger, Vector2 world)
    {
        TouchDown(finger, world);
        TouchUp(finger, world);
    }

    /// <summary>The mouse pointer moved to <paramref name="world"/> with no button down.</summary>
    public void PointerMove(Vector2 world) => Enqueue(new InputEvent(InputKind.PointerMove, 0, world));

    public void KeyDown(string key) => Enqueue(new InputEvent(InputKind.KeyDown, 0, default, key));
    public void KeyUp(string key) => Enqueue(new InputEvent(InputKind.KeyUp, 0, default, key));

    /// <summary>Text the window's keyboard typed, with its capitals and marks as the player's layout makes them.</summary>
    public void Text(string text) => Enqueue(new InputEvent(InputKind.Text, 0, default, text));

    /// <summary>
    /// Whoever writes a text (a name being typed) takes the text typed, in order among the key
    /// releases; with none, typed text goes nowhere, and the keys are keys.
    /// </summary>
    public Action<string>? TextCapture { get; set; }

    /// <summary>True on the frame the key was released.</summary>
    public bool WasReleased(string key) => releasedThisFrame.ContainsKey(key);

    /// <summary>How many times the key was released this frame.</summary>
    public int Releases(string key) => releasedThisFrame.GetValueOrDefault(key);

    public bool IsDown(string key) => down.Contains(key);

    /// <summary>How many times a key bound to <paramref name="action"/> was released this frame, claimed or not.</summary>
    public int ActionReleases(string action)
    {
        int count = 0;
        foreach (var key in Bindings[action]) count += Releases(key);
        return count;
    }

    /// <summary>Some key was released this frame.</summary>
    public bool AnyReleased => releasedThisFrame.Count > 0;

    /// <summary>A back key was released this frame, and no scene had claimed it (a match claims the pad's B for a block).</summary>
    public bool BackReleased
    {
        get
        {
            foreach (var key in Bindings[KeyBindings.Back])
                if (!IsClaimed(key) && WasReleased(key)) return true;
            return false;
        }
    }

    /// <summary>
    /// Called at the start of each frame's input, before the queued events are handed out: a
    /// replay gives the frame its recorded inputs here, at the point of the frame a finger's would reach it.
    /// </summary>
    public Action? FrameInput { get; set; }

    internal void Process()
    {
        FrameInput?.Invoke();
        lock (gate)
        {
            processing.AddRange(queue);
            queue.Clear();
        }
        foreach (var e in processing)
        {
            try { Dispatch(e); } catch (SceneContractException ex) { runtime.ReportSceneError(ex); }
        }
        processing.Clear();
        Focus.Invalidate();
        Hovered = pointer is { } at ? HitTest(at) : null;
    }

    private void Dispatch(InputEvent e)
    {
        {
            switch (e.Kind)
            {
                case InputKind.TouchDown: Down(e.Finger, e.World); break;
                case InputKind.TouchMove: Move(e.Finger, e.World); break;
                case InputKind.TouchUp: Up(e.Finger, e.World); break;
                case InputKind.PointerMove: pointer = e.World; break;
                case InputKind.KeyDown:
                    down.Add(e.Key!);
                    Focus.KeyDown(e.Key!);
                    break;
                // A key that holds a button down lets it go first, whatever is on top by then.
                case InputKind.KeyUp when Focus.KeyUp(e.Key!):
                    down.Remove(e.Key!);
                    break;
                case InputKind.KeyUp when KeyCapture?.Invoke(e.Key!) == true:
                    down.Remove(e.Key!);
                    break;
                case InputKind.KeyUp:
                    down.Remove(e.Key!);
                    releasedThisFrame[e.Key!] = Releases(e.Key!) + 1;
                    KeyHandler?.Invoke(e.Key!);
                    break;
                case InputKind.Text: TextCapture?.Invoke(e.Key!); break;
                case InputKind.AppPause: runtime.DeliverPause(e.Key == "1"); break;
                case InputKind.AppFocus: runtime.DeliverFocus(e.Key == "1"); break;
                case InputKind.Wheel when HitAny(e.World) is ScrollArea area: Scrolled(area).Wheel += e.Amount; break;
            }
        }
    }

    internal void EndFrame()
    {
        releasedThisFrame.Clear();
        foreach (var area in scrolledAreas)
        {
            area.Dragged = Vector2.Zero;
            area.Wheel = 0;
        }
        scrolledAreas.Clear();
    }

    internal void Reset()
    {
        pressed.Clear();
        lastPoint.Clear();
        scrolledAreas.Clear();
        Focus.Reset();
        claimed.Clear();
        Hovered = null;
    }

    /// <summary>A finger down at <paramref name="world"/> now, inside this frame's input (the focus keys press this way).</summary>
    internal void PressAt(int finger, Vector2 world) => Down(finger, world);

    internal void ReleaseAt(int finger, Vector2 world) => Up(finger, world);

    /// <summary>The push button a finger at <paramref name="world"/> would press, or null.</summary>
    public PushButton? HitTest(Vector2 world) => HitAny(world) as PushButton;

    /// <summary>The nearest touchable under <paramref name="world"/> if it is a push button or a scroll area; null otherwise.</summary>
    private ITouchable? HitAny(Vector2 world)
    {
        ITouchable? best = null;
        float bestZ = float.MaxValue;
        var touchables = runtime.Touchables;
        for (int i = 0; i < touchables.Count; i++)
        {
            var c = touchables[i];
            if (!c.TakesTouches || c.Owner.IsDestroyed) continue;
            var size = c.Size;
            var o = c.Owner;
            var p = o.Position;
            if (p.Z > bestZ) continue;
            var scale = o.WorldScale;
            if (!Contains(p, size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)), world) || !InView(o)) continue;
            // What a scroll area has scrolled out of sight cannot be touched.
            if (ScrollArea.Enclosing(o) is { } clip && !clip.Contains(world)) continue;
            // Ties go to the later object, which a scene puts in front.
            bestZ = p.Z;
            best = c;
        }
        return best is PushButton or ScrollArea ? best : null;
    }

    /// <summary>
    /// True when the object can be seen: active, and neither it nor a parent lies beyond the far
    /// plane, so moving a panel away hides all it holds.
    /// </summary>
    public static bool InView(SceneObject o) => o.InView;

    private static bool Contains(Vector3 centre, Vector2 size, Vector2 point) =>
        MathF.Abs(point.X - centre.X) <= size.X / 2 && MathF.Abs(point.Y - centre.Y) <= size.Y / 2;

    private void Down(int finger, Vector2 world)
    {
        var hit = HitAny(world);
        pressed[finger] = hit;
        lastPoint[finger] = world;
        switch (hit)
        {
            case PushButton b:
                b.IsHeld = true;
                b.OnTouch();
                break;
            case ScrollArea area:
                area.IsDragging = true;
                break;
        }
    }

    private void Move(int finger, Vector2 world)
    {
        var last = lastPoint.GetValueOrDefault(finger, world);
        lastPoint[finger] = world;
        if (!pressed.TryGetValue(finger, out var hit) || hit is null || hit.Owner.IsDestroyed) return;
        if (hit is ScrollArea area)
        {
            Scrolled(area).Dragged += world - last;
            return;
        }
        if (hit is not PushButton b) return;
        bool over = IsOver(b, world);
        if (over == b.IsHeld) return;
        b.IsHeld = over;
        b.OnSlide(over);
    }

    private void Up(int finger, Vector2 world)
    {
        var last = lastPoint.GetValueOrDefault(finger, world);
        lastPoint.Remove(finger);
        if (!pressed.Remove(finger, out var hit) || hit is null) return;
        if (hit is ScrollArea area)
        {
            Scrolled(area).Dragged += world - last;
            area.IsDragging = false;
            return;
        }
        if (hit is not PushButton b) return;
        bool over = IsOver(b, world) && b.Enabled && b.Owner.ActiveInHierarchy && !b.Owner.IsDestroyed;
        b.IsHeld = false;
        b.OnRelease(over);
    }

    private ScrollArea Scrolled(ScrollArea area)
    {
        if (!scrolledAreas.Contains(area)) scrolledAreas.Add(area);
        return area;
    }

    private bool IsOver(PushButton b, Vector2 world)
    {
        var p = b.Owner.Position;
        var s = b.Owner.WorldScale;
        return Contains(p, b.Size * new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y)), world) && HitTest(world) == b;
    }
}
