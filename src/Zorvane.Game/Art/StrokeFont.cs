/*
 * Turns short texts into filled shapes using a built-in table of pen strokes. Draw is the usual
 * way in: it measures the text, shrinks it if needed, has Layout place one shape for each visible
 * character, and fills those shapes in three layers. Measure and Layout can also be called
 * directly by art that treats single letters differently. Both find characters through Lookup, so
 * a character missing from the table stops the drawing with an exception.
 */
using System.Collections.Frozen;
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Art;

/// <summary>
/// The lettering of the game's art: glyphs drawn as round-pen strokes on a grid ten units tall
/// (y down, baseline at 10), which gives the bold rounded look of the score digits and banners.
/// It holds only the characters the art writes.
/// </summary>
internal static class StrokeFont
{
    /// <summary>
    /// Width is the distance between the outermost pen centres in grid units, so a single upright
    /// line has width 0. Each inner array is one line drawn without lifting the pen.
    /// </summary>
    private sealed record Glyph(float Width, Vector2[][] Strokes);

    /// <summary>
    /// Angles are in degrees, 0 to the right and 90 downwards. An end beyond 360 carries the arc on
    /// past the right-hand side, and an end below the start runs it the other way.
    /// </summary>
    private static Vector2[] Arc(float cx, float cy, float rx, float ry, float fromDeg, float toDeg) => Shape.Arc(cx, cy, rx, ry, fromDeg, toDeg);

