using System.Diagnostics;

namespace Zorvane.Desktop.Platform;

/// <summary>
/// The one door through which the game starts another program (the link opener, fc-match, the
/// clipboard tools): never through a shell, so nothing in an argument can become a command.
/// </summary>
public static class ChildProcess
{
    public static Process? Start(ProcessStartInfo start)
    {
        start.UseShellExecute = false;
#pragma warning disable RS0030 // every other caller comes through here
        return Process.Start(start);
#pragma warning restore RS0030
    }
}
