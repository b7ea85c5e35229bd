using System.Runtime.InteropServices;

namespace Zorvane.Desktop.Presenting;

/// <summary>The few GLX and Xlib calls the window makes on the GL context MonoGame made current: X11 only.</summary>
internal static class Glx
{
    public const string GL = "libGL.so.1", X11 = "libX11.so.6";

    [DllImport(GL, EntryPoint = "glXGetCurrentDisplay")]
    public static extern IntPtr CurrentDisplay();

    [DllImport(GL, EntryPoint = "glXGetCurrentDrawable")]
    public static extern IntPtr CurrentDrawable();

    [DllImport(X11, EntryPoint = "XGetGeometry")]
    private static extern int GetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    /// <summary>
    /// The size of the current drawable as the X server has it now; null where there is no GLX
    /// context (EGL, Wayland, another system). The window system may not have given the window
    /// the size the game asked for (fullscreen without a window manager), and this is the size
    /// the driver draws into.
    /// </summary>
    public static (int Width, int Height)? DrawableSize()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            var display = CurrentDisplay();
            var drawable = CurrentDrawable();
            if (display == IntPtr.Zero || drawable == IntPtr.Zero) return null;
            if (GetGeometry(display, drawable, out _, out _, out _, out uint width, out uint height, out _, out _) == 0) return null;
            return ((int)width, (int)height);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
