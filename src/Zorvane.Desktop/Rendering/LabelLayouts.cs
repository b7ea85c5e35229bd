using System.Text;
using FontStashSharp;
using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zorvane.Engine;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// Each label's lines and glyphs, laid out by the font once and kept until the label's text or
/// drawn size changes: a frame only places the kept glyph quads, the shadow and the face from the
/// same quads. The layout is recorded by standing in for the font's renderer.
/// </summary>
internal sealed class LabelLayouts : IFontStashRenderer
{
    private readonly GraphicsDevice device;
    private readonly FontSystem fonts;
    /// <summary>One glyph as the font draws it at scale 1 from the line's origin.</summary>
    public readonly record struct Glyph(Texture2D Texture, Vector2 Offset, Rectangle Source, Vector2 Scale);

    public sealed class Layout
    {
        public string Text = "";
        public int GlyphPixels;
        public float Wrap;
        public bool Stroked;
        public int Outline;
        /// <summary>Each line's width in glyph pixels and its glyphs' range in <see cref="Glyphs"/>.</summary>
        public readonly List<(float Width, int First, int Count)> Lines = new();
        public readonly List<Glyph> Glyphs = new(16);
    }

    /// <summary>
    /// What a number is written with: a label showing one gets them all at its size, and the font
    /// the spacing of every pair, so the numbers that follow need nothing new. The space is among
    /// them for "92 s": each digit met before a space for the first time grew the font's table of pairs.
    /// </summary>
    private const string NumberGlyphs = "0123456789/.,:+-x ";

    private readonly Dictionary<TextLabel, Layout> layouts = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<(int GlyphPixels, int Outline)> numbersMade = new();
    private readonly List<Glyph> scratch = new();
    private readonly List<TextLabel> gone = new();
    private readonly StringBuilder line = new();
    private readonly LineBreaker breaker = new();
    private readonly Action<StringBuilder> addLine;
    private List<Glyph>? recording;
    // The label being laid out, while its lines come from the breaker.
    private Layout? laying;
    private SpriteFontBase? layingFont;
    private FontSystemEffect layingEffect;
    private int layingOutline;

    public LabelLayouts(GraphicsDevice device, FontSystem fonts)
    {
        this.device = device;
        this.fonts = fonts;
        addLine = AddLine;
    }

    GraphicsDevice IFontStashRenderer.GraphicsDevice => device;

    void IFontStashRenderer.Draw(Texture2D texture, Vector2 pos, Rectangle? src, Color color, float rotation, Vector2 scale, float depth) =>
        recording!.Add(new Glyph(texture, pos, src ?? texture.Bounds, scale));

    /// <summary>
    /// The label's layout at <paramref name="glyphPixels"/>, lines wrapped at <paramref name="wrap"/>
    /// glyph pixels (0: only at line breaks), glyphs outlined by <paramref name="outline"/> when <paramref name="stroked"/>.
    /// </summary>
    public Layout For(TextLabel label, int glyphPixels, float wrap, bool stroked, int outline)
    {
        if (layouts.TryGetValue(label, out var known) && known.Text == label.Committed && known.GlyphPixels == glyphPixels
            && MathF.Abs(known.Wrap - wrap) < 0.5f && known.Stroked == stroked && known.Outline == outline)
            return known;
        var layout = known ?? new Layout();
        layouts[label] = layout;
        var font = fonts.GetFont(glyphPixels);
        var effect = stroked ? FontSystemEffect.Stroked : FontSystemEffect.None;
        if (label.Committed.AsSpan().IndexOfAnyInRange('0', '9') >= 0) MakeNumberGlyphs(font, effect, stroked ? outline : 0);
        Lay(layout, label.Committed, font, wrap, effect, stroked ? outline : 0);
        (layout.Text, layout.GlyphPixels, layout.Wrap, layout.Stroked, layout.Outline) = (label.Committed, glyphPixels, wrap, stroked, outline);
        return layout;
    }

    /// <summary>The glyphs of <see cref="NumberGlyphs"/> at this size and effect, made once, with the spacing of every pair.</summary>
    private void MakeNumberGlyphs(SpriteFontBase font, FontSystemEffect effect, int amount)
    {
        if (!numbersMade.Add(((int)font.FontSize, effect == FontSystemEffect.Stroked ? amount : -1))) return;
        line.Clear();
        foreach (char a in NumberGlyphs)
            foreach (char b in NumberGlyphs) line.Append(a).Append(b);
        recording = scratch;
        font.DrawText(this, line, Vector2.Zero, Color.White, effect: effect, effectAmount: amount);
        recording = null;
        scratch.Clear();
        // Lines are measured plain, and the font keeps those glyphs apart.
        font.MeasureString(line);
    }

    /// <summary>Drops the layouts of labels whose objects are gone.</summary>
    public void ForgetDestroyed()
    {
        foreach (var label in layouts.Keys)
            if (label.Owner.IsDestroyed) gone.Add(label);
        foreach (var label in gone) layouts.Remove(label);
        gone.Clear();
    }

    private void Lay(Layout layout, string text, SpriteFontBase font, float wrap, FontSystemEffect effect, int outline)
    {
        layout.Lines.Clear();
        layout.Glyphs.Clear();
        (laying, layingFont, layingEffect, layingOutline) = (layout, font, effect, outline);
        breaker.Break(text, font, wrap, addLine);
        (laying, layingFont) = (null, null);
    }

    private void AddLine(StringBuilder line)
    {
        var layout = laying!;
        int first = layout.Glyphs.Count;
        recording = layout.Glyphs;
        layingFont!.DrawText(this, line, Vector2.Zero, Color.White, effect: layingEffect, effectAmount: layingOutline);
        recording = null;
        layout.Lines.Add((layingFont.MeasureString(line).X, first, layout.Glyphs.Count - first));
    }
}
