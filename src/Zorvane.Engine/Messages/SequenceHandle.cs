namespace Zorvane.Engine;

/// <summary>
/// One started sequence or delay, to stop it alone. Sequences are pooled, so the handle carries the
/// start it was made for: once that run has ended, a later run of the same pooled sequence is
/// another start and the handle no longer reaches it. The default handle refers to nothing.
/// </summary>
public readonly struct SequenceHandle : IEquatable<SequenceHandle>
{
    private readonly Sequence? sequence;
    private readonly int generation;

    internal SequenceHandle(Sequence sequence)
    {
        this.sequence = sequence;
        generation = sequence.Generation;
    }

    /// <summary>The sequence has neither ended nor been stopped.</summary>
    public bool IsRunning => sequence is { } s && s.Generation == generation && s.Running;

    /// <summary>Stops the sequence before its next step; a handle to an ended one does nothing.</summary>
    public void Stop()
    {
        if (IsRunning) sequence!.Running = false;
    }

    public bool Equals(SequenceHandle other) => sequence == other.sequence && generation == other.generation;
    public override bool Equals(object? obj) => obj is SequenceHandle h && Equals(h);
    public override int GetHashCode() => HashCode.Combine(sequence, generation);
    public static bool operator ==(SequenceHandle a, SequenceHandle b) => a.Equals(b);
    public static bool operator !=(SequenceHandle a, SequenceHandle b) => !a.Equals(b);
}
