using System.Collections.Immutable;
using System.Numerics;
using Zorvane.Engine;
using static Zorvane.Game.Art.SpriteArt;

namespace Zorvane.Game.Art;

/// <summary>
/// The pictures of the game's own sample content feed: statistics cards for the hub's picture
/// area, house-advert posters for the game-over card and video thumbnails for the gallery. Texts
/// on them use the art's lettering: capitals, digits and a little punctuation.
/// </summary>
public static class ContentArt
{
    /// <summary>The hub's picture area is 6 × 2.4 world units.</summary>
    public const int StatsWidth = 600, StatsHeight = 240;
    /// <summary>The game-over card is 3.4 × 2.3 world units.</summary>
    public const int AdvertWidth = 384, AdvertHeight = 260;
    public const int ThumbnailWidth = 320, ThumbnailHeight = 180;

    private static readonly ImmutableArray<(Rgba Light, Rgba Mid, Rgba Dark)> Palettes =
    [
        (C(0x5BB0FF), C(0x1D4CC4), C(0x0B1F5C)),
        (C(0xFF8676), C(0xBF1F2B), C(0x4E0710)),
        (C(0x66DA80), C(0x1A833A), C(0x07351A)),
        (C(0xFFD870), C(0xD9861A), C(0x5C2E05)),
        (C(0xC89BFF), C(0x6A35C8), C(0x24104F)),
        (C(0x6FE6E0), C(0x168C96), C(0x073A44)),
    ];

    private static (Rgba Light, Rgba Mid, Rgba Dark) Palette(int n) => Palettes[((n % Palettes.Length) + Palettes.Length) % Palettes.Length];

    /// <summary>A record of the hero: a big figure, what it counts, and a line of detail.</summary>
    public static Image StatsCard(string figure, string caption, string detail, int palette)
    {
        var c = new Canvas(StatsWidth, StatsHeight);
        var (light, mid, dark) = Palette(palette);
        var card = Shape.RoundRect(3, 3, StatsWidth - 6, StatsHeight - 6, 22);
        c.Fill(card, Paint.Linear(new(0, 0), new(StatsWidth, StatsHeight), light, mid, dark));
        Rays(c, card, new(120, 120), 12, 12, 0.08f);
        if (palette % 2 == 0) CricketBall(c, 120, 120, 70);
        else Trophy(c, 120, 40, 1.9f);
        c.Fill(Shape.Stroke(2, new(235, 40), new(235, 200)), C(0xFFFFFF, 0.35f));
        var white = Paint.Vertical(40, 150, C(0xFFFFFF), C(0xFFE9A8));
        StrokeFont.Draw(c, figure, 412, 92, 86, white, dark, maxWidth: 320);
        StrokeFont.Draw(c, caption, 412, 168, 28, C(0xFFFFFF), dark, maxWidth: 330);
        StrokeFont.Draw(c, detail, 412, 210, 15, C(0xFFF2C8), dark, maxWidth: 330);
        c.Fill(card.Outline(1.5f), C(0x000000, 0.5f));
        return c.ToImage();
    }

    /// <summary>A poster for one of the publisher's other games; <paramref name="motif"/> picks its emblem.</summary>
    public static Image HouseAdvert(string title, string tagline, int palette, int motif)
    {
        var c = new Canvas(AdvertWidth, AdvertHeight);
        var (light, mid, dark) = Palette(palette);
        var frame = Shape.RoundRect(4, 4, AdvertWidth - 8, AdvertHeight - 8, 18);
        c.Fill(frame, Paint.Vertical(4, AdvertHeight - 4, C(0xFFE9A8), C(0xD99A22), C(0x8C5200)));
        var poster = Shape.RoundRect(16, 16, AdvertWidth - 32, AdvertHeight - 32, 12);
        c.Fill(poster, Paint.Vertical(16, AdvertHeight - 16, light, mid, dark));
        Rays(c, poster, new(192, 100), 10, 16, 0.08f);
        switch (((motif % 4) + 4) % 4)
        {
            case 0:
                CricketBall(c, 192, 96, 52);
                break;
            case 1:
                Trophy(c, 192, 36, 1.35f);
                break;
            case 2:
                Wicket(c, 192, 42, 1.0f);
                CricketBall(c, 262, 120, 20);
                break;
            default:
                c.Fill(Shape.Star(192, 98, 64, 64, 26, 26, 5), Paint.Radial(192, 90, 70, C(0xFFFBE0), C(0xFFD04A), C(0xE08A0C)));
                c.Fill(Shape.Star(192, 98, 64, 64, 26, 26, 5).Outline(1.5f), C(0x6E4300));
                break;
        }
        StrokeFont.Draw(c, title, 192, 190, 30, Paint.Vertical(175, 205, C(0xFFFFFF), C(0xFFE68A)), dark, maxWidth: 330);
        StrokeFont.Draw(c, tagline, 192, 226, 13, C(0xFFF6DA), dark, maxWidth: 320);
        c.Fill(poster.Outline(1.5f), C(0x5E3A05, 0.8f));
        c.Fill(frame.Outline(1.2f), C(0x5E3A05, 0.9f));
        return c.ToImage();
    }

