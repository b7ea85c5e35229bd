namespace Zorvane.Game.Replays;

/// <summary>An innings waiting for the online boards: its id in the store and its recording's bytes as kept.</summary>
public sealed record QueuedInnings(long Id, byte[] Recording);
