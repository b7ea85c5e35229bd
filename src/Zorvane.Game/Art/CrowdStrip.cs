using System.Numerics;
using Zorvane.Engine;
using static Zorvane.Game.Art.SpriteArt;
using Zorvane.Match.Recordings;

namespace Zorvane.Game.Art;

/// <summary>
/// The intro's strip of stands: a roof line, a packed crowd with a few flags and the boundary
/// boards. Everything that crosses the left or right edge is drawn again on the other side, so
/// two copies side by side join without a seam, as the scrolling strip needs.
/// </summary>
internal static class CrowdStrip
{
    private const float Roof = 46, Boards = 214;

    public static void Draw(Canvas c)
    {
        float w = c.Width;
        c.Fill(Shape.Rect(0, Roof, w, c.Height - Roof), Paint.Vertical(Roof, c.Height, C(0x2E2750), C(0x1A1630)));
        c.Fill(Shape.Rect(0, Roof - 6, w, 8), Paint.Vertical(Roof - 6, Roof + 2, C(0xD8D3EA), C(0x8E88AA)));
        // Roof pillars at an even spacing that divides the width, so they repeat across the seam.
        for (float x = 64; x < w; x += 128)
            c.Fill(Shape.Rect(x - 3, Roof, 6, Boards - Roof), C(0x15122A, 0.8f));

        Rgba[] shirts = [C(0x3A7BE8), C(0xF2C230), C(0xE8453C), C(0xFFFFFF), C(0x3CC46A), C(0xFF8A2B), C(0x9B59D0), C(0x5DD6E8)];
        var random = new ArtRandom(314);
        for (float y = Roof + 12; y < Boards - 8; y += 9f)
        {
            float depth = (y - Roof) / (Boards - Roof);
            for (float x = 3; x < w; x += 8.5f)
            {
                if (random.Next(0, 1) < 0.1f) continue;
                var shirt = Rgba.Lerp(shirts[(int)random.Next(0, shirts.Length - 0.01f)], C(0x1A1630), 0.5f - depth * 0.35f);
                float r = 2.8f + depth * 1.2f, px = x + random.Next(-1.5f, 1.5f), py = y + random.Next(-1.2f, 1.2f);
                // A head over a shirt.
                Wrapped(c, w, px, Shape.Circle(0, py + r * 1.3f, r * 1.25f), shirt);
                Wrapped(c, w, px, Shape.Circle(0, py - r * 0.5f, r * 0.85f), C(0xE0B48C, 0.85f - depth * 0.3f));
            }
        }
        // Flags held up in the crowd.
        Rgba[] flags = [C(0x1F5FD1), C(0xF2B705), C(0xE8372E), C(0x139C55)];
        for (int i = 0; i < 7; i++)
        {
            float x = 70 + i * (w / 7), y = Roof + 30 + (i % 3) * 34;
            Wrapped(c, w, x, Shape.Stroke(1.5f, new Vector2(0, y), new Vector2(0, y + 56)), C(0xD8D3EA));
            Wrapped(c, w, x, Shape.Polygon(new(0, y), new(46, y + 6), new(44, y + 26), new(0, y + 22)), flags[i % flags.Length]);
        }
        Rgba[] boards = [C(0x1F5FD1), C(0xE8372E), C(0xF2B705), C(0x139C55), C(0x7A3FC9), C(0xFF8A2B), C(0x3CC46A), C(0x2E9BD6)];
        float board = w / boards.Length;
        for (int i = 0; i < boards.Length; i++)
        {
            var colour = boards[i];
            c.Fill(Shape.Rect(i * board, Boards, board, c.Height - Boards), Paint.Vertical(Boards, c.Height, colour, Rgba.Lerp(colour, Rgba.Black, 0.4f)));
            c.Fill(Shape.RoundRect(i * board + board * 0.2f, Boards + 14, board * 0.6f, 12, 6), C(0xFFFFFF, 0.7f));
        }
        c.Fill(Shape.Rect(0, Boards - 3, w, 4), C(0x0E0B1C, 0.8f));
    }

    /// <summary>Fills the shape placed at <paramref name="x"/>, again one width to each side where it crosses an edge.</summary>
    private static void Wrapped(Canvas c, float w, float x, Shape shape, Paint paint)
    {
        var b = shape.Bounds;
        c.Fill(shape.Moved(x, 0), paint);
        if (x + b.MinX < 0) c.Fill(shape.Moved(x + w, 0), paint);
        if (x + b.MaxX > w) c.Fill(shape.Moved(x - w, 0), paint);
    }
}
