using System.Numerics;

namespace Zorvane.Engine;

/// <summary>Builds a scene's objects; handed to a scene definition when its scene loads.</summary>
public sealed class SceneBuilder(Runtime runtime)
{
    public Runtime Runtime { get; } = runtime;

    public SceneObject Create(string name, float x = 0, float y = 0, float z = 0, SceneObject? parent = null)
    {
        var o = Runtime.CreateObject(name, parent);
        o.LocalPosition = new Vector3(x, y, z);
        return o;
    }
}
