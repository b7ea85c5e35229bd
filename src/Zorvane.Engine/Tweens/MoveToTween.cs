namespace Zorvane.Engine;

/// <summary>Moves the object to <see cref="TweenEvent.To"/>.</summary>
public sealed class MoveToTween : MoveTween
{
    public override void Capture(TweenEvent e, TweenRunner runner)
    {
        e.StartValue = CurrentPosition(e);
        e.EndValue = e.To;
    }
}
