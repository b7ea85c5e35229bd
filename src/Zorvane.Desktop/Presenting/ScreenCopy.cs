using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace Zorvane.Desktop.Presenting;

/// <summary>
/// Puts rectangles of the window's back buffer on screen without swapping it
/// (GLX_MESA_copy_sub_buffer), for a window drawn by a software rasterizer. There, copying a whole
/// frame costs more than everything else a frame does, and a buffer that is never swapped keeps its
/// pixels, so a frame need only be drawn and shown where it changed. On a GPU the copy is free and
/// a swap keeps to the display's refresh, so the window swaps as usual unless told otherwise; only
/// X11 with GLX offers the copy.
/// </summary>
internal sealed class ScreenCopy
{
    private const string GL = Glx.GL, X11 = Glx.X11;
    private const int GlRenderer = 0x1F01;
    private static readonly string[] SoftwareRasterizers = ["llvmpipe", "softpipe", "swrast"];

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void CopySubBuffer(IntPtr display, IntPtr drawable, int x, int y, int width, int height);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ErrorHandler(IntPtr display, IntPtr error);

    /// <summary>The MIT-SHM request the driver's copy goes through.</summary>
    private const byte ShmPutImage = 3;

    private readonly CopySubBuffer copy;
    private readonly byte shmOpcode;
    private readonly ErrorHandler onErrorDelegate;
    private readonly IntPtr onError;
    /// <summary>Xlib's error handler before the copy's, given back after it.</summary>
    private IntPtr previousHandler;
    private bool refused;

    private ScreenCopy(CopySubBuffer copy, byte shmOpcode)
    {
        this.copy = copy;
        this.shmOpcode = shmOpcode;
        // Kept in a field: Xlib holds the pointer, and the delegate must outlive it.
        onErrorDelegate = OnError;
        onError = Marshal.GetFunctionPointerForDelegate(onErrorDelegate);
    }

    /// <summary>
    /// The copy for the window's current GL context, or null where GLX offers none; with
    /// <paramref name="softwareOnly"/>, also null where the GL is not a software rasterizer.
    /// </summary>
    public static ScreenCopy? ForCurrentContext(bool softwareOnly)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            string renderer = Marshal.PtrToStringUTF8(GetString(GlRenderer)) ?? "";
            if (softwareOnly && !SoftwareRasterizers.Any(r => renderer.Contains(r, StringComparison.OrdinalIgnoreCase))) return null;
            var display = Glx.CurrentDisplay();
            if (display == IntPtr.Zero || Glx.CurrentDrawable() == IntPtr.Zero) return null;
            // Calling an extension the server does not offer is an X error, which ends the process.
            string extensions = Marshal.PtrToStringUTF8(QueryExtensionsString(display, DefaultScreen(display))) ?? "";
            if (!extensions.Split(' ').Contains("GLX_MESA_copy_sub_buffer")) return null;
            var copy = GetProcAddress("glXCopySubBufferMESA\0"u8.ToArray());
            // The driver copies through shared memory; without the extension there is nothing to guard.
            if (copy == IntPtr.Zero || XQueryExtension(display, "MIT-SHM", out int shm, out _, out _) == 0) return null;
            return new ScreenCopy(Marshal.GetDelegateForFunctionPointer<CopySubBuffer>(copy), (byte)shm);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Not GLX (EGL, Wayland): the window swaps.
            return null;
        }
    }

    /// <summary>
    /// Shows <paramref name="areas"/> of the back buffer (top-left origin, as the game draws) on
    /// screen; false when the server refused a copy, which happens while the driver's image of the
    /// window lags behind a new size: then the window swaps once to bring it up to date. The copy's
    /// errors are taken here rather than by Xlib's handler, which would end the process.
    /// </summary>
    public bool Show(IReadOnlyList<Rectangle> areas, int backBufferHeight)
    {
        var display = Glx.CurrentDisplay();
        var drawable = Glx.CurrentDrawable();
        // Errors of earlier requests still go to the usual handler.
        _ = XSync(display, 0);
        refused = false;
        previousHandler = XSetErrorHandler(onError);
        try
        {
            for (int i = 0; i < areas.Count; i++) copy(display, drawable, areas[i].X, backBufferHeight - areas[i].Bottom, areas[i].Width, areas[i].Height);
            _ = XSync(display, 0);
        }
        finally
        {
            XSetErrorHandler(previousHandler);
        }
        return !refused;
    }

    /// <summary>Xlib's error handler while copying: a refused image is noted, anything else goes on to the handler before.</summary>
    private int OnError(IntPtr display, IntPtr error)
    {
        // XErrorEvent: int type; Display* display; XID resourceid; unsigned long serial; then the error, request and minor codes.
        int offset = 4 * IntPtr.Size;
        byte request = Marshal.ReadByte(error, offset + 1), minor = Marshal.ReadByte(error, offset + 2);
        if (request == shmOpcode && minor == ShmPutImage)
        {
            refused = true;
            return 0;
        }
        return previousHandler == IntPtr.Zero ? 0 : Marshal.GetDelegateForFunctionPointer<ErrorHandler>(previousHandler)(display, error);
    }

    [DllImport(GL, EntryPoint = "glGetString")]
    private static extern IntPtr GetString(int name);

    [DllImport(GL, EntryPoint = "glXQueryExtensionsString")]
    private static extern IntPtr QueryExtensionsString(IntPtr display, int screen);

    /// <summary>An extension's function (its name as a NUL-ended byte string), or zero.</summary>
    [DllImport(GL, EntryPoint = "glXGetProcAddressARB")]
    private static extern IntPtr GetProcAddress(byte[] name);

    [DllImport(X11, EntryPoint = "XDefaultScreen")]
    private static extern int DefaultScreen(IntPtr display);

    [DllImport(X11)]
    private static extern int XSync(IntPtr display, int discard);

    [DllImport(X11)]
    private static extern IntPtr XSetErrorHandler(IntPtr handler);

    [DllImport(X11, CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);
}
