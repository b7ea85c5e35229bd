/*
 * Paints the game's sprites from vector shapes when asked for by name. Draw and DrawPremultiplied
 * both go through Painted, which finds the catalogue entry, looks up a painter in the Painters
 * table, makes a canvas of the entry's size and runs the painter on it. Painters stack fills from
 * back to front, so the order of their Fill calls is part of the picture. Helpers such as
 * WhiteIcon, CricketBall, Rays and Trophy are shared between pictures. StretchMargins answers from
 * a second table, whose numbers have to follow the geometry the painters use.
 */
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Numerics;
using Zorvane.Engine;

namespace Zorvane.Game.Art;

/// <summary>
/// Draws every sprite of <see cref="ArtCatalog.Sprites"/> from code, at the catalogue's pixel size.
/// Sprites that the scenes tint are drawn white and light grey so the tint gives their colour.
/// Nothing is cached here: the host keeps the textures it makes.
/// </summary>
public static class SpriteArt
{
    // A new array each time: a paint keeps the stops it is given.
    internal static Rgba[] Whiteish => [C(0xFFFFFF), C(0xFFFFFF), C(0xDCE2EE)];
    /// <summary>
    /// Black at 40%, for the soft copy a painter lays down first, a few pixels lower than the body
    /// that will cover it.
    /// </summary>
    internal static readonly Rgba Shadow = new(0, 0, 0, 0.4f);

