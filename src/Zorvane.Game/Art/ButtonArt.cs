using System.Numerics;
using Zorvane.Engine;
using static Zorvane.Game.Art.SpriteArt;

namespace Zorvane.Game.Art;

/// <summary>
/// The shared buttons' faces (a coloured glossy disc with a white symbol, drawn whole so a tint
/// greys the whole button), the focus ring and the window icon.
/// </summary>
internal static class ButtonArt
{
    public static void Leaderboard(Canvas c) => Face(c, C(0x5AA8FF), C(0x1F4FB8), Shape.Union(
        Shape.RoundRect(34, 58, 18, 34, 3), Shape.RoundRect(55, 40, 18, 52, 3), Shape.RoundRect(76, 66, 18, 26, 3)));

    public static void Achievements(Canvas c)
    {
        Disc(c, C(0xFFC95A), C(0xC46A0A));
        Trophy(c, 64, 34, 0.95f);
    }

    /// <summary>The game's page: a speech bubble, the talk of a community.</summary>
    public static void Social(Canvas c) => Face(c, C(0x4CD6C4), C(0x12807A), Shape.Union(
        Shape.RoundRect(30, 34, 68, 44, 14), Shape.Polygon(new(44, 74), new(62, 76), new(40, 94))));

    /// <summary>The maker's own account: a person's head and shoulders.</summary>
    public static void Maker(Canvas c) => Face(c, C(0xB58CFF), C(0x5B2DB8), Shape.Union(
        Shape.Circle(64, 46, 15), Shape.Polygon([new(34, 94), .. Shape.Arc(64, 94, 30, 30, 180, 360)])));

    public static void Rate(Canvas c) => Face(c, C(0xFFB45A), C(0xD4561A), Shape.Star(64, 62, 34, 34, 14, 14, 5).Grow(2));

    public static void MoreGames(Canvas c) => Face(c, C(0x6EE07A), C(0x1E8A34), Shape.Union(
        Shape.RoundRect(36, 34, 24, 24, 5), Shape.RoundRect(68, 34, 24, 24, 5),
        Shape.RoundRect(36, 66, 24, 24, 5), Shape.RoundRect(68, 66, 24, 24, 5)));

    public static void Sound(Canvas c) => Face(c, C(0x6C8BD8), C(0x223F86), Shape.Union(
        Shape.Polygon(new(30, 50), new(44, 50), new(62, 34), new(62, 90), new(44, 74), new(30, 74)).Grow(1.5f),
        Shape.Stroke(4, Shape.Arc(64, 62, 14, 16, -50, 50)),
        Shape.Stroke(4, Shape.Arc(64, 62, 26, 28, -50, 50))));

    /// <summary>Three dots joined by two lines, the usual sign for passing something on.</summary>
    public static void Share(Canvas c) => Face(c, C(0xFF7FA8), C(0xC2255C), Shape.Union(
        Shape.Circle(84, 38, 11), Shape.Circle(42, 62, 11), Shape.Circle(84, 86, 11),
        Shape.Stroke(3.5f, new(84, 38), new(42, 62), new(84, 86))));

    /// <summary>The power sign of the quit button, white, for a round button.</summary>
    public static void Power(Canvas c)
    {
        var sign = Shape.Union(Shape.Stroke(6, Shape.Arc(48, 52, 26, 26, -55, 235)), Shape.Stroke(6, new(48, 16), new(48, 46)));
        c.Fill(sign.Moved(0, 3), C(0x000000, 0.35f), softness: 5);
        c.Fill(sign, Paint.Vertical(10, 86, C(0xFFFFFF), C(0xE4E8F0)));
    }

    /// <summary>A bright rounded frame, stretched round the focused button.</summary>
    public static void FocusRing(Canvas c)
    {
        // A dark edge under the gold line keeps the ring visible on light cards and dark panels alike.
        var frame = Shape.RoundRect(14, 14, c.Width - 28, c.Height - 28, 26);
        c.Fill(frame.Outline(12), C(0xFFD84A, 0.35f), softness: 8);
        c.Fill(frame.Outline(6.5f), C(0x1A1200, 0.75f));
        c.Fill(frame.Outline(4.5f), Paint.Vertical(8, c.Height - 8, C(0xFFF3B0), C(0xFFC61A)));
    }

    /// <summary>The window's icon: a ball and a bat on a navy tile.</summary>
    public static void AppIcon(Canvas c)
    {
        float s = c.Width / 64f;
        c.Fill(Shape.RoundRect(2 * s, 2 * s, 60 * s, 60 * s, 13 * s), Paint.Vertical(2 * s, 62 * s, C(0x2C5FC4), C(0x0B1A3A)));
        var bat = Shape.Union(
            Shape.Polygon(new(41 * s, 12 * s), new(50 * s, 18 * s), new(27 * s, 50 * s), new(19 * s, 45 * s)).Grow(1.5f * s),
            Shape.Stroke(2.6f * s, new(46 * s, 14 * s), new(53 * s, 8 * s)));
        c.Fill(bat, Paint.Vertical(8 * s, 50 * s, C(0xFFE9B8), C(0xD9A55B)));
        c.Fill(Shape.Circle(22 * s, 22 * s, 9 * s), Paint.Radial(19 * s, 19 * s, 11 * s, C(0xFF7A66), C(0xC81E1E), C(0x7D0B0B)));
        c.Fill(Shape.Stroke(0.9f * s, Shape.Arc(22 * s, 22 * s, 6 * s, 9 * s, -70, 70)), C(0xFFFFFF, 0.85f));
    }

    private static void Face(Canvas c, Rgba top, Rgba bottom, Shape symbol)
    {
        Disc(c, top, bottom);
        c.Fill(symbol.Moved(0, 3), C(0x000000, 0.3f), softness: 4);
        c.Fill(symbol, Paint.Vertical(28, 96, C(0xFFFFFF), C(0xE4E8F0)));
    }

    private static void Disc(Canvas c, Rgba top, Rgba bottom)
    {
        var body = Shape.Circle(64, 61, 56);
        c.Fill(body.Moved(0, 6), Shadow, softness: 6);
        c.Fill(body.Moved(0, 4), Rgba.Lerp(bottom, new Rgba(0, 0, 0, 1), 0.45f));
        c.Fill(body, Paint.Vertical(5, 117, top, bottom));
        c.Fill(Shape.Ellipse(64, 32, 36, 18), Paint.Vertical(14, 50, C(0xFFFFFF, 0.55f), C(0xFFFFFF, 0)));
        c.Fill(body.Outline(1f), C(0x10141F, 0.4f));
    }
}
