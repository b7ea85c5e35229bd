using System.Numerics;

namespace Zorvane.Engine;

public enum TweenKind
{
    /// <summary>Moves the object to <see cref="TweenEvent.To"/> (local or world).</summary>
    MoveTo,
    /// <summary>Moves the object by <see cref="TweenEvent.To"/>.</summary>
    MoveBy,
    /// <summary>Moves the object from <see cref="TweenEvent.From"/> to <see cref="TweenEvent.To"/>.</summary>
    MoveFromTo,
    /// <summary>Scales the object to <see cref="TweenEvent.To"/> (local scale).</summary>
    ScaleTo,
    /// <summary>Scales from <see cref="TweenEvent.From"/> to <see cref="TweenEvent.To"/>.</summary>
    ScaleFromTo,
    /// <summary>Colours the object's sprite or label to <see cref="TweenEvent.ToColor"/>.</summary>
    ColorTo,
    /// <summary>Moves the object along the points of a named path (world positions).</summary>
    Path,
    /// <summary>Changes nothing; its end call is the point (a timed pause in a chain).</summary>
    Wait,
}
