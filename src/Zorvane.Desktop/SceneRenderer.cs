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
/// at equal z, later objects on top), into the letterboxed 1280×720 layout.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    /// <summary>How much a held button darkens and shrinks, so a press shows under the finger.</summary>
    private const float PressedShade = 0.8f, PressedSize = 0.94f;
    /// <summary>How much the button under the mouse brightens and grows.</summary>
    private const float HoverShade = 1.12f, HoverSize = 1.05f;
    /// <summary>How far the focus ring stands out from its button, in layout pixels.</summary>
    private const float RingPadding = 6f, RingBand = 0.55f;
    /// <summary>Pictures not drawn for this many frames give their texture back.</summary>
    private const int PictureFrames = 600;

    private readonly GraphicsDevice device;
    private readonly SpriteBatch batch;
    private readonly FontSystem? fonts;
    private readonly Log log;
    private readonly Dictionary<string, Texture2D> sprites = new(StringComparer.Ordinal);
    private readonly HashSet<string> missingSprites = new(StringComparer.Ordinal);
    private readonly Dictionary<Image, (Texture2D Texture, long LastFrame)> pictures = new(ReferenceEqualityComparer.Instance);
    private readonly List<Image> stalePictures = new();
    private readonly Dictionary<TextLabel, LabelLines> labelLines = new(ReferenceEqualityComparer.Instance);
    private readonly List<DrawItem> items = new(512);
    private long frame;

    public SceneRenderer(GraphicsDevice device, IReadOnlyDictionary<string, Image> art, string? fontFile, Log log)
    {
        this.device = device;
        this.log = log;
        batch = new SpriteBatch(device);
        foreach (var (name, image) in art) sprites[name] = Upload(image);
        if (fontFile is not null)
        {
            fonts = new FontSystem(new FontSystemSettings { PremultiplyAlpha = true, FontResolutionFactor = 1f, KernelWidth = 0, KernelHeight = 0 });
            fonts.AddFont(File.ReadAllBytes(fontFile));
        }
        else
        {
            log.Warn($"no font found (install DejaVu Sans or set {FontLocator.Variable}); labels are not drawn");
        }
    }

    /// <summary>Draws every sprite of the catalogue, spread over the cores; the slow background first.</summary>
    public static Dictionary<string, Image> DrawArt()
    {
        var drawn = new System.Collections.Concurrent.ConcurrentDictionary<string, Image>(StringComparer.Ordinal);
        var names = ArtCatalog.Sprites.OrderByDescending(s => s.Width * s.Height).Select(s => s.Name);
        Parallel.ForEach(names, name =>
        {
            if (SpriteArt.Draw(name) is { } image) drawn[name] = image;
        });
        return new Dictionary<string, Image>(drawn, StringComparer.Ordinal);
    }

    public void Draw(Runtime runtime, Letterbox box)
    {
        frame++;
        device.Clear(Color.Black);
        var full = device.Viewport;
        device.Viewport = new Viewport((int)MathF.Round(box.OffsetX), (int)MathF.Round(box.OffsetY), (int)MathF.Round(box.Width), (int)MathF.Round(box.Height));
        CollectDrawables(runtime);
        ScrollArea? clip = null;
        Begin(box, clip);
        var hovered = runtime.Input.Hovered;
        foreach (var item in items)
        {
            var o = item.Object;
            // What lies in a scroll area is cut at its edges: a batch of its own, under a scissor.
            var area = ScrollArea.Enclosing(o);
            if (area != clip)
            {
                batch.End();
                clip = area;
                Begin(box, clip);
            }
            bool pressed = IsPressed(o);
            bool hover = !pressed && hovered is not null && IsOn(o, hovered);
            if (o.Get<SpriteRenderer>() is { Enabled: true } sprite) DrawSprite(o, sprite, pressed, hover);
            if (o.Get<TextLabel>() is { Enabled: true } label && fonts is not null) DrawLabel(o, label, box.Scale);
        }
        if (runtime.Input.Focus.Focused is { } focused) DrawFocusRing(focused);
        batch.End();
        device.Viewport = full;
        ReleaseStalePictures();
    }

    private static readonly RasterizerState Clipped = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    private void Begin(Letterbox box, ScrollArea? clip)
    {
        if (clip is not null) device.ScissorRectangle = ScissorOf(clip, box);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None,
            clip is null ? RasterizerState.CullNone : Clipped, null, Matrix.CreateScale(box.Scale));
    }

    /// <summary>The scroll area's rectangle in the back buffer's pixels.</summary>
    private static Rectangle ScissorOf(ScrollArea area, Letterbox box)
    {
        var o = area.Owner;
        var scale = o.WorldScale;
        var centre = Runtime.WorldToLayout(o.Position);
        float halfW = area.Size.X * MathF.Abs(scale.X) * Runtime.PixelsPerUnit / 2, halfH = area.Size.Y * MathF.Abs(scale.Y) * Runtime.PixelsPerUnit / 2;
        int left = (int)MathF.Round(box.OffsetX + (centre.X - halfW) * box.Scale), top = (int)MathF.Round(box.OffsetY + (centre.Y - halfH) * box.Scale);
        int right = (int)MathF.Round(box.OffsetX + (centre.X + halfW) * box.Scale), bottom = (int)MathF.Round(box.OffsetY + (centre.Y + halfH) * box.Scale);
        return new Rectangle(left, top, Math.Max(0, right - left), Math.Max(0, bottom - top));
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
        items.Sort(DrawOrder.Instance);
    }

    /// <summary>A held button (or anything on one) is drawn pressed.</summary>
    private static bool IsPressed(SceneObject o)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p.Get<PushButton>() is { IsHeld: true }) return true;
        return false;
    }

    private static bool IsOn(SceneObject o, PushButton button)
    {
        for (var p = o; p is not null; p = p.Parent)
            if (p == button.Owner) return true;
        return false;
    }

    /// <summary>A frame round the focused button, drawn over everything, so a keyboard or pad player sees where Enter goes.</summary>
    private void DrawFocusRing(PushButton button)
    {
        if (Sprite("Focus_Ring") is not { } ring || SpriteArt.StretchMargins("Focus_Ring") is not { } margins) return;
        var scale = button.Owner.WorldScale;
        float w = MathF.Abs(button.Size.X * scale.X) * Runtime.PixelsPerUnit + 2 * RingPadding;
        float h = MathF.Abs(button.Size.Y * scale.Y) * Runtime.PixelsPerUnit + 2 * RingPadding;
        var centre = Runtime.WorldToLayout(button.Owner.Position);
        float glow = 0.85f + 0.15f * MathF.Sin(frame * 0.1f);
        // The ring keeps one thickness round a small round button and a large card alike.
        DrawStretched(ring, margins, centre.X - w / 2, centre.Y - h / 2, w, h, Premultiplied(new Rgba(1, 1, 1, glow), 1f), RingBand);
    }

    private void DrawSprite(SceneObject o, SpriteRenderer sprite, bool pressed, bool hover)
    {
        var texture = sprite.Texture is { } picture ? Picture(picture) : Sprite(sprite.SpriteName);
        if (texture is null) return;
        var scale = o.WorldScale;
        float w = sprite.Size.X * scale.X * Runtime.PixelsPerUnit, h = sprite.Size.Y * scale.Y * Runtime.PixelsPerUnit;
        if (w == 0 || h == 0) return;
        var effects = (w < 0 ? SpriteEffects.FlipHorizontally : SpriteEffects.None) | (h < 0 ? SpriteEffects.FlipVertically : SpriteEffects.None);
        if (pressed) { w *= PressedSize; h *= PressedSize; }
        if (hover) { w *= HoverSize; h *= HoverSize; }
        var centre = Runtime.WorldToLayout(o.Position);
        var tint = Premultiplied(sprite.Color, pressed ? PressedShade : hover ? HoverShade : 1f);
        // The pivot is given with y up, the texture's origin with y down.
        if (sprite.Texture is null && effects == SpriteEffects.None && SpriteArt.StretchMargins(sprite.SpriteName) is { } margins)
        {
            DrawStretched(texture, margins, centre.X - w * sprite.Pivot.X, centre.Y - h * (1 - sprite.Pivot.Y), w, h, tint);
            return;
        }
        var origin = new Vector2(texture.Width * sprite.Pivot.X, texture.Height * (1 - sprite.Pivot.Y));
        batch.Draw(texture, new Vector2(centre.X, centre.Y), null, tint, 0f, origin,
            new Vector2(MathF.Abs(w) / texture.Width, MathF.Abs(h) / texture.Height), effects, 0f);
    }

    /// <summary>
    /// Nine-slice drawing: the corner bands keep the picture's proportions (at the smaller of the
    /// two stretches), the edges stretch along their length and the middle both ways.
    /// </summary>
    private void DrawStretched(Texture2D texture, (int X, int Y) margins, float left, float top, float w, float h, Color tint, float? bandScale = null)
    {
        float k = bandScale ?? MathF.Min(w / texture.Width, h / texture.Height);
        Span<int> sourceX = [0, margins.X, texture.Width - margins.X, texture.Width];
        Span<int> sourceY = [0, margins.Y, texture.Height - margins.Y, texture.Height];
        Span<float> destX = [left, left + margins.X * k, left + w - margins.X * k, left + w];
        Span<float> destY = [top, top + margins.Y * k, top + h - margins.Y * k, top + h];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                int sw = sourceX[col + 1] - sourceX[col], sh = sourceY[row + 1] - sourceY[row];
                float dw = destX[col + 1] - destX[col], dh = destY[row + 1] - destY[row];
                if (sw <= 0 || sh <= 0 || dw <= 0 || dh <= 0) continue;
                batch.Draw(texture, new Vector2(destX[col], destY[row]), new Rectangle(sourceX[col], sourceY[row], sw, sh), tint, 0f,
                    Vector2.Zero, new Vector2(dw / sw, dh / sh), SpriteEffects.None, 0f);
            }
        }
    }

    private void DrawLabel(SceneObject o, TextLabel label, float screenScale)
    {
        if (string.IsNullOrWhiteSpace(label.Committed)) return;
        var scale = o.WorldScale;
        float height = label.Height * MathF.Abs(scale.Y) * Runtime.PixelsPerUnit;
        if (height < 1f) return;
        // Glyphs are rasterised at the size they appear in the window, rounded to whole pixels
        // so a label that is tweening in size does not fill the atlas with every size it passes.
        int glyphPixels = Math.Max(6, (int)MathF.Round(height * screenScale));
        float toLayout = height / glyphPixels;
        var font = fonts!.GetFont(glyphPixels);
        float wrap = label.WrapWidth * MathF.Abs(scale.X) * Runtime.PixelsPerUnit;
        var lines = Lines(label, font, wrap / toLayout);
        float lineHeight = glyphPixels * toLayout;
        var centre = Runtime.WorldToLayout(o.Position);
        float top = centre.Y - lines.Count * lineHeight / 2;
        var tint = Premultiplied(label.Color, 1f);
        var shade = new Color(0f, 0f, 0f, 0.55f * label.Color.A);
        int outline = Math.Clamp(glyphPixels / 16, 1, 4);
        var size = new Vector2(toLayout);
        for (int i = 0; i < lines.Count; i++)
        {
            var (text, width) = lines[i];
            float lineWidth = width * toLayout;
            float x = label.Align switch
            {
                TextAlign.Left => centre.X,
                TextAlign.Right => centre.X - lineWidth,
                _ => centre.X - lineWidth / 2,
            };
            var at = new Vector2(x, top + i * lineHeight);
            if (label.Shadow)
            {
                float drop = MathF.Max(1f, glyphPixels * 0.06f) * toLayout;
                font.DrawText(batch, text, at + new Vector2(drop, drop * 1.3f), shade, scale: size, effect: FontSystemEffect.Stroked, effectAmount: outline);
                font.DrawText(batch, text, at, tint, scale: size, effect: FontSystemEffect.Stroked, effectAmount: outline);
            }
            else
            {
                font.DrawText(batch, text, at, tint, scale: size);
            }
        }
    }

    private sealed record LabelLines(string Text, int GlyphPixels, float Wrap, List<(string Text, float Width)> Lines);

    /// <summary>The label's lines at this glyph size, wrapped at <paramref name="wrap"/> glyph pixels; kept until the text or size changes.</summary>
    private List<(string Text, float Width)> Lines(TextLabel label, SpriteFontBase font, float wrap)
    {
        int glyphPixels = (int)font.FontSize;
        if (labelLines.TryGetValue(label, out var known) && known.Text == label.Committed && known.GlyphPixels == glyphPixels && MathF.Abs(known.Wrap - wrap) < 0.5f)
            return known.Lines;
        var lines = new List<(string, float)>();
        foreach (var paragraph in label.Committed.Split('\n'))
        {
            if (wrap <= 0)
            {
                lines.Add((paragraph, font.MeasureString(paragraph).X));
                continue;
            }
            string current = "";
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                string attempt = current.Length == 0 ? word : current + " " + word;
                if (current.Length > 0 && font.MeasureString(attempt).X > wrap)
                {
                    lines.Add((current, font.MeasureString(current).X));
                    current = word;
                }
                else
                {
                    current = attempt;
                }
            }
            lines.Add((current, font.MeasureString(current).X));
        }
        labelLines[label] = new LabelLines(label.Committed, glyphPixels, wrap, lines);
        return lines;
    }

    private Texture2D? Sprite(string name)
    {
        if (sprites.TryGetValue(name, out var texture)) return texture;
        if (missingSprites.Add(name)) log.Warn($"renderer: no art for the sprite \"{name}\"");
        return null;
    }

    /// <summary>A picture set at run time (a downloaded image), uploaded here on the main thread.</summary>
    private Texture2D Picture(Image image)
    {
        if (!pictures.TryGetValue(image, out var entry)) entry = (Upload(image), frame);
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
        var pixels = new byte[image.Pixels.Length];
        var source = image.Pixels;
        for (int i = 0; i < pixels.Length; i += 4)
        {
            int a = source[i + 3];
            pixels[i] = (byte)((source[i] * a + 127) / 255);
            pixels[i + 1] = (byte)((source[i + 1] * a + 127) / 255);
            pixels[i + 2] = (byte)((source[i + 2] * a + 127) / 255);
            pixels[i + 3] = (byte)a;
        }
        var texture = new Texture2D(device, image.Width, image.Height, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        return texture;
    }

    private static Color Premultiplied(Rgba c, float shade)
    {
        float a = Math.Clamp(c.A, 0f, 1f);
        return new Color(Math.Clamp(c.R * shade, 0f, 1f) * a, Math.Clamp(c.G * shade, 0f, 1f) * a, Math.Clamp(c.B * shade, 0f, 1f) * a, a);
    }

    /// <summary>The back buffer as RGBA8 rows, top first, opaque.</summary>
    public byte[] ReadBackBuffer(out int width, out int height)
    {
        width = device.PresentationParameters.BackBufferWidth;
        height = device.PresentationParameters.BackBufferHeight;
        var colours = new Color[width * height];
        device.GetBackBufferData(colours);
        var bytes = MemoryMarshal.AsBytes(colours.AsSpan()).ToArray();
        for (int i = 3; i < bytes.Length; i += 4) bytes[i] = 255;
        return bytes;
    }

    public void Dispose()
    {
        foreach (var t in sprites.Values) t.Dispose();
        foreach (var (t, _) in pictures.Values) t.Dispose();
        fonts?.Dispose();
        batch.Dispose();
    }

    private readonly record struct DrawItem(float Z, int Order, SceneObject Object);

    /// <summary>Far to near; at equal z, creation order. A shared instance, so sorting allocates nothing.</summary>
    private sealed class DrawOrder : IComparer<DrawItem>
    {
        public static readonly DrawOrder Instance = new();

        public int Compare(DrawItem a, DrawItem b)
        {
            int byZ = b.Z.CompareTo(a.Z);
            return byZ != 0 ? byZ : a.Order.CompareTo(b.Order);
        }
    }
}
