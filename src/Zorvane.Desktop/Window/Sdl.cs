using System.Reflection;
using System.Runtime.InteropServices;

namespace Zorvane.Desktop.Window;

/// <summary>
/// The few calls into SDL (which MonoGame's desktop build carries and has already loaded) that
/// MonoGame itself does not offer: the clipboard, the window's icon and minimum size, the displays.
/// </summary>
internal static class Sdl
{
    private const string Library = "SDL2";

    static Sdl() => NativeLibrary.SetDllImportResolver(typeof(Sdl).Assembly, Resolve);

    /// <summary>The library under the name MonoGame's package ships it for each system.</summary>
    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (name != Library) return IntPtr.Zero;
        string[] files = OperatingSystem.IsWindows() ? ["SDL2.dll"]
            : OperatingSystem.IsMacOS() ? ["libSDL2-2.0.0.dylib", "libSDL2.dylib"]
            : ["libSDL2-2.0.so.0", "libSDL2.so"];
        foreach (var file in files)
            if (NativeLibrary.TryLoad(file, assembly, path, out var handle)) return handle;
        return IntPtr.Zero;
    }

    /// <summary>SDL's event filter: called for each event as it is queued; the result is ignored for a watch.</summary>
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    public delegate int EventWatch(IntPtr userdata, IntPtr sdlEvent);

    [DllImport(Library, EntryPoint = "SDL_AddEventWatch")]
    private static extern void AddEventWatchNative(EventWatch filter, IntPtr userdata);

    [DllImport(Library, EntryPoint = "SDL_DelEventWatch")]
    private static extern void DeleteEventWatchNative(EventWatch filter, IntPtr userdata);

    public static bool AddEventWatch(EventWatch watch)
    {
        try
        {
            AddEventWatchNative(watch, IntPtr.Zero);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public static void DeleteEventWatch(EventWatch watch) => DeleteEventWatchNative(watch, IntPtr.Zero);

    [StructLayout(LayoutKind.Sequential)]
    public struct Rect
    {
        public int X, Y, W, H;
    }

    [DllImport(Library, EntryPoint = "SDL_SetClipboardText", CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int SetClipboardText([MarshalAs(UnmanagedType.LPUTF8Str)] string text);

    [DllImport(Library, EntryPoint = "SDL_GetError")]
    private static extern IntPtr GetErrorPointer();

    [DllImport(Library, EntryPoint = "SDL_SetWindowMinimumSize")]
    public static extern void SetWindowMinimumSize(IntPtr window, int width, int height);

    [DllImport(Library, EntryPoint = "SDL_CreateRGBSurfaceFrom")]
    private static extern IntPtr CreateRGBSurfaceFrom(IntPtr pixels, int width, int height, int depth, int pitch, uint rMask, uint gMask, uint bMask, uint aMask);

    [DllImport(Library, EntryPoint = "SDL_SetWindowIcon")]
    private static extern void SetWindowIcon(IntPtr window, IntPtr surface);

    [DllImport(Library, EntryPoint = "SDL_FreeSurface")]
    private static extern void FreeSurface(IntPtr surface);

    [DllImport(Library, EntryPoint = "SDL_GetNumVideoDisplays")]
    private static extern int GetNumVideoDisplays();

    [DllImport(Library, EntryPoint = "SDL_GetDisplayUsableBounds")]
    private static extern int GetDisplayUsableBounds(int display, out Rect bounds);

    /// <summary>The window's drawable size in pixels, as SDL knows it.</summary>
    [DllImport(Library, EntryPoint = "SDL_GL_GetDrawableSize")]
    public static extern void GetDrawableSize(IntPtr window, out int width, out int height);

    public static string LastError => Marshal.PtrToStringUTF8(GetErrorPointer()) ?? "";

    /// <summary>Puts text on the clipboard; false (with SDL's reason in <see cref="LastError"/>) when it could not.</summary>
    public static bool SetClipboard(string text) => SetClipboardText(text) == 0;

    /// <summary>Gives the window an icon from straight-alpha RGBA8 pixels, rows top first.</summary>
    public static bool SetIcon(IntPtr window, int width, int height, byte[] rgba)
    {
        var pinned = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            // Byte order R, G, B, A in memory, whatever the machine's endianness.
            bool little = BitConverter.IsLittleEndian;
            var surface = CreateRGBSurfaceFrom(pinned.AddrOfPinnedObject(), width, height, 32, width * 4,
                little ? 0x000000FFu : 0xFF000000u, little ? 0x0000FF00u : 0x00FF0000u, little ? 0x00FF0000u : 0x0000FF00u, little ? 0xFF000000u : 0x000000FFu);
            if (surface == IntPtr.Zero) return false;
            // SDL copies the pixels into the window's icon, so the surface can go at once.
            SetWindowIcon(window, surface);
            FreeSurface(surface);
            return true;
        }
        finally
        {
            pinned.Free();
        }
    }

    /// <summary>The part of every display a window may take (without the panels and docks), in the desktop's coordinates; the first display first.</summary>
    public static List<Rect> UsableDisplays()
    {
        var displays = new List<Rect>();
        int count = GetNumVideoDisplays();
        for (int i = 0; i < count; i++)
            if (GetDisplayUsableBounds(i, out var r) == 0) displays.Add(r);
        return displays;
    }
}
