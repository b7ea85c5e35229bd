using System.Numerics;
using Zorvane.Engine;
using static Zorvane.Game.Art.SpriteArt;

namespace Zorvane.Game.Art;

/// <summary>
/// The fourteen sides' flags: banners designed for this game, in colours that recall each side,
/// on a waving cloth with a border and a sheen.
/// </summary>
internal static class Flags
{
    private const float X = 10, Y = 10, W = 172, H = 108;
    private static readonly Shape Cloth = Shape.RoundRect(X, Y, W, H, 8);

    public static void Draw(Canvas c, int team)
    {
        c.Fill(Cloth.Moved(2, 5), C(0x000000, 0.4f), softness: 7);
        Design(c, team);
        // The wave: soft light and dark bands across the cloth.
        c.Fill(Cloth, Paint.Horizontal(X, X + W, C(0xFFFFFF, 0.16f), C(0x000000, 0.12f), C(0xFFFFFF, 0.14f), C(0x000000, 0.14f), C(0xFFFFFF, 0.1f)));
        c.Fill(Shape.RoundRect(X + 4, Y + 3, W - 8, H * 0.35f, 6), Paint.Vertical(Y, Y + H * 0.38f, C(0xFFFFFF, 0.25f), C(0xFFFFFF, 0)));
        c.Fill(Cloth.Outline(1.6f), C(0x101425, 0.75f));
    }

    private static void Part(Canvas c, Shape s, Paint p) => c.Fill(s.Intersect(Cloth), p);

    private static Shape Band(float y, float h) => Shape.Rect(X, Y + y, W, h);

    private static Shape Diagonal(Vector2 from, Vector2 to, float half) => Shape.Stroke(half, from, to);

