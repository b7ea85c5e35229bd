namespace Zorvane.Engine;

/// <summary>
/// What a tween event changes and how: one small type a kind. A kind holds no play state (that is
/// on the event), so one instance serves every event; a new kind is a new subclass, anywhere.
/// </summary>
public abstract class TweenKind
{
    public static readonly TweenKind MoveTo = new MoveToTween();
    public static readonly TweenKind MoveBy = new MoveByTween();
    public static readonly TweenKind MoveFromTo = new MoveFromToTween();
    public static readonly TweenKind ScaleTo = new ScaleToTween();
    public static readonly TweenKind ScaleFromTo = new ScaleFromToTween();
    public static readonly TweenKind ColorTo = new ColorToTween();
    public static readonly TweenKind Path = new PathTween();
    public static readonly TweenKind Wait = new WaitTween();

    /// <summary>
    /// The property the kind drives. A tween started on an object stops the one running there on
    /// the same channel; <see cref="TweenChannel.None"/> stops nothing.
    /// </summary>
    public abstract TweenChannel Channel { get; }

    /// <summary>Reads the start (and end) of the change when the event starts, after its delay.</summary>
    public virtual void Capture(TweenEvent e, TweenRunner runner) { }

    /// <summary>Sets the object at eased progress <paramref name="k"/> (0 to 1, beyond for overshooting eases).</summary>
    public abstract void Apply(TweenEvent e, float k);
}
