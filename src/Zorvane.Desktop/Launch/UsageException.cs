using System.Globalization;

namespace Zorvane.Desktop.Launch;

/// <summary>A command line that cannot be used; the program says why on one line and exits with 2.</summary>
public sealed class UsageException(string message) : Exception(message);
