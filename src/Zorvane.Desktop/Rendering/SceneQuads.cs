using System.Runtime.InteropServices;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zorvane.Desktop.Art;
using Zorvane.Engine;
using Zorvane.Game.Art;
using Color = Microsoft.Xna.Framework.Color;
using Vector2 = Microsoft.Xna.Framework.Vector2;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// Turns the scene into the quads of a frame: every drawable sprite and label, far to near
/// (larger z first; at equal z, later objects on top), in layout pixels, with the looks of a held
/// or hovered button and the focus ring round the focused one. Sprites and glyphs share the
/// atlas, so a frame is one batch.
/// </summary>
internal sealed class SceneQuads : IDisposable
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
    /// <summary>A picture drawn within this fraction of its own size is sampled texel for texel.</summary>
    private const float OwnSize = 0.005f;

    private readonly GraphicsDevice device;
    private readonly SpriteAtlas atlas;
    private readonly PictureTextures pictures;
    private readonly Log log;
    private FontSystem? fonts;
    private LabelLayouts? layouts;
    private bool fontDecided;
    private readonly HashSet<string> missingSprites = new(StringComparer.Ordinal);
    private readonly List<DrawItem> items = new(512);
    private readonly List<Quad> quads = new(1024);
    private string? sceneName;
    private long built;
    private PushButton? ringOn;
    private long ringSince;

    public SceneQuads(GraphicsDevice device, SpriteAtlas atlas, PictureTextures pictures, Log log)
    {
        this.device = device;
        this.atlas = atlas;
        this.pictures = pictures;
        this.log = log;
    }

    /// <summary>The quads the last <see cref="Build"/> made, far to near.</summary>
    public Span<Quad> Quads => CollectionsMarshal.AsSpan(quads);

    /// <summary>How many quads the batch must take in one frame, at most so far.</summary>
    public int Capacity => quads.Capacity;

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
        var settings = LabelMeasure.FontSettings();
        settings.ExistingTexture = atlas.Texture;
        settings.ExistingTextureUsedSpace = new Rectangle(0, 0, SpriteAtlas.Width, atlas.UsedHeight);
        fonts = new FontSystem(settings);
        fonts.AddFont(font);
        fonts.CurrentAtlasFull += (_, _) => log.Warn("renderer: the labels' glyphs fill their rows of the atlas; the font opens a texture of its own");
        layouts = new LabelLayouts(device, fonts);
    }

    /// <summary>Makes the quads of the scene as it is now, for a window at <paramref name="scale"/>; false when something it shows is still being made.</summary>
    public bool Build(Runtime runtime, float scale)
    {
        if (runtime.SceneName != sceneName)
        {
            sceneName = runtime.SceneName;
            layouts?.ForgetDestroyed();
        }
        CollectDrawables(runtime);
        quads.Clear();
        built++;
        bool waiting = false;
        var hovered = runtime.Input.Hovered;
        foreach (var item in items)
        {
            var o = item.Object;
            // What lies in a scroll area is cut at its edges: its quads are drawn under a scissor.
            var clip = ScrollArea.Enclosing(o) is { } area ? ScissorOf(area, scale) : (Rectangle?)null;
            bool pressed = o.HeldInHierarchy;
            bool hover = !pressed && hovered is not null && IsOn(o, hovered);
            int start = quads.Count;
            if (o.Get<SpriteRenderer>() is { Enabled: true } sprite && !AddSprite(o, sprite, pressed, hover, clip, scale)) waiting = true;
            if (o.Get<TextLabel>() is { Enabled: true } label)
            {
                if (!fontDecided) waiting = true;
                else if (layouts is not null) AddLabel(o, label, scale, clip);
            }
            OwnedBy(start, o);
        }
        if (runtime.Input.Focus.Focused is { } focused)
        {
            int start = quads.Count;
            if (!AddFocusRing(focused)) waiting = true;
            // The ring's own owner, not its button's: each owner's quads lie together.
            OwnedBy(start, focused);
        }
        if (waiting) return false;
        PlaceBackdropOnPixels(scale);
        return true;
    }

    /// <summary>The quads from <paramref name="start"/> on draw <paramref name="owner"/>, so a frame's quads can be matched object by object with the last one's.</summary>
    private void OwnedBy(int start, object owner)
    {
        foreach (ref var q in CollectionsMarshal.AsSpan(quads)[start..]) q = q with { Owner = owner };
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

    /// <summary>False when the sprite's art is still being made.</summary>
    private bool AddSprite(SceneObject o, SpriteRenderer sprite, bool pressed, bool hover, Rectangle? clip, float windowScale)
    {
        Texture2D texture;
        Rectangle source;
        bool opaque = false;
        if (sprite.Texture is { } picture)
        {
            // Decoded at the size it takes in the window, not at its own.
            var worldScale = o.WorldScale;
            float inWindow = Runtime.PixelsPerUnit * windowScale;
            int wide = (int)MathF.Ceiling(MathF.Abs(sprite.Size.X * worldScale.X * inWindow)), high = (int)MathF.Ceiling(MathF.Abs(sprite.Size.Y * worldScale.Y * inWindow));
            // The frame does not wait for a downloaded picture: a decode may take up to its budget,
            // and the picture joins the frame after its pixels are in (never, if they cannot be).
            if (pictures.For(picture, wide, high) is not { } uploaded) return true;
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
    private void AddStretched(Texture2D texture, Rectangle source, (int X, int Y) margins, float left, float top, float w, float h, Color tint, Rectangle? clip, float? bandScale = null)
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

    private void AddLabel(SceneObject o, TextLabel label, float screenScale, Rectangle? clip)
    {
        if (LabelPlacement.Of(o, label, screenScale) is not { } place) return;
        float toLayout = place.ToLayout;
        var layout = layouts!.For(label, place.GlyphPixels, place.Wrap, label.Shadow, place.Outline);
        int lines = LabelPlacement.LinesShown(label, layout.Lines.Count);
        float top = place.Top(lines);
        var tint = Premultiplied(label.Color, 1f);
        var shade = new Color(0f, 0f, 0f, 0.55f * label.Color.A);
        float drop = MathF.Max(1f, place.GlyphPixels * 0.06f) * toLayout;
        for (int i = 0; i < lines; i++)
        {
            var (width, first, count) = layout.Lines[i];
            var at = new Vector2(place.LineLeft(width), top + i * place.LineHeight);
            // The shadow and the face are the same outlined glyphs, laid out once.
            if (label.Shadow) AddGlyphs(layout, first, count, at + new Vector2(drop, drop * 1.3f), shade, toLayout, clip);
            AddGlyphs(layout, first, count, at, tint, toLayout, clip);
        }
    }

    private void AddGlyphs(LabelLayouts.Layout layout, int first, int count, Vector2 at, Color color, float toLayout, Rectangle? clip)
    {
        for (int g = first; g < first + count; g++)
        {
            var glyph = layout.Glyphs[g];
            quads.Add(new Quad(glyph.Texture, at + glyph.Offset * toLayout, glyph.Source, color, glyph.Scale * toLayout, SpriteEffects.None, clip));
        }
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
            ringSince = built;
        }
        var scale = button.Owner.WorldScale;
        float w = MathF.Abs(button.Size.X * scale.X) * Runtime.PixelsPerUnit + 2 * RingPadding;
        float h = MathF.Abs(button.Size.Y * scale.Y) * Runtime.PixelsPerUnit + 2 * RingPadding;
        var centre = Runtime.WorldToLayout(button.Owner.Position);
        float beat = MathF.Min(built - ringSince, RingBreathFrames);
        float glow = 0.85f + 0.15f * MathF.Sin(beat * RingBeat);
        // The ring keeps one thickness round a small round button and a large card alike.
        AddStretched(region.Texture, region.Source, margins, centre.X - w / 2, centre.Y - h / 2, w, h, Premultiplied(new Rgba(1, 1, 1, glow), 1f), null, RingBand);
        return true;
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

    private static Color Premultiplied(Rgba c, float shade)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Color(Math.Clamp(c.R * shade, 0f, 1f) * a, Math.Clamp(c.G * shade, 0f, 1f) * a, Math.Clamp(c.B * shade, 0f, 1f) * a, a);
    }

    public void Dispose() => fonts?.Dispose();

    private readonly record struct DrawItem(float Z, int Order, SceneObject Object);

    /// <summary>Far to near; at equal z, creation order. One shared delegate, so sorting allocates nothing.</summary>
    private static readonly Comparison<DrawItem> FarToNear = (a, b) =>
    {
        int byZ = b.Z.CompareTo(a.Z);
        return byZ != 0 ? byZ : a.Order.CompareTo(b.Order);
    };
}
