namespace Zorvane.Desktop.Presenting;

/// <summary>
/// How frames reach the screen: <c>"present"</c> in settings.json, or the environment variable
/// <see cref="Variable"/>, which wins.
/// </summary>
public enum PresentMode
{
    /// <summary>Copy where the GL is a software rasterizer on X11, else swap.</summary>
    Automatic,
    /// <summary>Every frame is swapped onto the screen whole.</summary>
    Swap,
    /// <summary>Only the changed rectangles are copied out of a back buffer that is never swapped (GLX_MESA_copy_sub_buffer).</summary>
    Copy,
}
