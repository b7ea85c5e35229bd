namespace Zorvane.Engine;

/// <summary>Scales the object from <see cref="TweenEvent.From"/> to <see cref="TweenEvent.To"/>.</summary>
public sealed class ScaleFromToTween : ScaleTween
{
    public override void Capture(TweenEvent e, TweenRunner runner)
    {
        e.StartValue = e.From;
        e.EndValue = e.To;
    }
}
