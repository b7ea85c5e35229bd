namespace Zorvane.Engine;

/// <summary>Scales the object to <see cref="TweenEvent.To"/>.</summary>
public sealed class ScaleToTween : ScaleTween
{
    public override void Capture(TweenEvent e, TweenRunner runner)
    {
        e.StartValue = e.Owner.LocalScale;
        e.EndValue = e.To;
    }
}