    /// <summary>
    /// Keys are compared ordinally and must match the catalogue's names letter for letter: a
    /// catalogue sprite with no entry here comes back as null, just like an unknown name. The
    /// lambdas build their paints when they run, so nothing is drawn or allocated for a sprite
    /// until it is asked for.
    /// </summary>
    private static readonly FrozenDictionary<string, Action<Canvas>> Painters = new Dictionary<string, Action<Canvas>>(StringComparer.Ordinal)
    {
        ["White"] = c => c.Fill(Rgba.White),
        ["BG_Ground"] = Ground.Draw,
        ["Block_Face"] = BlockFace,
        ["Txt_0"] = c => RunValue(c, "0", Whiteish),
        ["Txt_1"] = c => RunValue(c, "1", Whiteish),
        ["Txt_2"] = c => RunValue(c, "2", Whiteish),
        ["Txt_3"] = c => RunValue(c, "3", Whiteish),
        ["Txt_4"] = c => RunValue(c, "4", [C(0xFFF4B0), C(0xFFD54A), C(0xF2A516)]),
        ["Txt_6"] = c => RunValue(c, "6", [C(0xFFEE8A), C(0xFFB52E), C(0xFF6A13)]),
        ["Tavr_Stance"] = c => Batsman.Draw(c, Batsman.Stance),
        ["Tavr_Shot_1"] = c => Batsman.Draw(c, Batsman.BackLift),
        ["Tavr_Shot_2"] = c => Batsman.Draw(c, Batsman.FollowThrough),
        ["Ball"] = c => CricketBall(c, 32, 32, 29),
        ["Stumps"] = Stumps,
        ["Panel"] = DarkPanel,
        ["Panel_Light"] = LightPanel,
        ["Button"] = PillButton,
        ["Button_Round"] = RoundButton,
        ["Icon_Pause"] = c => WhiteIcon(c, Shape.Union(Shape.RoundRect(25, 20, 17, 56, 5), Shape.RoundRect(54, 20, 17, 56, 5))),
        ["Icon_Play"] = c => WhiteIcon(c, Shape.Polygon(new(33, 22), new(33, 74), new(75, 48)).Grow(4)),
        ["Icon_Home"] = c => WhiteIcon(c, Shape.Union(
            Shape.Polygon(new(48, 14), new(12, 46), new(84, 46)).Grow(3),
            Shape.RoundRect(23, 40, 50, 40, 4)).Minus(Shape.RoundRect(41, 56, 14, 26, 3))),
        ["Icon_Restart"] = c => WhiteIcon(c, Shape.Union(
            Shape.Stroke(6, Shape.Arc(48, 50, 26, 26, -40, 250)),
            Shape.Polygon(new(70, 18), new(84, 46), new(56, 44)).Grow(1.5f))),
        ["Icon_Trophy"] = c => Trophy(c, 48, 12, 1f),
        ["Icon_Prev"] = c => WhiteIcon(c, Shape.Stroke(9, new(58, 20), new(33, 48), new(58, 76))),
        ["Icon_Next"] = c => WhiteIcon(c, Shape.Stroke(9, new(38, 20), new(63, 48), new(38, 76))),
        ["Icon_Settings"] = c => WhiteIcon(c, Shape.Union([Shape.Circle(48, 48, 25), .. Enumerable.Range(0, 8).Select(i => Cog(i * MathF.PI / 4))])
            .Minus(Shape.Circle(48, 48, 10))),
        ["TimerBar"] = c => FilledBar(c, Paint.Vertical(2, c.Height - 2, C(0xA6F77A), C(0x45CC3C), C(0x21952A)), C(0x13591A)),
        ["TimerBar_Back"] = EmptyTrack,
        ["Loading_Back"] = EmptyTrack,
        ["Loading_Bar"] = c => FilledBar(c, Paint.Horizontal(0, c.Width, C(0xFF6A1A), C(0xFFA526), C(0xFFDC45)), C(0x8A3A06)),
        ["PU_Multiplier"] = c => { PowerOrb(c, C(0xE3B8FF), C(0x9236E8), C(0x44107F)); StrokeFont.Draw(c, "x6", 64, 66, 42, Paint.Vertical(45, 87, Whiteish), C(0x35095E)); },
        ["PU_Freeze"] = c => { PowerOrb(c, C(0xD6F6FF), C(0x38B4F2), C(0x0A56A0)); Snowflake(c, 64, 64, 33); },
        ["PU_Time"] = c => { PowerOrb(c, C(0xC6FFAA), C(0x3DC23A), C(0x136F1C)); ClockFace(c, 64, 52, 25, C(0x135E1B)); StrokeFont.Draw(c, "+10", 64, 95, 22, Paint.Vertical(84, 106, Whiteish), C(0x0F4D15)); },
        ["SG_Out"] = c => ResultBurst(c, "OUT", C(0xFF7A66), C(0xE42A2A), C(0x7D0B0B)),
        ["SG_Four"] = c => ResultBurst(c, "FOUR", C(0x7CC2FF), C(0x2463E8), C(0x0D2A7D)),
        ["SG_Six"] = c => ResultBurst(c, "SIX", C(0xFFEA85), C(0xF5AE00), C(0x8C5200)),
        ["Card_InGameAd"] = HouseAdvert,
        ["Logo"] = Logo,
        ["Crowd_Strip"] = CrowdStrip.Draw,
        ["Quote_Mask"] = QuoteMask,
        ["Mode_Classic"] = c => { ModeCard(c, C(0x5BB0FF), C(0x1D4CC4)); ClassicEmblem(c); },
        ["Mode_Challenges"] = c => { ModeCard(c, C(0xFF8676), C(0xBF1F2B)); ChallengeEmblem(c); },
        ["Mode_WorldCup"] = c => { ModeCard(c, C(0x66DA80), C(0x1A833A)); Trophy(c, 160, 62, 2.6f); },
        ["Promo_Backdrop"] = Promotions.Backdrop,
        ["Promo_Stumpwave"] = Promotions.Stumpwave,
        ["Promo_Spinfall"] = Promotions.Spinfall,
        ["Promo_Nightwatch"] = Promotions.Nightwatch,
        ["Team_01"] = c => Flags.Draw(c, 1),
        ["Team_02"] = c => Flags.Draw(c, 2),
        ["Team_03"] = c => Flags.Draw(c, 3),
        ["Team_04"] = c => Flags.Draw(c, 4),
        ["Team_05"] = c => Flags.Draw(c, 5),
        ["Team_06"] = c => Flags.Draw(c, 6),
        ["Team_07"] = c => Flags.Draw(c, 7),
        ["Team_08"] = c => Flags.Draw(c, 8),
        ["Team_09"] = c => Flags.Draw(c, 9),
        ["Team_10"] = c => Flags.Draw(c, 10),
        ["Team_11"] = c => Flags.Draw(c, 11),
        ["Team_12"] = c => Flags.Draw(c, 12),
        ["Team_13"] = c => Flags.Draw(c, 13),
        ["Team_14"] = c => Flags.Draw(c, 14),
        ["Btn_Leaderboard"] = ButtonArt.Leaderboard,
        ["Btn_Achievements"] = ButtonArt.Achievements,
        ["Btn_Social"] = ButtonArt.Social,
        ["Btn_Maker"] = ButtonArt.Maker,
        ["Btn_Rate"] = ButtonArt.Rate,
        ["Btn_MoreGames"] = ButtonArt.MoreGames,
        ["Btn_Sound"] = ButtonArt.Sound,
        ["Btn_Share"] = ButtonArt.Share,
        ["Icon_Power"] = ButtonArt.Power,
        ["Focus_Ring"] = ButtonArt.FocusRing,
        ["Icon_App"] = ButtonArt.AppIcon,
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>
    /// Each pair must reach at least as far in as the rounded part its painter draws, or a
    /// stretched picture gets distorted corners. Change a radius or inset in a painter and its
    /// entry here has to be checked.
    /// </summary>
    private static readonly FrozenDictionary<string, (int X, int Y)> Margins = new Dictionary<string, (int X, int Y)>(StringComparer.Ordinal)
    {
        // DarkPanel and LightPanel start their body 8 pixels in with a corner radius of 34, so the
        // curve ends at 42, inside the 48. PillButton's ends finish at 6 + 40 = 46, also inside
        // 48.
        ["Panel"] = (48, 48),
        ["Panel_Light"] = (48, 48),
        ["Button"] = (48, 0),
        ["TimerBar"] = (18, 0),
        ["TimerBar_Back"] = (18, 0),
        ["Loading_Back"] = (26, 0),
        ["Loading_Bar"] = (26, 0),
        ["Focus_Ring"] = (44, 44),
        ["Promo_Backdrop"] = (40, 40),
    }.ToFrozenDictionary(StringComparer.Ordinal);

    /// <summary>
    /// For the sprites the scenes stretch to many shapes (panels, buttons, bars): how far in from
    /// each side, in the picture's pixels, the rounded corners and ends reach. A renderer keeps that
    /// band in proportion and stretches only the middle; 0 on an axis stretches that axis whole.
    /// </summary>
    public static (int X, int Y)? StretchMargins(string name) => Margins.TryGetValue(name, out var m) ? m : null;

    /// <summary>The sprite's picture at its catalogue size, or null for a name the catalogue lacks.</summary>
    public static Image? Draw(string name) => Painted(name)?.ToImage();

    /// <summary>
    /// Draws the sprite's RGBA8 pixels at its catalogue size, the colour already multiplied by the
    /// alpha (the form a GPU blends), into the start of <paramref name="pixels"/>; false for a name
    /// the catalogue lacks. Its bands of rows are drawn on as many threads as the calling task's
    /// scheduler allows.
    /// </summary>
    public static bool DrawPremultiplied(string name, byte[] pixels)
    {
        // On an unknown name the buffer is left untouched.
        if (Painted(name) is not { } canvas) return false;
        // The buffer needs four bytes for each pixel of the catalogue size, so a 96 by 96 sprite
        // takes 36,864 bytes.
        canvas.Render(premultiplied: true, pixels);
        return true;
    }

    /// <summary>
    /// Both public drawing methods depend on this one. It gives a new canvas on each call, so two
    /// calls share no drawing state, and the caller turns the result into pixels in the form it
    /// needs.
    /// </summary>
    private static Canvas? Painted(string name)
    {
        // Names are searched in catalogue order and the first match wins, so a duplicate name
        // further down would be ignored.
        var entry = ArtCatalog.Sprites.FirstOrDefault(s => s.Name == name);
        // A sprite needs both a catalogue entry, for its size, and a painter; lacking either gives
        // null.
        if (entry is null || !Painters.TryGetValue(name, out var paint)) return null;
        // The catalogue sets the size of the canvas, not the scale of the drawing. Many painters
        // use fixed pixel coordinates, so changing a size in the catalogue crops or pads those
        // pictures until their numbers are changed too.
        var canvas = new Canvas(entry.Width, entry.Height);
        paint(canvas);
        return canvas;
    }

    /// <summary>
    /// Takes a colour as 0xRRGGBB with its opacity given apart, so 0xFF0000 with 0.5 is
    /// half-transparent red.
    /// </summary>
    internal static Rgba C(uint rgb, float alpha = 1f) => Rgba.FromHex(rgb, alpha);

    /// <summary>
    /// The digit is centred on the canvas, but its gradient has fixed ends. They meet the digit's
    /// top and bottom when the centre is at y = 96: 96 - 64 = 32 and 96 + 64 = 160.
    /// </summary>
    private static void RunValue(Canvas c, string digit, Rgba[] fill) =>
        StrokeFont.Draw(c, digit, c.Width / 2f, c.Height / 2f, 128, Paint.Vertical(32, 160, fill), C(0x1A1733));

    /// <summary>
    /// A dished disc built from nested circles, each smaller one covering the middle of the one
    /// before. It stays white and grey because a tint multiplies the colours.
    /// </summary>
    private static void BlockFace(Canvas c)
    {
        // The shadow is smaller than the disc but 8 pixels lower, so it ends at 136 + 114 = 250
        // and shows just below the disc's edge at 246.
        c.Fill(Shape.Circle(128, 136, 114), Shadow, softness: 12);
        c.Fill(Shape.Circle(128, 128, 118), Paint.Vertical(10, 246, C(0xFFFFFF), C(0xE6E8EE), C(0xA9AEBB)));
        // This gradient runs from dark to light, against the rim's light to dark, which makes the
        // band look sunken. The next circle has radius 96, so about 4 pixels of it stay visible.
        c.Fill(Shape.Circle(128, 128, 100), Paint.Vertical(28, 228, C(0xB4B8C4), C(0xFFFFFF)), softness: 3);
        c.Fill(Shape.Circle(128, 128, 96), Paint.Radial(108, 96, 150, C(0xFFFFFF), C(0xF4F5F8), C(0xD3D6DF)));
        c.Fill(Shape.Ellipse(128, 66, 70, 34), Paint.Vertical(32, 100, C(0xFFFFFF, 0.9f), C(0xFFFFFF, 0)));
        c.Fill(Shape.Circle(128, 128, 118).Outline(1.5f), C(0x6F7585, 0.7f));
    }

    /// <summary>
    /// Shared by the ball sprite, the advert, the logo and the challenge card. The seam's
    /// measurements are written for a radius of 29 and scaled by r / 29, so the ball looks the same
    /// at each size; r must be above zero.
    /// </summary>
    internal static void CricketBall(Canvas c, float cx, float cy, float r)
    {
        var ball = Shape.Circle(cx, cy, r);
        // The gradient's centre sits up and to the left, on the same side as the gloss added
        // below, so the light appears to come from one place.
        c.Fill(ball, Paint.Radial(cx - r * 0.3f, cy - r * 0.35f, r * 1.5f, C(0xF2574B), C(0xB3191D), C(0x5E080C)));
        float s = r / 29f;
        // The ellipse is centred 20 units left of the ball and is 24 wide, so the seam bulges to 4
        // units right of the middle. Its ends lie about 28 units from the centre; the pen's width
        // can pass the edge at 29, hence the Intersect.
        var seam = Shape.Arc(cx - 20 * s, cy, 24 * s, 30 * s, -62, 62);
        c.Fill(Shape.Stroke(1.8f * s, seam).Intersect(ball), C(0xFFF4E6));
        // The first and last points are skipped because the seam's direction at a point is taken
        // from the neighbours on both sides. The arc's point count therefore also sets how many
        // stitches there are.
        for (int i = 1; i < seam.Length - 1; i++)
        {
            var dir = Vector2.Normalize(seam[i + 1] - seam[i - 1]);
            // Turning the direction by a quarter gives the line across the seam. Each stitch then
            // runs from 55% to 100% of this length, about 2.3 to 4.2 units out on either side.
            var across = new Vector2(-dir.Y, dir.X) * 4.2f * s;
            foreach (float side in new[] { -1f, 1f })
                c.Fill(Shape.Stroke(0.8f * s, seam[i] + across * side * 0.55f, seam[i] + across * side).Intersect(ball), C(0xFFE9D6, 0.9f));
        }
        c.Fill(Shape.Ellipse(cx - r * 0.3f, cy - r * 0.42f, r * 0.42f, r * 0.24f), Paint.Vertical(cy - r * 0.66f, cy - r * 0.2f, C(0xFFFFFF, 0.65f), C(0xFFFFFF, 0)));
        // The outline goes on last so that it also covers the clipped ends of the seam and
        // stitches.
        c.Fill(ball.Outline(0.8f), C(0x3A0406, 0.6f));
    }

    private static void Stumps(Canvas c)
    {
        c.Fill(Shape.Ellipse(48, 184, 40, 6), Shadow, softness: 6);
        // One gradient spans all 96 pixels and is shared by the three stumps, so each is shaded
        // according to where it stands.
        var wood = Paint.Horizontal(0, 96, C(0xFFF5D6), C(0xE8CB88), C(0xFFF5D6), C(0xE8CB88), C(0xFFF5D6), C(0xE8CB88), C(0xFFF5D6));
        // These are centre lines: each stump is 14 wide and starts 7 to the left of its x.
        foreach (float x in new[] { 22f, 48f, 74f })
        {
            var stump = Shape.RoundRect(x - 7, 22, 14, 162, 6);
            c.Fill(stump.Grow(1.8f), C(0x5A3E1C));
            c.Fill(stump, wood);
            c.Fill(Shape.RoundRect(x - 4.5f, 26, 3.5f, 150, 1.7f), C(0xFFFFFF, 0.55f));
        }
        // These are left edges, unlike the stumps' centres. The bails cover 14 to 46 and 50 to 82,
        // which leaves a 4-pixel gap over the middle stump at 48, and their lower edge at 21 rests
        // just above the stump tops at 22.
        foreach (float x in new[] { 14f, 50f })
        {
            var bail = Shape.RoundRect(x, 13, 32, 8, 4);
            c.Fill(bail.Grow(1.5f), C(0x5A3E1C));
            c.Fill(bail, Paint.Vertical(13, 21, C(0xFFF0C4), C(0xD9B262)));
        }
    }

    /// <summary>
    /// The body stops short of the picture's edge to leave room for the blurred shadow. Its corners
    /// have to stay inside the 48-pixel stretch margin.
    /// </summary>
    private static void DarkPanel(Canvas c)
    {
        var body = Shape.RoundRect(8, 6, 496, 364, 34);
        c.Fill(body.Moved(0, 6), Shadow, softness: 12);
        c.Fill(body, Paint.Vertical(6, 370, C(0x2B3D72), C(0x1A2550), C(0x111936)));
        // A sheen that fades out downwards. Its own corners end at 16 + 28 = 44, so they too stay
        // inside the stretch margin.
        c.Fill(Shape.RoundRect(16, 12, 480, 110, 28), Paint.Vertical(12, 122, C(0xFFFFFF, 0.12f), C(0xFFFFFF, 0)));
        c.Fill(body.Outline(1.6f), C(0xA8BCEB, 0.6f));
        // A thin dark line inside the light edge. It is inset by 6 pixels and its radius drops
        // from 34 to 29, which keeps it nearly parallel to the body's corner.
        c.Fill(Shape.RoundRect(14, 12, 484, 352, 29).Outline(0.8f), C(0x000000, 0.35f));
    }

    /// <summary>
    /// Uses the same body rectangle and radius as DarkPanel, so the two can share one stretch
    /// margin and take each other's place in a layout; change both together.
    /// </summary>
    private static void LightPanel(Canvas c)
    {
        var body = Shape.RoundRect(8, 6, 496, 364, 34);
        c.Fill(body.Moved(0, 6), Shadow, softness: 12);
        c.Fill(body, Paint.Vertical(6, 370, C(0xFFFAEB), C(0xF7EACB), C(0xEBD5A4)));
        // The gold frame has its own gradient over the body's full height, so it darkens downwards
        // along with the fill.
        c.Fill(body.Outline(3.5f), Paint.Vertical(6, 370, C(0xFFE08A), C(0xD69B1F), C(0xA86E0B)));
        c.Fill(Shape.RoundRect(17, 15, 478, 346, 27).Outline(1f), C(0xFFFFFF, 0.8f));
    }

    /// <summary>
    /// The radius of 40 is half the height of 80, which makes the ends full half circles. Only the
    /// ends are protected when the button is stretched; its height scales as a whole.
    /// </summary>
    private static void PillButton(Canvas c)
    {
        var body = Shape.RoundRect(6, 5, 244, 80, 40);
        c.Fill(body.Moved(0, 6), Shadow, softness: 6);
        // A grey copy 4 pixels lower, left showing under the body, gives the button its thickness.
        // It must come after the shadow and before the body.
        c.Fill(body.Moved(0, 4), C(0x9CA1AE));
        c.Fill(body, Paint.Vertical(5, 85, C(0xFFFFFF), C(0xEEF0F4), C(0xC9CDD6)));
        c.Fill(Shape.RoundRect(20, 10, 216, 32, 16), Paint.Vertical(10, 42, C(0xFFFFFF, 0.95f), C(0xFFFFFF, 0.15f)));
        c.Fill(body.Outline(1f), C(0x2A2F3D, 0.35f));
    }

    /// <summary>
    /// The same layers as PillButton, on a circle from y = 5 to y = 117, which is where the body's
    /// gradient begins and ends.
    /// </summary>
    private static void RoundButton(Canvas c)
    {
        var body = Shape.Circle(64, 61, 56);
        c.Fill(body.Moved(0, 6), Shadow, softness: 6);
        c.Fill(body.Moved(0, 4), C(0x9CA1AE));
        c.Fill(body, Paint.Vertical(5, 117, C(0xFFFFFF), C(0xEEF0F4), C(0xC9CDD6)));
        c.Fill(Shape.Ellipse(64, 34, 38, 22), Paint.Vertical(12, 56, C(0xFFFFFF, 0.95f), C(0xFFFFFF, 0.1f)));
        c.Fill(body.Outline(1f), C(0x2A2F3D, 0.35f));
    }

    /// <summary>One tooth of the settings cog, from its centre out at <paramref name="angle"/>.</summary>
    private static Shape Cog(float angle) => Shape.Stroke(6.5f, new(48, 48), new(48 + 34 * MathF.Cos(angle), 48 + 34 * MathF.Sin(angle)));

    /// <summary>
    /// Expects the icon as one shape: parts filled one by one would drop their shadows on each
    /// other. The gradient's ends, 10 and 86, suit an icon centred on a 96-pixel picture.
    /// </summary>
    private static void WhiteIcon(Canvas c, Shape icon)
    {
        c.Fill(icon.Moved(0, 3), C(0x000000, 0.35f), softness: 5);
        c.Fill(icon, Paint.Vertical(10, 86, C(0xFFFFFF), C(0xE4E8F0)));
    }

    /// <summary>A gold cup; <paramref name="top"/> is its rim, <paramref name="scale"/> 1 fits a 96-pixel icon.</summary>
    internal static void Trophy(Canvas c, float cx, float top, float scale)
    {
        // Every length is multiplied by s, shadows and outline included, so the cup keeps its look
        // at any size. It is 74 units tall: the icon runs from 12 to 86, and the World Cup card at
        // 2.6 from 62 to about 254.
        float s = scale;
        // Turns cup units into pixels, with (0, 0) at the middle of the rim and y downwards.
        Vector2 P(float x, float y) => new(cx + x * s, top + y * s);
        // The rim's straight edge is closed by the lower half of an ellipse. The arc's first point
        // equals P(25, 0), so Skip(1) avoids having it twice.
        var bowl = Shape.Polygon([P(-25, 0), P(25, 0), .. Shape.Arc(cx, top, 25 * s, 40 * s, 0, 180).Skip(1)]);
        // Angles grow clockwise from the right because y points down. The right handle goes from
        // 270 to 450, not to 90, so that the arc passes through 360 and bulges outwards.
        var handles = Shape.Union(
            Shape.Stroke(3.6f * s, Shape.Arc(cx - 24 * s, top + 15 * s, 11 * s, 12 * s, 90, 270)),
            Shape.Stroke(3.6f * s, Shape.Arc(cx + 24 * s, top + 15 * s, 11 * s, 12 * s, 270, 450)));
        var stem = Shape.Polygon(P(-4, 38), P(4, 38), P(7, 58), P(-7, 58));
        var foot = Shape.Union(Shape.RoundRect(cx - 17 * s, top + 56 * s, 34 * s, 9 * s, 3 * s), Shape.RoundRect(cx - 22 * s, top + 64 * s, 44 * s, 10 * s, 3 * s));
        // Joined before filling, so the brown rim drawn next follows the whole cup and doesn't
        // show where its parts meet.
        var cup = Shape.Union(bowl, handles, stem, foot);
        c.Fill(cup.Moved(0, 3 * s), C(0x000000, 0.35f), softness: 4 * s);
        c.Fill(cup.Grow(1.6f * s), C(0x6E4300));
        var gold = Paint.Horizontal(cx - 30 * s, cx + 30 * s, C(0xC98A0C), C(0xFFE588), C(0xF6C234), C(0xB87608));
        c.Fill(cup, gold);
        c.Fill(Shape.Star(cx, top + 20 * s, 9 * s, 9 * s, 3.8f * s, 3.8f * s, 5), C(0xFFF8D6));
        c.Fill(Shape.Ellipse(cx - 12 * s, top + 14 * s, 4 * s, 11 * s), C(0xFFFFFF, 0.45f), softness: 2 * s);
        c.Fill(Shape.RoundRect(cx - 14 * s, top + 67 * s, 28 * s, 4 * s, 1.5f * s), C(0x6E4300, 0.6f));
    }

    /// <summary>
    /// Takes its measurements from the canvas, so one painter serves bars of different sizes. The
    /// round ends reach 2 + h / 2 pixels in, and the bars' stretch margins have to cover that.
    /// </summary>
    private static void FilledBar(Canvas c, Paint fill, Rgba rim)
    {
        float h = c.Height - 4;
        var bar = Shape.RoundRect(2, 2, c.Width - 4, h, h / 2);
        c.Fill(bar, fill);
        // The highlight begins 0.35h in and is 0.7h narrower than the canvas, which centres it and
        // keeps it off the round ends.
        c.Fill(Shape.RoundRect(h * 0.35f, 2 + h * 0.12f, c.Width - h * 0.7f, h * 0.3f, h * 0.15f), C(0xFFFFFF, 0.55f), softness: 1.5f);
        // The rim's opacity is set to 0.8 here, whatever alpha the caller's colour has.
        c.Fill(bar.Outline(0.9f), rim with { A = 0.8f });
    }

    /// <summary>
    /// Has the same outline as FilledBar on a canvas of equal size, so a bar laid over its track
    /// lines up with it. The fill is translucent and lets the scene show through.
    /// </summary>
    private static void EmptyTrack(Canvas c)
    {
        float h = c.Height - 4;
        var track = Shape.RoundRect(2, 2, c.Width - 4, h, h / 2);
        c.Fill(track, Paint.Vertical(2, c.Height - 2, C(0x000000, 0.62f), C(0x0C1022, 0.45f)));
        c.Fill(track.Outline(1f), C(0xFFFFFF, 0.22f));
    }

    /// <summary>
    /// The background of the power-up sprites, at fixed coordinates around (64, 64). Callers run it
    /// first and draw their emblem on top.
    /// </summary>
    private static void PowerOrb(Canvas c, Rgba light, Rgba mid, Rgba dark)
    {
        // The glow is only a little larger than the orb; its wide blur carries it past the edge,
        // and the orb then hides its middle.
        c.Fill(Shape.Circle(64, 64, 54), mid with { A = 0.55f }, softness: 18);
        var orb = Shape.Circle(64, 64, 50);
        c.Fill(orb, Paint.Radial(52, 46, 78, light, mid, dark));
        c.Fill(orb.Outline(1.8f), C(0xFFFFFF, 0.55f));
        c.Fill(Shape.Ellipse(58, 34, 28, 13), Paint.Vertical(21, 47, C(0xFFFFFF, 0.75f), C(0xFFFFFF, 0)));
    }

    private static void Snowflake(Canvas c, float cx, float cy, float r)
    {
        var arms = new List<Shape>();
        var centre = new Vector2(cx, cy);
        for (int i = 0; i < 6; i++)
        {
            // Arms are 60 degrees apart, and the -90 makes the first one point straight up.
            float a = (i * 60 - 90) * MathF.PI / 180f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            arms.Add(Shape.Stroke(3.4f, centre, centre + dir * r));
            // Two branches leave each arm at 58% of its length, turned 0.8 radians to either side.
            // With r = 33 they start about 19 pixels out and are about 12 long, so the arm's tip
            // still reaches further than they do.
            var fork = centre + dir * r * 0.58f;
            foreach (float turn in new[] { -0.8f, 0.8f })
                arms.Add(Shape.Stroke(2.8f, fork, fork + new Vector2(MathF.Cos(a + turn), MathF.Sin(a + turn)) * r * 0.36f));
        }
        // United first so that the dark edge surrounds the whole flake; outlining the arms singly
        // would draw dark lines across their neighbours.
        var flake = Shape.Union([.. arms]);
        c.Fill(flake.Grow(2.4f), C(0x063E78));
        c.Fill(flake, Paint.Vertical(cy - r, cy + r, C(0xFFFFFF), C(0xD8F3FF)));
    }

    /// <summary>
    /// Positions scale with r but pen widths are fixed, so the larger clock on the classic card has
    /// relatively finer hands. The ink ring adds 3 pixels outside r, which callers have to allow
    /// for.
    /// </summary>
    private static void ClockFace(Canvas c, float cx, float cy, float r, Rgba ink)
    {
        var face = Shape.Circle(cx, cy, r);
        var centre = new Vector2(cx, cy);
        c.Fill(face.Grow(3), ink);
        c.Fill(face, Paint.Vertical(cy - r, cy + r, C(0xFFFFFF), C(0xE2F2DC)));
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Marks are 30 degrees apart, so each third one falls on a quarter and gets a longer,
            // thicker line. With r = 25 those run from 17 to 22.5 pixels out, the others from
            // 19.5.
            bool quarter = i % 3 == 0;
            c.Fill(Shape.Stroke(quarter ? 1.6f : 1f, centre + dir * r * (quarter ? 0.68f : 0.78f), centre + dir * r * 0.9f), ink);
        }
        c.Fill(Shape.Stroke(2.2f, centre, new(cx, cy - r * 0.66f)), ink);
        c.Fill(Shape.Stroke(2.2f, centre, new(cx + r * 0.5f, cy + r * 0.2f)), ink);
        // Drawn last to cover the point where the two hands meet.
        c.Fill(Shape.Circle(cx, cy, 2.8f), C(0xE53935));
    }

