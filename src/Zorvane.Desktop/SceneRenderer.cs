using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zorvane.Engine;
using Color = Microsoft.Xna.Framework.Color;

namespace Zorvane.Desktop;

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
    /// <summary>A back buffer that was just swapped is filled from the canvas in this many bands of rows, one a frame.</summary>
    private const int FillBands = 4;

    private readonly GraphicsDevice device;
    private readonly PictureTextures pictures;
    private readonly SceneQuads scene;
    private readonly Canvas canvas;
    private readonly ChangeFinder changes = new();
    private readonly RedrawCheck? check;
    private readonly List<Quad> shown = new(1024);
    private readonly List<Rectangle> screenAreas = new(ChangeFinder.MaxAreas + 1);
    private Letterbox shownBox;
    private bool anyShown;
    private long frame;

    /// <summary>
    /// <paramref name="checkRedraw"/>: each frame redrawn in part is also drawn whole, and any pixel
    /// where the two differ is logged (<see cref="RedrawCheck"/>).
    /// </summary>
    public SceneRenderer(GraphicsDevice device, SpriteAtlas atlas, Log log, bool checkRedraw = false)
    {
        this.device = device;
        pictures = new PictureTextures(device);
        scene = new SceneQuads(device, atlas, pictures, log);
        canvas = new Canvas(device, atlas);
        if (checkRedraw) check = new RedrawCheck(device, log);
        // A device that was reset lost what the canvas held.
        device.DeviceReset += (_, _) => canvas.Lost();
    }

    /// <summary>
    /// The next frame is shown by copying the <see cref="ScreenAreas"/> out of the back buffer onto
    /// a screen that keeps the frame before (<see cref="ScreenCopy"/>), not swapped whole: the back
    /// buffer keeps its pixels, so only the changed areas of the canvas go into it.
    /// </summary>
    public bool ShownInPart { get; set; }

    /// <summary>Rows of the back buffer, from the top, known to hold the frame last drawn.</summary>
    private int backBufferRows;

    /// <summary>The back buffer was swapped: what it holds is no longer known.</summary>
    public void BackBufferLost() => backBufferRows = 0;

    /// <summary>Where the screen must take the last frame drawn from the back buffer, in its pixels.</summary>
    public IReadOnlyList<Rectangle> ScreenAreas => screenAreas;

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
    /// Draws the frame <see cref="Prepare"/> worked out into the canvas and puts the canvas on
    /// screen; from then on it is the frame on screen. Only the parts of the canvas where a quad
    /// changed since the frame shown are drawn again, so a match where the ball and the batsman
    /// move over a still ground redraws a small part of the screen, not all of it.
    /// </summary>
    public void Draw(Letterbox box)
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
        var screen = ScreenBounds;
        screenAreas.Clear();
        canvas.BeginFill();
        // Copying the canvas costs a software rasterizer more than all the rest of a frame, and
        // the first fill of a back buffer that was just swapped about as much again: when the
        // screen keeps the frame before, only the changed areas go into the back buffer and on
        // screen, and a back buffer not yet filled takes a band of rows more a frame until it is.
        if (inPart && ShownInPart)
        {
            foreach (var area in changes.Areas)
            {
                canvas.FillPart(at, area);
                screenAreas.Add(new Rectangle(at.X + area.X, at.Y + area.Y, area.Width, area.Height));
            }
            if (backBufferRows < screen.Height)
            {
                // Its rows hold the frame on screen, changed areas aside, so the band needs no showing.
                int band = Math.Min((screen.Height + FillBands - 1) / FillBands, screen.Height - backBufferRows);
                canvas.Fill(at, new Rectangle(0, backBufferRows, screen.Width, band));
                backBufferRows += band;
            }
            canvas.EndFill();
            check?.ShownInPart(canvas, at, backBufferRows, frame);
        }
        else
        {
            canvas.Fill(at, screen);
            canvas.EndFill();
            backBufferRows = screen.Height;
            screenAreas.Add(screen);
        }
        shown.Clear();
        shown.AddRange(all);
        shownBox = box;
        anyShown = true;
        pictures.FrameDrawn();
    }

    private Rectangle ScreenBounds => new(0, 0, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);

    private static Point CanvasOnScreen(Letterbox box) => new((int)MathF.Round(box.OffsetX), (int)MathF.Round(box.OffsetY));

    /// <summary>The back buffer as RGBA8 rows, top first, opaque.</summary>
    public byte[] ReadBackBuffer(out int width, out int height)
    {
        (width, height) = (ScreenBounds.Width, ScreenBounds.Height);
        if (canvas.Target is not null && backBufferRows < height)
        {
            // Rows the fill has not reached yet hold nothing known.
            canvas.BeginFill();
            canvas.Fill(CanvasOnScreen(shownBox), new Rectangle(0, backBufferRows, width, height - backBufferRows));
            canvas.EndFill();
            backBufferRows = height;
        }
        var colours = new Color[width * height];
        device.GetBackBufferData(colours);
        var bytes = MemoryMarshal.AsBytes(colours.AsSpan()).ToArray();
        for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
        return bytes;
    }

    public void Dispose()
    {
        check?.Dispose();
        pictures.Dispose();
        canvas.Dispose();
        scene.Dispose();
    }
}
