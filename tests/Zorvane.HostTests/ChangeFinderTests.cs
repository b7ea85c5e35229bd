using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Zorvane.Desktop;
using Zorvane.Desktop.Rendering;

namespace Zorvane.HostTests;

public class ChangeFinderTests
{
    private static readonly Rectangle Canvas = new(0, 0, 1280, 720);
    private static readonly Rectangle ListArea = new(100, 200, 400, 300);

    /// <summary>A quad of the atlas, <paramref name="w"/> × <paramref name="h"/> at its own size; the source tells pictures apart.</summary>
    private static Quad Q(float x, float y, int w, int h, float alpha = 1f, int source = 0, Rectangle? clip = null, object? owner = null) =>
        new(null!, new Vector2(x, y), new Rectangle(source, 0, w, h), new Color(1f, 1f, 1f) * alpha, Vector2.One, SpriteEffects.None, clip, Owner: owner);

    // What the quads of the cases with owners draw: the score's label, a label that comes and goes, the clock, two cards.
    private static readonly object Score = new(), Landed = new(), Clock = new(), Red = new(), Blue = new();
    private static readonly Quad[] ScoreGlyphs = [Q(50, 20, 10, 14, source: 31, owner: Score), Q(60, 20, 10, 14, source: 32, owner: Score)];
    private static readonly Quad[] LandedGlyphs = [Q(600, 330, 10, 14, source: 34, owner: Landed), Q(610, 330, 10, 14, source: 35, owner: Landed)];
    private static readonly Quad ClockBar = Q(200, 680, 800, 20, source: 7, owner: Clock);
    private static readonly Quad ClockShorter = ClockBar with { Scale = new Vector2(0.99f, 1) };
    private static readonly Quad RedCard = Q(100, 100, 50, 50, source: 3, owner: Red), BlueCard = Q(120, 120, 50, 50, source: 4, owner: Blue);

    private static readonly Quad Ground = Q(0, 0, 1280, 720, source: 9000) with { Opaque = true };
    private static readonly Quad Ball = Q(600, 300, 16, 16, source: 1);