    /// <summary>
    /// Laid out around (192, 80), which is also the centre of the ribbon and the word.
    /// </summary>
    private static void ResultBurst(Canvas c, string word, Rgba light, Rgba mid, Rgba dark)
    {
        var burst = Shape.Star(192, 80, 186, 78, 146, 56, 16);
        c.Fill(burst.Moved(0, 4), Shadow, softness: 8);
        c.Fill(burst.Grow(2.5f), dark);
        c.Fill(burst, Paint.Radial(192, 70, 190, light, mid, dark));
        var ribbon = Shape.RoundRect(58, 46, 268, 68, 16);
        c.Fill(ribbon.Grow(3), C(0xFFFFFF, 0.85f));
        c.Fill(ribbon, Paint.Vertical(46, 114, mid, dark));
        // The limit of 240 keeps a longer word inside the ribbon's 268 pixels. FOUR is about 161
        // wide at this height, so it is not shrunk.
        StrokeFont.Draw(c, word, 192, 80, 50, Paint.Vertical(55, 105, Whiteish), C(0x16121F), maxWidth: 240, slant: 0.12f);
    }

    /// <summary>
    /// Draws count wedges at equal angles from one point, clipped to the given shape. Keep
    /// spreadDeg under 360 / count, or neighbours overlap and look brighter there: 9 rays of 18
    /// degrees come every 40 and leave gaps of 22. A count of zero draws nothing.
    /// </summary>
    internal static void Rays(Canvas c, Shape within, Vector2 from, int count, float spreadDeg, float opacity)
    {
        for (int i = 0; i < count; i++)
        {
            float a0 = i * 360f / count * MathF.PI / 180f, a1 = (i * 360f / count + spreadDeg) * MathF.PI / 180f;
            // The 500 pixels only have to pass the farthest edge of the clipping shape; a larger
            // shape would need longer rays.
            var ray = Shape.Polygon(from, from + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 500, from + new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * 500);
            c.Fill(ray.Intersect(within), C(0xFFFFFF, opacity));
        }
    }

