/*
 * Selects each system's folders and link opener; anything neither Windows nor macOS counts as
 * Linux.
 */
namespace Zorvane.Desktop.Platform;

public enum DesktopOs { Linux, Windows, MacOS }
