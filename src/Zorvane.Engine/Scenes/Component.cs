namespace Zorvane.Engine;

/// <summary>
/// Base of everything that sits on a scene object. A component that needs the frame or touches
/// says so by interface (<see cref="IUpdatable"/>, <see cref="ITouchable"/>); the runtime keeps its
/// lists from that, so a new kind of component needs no change in the engine.
/// </summary>
public abstract class Component
{
    private SceneObject? owner;

    public SceneObject Owner => owner ?? throw new InvalidOperationException("component is not attached");
    public Runtime Runtime => Owner.Runtime;

    internal void Attach(SceneObject o)
    {
        if (owner is not null) throw new InvalidOperationException("component is already attached");
        owner = o;
    }

    /// <summary>The component has joined its object and the runtime's lists.</summary>
    protected internal virtual void OnAddedToObject() { }

    /// <summary>The object is being destroyed (a scene unload or <see cref="Runtime.Destroy"/>); the component is off every list.</summary>
    protected internal virtual void OnRemovedFromObject() { }
}
