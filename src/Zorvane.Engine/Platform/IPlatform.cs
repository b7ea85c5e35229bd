using System.Numerics;

namespace Zorvane.Engine;

/// <summary>What the platform does for the game outside the window: links, clipboard, network state.</summary>
public interface IPlatform
{
    /// <summary>Hands an http or https address to the system's opener; false when no opener could be started.</summary>
    bool OpenLink(Uri link);
    /// <summary>Puts the text on the system clipboard; false when it could not be written there.</summary>
    bool SetClipboard(string text);
    bool IsNetworkAvailable();
    /// <summary>Whether the system asks programs for less motion; null where the platform cannot say.</summary>
    bool? PrefersReducedMotion => null;
}
