using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zorvane.Engine;
using Color = Microsoft.Xna.Framework.Color;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// The renderer's check of itself (--check-redraw), for tests: each frame redrawn in part is also
/// drawn whole, and each frame shown in part is read back from the back buffer; any pixel where
/// they differ from what they should hold is logged. It costs a read-back a frame.
/// </summary>
internal sealed class RedrawCheck(GraphicsDevice device, Log log) : IDisposable
{
    private RenderTarget2D? whole;
    private Color[]? redrawnPixels, wholePixels;
    private long framesInPart, framesWhole, framesDiffering, framesCopiedInPart;
    private double redrawnShare;

    /// <summary>A frame drawn whole into the canvas.</summary>
    public void DrawnWhole() => framesWhole++;

    /// <summary>
    /// A frame drawn into the canvas only in the changed areas (<paramref name="share"/> of it):
    /// the frame is drawn whole as well, and the two compared.
    /// </summary>
    public void DrawnInPart(Canvas canvas, ReadOnlySpan<Quad> all, int backdrop, float scale, Rectangle bounds, float share, long frame)
    {
        framesInPart++;
        redrawnShare += share;
        if (whole is null || whole.Width != bounds.Width || whole.Height != bounds.Height)
        {
            whole?.Dispose();
            whole = new RenderTarget2D(device, bounds.Width, bounds.Height, false, SurfaceFormat.Color, DepthFormat.None);
            redrawnPixels = new Color[bounds.Width * bounds.Height];
            wholePixels = new Color[bounds.Width * bounds.Height];
        }
        device.SetRenderTarget(whole);
        canvas.DrawWhole(all, backdrop, scale, bounds);
        device.SetRenderTarget(null);
        canvas.Target!.GetData(redrawnPixels!);
        whole.GetData(wholePixels!);
        LogDifference(redrawnPixels!, wholePixels!, colourOnly: false, bounds.Width, 0, frame, "redrawn in part differs from the frame drawn whole");
    }

    /// <summary>
    /// After a frame was copied to the screen in part, the back buffer must hold the canvas where
    /// the canvas lies (placed at <paramref name="at"/>), in its first <paramref name="filledRows"/>
    /// rows; any pixel that differs is logged.
    /// </summary>
    public void ShownInPart(Canvas canvas, Point at, int filledRows, long frame)
    {
        framesCopiedInPart++;
        // The canvas is as the comparison with the whole frame read it; the check buffers have its size.
        var target = canvas.Target!;
        var backBuffer = new Rectangle(0, 0, device.PresentationParameters.BackBufferWidth, filledRows);
        var onScreen = Rectangle.Intersect(new Rectangle(at.X, at.Y, target.Width, target.Height), backBuffer);
        if (onScreen.IsEmpty || redrawnPixels is null) return;
        int count = onScreen.Width * onScreen.Height, firstRow = onScreen.Y - at.Y;
        device.GetBackBufferData(onScreen, wholePixels!, 0, count);
        // The back buffer may hold no alpha; its colours are what is seen.
        LogDifference(redrawnPixels.AsSpan(firstRow * target.Width, count), wholePixels.AsSpan(0, count), colourOnly: true, target.Width, firstRow, frame, "copied to the screen in part differs from the canvas");
    }

    /// <summary>
    /// Counts the pixels where <paramref name="a"/> and <paramref name="b"/> (rows from
    /// <paramref name="firstRow"/> on) differ and, if any, logs how many and the first.
    /// </summary>
    private void LogDifference(ReadOnlySpan<Color> a, ReadOnlySpan<Color> b, bool colourOnly, int width, int firstRow, long frame, string what)
    {
        int differing = 0, first = -1;
        for (int i = 0; i < a.Length; i++)
        {
            if (a[i] == b[i] || (colourOnly && a[i].R == b[i].R && a[i].G == b[i].G && a[i].B == b[i].B)) continue;
            if (differing++ == 0) first = i;
        }
        if (differing == 0) return;
        framesDiffering++;
        log.Warn($"renderer: frame {frame} {what} at {differing} pixels, the first at ({first % width}, {firstRow + first / width})");
    }

    public void Dispose()
    {
        log.Info($"renderer: {framesInPart} frames redrawn in part (on average {redrawnShare / Math.Max(1, framesInPart):P0} of the canvas), {framesWhole} drawn whole, {framesCopiedInPart} copied to the screen in part, {framesDiffering} frames differing from what they should show");
        whole?.Dispose();
    }
}
