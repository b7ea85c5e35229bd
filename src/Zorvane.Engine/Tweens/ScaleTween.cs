using System.Numerics;

namespace Zorvane.Engine;

/// <summary>Scales the object (its local scale) from the event's start value to its end value.</summary>
public abstract class ScaleTween : TweenKind
{
    public override TweenChannel Channel => TweenChannel.Scale;

    public override void Apply(TweenEvent e, float k) => e.Owner.LocalScale = Vector3.Lerp(e.StartValue, e.EndValue, k);
}
