namespace Zorvane.Engine;

/// <summary>
/// Runs the timed sequences of all objects once a frame, after the scripts' updates. A sequence
/// started during a frame takes its first wait from the next frame on, so no list changes while
/// it is walked. One-step delays (<see cref="After(SceneObject, float, Action)"/>) come from a pool.
/// </summary>
public sealed class SequenceRunner
{
    // Resolves float steps such as 60 × (1/60 s) that land a hair short of a whole second.
    private const double Epsilon = 1e-6;

    private readonly Runtime runtime;
    private readonly List<Sequence> running = new(64);
    private readonly Stack<Sequence> pool = new();

    internal SequenceRunner(Runtime runtime)
    {
        this.runtime = runtime;
        // Enough for every sequence a scene runs at once, so play never grows the pool.
        for (int i = 0; i < 32; i++) pool.Push(new Sequence());
    }

    public SequenceHandle Start(SceneObject owner, IEnumerator<Wait> routine)
    {
        var s = Rent(owner);
        s.Routine = routine;
        var handle = new SequenceHandle(s);
        if (!Advance(s)) { Finish(s, routine); s.Routine = null; pool.Push(s); return handle; }
        running.Add(s);
        return handle;
    }

    public SequenceHandle After(SceneObject owner, float seconds, Action callback)
    {
        var s = Rent(owner);
        s.Callback = callback;
        return Delay(s, seconds);
    }

    public SequenceHandle After(SceneObject owner, float seconds, Action<int> callback, int value)
    {
        var s = Rent(owner);
        s.IntCallback = callback;
        s.IntValue = value;
        return Delay(s, seconds);
    }

    private SequenceHandle Delay(Sequence s, float seconds)
    {
        s.Current = Wait.ForSeconds(seconds);
        s.Remaining = seconds;
        running.Add(s);
        return new SequenceHandle(s);
    }

    /// <summary>Ends every sequence of the object; <see cref="SequenceHandle.Stop"/> ends one.</summary>
    public void StopAll(SceneObject owner)
    {
        foreach (var s in running)
            if (s.Owner == owner) s.Running = false;
    }

    internal void Tick(float scaledDelta)
    {
        long frame = runtime.Time.Frame;
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var s = running[i];
            if (!s.Running || s.StartedFrame == frame) continue;
            if (s.Owner.IsDestroyed) { s.Running = false; continue; }
            if (!Ready(s, scaledDelta)) continue;
            try
            {
                if (s.Routine is { } routine)
                {
                    if (!Advance(s)) Finish(s, routine);
                }
                else
                {
                    s.Running = false;
                    if (s.Callback is { } cb) cb();
                    else s.IntCallback?.Invoke(s.IntValue);
                }
            }
            catch (SceneContractException e)
            {
                s.Running = false;
                runtime.ReportSceneError(e);
            }
        }
        Compact();
    }

    /// <summary>Ends the sequences of destroyed objects at once (a scene unload).</summary>
    internal void DropDestroyed()
    {
        foreach (var s in running)
            if (s.Owner.IsDestroyed) s.Running = false;
        Compact();
    }

    private static bool Ready(Sequence s, float scaledDelta)
    {
        switch (s.Current.Kind)
        {
            case WaitKind.Seconds:
                s.Remaining -= scaledDelta;
                return s.Remaining <= Epsilon;
            case WaitKind.Until:
                return s.Current.Condition!();
            default:
                return true;
        }
    }

    private static bool Advance(Sequence s)
    {
        if (!s.Routine!.MoveNext()) return false;
        s.Current = s.Routine.Current;
        s.Remaining = s.Current.Seconds;
        return true;
    }

    private static void Finish(Sequence s, IEnumerator<Wait> routine)
    {
        s.Running = false;
        routine.Dispose();
    }

    private Sequence Rent(SceneObject owner)
    {
        var s = pool.Count > 0 ? pool.Pop() : new Sequence();
        s.Owner = owner;
        s.Routine = null;
        s.Callback = null;
        s.IntCallback = null;
        s.Current = default;
        s.Remaining = 0;
        s.StartedFrame = runtime.Time.Frame;
        s.Running = true;
        s.Generation++;
        return s;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < running.Count; r++)
        {
            var s = running[r];
            if (s.Running) running[w++] = s;
            else
            {
                s.Routine = null;
                pool.Push(s);
            }
        }
        running.RemoveRange(w, running.Count - w);
    }
}
