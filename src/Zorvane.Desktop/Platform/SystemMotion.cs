using System.Runtime.InteropServices;

namespace Zorvane.Desktop.Platform;

/// <summary>
/// Whether the system asks programs for less motion. Windows says it (its "show animations"
/// switch); SDL, which the window runs on, has no such question, so on Linux and macOS the game
/// cannot tell and leaves the choice to the settings.
/// </summary>
internal static class SystemMotion
{
    /// <summary>SPI_GETCLIENTAREAANIMATION: whether the system animates its controls and windows.</summary>
    private const uint ClientAreaAnimation = 0x1042;

    [DllImport("user32.dll", EntryPoint = "SystemParametersInfoW")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool SystemParametersInfo(uint action, uint parameter, [MarshalAs(UnmanagedType.Bool)] out bool value, uint update);

    /// <summary>True where the system has its animations off; null where it cannot say.</summary>
    public static bool? PrefersReduced()
    {
        if (!OperatingSystem.IsWindows()) return null;
        try
        {
            return SystemParametersInfo(ClientAreaAnimation, 0, out bool animates, 0) ? !animates : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
