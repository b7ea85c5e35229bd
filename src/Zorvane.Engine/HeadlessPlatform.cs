using System.Numerics;

namespace Zorvane.Engine;

/// <summary>A platform that does nothing, for headless runs; it remembers what it was asked.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public List<Uri> OpenedLinks { get; } = new();
    public string? Clipboard { get; private set; }
    public bool NetworkAvailable { get; set; }

    public void OpenLink(Uri link) => OpenedLinks.Add(link);
    public void SetClipboard(string text) => Clipboard = text;
    public bool IsNetworkAvailable() => NetworkAvailable;
}
