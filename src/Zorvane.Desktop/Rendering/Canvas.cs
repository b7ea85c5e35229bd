using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Color = Microsoft.Xna.Framework.Color;
using Vector2 = Microsoft.Xna.Framework.Vector2;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// The frame as drawn, kept in a render target from frame to frame so the next one need only be
/// drawn again where it changed; and the fill of the back buffer from it, texel for texel with
/// black round it where the letterbox leaves bars.
/// </summary>
internal sealed class Canvas : IDisposable
{
    /// <summary>The plain white sprite, tinted black where an area of the canvas starts again.</summary>
    private const string PlainSprite = "White";
    private static readonly RasterizerState Clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly SpriteAtlas atlas;
    private SpriteAtlas.Region plain;
    private RenderTarget2D? target;

    public Canvas(GraphicsDevice device, SpriteAtlas atlas)
    {
        this.device = device;
        this.atlas = atlas;
        batch = new SpriteBatch(device);
    }

    /// <summary>The canvas's pixels; null before the first frame.</summary>
    public RenderTarget2D? Target => target;

    /// <summary>Whether the canvas holds the last frame drawn; false once it is new or the device lost it.</summary>
    public bool HoldsFrame { get; private set; }

    /// <summary>The device was reset: what the canvas held is gone.</summary>
    public void Lost() => HoldsFrame = false;

    /// <summary>Makes the canvas <paramref name="width"/> × <paramref name="height"/> and draws into it from now on.</summary>
    public void Begin(int width, int height)
    {
        if (target is null || target.Width != width || target.Height != height)
        {
            target?.Dispose();
            // Preserved: the canvas carries the frame shown into the next one, which redraws only what changed.
            target = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
            HoldsFrame = false;
        }
        device.SetRenderTarget(target);
    }

    /// <summary>Done drawing: the canvas holds the frame, and what follows draws into the back buffer.</summary>
    public void End()
    {
        device.SetRenderTarget(null);
        HoldsFrame = true;
    }

    /// <summary>How many of <paramref name="all"/> at the front are the opaque, unclipped back (the ground).</summary>
    public static int Backdrop(ReadOnlySpan<Quad> all)
    {
        int backdrop = 0;
        while (backdrop < all.Length && all[backdrop].Opaque && all[backdrop].Clip is null) backdrop++;
        return backdrop;
    }

    /// <summary>Whether a part of the canvas can be drawn again on its own: it starts from the ground, or from the plain sprite tinted black.</summary>
    public bool CanRedrawInPart(ReadOnlySpan<Quad> all, int backdrop) => IsTexelBackdrop(all, backdrop) || atlas.TryGet(PlainSprite, out plain);

    /// <summary>Draws the quads whole into the render target bound.</summary>
    public void DrawWhole(ReadOnlySpan<Quad> all, int backdrop, float scale, Rectangle whole)
    {
        device.Clear(Color.Black);
        // Opaque pictures at the back (the ground) need no blending, and at their own size no
        // filtering either: the pixels come out the same for a good deal less work.
        if (IsTexelBackdrop(all, backdrop)) DrawTexelBackdrop(all[0], [whole]);
        else Submit(all[..backdrop], BlendState.Opaque, SamplerState.LinearClamp, scale, whole);
        SubmitLayers(all[backdrop..], scale, whole);
    }

    /// <summary>Draws <paramref name="areas"/> again from everything that covers them, the ground first.</summary>
    public void Redraw(ReadOnlySpan<Quad> all, int backdrop, float scale, ReadOnlySpan<Rectangle> areas)
    {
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

    /// <summary>
    /// The batch grows its vertex arrays the first time a frame holds more quads than any before,
    /// which with frames redrawn in part can come late in play; <paramref name="quads"/> empty
    /// quads grow them once, into the canvas in the state the layers are drawn in, so no new
    /// state is set up for it.
    /// </summary>
    public void ReserveBatch(int quads)
    {
        device.ScissorRectangle = Rectangle.Empty;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, Clipped);
        for (int i = 0; i < quads; i++) batch.Draw(atlas.Texture, Rectangle.Empty, Color.Transparent);
        batch.End();
    }

    /// <summary>Begins filling the back buffer from the canvas: no blending, no filtering.</summary>
    public void BeginFill() => BeginPlaced();

    /// <summary>Into the begun fill: the canvas, at <paramref name="at"/> in the back buffer, where it lies in <paramref name="area"/>, and black round it there.</summary>
    public void Fill(Point at, Rectangle area) => DrawPlaced(target!, target!.Bounds, at, Color.White, area);

    /// <summary>Into the begun fill: the canvas's <paramref name="area"/> (canvas pixels), at its place in the back buffer.</summary>
    public void FillPart(Point at, Rectangle area) => batch.Draw(target!, new Vector2(at.X + area.X, at.Y + area.Y), area, Color.White);

    public void EndFill() => batch.End();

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

    /// <summary>The quads over the back, blended, inside <paramref name="area"/>; runs of quads inside a scroll area are also cut at its edges.</summary>
    private void SubmitLayers(ReadOnlySpan<Quad> layers, float scale, Rectangle area)
    {
        for (int start = 0, end; start < layers.Length; start = end)
        {
            var clip = layers[start].Clip;
            for (end = start + 1; end < layers.Length && layers[end].Clip == clip; end++) { }
            var scissor = clip is { } c ? Rectangle.Intersect(area, c) : area;
            if (!scissor.IsEmpty) Submit(layers[start..end], BlendState.AlphaBlend, SamplerState.LinearClamp, scale, scissor);
        }
    }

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
            if (!q.Bounds(scale).Intersects(scissor)) continue;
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

    public void Dispose()
    {
        target?.Dispose();
        batch.Dispose();
    }
}
