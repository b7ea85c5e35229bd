using System.Numerics;

namespace Zorvane.Engine;

/// <summary>A platform that does nothing, for headless runs; it remembers what it was asked.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public List<Uri> OpenedLinks { get; } = new();
    public string? Clipboard { get; private set; }
    public bool NetworkAvailable { get; set; }
    public bool? PrefersReducedMotion { get; set; }
    /// <summary>Whether the clipboard takes text, as a display server without clipboard support would not.</summary>
    public bool ClipboardWorks { get; set; } = true;

    /// <summary>Whether a browser can be started, as a machine without one could not.</summary>
    public bool BrowserWorks { get; set; } = true;

    public bool OpenLink(Uri link)
    {
        OpenedLinks.Add(link);
        return BrowserWorks;
    }
    public bool SetClipboard(string text)
    {
        if (!ClipboardWorks) return false;
        Clipboard = text;
        return true;
    }
    public bool IsNetworkAvailable() => NetworkAvailable;
}
