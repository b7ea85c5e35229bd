using Microsoft.Xna.Framework;
using Zorvane.Engine;

namespace Zorvane.Desktop.Rendering;

/// <summary>
/// Where a label's lines go in layout pixels, at the size its glyphs are rasterised for the window:
/// the one rule the renderer draws by and <see cref="LabelMeasure"/> measures by.
/// </summary>
internal readonly record struct LabelPlacement(int GlyphPixels, float ToLayout, float Wrap, int Outline, Vector2 Centre, TextAlign Align)
{
    /// <summary>The label's placement in a window at <paramref name="screenScale"/>, or null when it draws nothing.</summary>
    public static LabelPlacement? Of(SceneObject o, TextLabel label, float screenScale)
    {
        if (string.IsNullOrWhiteSpace(label.Committed)) return null;
        var scale = o.WorldScale;
        float height = label.Height * MathF.Abs(scale.Y) * Runtime.PixelsPerUnit * o.Runtime.TextScale;
        if (height < 1f) return null;
        // Glyphs are rasterised at the size they appear in the window, rounded to whole pixels
        // so a label that is tweening in size does not fill the atlas with every size it passes.
        int glyphPixels = Math.Max(6, (int)MathF.Round(height * screenScale));
        float toLayout = height / glyphPixels;
        float wrap = label.WrapWidth * MathF.Abs(scale.X) * Runtime.PixelsPerUnit;
        var centre = Runtime.WorldToLayout(o.Position);
        return new LabelPlacement(glyphPixels, toLayout, wrap / toLayout, Math.Clamp(glyphPixels / 16, 1, 4), new Vector2(centre.X, centre.Y), label.Align);
    }

    public float LineHeight => GlyphPixels * ToLayout;

    /// <summary>How many of the laid-out lines are drawn.</summary>
    public static int LinesShown(TextLabel label, int laidOut) => label.MaxLines > 0 ? Math.Min(label.MaxLines, laidOut) : laidOut;

    /// <summary>The top of the first of <paramref name="lines"/> lines: they stand centred on the label's position.</summary>
    public float Top(int lines) => Centre.Y - lines * LineHeight / 2;

    /// <summary>The left end of a line <paramref name="glyphWidth"/> glyph pixels wide.</summary>
    public float LineLeft(float glyphWidth) => Align switch
    {
        TextAlign.Left => Centre.X,
        TextAlign.Right => Centre.X - glyphWidth * ToLayout,
        _ => Centre.X - glyphWidth * ToLayout / 2,
    };
}
