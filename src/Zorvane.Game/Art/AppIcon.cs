using System.Collections.Immutable;
using System.Numerics;
using Zorvane.Engine;
using static Zorvane.Game.Art.SpriteArt;

namespace Zorvane.Game.Art;

/// <summary>
/// The program's icon, for desktops' menus, Windows' Explorer and the macOS Dock: the red ball
/// over a bat on a blue tile. It is drawn at each size asked for rather than scaled from one
/// picture, so the 16-pixel icon has edges as clean as the 512-pixel one.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes the packages carry, in pixels a side.</summary>
    public static readonly ImmutableArray<int> Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    /// <summary>The icon, <paramref name="size"/> pixels square, as straight RGBA8; outside the tile it is transparent.</summary>
    public static Image Draw(int size)
    {
        if (size < 16 || size > 1024) throw new ArgumentOutOfRangeException(nameof(size), size, "an icon is drawn at 16 to 1024 pixels");
        var c = new Canvas(size, size);
        // Drawn on a 512-unit square; fine lines keep at least a pixel at the smallest sizes.
        float s = size / 512f;
        Vector2 P(float x, float y) => new(x * s, y * s);
        float line = MathF.Max(1f, 3f * s);

        var tile = Shape.RoundRect(24 * s, 24 * s, 464 * s, 464 * s, 104 * s);
        if (size >= 48) c.Fill(tile.Moved(0, 8 * s), Shadow, softness: 16 * s);
        c.Fill(tile, Paint.Radial(200 * s, 150 * s, 470 * s, C(0x5BB0FF), C(0x1D4CC4), C(0x0E2466)));
        c.Fill(Shape.RoundRect(44 * s, 40 * s, 424 * s, 170 * s, 84 * s), Paint.Vertical(40 * s, 210 * s, C(0xFFFFFF, 0.3f), C(0xFFFFFF, 0)));

        var blade = Shape.Stroke(34 * s, P(130, 420), P(318, 176));
        c.Fill(blade.Moved(6 * s, 9 * s), Shadow, softness: MathF.Max(1f, 10 * s));
        c.Fill(blade.Grow(line), C(0x5A3B12));
        c.Fill(blade, Paint.Linear(P(112, 400), P(150, 436), C(0xFCE3AC), C(0xCC9550)));
        c.Fill(Shape.Stroke(11 * s, P(318, 176), P(372, 106)), C(0x26263A));

        const float ballX = 318, ballY = 318, ballR = 118;
        c.Fill(Shape.Circle(ballX * s, (ballY + 10) * s, ballR * s), Shadow, softness: MathF.Max(1f, 12 * s));
        CricketBall(c, ballX * s, ballY * s, ballR * s);

        c.Fill(tile.Outline(line), C(0xFFFFFF, 0.85f));
        return c.ToImage();
    }
}
