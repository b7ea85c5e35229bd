using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// A component that touches can land on: a rectangle of <see cref="Size"/> about its object. The
/// nearest one under a finger takes the touch; a touchable that is not a <see cref="PushButton"/>
/// swallows it, so the buttons behind it cannot be pressed.
/// </summary>
public interface ITouchable
{
    SceneObject Owner { get; }
    /// <summary>Width and height in world units before the object's scale.</summary>
    Vector2 Size { get; }
    /// <summary>False while the component takes no touches at all (a switched-off button).</summary>
    bool TakesTouches { get; }
}
