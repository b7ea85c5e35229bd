using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zorvane.Desktop.Presenting;
using Zorvane.Engine;
using Color = Microsoft.Xna.Framework.Color;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// Draws what the runtime holds into the letterboxed 1280×720 layout. A frame is worked out first
/// as the quads it would draw (<see cref="SceneQuads"/>); one that would look like the frame on
/// screen is not drawn at all, and one that needs art still on its way waits for it. A frame that
/// is drawn goes into the <see cref="Canvas"/> only where it changed (<see cref="ChangeFinder"/>),
/// and from there into the back buffer.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>A frame that moves nothing on screen further than this, in window pixels, from the frame shown is not worth drawing.</summary>
    private const float StillPixels = 0.25f;

    private readonly PictureTextures pictures;
    private readonly SceneQuads scene;
    private readonly Canvas canvas;
    private readonly ChangeFinder changes = new();
    private readonly RedrawCheck? check;
    private readonly List<Quad> shown = new(1024);
    private Letterbox shownBox;
    private bool anyShown;
    private long frame;

    /// <summary>
    /// <paramref name="checkRedraw"/>: each frame redrawn in part is also drawn whole, and any pixel
    /// where the two differ is logged (<see cref="RedrawCheck"/>).
    /// </summary>
    public SceneRenderer(GraphicsDevice device, SpriteAtlas atlas, Log log, bool checkRedraw = false)
    {
        pictures = new PictureTextures(device);
        scene = new SceneQuads(device, atlas, pictures, log);
        canvas = new Canvas(device, atlas);
        if (checkRedraw) check = new RedrawCheck(device, log);
        // A device that was reset lost what the canvas held.
        device.DeviceReset += (_, _) => canvas.Lost();
    }

    /// <summary>The labels' font (a TrueType file's bytes), or null when none was found; labels wait until this is known.</summary>
    public void UseFont(byte[]? font) => scene.UseFont(font);

    /// <summary>
    /// Works out the next frame. <see cref="FrameChange.Waiting"/> when something it shows is still
    /// being made, <see cref="FrameChange.None"/> when it would look like the frame on screen.
    /// </summary>
    public FrameChange Prepare(Runtime runtime, Letterbox box)
    {
        if (!scene.Build(runtime, box.Scale)) return FrameChange.Waiting;
        return anyShown && box == shownBox && ChangeFinder.LooksAlike(scene.Quads, CollectionsMarshal.AsSpan(shown), StillPixels / box.Scale) ? FrameChange.None : FrameChange.Redraw;
    }

    /// <summary>
    /// Draws the frame <see cref="Prepare"/> worked out into the canvas and hands it to the
    /// presenter for the screen; from then on it is the frame on screen. Only the parts of the
    /// canvas where a quad changed since the frame shown are drawn again, so a match where the
    /// ball and the batsman move over a still ground redraws a small part of the screen, not all of it.
    /// </summary>
    internal void Draw(Letterbox box, IPresenter presenter)
    {
        frame++;
        int width = (int)MathF.Round(box.Width), height = (int)MathF.Round(box.Height);
        ReadOnlySpan<Quad> all = scene.Quads;
        int backdrop = Canvas.Backdrop(all);
        canvas.Begin(width, height);
        var whole = new Rectangle(0, 0, width, height);
        bool inPart = canvas.HoldsFrame && box == shownBox && canvas.CanRedrawInPart(all, backdrop) && changes.Find(all, CollectionsMarshal.AsSpan(shown), box.Scale, whole);
        if (inPart)
        {
            canvas.Redraw(all, backdrop, box.Scale, changes.Areas);
            check?.DrawnInPart(canvas, all, backdrop, box.Scale, whole, changes.Share, frame);
        }
        else
        {
            canvas.DrawWhole(all, backdrop, box.Scale, whole);
            check?.DrawnWhole();
        }
        if (frame == 1) canvas.ReserveBatch(scene.Capacity);
        canvas.End();
        var at = CanvasOnScreen(box);
        if (presenter.Fill(canvas, at, inPart ? changes.Areas : default, inPart)) check?.ShownInPart(canvas, at, presenter.FilledRows, frame);
        shown.Clear();
        shown.AddRange(all);
        shownBox = box;
        anyShown = true;
        pictures.FrameDrawn();
    }

    private static Point CanvasOnScreen(Letterbox box) => new((int)MathF.Round(box.OffsetX), (int)MathF.Round(box.OffsetY));

    /// <summary>
    /// The last frame drawn as the game drew it, in a window of <paramref name="width"/> ×
    /// <paramref name="height"/>: RGBA8 rows, top first, opaque, black where the letterbox leaves bars.
    /// </summary>
    public byte[] ReadFrame(int width, int height)
    {
        var pixels = new byte[width * height * 4];
        if (canvas.Target is { } target) Place(target, pixels, width, height);
        // The screen shows the colours; the canvas's alpha is not seen.
        for (int i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        return pixels;
    }

    /// <summary>The canvas's pixels where the last frame put them, in RGBA8 rows of a window <paramref name="width"/> wide.</summary>
    private void Place(RenderTarget2D target, byte[] pixels, int width, int height)
    {
        var colours = new Color[target.Width * target.Height];
        target.GetData(colours);
        var at = CanvasOnScreen(shownBox);
        var placed = Rectangle.Intersect(new Rectangle(at.X, at.Y, target.Width, target.Height), new Rectangle(0, 0, width, height));
        var from = MemoryMarshal.AsBytes(colours.AsSpan());
        for (int y = placed.Top; y < placed.Bottom; y++)
        {
            var row = from.Slice(((y - at.Y) * target.Width + placed.X - at.X) * 4, placed.Width * 4);
            row.CopyTo(pixels.AsSpan((y * width + placed.X) * 4));
        }
    }

    public void Dispose()
    {
        check?.Dispose();
        pictures.Dispose();
        canvas.Dispose();
        scene.Dispose();
    }
}
