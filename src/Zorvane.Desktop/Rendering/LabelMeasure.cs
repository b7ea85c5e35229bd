using System.Text;
using FontStashSharp;
using Zorvane.Engine;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// The rectangle a label's lines take in the window, measured with the labels' font as the
/// renderer lays them out (<see cref="LabelPlacement"/>, <see cref="LineBreaker"/>), without a
/// graphics device: for checks that every screen's texts stay apart and inside the window.
/// </summary>
internal sealed class LabelMeasure : IDisposable
{
    private readonly FontSystem fonts;
    private readonly LineBreaker breaker = new();
    private readonly List<float> widths = new();
    private readonly Action<StringBuilder> addLine;
    private SpriteFontBase? measuring;

    public LabelMeasure(byte[] font)
    {
        fonts = new FontSystem(FontSettings());
        fonts.AddFont(font);
        addLine = line => widths.Add(measuring!.MeasureString(line).X);
    }

    public void Dispose() => fonts.Dispose();

    /// <summary>What the font's metrics depend on; the renderer adds where its glyphs go.</summary>
    public static FontSystemSettings FontSettings() => new()
    {
        PremultiplyAlpha = true,
        FontResolutionFactor = 1f,
        KernelWidth = 0,
        KernelHeight = 0,
    };

    /// <summary>
    /// The corners (top left, bottom right) in layout pixels of the lines the label draws in a
    /// window at <paramref name="screenScale"/>, from the left end of its widest line to the right
    /// end, a line's height each; null when it draws nothing.
    /// </summary>
    public (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max)? Bounds(SceneObject o, TextLabel label, float screenScale)
    {
        if (LabelPlacement.Of(o, label, screenScale) is not { } place) return null;
        widths.Clear();
        measuring = fonts.GetFont(place.GlyphPixels);
        breaker.Break(label.Committed, measuring, place.Wrap, addLine);
        measuring = null;
        int lines = LabelPlacement.LinesShown(label, widths.Count);
        float left = float.MaxValue, right = float.MinValue;
        for (int i = 0; i < lines; i++)
        {
            if (widths[i] <= 0) continue;
            float x = place.LineLeft(widths[i]);
            left = MathF.Min(left, x);
            right = MathF.Max(right, x + widths[i] * place.ToLayout);
        }
        if (left > right) return null;
        float top = place.Top(lines);
        return (new(left, top), new(right, top + lines * place.LineHeight));
    }
}
