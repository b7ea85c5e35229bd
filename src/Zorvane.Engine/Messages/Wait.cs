namespace Zorvane.Engine;

/// <summary>What a timed sequence waits for before its next step. A struct: yielding it allocates nothing.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, float seconds, Func<bool>? condition) { Kind = kind; Seconds = seconds; Condition = condition; }

    public WaitKind Kind { get; }
    public float Seconds { get; }
    public Func<bool>? Condition { get; }

    public static Wait NextFrame => default;

    /// <summary>Scaled seconds: stands still while the time scale is 0.</summary>
    public static Wait ForSeconds(float seconds) => new(WaitKind.Seconds, seconds, null);

    /// <summary>Until the condition holds, checked once a frame. Keep the delegate in a field so it is made once.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);
}