    /// <summary>
    /// Upper and lower case are separate keys, and x is the one small letter. A new glyph should
    /// start at x = 0 and state its true width, since centring and spacing rely on it; a few
    /// strokes, such as the comma's, go below the baseline.
    /// </summary>
    private static readonly FrozenDictionary<char, Glyph> Glyphs = new Dictionary<char, Glyph>
    {
        ['0'] = new(6, [Arc(3, 5, 3, 5, 0, 360)]),
        ['1'] = new(3.4f, [[new(0.4f, 2.2f), new(3, 0), new(3, 10)]]),
        ['2'] = new(6, [[.. Arc(3, 3, 3, 3, 180, 385), new(0, 10), new(6, 10)]]),
        ['3'] = new(6, [Arc(3, 2.5f, 2.7f, 2.5f, 200, 450), Arc(3, 7.5f, 3, 2.5f, 270, 520)]),
        ['4'] = new(6.4f, [[new(4.6f, 10), new(4.6f, 0), new(0, 7), new(6.4f, 7)]]),
        ['5'] = new(6, [[new(5.6f, 0), new(0.8f, 0), new(0.5f, 4.8f), .. Arc(3, 7, 2.9f, 3, 220, 500)]]),
        ['6'] = new(6, [Arc(3, 7, 3, 3, 0, 360), Arc(6.5f, 7, 6.5f, 7, 250, 180)]),
        ['7'] = new(6, [[new(0, 0), new(6, 0), new(2, 10)]]),
        ['8'] = new(6, [Arc(3, 2.6f, 2.6f, 2.6f, 0, 360), Arc(3, 7.4f, 3, 2.6f, 0, 360)]),
        ['9'] = new(6, [Arc(3, 3, 3, 3, 0, 360), Arc(-0.5f, 3, 6.5f, 7, 0, 70)]),
        ['A'] = new(6.4f, [[new(0, 10), new(3.2f, 0), new(6.4f, 10)], [new(1.3f, 6.6f), new(5.1f, 6.6f)]]),
        ['B'] = new(5.6f, [[new(0, 10), new(0, 0), new(2.8f, 0), .. Arc(2.8f, 2.5f, 2.4f, 2.5f, 270, 450), new(0, 5)],
                            [new(2.8f, 5), .. Arc(2.9f, 7.5f, 2.7f, 2.5f, 270, 450), new(0, 10)]]),
        ['C'] = new(6, [Arc(3.3f, 5, 3.3f, 5, 320, 40)]),
        ['D'] = new(6, [[new(0, 0), new(0, 10), new(2, 10), .. Arc(2, 5, 4, 5, 90, -90), new(0, 0)]]),
        ['E'] = new(5.2f, [[new(5.2f, 0), new(0, 0), new(0, 10), new(5.2f, 10)], [new(0, 5), new(4.4f, 5)]]),
        ['F'] = new(5.2f, [[new(5.2f, 0), new(0, 0), new(0, 10)], [new(0, 5), new(4.4f, 5)]]),
        ['G'] = new(6.4f, [[.. Arc(3.3f, 5, 3.3f, 5, 320, 30), new(6.4f, 7.5f), new(6.4f, 5.6f), new(3.8f, 5.6f)]]),
        ['H'] = new(6, [[new(0, 0), new(0, 10)], [new(6, 0), new(6, 10)], [new(0, 5), new(6, 5)]]),
        ['I'] = new(0, [[new(0, 0), new(0, 10)]]),
        ['J'] = new(5, [[new(5, 0), new(5, 7), .. Arc(2.5f, 7, 2.5f, 3, 0, 180)]]),
        ['K'] = new(5.6f, [[new(0, 0), new(0, 10)], [new(5.6f, 0), new(0, 6)], [new(1.8f, 4.3f), new(5.6f, 10)]]),
        ['L'] = new(5, [[new(0, 0), new(0, 10), new(5, 10)]]),
        ['M'] = new(7.4f, [[new(0, 10), new(0, 0), new(3.7f, 6.4f), new(7.4f, 0), new(7.4f, 10)]]),
        ['N'] = new(6.2f, [[new(0, 10), new(0, 0), new(6.2f, 10), new(6.2f, 0)]]),
        ['O'] = new(7, [Arc(3.5f, 5, 3.5f, 5, 0, 360)]),
        ['P'] = new(5.8f, [[new(0, 10), new(0, 0), new(3, 0), .. Arc(3, 2.75f, 2.8f, 2.75f, 270, 450), new(0, 5.5f)]]),
        ['Q'] = new(7, [Arc(3.5f, 5, 3.5f, 5, 0, 360), [new(4.2f, 7), new(7, 10.2f)]]),
        ['R'] = new(6, [[new(0, 10), new(0, 0), new(3, 0), .. Arc(3, 2.75f, 2.75f, 2.75f, 270, 450), new(0, 5.5f)], [new(2.6f, 5.5f), new(6, 10)]]),
        ['S'] = new(6, [[.. Arc(3, 2.6f, 2.9f, 2.6f, 340, 90), .. Arc(3, 7.45f, 3, 2.55f, 270, 520)]]),
        ['T'] = new(6.4f, [[new(0, 0), new(6.4f, 0)], [new(3.2f, 0), new(3.2f, 10)]]),
        ['U'] = new(6.2f, [[new(0, 0), .. Arc(3.1f, 6.9f, 3.1f, 3.1f, 180, 0), new(6.2f, 0)]]),
        ['V'] = new(6.4f, [[new(0, 0), new(3.2f, 10), new(6.4f, 0)]]),
        ['W'] = new(9, [[new(0, 0), new(2.2f, 10), new(4.5f, 3), new(6.8f, 10), new(9, 0)]]),
        ['X'] = new(6.2f, [[new(0, 0), new(6.2f, 10)], [new(6.2f, 0), new(0, 10)]]),
        ['Y'] = new(6.4f, [[new(0, 0), new(3.2f, 5), new(6.4f, 0)], [new(3.2f, 5), new(3.2f, 10)]]),
        ['Z'] = new(6, [[new(0, 0), new(6, 0), new(0, 10), new(6, 10)]]),
        ['x'] = new(5, [[new(0, 4), new(5, 10)], [new(5, 4), new(0, 10)]]),
        ['+'] = new(5, [[new(0, 5.5f), new(5, 5.5f)], [new(2.5f, 3), new(2.5f, 8)]]),
        ['-'] = new(4, [[new(0, 5.5f), new(4, 5.5f)]]),
        ['.'] = new(0, [[new(0, 9.7f), new(0, 10)]]),
        [','] = new(0.8f, [[new(0.8f, 9.4f), new(0, 11.2f)]]),
        [':'] = new(0, [[new(0, 3.4f), new(0, 3.7f)], [new(0, 9.7f), new(0, 10)]]),
        ['!'] = new(0, [[new(0, 0), new(0, 6.6f)], [new(0, 9.7f), new(0, 10)]]),
        ['\''] = new(0, [[new(0, 0), new(0, 2.6f)]]),
        ['/'] = new(4, [[new(4, 0), new(0, 10)]]),
        ['%'] = new(7, [Arc(1.6f, 2, 1.5f, 2, 0, 360), [new(6.5f, 0), new(0.5f, 10)], Arc(5.4f, 8, 1.5f, 2, 0, 360)]),
    }.ToFrozenDictionary();