    private static void HouseAdvert(Canvas c)
    {
        var frame = Shape.RoundRect(4, 4, 376, 248, 18);
        c.Fill(frame, Paint.Vertical(4, 252, C(0xFFD870), C(0xD99A22), C(0xA8680C)));
        // Covers all but 12 pixels of the gold on each side, and what remains is the frame.
        var poster = Shape.RoundRect(16, 16, 352, 224, 12);
        c.Fill(poster, Paint.Vertical(16, 240, C(0x23B5B0), C(0x176A8F), C(0x0F2E5C)));
        Rays(c, poster, new(192, 110), 9, 18, 0.07f);
        var blade = Shape.Stroke(17, new(118, 168), new(222, 66));
        c.Fill(blade.Moved(3, 5), Shadow, softness: 6);
        // The gradient runs across the blade, not along it, so one long edge is light and the
        // other dark. The handle starts at the blade's end point, so move the two together.
        c.Fill(blade, Paint.Linear(new(110, 160), new(130, 180), C(0xF7DDA2), C(0xC99450)));
        c.Fill(Shape.Stroke(5.5f, new(222, 66), new(252, 36)), C(0x2C2C3A));
        c.Fill(Shape.Stroke(3, new(112, 160), new(214, 60)), C(0xFFFFFF, 0.4f));
        CricketBall(c, 268, 140, 24);
        c.Fill(Shape.Star(300, 60, 10, 10, 3, 3, 4), C(0xFFF6C9));
        c.Fill(Shape.Star(90, 70, 7, 7, 2, 2, 4), C(0xFFF6C9));
        StrokeFont.Draw(c, "MORE GAMES", 192, 208, 30, Paint.Vertical(193, 223, C(0xFFFFFF), C(0xFFE68A)), C(0x0C1D3C), maxWidth: 320);
        c.Fill(poster.Outline(1.5f), C(0x5E3A05, 0.8f));
        c.Fill(frame.Outline(1.2f), C(0x5E3A05, 0.9f));
    }

