using System.Runtime.InteropServices;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zorvane.Engine;
using Zorvane.Game.Art;
using Color = Microsoft.Xna.Framework.Color;
using Image = Zorvane.Engine.Image;
using Vector2 = Microsoft.Xna.Framework.Vector2;

namespace Zorvane.Desktop;

/// <summary>
/// Draws what the runtime holds: every drawable sprite and label, far to near (larger z first;
/// at equal z, later objects on top), into the letterboxed 1280×720 layout. A frame is worked out
/// first as the quads it would draw; one that would look like the frame on screen is not drawn at
/// all, and one that needs art still on its way waits for it. Sprites and glyphs share the
/// atlas, so a frame is one batch.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>How much a held button darkens and shrinks, so a press shows under the finger.</summary>
    private const float PressedShade = 0.8f, PressedSize = 0.94f;
    /// <summary>How much the button under the mouse brightens and grows.</summary>
    private const float HoverShade = 1.12f, HoverSize = 1.05f;
    /// <summary>How far the focus ring stands out from its button, in layout pixels.</summary>
    private const float RingPadding = 6f, RingBand = 0.55f;
    /// <summary>
    /// The ring breathes once (a beat lasts 2π/0.1 frames, about a second) when it lands on a
    /// button, then holds still, so a screen the player only looks at needs no drawing.
    /// </summary>
    private const float RingBeat = 0.1f, RingBreathFrames = 2 * MathF.PI / RingBeat;
    /// <summary>Pictures not drawn for this many frames give their texture back.</summary>
    private const int PictureFrames = 600;
    /// <summary>A frame that moves nothing on screen further than this, in window pixels, from the frame shown is not worth drawing.</summary>
    private const float StillPixels = 0.25f;
    /// <summary>A picture drawn within this fraction of its own size is sampled texel for texel.</summary>
    private const float OwnSize = 0.005f;
    /// <summary>
    /// At most this many changed rectangles are drawn again, each in a batch of its own; and once
    /// they cover this share of the canvas, the frame is drawn whole.
    /// </summary>
    private const int MaxChangedAreas = 2;
    private const float MaxChangedShare = 0.5f;
    /// <summary>A back buffer that was just swapped is filled from the canvas in this many bands of rows, one a frame.</summary>
    private const int FillBands = 4;

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly SpriteAtlas atlas;
    private readonly Log log;
    private FontSystem? fonts;
    private LabelLayouts? layouts;
    private bool fontDecided;
    private readonly HashSet<string> missingSprites = new(StringComparer.Ordinal);
    private readonly Dictionary<Image, (Texture2D Texture, long LastFrame)> pictures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Image> stalePictures = new();
    private readonly List<DrawItem> items = new(512);
    private readonly List<Quad> quads = new(1024), shown = new(1024);
    private readonly List<Rectangle> changed = new(MaxChangedAreas + 1), screenAreas = new(MaxChangedAreas + 1);
    /// <summary>The frame shown, kept so the next one draws only what changed; its pixels are those of <see cref="shown"/>.</summary>
    private RenderTarget2D? canvas;
    private bool canvasShown;
    /// <summary>The plain white sprite, tinted black where an area of the canvas starts again.</summary>
    private const string PlainSprite = "White";
    private SpriteAtlas.Region plain;
    private RenderTarget2D? checkCanvas;
    private Color[]? redrawnPixels, wholePixels;
    private long framesInPart, framesWhole, framesDiffering, framesCopiedInPart;
    private double redrawnShare;
    private Letterbox shownBox;
    private bool anyShown;
    private string? sceneName;
    private long frame, prepared;
    private PushButton? ringOn;
    private long ringSince;

    public SceneRenderer(GraphicsDevice device, SpriteAtlas atlas, Log log)
    {
        this.device = device;
        this.atlas = atlas;
        this.log = log;
        batch = new SpriteBatch(device);
        // A device that was reset lost what the canvas held.
        device.DeviceReset += (_, _) => canvasShown = false;
    }

    /// <summary>
    /// Each frame redrawn in part is also drawn whole, and any pixel where the two differ is
    /// logged: a check of the redrawing, for tests; it costs a read-back a frame.
    /// </summary>
    public bool CheckRedraw { get; init; }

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

    /// <summary>
    /// The batch grows its vertex arrays the first time a frame holds more quads than any before,
    /// which with frames redrawn in part can come late in play; empty quads grow them once the
    /// first frame, into the canvas in the state the layers are drawn in, so no new state is set up for it.
    /// </summary>
    private void ReserveBatch()
    {
        device.ScissorRectangle = Rectangle.Empty;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, Clipped);
        for (int i = 0; i < quads.Capacity; i++) batch.Draw(atlas.Texture, Rectangle.Empty, Color.Transparent);
        batch.End();
    }

    /// <summary>The labels' font (a TrueType file's bytes), or null when none was found; labels wait until this is known.</summary>
    public void UseFont(byte[]? font)
    {
        fontDecided = true;
        if (font is null)
        {
            log.Warn($"no font found (install DejaVu Sans or set {FontLocator.Variable}); labels are not drawn");
            return;
        }
        // The glyphs go into the atlas under the sprites, so labels and sprites share one texture.
        fonts = new FontSystem(new FontSystemSettings
        {
            PremultiplyAlpha = true, FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0,
            ExistingTexture = atlas.Texture, ExistingTextureUsedSpace = new Rectangle(0, 0, SpriteAtlas.Width, atlas.UsedHeight),
        });
        fonts.AddFont(font);
        layouts = new LabelLayouts(device, fonts);
    }

    /// <summary>
    /// Works out the next frame. <see cref="FrameChange.Waiting"/> when something it shows is still
    /// being made, <see cref="FrameChange.None"/> when it would look like the frame on screen.
    /// </summary>
    public FrameChange Prepare(Runtime runtime, Letterbox box)
    {
        if (runtime.SceneName != sceneName)
        {
            sceneName = runtime.SceneName;
            layouts?.ForgetDestroyed();
        }
        CollectDrawables(runtime);
        quads.Clear();
        prepared++;
        bool waiting = false;
        var hovered = runtime.Input.Hovered;
        foreach (var item in items)
        {
            var o = item.Object;
            // What lies in a scroll area is cut at its edges: its quads are drawn under a scissor.
            var clip = ScrollArea.Enclosing(o);
            bool pressed = o.HeldInHierarchy;
            bool hover = !pressed && hovered is not null && IsOn(o, hovered);
            if (o.Get<SpriteRenderer>() is { Enabled: true } sprite && !AddSprite(o, sprite, pressed, hover, clip, box.Scale)) waiting = true;
            if (o.Get<TextLabel>() is { Enabled: true } label)
            {
                if (!fontDecided) waiting = true;
                else if (layouts is not null) AddLabel(o, label, box.Scale, clip);
            }
        }
        if (runtime.Input.Focus.Focused is { } focused && !AddFocusRing(focused)) waiting = true;
        if (waiting) return FrameChange.Waiting;
        PlaceBackdropOnPixels(box.Scale);
        return anyShown && box == shownBox && LooksShown(StillPixels / box.Scale) ? FrameChange.None : FrameChange.Redraw;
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
        if (canvas is null || canvas.Width != width || canvas.Height != height)
        {
            canvas?.Dispose();
            // Preserved: the canvas carries the frame shown into the next one, which redraws only what changed.
            canvas = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            canvasShown = false;
        }
        var all = CollectionsMarshal.AsSpan(quads);
        int backdrop = 0;
        while (backdrop < all.Length && all[backdrop].Opaque && all[backdrop].Clip is null) backdrop++;
        device.SetRenderTarget(canvas);
        var whole = new Rectangle(0, 0, width, height);
        // An area redrawn over another back than the ground starts from the plain sprite tinted black.
        bool canRedrawInPart = IsTexelBackdrop(all, backdrop) || atlas.TryGet(PlainSprite, out plain);
        bool inPart = canvasShown && box == shownBox && canRedrawInPart && FindChanges(box.Scale, whole);
        if (inPart)
        {
            Redraw(all, backdrop, box.Scale);
            framesInPart++;
            if (CheckRedraw) CompareWithWhole(all, backdrop, box.Scale, whole);
        }
        else
        {
            DrawWhole(all, backdrop, box.Scale, whole);
            framesWhole++;
        }
        if (frame == 1) ReserveBatch();
        device.SetRenderTarget(null);
        var at = CanvasOnScreen(box);
        var screen = ScreenBounds;
        screenAreas.Clear();
        BeginPlaced();
        // Copying the canvas costs a software rasterizer more than all the rest of a frame, and
        // the first fill of a back buffer that was just swapped about as much again: when the
        // screen keeps the frame before, only the changed areas go into the back buffer and on
        // screen, and a back buffer not yet filled takes a band of rows more a frame until it is.
        if (inPart && ShownInPart)
        {
            foreach (var area in changed)
            {
                batch.Draw(canvas, new Vector2(at.X + area.X, at.Y + area.Y), area, Color.White);
                screenAreas.Add(new Rectangle(at.X + area.X, at.Y + area.Y, area.Width, area.Height));
            }
            if (backBufferRows < screen.Height)
            {
                // Its rows hold the frame on screen, changed areas aside, so the band needs no showing.
                int band = Math.Min((screen.Height + FillBands - 1) / FillBands, screen.Height - backBufferRows);
                CopyCanvas(at, new Rectangle(0, backBufferRows, screen.Width, band));
                backBufferRows += band;
            }
            batch.End();
            framesCopiedInPart++;
            if (CheckRedraw) CompareScreenWithCanvas(at);
        }
        else
        {
            CopyCanvas(at, screen);
            batch.End();
            backBufferRows = screen.Height;
            screenAreas.Add(screen);
        }
        shown.Clear();
        shown.AddRange(quads);
        shownBox = box;
        anyShown = canvasShown = true;
        ReleaseStalePictures();
    }

    private void CompareWithWhole(ReadOnlySpan<Quad> all, int backdrop, float scale, Rectangle whole)
    {
        if (checkCanvas is null || checkCanvas.Width != whole.Width || checkCanvas.Height != whole.Height)
        {
            checkCanvas?.Dispose();
            checkCanvas = new RenderTarget2D(device, whole.Width, whole.Height, false, SurfaceFormat.Color, DepthFormat.None);
            redrawnPixels = new Color[whole.Width * whole.Height];
            wholePixels = new Color[whole.Width * whole.Height];
        }
        device.SetRenderTarget(checkCanvas);
        DrawWhole(all, backdrop, scale, whole);
        device.SetRenderTarget(null);
        canvas!.GetData(redrawnPixels!);
        checkCanvas.GetData(wholePixels!);
        LogDifference(redrawnPixels!, wholePixels!, colourOnly: false, whole.Width, 0, "redrawn in part differs from the frame drawn whole");
    }

    /// <summary>After a copy in part, the back buffer must hold the canvas where the canvas lies, in the rows filled so far; any pixel that differs is logged.</summary>
    private void CompareScreenWithCanvas(Point at)
    {
        // The canvas is as the comparison with the whole frame read it; the check buffers have its size.
        var onScreen = Rectangle.Intersect(new Rectangle(at.X, at.Y, canvas!.Width, canvas.Height), new Rectangle(0, 0, ScreenBounds.Width, backBufferRows));
        if (onScreen.IsEmpty) return;
        int count = onScreen.Width * onScreen.Height, firstRow = onScreen.Y - at.Y;
        device.GetBackBufferData(onScreen, wholePixels!, 0, count);
        // The back buffer may hold no alpha; its colours are what is seen.
        LogDifference(redrawnPixels!.AsSpan(firstRow * canvas.Width, count), wholePixels.AsSpan(0, count), colourOnly: true, canvas.Width, firstRow, "copied to the screen in part differs from the canvas");
    }

    /// <summary>
    /// Counts the pixels where <paramref name="a"/> and <paramref name="b"/> (rows from
    /// <paramref name="firstRow"/> on) differ and, if any, logs how many and the first.
    /// </summary>
    private void LogDifference(ReadOnlySpan<Color> a, ReadOnlySpan<Color> b, bool colourOnly, int width, int firstRow, string what)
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

    private void DrawWhole(ReadOnlySpan<Quad> all, int backdrop, float scale, Rectangle whole)
    {
        device.Clear(Color.Black);
        // Opaque pictures at the back (the ground) need no blending, and at their own size no
        // filtering either: the pixels come out the same for a good deal less work.
        if (IsTexelBackdrop(all, backdrop)) DrawTexelBackdrop(all[0], [whole]);
        else Submit(all[..backdrop], BlendState.Opaque, SamplerState.LinearClamp, scale, whole);
        SubmitLayers(all[backdrop..], scale, whole);
    }

    /// <summary>Draws the changed rectangles again from everything that covers them, the ground first.</summary>
    private void Redraw(ReadOnlySpan<Quad> all, int backdrop, float scale)
    {
        var areas = CollectionsMarshal.AsSpan(changed);
        if (IsTexelBackdrop(all, backdrop))
        {
            // One batch puts the ground back under every changed rectangle.
            DrawTexelBackdrop(all[0], areas);
        }
        else
        {
            // Each area starts from black, as the whole canvas does.
            foreach (var area in areas) Submit(all[..backdrop], BlendState.Opaque, SamplerState.LinearClamp, scale, area, blackFirst: true);
        }
        foreach (var area in areas) SubmitLayers(all[backdrop..], scale, area);
    }

    /// <summary>The back is one opaque picture at its own size covering the canvas: it is drawn texel for texel.</summary>
    private static bool IsTexelBackdrop(ReadOnlySpan<Quad> all, int backdrop) => backdrop == 1 && all[0].Texel;

    /// <summary>
    /// The back picture's pixels in each area, and black where it does not reach (as over the
    /// cleared canvas); the black is one of its own texels darkened, so it all stays one batch.
    /// </summary>
    private void DrawTexelBackdrop(Quad ground, ReadOnlySpan<Rectangle> areas)
    {
        var at = new Point((int)ground.Position.X, (int)ground.Position.Y);
        BeginPlaced();
        foreach (var area in areas) DrawPlaced(ground.Texture, ground.Source, at, ground.Color, area);
        batch.End();
    }

    /// <summary>The batch that pictures placed texel for texel go in: no blending, no filtering.</summary>
    private void BeginPlaced() =>
        batch.Begin(SpriteSortMode.Deferred, BlendState.Opaque, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);

    /// <summary>Into the begun placed batch: the canvas, at <paramref name="at"/> in the back buffer, where it lies in <paramref name="area"/>, and black around it there.</summary>
    private void CopyCanvas(Point at, Rectangle area) => DrawPlaced(canvas!, canvas!.Bounds, at, Color.White, area);

    /// <summary>
    /// Into the begun placed batch: the part of <paramref name="source"/>, placed texel for texel
    /// at <paramref name="at"/>, that lies in <paramref name="area"/>, and black in the rest of the
    /// area; the black is one of its own texels darkened, so it all stays one batch.
    /// </summary>
    private void DrawPlaced(Texture2D texture, Rectangle source, Point at, Color color, Rectangle area)
    {
        var placed = new Rectangle(at.X, at.Y, source.Width, source.Height);
        var texel = new Rectangle(source.X, source.Y, 1, 1);
        var part = Rectangle.Intersect(area, placed);
        if (!part.IsEmpty)
            batch.Draw(texture, new Vector2(part.X, part.Y), new Rectangle(source.X + part.X - placed.X, source.Y + part.Y - placed.Y, part.Width, part.Height), color);
        int middleTop = Math.Clamp(placed.Top, area.Top, area.Bottom), middleBottom = Math.Clamp(placed.Bottom, middleTop, area.Bottom);
        Black(new Rectangle(area.X, area.Y, area.Width, middleTop - area.Y));
        Black(new Rectangle(area.X, middleBottom, area.Width, area.Bottom - middleBottom));
        int left = Math.Clamp(placed.Left, area.Left, area.Right), right = Math.Clamp(placed.Right, left, area.Right);
        Black(new Rectangle(area.X, middleTop, left - area.X, middleBottom - middleTop));
        Black(new Rectangle(right, middleTop, area.Right - right, middleBottom - middleTop));

        void Black(Rectangle strip)
        {
            if (strip.Width > 0 && strip.Height > 0) batch.Draw(texture, strip, texel, Color.Black);
        }
    }

    private Rectangle ScreenBounds => new(0, 0, device.PresentationParameters.BackBufferWidth, device.PresentationParameters.BackBufferHeight);

    private static Point CanvasOnScreen(Letterbox box) => new((int)MathF.Round(box.OffsetX), (int)MathF.Round(box.OffsetY));

    /// <summary>The quads over the back, blended, inside <paramref name="area"/>; runs of quads inside a scroll area are also cut at its edges.</summary>
    private void SubmitLayers(ReadOnlySpan<Quad> layers, float scale, Rectangle area)
    {
        for (int start = 0, end; start < layers.Length; start = end)
        {
            var clip = layers[start].Clip;
            for (end = start + 1; end < layers.Length && layers[end].Clip == clip; end++) { }
            var scissor = clip is null ? area : Rectangle.Intersect(area, ScissorOf(clip, scale));
            if (!scissor.IsEmpty) Submit(layers[start..end], BlendState.AlphaBlend, SamplerState.LinearClamp, scale, scissor);
        }
    }

    private static readonly RasterizerState Clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    /// <summary>
    /// The quads that reach into <paramref name="scissor"/> (canvas pixels), cut at its edges;
    /// over black, with <paramref name="blackFirst"/> (a clear would not keep to the scissor).
    /// </summary>
    private void Submit(ReadOnlySpan<Quad> part, BlendState blend, SamplerState sampler, float scale, Rectangle scissor, bool blackFirst = false)
    {
        bool begun = false;
        if (blackFirst)
        {
            Begin();
            batch.Draw(plain.Texture, new Vector2(scissor.X, scissor.Y) / scale, plain.Source, Color.Black, 0f, Vector2.Zero,
                new Vector2(scissor.Width / (float)plain.Source.Width, scissor.Height / (float)plain.Source.Height) / scale, SpriteEffects.None, 0f);
        }
        foreach (ref readonly var q in part)
        {
            if (!Bounds(q, scale).Intersects(scissor)) continue;
            Begin();
            batch.Draw(q.Texture, q.Position, q.Source, q.Color, 0f, Vector2.Zero, q.Scale, q.Effects, 0f);
        }
        if (begun) batch.End();

        void Begin()
        {
            if (begun) return;
            device.ScissorRectangle = scissor;
            batch.Begin(SpriteSortMode.Deferred, blend, sampler, DepthStencilState.None, Clipped, null, Matrix.CreateScale(scale));
            begun = true;
        }
    }

    /// <summary>
    /// The rectangles of the canvas where the frame differs from the one shown: wherever a quad
    /// is not the quad at its place in the frame shown, both its old and its new place. The
    /// rectangles are merged until at most <see cref="MaxChangedAreas"/> are left, none overlapping;
    /// false when the frame is best drawn whole.
    /// </summary>
    private bool FindChanges(float scale, Rectangle whole)
    {
        changed.Clear();
        var now = CollectionsMarshal.AsSpan(quads);
        var then = CollectionsMarshal.AsSpan(shown);
        if (now.Length == then.Length)
        {
            for (int i = 0; i < now.Length; i++)
            {
                if (now[i] == then[i]) continue;
                AddChange(Bounds(now[i], scale), whole);
                AddChange(Bounds(then[i], scale), whole);
            }
        }
        else
        {
            // Quads came or went (a label's text changed length): everything between the same
            // beginning and the same end is taken as changed, in the old frame and the new.
            int first = 0, last = 0;
            while (first < now.Length && first < then.Length && now[first] == then[first]) first++;
            while (last < now.Length - first && last < then.Length - first && now[^(last + 1)] == then[^(last + 1)]) last++;
            for (int i = first; i < now.Length - last; i++) AddChange(Bounds(now[i], scale), whole);
            for (int i = first; i < then.Length - last; i++) AddChange(Bounds(then[i], scale), whole);
        }
        long area = 0;
        foreach (var r in changed) area += (long)r.Width * r.Height;
        float share = area / (float)((long)whole.Width * whole.Height);
        if (share > MaxChangedShare) return false;
        redrawnShare += share;
        return true;
    }

    private void AddChange(Rectangle r, Rectangle whole)
    {
        r = Rectangle.Intersect(r, whole);
        if (r.IsEmpty) return;
        changed.Add(r);
        // Merge the pair whose union adds the least until few enough are left and none overlap,
        // so each rectangle is drawn once and blends nothing twice.
        while (true)
        {
            int a = -1, b = -1;
            long best = long.MaxValue;
            for (int i = 0; i < changed.Count; i++)
            {
                for (int j = i + 1; j < changed.Count; j++)
                {
                    var union = Rectangle.Union(changed[i], changed[j]);
                    // Overlapping rectangles must merge: they go first.
                    long growth = changed[i].Intersects(changed[j]) ? long.MinValue
                        : (long)union.Width * union.Height - (long)changed[i].Width * changed[i].Height - (long)changed[j].Width * changed[j].Height;
                    if (growth < best) (best, a, b) = (growth, i, j);
                }
            }
            if (a < 0 || (best != long.MinValue && changed.Count <= MaxChangedAreas)) return;
            changed[a] = Rectangle.Union(changed[a], changed[b]);
            changed.RemoveAt(b);
        }
    }

    /// <summary>The canvas pixels a quad can touch, a pixel of filtering round it included.</summary>
    private static Rectangle Bounds(in Quad q, float scale)
    {
        if (q.Texel) return new Rectangle((int)q.Position.X, (int)q.Position.Y, q.Source.Width, q.Source.Height);
        float x0 = q.Position.X * scale, y0 = q.Position.Y * scale;
        float x1 = x0 + q.Source.Width * MathF.Abs(q.Scale.X) * scale, y1 = y0 + q.Source.Height * MathF.Abs(q.Scale.Y) * scale;
        int left = (int)MathF.Floor(x0) - 1, top = (int)MathF.Floor(y0) - 1;
        return new Rectangle(left, top, (int)MathF.Ceiling(x1) + 1 - left, (int)MathF.Ceiling(y1) + 1 - top);
    }

    /// <summary>The scroll area's rectangle in the canvas's pixels.</summary>
    private static Rectangle ScissorOf(ScrollArea area, float toCanvas)
    {
        var o = area.Owner;
        var scale = o.WorldScale;
        var centre = Runtime.WorldToLayout(o.Position);
        float halfW = area.Size.X * MathF.Abs(scale.X) * Runtime.PixelsPerUnit / 2, halfH = area.Size.Y * MathF.Abs(scale.Y) * Runtime.PixelsPerUnit / 2;
        int left = (int)MathF.Round((centre.X - halfW) * toCanvas), top = (int)MathF.Round((centre.Y - halfH) * toCanvas);
        int right = (int)MathF.Round((centre.X + halfW) * toCanvas), bottom = (int)MathF.Round((centre.Y + halfH) * toCanvas);
        return new Rectangle(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
    }

    private static bool IsOn(SceneObject o, PushButton button)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == button.Owner) return true;
        return false;
    }

    /// <summary>A frame round the focused button, drawn over everything, so a keyboard or pad player sees where Enter goes; false while its art is still being made.</summary>
    private bool AddFocusRing(PushButton button)
    {
        const string ring = "Focus_Ring";
        if (!atlas.TryGet(ring, out var region)) return !atlas.Knows(ring);
        if (SpriteArt.StretchMargins(ring) is not { } margins) return true;
        if (button != ringOn)
        {
            ringOn = button;
            ringSince = prepared;
        }
        var scale = button.Owner.WorldScale;
        float w = MathF.Abs(button.Size.X * scale.X) * Runtime.PixelsPerUnit + 2 * RingPadding;
        float h = MathF.Abs(button.Size.Y * scale.Y) * Runtime.PixelsPerUnit + 2 * RingPadding;
        var centre = Runtime.WorldToLayout(button.Owner.Position);
        float beat = MathF.Min(prepared - ringSince, RingBreathFrames);
        float glow = 0.85f + 0.15f * MathF.Sin(beat * RingBeat);
        // The ring keeps one thickness round a small round button and a large card alike.
        AddStretched(region.Texture, region.Source, margins, centre.X - w / 2, centre.Y - h / 2, w, h, Premultiplied(new Rgba(1, 1, 1, glow), 1f), null, RingBand);
        return true;
    }

    private void CollectDrawables(Runtime runtime)
    {
        items.Clear();
        var objects = runtime.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.IsDestroyed || !InputRouter.InView(o)) continue;
            bool drawable = o.Get<SpriteRenderer>() is { Enabled: true } || o.Get<TextLabel>() is { Enabled: true };
            if (drawable) items.Add(new DrawItem(o.Position.Z, i, o));
        }
        CollectionsMarshal.AsSpan(items).Sort(FarToNear);
    }

    /// <summary>
    /// A lone opaque picture at the back drawn at its own size (the ground) is drawn texel for
    /// texel at whole canvas pixels, which is what sampling it point by point shows anyway; so
    /// its quad is the same every frame, and putting back a piece of it matches it drawn whole.
    /// </summary>
    private void PlaceBackdropOnPixels(float scale)
    {
        var all = CollectionsMarshal.AsSpan(quads);
        if (all.Length == 0 || !all[0].Opaque || all[0].Clip is not null || (all.Length > 1 && all[1].Opaque && all[1].Clip is null)) return;
        ref var q = ref all[0];
        if (MathF.Abs(q.Scale.X * scale - 1) > OwnSize || MathF.Abs(q.Scale.Y * scale - 1) > OwnSize || q.Effects != SpriteEffects.None) return;
        q = q with { Position = new Vector2(MathF.Round(q.Position.X * scale), MathF.Round(q.Position.Y * scale)), Scale = new Vector2(1 / scale), Texel = true };
    }

    /// <summary>Every quad as on screen, none moved or resized by more than <paramref name="tolerance"/> layout pixels.</summary>
    private bool LooksShown(float tolerance)
    {
        if (quads.Count != shown.Count) return false;
        var now = CollectionsMarshal.AsSpan(quads);
        var then = CollectionsMarshal.AsSpan(shown);
        for (int i = 0; i < now.Length; i++)
        {
            ref var a = ref now[i];
            ref var b = ref then[i];
            if (!ReferenceEquals(a.Texture, b.Texture) || a.Source != b.Source || a.Color != b.Color || a.Effects != b.Effects || a.Clip != b.Clip) return false;
            if (MathF.Abs(a.Position.X - b.Position.X) > tolerance || MathF.Abs(a.Position.Y - b.Position.Y) > tolerance) return false;
            if (MathF.Abs((a.Scale.X - b.Scale.X) * a.Source.Width) > tolerance || MathF.Abs((a.Scale.Y - b.Scale.Y) * a.Source.Height) > tolerance) return false;
        }
        return true;
    }

    /// <summary>False when the sprite's art is still being made, or its picture decoded.</summary>
    private bool AddSprite(SceneObject o, SpriteRenderer sprite, bool pressed, bool hover, ScrollArea? clip, float screenScale)
    {
        Texture2D texture;
        Rectangle source;
        bool opaque = false;
        if (sprite.Texture is { } picture)
        {
            if (picture.Failure is not null) return true;
            // Decoded at the size it takes in the window, not at its own.
            var worldScale = o.WorldScale;
            float onScreen = Runtime.PixelsPerUnit * screenScale;
            int wide = (int)MathF.Ceiling(MathF.Abs(sprite.Size.X * worldScale.X * onScreen)), high = (int)MathF.Ceiling(MathF.Abs(sprite.Size.Y * worldScale.Y * onScreen));
            // A picture that could not be decoded is left out, and the frame does not wait for it.
            if (Picture(picture, wide, high) is not { } uploaded) return picture.Failure is not null;
            texture = uploaded;
            source = texture.Bounds;
        }
        else if (atlas.TryGet(sprite.SpriteName, out var region))
        {
            (texture, source, opaque) = (region.Texture, region.Source, region.Opaque);
        }
        else
        {
            if (atlas.Knows(sprite.SpriteName)) return false;
            if (missingSprites.Add(sprite.SpriteName)) log.Warn($"renderer: no art for the sprite \"{sprite.SpriteName}\"");
            return true;
        }
        var scale = o.WorldScale;
        float w = sprite.Size.X * scale.X * Runtime.PixelsPerUnit, h = sprite.Size.Y * scale.Y * Runtime.PixelsPerUnit;
        if (w == 0 || h == 0) return true;
        var effects = (w < 0 ? SpriteEffects.FlipHorizontally : SpriteEffects.None) | (h < 0 ? SpriteEffects.FlipVertically : SpriteEffects.None);
        if (pressed) { w *= PressedSize; h *= PressedSize; }
        if (hover) { w *= HoverSize; h *= HoverSize; }
        var centre = Runtime.WorldToLayout(o.Position);
        var tint = Premultiplied(sprite.Color, pressed ? PressedShade : hover ? HoverShade : 1f);
        // The pivot is given with y up, the picture's origin with y down.
        if (sprite.Texture is null && effects == SpriteEffects.None && SpriteArt.StretchMargins(sprite.SpriteName) is { } margins)
        {
            AddStretched(texture, source, margins, centre.X - w * sprite.Pivot.X, centre.Y - h * (1 - sprite.Pivot.Y), w, h, tint, clip);
            return true;
        }
        var origin = new Vector2(source.Width * sprite.Pivot.X, source.Height * (1 - sprite.Pivot.Y));
        var size = new Vector2(MathF.Abs(w) / source.Width, MathF.Abs(h) / source.Height);
        quads.Add(new Quad(texture, new Vector2(centre.X, centre.Y) - origin * size, source, tint, size, effects, clip, opaque && tint.A == 255));
        return true;
    }

    /// <summary>
    /// Nine-slice drawing: the corner bands keep the picture's proportions (at the smaller of the
    /// two stretches), the edges stretch along their length and the middle both ways.
    /// </summary>
    private void AddStretched(Texture2D texture, Rectangle source, (int X, int Y) margins, float left, float top, float w, float h, Color tint, ScrollArea? clip, float? bandScale = null)
    {
        float k = bandScale ?? MathF.Min(w / source.Width, h / source.Height);
        Span<int> sourceX = [0, margins.X, source.Width - margins.X, source.Width];
        Span<int> sourceY = [0, margins.Y, source.Height - margins.Y, source.Height];
        Span<float> destX = [left, left + margins.X * k, left + w - margins.X * k, left + w];
        Span<float> destY = [top, top + margins.Y * k, top + h - margins.Y * k, top + h];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                int sw = sourceX[col + 1] - sourceX[col], sh = sourceY[row + 1] - sourceY[row];
                float dw = destX[col + 1] - destX[col], dh = destY[row + 1] - destY[row];
                if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0) continue;
                quads.Add(new Quad(texture, new Vector2(destX[col], destY[row]), new Rectangle(source.X + sourceX[col], source.Y + sourceY[row], sw, sh), tint,
                    new Vector2(dw / sw, dh / sh), SpriteEffects.None, clip));
            }
        }
    }

    private void AddLabel(SceneObject o, TextLabel label, float screenScale, ScrollArea? clip)
    {
        if (string.IsNullOrWhiteSpace(label.Committed)) return;
        var scale = o.WorldScale;
        float height = label.Height * MathF.Abs(scale.Y) * Runtime.PixelsPerUnit;
        if (height < 1f) return;
        // Glyphs are rasterised at the size they appear in the window, rounded to whole pixels
        // so a label that is tweening in size does not fill the atlas with every size it passes.
        int glyphPixels = Math.Max(6, (int)MathF.Round(height * screenScale));
        float toLayout = height / glyphPixels;
        float wrap = label.WrapWidth * MathF.Abs(scale.X) * Runtime.PixelsPerUnit;
        int outline = Math.Clamp(glyphPixels / 16, 1, 4);
        var layout = layouts!.For(label, glyphPixels, wrap / toLayout, label.Shadow, outline);
        float lineHeight = glyphPixels * toLayout;
        var centre = Runtime.WorldToLayout(o.Position);
        float top = centre.Y - layout.Lines.Count * lineHeight / 2;
        var tint = Premultiplied(label.Color, 1f);
        var shade = new Color(0f, 0f, 0f, 0.55f * label.Color.A);
        float drop = MathF.Max(1f, glyphPixels * 0.06f) * toLayout;
        for (int i = 0; i < layout.Lines.Count; i++)
        {
            var (width, first, count) = layout.Lines[i];
            float lineWidth = width * toLayout;
            float x = label.Align switch
            {
                TextAlign.Left => centre.X,
                TextAlign.Right => centre.X - lineWidth,
                _ => centre.X - lineWidth / 2,
            };
            var at = new Vector2(x, top + i * lineHeight);
            // The shadow and the face are the same outlined glyphs, laid out once.
            if (label.Shadow) AddGlyphs(layout, first, count, at + new Vector2(drop, drop * 1.3f), shade, toLayout, clip);
            AddGlyphs(layout, first, count, at, tint, toLayout, clip);
        }
    }

    private void AddGlyphs(LabelLayouts.Layout layout, int first, int count, Vector2 at, Color color, float toLayout, ScrollArea? clip)
    {
        for (int g = first; g < first + count; g++)
        {
            var glyph = layout.Glyphs[g];
            quads.Add(new Quad(glyph.Texture, at + glyph.Offset * toLayout, glyph.Source, color, glyph.Scale * toLayout, SpriteEffects.None, clip));
        }
    }

    /// <summary>
    /// A picture set at run time (a downloaded image), uploaded here on the main thread once a
    /// worker has decoded it; null until then. Its pixels go once they are on the GPU.
    /// </summary>
    private Texture2D? Picture(Image image, int width, int height)
    {
        if (!pictures.TryGetValue(image, out var entry))
        {
            if (!image.PixelsReady(width, height)) return null;
            entry = (Upload(image), frame);
            image.ReleasePixels();
        }
        pictures[image] = (entry.Texture, frame);
        return entry.Texture;
    }

    private void ReleaseStalePictures()
    {
        if (frame % PictureFrames != 0) return;
        foreach (var (image, entry) in pictures)
            if (frame - entry.LastFrame > PictureFrames) stalePictures.Add(image);
        foreach (var image in stalePictures)
        {
            pictures[image].Texture.Dispose();
            pictures.Remove(image);
        }
        stalePictures.Clear();
    }

    /// <summary>Uploads straight-alpha RGBA as premultiplied, which is what the blend state expects.</summary>
    private Texture2D Upload(Image image)
    {
        var source = image.Pixels;
        // A pooled buffer: pictures come and go with the feed, and each would leave a big array behind.
        var pixels = System.Buffers.ArrayPool<byte>.Shared.Rent(source.Length);
        try
        {
            for (int i = 0; i < source.Length; i += 4)
            {
                int a = source[i + 3];
                pixels[i] = (byte)((source[i] * a + 127) / 255);
                pixels[i + 1] = (byte)((source[i + 1] * a + 127) / 255);
                pixels[i + 2] = (byte)((source[i + 2] * a + 127) / 255);
                pixels[i + 3] = (byte)a;
            }
            var texture = new Texture2D(device, image.PixelsWidth, image.PixelsHeight, false, SurfaceFormat.Color);
            texture.SetData(pixels, 0, source.Length);
            return texture;
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(pixels);
        }
    }

    private static Color Premultiplied(Rgba c, float shade)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Color(Math.Clamp(c.R * shade, 0f, 1f) * a, Math.Clamp(c.G * shade, 0f, 1f) * a, Math.Clamp(c.B * shade, 0f, 1f) * a, a);
    }

    /// <summary>The back buffer as RGBA8 rows, top first, opaque.</summary>
    public byte[] ReadBackBuffer(out int width, out int height)
    {
        (width, height) = (ScreenBounds.Width, ScreenBounds.Height);
        if (canvas is not null && backBufferRows < height)
        {
            // Rows the fill has not reached yet hold nothing known.
            BeginPlaced();
            CopyCanvas(CanvasOnScreen(shownBox), new Rectangle(0, backBufferRows, width, height - backBufferRows));
            batch.End();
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
        if (CheckRedraw) log.Info($"renderer: {framesInPart} frames redrawn in part (on average {redrawnShare / Math.Max(1, framesInPart):P0} of the canvas), {framesWhole} drawn whole, {framesCopiedInPart} copied to the screen in part, {framesDiffering} frames differing from what they should show");
        foreach (var (t, _) in pictures.Values) t.Dispose();
        canvas?.Dispose();
        checkCanvas?.Dispose();
        fonts?.Dispose();
        batch.Dispose();
    }

    private readonly record struct DrawItem(float Z, int Order, SceneObject Object);

    /// <summary>One call of the batch: a piece of a texture placed at a scale, in layout pixels; opaque when it covers what is behind it whole.</summary>
    /// <remarks>A <see cref="Texel"/> quad is placed in canvas pixels and drawn texel for texel.</remarks>
    private readonly record struct Quad(Texture2D Texture, Vector2 Position, Rectangle Source, Color Color, Vector2 Scale, SpriteEffects Effects, ScrollArea? Clip, bool Opaque = false, bool Texel = false)
    {
        // Field by field with their own operators: the generated equality asks EqualityComparer<T>.Default
        // of each field's type, and those comparers (generic over MonoGame's types, so not compiled ahead)
        // would be compiled on the main thread in the first frame redrawn in part.
        public bool Equals(Quad other) =>
            ReferenceEquals(Texture, other.Texture) && Position == other.Position && Source == other.Source && Color == other.Color
            && Scale == other.Scale && Effects == other.Effects && ReferenceEquals(Clip, other.Clip) && Opaque == other.Opaque && Texel == other.Texel;

        public override int GetHashCode() => HashCode.Combine(Texture, Position, Source, Color, Scale);
    }

    /// <summary>Far to near; at equal z, creation order. One shared delegate, so sorting allocates nothing.</summary>
    private static readonly Comparison<DrawItem> FarToNear = (a, b) =>
    {
        int byZ = b.Z.CompareTo(a.Z);
        return byZ != 0 ? byZ : a.Order.CompareTo(b.Order);
    };
}
