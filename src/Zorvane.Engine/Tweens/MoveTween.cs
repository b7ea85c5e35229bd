using System.Numerics;

namespace Zorvane.Engine;

/// <summary>Moves the object from the event's start value to its end value (local or world).</summary>
public abstract class MoveTween : TweenKind
{
    public override TweenChannel Channel => TweenChannel.Position;

    public override void Apply(TweenEvent e, float k)
    {
        var p = Vector3.Lerp(e.StartValue, e.EndValue, k);
        if (e.Local) e.Owner.LocalPosition = p; else e.Owner.Position = p;
    }

    protected static Vector3 CurrentPosition(TweenEvent e) => e.Local ? e.Owner.LocalPosition : e.Owner.Position;
}