    private static void Design(Canvas c, int team)
    {
        Vector2 mid = new(X + W / 2, Y + H / 2);
        switch (team)
        {
            case 1: // royal blue, three saffron chevrons at the hoist, a white ring at the fly
                Part(c, Cloth, C(0x1C4FC4));
                for (int i = 0; i < 3; i++)
                    Part(c, Shape.Stroke(7, new(X + 6 + i * 22, Y - 6), new(X + 40 + i * 22, mid.Y), new(X + 6 + i * 22, Y + H + 6)), C(0xFF9A1F));
                c.Fill(Shape.Circle(X + 128, mid.Y, 22).Outline(6), C(0xFFFFFF));
                break;
            case 2: // gold over green, split on a slope, a green ring in the gold
                Part(c, Cloth, C(0xF6C21A));
                Part(c, Shape.Polygon(new(X, Y + H * 0.7f), new(X + W, Y + H * 0.35f), new(X + W, Y + H), new(X, Y + H)), C(0x127A3A));
                c.Fill(Shape.Circle(X + 44, Y + 36, 18).Outline(5), C(0x127A3A));
                break;
            case 3: // black with two silver bars and a teal wedge at the hoist
                Part(c, Cloth, C(0x121317));
                Part(c, Band(H * 0.3f, 7), C(0xD7DCE3));
                Part(c, Band(H * 0.62f, 7), C(0xD7DCE3));
                Part(c, Shape.Polygon(new(X, Y), new(X + 62, mid.Y), new(X, Y + H)), C(0x18A5A0));
                break;
            case 4: // white with a navy chevron pointing to the fly and a red disc
                Part(c, Cloth, C(0xF7F7F2));
                Part(c, Shape.Stroke(14, new(X + 30, Y - 4), new(X + 96, mid.Y), new(X + 30, Y + H + 4)), C(0x142B6F));
                c.Fill(Shape.Circle(X + 132, mid.Y, 17), C(0xD3202A));
                break;
            case 5: // green, gold and deep teal bands with a white disc on the gold
                Part(c, Band(0, H * 0.42f), C(0x148A47));
                Part(c, Band(H * 0.42f, H * 0.18f), C(0xFFC425));
                Part(c, Band(H * 0.6f, H * 0.4f), C(0x0B4F5C));
                c.Fill(Shape.Circle(X + 40, mid.Y, 14), C(0xFFFFFF));
                break;
            case 6: // maroon in a gold frame with a gold diamond
                Part(c, Cloth, C(0x7A1430));
                c.Fill(Shape.RoundRect(X + 10, Y + 10, W - 20, H - 20, 4).Outline(3), C(0xF2B41B));
                c.Fill(Shape.Polygon(new(mid.X, mid.Y - 28), new(mid.X + 22, mid.Y), new(mid.X, mid.Y + 28), new(mid.X - 22, mid.Y)), C(0xF2B41B));
                break;
            case 7: // maroon with a gold pale near the hoist and a gold ring round a blue disc
                Part(c, Cloth, C(0x7C1C3A));
                Part(c, Shape.Rect(X + 30, Y, 16, H), C(0xFFC63B));
                c.Fill(Shape.Circle(X + 118, mid.Y, 28), C(0xFFC63B));
                c.Fill(Shape.Circle(X + 118, mid.Y, 20), C(0x1E86D8));
                break;
            case 8: // deep green crossed by three white slashes
                Part(c, Cloth, C(0x0F6A33));
                for (int i = 0; i < 3; i++)
                    Part(c, Diagonal(new(X + 40 + i * 40, Y + H + 10), new(X + 80 + i * 40, Y - 10), 6), C(0xFFFFFF));
                break;
            case 9: // red with a teal band edged in white, and a white star above it
                Part(c, Cloth, C(0xD72638));
                Part(c, Band(H * 0.55f, H * 0.24f), C(0xFFFFFF));
                Part(c, Band(H * 0.59f, H * 0.16f), C(0x0E8C7A));
                c.Fill(Shape.Star(mid.X, Y + 30, 16, 16, 6.5f, 6.5f, 5), C(0xFFFFFF));
                break;
            case 10: // sky blue with a white zigzag across the middle
                Part(c, Cloth, C(0x2C8BE0));
                Part(c, Shape.Stroke(7, new(X - 4, mid.Y), new(X + 28, mid.Y - 18), new(X + 60, mid.Y + 18), new(X + 92, mid.Y - 18), new(X + 124, mid.Y + 18), new(X + 156, mid.Y - 18), new(X + W + 4, mid.Y)), C(0xFFFFFF));
                break;
            case 11: // yellow between green side bars, a red star on a black disc
                Part(c, Cloth, C(0xF7CE1E));
                Part(c, Shape.Rect(X, Y, 30, H), C(0x159447));
                Part(c, Shape.Rect(X + W - 30, Y, 30, H), C(0x159447));
                c.Fill(Shape.Circle(mid.X, mid.Y, 26), C(0x1A1A1A));
                c.Fill(Shape.Star(mid.X, mid.Y + 2, 20, 20, 8, 8, 5), C(0xE3242B));
                break;
            case 12: // four quarters: red, white, green, black
                Part(c, Shape.Rect(X, Y, W / 2, H / 2), C(0xD0202E));
                Part(c, Shape.Rect(mid.X, Y, W / 2, H / 2), C(0xF7F7F2));
                Part(c, Shape.Rect(X, mid.Y, W / 2, H / 2), C(0x12803F));
                Part(c, Shape.Rect(mid.X, mid.Y, W / 2, H / 2), C(0x161616));
                c.Fill(Shape.Circle(mid.X, mid.Y, 13), C(0xF2B41B));
                break;
            case 13: // green with orange rings round a white centre
                Part(c, Cloth, C(0x169B4F));
                c.Fill(Shape.Circle(mid.X, mid.Y, 36).Outline(5), C(0xFF8A1E));
                c.Fill(Shape.Circle(mid.X, mid.Y, 22).Outline(5), C(0xFF8A1E));
                c.Fill(Shape.Circle(mid.X, mid.Y, 9), C(0xFFFFFF));
                break;
            case 14: // black over red, a green sash and a white star
                Part(c, Band(0, H / 2), C(0x151515));
                Part(c, Band(H / 2, H / 2), C(0xC81E2A));
                Part(c, Diagonal(new(X - 10, Y - 10), new(X + W + 10, Y + H + 10), 12), C(0x139A4A));
                c.Fill(Shape.Star(X + W - 34, Y + 28, 14, 14, 6, 6, 5), C(0xFFFFFF));
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(team), team, "the sides are numbered 1 to 14");
        }
    }
}
