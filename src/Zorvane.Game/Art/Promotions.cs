using System.Numerics;
using Zorvane.Engine;
using static Zorvane.Game.Art.SpriteArt;

namespace Zorvane.Game.Art;

/// <summary>
/// The art of the house adverts the local ad network serves: a backdrop the renderer tints with
/// each game's colour, and an emblem for each of the studio's other games.
/// </summary>
internal static class Promotions
{
    /// <summary>A rounded card, white and light grey so the tint colours it, with a sheen and soft stripes.</summary>
    public static void Backdrop(Canvas c)
    {
        var card = Shape.RoundRect(3, 3, c.Width - 6, c.Height - 6, 36);
        c.Fill(card, Paint.Vertical(3, c.Height - 3, C(0xFFFFFF), C(0xDDE1EA), C(0xB9BFCC)));
        for (int i = -4; i < 12; i++)
        {
            float x = i * 56;
            c.Fill(Shape.Polygon(new(x, c.Height), new(x + 28, c.Height), new(x + 28 + 180, 0), new(x + 180, 0)).Intersect(card), C(0xFFFFFF, 0.12f));
        }
        c.Fill(Shape.RoundRect(14, 10, c.Width - 28, c.Height * 0.36f, 26), Paint.Vertical(10, c.Height * 0.46f, C(0xFFFFFF, 0.35f), C(0xFFFFFF, 0)));
        c.Fill(card.Outline(2f), C(0xFFFFFF, 0.9f));
    }

    /// <summary>Stumpwave: three stumps riding a breaking wave, bails flying off.</summary>
    public static void Stumpwave(Canvas c)
    {
        Badge(c, C(0x6FE0FF), C(0x1C8FB8), C(0x0A3E66));
        var wave = Shape.Polygon([new(40, 200), .. Wave(40, 216, 176, 10), new(216, 200), new(216, 232), new(40, 232)]).Intersect(Shape.Circle(128, 128, 108));
        var stumpWood = Paint.Horizontal(0, 256, C(0xFFF5D6), C(0xE8CB88), C(0xFFF5D6));
        foreach (float x in new[] { 98f, 128f, 158f })
        {
            var stump = Shape.RoundRect(x - 8, 74, 16, 132, 7);
            c.Fill(stump.Grow(2.2f), C(0x4A3214));
            c.Fill(stump, stumpWood);
        }
        // The bails fly up and out, tilted.
        foreach (var (cx, cy, tilt) in new[] { (86f, 50f, -0.5f), (176f, 42f, 0.6f) })
        {
            var bail = Tilted(cx, cy, 20, 6, tilt);
            c.Fill(bail.Grow(2), C(0x4A3214));
            c.Fill(bail, C(0xFFE6A8));
        }
        c.Fill(Shape.Stroke(3, Shape.Arc(128, 60, 50, 26, 200, 340)), C(0xFFFFFF, 0.7f));
        c.Fill(wave.Grow(3), C(0x06365A));
        c.Fill(wave, Paint.Vertical(190, 232, C(0xE9FBFF), C(0x5CC8EE), C(0x167FB0)));
        c.Fill(Shape.Stroke(3.5f, Wave(48, 206, 160, 8)).Intersect(Shape.Circle(128, 128, 106)), C(0xFFFFFF, 0.9f));
    }

    /// <summary>Spinfall: a ball spinning down a spiral trail onto a toppling tower of blocks.</summary>
    public static void Spinfall(Canvas c)
    {
        Badge(c, C(0xD2A8FF), C(0x7B3FD1), C(0x2E0E63));
        var tower = new (float X, float Y, float Tilt, uint Colour)[] { (166, 196, 0, 0x8CF2C8), (172, 164, 0.12f, 0x5ED6E8), (186, 134, 0.32f, 0xFFD54A) };
        foreach (var (x, y, tilt, colour) in tower)
        {
            var block = Tilted(x, y, 26, 15, tilt);
            c.Fill(block.Grow(2.5f), C(0x1E0A40));
            c.Fill(block, Paint.Vertical(y - 16, y + 16, C(0xFFFFFF), C(colour)));
        }
        for (int i = 0; i < 3; i++)
        {
            float r = 62 - i * 16;
            c.Fill(Shape.Stroke(5 - i, Shape.Arc(104, 110, r, r * 0.8f, 150 + i * 30, 400 + i * 30)), C(0xFFFFFF, 0.75f - i * 0.15f));
        }
        CricketBall(c, 96, 110, 26);
    }

