using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zorvane.Desktop.Rendering;
using Zorvane.Engine;

namespace Zorvane.Desktop.Presenting;

/// <summary>
/// How a frame drawn into the canvas reaches the screen. A presenter alone knows what the back
/// buffer and the screen hold. Anything that may leave the screen unlike the last frame shown (a
/// resize, a change of fullscreen, an exposure, a lost device) is told to it
/// (<see cref="ScreenLost"/>), and the frames after it are shown whole until the screen is
/// known to hold them: the first of them may still be drawn into the driver's image of the window
/// before the change, so it takes two.
/// </summary>
internal interface IPresenter
{
    /// <summary>Whole frames owed after the screen was lost.</summary>
    const int WholeFramesAfterLoss = 2;

    /// <summary>The mode, as settings.json names it.</summary>
    PresentMode Mode { get; }

    /// <summary>The screen may not show the last frame: the next frames are drawn, even of a still scene, and shown whole.</summary>
    bool OwesWholeFrame { get; }

    void ScreenLost();

    /// <summary>
    /// Puts the frame just drawn into the canvas (placed at <paramref name="at"/>) into the back
    /// buffer: where the screen keeps the frame before, only <paramref name="changed"/> (canvas
    /// pixels; empty when the canvas was drawn whole). True when it went in only there.
    /// </summary>
    bool Fill(Canvas canvas, Point at, ReadOnlySpan<Rectangle> changed, bool drawnInPart);

    /// <summary>Rows of the back buffer, from the top, that hold the frame last filled.</summary>
    int FilledRows { get; }

    /// <summary>Shows what the last <see cref="Fill"/> put into the back buffer.</summary>
    void Show();

    /// <summary>
    /// The presenter for <paramref name="asked"/>: copying where it was asked for, or where the
    /// GL is a software rasterizer on X11 and nothing was asked; else swapping. Says which in the log.
    /// </summary>
    static IPresenter Choose(PresentMode asked, GraphicsDevice device, Action swap, Log log)
    {
        if (asked != PresentMode.Swap && ScreenCopy.ForCurrentContext(softwareOnly: asked == PresentMode.Automatic) is { } copy)
        {
            log.Info(asked == PresentMode.Copy
                ? "graphics: frames are shown where they change, out of a back buffer that is not swapped (asked for)"
                : "graphics: software GL; frames are shown where they change, out of a back buffer that is not swapped");
            return new CopyPresenter(device, copy, swap);
        }
        if (asked == PresentMode.Copy) log.Warn("graphics: frames cannot be copied out of the back buffer here (no GLX_MESA_copy_sub_buffer); they are swapped");
        else log.Info(asked == PresentMode.Swap ? "graphics: frames are swapped onto the screen whole (asked for)" : "graphics: frames are swapped onto the screen whole");
        return new SwapPresenter(device, swap);
    }
}
