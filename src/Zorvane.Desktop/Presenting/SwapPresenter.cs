using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zorvane.Desktop.Rendering;

namespace Zorvane.Desktop.Presenting;

/// <summary>The ordinary way: each frame drawn goes into the back buffer whole and is swapped onto the screen.</summary>
internal sealed class SwapPresenter(GraphicsDevice device, Action swap) : IPresenter
{
    private int owed = IPresenter.WholeFramesAfterLoss;

    public PresentMode Mode => PresentMode.Swap;

    public bool OwesWholeFrame => owed > 0;

    public void ScreenLost() => owed = IPresenter.WholeFramesAfterLoss;

    public int FilledRows { get; private set; }

    public bool Fill(Canvas canvas, Point at, ReadOnlySpan<Rectangle> changed, bool drawnInPart)
    {
        var pp = device.PresentationParameters;
        canvas.BeginFill();
        canvas.Fill(at, new Rectangle(0, 0, pp.BackBufferWidth, pp.BackBufferHeight));
        canvas.EndFill();
        FilledRows = pp.BackBufferHeight;
        return false;
    }

    public void Show()
    {
        swap();
        // What a swapped back buffer holds is not known.
        FilledRows = 0;
        if (owed > 0) owed--;
    }
}
