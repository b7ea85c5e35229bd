/*
 * Collects an object's tween events for TweenRunner.Play to search by name.
 */
using System.Numerics;

namespace Zorvane.Engine;

/// <summary>The tween events of one object.</summary>
public sealed class TweenEvents : Component
{
    private readonly List<TweenEvent> events = new();

    public IReadOnlyList<TweenEvent> Events => events;

    public TweenEvents Add(TweenEvent e)
    {
        // Set before the event can play, since the runner and the kinds reach the object through
        // Owner.
        e.Owner = Owner;
        events.Add(e);
        if (e.Kind is PathTween && e.PathName is not null) Runtime.Tweens.RegisterPath(e.PathName, e.PathPoints);
        return this;
    }
}
