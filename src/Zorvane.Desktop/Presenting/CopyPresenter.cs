using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zorvane.Desktop.Rendering;

namespace Zorvane.Desktop.Presenting;

/// <summary>
/// Shows frames by copying rectangles out of a back buffer that keeps its pixels
/// (<see cref="ScreenCopy"/>): only the changed areas of the canvas go into it and onto the screen.
/// A back buffer of a new size, and the first frame after the screen was lost, are swapped once,
/// so the driver takes the window's size; a copy the X server refuses loses the screen.
/// </summary>
internal sealed class CopyPresenter(GraphicsDevice device, ScreenCopy copy, Action swap) : IPresenter
{
    /// <summary>A back buffer that was just swapped is filled from the canvas in this many bands of rows, one a frame.</summary>
    private const int FillBands = 4;

    private readonly List<Rectangle> areas = new(ChangeFinder.MaxAreas + 1);
    private int owed = IPresenter.WholeFramesAfterLoss;
    /// <summary>The back buffer's size at its last swap; a buffer of another size is swapped before frames are copied out of it.</summary>
    private Point swappedSize = new(-1, -1);
    private bool swapping;

    public PresentMode Mode => PresentMode.Copy;

    public bool OwesWholeFrame => owed > 0;

    public void ScreenLost() => owed = IPresenter.WholeFramesAfterLoss;

    public int FilledRows { get; private set; }

    public bool Fill(Canvas canvas, Point at, ReadOnlySpan<Rectangle> changed, bool drawnInPart)
    {
        var pp = device.PresentationParameters;
        var screen = new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight);
        swapping = screen.Size != swappedSize || owed == IPresenter.WholeFramesAfterLoss;
        areas.Clear();
        canvas.BeginFill();
        bool inPart = drawnInPart && !swapping && owed == 0;
        if (inPart)
        {
            // Copying the canvas costs a software rasterizer more than all the rest of a frame, and
            // the first fill of a back buffer that was just swapped about as much again: only the
            // changed areas go into the back buffer and on screen, and a back buffer not yet
            // filled takes a band of rows more a frame until it is.
            foreach (var area in changed)
            {
                canvas.FillPart(at, area);
                areas.Add(new Rectangle(at.X + area.X, at.Y + area.Y, area.Width, area.Height));
            }
            if (FilledRows < screen.Height)
            {
                // Its rows hold the frame on screen, changed areas aside, so the band needs no showing.
                int band = Math.Min((screen.Height + FillBands - 1) / FillBands, screen.Height - FilledRows);
                canvas.Fill(at, new Rectangle(0, FilledRows, screen.Width, band));
                FilledRows += band;
            }
        }
        else
        {
            canvas.Fill(at, screen);
            FilledRows = screen.Height;
            areas.Add(screen);
        }
        canvas.EndFill();
        return inPart;
    }

    public void Show()
    {
        var size = new Point(device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);
        if (swapping)
        {
            swap();
            swappedSize = size;
            // The swapped buffer's pixels are gone; the frames after it fill it again.
            FilledRows = 0;
        }
        else if (!copy.Show(areas, size.Y))
        {
            // A refused copy showed nothing: the next frame is swapped, and shown whole.
            ScreenLost();
            return;
        }
        if (owed > 0) owed--;
    }
}
