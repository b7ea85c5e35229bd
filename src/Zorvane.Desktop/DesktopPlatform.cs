using System.Diagnostics;
using System.Net.NetworkInformation;
using Zorvane.Engine;

namespace Zorvane.Desktop;

/// <summary>
/// The desktop's platform services: links go to the system's opener, text to the window's
/// clipboard, and the network state is the machine's own.
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    private Log? log;

    /// <summary>The run's log, once the runtime that owns it exists; until then notes go to standard error.</summary>
    public Log? Log
    {
        set => log = value;
    }

    private void Info(string message)
    {
        if (log is null) Console.Error.WriteLine("zorvane: " + message);
        else log.Info(message);
    }

    private void Warn(string message)
    {
        if (log is null) Console.Error.WriteLine("zorvane: " + message);
        else log.Warn(message);
    }

    /// <summary>
    /// Hands the address to the opener as one argument, never through a shell, so nothing in
    /// the address can be read as a command. Only http and https addresses get this far.
    /// </summary>
    public bool OpenLink(Uri link)
    {
        if (link.Scheme != Uri.UriSchemeHttp && link.Scheme != Uri.UriSchemeHttps)
        {
            Info($"link refused (only http and https are opened): {link}");
            return false;
        }
        var start = LinkOpener(link, OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux);
        try
        {
            using var process = ChildProcess.Start(start);
            Info($"opened link {link.AbsoluteUri}");
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Warn($"could not open {link.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>The process that opens <paramref name="link"/> on that system.</summary>
    public static ProcessStartInfo LinkOpener(Uri link, DesktopOs os)
    {
        var start = new ProcessStartInfo
        {
            FileName = os switch { DesktopOs.Windows => "explorer.exe", DesktopOs.MacOS => "open", _ => "xdg-open" },
            UseShellExecute = false,
            RedirectStandardOutput = os == DesktopOs.Linux,
            RedirectStandardError = os == DesktopOs.Linux,
        };
        start.ArgumentList.Add(link.AbsoluteUri);
        return start;
    }

    /// <summary>The clipboard through SDL, which the window has already started; a display server without one says no.</summary>
    public bool SetClipboard(string text)
    {
        try
        {
            if (Sdl.SetClipboard(text)) return true;
            Warn($"clipboard: {Sdl.LastError}");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Warn($"clipboard: SDL cannot be reached ({e.GetType().Name})");
        }
        return false;
    }

    public bool IsNetworkAvailable() => MachineHasNetwork();

    /// <summary>
    /// The machine's own network state: some interface other than loopback or a tunnel is up and
    /// has an address. This is what a phone's "reachable by carrier or LAN" amounts to on a desktop.
    /// </summary>
    public static bool MachineHasNetwork()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up
                && n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel)
                && n.GetIPProperties().UnicastAddresses.Count > 0);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
