/*
 * Advances tween events frame by frame: Play marks an object's matching events as running, then
 * Tick moves their clocks on, applies the eased value and sends the completion message. Stopping
 * only clears an event's Running flag; its entry stays in the shared list until Tick compacts it
 * after the walk, so a completion message can play or stop tweens without shifting entries. Paths
 * are kept by name and looked up when a path tween captures its start.
 */
using System.Numerics;

namespace Zorvane.Engine;

/// <summary>Plays tween events in scaled time, once a frame after the sequences.</summary>
public sealed class TweenRunner
{
    private readonly Runtime runtime;
    private readonly List<TweenEvent> running = new(64);
    private readonly Dictionary<string, Vector3[]> paths = new(StringComparer.Ordinal);

    internal TweenRunner(Runtime runtime) => this.runtime = runtime;

    public int PathCount => paths.Count;

    public void RegisterPath(string name, Vector3[] points) => paths[name] = points;

    public bool TryGetPath(string name, out Vector3[] points) => paths.TryGetValue(name, out points!);

    /// <summary>Forgets every named path, so the next scene registers its own.</summary>
    public void DropPaths() => paths.Clear();

    /// <summary>Plays every event of that name on the object. A missing event is a scene-building error.</summary>
    public void Play(SceneObject target, string eventName)
    {
        var list = target.Get<TweenEvents>()?.Events;
        bool found = false;
        if (list is not null)
            for (int i = 0; i < list.Count; i++)
                if (list[i].Name == eventName) { Begin(list[i]); found = true; }
        if (!found) throw new SceneContractException($"\"{target.Name}\" has no tween event \"{eventName}\"");
    }

    public void StopAll(SceneObject target)
    {
        foreach (var t in running)
            if (t.Owner == target) t.Running = false;
    }

    private void Begin(TweenEvent e)
    {
        // A new tween of the same property replaces the one running on that object.
        foreach (var t in running)
            if (t.Running && t != e && t.Owner == e.Owner && t.Kind.Channel == e.Kind.Channel && e.Kind.Channel != TweenChannel.None) t.Running = false;
        e.Elapsed = 0;
        bool wasRunning = e.Running;
        e.Running = true;
        // Without a delay the start is read now; otherwise Tick reads it once Elapsed reaches
        // Delay, so a delayed move begins from wherever the object is by then.
        if (e.Delay <= 0) e.Kind.Capture(e, this);
        // A stopped event stays listed until compaction; a second entry would advance it twice a
        // frame.
        if (!wasRunning && !running.Contains(e)) running.Add(e);
    }

    internal void Tick(float scaledDelta, float unscaledDelta)
    {
        // Fixed before the walk, so events appended by completion messages first advance next
        // frame.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var e = running[i];
            if (!e.Running) continue;
            if (e.Owner.IsDestroyed) { e.Running = false; continue; }
            float before = e.Elapsed;
            e.Elapsed += e.IgnoreTimeScale ? unscaledDelta : scaledDelta;
            // With Delay 0.5, a step from 0.4 to 0.6 captures here once, then applies 0.1 into the
            // duration.
            if (before < e.Delay && e.Elapsed >= e.Delay) e.Kind.Capture(e, this);
            if (e.Elapsed < e.Delay) continue;
            float duration = e.Decorative && runtime.ReduceMotion ? e.Duration * TweenEvent.CalmShare : e.Duration;
            float t = duration <= 0 ? 1f : Math.Clamp((e.Elapsed - e.Delay) / duration, 0f, 1f);
            e.Kind.Apply(e, Eval(e.Ease, t));
            if (t >= 1f)
            {
                // Cleared before the message, so a script that replays this same event sets it
                // again and compaction keeps the entry.
                e.Running = false;
                if (e.OnComplete is { } method)
                {
                    var target = e.OnCompleteTarget is null ? e.Owner : runtime.Find(e.OnCompleteTarget);
                    try { target?.SendMessage(method); } catch (SceneContractException ex) { runtime.ReportSceneError(ex); }
                }
            }
        }
        int w = 0;
        for (int r = 0; r < running.Count; r++)
            if (running[r].Running) running[w++] = running[r];
        running.RemoveRange(w, running.Count - w);
    }

    internal void DropDestroyed()
    {
        running.RemoveAll(t => t.Owner.IsDestroyed);
    }

    /// <summary>
    /// OutBack passes its end and returns: t = 0.5 gives 1 - 0.3377 + 0.4254 = 1.0877, and t = 1
    /// gives 1.
    /// </summary>
    internal static float Eval(Ease ease, float t) => ease switch
    {
        Ease.InQuad => t * t,
        Ease.OutQuad => 1 - (1 - t) * (1 - t),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2,
        Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
        Ease.OutBack => 1 + 2.70158f * MathF.Pow(t - 1, 3) + 1.70158f * MathF.Pow(t - 1, 2),
        Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
        _ => t,
    };
}
