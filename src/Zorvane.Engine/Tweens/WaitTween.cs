namespace Zorvane.Engine;

/// <summary>Changes nothing; its end call is the point (a timed pause in a chain of events).</summary>
public sealed class WaitTween : TweenKind
{
    public override TweenChannel Channel => TweenChannel.None;

    public override void Apply(TweenEvent e, float k) { }
}