    /// <summary>Nightwatch: a floodlight tower under a crescent moon, its beams on the ground.</summary>
    public static void Nightwatch(Canvas c)
    {
        Badge(c, C(0x5B6FD6), C(0x1E2A66), C(0x0A0F2E));
        var within = Shape.Circle(128, 128, 106);
        c.Fill(Shape.Polygon(new(160, 70), new(232, 236), new(70, 236)).Intersect(within), C(0xFFE9A8, 0.22f), softness: 6);
        c.Fill(Shape.Ellipse(128, 226, 100, 26).Intersect(within), C(0x2FA84A));
        c.Fill(Shape.Circle(82, 70, 26).Minus(Shape.Circle(94, 62, 22)), C(0xFFF3C4));
        foreach (var (x, y) in new[] { (60f, 120f), (120f, 48f), (200f, 110f), (44f, 92f) })
            c.Fill(Shape.Star(x, y, 5, 5, 1.6f, 1.6f, 4), C(0xFFFFFF, 0.9f));
        var pole = Shape.Polygon(new(152, 96), new(168, 96), new(176, 214), new(144, 214));
        c.Fill(pole.Grow(2), C(0x0A0F2E));
        c.Fill(pole, Paint.Horizontal(144, 176, C(0x9AA3BF), C(0xD9DEEA), C(0x7A8299)));
        var lamps = Shape.RoundRect(128, 56, 64, 42, 6);
        c.Fill(lamps.Grow(2.5f), C(0x0A0F2E));
        c.Fill(lamps, C(0x3A4260));
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 3; col++)
                c.Fill(Shape.Circle(140 + col * 20, 67 + row * 20, 7), Paint.Radial(140 + col * 20, 67 + row * 20, 8, C(0xFFFFFF), C(0xFFE38A)));
        CricketBall(c, 96, 196, 15);
    }

    /// <summary>A round glossy badge the emblems sit in.</summary>
    private static void Badge(Canvas c, Rgba light, Rgba mid, Rgba dark)
    {
        var disc = Shape.Circle(128, 128, 112);
        c.Fill(disc.Moved(0, 6), Shadow, softness: 10);
        c.Fill(disc.Grow(4), C(0xFFFFFF, 0.95f));
        c.Fill(disc, Paint.Radial(104, 92, 170, light, mid, dark));
        c.Fill(Shape.Ellipse(118, 62, 70, 30).Intersect(disc), Paint.Vertical(32, 92, C(0xFFFFFF, 0.4f), C(0xFFFFFF, 0)));
    }

    private static Vector2[] Wave(float x0, float y, float width, float amplitude)
    {
        const int Steps = 24;
        var points = new Vector2[Steps + 1];
        for (int i = 0; i <= Steps; i++)
        {
            float t = i / (float)Steps;
            points[i] = new(x0 + t * width, y - amplitude * MathF.Sin(t * MathF.PI * 3));
        }
        return points;
    }

    /// <summary>A rectangle of half-size (<paramref name="hw"/>, <paramref name="hh"/>) turned by <paramref name="turn"/> radians about its centre.</summary>
    private static Shape Tilted(float cx, float cy, float hw, float hh, float turn)
    {
        var (sin, cos) = MathF.SinCos(turn);
        Vector2 P(float x, float y) => new(cx + x * cos - y * sin, cy + x * sin + y * cos);
        return Shape.Polygon(P(-hw, -hh), P(hw, -hh), P(hw, hh), P(-hw, hh)).Grow(1);
    }
}