    private static void Logo(Canvas c)
    {
        const string word = "ZORVANE";
        const float slant = 0.1f, middle = 124;
        float cap = 150;
        // Slant adds one grid unit to the word's width here. At 150 pixels tall it would be about
        // 861 wide, so the height drops to about 101. Pen and rim are not counted in the 580; with
        // them the word takes about 620.
        float width = (StrokeFont.Measure(word) + 10 * slant) * cap / 10f;
        if (width > 580) cap *= 580 / width;
        float pen = cap * 0.22f, rim = cap * 0.09f;
        var glyphs = StrokeFont.Layout(word, 320, middle, cap, pen, slant);
        // The O is a cricket ball.
        var ballBox = glyphs[1].Bounds;
        // Layout gives one shape for each visible character, so index 1 is the O. Its box is read
        // first, and its removal keeps it out of the letter loops below; another word would need
        // another index.
        glyphs.RemoveAt(1);
        // Each layer is finished for all letters before the next begins, so no letter's shadow or
        // rim falls on its neighbour's face.
        foreach (var g in glyphs) c.Fill(g.Grow(rim).Moved(0, 8), C(0x000000, 0.5f), softness: 12);
        foreach (var g in glyphs) c.Fill(g.Grow(rim), C(0x231238));
        var fill = Paint.Vertical(middle - cap / 2, middle + cap / 2, C(0xFFF6A8), C(0xFFC93A), C(0xFF7B1C));
        foreach (var g in glyphs) c.Fill(g, fill);
        // Lightens the upper 35% of the letters by clipping each one to a rectangle that ends
        // there.
        foreach (var g in glyphs) c.Fill(g.Intersect(Shape.Rect(0, 0, 640, middle - cap * 0.15f)), C(0xFFFFFF, 0.25f));
        float bx = (ballBox.MinX + ballBox.MaxX) / 2, by = (ballBox.MinY + ballBox.MaxY) / 2;
        // Takes cap * slant off the box's width, the most that leaning can add to it, then fits
        // the circle to the smaller side. A quarter of the pen comes off the radius as well.
        float br = MathF.Min(ballBox.MaxX - ballBox.MinX - cap * 0.1f * slant * 10, ballBox.MaxY - ballBox.MinY) / 2 - pen * 0.25f;
        // The ball repeats the letters' shadow offset, blur, rim width and colours, so that it
        // reads as part of the word.
        c.Fill(Shape.Circle(bx, by + 8, br + rim), C(0x000000, 0.5f), softness: 12);
        c.Fill(Shape.Circle(bx, by, br + rim), C(0x231238));
        CricketBall(c, bx, by, br);
        c.Fill(Shape.Stroke(5, Shape.Arc(320, 330, 300, 110, 230, 310)), Paint.Horizontal(60, 580, C(0xFFC93A, 0), C(0xFFC93A), C(0xFFC93A, 0)));
    }