    /// <summary>
    /// In grid units. Draw's pen is 0.22 of the capital height, or 2.2 units, so upright strokes on
    /// the facing sides of two letters just meet.
    /// </summary>
    private const float Spacing = 2.2f, SpaceWidth = 4f;

    /// <summary>Width of the text in grid units, pen not included.</summary>
    public static float Measure(string text)
    {
        // Spacing goes between characters and not after the last: "x6" is 5 + 2.2 + 6 = 13.2. An
        // empty text gives 0.
        float w = 0;
        for (int i = 0; i < text.Length; i++)
        {
            w += text[i] == ' ' ? SpaceWidth : Lookup(text[i]).Width;
            if (i < text.Length - 1) w += Spacing;
        }
        return w;
    }

    /// <summary>
    /// The text's strokes, one shape a character, centred on (<paramref name="cx"/>, <paramref name="cy"/>)
    /// with capitals <paramref name="capHeight"/> pixels tall, leaning right by <paramref name="slant"/>.
    /// </summary>
    public static List<Shape> Layout(string text, float cx, float cy, float capHeight, float penWidth, float slant = 0)
    {
        float s = capHeight / 10f;
        // Leaning moves the tops right by up to 10 * slant units, so that is added before halving
        // to keep the text centred. OUT at height 50 and slant 0.12 is (24 + 1.2) * 5 = 126 wide
        // and starts 63 left of cx.
        float x = cx - (Measure(text) + 10 * slant) * s / 2;
        float top = cy - capHeight / 2;
        var shapes = new List<Shape>();
        foreach (char ch in text)
        {
            // A space moves the pen but adds no shape, so positions in the returned list count
            // visible characters only.
            if (ch == ' ') { x += (SpaceWidth + Spacing) * s; continue; }
            var g = Lookup(ch);
            float ox = x;
            // The pen is halved because Stroke takes the distance from the line to its edge. The
            // lean grows with height above the baseline: at s = 5 and slant 0.12 a point at y = 0
            // moves 6 pixels right, and one at y = 10 stays put.
            var strokes = g.Strokes.Select(stroke => Shape.Stroke(penWidth / 2,
                stroke.Select(p => new Vector2(ox + p.X * s + (10 - p.Y) * s * slant, top + p.Y * s)).ToArray())).ToArray();
            // Joining the strokes lets the rim run round the whole letter and not across the
            // places where strokes cross.
            shapes.Add(Shape.Union(strokes));
            x += (g.Width + Spacing) * s;
        }
        return shapes;
    }

    /// <summary>
    /// Writes the text in the art's house style: a soft shadow, a dark outline and a filled pen.
    /// The text is shrunk to fit <paramref name="maxWidth"/> when that is given.
    /// </summary>
    public static void Draw(Canvas canvas, string text, float cx, float cy, float capHeight, Paint fill,
        Rgba outline, float maxWidth = 0, float slant = 0)
    {
        // This is the width between pen centres. Pen and rim add about 0.4 of the capital height
        // in total, 20 pixels at height 50, so choose maxWidth with that to spare.
        float width = (Measure(text) + 10 * slant) * capHeight / 10f;
        // Done before pen and rim are worked out, so they shrink with the letters. The caller's
        // fill keeps its own coordinates, so a gradient does not follow the smaller text. Text is
        // never enlarged, and a limit of 0 means none.
        if (maxWidth > 0 && width > maxWidth) capHeight *= maxWidth / width;
        float pen = capHeight * 0.22f;
        float rim = capHeight * 0.09f;
        var glyphs = Layout(text, cx, cy, capHeight, pen, slant);
        // Three separate passes, because letters stand close enough for one letter's shadow and
        // rim to reach over the next one's face. The + 1 keeps some blur on very small text.
        foreach (var g in glyphs) canvas.Fill(g.Grow(rim).Moved(0, capHeight * 0.06f), new Rgba(0, 0, 0, 0.45f), softness: capHeight * 0.1f + 1);
        foreach (var g in glyphs) canvas.Fill(g.Grow(rim), outline);
        foreach (var g in glyphs) canvas.Fill(g, fill);
    }

    /// <summary>
    /// Space is not in the table, so callers must deal with it before coming here.
    /// </summary>
    private static Glyph Lookup(char ch) =>
        Glyphs.TryGetValue(ch, out var g) ? g : throw new ArgumentException($"the art's lettering has no '{ch}'");
}
