namespace Zorvane.Match.Recordings;

/// <summary>What in an innings' measures gives a machine's hand away (<see cref="HandMeasures"/>).</summary>
[Flags]
public enum HandTells
{
    None = 0,
    /// <summary>Too many shots within 100 ms of what prompted them.</summary>
    FastReactions = 1,
    /// <summary>Too many shots on the same two frames after their prompt.</summary>
    RepeatedReactions = 2,
    /// <summary>Reactions that hardly spread.</summary>
    NarrowSpread = 4,
    /// <summary>A power-up caught within 100 ms of its appearance.</summary>
    FastCatch = 8,
    /// <summary>More of the shots the hidden bowling delay decided won than guessing wins.</summary>
    ReadDelays = 16,
}