    /// <summary>Soft beams of light rising from below, white so the scene's tint colours them.</summary>
    private static void QuoteMask(Canvas c)
    {
        float w = c.Width, h = c.Height;
        // Opacity falls to zero at the top and bottom, so this wash has no hard edge there.
        c.Fill(Shape.Rect(0, 0, w, h), Paint.Vertical(0, h, C(0xFFFFFF, 0), C(0xFFFFFF, 0.35f), C(0xFFFFFF, 0.6f), C(0xFFFFFF, 0.35f), C(0xFFFFFF, 0)));
        // Made anew with the same argument on each call. The beams draw from it in turn, first x
        // and then spread, so adding or reordering Next calls changes the beams that follow.
        var random = new ArtRandom(9);
        for (int i = 0; i < 6; i++)
        {
            float x = random.Next(0.1f, 0.9f) * w, spread = random.Next(0.08f, 0.18f) * w;
            // Each beam is five times as wide at the top as at the bottom: a spread of 10% of the
            // width gives 4% below and 20% above.
            c.Fill(Shape.Polygon(new(x - spread * 0.2f, h), new(x + spread * 0.2f, h), new(x + spread, 0), new(x - spread, 0)), C(0xFFFFFF, 0.22f), softness: 30);
        }
        c.Fill(Shape.Ellipse(w / 2, h * 0.55f, w * 0.45f, h * 0.18f), C(0xFFFFFF, 0.4f), softness: 120);
    }

