namespace Zorvane.Engine;

/// <summary>Moves the object from <see cref="TweenEvent.From"/> to <see cref="TweenEvent.To"/>.</summary>
public sealed class MoveFromToTween : MoveTween
{
    public override void Capture(TweenEvent e, TweenRunner runner)
    {
        e.StartValue = e.From;
        e.EndValue = e.To;
    }
}
