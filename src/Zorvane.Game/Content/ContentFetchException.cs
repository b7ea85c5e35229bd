namespace Zorvane.Game.Content;

/// <summary>One request of the feed or of a picture failed; the message says why, for the log.</summary>
public sealed class ContentFetchException(string message, Exception? inner = null) : Exception(message, inner);
