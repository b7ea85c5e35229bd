using System.Diagnostics;
using System.Net.NetworkInformation;
using Zorvane.Desktop.Window;
using Zorvane.Engine;

namespace Zorvane.Desktop.Platform;

/// <summary>
/// The desktop's platform services: links go to the system's opener, text to the window's
/// clipboard, and the network state is the machine's own.
/// </summary>
public sealed class DesktopPlatform : IPlatform
{
    private readonly Func<Uri, ProcessStartInfo> opener;
    private Log? log;

    public DesktopPlatform() : this(link => LinkOpener(link, OperatingSystem.IsWindows() ? DesktopOs.Windows : OperatingSystem.IsMacOS() ? DesktopOs.MacOS : DesktopOs.Linux)) { }

    /// <param name="opener">The process that opens a link; tests pass a program of their own.</param>
    internal DesktopPlatform(Func<Uri, ProcessStartInfo> opener) => this.opener = opener;

    /// <summary>Read once at start: the settings' default for "reduce flashing and motion".</summary>
    public bool? PrefersReducedMotion { get; } = SystemMotion.PrefersReduced();

    /// <summary>The run's log, once the runtime that owns it exists; until then notes go to standard error.</summary>
    public Log? Log
    {
        set => log = value;
    }

    private void Info(string message)
    {
        if (log is null) Console.Error.WriteLine("zorvane: " + PrintableText.Of(message));
        else log.Info(message);
    }

    private void Warn(string message)
    {
        if (log is null) Console.Error.WriteLine("zorvane: " + PrintableText.Of(message));
        else log.Warn(message);
    }

    /// <summary>
    /// Hands the address to the opener as one argument, never through a shell, so nothing in
    /// the address can be read as a command. Only http and https addresses with no user name or
    /// password get this far.
    /// </summary>
    public bool OpenLink(Uri link)
    {
        if (link.Scheme != Uri.UriSchemeHttp && link.Scheme != Uri.UriSchemeHttps || link.UserInfo.Length > 0)
        {
            Info($"link refused (only http and https addresses with no user name or password are opened): {link}");
            return false;
        }
        var start = opener(link);
        try
        {
            var process = ChildProcess.Start(start);
            if (process is not null && start.RedirectStandardOutput) Drain(process);
            Info($"opened link {AsciiAddress(link)}");
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Warn($"could not open {link.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// Reads what the opener writes, and drops it, until the last program holding its pipes closes
    /// them: the browser it starts may keep them and write for as long as it runs, and a pipe closed
    /// unread would fail its writes (or end it). The process is never disposed for the same reason.
    /// </summary>
    private static void Drain(Process process)
    {
        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        _ = process.StandardError.BaseStream.CopyToAsync(Stream.Null);
    }

    /// <summary>
    /// The address with its host in ASCII (an internationalised name in its punycode form), so the
    /// browser's address bar shows it as the name servers know it: a look-alike of a real host does
    /// not read as that host.
    /// </summary>
    public static string AsciiAddress(Uri link) => new UriBuilder(link) { Host = link.IdnHost }.Uri.AbsoluteUri;

    /// <summary>The process that opens <paramref name="link"/> on that system. On Linux its output is kept off the game's terminal.</summary>
    public static ProcessStartInfo LinkOpener(Uri link, DesktopOs os)
    {
        var start = new ProcessStartInfo
        {
            FileName = os switch { DesktopOs.Windows => "explorer.exe", DesktopOs.MacOS => "open", _ => "xdg-open" },
            UseShellExecute = false,
            RedirectStandardOutput = os == DesktopOs.Linux,
            RedirectStandardError = os == DesktopOs.Linux,
        };
        start.ArgumentList.Add(AsciiAddress(link));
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