    /// <summary>
    /// A frame of a video about the hero, a play button on it and a short caption. Each video has a
    /// picture of its own: <paramref name="index"/> picks the sky, the moment shown (a lofted ball,
    /// a wicket knocked over, the scoreboard with the first number of <paramref name="title"/>, the
    /// ball close up) and where things stand in it.
    /// </summary>
    public static Image VideoThumbnail(string caption, string title, int index)
    {
        var c = new Canvas(ThumbnailWidth, ThumbnailHeight);
        var random = new ArtRandom((uint)(1000 + index));
        var (light, _, dark) = Palette(index);
        // The camera stands somewhere else for each video: the horizon's height and the pitch's place.
        float horizon = 44 + index * 13 % 40, pitch = 110 + index * 29 % 100;
        c.Fill(Shape.Rect(0, 0, ThumbnailWidth, horizon), Paint.Vertical(0, horizon, dark, light));
        c.Fill(Shape.Rect(0, horizon - 14, ThumbnailWidth, 14), C(0x1C1830));
        for (int i = 0; i < 40; i++)
            c.Fill(Shape.Circle(random.Next(0, ThumbnailWidth), random.Next(horizon - 13, horizon - 2), 1.4f), C(0xFFFFFF, random.Next(0.3f, 0.8f)));
        // Mowing stripes, wider towards the camera; neighbours share their edges, so nothing shows between them.
        float Near(float x) => pitch + (x - pitch) * 2.4f;
        for (int stripe = -6; stripe < 14; stripe++)
        {
            float x = pitch - 160 + stripe * 30;
            c.Fill(Shape.Polygon(new(x, horizon), new(x + 30, horizon), new(Near(x + 30), ThumbnailHeight), new(Near(x), ThumbnailHeight)),
                (stripe & 1) == 0 ? C(0x2F9A3E) : C(0x37AD47), softness: 0.5f);
        }
        c.Fill(Shape.Polygon(new(pitch - 14, horizon + 4), new(pitch + 14, horizon + 4), new(pitch + 54, ThumbnailHeight), new(pitch - 54, ThumbnailHeight)), C(0xD9C58E));
        Wicket(c, pitch, horizon + 2, 0.32f);
        float bx = random.Next(40, 280), by = random.Next(horizon + 14, 130);
        // Videos that share a sky (one in every six) never share the moment shown.
        switch ((index + index / Palettes.Length) % 4)
        {
            case 0:
                c.Fill(Shape.Stroke(3, new(bx - 40, by + 18), new(bx, by)), C(0xFFFFFF, 0.35f), softness: 3);
                CricketBall(c, bx, by, 9);
                break;
            case 1:
                // Bowled: a wicket close up, its bails in the air and the ball past it.
                float wx = random.Next(70, 250);
                Wicket(c, wx, 84, 0.62f);
                c.Fill(Shape.RoundRect(wx - 26, 58, 20, 6, 3), C(0xE8CB88));
                c.Fill(Shape.RoundRect(wx + 8, 50, 20, 6, 3), C(0xE8CB88));
                CricketBall(c, wx + 44, 150, 10);
                break;
            case 2:
                // The scoreboard at the end of the ground, the innings' number lit up.
                var board = Shape.RoundRect(60, 8, 200, 64, 8);
                c.Fill(board, C(0x101826, 0.92f));
                c.Fill(board.Outline(2), C(0xF6D77A, 0.8f));
                StrokeFont.Draw(c, Headline(title, index), 160, 42, 34, C(0xFFE68A), C(0x000000), maxWidth: 180);
                break;
            default:
                // The ball close up, on its way.
                for (int i = 1; i <= 3; i++)
                    c.Fill(Shape.Stroke(2.5f, new(bx - 20 - 18 * i, by + 8 * i - 4), new(bx - 30, by)), C(0xFFFFFF, 0.25f), softness: 2);
                CricketBall(c, bx, by, 26);
                break;
        }
        c.Fill(Shape.Rect(0, 0, ThumbnailWidth, ThumbnailHeight).Minus(Shape.Ellipse(160, 90, 200, 120)), C(0x000000, 0.45f), softness: 60);

        var play = Shape.Circle(160, 88, 30);
        c.Fill(play, C(0x000000, 0.55f));
        c.Fill(play.Outline(2), C(0xFFFFFF, 0.9f));
        c.Fill(Shape.Polygon(new(150, 72), new(150, 104), new(176, 88)).Grow(1.5f), C(0xFFFFFF));

        var banner = Shape.RoundRect(8, ThumbnailHeight - 34, 150, 26, 6);
        c.Fill(banner, C(0x000000, 0.6f));
        StrokeFont.Draw(c, caption, 83, ThumbnailHeight - 21, 12, C(0xFFE68A), C(0x000000), maxWidth: 134);
        return c.ToImage();
    }

    /// <summary>The first number in the title (the innings' runs, a year), else one made from the index.</summary>
    private static string Headline(string title, int index)
    {
        var digits = new string(title.SkipWhile(ch => !char.IsAsciiDigit(ch)).TakeWhile(char.IsAsciiDigit).ToArray());
        return digits.Length > 0 ? digits : (50 + index * 37 % 150).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Three stumps and two bails; <paramref name="top"/> is the top of the stumps, scale 1 is 110 pixels tall.</summary>
    private static void Wicket(Canvas c, float cx, float top, float scale)
    {
        float s = scale;
        var wood = Paint.Horizontal(cx - 30 * s, cx + 30 * s, C(0xFFF5D6), C(0xE8CB88), C(0xFFF5D6), C(0xE8CB88));
        foreach (float dx in new[] { -22f, 0f, 22f })
        {
            var stump = Shape.RoundRect(cx + (dx - 5) * s, top, 10 * s, 110 * s, 4 * s);
            c.Fill(stump.Grow(1.5f * s), C(0x5A3E1C));
            c.Fill(stump, wood);
        }
        foreach (float dx in new[] { -24f, 1f })
            c.Fill(Shape.RoundRect(cx + dx * s, top - 5 * s, 23 * s, 6 * s, 3 * s), C(0xE8CB88));
    }
}
