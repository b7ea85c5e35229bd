/*
 * Paints a fixed evening scene onto the canvas from back to front: sky, stands, floodlights,
 * outfield, pitch, then a dark vignette. The order matters because later layers hide the lower
 * edges of earlier ones, as the field does with the stand and its boards. The layers are laid out
 * in 1280 by 720 coordinates around the shared Horizon; only the vignette reads the canvas size.
 * Sky, Stands and Outfield each seed their own generator, so a change to one does not move the
 * dots of another.
 */
using System.Numerics;
using Zorvane.Engine;
using static Zorvane.Game.Art.SpriteArt;

namespace Zorvane.Game.Art;

/// <summary>The match background: an evening ground seen from behind the striker's end.</summary>
internal static class Ground
{
    /// <summary>
    /// The vanishing point sits 68 above the horizon, so the mowing stripes already have some width
    /// where the grass begins.
    /// </summary>
    private const float Horizon = 300, StandTop = 168, VanishX = 760, VanishY = 232;

    public static void Draw(Canvas c)
    {
        Sky(c);
        Stands(c);
        Floodlights(c);
        Outfield(c);
        Pitch(c);
        // Only the top corners lie outside the ellipse: (0, 0) gives 0.61 + 0.59 = 1.20, while (0,
        // 720) gives 0.61 + 0.38 = 0.99. The wide softness spreads the darkening inwards from
        // there.
        c.Fill(Shape.Rect(0, 0, c.Width, c.Height).Minus(Shape.Ellipse(640, 400, 820, 520)), C(0x000000, 0.35f), softness: 220);
    }

    private static void Sky(Canvas c)
    {
        c.Fill(Shape.Rect(0, 0, 1280, Horizon), Paint.Vertical(0, Horizon, C(0x141C4A), C(0x3A2F78), C(0x9A4E8C), C(0xF49A54)));
        c.Fill(Shape.Circle(980, 190, 60), C(0xFFE3A0, 0.5f), softness: 160);
        // The stars take their x, y, radius and opacity from one sequence, in that order, so an
        // extra draw would move all the stars after it.
        var random = new ArtRandom(7);
        for (int i = 0; i < 60; i++)
            c.Fill(Shape.Circle(random.Next(0, 1280), random.Next(0, 110), random.Next(0.6f, 1.4f)), C(0xFFFFFF, random.Next(0.3f, 0.8f)));
        // The third number is a full width, halved here because the ellipse takes radii.
        foreach (var (x, y, w) in new[] { (170f, 70f, 260f), (560f, 110f, 200f), (1040f, 60f, 300f) })
            c.Fill(Shape.Ellipse(x, y, w / 2, 9), C(0xFFB98A, 0.22f), softness: 12);
    }

    private static void Stands(Canvas c)
    {
        // Two tiers under a roof line, the crowd as dots in shirt colours.
        var stand = Shape.Polygon(new(0, StandTop + 24), new(420, StandTop), new(860, StandTop), new(1280, StandTop + 24), new(1280, Horizon + 10), new(0, Horizon + 10));
        c.Fill(stand, Paint.Vertical(StandTop, Horizon, C(0x2B2446), C(0x1C1830)));
        c.Fill(Shape.Stroke(4, new(0, StandTop + 22), new(420, StandTop - 2), new(860, StandTop - 2), new(1280, StandTop + 22)), C(0xC9C4DD, 0.8f));
        Rgba[] shirts = [C(0x3A7BE8), C(0xF2C230), C(0xE8453C), C(0xFFFFFF), C(0x3CC46A), C(0xFF8A2B), C(0x9B59D0), C(0x5DD6E8)];
        var random = new ArtRandom(42);
        int row = 0;
        for (float y = StandTop + 30; y < Horizon - 12; y += 6.5f, row++)
        {
            // Runs from 0.23 in the top row (y = 198) to 0.87 in the last (y = 282.5). Lower rows
            // are nearer, so their dots are mixed less with the stand's dark colour and drawn
            // larger, 2.2 growing to 2.6.
            float depth = (y - StandTop) / (Horizon - StandTop);
            for (float x = 2; x < 1280; x += 6.2f)
            {
                // Leaves about one seat in eight empty. A skipped seat uses one draw and a filled
                // one uses more, so changing the threshold rearranges the whole crowd.
                if (random.Next(0, 1) < 0.12f) continue;
                // The limit of 7.99 keeps the truncated index between 0 and 7, inside the array of
                // eight.
                var shirt = shirts[(int)random.Next(0, shirts.Length - 0.01f)];
                var shade = Rgba.Lerp(shirt, C(0x1C1830), 0.55f - depth * 0.3f);
                c.Fill(Shape.Circle(x + random.Next(-1.2f, 1.2f), y + random.Next(-1f, 1f), 2.1f + depth * 0.6f), shade);
            }
            // Falls after rows 5 and 11 of the fourteen, and is drawn over the lower edge of the
            // row just finished.
            if (row % 6 == 5) c.Fill(Shape.Rect(0, y + 2.5f, 1280, 2), C(0x120F20, 0.7f));
        }
        // Advertising boards along the boundary.
        Rgba[] boards = [C(0x1F5FD1), C(0xE8372E), C(0xF2B705), C(0x139C55), C(0x7A3FC9)];
        // Sixteen boards of 80 fill the 1280 width. They reach 6 below the horizon, and Outfield
        // later covers that part.
        for (int i = 0; i < 16; i++)
        {
            var colour = boards[i % boards.Length];
            c.Fill(Shape.Rect(i * 80, Horizon - 12, 80, 18), Paint.Vertical(Horizon - 12, Horizon + 6, colour, Rgba.Lerp(colour, Rgba.Black, 0.35f)));
            c.Fill(Shape.RoundRect(i * 80 + 14, Horizon - 7, 52, 7, 3.5f), C(0xFFFFFF, 0.75f));
        }
        c.Fill(Shape.Rect(0, Horizon - 13, 1280, 1.5f), C(0xFFFFFF, 0.5f));
    }

