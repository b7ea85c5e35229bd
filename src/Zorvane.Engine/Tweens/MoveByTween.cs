namespace Zorvane.Engine;

/// <summary>Moves the object by <see cref="TweenEvent.To"/> from where it is when the tween starts.</summary>
public sealed class MoveByTween : MoveTween
{
    public override void Capture(TweenEvent e, TweenRunner runner)
    {
        e.StartValue = CurrentPosition(e);
        e.EndValue = e.StartValue + e.To;
    }
}
