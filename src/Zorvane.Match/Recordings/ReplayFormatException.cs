namespace Zorvane.Match.Recordings;

/// <summary>Bytes that are no recording this build reads: not a replay, another format version, or damaged; the message says which.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);
