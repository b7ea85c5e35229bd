/*
 * Selects folder rules and the link opener; unrecognised systems count as Linux.
 */
namespace Zorvane.Desktop;

public enum DesktopOs { Linux, Windows, MacOS }
