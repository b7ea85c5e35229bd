using System.Runtime.InteropServices;

namespace Zorvane.Desktop.Window;

/// <summary>
/// What MonoGame's once-a-frame state loses of SDL's window events. The left mouse button's
/// presses and releases: a click whose press and release fall between two frames (a quick click,
/// or any click during a long frame) would never be seen; SDL's event watch sees every one, in
/// order, with the point where it happened. And the window system's word that the window changed
/// in a way that may leave the screen unlike the last frame (shown, exposed, resized, maximized,
/// restored, moved to another display), which must be answered with whole frames.
/// </summary>
internal sealed class WindowEvents : IDisposable
{
    public readonly record struct Press(bool Down, int X, int Y);

    private const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402, WindowEvent = 0x200;
    private const byte Shown = 1, Exposed = 3, Resized = 5, SizeChanged = 6, Maximized = 8, Restored = 9, DisplayChanged = 18;
    private const byte LeftButton = 1;
    // Presses SDL makes up from touches come to the game as touches already.
    private const uint TouchMouse = uint.MaxValue;

    private readonly Queue<Press> pending = new(8);
    private readonly Sdl.EventWatch watch;
    private bool installed;
    private int changed;

    public WindowEvents()
    {
        // Kept in a field: SDL holds only the function pointer, so the delegate must outlive it.
        watch = OnEvent;
        installed = Sdl.AddEventWatch(watch);
    }

    /// <summary>False where SDL's event watch could not be installed: the frame's polled state is all there is.</summary>
    public bool Installed => installed;

    /// <summary>Hands over the presses and releases since the last call, oldest first.</summary>
    public bool TryTake(out Press press)
    {
        lock (pending) return pending.TryDequeue(out press);
    }

    /// <summary>Whether the window changed so since the last call.</summary>
    public bool TakeChanged() => Interlocked.Exchange(ref changed, 0) == 1;

    private int OnEvent(IntPtr userdata, IntPtr sdlEvent)
    {
        uint type = (uint)Marshal.ReadInt32(sdlEvent);
        // SDL_WindowEvent: type, timestamp, windowID (4 bytes each), then the event's own byte.
        if (type == WindowEvent && Marshal.ReadByte(sdlEvent, 12) is Shown or Exposed or Resized or SizeChanged or Maximized or Restored or DisplayChanged)
            Volatile.Write(ref changed, 1);
        if (type is not (MouseButtonDown or MouseButtonUp)) return 1;
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, padding, x, y.
        uint which = (uint)Marshal.ReadInt32(sdlEvent, 12);
        byte button = Marshal.ReadByte(sdlEvent, 16);
        if (which == TouchMouse || button != LeftButton) return 1;
        var press = new Press(type == MouseButtonDown, Marshal.ReadInt32(sdlEvent, 20), Marshal.ReadInt32(sdlEvent, 24));
        lock (pending) pending.Enqueue(press);
        return 1;
    }

    public void Dispose()
    {
        if (!installed) return;
        Sdl.DeleteEventWatch(watch);
        installed = false;
    }
}