    private static void Floodlights(Canvas c)
    {
        foreach (var (x, top) in new[] { (110f, 40f), (470f, 70f), (1060f, 70f), (1220f, 40f) })
        {
            c.Fill(Shape.Polygon(new(x - 3, top + 30), new(x + 3, top + 30), new(x + 6, StandTop + 10), new(x - 6, StandTop + 10)), C(0x141226));
            // The glow goes down before the head, so that it shows round the lamps and not over
            // them.
            c.Fill(Shape.Circle(x, top + 14, 34), C(0xFFF6D8, 0.55f), softness: 70);
            var head = Shape.RoundRect(x - 30, top, 60, 30, 4);
            c.Fill(head.Grow(2), C(0x141226));
            for (int r = 0; r < 3; r++)
                for (int col = 0; col < 5; col++)
                    c.Fill(Shape.Circle(x - 22 + col * 11, top + 6 + r * 9, 3.6f), C(0xFFFBEA));
        }
    }

    private static void Outfield(Canvas c)
    {
        var field = Shape.Rect(0, Horizon, 1280, 720 - Horizon);
        c.Fill(field, Paint.Vertical(Horizon, 720, C(0x2C7F36), C(0x3FA445), C(0x57C252)));
        // Mowing stripes fan out from the far end, as they do in a broadcast view.
        for (int i = -14; i < 14; i += 2)
        {
            // Stripes take alternate slots, leaving gaps of equal width. A stripe is about 32 wide
            // at the horizon and 166 at the bottom of the picture; its ends at 232 and 920 lie
            // outside the field, so the intersection trims them.
            var stripe = Shape.Polygon(new(VanishX + i * 10, VanishY), new(VanishX + (i + 1) * 10, VanishY),
                new(VanishX + (i + 1) * 230, 920), new(VanishX + i * 230, 920));
            c.Fill(stripe.Intersect(field), C(0xFFFFFF, 0.07f));
        }
        c.Fill(Shape.Rect(0, Horizon, 1280, 50), Paint.Vertical(Horizon, Horizon + 50, C(0x000000, 0.25f), C(0x000000, 0)));
        // The ellipse is centred below the picture, so only its upper arc shows, from y = 320 at
        // the middle to about 452 at the left edge.
        var rope = Shape.Ellipse(700, 760, 980, 440).Outline(2.6f).Intersect(field);
        c.Fill(rope.Moved(0, 2), C(0x000000, 0.25f), softness: 2);
        c.Fill(rope, C(0xF4F4F4));
        var random = new ArtRandom(3);
        for (int i = 0; i < 160; i++)
        {
            float y = random.Next(Horizon + 30, 720);
            c.Fill(Shape.Ellipse(random.Next(0, 1280), y, 6 + (y - Horizon) * 0.06f, 1.6f), C(0xFFFFFF, 0.04f), softness: 3);
        }
    }

    private static void Pitch(Canvas c)
    {
        // The corners run round the outline in order; swapping two would make the polygon cross
        // itself.
        Vector2 farLeft = new(735, 318), farRight = new(785, 318), nearRight = new(470, 720), nearLeft = new(170, 720);
        var strip = Shape.Polygon(farLeft, farRight, nearRight, nearLeft);
        c.Fill(strip.Grow(10), C(0x6FBF5A, 0.5f), softness: 16);
        c.Fill(strip, Paint.Vertical(318, 720, C(0xCDB17D), C(0xD9BD86), C(0xE2C896)));
        c.Fill(Shape.Ellipse(420, 560, 90, 40).Intersect(strip), C(0xB8925C, 0.35f), softness: 30);
        c.Fill(Shape.Ellipse(700, 380, 30, 14).Intersect(strip), C(0xB8925C, 0.35f), softness: 12);
        // Popping and return creases at both ends, thinner with distance.
        foreach (float t in new[] { 0.06f, 0.8f })
        {
            // The same fraction down both sides keeps the crease level. At 0.06 it lies at y = 342
            // and is 65 wide, at 0.8 at y = 640 and 250 wide, before a quarter is added at both
            // ends.
            var left = Vector2.Lerp(farLeft, nearLeft, t);
            var right = Vector2.Lerp(farRight, nearRight, t);
            float pen = 0.8f + t * 2.2f;
            var extra = (right - left) * 0.25f;
            c.Fill(Shape.Stroke(pen, left - extra, right + extra), C(0xFFFFFF, 0.9f));
            float drop = 10 + t * 60;
            c.Fill(Shape.Stroke(pen, left, left + new Vector2(-drop * 0.8f, drop)), C(0xFFFFFF, 0.85f));
            c.Fill(Shape.Stroke(pen, right, right + new Vector2(-drop * 0.8f, drop)), C(0xFFFFFF, 0.85f));
        }
        var farStumps = Vector2.Lerp(farLeft, farRight, 0.5f) + new Vector2(-2, 2);
        for (int i = -1; i <= 1; i++)
            c.Fill(Shape.Stroke(1.1f, farStumps + new Vector2(i * 3.4f, 0), farStumps + new Vector2(i * 3.4f, -16)), C(0xFFF1C9));
    }
}