    /// <summary>
    /// The shared base of the three mode cards. It has to run before the emblem, since it fills the
    /// whole card.
    /// </summary>
    private static void ModeCard(Canvas c, Rgba light, Rgba dark)
    {
        var card = Shape.RoundRect(10, 8, 300, 300, 38);
        c.Fill(card.Moved(0, 6), Shadow, softness: 10);
        c.Fill(card, Paint.Radial(160, 120, 260, light, dark));
        Rays(c, card, new(160, 150), 12, 14, 0.07f);
        c.Fill(Shape.RoundRect(22, 16, 276, 110, 30), Paint.Vertical(16, 126, C(0xFFFFFF, 0.28f), C(0xFFFFFF, 0)));
        c.Fill(card.Outline(3f), C(0xFFFFFF, 0.8f));
    }

    private static void ClassicEmblem(Canvas c)
    {
        var blade = Shape.Stroke(22, new(92, 250), new(190, 110));
        c.Fill(blade.Moved(4, 6), Shadow, softness: 8);
        c.Fill(blade.Grow(2), C(0x5A3B12));
        c.Fill(blade, Paint.Linear(new(80, 240), new(108, 262), C(0xFCE3AC), C(0xCC9550)));
        c.Fill(Shape.Stroke(7, new(190, 110), new(226, 58)), C(0x26263A));
        c.Fill(Shape.Stroke(4, new(86, 236), new(180, 104)), C(0xFFFFFF, 0.4f));
        // The clock overlaps the lower part of the bat, so it is drawn after it.
        const float cx = 212, cy = 196, r = 58;
        c.Fill(Shape.RoundRect(cx - 9, cy - r - 20, 18, 18, 4), C(0x2B2F44));
        c.Fill(Shape.Circle(cx, cy, r).Moved(3, 5), Shadow, softness: 8);
        c.Fill(Shape.Circle(cx, cy, r), Paint.Vertical(cy - r, cy + r, C(0xE6E9F2), C(0x8D93A6)));
        // The face has radius 48 and its ink ring brings it to 51, which leaves 7 pixels of the
        // grey case showing.
        ClockFace(c, cx, cy, r - 10, C(0x1E2440));
    }

