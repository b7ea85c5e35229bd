namespace Zorvane.Reliability;

/// <summary>A command line the tool cannot run.</summary>
internal sealed class UsageError(string message) : Exception(message);