    /// <summary>The frame shown, the frame now, at a scale, and the rectangles to draw again (null: draw it whole).</summary>
    private sealed record Case(Quad[] Then, Quad[] Now, float Scale, Rectangle[]? Redrawn);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["nothing moved"] = new([Ground, Ball], [Ground, Ball], 1f, []),
        // Old and new place overlap: one rectangle over both, a pixel of filtering round it.
        ["the ball moved a little"] = new([Ground, Ball], [Ground, Ball with { Position = new Vector2(610, 304) }], 1f, [new(599, 299, 28, 22)]),
        ["the ball moved far"] = new([Ground, Ball], [Ground, Ball with { Position = new Vector2(900, 100) }], 1f, [new(599, 299, 18, 18), new(899, 99, 18, 18)]),
        ["the ball moved at twice the size"] = new([Ground, Ball], [Ground, Ball with { Position = new Vector2(610, 300) }], 2f, [new(1199, 599, 54, 34)]),
        ["a panel fades"] = new([Ground, Q(200, 100, 300, 200, alpha: 0.4f, source: 2)], [Ground, Q(200, 100, 300, 200, alpha: 0.5f, source: 2)], 1f, [new(199, 99, 302, 202)]),
        ["a fade that covers most of the screen is drawn whole"] = new([Ground, Q(0, 0, 1280, 600, alpha: 0.2f, source: 2)], [Ground, Q(0, 0, 1280, 600, alpha: 0.3f, source: 2)], 1f, null),
        // A score of 12 becoming 13: the last glyph is another piece of the atlas.
        ["a label's last digit changes"] = new([Ground, Q(50, 20, 10, 14, source: 31), Q(60, 20, 10, 14, source: 32)],
            [Ground, Q(50, 20, 10, 14, source: 31), Q(60, 20, 10, 14, source: 33)], 1f, [new(59, 19, 12, 16)]),
        // 12 becoming 123, the label centred: its glyphs all move, and one more comes; the quad after them is the same.
        ["a label grows by a glyph"] = new([Ground, Q(50, 20, 10, 14, source: 31), Q(60, 20, 10, 14, source: 32), Ball],
            [Ground, Q(45, 20, 10, 14, source: 31), Q(55, 20, 10, 14, source: 32), Q(65, 20, 10, 14, source: 33), Ball], 1f, [new(44, 19, 32, 16)]),
        ["a label shrinks by a glyph"] = new([Ground, Q(50, 20, 10, 14, source: 31), Q(60, 20, 10, 14, source: 32), Ball],
            [Ground, Q(50, 20, 10, 14, source: 31), Ball], 1f, [new(59, 19, 12, 16)]),
        // Rows of a list scrolled up, one at each edge: what lies outside the list's area is never drawn, so it is not redrawn either.
        ["a list scrolls under its clip"] = new([Ground, Q(120, 180, 200, 40, source: 5, clip: ListArea), Q(120, 480, 200, 40, source: 6, clip: ListArea)],
            [Ground, Q(120, 160, 200, 40, source: 5, clip: ListArea), Q(120, 460, 200, 40, source: 6, clip: ListArea)], 1f, [new(119, 200, 202, 21), new(119, 459, 202, 41)]),
        ["a row scrolled out of its clip changes nothing"] = new([Ground, Q(120, 100, 200, 40, source: 5, clip: ListArea)],
            [Ground, Q(120, 90, 200, 40, source: 5, clip: ListArea)], 1f, []),
        // Three changes far apart: the two nearest merge.
        ["three changes, two of them near"] = new([Ground, Q(10, 10, 10, 10, source: 1), Q(40, 10, 10, 10, source: 1), Q(1200, 600, 10, 10, source: 1)],
            [Ground, Q(10, 10, 10, 10, source: 2), Q(40, 10, 10, 10, source: 2), Q(1200, 600, 10, 10, source: 2)], 1f, [new(9, 9, 42, 12), new(1199, 599, 12, 12)]),
        ["a change half off the canvas is cut at its edge"] = new([Ground, Q(1270, 710, 30, 30, source: 1)], [Ground, Q(1270, 710, 30, 30, source: 2)], 1f, [new(1269, 709, 11, 11)]),
        // A label shows up under the ball while the clock runs down: the score, drawn between them, is as it was.
        ["a label shows up while the clock runs"] = new([Ground, Ball, .. ScoreGlyphs, ClockBar],
            [Ground, Ball, .. LandedGlyphs, .. ScoreGlyphs, ClockShorter], 1f, [new(599, 329, 22, 16), new(199, 679, 802, 22)]),
        ["a label goes while the clock runs"] = new([Ground, Ball, .. LandedGlyphs, .. ScoreGlyphs, ClockBar],
            [Ground, Ball, .. ScoreGlyphs, ClockShorter], 1f, [new(599, 329, 22, 16), new(199, 679, 802, 22)]),
        // The score gains a digit (all its glyphs count) while the label below the ball goes.
        ["a label grows while another goes"] = new([Ground, .. ScoreGlyphs, Ball, .. LandedGlyphs],
            [Ground, Q(45, 20, 10, 14, source: 31, owner: Score), Q(55, 20, 10, 14, source: 32, owner: Score), Q(65, 20, 10, 14, source: 33, owner: Score), Ball],
            1f, [new(44, 19, 32, 16), new(599, 329, 22, 16)]),
        // The blue card comes in front of the red one where they overlap, and the clock gains a quad
        // (it counts whole). The red card counts in its old place and its new: all that changed between the cards lies on it.
        ["two cards change their order"] = new([Ground, RedCard, BlueCard, ClockBar],
            [Ground, BlueCard, RedCard, ClockBar, ClockBar with { Position = new Vector2(1000, 680), Source = new Rectangle(8, 0, 20, 20) }], 1f,
            [new(99, 99, 52, 52), new(199, 679, 822, 22)]),
    };

    public static TheoryData<string> Names() => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void The_rectangles_to_draw_again_cover_what_changed_and_no_more(string name)
    {
        var c = Cases[name];
        var finder = new ChangeFinder();

        bool inPart = finder.Find(c.Now, c.Then, c.Scale, new Rectangle(0, 0, (int)(Canvas.Width * c.Scale), (int)(Canvas.Height * c.Scale)));

        Assert.Equal(c.Redrawn is not null, inPart);
        if (c.Redrawn is null) return;
        Assert.Equal(c.Redrawn.OrderBy(r => (r.X, r.Y)), finder.Areas.ToArray().OrderBy(r => (r.X, r.Y)));
        var areas = finder.Areas.ToArray();
        for (int i = 0; i < areas.Length; i++)
            for (int j = i + 1; j < areas.Length; j++)
                Assert.False(areas[i].Intersects(areas[j]), $"{areas[i]} and {areas[j]} overlap: what lies in both would be blended twice");
    }

    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.3f, false)]
    public void A_frame_looks_like_the_one_shown_while_nothing_moved_further_than_the_tolerance(float moved, bool alike)
    {
        Quad[] then = [Ground, Ball];
        Quad[] now = [Ground, Ball with { Position = Ball.Position + new Vector2(moved, 0) }];
        Assert.Equal(alike, ChangeFinder.LooksAlike(now, then, 0.25f));
        Assert.False(ChangeFinder.LooksAlike([Ground, Ball with { Color = Color.Gray }], then, 0.25f));
    }
}