    private static void ChallengeEmblem(Canvas c)
    {
        const float cx = 150, cy = 170;
        c.Fill(Shape.Circle(cx, cy, 104).Moved(0, 6), Shadow, softness: 10);
        // Must go from large to small, as each disc covers the middle of the last and leaves a
        // 20-pixel band. Even positions are white, so the outer band and the centre both are.
        float[] rings = [104, 84, 64, 44, 24];
        var white = Paint.Vertical(cy - 104, cy + 104, C(0xFFFFFF), C(0xE3E6EE));
        var red = Paint.Vertical(cy - 104, cy + 104, C(0xF0443A), C(0x9E1119));
        for (int i = 0; i < rings.Length; i++) c.Fill(Shape.Circle(cx, cy, rings[i]), i % 2 == 0 ? white : red);
        c.Fill(Shape.Circle(cx, cy, 104).Outline(1.5f), C(0x5A0A0E, 0.8f));
        // A soft trail from the target's centre towards the ball. Its far end lies about 18 pixels
        // from the ball's centre, so the ball of radius 30 drawn next hides it.
        c.Fill(Shape.Stroke(5, new(150, 170), new(246, 88)), C(0xFFFFFF, 0.35f), softness: 4);
        CricketBall(c, 232, 100, 30);
    }
}
