namespace Zorvane.Engine;

/// <summary>A running timed sequence or delay; it ends with its object. Pooled by the runner.</summary>
internal sealed class Sequence
{
    internal SceneObject Owner = null!;
    internal IEnumerator<Wait>? Routine;
    internal Action? Callback;
    internal Action<int>? IntCallback;
    internal int IntValue;
    internal Wait Current;
    internal double Remaining;
    internal long StartedFrame;
    internal bool Running;
    /// <summary>Counts the starts of this pooled sequence, so a handle reaches only its own.</summary>
    internal int Generation;
}
