/*
 * Links a component to its scene object once; until Attach has run, reading Owner or Runtime
 * throws.
 */
using System.Numerics;

namespace Zorvane.Engine;

/// <summary>Base of everything that sits on a scene object.</summary>
public abstract class Component
{
    private SceneObject? owner;

    public SceneObject Owner => owner ?? throw new InvalidOperationException("component is not attached");
    public Runtime Runtime => Owner.Runtime;

    internal void Attach(SceneObject o)
    {
        // Attaching again throws even for the same object, and the first owner stays.
        if (owner is not null) throw new InvalidOperationException("component is already attached");
        owner = o;
    }
}
