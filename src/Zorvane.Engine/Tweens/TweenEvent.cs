using System.Numerics;

namespace Zorvane.Engine;

/// <summary>
/// A tween event configured on a scene object and played by name: one property over a duration
/// with an easing, then an optional named message to a target (the tween package's "on complete").
/// </summary>
public sealed class TweenEvent
{
    public TweenEvent(string name, TweenKind kind, float duration)
    {
        Name = name;
        Kind = kind;
        Duration = duration;
    }

    public string Name { get; }
    public TweenKind Kind { get; }
    public float Duration { get; }
    public float Delay { get; init; }
    public Ease Ease { get; init; } = Ease.Linear;
    /// <summary>Positions are local rather than world.</summary>
    public bool Local { get; init; }
    /// <summary>Runs in real time, also while the game is paused (a pause panel's own animation).</summary>
    public bool IgnoreTimeScale { get; init; }
    public Vector3 From { get; init; }
    public Vector3 To { get; init; }
    public Rgba ToColor { get; init; }
    public string? PathName { get; init; }
    public Vector3[] PathPoints { get; init; } = [];
    /// <summary>Object whose scripts get <see cref="OnComplete"/>; the tween's own object when null.</summary>
    public string? OnCompleteTarget { get; init; }
    public string? OnComplete { get; init; }
    /// <summary>
    /// For the look only (a pop, a pulse): nothing waits for it. With <see cref="Runtime.ReduceMotion"/>
    /// it runs in <see cref="CalmShare"/> of its time.
    /// </summary>
    public bool Decorative { get; init; }
    public const float CalmShare = 0.5f;

    /// <summary>The object the event plays on.</summary>
    public SceneObject Owner { get; internal set; } = null!;

    // Play state, reused so that playing an event allocates nothing; the kind reads and writes it.
    internal bool Running;
    internal float Elapsed;
    public Vector3 StartValue { get; set; }
    public Vector3 EndValue { get; set; }
    public Rgba StartColor { get; set; }
    public Vector3[] ActivePath { get; set; } = [];
}
